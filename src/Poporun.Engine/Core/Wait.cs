namespace Poporun.Engine;

/// <summary>
/// What a timed sequence waits for before its next step. A sequence is a C# iterator that
/// yields these; <c>yield return null</c> (or <see cref="NextFrame"/>) waits one frame.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait? NextFrame = null;

    /// <summary>Resume later in this frame, after everything has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of the frame clock have passed (never in the same frame).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume on the first frame after the task has completed (in any way).</summary>
    public static Wait For(Task task) => new TaskWait(task);

    /// <summary>Resume once another sequence has ended.</summary>
    public static Wait For(Sequence sequence) => new SequenceWait(sequence);

    /// <summary>Resume on the first frame at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Delay { get; } = seconds;
    }

    internal sealed class TaskWait(Task task) : Wait
    {
        public Task Task { get; } = task;
    }

    internal sealed class SequenceWait(Sequence sequence) : Wait
    {
        public Sequence Sequence { get; } = sequence;
    }

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
