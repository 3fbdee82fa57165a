using System.Runtime.InteropServices;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// Copies the game's render texture into the window as it is, pixel for pixel. A software GL
/// driver copies far faster than it draws the same picture as a textured rectangle (about a
/// quarter of the game's CPU while the pet swims), so the host uses this whenever the picture
/// is shown at its own size.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>
    /// Copies all of <paramref name="target"/> to the window with its top-left corner at
    /// (<paramref name="x"/>, <paramref name="y"/>) window pixels from the top left.
    /// </summary>
    public static void ToWindow(RenderTexture2D target, int x, int y, int windowHeight)
    {
        var (w, h) = (target.Texture.Width, target.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // GL counts rows from the bottom on both sides, so the picture needs no turning over.
        var bottom = windowHeight - y - h;
        Blit(0, 0, w, h, x, bottom, x + w, bottom + h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The binding's own declaration of this call takes no arguments; the library's takes these
    // (source and destination corners, then what to copy), and passes them to glBlitFramebuffer.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
