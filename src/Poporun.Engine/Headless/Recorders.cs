namespace Poporun.Engine.Headless;

/// <summary>What a recorded voice did: a clip played (or one-shot) at a volume and pitch, at a frame-clock time.</summary>
public sealed record AudioEvent(int Voice, string Action, string Clip, float Volume, float Pitch, double Time);

/// <summary>An audio backend that plays nothing and writes down every request, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private int _voices;

    public List<AudioEvent> Events { get; } = [];

    /// <summary>Every voice made, in order (voice n of the events is item n − 1): what each sends to the device now.</summary>
    public List<IAudioVoice> Voices { get; } = [];

    /// <summary>The frame clock to stamp events with (set by the host).</summary>
    public Func<double> Now { get; set; } = static () => 0;

    public bool IsAvailable => true;

    public AudioClip? LoadClip(string filePath) =>
        File.Exists(filePath) ? new AudioClip(Path.GetFileNameWithoutExtension(filePath), filePath, 60, null) : null;

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this, ++_voices);
        Voices.Add(voice);
        return voice;
    }

    public void Update() { }

    private sealed class Voice(RecordingAudioBackend owner, int id) : IAudioVoice
    {
        private AudioClip? _clip;
        private double _startedAt;

        public float Volume { get; set; } = 1;
        public float Pitch { get; set; } = 1;
        public bool IsPlaying { get; private set; }
        public float Time => IsPlaying ? (float)(owner.Now() - _startedAt) : 0;

        public void Play(AudioClip clip, bool loop)
        {
            _clip = clip;
            _startedAt = owner.Now();
            IsPlaying = true;
            Record("play", clip.Name);
        }

        public void Stop()
        {
            if (IsPlaying) Record("stop", _clip?.Name ?? "");
            IsPlaying = false;
        }

        public void Pause() => Record("pause", _clip?.Name ?? "");

        public void Resume() => Record("resume", _clip?.Name ?? "");

        public void PlayOneShot(AudioClip clip, float volumeScale) => owner.Events.Add(new AudioEvent(id, "oneshot", clip.Name, Volume * volumeScale, Pitch, owner.Now()));

        public void Dispose() => IsPlaying = false;

        private void Record(string action, string clip) => owner.Events.Add(new AudioEvent(id, action, clip, Volume, Pitch, owner.Now()));
    }
}

/// <summary>A dialog the game opened, waiting for the test's answer.</summary>
public sealed record RecordedDialog(int Id, string? Title, string Message, bool TwoButtons, string Positive, string Negative, string Close, Action<bool>? Callback);

/// <summary>
/// The dialog service for tests: dialogs are recorded and answered by <see cref="Answer"/>;
/// like the real one, the answer reaches the game on a later frame.
/// </summary>
public sealed class RecordingDialogService : INativeDialogService
{
    private readonly List<(Action<bool> Callback, bool Result)> _due = [];
    private string _positive = "OK";
    private string _negative = "Cancel";
    private string _close = "Close";
    private int _nextId;

    public List<RecordedDialog> Opened { get; } = [];

    public List<RecordedDialog> Open { get; } = [];

    public void SetLabels(string positive, string negative, string close)
    {
        _positive = positive;
        _negative = negative;
        _close = close;
    }

    public int ShowDialog(string? title, string message, Action<bool>? callback) => Add(title, message, false, callback);

    public int ShowSelectDialog(string? title, string message, Action<bool>? callback) => Add(title, message, true, callback);

    /// <summary>Answers the oldest open dialog; its callback runs on the host's next frame.</summary>
    public RecordedDialog Answer(bool positive)
    {
        if (Open.Count == 0) throw new InvalidOperationException("no dialog is open");
        var d = Open[0];
        Open.RemoveAt(0);
        if (d.Callback is not null) _due.Add((d.Callback, positive));
        return d;
    }

    /// <summary>The dialogs that <see cref="CloseAll"/> took away unanswered.</summary>
    public List<RecordedDialog> ClosedUnanswered { get; } = [];

    public void CloseAll()
    {
        ClosedUnanswered.AddRange(Open);
        Open.Clear();
        _due.Clear();
    }

    /// <summary>Delivers the answers given since the last frame (the host calls it before each frame).</summary>
    public void DeliverAnswers()
    {
        if (_due.Count == 0) return;
        var due = _due.ToArray();
        _due.Clear();
        foreach (var (cb, result) in due) cb(result);
    }

    private int Add(string? title, string message, bool two, Action<bool>? callback)
    {
        var d = new RecordedDialog(++_nextId, title, message, two, _positive, _negative, _close, callback);
        Opened.Add(d);
        Open.Add(d);
        return d.Id;
    }
}

public sealed class RecordingNotifications : ILocalNotificationService
{
    public List<NotificationChannel> Channels { get; } = [];
    public List<NotificationRequest> Scheduled { get; } = [];
    public int CancelAllCount { get; private set; }

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public void Schedule(NotificationRequest request) => Scheduled.Add(request);

    public void CancelAll()
    {
        CancelAllCount++;
        Scheduled.Clear();
    }
}

public sealed record SharedItem(string Text, string Url, string? ImagePath);

public sealed class RecordingShareSheet : IShareSheet
{
    public List<SharedItem> Shared { get; } = [];

    public void Share(string text, string url, string? imagePath, Action? onClosed = null)
    {
        Shared.Add(new SharedItem(text, url, imagePath));
        onClosed?.Invoke();
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>False: every address is recorded but reported as not opened (no browser).</summary>
    public bool Succeeds { get; set; } = true;

    public Task<bool> Open(string url)
    {
        Opened.Add(url);
        return Task.FromResult(Succeeds);
    }
}

public sealed class RecordingFolderOpener : IFolderOpener
{
    public bool Succeeds { get; set; } = true;
    public List<string> Opened { get; } = [];

    public Task<bool> OpenFolder(string path)
    {
        Opened.Add(path);
        return Task.FromResult(Succeeds);
    }
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}

public sealed class RecordingLeaderboard : ILeaderboard
{
    public bool Succeeds { get; set; } = true;
    public List<(long Score, string Board)> Reports { get; } = [];
    public int ShowCount { get; private set; }

    public void Authenticate(Action<bool> done) => done(Succeeds);

    public void ShowLeaderboard() => ShowCount++;

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Reports.Add((score, leaderboardId));
        done(Succeeds);
    }
}

/// <summary>Screen capture without a screen: a generated picture of the requested size.</summary>
public sealed class GeneratedScreenCapture(Func<(int Width, int Height)> screenSize) : IScreenCapture
{
    public List<string> Written { get; } = [];

    public void CaptureScreenshot(string path)
    {
        var (w, h) = screenSize();
        var image = ReadPixels(0, 0, w, h);
        File.WriteAllBytes(path, PngEncoder.Encode(image));
        Written.Add(path);
    }

    public RgbImage ReadPixels(int x, int y, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var i = (row * width + col) * 3;
                pixels[i] = (byte)(x + col);
                pixels[i + 1] = (byte)(y + row);
                pixels[i + 2] = 0x80;
            }
        }
        return new RgbImage(width, height, pixels);
    }
}
