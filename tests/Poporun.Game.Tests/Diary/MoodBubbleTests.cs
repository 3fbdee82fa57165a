/*
 * Runs the main scene with a saved pet and checks which mood the bubble reports and which of its
 * objects are active. Each test sets fullness and water age through SavedGame, lets the game run
 * for a moment, then reads the bubble. Between them they cover the thresholds, both needs at once,
 * and a dead pet.
 */
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Diary;

/// <summary>The mood bubble over the pet in the real main scene.</summary>
public sealed class MoodBubbleTests
{
    private const double Day = 86400;

    [Theory]
    // Fullness and days since the water change: 3 days leave 58%, 4.5 days 36%, 5 days 18%.
    [InlineData(80, 3.0, MoodKind.None)]
    [InlineData(30, 4.5, MoodKind.None)]
    [InlineData(29, 3.0, MoodKind.Hungry)]
    [InlineData(80, 5.0, MoodKind.MurkyWater)]
    public void The_bubble_shows_a_pellet_below_30_percent_fullness_and_murky_water_below_30_percent_quality(int fullness, double waterDays, MoodKind shown)
    {
        using var game = new GameFixture(new SavedGame { Fullness = fullness, SinceFullness = 0, SinceWaterChange = waterDays * Day }, offline: true);
        game.StartNormal();
        game.Run(1.2);

        var bubble = game.Runtime.FindSingle<MoodBubble>()!;
        Assert.Equal(shown, bubble.Showing);
        Assert.Equal(shown != MoodKind.None, game.Object("MoodBubbleLook").ActiveInHierarchy);
        Assert.Equal(shown == MoodKind.Hungry, game.Object("MoodPellet").ActiveInHierarchy);
        Assert.Equal(shown == MoodKind.MurkyWater, game.Object("MoodMurk").ActiveInHierarchy);
        // Drawn only: the stored fullness is what the game itself left there.
        Assert.Equal(fullness, game.Settings.GetInt("hungryParam"));
        if (shown != MoodKind.None) Assert.True(bubble.Transform.Position.Y > game.Pet.Transform.Position.Y, "the bubble is not above the pet");
    }

    [Fact]
    public void Hungry_with_murky_water_the_bubble_takes_turns_and_follows_the_fullness_down()
    {
        // 31% fullness loses its next unit 3456 s after it was written.
        using var game = new GameFixture(new SavedGame { Fullness = 31, SinceFullness = 0, SinceWaterChange = 5 * Day }, offline: true);
        game.StartNormal();
        game.Run(1.2);
        var bubble = game.Runtime.FindSingle<MoodBubble>()!;
        // At 31% only the water calls for a bubble.
        Assert.Equal(MoodKind.MurkyWater, bubble.Showing);

        // Two units are lost in 6912 s, taking fullness from 31 to 29, just under the limit, while
        // the water stays murky.
        game.AdvanceClock(2 * 3456);
        game.Run(1.2);
        var seen = new HashSet<MoodKind>();
        for (var i = 0; i < 6; i++)
        {
            game.Run(1);
            seen.Add(bubble.Showing);
        }
        // Sorting drops the order of the turns: the test asks that both moods appear in six
        // samples and that the bubble is never empty.
        Assert.Equal([MoodKind.Hungry, MoodKind.MurkyWater], seen.Order());
    }

    [Fact]
    public void The_bubble_goes_with_the_pet_when_the_pet_is_hidden_at_its_death()
    {
        // Hunger and old water would each call for a bubble, so None can only come from the death.
        using var game = new GameFixture(new SavedGame { Fullness = 10, SinceWaterChange = 8 * Day, DeathUsed = true }, offline: true);
        game.Start();
        game.Run(1.2);

        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        Assert.Equal(MoodKind.None, game.Runtime.FindSingle<MoodBubble>()!.Showing);
    }
}
