using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Runs a callback once after a delay, on a later frame. The game's context makes it on first
/// use; its object survives scene changes, so a call started just before a reload still runs
/// after it.
/// </summary>
public sealed class InstantTimer : Component
{
    public void Wait(float sec, Action callback) => StartSequence(Delay(sec, callback));

    public IEnumerator<Wait?> Delay(float sec, Action callback)
    {
        yield return Engine.Wait.Seconds(sec);
        callback();
    }

    /// <summary>Runs <paramref name="callback"/> on the main thread, on the first frame after <paramref name="task"/> has ended.</summary>
    public void WaitFor(Task task, Action callback) => StartSequence(AfterTask(task, callback));

    private static IEnumerator<Wait?> AfterTask(Task task, Action callback)
    {
        yield return Engine.Wait.For(task);
        callback();
    }
}
