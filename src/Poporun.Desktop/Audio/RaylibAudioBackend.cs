using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop;

/// <summary>
/// Sound through the Raylib audio device. A source's own clip plays as a music stream (decoded
/// while it plays, looping without a gap); one-shots play as aliases of a sound loaded once, so
/// several copies of one effect can overlap on a single source. Must be used from the thread
/// that created it, as the rest of the game is.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Copies of one effect that may sound at once on one source; a further one restarts the oldest.</summary>
    private const int MaxOverlapsPerClip = 8;

    private readonly Log _log;
    private readonly List<RaylibVoice> _voices = [];
    private readonly List<ClipData> _clips = [];
    private bool _disposed;

    private RaylibAudioBackend(Log log) => _log = log;

    /// <summary>
    /// Opens the audio device; null when there is none (or the native library is missing), with
    /// the device closed again. Writes nothing to the log: the caller says once that it plays silence.
    /// </summary>
    public static RaylibAudioBackend? TryCreate(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
        return new RaylibAudioBackend(log);
    }

    public bool IsAvailable => !_disposed;

    public AudioClip? LoadClip(string filePath)
    {
        if (_disposed || !File.Exists(filePath)) return null;
        // Opening the stream once checks that the file decodes and gives its length; the stream
        // that plays it is opened by the voice that plays it.
        var probe = Raylib.LoadMusicStream(filePath);
        if (!Raylib.IsMusicValid(probe))
        {
            _log.Warning($"audio: cannot decode {filePath}");
            return null;
        }
        var length = Raylib.GetMusicTimeLength(probe);
        Raylib.UnloadMusicStream(probe);
        var data = new ClipData(filePath);
        _clips.Add(data);
        return new AudioClip(Path.GetFileNameWithoutExtension(filePath), filePath, length, data);
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new RaylibVoice(this);
        if (!_disposed) _voices.Add(voice);
        return voice;
    }

    /// <summary>Refills the buffers of the music streams that play; once per frame.</summary>
    public void Update()
    {
        if (_disposed) return;
        for (var i = 0; i < _voices.Count; i++) _voices[i].Refill();
    }

    /// <summary>Unloads every stream and sound and closes the device; voices do nothing afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        _voices.Clear();
        // Aliases are gone with their voices; the sounds they shared go now.
        foreach (var clip in _clips) clip.Unload();
        _clips.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The backend's part of a clip: its file and, once an effect needed it, the decoded sound.</summary>
    private sealed class ClipData(string path)
    {
        private Sound _sound;
        private bool _soundTried;

        public string Path { get; } = path;

        /// <summary>The whole clip decoded in memory, loaded on first use; false when it cannot be.</summary>
        public bool TryGetSound(Log log, out Sound sound)
        {
            if (!_soundTried)
            {
                _soundTried = true;
                _sound = Raylib.LoadSound(Path);
                if (!Raylib.IsSoundValid(_sound)) log.Warning($"audio: cannot decode {Path} as a sound");
            }
            sound = _sound;
            return Raylib.IsSoundValid(_sound);
        }

        public void Unload()
        {
            if (_soundTried && Raylib.IsSoundValid(_sound)) Raylib.UnloadSound(_sound);
            _sound = default;
            _soundTried = false;
        }
    }

    /// <summary>One copy of an effect that a voice plays, with its own volume share.</summary>
    private sealed class Shot(ClipData clip, Sound alias)
    {
        public ClipData Clip { get; } = clip;
        public Sound Alias { get; } = alias;
        public float Scale { get; set; } = 1;
        public long StartedAt { get; set; }
        public bool Paused { get; set; }

        public bool IsBusy => Paused || Raylib.IsSoundPlaying(Alias);
    }

    private sealed class RaylibVoice(RaylibAudioBackend owner) : IAudioVoice
    {
        // One open stream per clip this voice has played, so replaying a track does not reopen its file.
        private readonly Dictionary<ClipData, Music> _streams = [];
        private readonly List<Shot> _shots = [];
        private ClipData? _current;
        private float _volume = 1;
        private float _pitch = 1;
        private long _shotCounter;
        private bool _disposed;

        private bool IsDead => _disposed || owner._disposed;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (IsDead) return;
                if (CurrentStream() is { } music) Raylib.SetMusicVolume(music, value);
                foreach (var shot in _shots) Raylib.SetSoundVolume(shot.Alias, value * shot.Scale);
            }
        }

        /// <summary>Applies to the whole source: the stream and every effect still sounding.</summary>
        public float Pitch
        {
            get => _pitch;
            set
            {
                _pitch = value;
                if (IsDead) return;
                if (CurrentStream() is { } music) Raylib.SetMusicPitch(music, value);
                foreach (var shot in _shots) Raylib.SetSoundPitch(shot.Alias, value);
            }
        }

        public bool IsPlaying => !IsDead && CurrentStream() is { } music && Raylib.IsMusicStreamPlaying(music);

        public float Time => !IsDead && CurrentStream() is { } music ? Raylib.GetMusicTimePlayed(music) : 0;

        public void Play(AudioClip clip, bool loop)
        {
            if (IsDead || clip.Handle is not ClipData data) return;
            if (_current is not null && _current != data && CurrentStream() is { } previous) Raylib.StopMusicStream(previous);
            if (!_streams.TryGetValue(data, out var music))
            {
                music = Raylib.LoadMusicStream(data.Path);
                if (!Raylib.IsMusicValid(music))
                {
                    owner._log.Warning($"audio: cannot open {data.Path}");
                    _current = null;
                    return;
                }
            }
            // The flag is read from the copy handed to each refill, so the stored copy must carry it.
            music.Looping = loop;
            _streams[data] = music;
            _current = data;
            Raylib.SetMusicVolume(music, _volume);
            Raylib.SetMusicPitch(music, _pitch);
            // Stopping rewinds the decoder; playing alone would go on from where it stood.
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }

        public void Stop()
        {
            if (IsDead) return;
            if (CurrentStream() is { } music) Raylib.StopMusicStream(music);
            foreach (var shot in _shots)
            {
                Raylib.StopSound(shot.Alias);
                shot.Paused = false;
            }
        }

        public void Pause()
        {
            if (IsDead) return;
            if (CurrentStream() is { } music && Raylib.IsMusicStreamPlaying(music)) Raylib.PauseMusicStream(music);
            foreach (var shot in _shots)
            {
                if (!Raylib.IsSoundPlaying(shot.Alias)) continue;
                Raylib.PauseSound(shot.Alias);
                shot.Paused = true;
            }
        }

        public void Resume()
        {
            if (IsDead) return;
            if (CurrentStream() is { } music) Raylib.ResumeMusicStream(music);
            foreach (var shot in _shots)
            {
                if (!shot.Paused) continue;
                Raylib.ResumeSound(shot.Alias);
                shot.Paused = false;
            }
        }

        public void PlayOneShot(AudioClip clip, float volumeScale)
        {
            if (IsDead || clip.Handle is not ClipData data) return;
            if (!data.TryGetSound(owner._log, out var sound)) return;
            var shot = FreeShot(data, sound);
            if (shot is null) return;
            shot.Scale = volumeScale;
            shot.StartedAt = ++_shotCounter;
            shot.Paused = false;
            Raylib.SetSoundVolume(shot.Alias, _volume * volumeScale);
            Raylib.SetSoundPitch(shot.Alias, _pitch);
            Raylib.PlaySound(shot.Alias);
        }

        /// <summary>Keeps the playing stream fed; called by the backend once per frame.</summary>
        public void Refill()
        {
            if (IsDead) return;
            if (CurrentStream() is { } music && Raylib.IsMusicStreamPlaying(music)) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            if (_disposed) return;
            if (!owner._disposed)
            {
                foreach (var music in _streams.Values)
                {
                    Raylib.StopMusicStream(music);
                    Raylib.UnloadMusicStream(music);
                }
                foreach (var shot in _shots)
                {
                    Raylib.StopSound(shot.Alias);
                    Raylib.UnloadSoundAlias(shot.Alias);
                }
                owner._voices.Remove(this);
            }
            _streams.Clear();
            _shots.Clear();
            _current = null;
            _disposed = true;
        }

        private Music? CurrentStream() => _current is not null && _streams.TryGetValue(_current, out var music) ? music : null;

        /// <summary>A copy of the effect that is silent now: an idle one, a new one, or else the oldest.</summary>
        private Shot? FreeShot(ClipData data, Sound sound)
        {
            Shot? oldest = null;
            var copies = 0;
            foreach (var shot in _shots)
            {
                if (shot.Clip != data) continue;
                if (!shot.IsBusy) return shot;
                copies++;
                if (oldest is null || shot.StartedAt < oldest.StartedAt) oldest = shot;
            }
            if (copies < MaxOverlapsPerClip)
            {
                var alias = Raylib.LoadSoundAlias(sound);
                if (!Raylib.IsSoundValid(alias)) return oldest;
                var fresh = new Shot(data, alias);
                _shots.Add(fresh);
                return fresh;
            }
            if (oldest is not null) Raylib.StopSound(oldest.Alias);
            return oldest;
        }
    }
}
