using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the lifecycle steps:
/// <see cref="Awake"/> once when the object first becomes part of the running scene (after a
/// scene builder or template has set its fields), <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// when it becomes active or inactive, <see cref="Start"/> on the first frame before its first
/// <see cref="Update"/>, <see cref="OnGui"/> once per frame after the world and UI are drawn,
/// and <see cref="OnDestroy"/> when its object is removed. An exception thrown by any step is
/// logged with the object's name and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;

    internal bool IsAwake { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsEnabledCalled { get; set; }

    /// <summary>A disabled component gets no Start, Update or OnGui.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Set before the component is attached (an object initialiser), it only takes effect at waking.
            if (SceneObject is not null) Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed;

    protected FrameClock Time => Runtime.Time;
    protected ISettingsStore Settings => Runtime.Settings;
    protected IRandomSource Random => Runtime.Random;
    protected Log Log => Runtime.Log;
    protected InputState Input => Runtime.Input;
    protected Gui Gui => Runtime.Gui;
    protected ServiceSet Services => Runtime.Services;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a timed sequence on this component's object; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => Runtime.Sequences.Start(SceneObject, routine);

    /// <summary>Stops a running sequence; stopping one that has ended does nothing.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first active component of type T in the running scenes (objects that survive scene changes included).</summary>
    public T? FindSingle<T>() where T : class => Runtime.FindSingle<T>();

    /// <summary>Marks an object for removal at the end of the frame.</summary>
    public void Destroy(SceneObject target) => Runtime.Destroy(target);

    public SceneObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null)
        => Runtime.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(Template template, Transform? parent = null) => Runtime.Instantiate(template, parent);
}
