using Poporun.Desktop.Rendering;

namespace Poporun.Desktop.Tests;

/// <summary>How much of a picture the texture cache keeps for the size a sprite is drawn at.</summary>
public sealed class TextureDetailTests
{
    [Theory]
    // A 384 px pet frame: whole from half size up, then a halving per halving of the drawn size.
    [InlineData(384, 384, 1.5f, 0)]
    [InlineData(384, 384, 1f, 0)]
    [InlineData(384, 384, 0.5f, 0)]
    [InlineData(384, 384, 0.49f, 1)]
    [InlineData(384, 384, 0.3f, 1)]
    [InlineData(384, 384, 0.25f, 2)]
    [InlineData(384, 384, 0.2f, 2)]
    [InlineData(384, 384, 45f / 384, 3)]
    // Never more than three halvings, however small it is drawn.
    [InlineData(384, 384, 0.01f, 3)]
    // A reduced copy keeps at least 16 texels on its shorter side.
    [InlineData(64, 512, 0.01f, 2)]
    [InlineData(20, 20, 0.1f, 0)]
    // Nothing sensible to go by: whole.
    [InlineData(384, 384, 0f, 0)]
    [InlineData(384, 384, float.NaN, 0)]
    [InlineData(384, 384, -0.2f, 0)]
    public void A_copy_is_never_smaller_than_it_is_drawn(int width, int height, float drawnScale, int skipped)
    {
        Assert.Equal(skipped, TextureCache.SkippedLevels(width, height, drawnScale));
        if (skipped > 0) Assert.True((Math.Min(width, height) >> skipped) >= drawnScale * Math.Min(width, height));
    }

    [Theory]
    [InlineData(1f, 0, false)]
    [InlineData(0.5f, 0, false)]
    [InlineData(0.49f, 0, true)]
    // The same drawn size from a copy halved once is a copy drawn at 0.98.
    [InlineData(0.49f, 1, false)]
    [InlineData(0.1f, 3, false)]
    [InlineData(0.05f, 3, true)]
    [InlineData(0f, 0, false)]
    public void Mipmaps_are_made_for_a_copy_drawn_at_less_than_half_its_size(float drawnScale, int skipped, bool mipmaps) =>
        Assert.Equal(mipmaps, TextureCache.NeedsMipmaps(drawnScale, skipped));
}
