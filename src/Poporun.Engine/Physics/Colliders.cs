using System.Numerics;

namespace Poporun.Engine;

/// <summary>A 2D shape for point queries (taps). It follows its object's position and scale.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    public abstract bool OverlapPoint(Vector2 world);

    protected Vector2 Centre
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    protected Vector2 AbsScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 world)
    {
        var s = AbsScale;
        var r = Radius * MathF.Max(s.X, s.Y);
        return Vector2.DistanceSquared(world, Centre) <= r * r;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 world)
    {
        var s = AbsScale;
        var half = Size * s / 2;
        var d = world - Centre;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }
}

/// <summary>Point queries against the active colliders of the scene.</summary>
public static class Physics2D
{
    /// <summary>The collider at a world point, the most recently created first; null when there is none.</summary>
    public static Collider2D? OverlapPoint(Runtime runtime, Vector2 world)
    {
        var colliders = new List<Collider2D>();
        runtime.FindAll(colliders);
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.Enabled && c.OverlapPoint(world)) return c;
        }
        return null;
    }
}
