using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Removes its object once <see cref="destroyWait"/> seconds of frames have passed.</summary>
public sealed class AutoDestroy : Component
{
    public float destroyWait = 0.5f;
    public float timer;

    protected override void Start() => timer = 0;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (destroyWait <= timer) Destroy(SceneObject);
    }
}

/// <summary>Removes its object once its particle burst has died out (child systems included).</summary>
public sealed class Particle : Component
{
    public ParticleSystem? particleSystem;

    protected override void Start() => particleSystem = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (particleSystem is null || !particleSystem.IsAlive(withChildren: true)) Destroy(SceneObject);
    }
}

/// <summary>Removes its object when the animation it plays reports its end.</summary>
public sealed class Animation : Component
{
    private Animator? _animator;

    protected override void Awake()
    {
        _animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (_animator is not null) _animator.ClipFinished += OnClipFinished;
    }

    protected override void OnDestroy()
    {
        if (_animator is not null) _animator.ClipFinished -= OnClipFinished;
    }

    /// <summary>The end of the clip: the object goes.</summary>
    public void OnAnimationFinish() => Destroy(SceneObject);

    private void OnClipFinished(AnimationClip clip) => OnAnimationFinish();
}

/// <summary>Removes its object on request (from an animation's end or a button).</summary>
public sealed class SelfDestroy : Component
{
    public void ExecDestroy() => Destroy(SceneObject);
}

/// <summary>Keeps its object when another scene is loaded.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad();
}

/// <summary>
/// A stand-in camera used only while laying out a scene: it removes its object at once, so it
/// never takes part in the running game.
/// </summary>
public sealed class BgCamera : Component
{
    protected override void Awake() => Destroy(SceneObject);

    /// <summary>True for the common tall phone screens (640 × 1136, 750 × 1334, 1080 × 1920).</summary>
    public bool IsMajorIPhoneDevice()
    {
        var w = Runtime.Device.ScreenWidth;
        var h = Runtime.Device.ScreenHeight;
        return (w, h) is (640, 1136) or (750, 1334) or (1080, 1920);
    }
}

/// <summary>An empty marker component: it does nothing, and nothing in the game adds it to an object.</summary>
public sealed class CaptureEditorScreenShot : Component;
