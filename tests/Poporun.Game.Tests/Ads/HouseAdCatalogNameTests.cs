/*
 * Checks the two name rules of the house-ad catalog through its static tests IsAppId and
 * IsFileName, with no rig or files needed.
 */
using Poporun.Game;

namespace Poporun.Game.Tests.Ads;

/// <summary>What the house-ad catalog accepts as an app id and as a picture name.</summary>
public sealed class HouseAdCatalogNameTests
{
    /// <summary>
    /// The two long rows mark the limit: 26 + 6 = 32 letters pass, 33 fail. The row ending in a
    /// newline guards against a pattern closed with $, which in .NET also matches before a final
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("mossball", true)]
    [InlineData("a_1", true)]
    [InlineData("", false)]
    [InlineData("Mossball", false)]
    [InlineData("moss-ball", false)]
    [InlineData("moss\n", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdef", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefg", false)]
    public void App_ids_are_short_lower_case_words(string app, bool ok) => Assert.Equal(ok, HouseAdCatalog.IsAppId(app));

    [Theory]
    [InlineData("banner_mossball.png", true)]
    [InlineData("Icon-2.png", true)]
    [InlineData(".png", false)]
    [InlineData("banner.PNG", false)]
    [InlineData("banner.jpg", false)]
    [InlineData("../banner.png", false)]
    [InlineData("Ads/banner.png", false)]
    [InlineData("banner.png\n", false)]
    [InlineData("ban ner.png", false)]
    [InlineData(null, false)]
    public void Pictures_are_plain_png_names_without_a_folder(string? file, bool ok) => Assert.Equal(ok, HouseAdCatalog.IsFileName(file));

    [Fact]
    public void A_picture_name_has_at_most_64_characters_before_its_extension()
    {
        // The limit counts the stem alone: 64 letters plus ".png" make 68 characters and pass, one
        // more letter fails.
        Assert.True(HouseAdCatalog.IsFileName(new string('a', 64) + ".png"));
        Assert.False(HouseAdCatalog.IsFileName(new string('a', 65) + ".png"));
    }
}
