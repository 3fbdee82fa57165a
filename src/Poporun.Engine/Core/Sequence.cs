namespace Poporun.Engine;

/// <summary>A running timed sequence. It ends by itself, or is stopped with its object or by <see cref="Stop"/>.</summary>
public sealed class Sequence
{
    internal Sequence(SceneObject owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public SceneObject Owner { get; }
    internal IEnumerator<Wait?> Routine { get; }
    public bool IsRunning { get; private set; } = true;

    internal Wait? Pending { get; set; }
    internal long YieldFrame { get; set; }
    internal double ResumeAt { get; set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        (Routine as IDisposable)?.Dispose();
    }

    internal void Finish() => IsRunning = false;
}

/// <summary>Runs every sequence of the game once per frame, in the order they were started.</summary>
public sealed class SequenceScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _endOfFrame = [];

    internal SequenceScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    /// <summary>
    /// Unset (the default): a sequence awaiting a task resumes on the first frame after the task
    /// has finished, whenever that is. Set: it resumes exactly this many frames after it began to
    /// wait, and that frame waits for the task if it is still running (up to
    /// <see cref="AwaitedTaskPatience"/>), so that a run with the same input takes up the same
    /// replies on the same frames.
    /// </summary>
    public int? AwaitedTaskFrames { get; set; }

    /// <summary>How long a frame waits for an awaited task when <see cref="AwaitedTaskFrames"/> is set.</summary>
    public TimeSpan AwaitedTaskPatience { get; set; } = TimeSpan.FromSeconds(60);

    internal Sequence Start(SceneObject owner, IEnumerator<Wait?> routine)
    {
        var sequence = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.ActiveInHierarchy)
        {
            _runtime.Log.Error($"{owner.Name}: a sequence cannot start on an inactive or removed object");
            sequence.Finish();
            return sequence;
        }
        _running.Add(sequence);
        Step(sequence);
        return sequence;
    }

    /// <summary>Resumes every sequence whose wait is over (the frame's main pass).</summary>
    internal void RunFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.Pending is Wait.EndOfFrameWait) continue;
            bool ready;
            try
            {
                ready = IsReady(s);
            }
            catch (Exception ex)
            {
                // An Until condition belongs to its sequence: a throwing one ends that sequence, not the frame.
                _runtime.Log.Error($"{s.Owner.Name}: {ex}");
                s.Stop();
                continue;
            }
            if (ready) Step(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>Resumes the sequences that wait for the end of this frame.</summary>
    internal void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var s in _running)
        {
            if (s.IsRunning && s.Pending is Wait.EndOfFrameWait) _endOfFrame.Add(s);
        }
        foreach (var s in _endOfFrame)
        {
            if (s.IsRunning) Step(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>Stops the sequences of an object that is removed or deactivated.</summary>
    internal void StopOwnedBy(SceneObject owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner) s.Stop();
        }
    }

    internal void StopAll()
    {
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }

    private bool IsReady(Sequence s)
    {
        if (s.YieldFrame >= _runtime.Time.FrameCount) return false;
        return s.Pending switch
        {
            null => true,
            Wait.SecondsWait => _runtime.Time.TimeAsDouble >= s.ResumeAt,
            Wait.TaskWait t => AwaitedTaskFrames is { } frames ? _runtime.Time.FrameCount - s.YieldFrame >= frames && Settle(t.Task) : t.Task.IsCompleted,
            Wait.SequenceWait q => !q.Sequence.IsRunning,
            Wait.ConditionWait c => c.Condition(),
            _ => true,
        };
    }

    private bool Settle(Task task)
    {
        if (task.IsCompleted) return true;
        try
        {
            if (task.Wait(AwaitedTaskPatience)) return true;
        }
        catch (AggregateException)
        {
            // A failed task has finished as well; the sequence reads its outcome itself.
            return true;
        }
        _runtime.Log.Warning($"sequence: awaited work still running after {AwaitedTaskPatience.TotalSeconds:0} s; taken up when it ends");
        return false;
    }

    private void Step(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"{s.Owner.Name}: {ex}");
            more = false;
        }
        if (!more || !s.IsRunning)
        {
            s.Finish();
            return;
        }
        s.Pending = s.Routine.Current;
        s.YieldFrame = _runtime.Time.FrameCount;
        if (s.Pending is Wait.SecondsWait w) s.ResumeAt = _runtime.Time.TimeAsDouble + w.Delay;
        if (s.Pending is Wait.EndOfFrameWait) s.YieldFrame = -1;
    }
}
