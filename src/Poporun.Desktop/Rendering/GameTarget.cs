using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// The render texture the game's picture is drawn into, as big as the picture is shown in the
/// window: made again when the window's size changes, so the window shows it pixel for pixel.
/// </summary>
public sealed class GameTarget : IDisposable
{
    public GameTarget(int width, int height) => Texture = Make(width, height);

    public RenderTexture2D Texture { get; private set; }

    public int Width => Texture.Texture.Width;
    public int Height => Texture.Texture.Height;

    /// <summary>The texture for a picture of <paramref name="width"/> × <paramref name="height"/>; true when it was made anew (it then holds nothing).</summary>
    public bool Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return false;
        Raylib.UnloadRenderTexture(Texture);
        Texture = Make(width, height);
        return true;
    }

    /// <summary>The size of the picture in a window whose inner size is <paramref name="box"/>'s.</summary>
    public static (int Width, int Height) SizeIn(Letterbox box)
    {
        var d = box.Destination;
        return (Math.Max(1, (int)MathF.Round(d.Width)), Math.Max(1, (int)MathF.Round(d.Height)));
    }

    public void Dispose()
    {
        if (Texture.Id == 0) return;
        Raylib.UnloadRenderTexture(Texture);
        Texture = default;
    }

    /// <summary>
    /// A framebuffer with a colour texture and nothing else. raylib's own render texture adds a
    /// depth buffer, which flat drawing never tests; under a software driver it is another
    /// picture-sized block of memory (2 MiB at 540 × 960), cleared with every whole frame.
    /// </summary>
    private static unsafe RenderTexture2D Make(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("the GL driver made no framebuffer");
        Rlgl.EnableFramebuffer(framebuffer);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var texture = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(texture);
            throw new InvalidOperationException($"the GL driver could not draw into a {width} x {height} texture");
        }
        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        return texture;
    }
}
