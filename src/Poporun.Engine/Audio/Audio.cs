namespace Poporun.Engine;

/// <summary>Loaded sound data with a name (the file name without folder or extension).</summary>
public sealed class AudioClip(string name, string path, float lengthSeconds, object? handle)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    public float LengthSeconds { get; } = lengthSeconds;

    /// <summary>The backend's own data for this clip.</summary>
    public object? Handle { get; } = handle;

    public override string ToString() => Name;
}

/// <summary>Plays sound on the device. Without a device the host uses <see cref="SilentAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>False when the game plays silence (no sound device).</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a clip from a file; null when the file cannot be read.</summary>
    AudioClip? LoadClip(string filePath);

    /// <summary>A new voice for one audio source.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame by the host (music streams are refilled here).</summary>
    void Update();
}

/// <summary>What an audio source plays through: one clip at a time, plus one-shots on top.</summary>
public interface IAudioVoice : IDisposable
{
    float Volume { get; set; }
    float Pitch { get; set; }
    bool IsPlaying { get; }

    /// <summary>Seconds into the current clip.</summary>
    float Time { get; }

    void Play(AudioClip clip, bool loop);
    void Stop();
    void Pause();
    void Resume();
    void PlayOneShot(AudioClip clip, float volumeScale);
}

/// <summary>
/// The silent backend: clips load (their files must exist) and voices keep their state, so the
/// game behaves the same, but nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public AudioClip? LoadClip(string filePath) =>
        File.Exists(filePath) ? new AudioClip(System.IO.Path.GetFileNameWithoutExtension(filePath), filePath, 0, null) : null;

    public IAudioVoice CreateVoice() => new SilentVoice();

    public void Update() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public float Volume { get; set; } = 1;
        public float Pitch { get; set; } = 1;
        public bool IsPlaying { get; private set; }
        public float Time => 0;

        public void Play(AudioClip clip, bool loop) => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public void Pause() { }
        public void Resume() { }
        public void PlayOneShot(AudioClip clip, float volumeScale) { }
        public void Dispose() => IsPlaying = false;
    }
}

/// <summary>Hears the scene's sources. A scene needs one enabled listener.</summary>
public sealed class AudioListener : Component;

/// <summary>
/// Plays one clip at a time with a volume from 0 to 1, a pitch factor and a loop flag, and
/// one-shots on top of it. Pitch applies to the whole source, one-shots included.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1;
    private float _gain = 1;
    private float _pitch = 1;

    private AudioClip? _clip;

    /// <summary>The clip <see cref="Play"/> plays. Another clip stops what the source is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _voice?.Stop();
        }
    }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume * _gain;
        }
    }

    /// <summary>
    /// The player's own volume for this source, 0 to 1, multiplied with <see cref="Volume"/> on
    /// the way to the device. <see cref="Volume"/> reads back as set, so fades and other
    /// volume arithmetic work as if there were no gain.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set
        {
            _gain = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume * _gain;
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice is not null) _voice.Pitch = value;
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;
    public float PlaybackTime => _voice?.Time ?? 0;

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = Runtime.Audio.CreateVoice();
                _voice.Volume = _volume * _gain;
                _voice.Pitch = _pitch;
            }
            return _voice;
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Voice.Play(Clip, Loop);
    }

    public void Stop() => _voice?.Stop();

    public void PlayOneShot(AudioClip clip, float volumeScale = 1) => Voice.PlayOneShot(clip, volumeScale);

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) _voice?.Pause();
        else _voice?.Resume();
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
