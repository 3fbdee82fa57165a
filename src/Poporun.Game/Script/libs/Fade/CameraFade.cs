using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// A one-pixel picture of the overlay colour. The immediate-mode pass draws a plain texture
/// tinted, so the pixel is what the overlay is filled with once it has been applied.
/// </summary>
public sealed class FadeTexture
{
    private Color _pixel;

    /// <summary>The colour the overlay is drawn with (the pixel as last applied).</summary>
    public Color AppliedColor { get; private set; }

    public void SetPixel(Color color) => _pixel = color;

    public void Apply() => AppliedColor = _pixel;
}

/// <summary>How the overlay box is drawn: its normal background is the fade texture.</summary>
public sealed class FadeStyle
{
    public FadeTexture? normalBackground;
}

/// <summary>
/// A full-screen colour laid over everything, with timed fades from the colour reached so far
/// to a new one. The water change and the move to a bigger pool cover the screen with it.
/// </summary>
public sealed class CameraFade : Component
{
    public FadeStyle m_BackgroundStyle = new();
    public FadeTexture? m_FadeTexture;
    public Color m_CurrentScreenOverlayColor = new(0, 0, 0, 0);
    public Color m_TargetScreenOverlayColor = new(0, 0, 0, 0);
    public Color m_DeltaColor = new(0, 0, 0, 0);

    /// <summary>
    /// Drawing depth of the overlay (lower is in front). The engine's pass draws in call order
    /// and the dialogs are drawn above the overlays, so the value is kept for the record only.
    /// </summary>
    public int m_FadeGUIDepth = -1000;

    protected override void Awake()
    {
        m_FadeTexture = new FadeTexture();
        m_BackgroundStyle.normalBackground = m_FadeTexture;
        SetScreenOverlayColor(m_CurrentScreenOverlayColor);
    }

    /// <summary>Sets the overlay colour at once.</summary>
    public void SetScreenOverlayColor(Color color)
    {
        m_CurrentScreenOverlayColor = color;
        m_FadeTexture ??= new FadeTexture();
        m_FadeTexture.SetPixel(color);
        m_FadeTexture.Apply();
    }

    /// <summary>
    /// Fades from the current colour to <paramref name="newScreenOverlayColor"/> over
    /// <paramref name="fadeDuration"/> seconds; a duration of 0 or less (or not a number) sets it at once.
    /// </summary>
    public void StartFade(Color newScreenOverlayColor, float fadeDuration)
    {
        if (!(fadeDuration > 0f))
        {
            SetScreenOverlayColor(newScreenOverlayColor);
            return;
        }
        m_TargetScreenOverlayColor = newScreenOverlayColor;
        var c = m_CurrentScreenOverlayColor;
        m_DeltaColor = new Color(
            (newScreenOverlayColor.R - c.R) / fadeDuration,
            (newScreenOverlayColor.G - c.G) / fadeDuration,
            (newScreenOverlayColor.B - c.B) / fadeDuration,
            (newScreenOverlayColor.A - c.A) / fadeDuration);
    }

    protected override void OnGui()
    {
        var current = m_CurrentScreenOverlayColor;
        var target = m_TargetScreenOverlayColor;
        if (SquaredDistance(current, target) >= 1e-10f)
        {
            var dt = Time.DeltaTime;
            // The end of a fade is judged on the alpha alone: a fade between two opaque colours
            // never ends by itself and keeps going at its rate until the next StartFade.
            if (MathF.Abs(current.A - target.A) < MathF.Abs(m_DeltaColor.A) * dt)
            {
                SetScreenOverlayColor(target);
                m_DeltaColor = new Color(0, 0, 0, 0);
            }
            else
            {
                var d = m_DeltaColor;
                SetScreenOverlayColor(new Color(current.R + d.R * dt, current.G + d.G * dt, current.B + d.B * dt, current.A + d.A * dt));
            }
        }

        if (m_CurrentScreenOverlayColor.A > 0f)
        {
            var device = Runtime.Device;
            var fill = m_BackgroundStyle.normalBackground?.AppliedColor ?? m_CurrentScreenOverlayColor;
            var previous = Gui.Color;
            Gui.Color = fill;
            Gui.DrawTexture(new Rect(-10, -10, device.ScreenWidth + 10, device.ScreenHeight + 10));
            Gui.Color = previous;
        }
    }

    private static float SquaredDistance(Color a, Color b)
    {
        var r = a.R - b.R;
        var g = a.G - b.G;
        var bl = a.B - b.B;
        var al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }
}
