/*
 * Checks the life of scene objects: deferred destruction, lookup, scene loading and runtime
 * disposal. Probe components write their callbacks to the shared journal, and the tests compare
 * that list to fix the order of events within a frame. Destroy, LoadScene and ReloadScene only
 * register a request that is carried out at the end of a frame, so a test must step the host
 * before it sees their effect, whereas LoadSceneNow acts at once.
 */
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so host and journal start fresh
    /// and are not shared between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_after_end_of_frame_sequences_and_takes_the_children_along()
    {
        var victim = Rt.CreateObject("victim");
        var child = Rt.CreateObject("child", victim.Transform);
        // The child's probe is added before the parent's, and the updates expected below follow
        // that order, not the order in which the objects were created.
        child.AddComponent(new Probe(_journal));
        var probe = victim.AddComponent(new Probe(_journal));
        var killer = Rt.CreateObject("killer").AddComponent(new Probe(_journal));
        var done = false;
        killer.OnUpdateDo = k =>
        {
            if (done) return;
            done = true;
            k.Destroy(victim);
            // The second request must change nothing: the journal expected below holds a single
            // OnDestroy for the victim.
            k.Destroy(victim);
            // The mark is set at once and reaches the children, but the object stays in the
            // runtime's list until the frame ends.
            Assert.True(victim.IsDestroying && child.IsDestroying);
            Assert.False(victim.IsDestroyed);
            Assert.Contains(victim, Rt.Objects);
            k.StartSequence(EndOfFrameNote());
        };
        IEnumerator<Wait?> EndOfFrameNote()
        {
            yield return Wait.EndOfFrame;
            _journal.Add("end of frame");
        }
        _host.Step();
        // Drops the callbacks of waking and starting, which would otherwise precede the part of
        // the frame being compared.
        _journal.RemoveAll(j => j.EndsWith(".Awake", StringComparison.Ordinal) || j.EndsWith(".OnEnable", StringComparison.Ordinal) || j.EndsWith(".Start", StringComparison.Ordinal));

        // The end-of-frame sequence still runs ahead of the removal, and a child is disabled and
        // destroyed before its parent.
        Assert.Equal(
            ["child.Update", "victim.Update", "killer.Update", "end of frame", "child.OnDisable", "child.OnDestroy", "victim.OnDisable", "victim.OnDestroy"],
            _journal);
        Assert.True(victim.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(victim, Rt.Objects);
        Assert.DoesNotContain(child, Rt.Objects);
        Assert.False(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_a_child_takes_it_out_of_its_parent()
    {
        var parent = Rt.CreateObject("parent");
        var child = Rt.CreateObject("child", parent.Transform);
        var sibling = Rt.CreateObject("sibling", parent.Transform);

        Rt.Destroy(child);
        _host.Step();

        Assert.Equal([sibling.Transform], parent.Transform.Children);
        Assert.Null(parent.Transform.Find("child"));
        Assert.False(parent.IsDestroying);
    }

    [Fact]
    public void An_object_that_never_woke_is_removed_without_OnDestroy()
    {
        var sleeper = Rt.CreateObject("sleeper");
        // Deactivated before the probe is added, so that Awake never runs. With no Awake there is
        // no matching OnDestroy, and the journal stays empty.
        sleeper.SetActive(false);
        sleeper.AddComponent(new Probe(_journal));

        Rt.Destroy(sleeper);
        _host.Step();

        Assert.Empty(_journal);
        Assert.True(sleeper.IsDestroyed);
    }

    /// <summary>
    /// The conditions a lookup target can be in. Disabled switches off just the component and
    /// leaves its object active, which is why that case is still found.
    /// </summary>
    public enum State
    {
        Active,
        Inactive,
        ParentInactive,
        Destroying,
        Disabled,
    }

    [Theory]
    [InlineData(State.Active, true)]
    [InlineData(State.Inactive, false)]
    [InlineData(State.ParentInactive, false)]
    [InlineData(State.Destroying, false)]
    [InlineData(State.Disabled, true)]
    public void Finding_skips_inactive_and_destroying_objects(State state, bool found)
    {
        var parent = Rt.CreateObject("parent");
        var target = Rt.CreateObject("target", parent.Transform);
        var holder = target.AddComponent<Holder>();
        switch (state)
        {
            case State.Inactive: target.SetActive(false); break;
            case State.ParentInactive: parent.SetActive(false); break;
            // No frame is stepped afterwards, so the target is still in the scene and merely
            // marked; the mark alone has to hide it.
            case State.Destroying: Rt.Destroy(target); break;
            case State.Disabled: holder.Enabled = false; break;
        }

        Assert.Equal(found ? holder : null, Rt.FindSingle<Holder>());
        Assert.Equal(found ? target : null, Rt.FindObject("target"));
        var all = new List<Holder>();
        Rt.FindAll(all);
        Assert.Equal(found ? 1 : 0, all.Count);
    }

    [Fact]
    public void Finding_gives_the_first_live_match_in_creation_order()
    {
        var first = Rt.CreateObject("twin");
        var second = Rt.CreateObject("twin");
        var third = Rt.CreateObject("twin");
        first.AddComponent<Holder>();
        var secondHolder = second.AddComponent<Holder>();
        third.AddComponent<Holder>();
        Rt.CreateObject("other").AddComponent<OtherHolder>();

        // Left pending on purpose. The lookups must pass over the first twin and settle on the
        // second.
        Rt.Destroy(first);

        Assert.Same(second, Rt.FindObject("twin"));
        Assert.Same(secondHolder, Rt.FindSingle<Holder>());
        Assert.Null(Rt.FindObject("TWIN"));
        var all = new List<Holder>();
        // The first twin is now both inactive and marked for destruction. Including inactive
        // objects does not bring back a marked one, so two holders are found, not three.
        first.SetActive(false);
        Rt.FindAll(all, includeInactive: true);
        Assert.Equal(2, all.Count);
    }

    /// <summary>
    /// Registers the scenes without building them; a builder runs when its scene is loaded. The
    /// keeper is marked to survive after its child is attached, and the child is expected to
    /// survive with it.
    /// </summary>
    private void RegisterScenes()
    {
        Rt.RegisterScene(new DelegateSceneBuilder("first", rt =>
        {
            var keeper = rt.CreateObject("keeper");
            keeper.AddComponent(new Probe(_journal));
            rt.CreateObject("keeper child", keeper.Transform).AddComponent(new Probe(_journal));
            keeper.DontDestroyOnLoad();
            rt.CreateObject("plain").AddComponent(new Probe(_journal));
        }));
        Rt.RegisterScene(new DelegateSceneBuilder("second", rt => rt.CreateObject("newcomer").AddComponent(new Probe(_journal))));
    }

    [Fact]
    public void A_scene_load_waits_for_the_end_of_the_frame_and_keeps_only_the_objects_marked_to_survive()
    {
        RegisterScenes();
        Rt.LoadSceneNow("first");
        var keeper = Rt.FindObject("keeper")!;
        var plain = Rt.FindObject("plain")!;
        var keeperTicks = 0;
        var plainTicks = 0;
        keeper.GetComponent<Probe>()!.StartSequence(Count(() => keeperTicks++));
        plain.GetComponent<Probe>()!.StartSequence(Count(() => plainTicks++));
        // Ticks once inside StartSequence and then once a frame, so a counter that stops growing
        // shows that its sequence has ended.
        static IEnumerator<Wait?> Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return Wait.NextFrame;
            }
        }
        // Lets the first scene's objects have their first frame now, so that their Start calls do
        // not mix with the journal compared below.
        _host.Step();
        _journal.Clear();

        plain.GetComponent<Probe>()!.OnUpdateDo = p =>
        {
            // This only asks for the load. The name stays "first" for the rest of the update, and
            // the old objects finish their frame.
            p.Runtime.LoadScene("second");
            Assert.Equal("first", p.Runtime.SceneName);
        };
        _host.Step();

        Assert.Equal("second", Rt.SceneName);
        // The old scene is torn down before the new one is built. The newcomer wakes in this frame
        // but is not started until the next.
        Assert.Equal(
            ["keeper.Update", "keeper child.Update", "plain.Update", "plain.OnDisable", "plain.OnDestroy", "newcomer.Awake", "newcomer.OnEnable"],
            _journal);
        Assert.True(plain.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, Rt.FindObject("keeper"));
        Assert.NotNull(Rt.FindObject("keeper child"));

        var keeperBefore = keeperTicks;
        var plainBefore = plainTicks;
        _journal.Clear();
        _host.Step();
        // Start comes before the updates of that frame, even for the youngest object, while the
        // updates themselves begin with the survivors.
        Assert.Equal(["newcomer.Start", "keeper.Update", "keeper child.Update", "newcomer.Update"], _journal);
        Assert.Equal(keeperBefore + 1, keeperTicks);
        // The sequence on the destroyed object stops with it, while the one on the survivor
        // carries on without missing a frame.
        Assert.Equal(plainBefore, plainTicks);
    }

    [Fact]
    public void Reloading_builds_the_scene_objects_anew()
    {
        RegisterScenes();
        Rt.LoadSceneNow("second");
        var before = Rt.FindObject("newcomer");

        Rt.ReloadScene();
        // The reload waits as well: until a frame has run, the same object is still there.
        Assert.Same(before, Rt.FindObject("newcomer"));
        _host.Step();

        var after = Rt.FindObject("newcomer");
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.Single(Rt.Objects, o => o.Name == "newcomer");
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        RegisterScenes();

        // The name is checked in the call itself, not when the load would take place, so the
        // mistake surfaces where it was made. Names are case sensitive, as the last assertion
        // shows.
        Assert.Throws<ArgumentException>(() => Rt.LoadScene("nowhere"));
        Assert.Throws<ArgumentException>(() => Rt.LoadSceneNow("nowhere"));
        Assert.True(Rt.HasScene("first"));
        Assert.False(Rt.HasScene("First"));
    }

    [Fact]
    public void Marking_a_child_to_survive_lifts_it_to_the_root()
    {
        var parent = Rt.CreateObject("parent");
        var child = Rt.CreateObject("child", parent.Transform);
        Rt.RegisterScene(new DelegateSceneBuilder("empty", _ => { }));

        // Survival applies to root objects, so the child is detached from its parent. Otherwise it
        // would go down with the parent when the empty scene loads.
        child.DontDestroyOnLoad();
        Rt.LoadSceneNow("empty");

        Assert.Null(child.Transform.Parent);
        Assert.False(child.IsDestroyed);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void Disposing_the_runtime_destroys_every_object()
    {
        Rt.CreateObject("a").AddComponent(new Probe(_journal));
        var keeper = Rt.CreateObject("b");
        keeper.AddComponent(new Probe(_journal));
        keeper.DontDestroyOnLoad();
        _journal.Clear();

        // Disposal acts without a frame being stepped and ignores the survival mark. The fixture
        // still disposes of the host afterwards, with the runtime already gone.
        Rt.Dispose();

        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], _journal);
        Assert.True(Rt.IsDisposed);
    }
}
