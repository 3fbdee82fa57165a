using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The game's single sound player: one looping music track at a time on two music sources
/// (the second one only for cross-fades) and any number of short effects on one effect source.
/// Clips load by name on first use and stay cached for the life of the process. The game's
/// context makes the object on first use; it survives scene changes.
/// </summary>
public sealed class AudioManager : Component
{
    private const string BgmFolder = "Audio/BGM/";
    private const string SeFolder = "Audio/SE/";
    private const string BgmNotFoundFormat = "BGM名[{0}]が見つかりません。";
    private const string SeNotFoundFormat = "SE名[{0}]が見つかりません。";

    /// <summary>Shows the development panel listing the cached clips.</summary>
    public bool DebugMode;

    /// <summary>While true, every play request is dropped (not remembered for later).</summary>
    public bool MuteMode;

    /// <summary>Music volume reached by a play or a fade-in.</summary>
    public float TargetVolume = 1;

    /// <summary>Length of one fade in seconds; must be above 0.</summary>
    public float TimeToFade = 1;

    /// <summary>Overlap share of a cross-fade: 1 fades in together with the fade-out, 0 after it.</summary>
    public float CrossFadeRatio = 1;

    private Sequence? fadeOutSequence;
    private Sequence? fadeInSequence;

    // Every fade-out that may still run. A second StopBgm replaces the handle without cancelling
    // the first fade; that one must still be cancelled when a track is started, or it would
    // stop the new track on its source when it ends.
    private readonly List<Sequence> _fadeOuts = [];
    private bool _isSetUp;
    private float _bgmVolume = 1;
    private float _seVolume = 1;

    /// <summary>
    /// The player's music volume, 0 to 1: a gain on both music sources that multiplies every
    /// volume the manager sets (plays, fades), which keep their own arithmetic.
    /// </summary>
    public float BgmVolume
    {
        get => _bgmVolume;
        set
        {
            _bgmVolume = Math.Clamp(value, 0f, 1f);
            foreach (var source in AudioSources) source.Gain = _bgmVolume;
        }
    }

    /// <summary>The player's effect volume, 0 to 1: a gain on the effect source, multiplied with each effect's own volume.</summary>
    public float SeVolume
    {
        get => _seVolume;
        set
        {
            _seVolume = Math.Clamp(value, 0f, 1f);
            if (SeAudioSource is not null) SeAudioSource.Gain = _seVolume;
        }
    }

    /// <summary>The music source that plays, or last played, the music.</summary>
    public AudioSource? CurrentAudioSource { get; private set; }

    /// <summary>The one source for all sound effects.</summary>
    public AudioSource? SeAudioSource { get; private set; }

    /// <summary>The two music sources, in creation order.</summary>
    public List<AudioSource> AudioSources { get; } = [];

    /// <summary>Every loaded clip, music and effects together, keyed by the clip's own name.</summary>
    public Dictionary<string, AudioClip> AudioClipDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The music source that is not current; music source 1 while none is current.</summary>
    private AudioSource? SubAudioSource
    {
        get
        {
            foreach (var source in AudioSources)
            {
                if (!ReferenceEquals(source, CurrentAudioSource)) return source;
            }
            return null;
        }
    }

    protected override void Awake() => SetUp();

    /// <summary>Switches the music at once; the track already playing is not restarted.</summary>
    public void PlayBgm(string bgmName)
    {
        if (TakeOtherSource(bgmName, crossFade: false) is not { } source) return;
        source.Volume = TargetVolume;
        source.Play();
    }

    /// <summary>Fades the present music out while the new track fades in on the other music source.</summary>
    public void PlayBgmCrossFade(string bgmName)
    {
        if (TakeOtherSource(bgmName, crossFade: true) is not { } source) return;
        var delay = TimeToFade * (1 - CrossFadeRatio);
        fadeInSequence = fadeIn(source, TimeToFade, source.Volume, TargetVolume, delay);
    }

    /// <summary>
    /// The first half of switching the music: stops the present track (at once, or with a fade
    /// when <paramref name="crossFade"/>) and makes the other music source current with the new
    /// clip on it. Null when nothing is to be played: sound is muted, the track is unknown or
    /// already playing, or there is no source.
    /// </summary>
    private AudioSource? TakeOtherSource(string bgmName, bool crossFade)
    {
        if (MuteMode) return null;
        SetUp();
        if (!TryGetBgm(bgmName, out var clip)) return null;
        if (CurrentAudioSource is not null && ReferenceEquals(CurrentAudioSource.Clip, clip)) return null;
        stopFadeOut();
        stopFadeIn();
        if (crossFade) StopBgm();
        else StopBgmImmediately();
        var source = SubAudioSource;
        CurrentAudioSource = source;
        if (source is not null) source.Clip = clip;
        return source;
    }

    /// <summary>Fades the present music out over <see cref="TimeToFade"/> seconds.</summary>
    public void StopBgm()
    {
        if (CurrentAudioSource is null) return;
        _fadeOuts.RemoveAll(static s => !s.IsRunning);
        fadeOutSequence = fadeOut(CurrentAudioSource, TimeToFade, CurrentAudioSource.Volume, 0);
        _fadeOuts.Add(fadeOutSequence);
    }

    /// <summary>Stops all music at once.</summary>
    public void StopBgmImmediately()
    {
        // Running fades are cancelled, not just forgotten: a forgotten fade-in would start its
        // track after its delay, and a forgotten fade-out would stop the next track played on
        // the same source.
        stopFadeIn();
        stopFadeOut();
        foreach (var source in AudioSources) source.Stop();
        CurrentAudioSource = null;
    }

    /// <summary>Plays one effect through once, on top of the effects still sounding.</summary>
    public void PlaySe(string seName, float pitch, float volume)
    {
        if (MuteMode) return;
        SetUp();
        if (!isExistSe(seName) || !AudioClipDict.TryGetValue(seName, out var clip))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, SeNotFoundFormat, seName));
            return;
        }
        var source = SeAudioSource!;
        // One source serves every effect, so this pitch also bends the effects still sounding.
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>Loads a music clip into the cache ahead of use.</summary>
    public void LoadBgm(string fileName) => _ = isExistBgm(fileName);

    /// <summary>Loads an effect clip into the cache ahead of use.</summary>
    public void LoadSe(string fileName) => _ = isExistSe(fileName);

    protected override void OnGui()
    {
        if (!DebugMode) return;
        if (AudioClipDict.Count == 0)
        {
            Gui.Box(new Rect(10, 10, 200, 50), "BGM Manager(Debug Mode)");
            Gui.Label(new Rect(10, 35, 80, 20), "Audio clips not found.");
            return;
        }
        var n = AudioClipDict.Count;
        Gui.Box(new Rect(10, 10, 200, 25 * n + 150), "BGM Manager(Debug Mode)");
        Gui.Label(new Rect(20, 30, 180, 20), "Target Volume : " + FormatValue(TargetVolume));
        Gui.Label(new Rect(20, 50, 180, 20), "Time to Fade : " + FormatValue(TimeToFade));
        Gui.Label(new Rect(20, 70, 180, 20), "Crossfade Ratio : " + FormatValue(CrossFadeRatio));
        string? toPlay = null;
        var i = 0;
        foreach (var clip in AudioClipDict.Values)
        {
            var y = 100 + 25 * i;
            if (Gui.Button(new Rect(20, y, 40, 20), "Play")) toPlay = clip.Name;
            var mark = CurrentAudioSource is not null && ReferenceEquals(CurrentAudioSource.Clip, clip) ? "X" : "_";
            Gui.Label(new Rect(70, y, 1000, 20), string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", mark, clip.Name));
            i++;
        }
        var stop = Gui.Button(new Rect(20, 100 + 25 * n, 180, 20), "Stop");
        var stopNow = Gui.Button(new Rect(20, 125 + 25 * n, 180, 20), "Stop Immediately");
        // Played after the loop: a first play may add to the cache being walked.
        if (toPlay is not null) PlayBgm(toPlay);
        if (stop) StopBgm();
        if (stopNow) StopBgmImmediately();
    }

    private static string FormatValue(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Adds the three sources (and a listener when the scene has no enabled one); runs once.</summary>
    internal void SetUp()
    {
        if (_isSetUp) return;
        _isSetUp = true;
        for (var i = 0; i < 2; i++)
        {
            var music = SceneObject.AddComponent(new AudioSource { PlayOnAwake = false, Volume = 0, Loop = true, Gain = _bgmVolume });
            AudioSources.Add(music);
        }
        SeAudioSource = SceneObject.AddComponent(new AudioSource { PlayOnAwake = false, Volume = 1, Loop = false, Gain = _seVolume });
        var listeners = new List<AudioListener>();
        Runtime.FindAll(listeners, includeInactive: true);
        if (!listeners.Exists(static l => l.IsActiveAndEnabled)) SceneObject.AddComponent<AudioListener>();
    }

    private bool TryGetBgm(string bgmName, [NotNullWhen(true)] out AudioClip? clip)
    {
        // A name with a folder or extension loads a clip cached under its plain name, which the
        // lookup by the requested name then misses: that counts as not found.
        if (isExistBgm(bgmName) && AudioClipDict.TryGetValue(bgmName, out clip)) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture, BgmNotFoundFormat, bgmName));
        clip = null;
        return false;
    }

    private bool isExistBgm(string fileName) => isExist(BgmFolder, fileName);

    private bool isExistSe(string fileName) => isExist(SeFolder, fileName);

    private bool isExist(string folder, string fileName)
    {
        if (AudioClipDict.ContainsKey(fileName)) return true;
        var clip = Runtime.Resources.LoadAudioClip(folder + fileName);
        if (clip is null) return false;
        // Keyed by the clip's own name; an entry already there is kept so that sources holding
        // it still compare equal to the cached clip.
        AudioClipDict.TryAdd(clip.Name, clip);
        return true;
    }

    private Sequence fadeIn(AudioSource bgm, float timeToFade, float fromVolume, float toVolume, float delay) =>
        StartSequence(FadeInSteps(bgm, timeToFade, fromVolume, toVolume, delay));

    private IEnumerator<Wait?> FadeInSteps(AudioSource bgm, float timeToFade, float fromVolume, float toVolume, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var startTime = Time.TimeAsDouble;
        bgm.Play();
        while (true)
        {
            var elapsed = Time.TimeAsDouble - startTime;
            if (elapsed > timeToFade)
            {
                bgm.Volume = toVolume;
                fadeInSequence = null;
                yield break;
            }
            bgm.Volume = Ramp(fromVolume, toVolume, elapsed, timeToFade);
            yield return Wait.NextFrame;
        }
    }

    private Sequence fadeOut(AudioSource bgm, float timeToFade, float fromVolume, float toVolume) =>
        StartSequence(FadeOutSteps(bgm, timeToFade, fromVolume, toVolume));

    private IEnumerator<Wait?> FadeOutSteps(AudioSource bgm, float timeToFade, float fromVolume, float toVolume)
    {
        var startTime = Time.TimeAsDouble;
        while (true)
        {
            var elapsed = Time.TimeAsDouble - startTime;
            if (elapsed > timeToFade)
            {
                bgm.Volume = toVolume;
                bgm.Stop();
                bgm.Clip = null;
                fadeOutSequence = null;
                yield break;
            }
            bgm.Volume = Ramp(fromVolume, toVolume, elapsed, timeToFade);
            yield return Wait.NextFrame;
        }
    }

    private static float Ramp(float from, float to, double elapsed, float length) =>
        from + Math.Clamp((float)(elapsed / length), 0f, 1f) * (to - from);

    private void stopFadeOut()
    {
        if (fadeOutSequence is not null) StopSequence(fadeOutSequence);
        fadeOutSequence = null;
        foreach (var earlier in _fadeOuts) StopSequence(earlier);
        _fadeOuts.Clear();
    }

    private void stopFadeIn()
    {
        if (fadeInSequence is not null) StopSequence(fadeInSequence);
        fadeInSequence = null;
    }
}
