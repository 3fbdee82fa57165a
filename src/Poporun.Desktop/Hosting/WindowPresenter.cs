using System.Numerics;
using Poporun.Desktop.Rendering;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>Shows the game's picture in the window, with black bars where the window's proportions differ.</summary>
public static class WindowPresenter
{
    public static void Present(GameTarget game, Letterbox box)
    {
        var target = game.Texture;
        var d = box.Destination;
        var bars = d.Width < box.WindowWidth || d.Height < box.WindowHeight;
        if (bars) Raylib.ClearBackground(Color.Black);
        // The texture is drawn at the size it is shown, so it is copied pixel for pixel.
        if (GameTarget.SizeIn(box) == (game.Width, game.Height))
        {
            FramebufferCopy.ToWindow(target, (int)MathF.Round(d.X), (int)MathF.Round(d.Y), box.WindowHeight);
            return;
        }
        // Scaled: drawn as a filtered rectangle, copied rather than blended (the picture is
        // opaque, and blending would read every pixel of the window first).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height turns the picture upright.
        var (w, h) = (target.Texture.Width, target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
