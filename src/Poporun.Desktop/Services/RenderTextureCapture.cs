using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Services;

/// <summary>
/// Pictures of the game's own picture (the render texture, not the letterboxed window), at the
/// game's own size and in its pixels, whatever size the window draws it at: a zoomed window's
/// larger picture is scaled down to it. A screenshot asked for during a frame is written once
/// that frame is drawn. A picture of the window itself, as it shows the frame, is for
/// checking the host's showing.
/// </summary>
public sealed class RenderTextureCapture(Log log, Func<RenderTexture2D> target, int gameWidth, int gameHeight) : IScreenCapture
{
    private readonly List<string> _pending = [];

    public void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            log.Warning("capture: no file name");
            return;
        }
        _pending.Add(path);
    }

    /// <summary>Called by the host after the frame's picture is complete.</summary>
    public void FinishFrame()
    {
        if (_pending.Count == 0) return;
        foreach (var path in _pending) WritePng(path);
        _pending.Clear();
    }

    /// <summary>Writes the current picture as a PNG (RGB, rows from the top); false on failure, which is logged.</summary>
    public bool WritePng(string path) => Write(path, ReadWhole);

    /// <summary>
    /// Writes what the window's back buffer holds as a PNG: call it after the frame is shown
    /// into it and before the buffers are swapped.
    /// </summary>
    public bool WriteWindowPng(string path)
    {
        Rlgl.DrawRenderBatchActive();
        return Write(path, ReadWindow);
    }

    private bool Write(string path, Func<RgbImage> read)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var rgb = read();
            WholeFile.Write(full, PngEncoder.Encode(rgb));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"capture: could not write {path}: {ex.Message}");
            return false;
        }
    }

    public RgbImage ReadPixels(int x, int y, int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var result = new byte[width * height * 3];
        var (w, h, rgba) = ReadRgbaBottomUp();
        for (var row = 0; row < height; row++)
        {
            // Output rows run from the top of the asked rectangle; the texture's rows from the bottom.
            var sy = y + height - 1 - row;
            if (sy < 0 || sy >= h) continue;
            for (var col = 0; col < width; col++)
            {
                var sx = x + col;
                if (sx < 0 || sx >= w) continue;
                var s = (sy * w + sx) * 4;
                var d = (row * width + col) * 3;
                result[d] = rgba[s];
                result[d + 1] = rgba[s + 1];
                result[d + 2] = rgba[s + 2];
            }
        }
        return new RgbImage(width, height, result);
    }

    private RgbImage ReadWhole()
    {
        var (w, h, rgba) = ReadRgbaBottomUp();
        var rgb = new byte[w * h * 3];
        for (var row = 0; row < h; row++)
        {
            var src = (h - 1 - row) * w * 4;
            var dst = row * w * 3;
            for (var col = 0; col < w; col++)
            {
                rgb[dst + col * 3] = rgba[src + col * 4];
                rgb[dst + col * 3 + 1] = rgba[src + col * 4 + 1];
                rgb[dst + col * 3 + 2] = rgba[src + col * 4 + 2];
            }
        }
        return new RgbImage(w, h, rgb);
    }

    private static unsafe RgbImage ReadWindow()
    {
        // Rows come from the top here: the library turns the screen's rows over as it reads them.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, rgb.Length).CopyTo(rgb);
            return new RgbImage(image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The texture's pixels as the GPU holds them: RGBA, the bottom row of the picture first.</summary>
    private unsafe (int Width, int Height, byte[] Rgba) ReadRgbaBottomUp()
    {
        var texture = target().Texture;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width != gameWidth || image.Height != gameHeight) Raylib.ImageResize(ref image, gameWidth, gameHeight);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
