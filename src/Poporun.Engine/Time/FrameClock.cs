namespace Poporun.Engine;

/// <summary>
/// The frame clock: the elapsed seconds of the current frame and the game time, the same for
/// the whole of one frame. The host advances it once per frame; nothing else reads a clock for
/// frame timing.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game time in seconds since the runtime started.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Game time in double precision, for long runs.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the game asks the host for (0: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the host should wait for vertical sync.</summary>
    public bool VSync { get; set; }

    internal void Advance(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0) deltaTime = 0;
        DeltaTime = deltaTime;
        TimeAsDouble += deltaTime;
        FrameCount++;
    }
}
