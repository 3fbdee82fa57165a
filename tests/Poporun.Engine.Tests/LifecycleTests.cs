/*
 * Pins down when the runtime calls each lifecycle step of a component and in what order. Tests
 * attach Probe components that write "object.Step" entries to the shared journal, and compare it
 * with the exact sequence expected; clearing it after setup leaves only the part in question. The
 * sequence is Awake and OnEnable as soon as an object is active and not under construction, then
 * Start on a later frame ahead of that frame's updates. OnDisable and OnEnable follow activation,
 * while Awake and Start are not repeated.
 */
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_object_made_between_frames_wakes_at_once_and_starts_on_the_next_frame_before_its_first_update()
    {
        // Both entries are there before any frame has run, so they were written inside
        // AddComponent.
        Rt.CreateObject("a").AddComponent(new Probe(_journal));
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _host.Step();
        _host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], _journal);
    }

    /// <summary>
    /// The objects are created first, second, third, but the probes are attached third, first,
    /// second, and that is the order expected. Moving first under third does not matter either. All
    /// starts come before the first update.
    /// </summary>
    [Fact]
    public void Components_update_in_creation_order_whatever_the_hierarchy()
    {
        var first = Rt.CreateObject("first");
        var second = Rt.CreateObject("second");
        var third = Rt.CreateObject("third", second.Transform);
        third.AddComponent(new Probe(_journal));
        first.Transform.SetParent(third.Transform);
        first.AddComponent(new Probe(_journal));
        second.AddComponent(new Probe(_journal));
        _journal.Clear();

        _host.Step();

        Assert.Equal(["third.Start", "first.Start", "second.Start", "third.Update", "first.Update", "second.Update"], _journal);
    }

    [Fact]
    public void Waking_waits_for_the_end_of_a_template_build_so_the_factory_can_set_fields_first()
    {
        var seen = new List<string>();
        var template = new Template("pair", rt =>
        {
            var root = rt.CreateObject("root");
            var probe = root.AddComponent(new Probe(_journal) { OnAwakeDo = p => seen.Add(p.SceneObject.Transform.Children.Count + " children") });
            var child = rt.CreateObject("child", root.Transform);
            child.AddComponent(new Probe(_journal));
            // Nothing may wake while the factory is running. That is why the root, which is made
            // first, already sees its child when it wakes, as the "1 children" entry shows.
            Assert.Empty(_journal);
            return root;
        });

        var made = Rt.Instantiate(template, new System.Numerics.Vector3(1, 2, 0), 0, null);

        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], _journal);
        Assert.Equal(["1 children"], seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), made.Transform.Position);
    }

    [Fact]
    public void An_inactive_object_sleeps_until_it_is_first_activated_and_wakes_only_once()
    {
        var obj = Rt.CreateObject("a");
        obj.SetActive(false);
        obj.AddComponent(new Probe(_journal));
        _host.Step();
        Assert.Empty(_journal);

        // The first activation brings Awake, OnEnable and, on the frame, Start; the second brings
        // only OnEnable, and updates then go on.
        obj.SetActive(true);
        _host.Step();
        obj.SetActive(false);
        _host.Step();
        obj.SetActive(true);
        _host.Step();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable", "a.Update"],
            _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_leaves_an_inactive_child_asleep()
    {
        var parent = Rt.CreateObject("parent");
        var awake = Rt.CreateObject("awake", parent.Transform);
        var asleep = Rt.CreateObject("asleep", parent.Transform);
        asleep.SetActive(false);
        parent.AddComponent(new Probe(_journal));
        awake.AddComponent(new Probe(_journal));
        asleep.AddComponent(new Probe(_journal));
        _journal.Clear();

        parent.SetActive(false);
        // ActiveSelf is the object's own switch and keeps its value, while ActiveInHierarchy also
        // depends on the parents. The child switched off by itself has no entries, even when its
        // parent returns.
        Assert.False(awake.ActiveInHierarchy);
        Assert.True(awake.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(["parent.OnDisable", "awake.OnDisable", "parent.OnEnable", "awake.OnEnable"], _journal);
        _journal.Clear();

        // Activating the child under an inactive parent changes nothing until the parent returns.
        parent.SetActive(false);
        asleep.SetActive(true);
        Assert.DoesNotContain("asleep.Awake", _journal);
        parent.SetActive(true);
        Assert.Contains("asleep.Awake", _journal);
    }

    [Fact]
    public void An_object_made_during_an_update_wakes_at_once_but_first_updates_on_the_next_frame()
    {
        Probe? made = null;
        var maker = Rt.CreateObject("maker").AddComponent(new Probe(_journal));
        maker.OnUpdateDo = _ =>
        {
            // The assignment happens only while made is null, so one object is made, in the first
            // update. Its waking is written after maker.Update because it happens inside that
            // update.
            made ??= Rt.CreateObject("made").AddComponent(new Probe(_journal));
        };
        _journal.Clear();

        _host.Step();
        Assert.Equal(["maker.Start", "maker.Update", "made.Awake", "made.OnEnable"], _journal);
        _journal.Clear();

        _host.Step();
        // The new object's Start comes ahead of the older object's update, since starts run before
        // updates for the whole frame.
        Assert.Equal(["made.Start", "maker.Update", "made.Update"], _journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_start_or_update_until_it_is_enabled()
    {
        // The probe was already enabled when attached, so switching it off adds an OnDisable. Its
        // Start is held back, not lost, and comes on the first frame after it is enabled.
        var probe = Rt.CreateObject("a").AddComponent(new Probe(_journal));
        probe.Enabled = false;
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], _journal);
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        _host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update"], _journal);
    }

    [Fact]
    public void A_component_disabled_before_it_is_attached_wakes_without_being_enabled()
    {
        var obj = Rt.CreateObject("a");

        // The initializer runs before the component is attached, so it wakes but gets no OnEnable,
        // and no OnDisable either. It can still be found while disabled.
        var probe = obj.AddComponent(new Probe(_journal) { Enabled = false });
        _host.Step();

        Assert.Equal(["a.Awake"], _journal);
        Assert.Same(probe, obj.GetComponent<Probe>());
    }

    [Fact]
    public void Deactivating_an_awake_object_while_a_scene_is_built_still_disables_it()
    {
        var survivor = Rt.CreateObject("survivor");
        survivor.DontDestroyOnLoad();
        survivor.AddComponent(new Probe(_journal));
        // The builder switches off an object that outlived the previous scene. Waking is put off
        // during a build, but this object is awake already, so its OnDisable must not be lost. It
        // then sleeps through the frame and returns with OnEnable alone, without a second Awake.
        Rt.RegisterScene(new DelegateSceneBuilder("next", rt => rt.FindObject("survivor")!.SetActive(false)));
        _journal.Clear();

        Rt.LoadSceneNow("next");
        _host.Step();
        survivor.SetActive(true);

        Assert.Equal(["survivor.OnDisable", "survivor.OnEnable"], _journal);
    }

    public enum Step
    {
        Awake,
        Start,
        Update,
    }

    [Theory]
    [InlineData(Step.Awake)]
    [InlineData(Step.Start)]
    [InlineData(Step.Update)]
    public void A_throwing_step_is_logged_with_the_object_name_and_the_frame_goes_on(Step failing)
    {
        // Only the step under test gets this action; the others stay null. The probe writes its
        // entry before it runs the action, so broken.Update is counted twice even where the update
        // itself throws.
        void Fail(Probe _) => throw new InvalidOperationException("boom");
        Rt.CreateObject("broken").AddComponent(new Probe(_journal)
        {
            OnAwakeDo = failing == Step.Awake ? Fail : null,
            OnStartDo = failing == Step.Start ? Fail : null,
            OnUpdateDo = failing == Step.Update ? Fail : null,
        });
        var healthy = Rt.CreateObject("healthy").AddComponent(new Probe(_journal));

        _host.Step();
        _host.Step();

        Assert.True(_host.LoggedError("broken"), string.Join("\n", _host.LogLines.Lines));
        Assert.Contains(_host.LogLines.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(2, healthy.Updates);
        // A failed step does not take the object out: it keeps getting its updates.
        Assert.Equal(2, _journal.Count(j => j == "broken.Update"));
    }

    [Fact]
    public void Going_to_the_background_and_quitting_reach_every_awake_component_and_save_the_settings()
    {
        var settings = (MemorySettingsStore)_host.Settings;
        Rt.CreateObject("a").AddComponent(new Probe(_journal));
        var sleeping = Rt.CreateObject("b");
        sleeping.SetActive(false);
        sleeping.AddComponent(new Probe(_journal));
        _journal.Clear();

        // The second call changes nothing, so there is one Pause entry and one save. The object
        // that never woke hears of neither pause nor quit.
        Rt.SetPaused(true);
        Rt.SetPaused(true);
        Assert.Equal(1, settings.SaveCount);
        Rt.SetPaused(false);
        // Resuming and shutting down together add just one save, for a total of 2. The host is
        // still disposed after the test, so Dispose has to cope with a runtime that was shut down
        // before.
        Rt.Shutdown();

        Assert.Equal(["a.Pause:True", "a.Pause:False", "a.Quit"], _journal);
        Assert.Equal(2, settings.SaveCount);
    }
}
