using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Poporun.Engine;

/// <summary>
/// The settings store as a JSON object in <c>settings.json</c>, one member per key, each value a
/// JSON number (int) or string.
/// <para>
/// A save writes a temporary file, flushes it to disk and renames it over the old one, so a
/// crash at any moment leaves either the old or the new file. The last good file is also kept as
/// <c>settings.json.bak</c>: when the main file cannot be read it is set aside (renamed with a
/// ".bad" suffix), the problem is logged, and the copy is used, so the game never starts on an
/// empty store while a readable copy exists.
/// </para>
/// <para>
/// Where settings.json (or its copy) is a link, a save replaces the file it links to and the
/// link stays, so a save the player keeps elsewhere through a link goes on being written there.
/// </para>
/// </summary>
public sealed class JsonFileSettingsStore : SettingsStoreBase
{
    public const string FileName = "settings.json";

    /// <summary>Files larger than this are not read (a store of the game's keys is a few kilobytes).</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Strings longer than this are dropped on load: no key of the game holds one.</summary>
    public const int MaxStringLength = 64 * 1024;

    private readonly Log _log;
    private readonly HashSet<string> _otherKindReported = new(StringComparer.Ordinal);
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Moments of the host's monotonic clock, as last given to Tick.
    private double _now = double.NaN;
    private double _urgentSince = -1;
    private double _lastWrite = double.NaN;
    private double _retryAt = double.NegativeInfinity;

    // Kept between saves: the game saves every few seconds for as long as it runs, and a
    // fresh buffer, writer and key list each time is garbage that adds up over weeks.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _keys = [];
    private readonly List<string> _notSetAside = [];
    private Utf8JsonWriter? _writer;

    public JsonFileSettingsStore(string folder, Log log)
    {
        _log = log;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        BackupPath = FilePath + ".bak";
        Load();
    }

    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>Seconds a change may stay unsaved before <see cref="Tick"/> saves it.</summary>
    public double AutosaveSeconds { get; init; } = 4;

    /// <summary>
    /// Seconds between writes when the only changes are to low-priority keys: the last-save
    /// moment changes twice a second, and two flushed files every few seconds for that alone
    /// would wear a disk for weeks on end to save half a minute of growth at a crash.
    /// </summary>
    public double LowPriorityAutosaveSeconds { get; init; } = 60;

    /// <summary>The longest pause between two tries while saving fails.</summary>
    public double MaxRetrySeconds { get; init; } = 60;

    /// <summary>Saves that have failed in a row (0 once one succeeds).</summary>
    public int FailedSaves { get; private set; }

    /// <summary>
    /// Called by the host every frame with a monotonic clock. Saves an urgent change that has
    /// waited <see cref="AutosaveSeconds"/>, and low-priority changes alone once
    /// <see cref="LowPriorityAutosaveSeconds"/> have passed since the last write. While saving
    /// fails, the next try waits a pause that doubles with every failure.
    /// </summary>
    public void Tick(double nowSeconds)
    {
        _now = nowSeconds;
        // The file read at start counts as the last write.
        if (double.IsNaN(_lastWrite)) _lastWrite = nowSeconds;
        if (!IsDirty) return;
        if (HasUrgentChange && _urgentSince < 0) _urgentSince = nowSeconds;
        if (nowSeconds < _retryAt) return;
        var due = HasUrgentChange
            ? nowSeconds - _urgentSince >= AutosaveSeconds
            : nowSeconds - _lastWrite >= LowPriorityAutosaveSeconds;
        if (due) Write();
    }

    /// <summary>Writes every pending change at once, whatever its priority (the game's own saves, going to the background, quitting).</summary>
    public override void Save()
    {
        if (!IsDirty && File.Exists(FilePath)) return;
        Write();
    }

    private void Write()
    {
        try
        {
            // A damaged file that could not be moved aside at start (a folder that could not be
            // written then) goes aside first: a save must not write over it.
            for (var i = _notSetAside.Count - 1; i >= 0; i--)
            {
                if (!Exists(_notSetAside[i]) || SetAside(_notSetAside[i]).Moved) _notSetAside.RemoveAt(i);
                else throw new IOException($"{Path.GetFileName(_notSetAside[i])} could not be moved aside");
            }
            var bytes = Serialize();
            WholeFile.Write(Destination(FilePath), bytes, flushToDisk: true);
            WholeFile.Write(Destination(BackupPath), bytes, flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the changes pending and try again after a pause; the first failure of a run
            // of them is logged, the rest would only fill the log (and the disk) while the
            // player plays on.
            FailedSaves++;
            if (!double.IsNaN(_now)) _retryAt = _now + Math.Min(AutosaveSeconds * Math.Pow(2, FailedSaves - 1), MaxRetrySeconds);
            if (!CannotSave)
            {
                CannotSave = true;
                _log.Error($"settings: save failed ({ex.Message}); the game goes on and tries again");
            }
            return;
        }
        if (CannotSave)
        {
            _log.Info($"settings: saved again after {FailedSaves} failed tries");
            CannotSave = false;
        }
        FailedSaves = 0;
        _retryAt = double.NegativeInfinity;
        MarkClean();
        _urgentSince = -1;
        if (!double.IsNaN(_now)) _lastWrite = _now;
    }

    protected override void MarkDirty(string key)
    {
        if (!HasUrgentChange) _urgentSince = -1;
        base.MarkDirty(key);
    }

    protected override void ReportOtherKind(string key, object stored)
    {
        // Once per key: the game reads some keys every frame.
        if (!_otherKindReported.Add(key)) return;
        _log.Info($"settings: \"{Truncate(key)}\" holds {(stored is int ? "an int" : "a string")} where the game reads the other kind; the default is used");
    }

    private void Load()
    {
        if (TryRead(FilePath, out var values, out var problem))
        {
            Replace(values);
            return;
        }
        if (Exists(FilePath))
        {
            _log.Error($"settings: {FileName} could not be read ({problem}); {SetAsideOrKeep(FilePath)}");
        }
        if (TryRead(BackupPath, out values, out var backupProblem))
        {
            Replace(values);
            _log.Warning($"settings: loaded the last good copy {Path.GetFileName(BackupPath)}");
            MarkUrgent(); // write the main file back at the next save
            return;
        }
        if (Exists(BackupPath))
        {
            // Set aside as well: the first save would otherwise write over the only copy the
            // player might still get something back from.
            _log.Error($"settings: the last good copy could not be read either ({backupProblem}); {SetAsideOrKeep(BackupPath)}");
        }
    }

    private void Replace(Dictionary<string, object> values)
    {
        Values.Clear();
        foreach (var (k, v) in values) Values[k] = v;
        MarkClean();
    }

    private bool TryRead(string path, out Dictionary<string, object> values, out string problem)
    {
        values = new(StringComparer.Ordinal);
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // A folder of that name (made by hand, or by a tool) is damage too: no save
                // could replace it, so it is set aside like an unreadable file.
                problem = Directory.Exists(path) ? "it is a folder" : "missing";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = $"{info.Length} bytes is too large";
                return false;
            }
            var bytes = File.ReadAllBytes(path);
            // The JSON reader takes bytes that are no UTF-8 inside a string as they are and
            // fails only when the string is read; a name saved by an editor in another
            // encoding makes the whole file unreadable here instead, so the copy is used.
            s_strictUtf8.GetCharCount(bytes);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var i))
                {
                    values[member.Name] = i;
                }
                else if (member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() is { Length: <= MaxStringLength } s)
                {
                    values[member.Name] = s;
                }
                else
                {
                    _log.Warning($"settings: ignored \"{Truncate(member.Name)}\": not an int or a string of at most {MaxStringLength} characters");
                }
            }
            return true;
        }
        // The reader also throws InvalidOperationException for an escape of half a UTF-16
        // pair (\udc80) in a name or a value: no text can hold it, so the file is damaged too.
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>The store as indented JSON, keys in ordinal order; valid until the next call.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        _keys.Clear();
        _keys.AddRange(Values.Keys);
        _keys.Sort(StringComparer.Ordinal);
        _writer.WriteStartObject();
        Span<char> room = stackalloc char[20];
        foreach (var key in _keys)
        {
            var value = Values[key];
            if (value is int i) _writer.WriteNumber(key, i);
            else _writer.WriteString(key, TextOf(value, room));
        }
        _writer.WriteEndObject();
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>
    /// The file a save replaces: the one <paramref name="path"/> links to, when it is a link (a
    /// player keeping the save in a synced folder, say), so that the save lands there and the
    /// link stays; the temporary file goes beside it, since a rename cannot cross file systems.
    /// The target is the one the system itself finds (<c>realpath</c>): a link's "../" leads out
    /// of the folder the link really is in, which its path as written need not show. A link to a
    /// file that is gone, or round in a loop, is replaced as a plain file would be: the game must
    /// still be able to save. (At the start, such a link reads as a damaged file and is set aside.)
    /// </summary>
    private static string Destination(string path)
    {
        if (OperatingSystem.IsWindows()) return path;
        try
        {
            if (new FileInfo(path).LinkTarget is null) return path;
        }
        catch (IOException)
        {
            return path;
        }
        var found = RealPath(path, IntPtr.Zero);
        if (found == IntPtr.Zero) return path;
        try
        {
            var target = Marshal.PtrToStringUTF8(found);
            return target is not null && File.Exists(target) ? target : path;
        }
        finally
        {
            Free(found);
        }
    }

    [DllImport("libc", EntryPoint = "realpath")]
    private static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr pointer);

    /// <summary>Sets a damaged file aside, or remembers it so that no save writes over it before it has been.</summary>
    private string SetAsideOrKeep(string path)
    {
        var (moved, what) = SetAside(path);
        if (!moved) _notSetAside.Add(path);
        return what;
    }

    /// <summary>Renames a damaged file to the first free ".bad", ".bad2"… name; says what became of it, for the log.</summary>
    private static (bool Moved, string What) SetAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.bad{(n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
            if (Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (false, $"left where it is, as it could not be moved aside ({ex.Message})");
            }
            return (true, "moved to " + Path.GetFileName(aside));
        }
    }

    /// <summary>A file or a folder at <paramref name="path"/>.</summary>
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
