/*
 * Checks how sorting layer names become draw positions: a name's index in the defined list is its
 * place from back to front, and a name missing from the list shares the index of Default.
 */
namespace Poporun.Engine.Tests;

public sealed class SortingLayerTests
{
    [Fact]
    public void Before_a_game_defines_its_layers_there_is_only_Default_and_every_name_sorts_with_it()
    {
        using var runtime = new Runtime();
        var layers = runtime.SortingLayers;

        Assert.Equal(["Default"], layers.Names);
        Assert.Equal(0, layers.IndexOf("Player"));
        Assert.Equal(0, layers.IndexOf("Default"));
    }

    [Fact]
    public void Defined_layers_sort_back_to_front_and_an_unknown_name_sorts_with_Default()
    {
        var layers = new SortingLayerSet();
        layers.Define(["Sky", "Default", "Fish", "Glass"]);

        // Rocks is not in the list and gets 1, where Default stands here, not 0.
        Assert.Equal([0, 1, 2, 3, 1], new[] { "Sky", "Default", "Fish", "Glass", "Rocks" }.Select(layers.IndexOf));
    }

    [Theory]
    [InlineData("Sky,Fish")]
    [InlineData("Default,Fish,Fish")]
    public void A_layer_list_without_Default_or_with_a_name_twice_is_refused_and_the_old_one_stays(string names)
    {
        var layers = names.Split(',');
        var set = new SortingLayerSet();
        set.Define(["Back", "Default"]);

        // A refused list must leave the set untouched, so the names have to be checked before they
        // are stored.
        Assert.Throws<ArgumentException>(() => set.Define(layers));
        Assert.Equal(["Back", "Default"], set.Names);
    }
}
