using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// Decodes downloaded pictures with the image reader built into raylib. It needs no window or
/// GPU and keeps no state, so the game calls it on a pool thread; the renderer later uploads
/// the pixels as they are.
/// </summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    public unsafe DecodedImage? Decode(byte[] encoded, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        // The size is checked again here, so this decoder never decodes past the limits even
        // for a caller that forgot to.
        if (!ImageHeader.TryCheck(encoded, out var size, out _)) return null;
        var image = Raylib.LoadImageFromMemory(size.Format == ImageFormat.Jpeg ? ".jpg" : ".png", encoded);
        if (!Raylib.IsImageValid(image)) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var longer = Math.Max(image.Width, image.Height);
            if (maxSide > 0 && longer > maxSide)
            {
                var scale = (double)maxSide / longer;
                Raylib.ImageResize(ref image, Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale)));
            }
            var bytes = new ReadOnlySpan<byte>(image.Data, checked(image.Width * image.Height * 4)).ToArray();
            return new DecodedImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
