namespace Poporun.Engine;

/// <summary>
/// One animation: sprite frames at a frame rate, looping or played once. A clip that ends goes
/// on with <see cref="Next"/> (or holds its last frame). <see cref="Sample"/> may move the
/// object's parts as a function of the clip time, for animations drawn by code.
/// </summary>
public sealed class AnimationClip(string name, IReadOnlyList<Sprite> frames, float fps, bool loop, string? next = null)
{
    public string Name { get; } = name;
    public IReadOnlyList<Sprite> Frames { get; } = frames;
    public float Fps { get; } = fps;
    public bool Loop { get; } = loop;
    public string? Next { get; } = next;
    public Action<SceneObject, float>? Sample { get; init; }

    /// <summary>The clip length in seconds (one pass).</summary>
    public float Length => Frames.Count == 0 || Fps <= 0 ? 0 : Frames.Count / Fps;
}

/// <summary>
/// Plays named clips on a sprite renderer. A trigger switches to the clip of the same name;
/// triggers without a clip are logged and ignored.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The renderer the frames go to; by default the one on this object.</summary>
    public SpriteRenderer? Target { get; set; }

    public string? DefaultClip { get; set; }
    public AnimationClip? CurrentClip { get; private set; }
    public float ClipTime { get; private set; }
    public float Speed { get; set; } = 1;

    /// <summary>The last trigger fired, for tests and the debug view.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Raised when a clip that does not loop reaches its end.</summary>
    public event Action<AnimationClip>? ClipFinished;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"{SceneObject.Name}: no animation \"{name}\"");
            return;
        }
        Play(clip);
    }

    protected internal override void Awake()
    {
        Target ??= GetComponent<SpriteRenderer>();
        if (DefaultClip is not null && _clips.TryGetValue(DefaultClip, out var clip)) Play(clip);
    }

    protected internal override void Update()
    {
        var clip = CurrentClip;
        if (clip is null) return;
        ClipTime += Time.DeltaTime * Speed;
        if (!clip.Loop && ClipTime >= clip.Length)
        {
            ClipTime = clip.Length;
            Apply(clip, clip.Frames.Count - 1);
            if (clip.Next is { } next && _clips.TryGetValue(next, out var nextClip)) Play(nextClip);
            else CurrentClip = null; // hold the last frame
            ClipFinished?.Invoke(clip);
            return;
        }
        var frame = clip.Frames.Count == 0 ? 0 : (int)(ClipTime * clip.Fps) % clip.Frames.Count;
        Apply(clip, frame);
    }

    private void Play(AnimationClip clip)
    {
        CurrentClip = clip;
        ClipTime = 0;
        Apply(clip, 0);
    }

    private void Apply(AnimationClip clip, int frame)
    {
        if (Target is not null && clip.Frames.Count > 0) Target.Sprite = clip.Frames[Math.Clamp(frame, 0, clip.Frames.Count - 1)];
        clip.Sample?.Invoke(SceneObject, ClipTime);
    }
}
