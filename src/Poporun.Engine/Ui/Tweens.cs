using System.Numerics;

namespace Poporun.Engine;

public enum Ease
{
    Linear,
    EaseInOutQuad,
    EaseOutBack,
    EaseOutBounce,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.EaseInOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.EaseOutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.EaseOutBounce:
                const float n = 7.5625f;
                const float d = 2.75f;
                if (t < 1 / d) return n * t * t;
                if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
                if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
                return n * (t -= 2.625f / d) * t + 0.984375f;
            default:
                return t;
        }
    }
}

/// <summary>
/// A tween between two values over <see cref="Duration"/> seconds of the frame clock, set up on
/// a panel and played forwards (to show) or backwards (to hide). It does nothing until played.
/// </summary>
public abstract class Tween : Component
{
    private float _factor;
    private int _direction;

    public float Duration { get; set; } = 0.3f;
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>0 at the start value, 1 at the end value.</summary>
    public float Factor => _factor;

    public bool IsPlaying => _direction != 0;

    public event Action? OnFinished;

    public void PlayForward() => Play(1);

    public void PlayReverse() => Play(-1);

    /// <summary>Puts the tween back at its start value without playing.</summary>
    public void ResetToBeginning()
    {
        _direction = 0;
        SetFactor(0);
    }

    protected abstract void Apply(float eased);

    protected internal override void Update()
    {
        if (_direction == 0) return;
        var step = Duration <= 0 ? 1 : Time.DeltaTime / Duration;
        var f = Math.Clamp(_factor + step * _direction, 0f, 1f);
        SetFactor(f);
        if ((_direction > 0 && f >= 1) || (_direction < 0 && f <= 0))
        {
            _direction = 0;
            OnFinished?.Invoke();
        }
    }

    private void Play(int direction)
    {
        _direction = direction;
        SetFactor(_factor);
    }

    private void SetFactor(float f)
    {
        _factor = f;
        Apply(Easing.Apply(Ease, f));
    }
}

/// <summary>Fades the canvas group of its object (or, without one, its graphic).</summary>
public sealed class AlphaTween : Tween
{
    public float From { get; set; }
    public float To { get; set; } = 1;

    protected override void Apply(float eased)
    {
        var a = From + (To - From) * eased;
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = a;
        else if (GetComponent<UiGraphic>() is { } g) g.Color = g.Color.WithAlpha(a);
        else if (GetComponent<Renderer>() is { } r) r.Color = r.Color.WithAlpha(a);
    }
}

/// <summary>Scales its object from one local scale to another.</summary>
public sealed class ScaleTween : Tween
{
    public Vector3 From { get; set; } = Vector3.Zero;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float eased) => Transform.LocalScale = From + (To - From) * eased;
}

/// <summary>
/// Moves an object to a point at a constant speed in world units per second (or over a time),
/// then stops. Started with <see cref="MoveTo.Start"/>; a new move replaces the one running.
/// </summary>
public sealed class MoveTo : Component
{
    private Vector3 _from;
    private Vector3 _to;
    private float _duration;
    private float _elapsed;
    private Ease _ease;

    public bool IsMoving { get; private set; }

    public event Action? OnArrived;

    /// <summary>Starts a move of <paramref name="target"/> towards <paramref name="to"/> at <paramref name="speed"/> units per second.</summary>
    public static MoveTo Start(SceneObject target, Vector3 to, float speed, Ease ease = Ease.Linear)
    {
        var tween = target.GetComponent<MoveTo>() ?? target.AddComponent<MoveTo>();
        var from = target.Transform.Position;
        var distance = Vector3.Distance(from, to);
        tween.Begin(from, to, speed <= 0 ? 0 : distance / speed, ease);
        return tween;
    }

    /// <summary>Moves only the y coordinate, as a pellet sinking straight down.</summary>
    public static MoveTo StartY(SceneObject target, float y, float speed, Ease ease = Ease.Linear)
    {
        var p = target.Transform.Position;
        return Start(target, new Vector3(p.X, y, p.Z), speed, ease);
    }

    protected internal override void Update()
    {
        if (!IsMoving) return;
        _elapsed += Time.DeltaTime;
        var t = _duration <= 0 ? 1 : Math.Min(1, _elapsed / _duration);
        Transform.Position = Vector3.Lerp(_from, _to, Easing.Apply(_ease, t));
        if (t >= 1)
        {
            IsMoving = false;
            OnArrived?.Invoke();
        }
    }

    private void Begin(Vector3 from, Vector3 to, float duration, Ease ease)
    {
        _from = from;
        _to = to;
        _duration = duration;
        _elapsed = 0;
        _ease = ease;
        IsMoving = true;
    }
}
