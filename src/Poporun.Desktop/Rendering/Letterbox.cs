using System.Numerics;
using Poporun.Engine;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// Where the fixed-size game picture sits in a window of any size: scaled to fit, centred,
/// with black bars on the sides or at the top and bottom. Also maps window points back into
/// game pixels.
/// </summary>
public readonly record struct Letterbox(int GameWidth, int GameHeight, int WindowWidth, int WindowHeight)
{
    public float Scale => GameWidth <= 0 || GameHeight <= 0 ? 0 : MathF.Min(WindowWidth / (float)GameWidth, WindowHeight / (float)GameHeight);

    /// <summary>The picture's rectangle in window pixels (top-left origin).</summary>
    public Rect Destination
    {
        get
        {
            var s = Scale;
            var w = GameWidth * s;
            var h = GameHeight * s;
            return new Rect((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    /// <summary>A window point (top-left origin) in game pixels (top-left origin); false when it lies on a bar.</summary>
    public bool TryMapToGame(Vector2 window, out Vector2 game)
    {
        var s = Scale;
        if (s <= 0)
        {
            game = Vector2.Zero;
            return false;
        }
        var d = Destination;
        game = new Vector2((window.X - d.X) / s, (window.Y - d.Y) / s);
        var inside = game.X >= 0 && game.Y >= 0 && game.X < GameWidth && game.Y < GameHeight;
        game = Vector2.Clamp(game, Vector2.Zero, new Vector2(GameWidth - 0.001f, GameHeight - 0.001f));
        return inside;
    }
}
