using System.Numerics;

namespace Poporun.Engine;

/// <summary>Everything a runtime is made from; hosts and tests fill in what they need.</summary>
public sealed class RuntimeOptions
{
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public IRandomSource? Random { get; init; }
    public ISettingsStore? Settings { get; init; }
    public Log? Log { get; init; }
    public DeviceInfo? Device { get; init; }
    public ServiceSet? Services { get; init; }
    public string ResourcesFolder { get; init; } = "";
    public IAudioBackend? Audio { get; init; }
}

/// <summary>
/// The running game: the objects of the loaded scene (and those that survive scene changes),
/// the frame loop, and the clocks, random source, settings store and services that every
/// component reaches through its base class.
/// <para>
/// One frame (<see cref="Frame"/>): UI input → Start of new components → Update of every active
/// component in creation order → timed sequences → the immediate-mode pass → drawing (by the
/// host) → end-of-frame sequences → removal of destroyed objects → a pending scene load.
/// </para>
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingAwake = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly Dictionary<string, ISceneBuilder> _scenes = new(StringComparer.Ordinal);
    private int _buildDepth;
    private string? _pendingScene;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = options.Clock;
        Log = options.Log ?? new Log();
        Random = options.Random ?? new SystemRandomSource();
        Settings = options.Settings ?? new MemorySettingsStore();
        Device = options.Device ?? new DeviceInfo();
        Services = options.Services ?? new ServiceSet();
        Resources = new ResourceLoader(options.ResourcesFolder, options.Audio ?? new SilentAudioBackend(), Log);
        Audio = options.Audio ?? Resources.AudioBackend;
        Time = new FrameClock();
        Input = new InputState();
        Gui = new Gui(this);
        Sequences = new SequenceScheduler(this);
        Ui = new UiSystem(this);
    }

    public TimeProvider Clock { get; }
    public FrameClock Time { get; }
    public IRandomSource Random { get; }
    public ISettingsStore Settings { get; }
    public Log Log { get; }
    public DeviceInfo Device { get; }
    public InputState Input { get; }
    public Gui Gui { get; }
    public ServiceSet Services { get; }
    public ResourceLoader Resources { get; }
    public IAudioBackend Audio { get; }
    public TemplateRegistry Templates { get; } = new();

    /// <summary>The drawing layers of the world, as the game defines them.</summary>
    public SortingLayerSet SortingLayers { get; } = new();
    public SequenceScheduler Sequences { get; }
    public UiSystem Ui { get; }

    /// <summary>The name of the loaded scene ("" before the first load).</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>True while the game is in the background (the window is minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set when the game asked to quit; the host then ends the loop through <see cref="Shutdown"/>.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public bool IsDisposed { get; private set; }

    // ---- objects -------------------------------------------------------------------------

    /// <summary>Creates an object in the running scene. Components added to it wake at once (unless a scene or template is being built).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent);
        return obj;
    }

    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        var root = Build(() => template.Build(this), root =>
        {
            if (parent is not null) root.Transform.SetParent(parent);
        });
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position, float rotation, Transform? parent)
    {
        return Build(() => template.Build(this), root =>
        {
            if (parent is not null) root.Transform.SetParent(parent);
            root.Transform.Position = position;
            root.Transform.LocalRotation = rotation;
        });
    }

    /// <summary>Runs a build step with waking deferred: everything created inside wakes together at the end.</summary>
    public T Build<T>(Func<T> build, Action<T>? place = null)
    {
        _buildDepth++;
        T result;
        try
        {
            result = build();
            place?.Invoke(result);
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) WakePending();
        return result;
    }

    /// <summary>Marks an object and its children for removal at the end of this frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroying || target.IsDestroyed) return;
        MarkDestroying(target);
        _destroyQueue.Add(target);
    }

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindSingle<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.SceneObject.IsDestroying && c.SceneObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects, in creation order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.SceneObject.IsDestroying && (includeInactive || c.SceneObject.ActiveInHierarchy)) into.Add(t);
        }
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in _objects)
        {
            if (o.Name == name && !o.IsDestroying && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    // ---- scenes --------------------------------------------------------------------------

    public void RegisterScene(ISceneBuilder builder) => _scenes[builder.Name] = builder;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene after the current frame; objects that survive scene changes are kept.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Loads the current scene again after this frame, creating all its objects anew.</summary>
    public void ReloadScene() => LoadScene(SceneName);

    /// <summary>Loads a scene at once; hosts use it for the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var builder)) throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
        _pendingScene = null;
        foreach (var obj in _objects.ToArray())
        {
            if (obj.Transform.Parent is null && !obj.SurvivesSceneChanges) Destroy(obj);
        }
        RemoveDestroyed();
        SceneName = name;
        Log.Info($"scene: {name}");
        Build(() =>
        {
            builder.Build(this);
            return 0;
        });
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; <paramref name="draw"/> is the host's drawing step.</summary>
    public void Frame(float deltaTime, Action? draw = null)
    {
        Time.Advance(deltaTime);
        Ui.ProcessInput();
        StartNewComponents();
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsStarted || !c.Enabled || c.SceneObject.IsDestroying || !c.SceneObject.ActiveInHierarchy) continue;
            Invoke(c, static x => x.Update());
        }
        Sequences.RunFrame();
        Gui.Begin();
        count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsStarted || !c.Enabled || c.SceneObject.IsDestroying || !c.SceneObject.ActiveInHierarchy) continue;
            Invoke(c, static x => x.OnGui());
        }
        try
        {
            draw?.Invoke();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"draw: {ex}");
        }
        Sequences.RunEndOfFrame();
        RemoveDestroyed();
        if (_pendingScene is { } next) LoadSceneNow(next);
    }

    /// <summary>The game goes to the background (true) or returns (false); pending settings are saved on the way out.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        // The step is a cached delegate per direction: a lambda capturing the parameter would
        // make its closure on every call, and the window host asks every frame.
        var step = paused ? s_pause : s_resume;
        foreach (var c in _components.ToArray())
        {
            if (c.IsAwake && !c.SceneObject.IsDestroying && c.SceneObject.ActiveInHierarchy) Invoke(c, step);
        }
        if (paused) Settings.Save();
    }

    private static readonly Action<Component> s_pause = static x => x.OnApplicationPause(true);
    private static readonly Action<Component> s_resume = static x => x.OnApplicationPause(false);

    /// <summary>The game asks to quit (the platform's quit); the host ends the loop and calls <see cref="Shutdown"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component the game is quitting and saves the settings.</summary>
    public void Shutdown()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsAwake && !c.SceneObject.IsDestroying && c.SceneObject.ActiveInHierarchy) Invoke(c, static x => x.OnApplicationQuit());
        }
        Settings.Save();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var obj in _objects.ToArray())
        {
            if (obj.Transform.Parent is null) Destroy(obj);
        }
        RemoveDestroyed();
        Sequences.StopAll();
    }

    // ---- lifecycle plumbing --------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (_buildDepth > 0)
        {
            _pendingAwake.Add(c);
            return;
        }
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    internal void OnActiveChanged(SceneObject obj)
    {
        var parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        if (!parentActive) return;
        ApplyActivity(obj, obj.ActiveSelf);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.IsAwake || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.IsEnabledCalled)
        {
            c.IsEnabledCalled = true;
            Invoke(c, static x => x.OnEnable());
        }
        else if (!c.Enabled && c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            Invoke(c, static x => x.OnDisable());
        }
    }

    private void ApplyActivity(SceneObject obj, bool active)
    {
        foreach (var c in obj.Components)
        {
            if (active)
            {
                // Inside a build, waking waits for the build's end; awake components still get OnEnable now.
                if (!c.IsAwake)
                {
                    if (_buildDepth == 0) Wake(c);
                    else if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c);
                }
                else RefreshEnabled(c);
            }
            else if (c.IsEnabledCalled)
            {
                c.IsEnabledCalled = false;
                Invoke(c, static x => x.OnDisable());
            }
        }
        if (!active) Sequences.StopOwnedBy(obj);
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf) ApplyActivity(child.SceneObject, active);
        }
    }

    private void WakePending()
    {
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch)
            {
                if (!c.IsAwake && !c.SceneObject.IsDestroying && c.SceneObject.ActiveInHierarchy) Wake(c);
            }
        }
    }

    private void Wake(Component c)
    {
        c.IsAwake = true;
        Invoke(c, static x => x.Awake());
        if (c.Enabled && !c.IsEnabledCalled && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
        {
            c.IsEnabledCalled = true;
            Invoke(c, static x => x.OnEnable());
        }
    }

    private void StartNewComponents()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsStarted || !c.IsAwake || !c.Enabled || c.SceneObject.IsDestroying || !c.SceneObject.ActiveInHierarchy) continue;
            c.IsStarted = true;
            Invoke(c, static x => x.Start());
        }
    }

    private void Invoke(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"{c.SceneObject.Name} ({c.GetType().Name}): {ex}");
        }
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.IsDestroying = true;
        foreach (var child in obj.Transform.Children) MarkDestroying(child.SceneObject);
    }

    private void RemoveDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        var roots = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var root in roots) TearDown(root);
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.SceneObject.IsDestroyed);
        _pendingAwake.RemoveAll(static c => c.SceneObject.IsDestroyed);
    }

    private void TearDown(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) TearDown(child.SceneObject);
        foreach (var c in obj.Components)
        {
            if (c.IsEnabledCalled)
            {
                c.IsEnabledCalled = false;
                Invoke(c, static x => x.OnDisable());
            }
            if (c.IsAwake) Invoke(c, static x => x.OnDestroy());
        }
        Sequences.StopOwnedBy(obj);
        obj.Transform.DetachAll();
        obj.IsDestroyed = true;
    }
}
