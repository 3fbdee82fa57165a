/*
 * Simulates short-lived particles in world space and exposes their state through Particles and
 * ColorAt. Play starts emission and releases the burst at once; Update then adds particles at the
 * steady rate, ends or restarts the emission period, and ages, moves and removes what is live.
 * Stop and the end of Duration only halt emission, so existing particles live out their time and
 * IsAlive stays true until they are gone.
 */
using System.Numerics;

namespace Poporun.Engine;

/// <summary>One live particle, in world units.</summary>
public struct ParticleState
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// A small particle emitter: a burst when it starts and/or a steady rate while it emits. It is
/// alive while it emits or any particle (of it or of a child system) lives.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly List<ParticleState> _particles = [];
    /// <summary>
    /// Fraction of a particle owed from earlier frames, so low rates work at high frame rates.
    /// </summary>
    private float _emitAccumulator;
    private float _elapsed;

    public Sprite? Sprite { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; }

    /// <summary>How long the system emits, in seconds.</summary>
    public float Duration { get; set; } = 0.5f;

    public int Burst { get; set; } = 10;
    public float RatePerSecond { get; set; }
    public float MinLifetime { get; set; } = 0.4f;
    public float MaxLifetime { get; set; } = 0.8f;
    public float MinSpeed { get; set; } = 0.5f;
    public float MaxSpeed { get; set; } = 1.5f;
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.02f;
    public Color EndColor { get; set; } = Color.Clear;
    public Vector2 Gravity { get; set; }

    public bool IsEmitting { get; private set; }
    public IReadOnlyList<ParticleState> Particles => _particles;

    public void Play()
    {
        IsEmitting = true;
        _elapsed = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsEmitting = false;

    /// <summary>True while it emits or has live particles, child systems included.</summary>
    private readonly List<ParticleSystem> _children = [];

    /// <summary>
    /// The child list is a reused buffer, emptied first and filled from each direct child; each
    /// system found is asked only about itself, because the list is already the set to check.
    /// </summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || _particles.Count > 0) return true;
        if (!withChildren) return false;
        _children.Clear();
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(_children);
        foreach (var c in _children)
        {
            if (c.IsAlive(false)) return true;
        }
        return false;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (IsEmitting)
        {
            _elapsed += dt;
            // At 30 per second and a 0.02 s frame this adds 0.6: the first frame emits nothing,
            // the second reaches 1.2, emits one and carries 0.2.
            _emitAccumulator += RatePerSecond * dt;
            while (_emitAccumulator >= 1)
            {
                _emitAccumulator -= 1;
                Emit();
            }
            if (_elapsed >= Duration)
            {
                // Looping restarts only the timer; the burst belongs to Play and is not repeated.
                if (Looping) _elapsed = 0;
                else IsEmitting = false;
            }
        }
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            // Linear over the lifetime: with the default sizes, a particle at half its life
            // measures 0.06.
            p.Size = StartSize + (EndSize - StartSize) * (p.Age / p.Lifetime);
            // ParticleState is a struct, so p is a copy and the changes are lost unless stored
            // back.
            _particles[i] = p;
        }
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorAt(in ParticleState p) => Color.Lerp(Color, EndColor, p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime);

    /// <summary>
    /// Takes the object's position once, so particles already released do not follow it when it
    /// moves. The angle covers the full circle, and Age starts at 0 by default.
    /// </summary>
    private void Emit()
    {
        var angle = Random.Range(0f, MathF.Tau);
        var speed = Random.Range(MinSpeed, MaxSpeed);
        var origin = Transform.Position;
        _particles.Add(new ParticleState
        {
            Position = new Vector2(origin.X, origin.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = Random.Range(MinLifetime, MaxLifetime),
            Size = StartSize,
        });
    }
}
