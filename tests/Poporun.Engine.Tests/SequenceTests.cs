/*
 * Checks when sequences, which are iterators that yield waits, start, resume and end. Most tests
 * start the Steps iterator on a component and step the host, then compare the "label@frame" notes
 * in the shared journal, so an early or late resume shows up as a wrong frame number. The first
 * step runs inside StartSequence and later ones inside a host step. Further tests cover failures
 * in steps and conditions, and how a sequence ends with its object.
 */
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A Holder serves as an owner that adds nothing to the journal; tests that need the update
    /// order use a Probe instead.
    /// </summary>
    private Holder NewHolder(string name = "owner") => Rt.CreateObject(name).AddComponent<Holder>();

    /// <summary>Writes "label@frame" at each step, yielding the given waits in between.</summary>
    private IEnumerator<Wait?> Steps(string label, params Wait?[] waits)
    {
        // The frame count is read when the step runs, not when the iterator is created. Two waits
        // give three notes: s0, s1 and s2.
        _journal.Add($"{label}0@{Rt.Time.FrameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _journal.Add($"{label}{i + 1}@{Rt.Time.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_StartSequence_and_each_next_frame_wait_takes_one_frame()
    {
        var holder = NewHolder();
        // Moves the clock to frame 1, so the note made inside StartSequence can be told from one
        // made at frame 0.
        _host.Step();

        var seq = holder.StartSequence(Steps("s", Wait.NextFrame, Wait.NextFrame));
        Assert.Equal(["s0@1"], _journal);
        Assert.True(seq.IsRunning);

        _host.Step();
        _host.Step();

        Assert.Equal(["s0@1", "s1@2", "s2@3"], _journal);
        // The iterator runs off its end in the same step that writes s2, so no further frame is
        // needed for the sequence to count as ended.
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void A_wait_yielded_during_an_update_never_resumes_in_that_same_frame()
    {
        var probe = Rt.CreateObject("owner").AddComponent(new Probe([]));
        var started = false;
        probe.OnUpdateDo = p =>
        {
            if (started) return;
            started = true;
            // Zero seconds and a condition that already holds could resume at once, yet each still
            // costs a frame: started in frame 1, the notes fall in frames 2, 3 and 4.
            p.StartSequence(Steps("s", Wait.NextFrame, Wait.Seconds(0), Wait.Until(() => true)));
        };

        for (var i = 0; i < 5; i++) _host.Step();

        Assert.Equal(["s0@1", "s1@2", "s2@3", "s3@4"], _journal);
    }

    [Theory]
    [InlineData(0f, 0.25f, 0, 1)]
    [InlineData(1f, 0.25f, 0, 4)]
    [InlineData(0.3f, 0.25f, 0, 2)]
    [InlineData(0.1f, 1f, 0, 1)]
    [InlineData(0.5f, 0.25f, 3, 5)]
    [InlineData(2f, 0.5f, 2, 6)]
    public void Seconds_waits_on_the_frame_clock(float seconds, float dt, int framesBefore, int resumeFrame)
    {
        var holder = NewHolder();
        for (var i = 0; i < framesBefore; i++) _host.Step(dt);

        holder.StartSequence(Steps("s", Wait.Seconds(seconds)));
        // Two frames more than needed, so that a second resume or a stray note would be caught as
        // well.
        for (var i = 0; i < resumeFrame + 2; i++) _host.Step(dt);

        // The wait ends on the first frame whose elapsed time reaches the length: 0.3 seconds at
        // 0.25 needs 2 frames. Time before the start does not count, so 0.5 seconds begun after
        // frame 3 ends at frame 5.
        Assert.Equal([$"s0@{framesBefore}", $"s1@{resumeFrame}"], _journal);
    }

    [Fact]
    public void End_of_frame_resumes_later_in_the_same_frame_after_every_update()
    {
        var probe = Rt.CreateObject("owner").AddComponent(new Probe(_journal));
        var late = Rt.CreateObject("late").AddComponent(new Probe(_journal));
        var once = false;
        probe.OnUpdateDo = p =>
        {
            if (once) return;
            once = true;
            // The second wait is yielded while frame 1 is already ending, so it must hold until
            // the end of frame 2 and not resume again in the same pass.
            p.StartSequence(Steps("eof", Wait.EndOfFrame, Wait.EndOfFrame, Wait.NextFrame));
        };
        _host.Step();
        _host.Step();
        _host.Step();

        // The note eof3 follows both updates of frame 3, which shows that next-frame waits also
        // resume after the updates.
        Assert.Equal(
            [
                "owner.Awake", "owner.OnEnable", "late.Awake", "late.OnEnable",
                "owner.Start", "late.Start", "owner.Update", "eof0@1", "late.Update", "eof1@1",
                "owner.Update", "late.Update", "eof2@2",
                "owner.Update", "late.Update", "eof3@3",
            ],
            _journal);
        Assert.Equal(3, late.Updates);
    }

    [Fact]
    public void A_task_wait_resumes_on_the_first_frame_after_the_task_ends_however_it_ends()
    {
        var holder = NewHolder();
        var ok = new TaskCompletionSource();
        var failed = new TaskCompletionSource();
        holder.StartSequence(Steps("ok", Wait.For(ok.Task)));
        holder.StartSequence(Steps("failed", Wait.For(failed.Task)));

        _host.Step();
        _host.Step();
        Assert.Equal(["ok0@0", "failed0@0"], _journal);

        ok.SetResult();
        // The exception is not rethrown into the sequence. It resumes just as after a success, so
        // code that cares about the result has to look at the task itself.
        failed.SetException(new IOException("network down"));
        _host.Step();

        Assert.Equal(["ok0@0", "failed0@0", "ok1@3", "failed1@3"], _journal);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 80)]
    [InlineData(3, 0)]
    [InlineData(3, 80)]
    public void With_awaited_task_frames_set_a_task_is_taken_up_that_many_frames_later_however_long_it_takes(int frames, int taskMilliseconds)
    {
        // Ties the resume to a frame count instead of the task's real duration, which keeps the
        // frame number the same from run to run.
        Rt.Sequences.AwaitedTaskFrames = frames;
        var holder = NewHolder();
        _host.Step();
        // Ends on another thread, after the frame that takes it up has begun (or at once).
        var work = taskMilliseconds == 0 ? Task.CompletedTask : Task.Delay(taskMilliseconds);
        var failing = Task.Run(async () =>
        {
            await Task.Delay(taskMilliseconds);
            throw new IOException("network down");
        });
        holder.StartSequence(Steps("w", Wait.For(work)));
        holder.StartSequence(Steps("f", Wait.For(failing)));

        // These steps can go by much faster than 80 milliseconds, so the expected frame can be met
        // only if the runtime holds a frame until the task has ended.
        for (var i = 0; i < frames + 1; i++) _host.Step();

        // Begun at frame 1 with a setting of 3, both waits resume at frame 4. A task that is
        // already complete is not taken up any sooner.
        Assert.Equal(["w0@1", "f0@1", $"w1@{1 + frames}", $"f1@{1 + frames}"], _journal);
    }

    [Fact]
    public void With_awaited_task_frames_set_a_task_still_running_after_the_patience_is_taken_up_when_it_ends()
    {
        Rt.Sequences.AwaitedTaskFrames = 1;
        // Kept short because the task cannot end until the test says so, and the step has to sit
        // out this time.
        Rt.Sequences.AwaitedTaskPatience = TimeSpan.FromMilliseconds(20);
        var holder = NewHolder();
        var slow = new TaskCompletionSource();
        holder.StartSequence(Steps("s", Wait.For(slow.Task)));

        _host.Step();
        _host.Step();
        Assert.Equal(["s0@0"], _journal);
        // Giving up on the task is logged and the frames go on. The sequence stays parked and
        // resumes on the first frame after the task ends.
        Assert.Contains(_host.LogLines.Lines, l => l.Contains("awaited work still running", StringComparison.Ordinal));

        slow.SetResult();
        _host.Step();
        Assert.Equal(["s0@0", "s1@3"], _journal);
    }

    [Fact]
    public void A_sequence_wait_resumes_only_after_the_other_sequence_has_ended()
    {
        var holder = NewHolder();
        IEnumerator<Wait?> Outer()
        {
            _journal.Add("outer begins");
            // The inner sequence runs its first step during this call, before the outer wait
            // exists, so inner0 is noted at frame 0 right after "outer begins".
            yield return Wait.For(holder.StartSequence(Steps("inner", Wait.NextFrame, Wait.NextFrame)));
            _journal.Add("outer resumes");
        }

        holder.StartSequence(Outer());
        for (var i = 0; i < 5; i++) _host.Step();

        Assert.Equal(["outer begins", "inner0@0", "inner1@1", "inner2@2", "outer resumes"], _journal);
    }

    [Fact]
    public void An_until_wait_resumes_on_the_first_frame_at_which_its_condition_holds()
    {
        var holder = NewHolder();
        var open = false;
        // The lambda captures the variable, not its value, so the change made between frames 2 and
        // 3 is seen at the next check.
        holder.StartSequence(Steps("s", Wait.Until(() => open)));
        _host.Step();
        _host.Step();
        open = true;
        _host.Step();

        Assert.Equal(["s0@0", "s1@3"], _journal);
    }

    [Fact]
    public void A_throwing_until_condition_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        var holder = NewHolder("waiter");
        // The condition throws while the host is stepping. The sequence never gets to its second
        // note, and the one beside it on the same object carries on undisturbed.
        holder.StartSequence(Steps("bad", Wait.Until(() => throw new InvalidOperationException("broken condition"))));
        holder.StartSequence(Steps("good", Wait.NextFrame, Wait.NextFrame));
        // Counts the frames' updates, to show that the error does not cut a frame short.
        var probe = Rt.CreateObject("other").AddComponent(new Probe([]));

        _host.Step();
        _host.Step();

        Assert.True(_host.LoggedError("waiter"));
        Assert.Equal(["bad0@0", "good0@0", "good1@1", "good2@2"], _journal);
        Assert.Equal(2, probe.Updates);
    }

    [Fact]
    public void A_throwing_step_is_logged_with_the_object_name_ends_that_sequence_only()
    {
        var holder = NewHolder("thrower");
        IEnumerator<Wait?> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }

        // Its first step only yields; the exception comes on the resume in frame 1. Starting it
        // ahead of the good sequence shows that the failure does not stop those behind it.
        var bad = holder.StartSequence(Throws());
        var good = holder.StartSequence(Steps("good", Wait.NextFrame, Wait.NextFrame));
        _host.Step();
        _host.Step();

        Assert.False(bad.IsRunning);
        Assert.False(good.IsRunning);
        Assert.Equal(["good0@0", "good1@1", "good2@2"], _journal);
        Assert.True(_host.LoggedError("thrower"));
    }

    /// <summary>
    /// The ways to end a running sequence from outside. Deactivating the parent reaches the owner
    /// only through the hierarchy.
    /// </summary>
    public enum Ending
    {
        Destroy,
        DeactivateSelf,
        DeactivateParent,
        Stop,
    }

    [Theory]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DeactivateSelf)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.Stop)]
    public void A_sequence_stops_with_its_object_or_when_stopped_and_runs_its_finally_block(Ending ending)
    {
        var parent = Rt.CreateObject("parent");
        var holder = Rt.CreateObject("owner", parent.Transform).AddComponent<Holder>();
        var finallyRan = false;
        // An iterator parked at a yield runs its finally block only when it is disposed, so the
        // flag shows that the runtime disposes of the iterator and does not merely drop it.
        IEnumerator<Wait?> Forever()
        {
            try
            {
                while (true)
                {
                    _journal.Add("tick");
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }

        var seq = holder.StartSequence(Forever());
        _host.Step();
        switch (ending)
        {
            // Destruction is carried out at the end of the next step, so the sequence may still
            // tick in that frame.
            case Ending.Destroy: Rt.Destroy(holder.SceneObject); break;
            case Ending.DeactivateSelf: holder.SceneObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.Stop: holder.StopSequence(seq); break;
        }
        _host.Step();
        // Taken after that step for the same reason. From here on the count must not change.
        var ticks = _journal.Count;
        _host.Step();
        // Becoming active again must not revive a sequence that ended with the deactivation.
        if (ending == Ending.DeactivateSelf) holder.SceneObject.SetActive(true);
        if (ending == Ending.DeactivateParent) parent.SetActive(true);
        _host.Step();

        Assert.False(seq.IsRunning);
        Assert.True(finallyRan);
        Assert.Equal(ticks, _journal.Count);
        // Stopping a sequence that has already ended must not throw, even when its owner has been
        // destroyed.
        holder.StopSequence(seq);
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        var holder = NewHolder("sleeper");
        holder.SceneObject.SetActive(false);

        // The refusal is logged as an error, not thrown, and the caller still gets a handle that
        // is not running. The iterator is never advanced, so even the first note is missing.
        var seq = holder.StartSequence(Steps("s", Wait.NextFrame));
        _host.Step();

        Assert.False(seq.IsRunning);
        Assert.Empty(_journal);
        Assert.True(_host.LoggedError("sleeper"));
    }
}
