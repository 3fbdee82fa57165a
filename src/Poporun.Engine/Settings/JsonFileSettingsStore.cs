using System.Buffers;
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
    private double _dirtySince = -1;

    // Kept between saves: the game saves every few seconds for as long as it runs, and a
    // fresh buffer, writer and key list each time is garbage that adds up over weeks.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _keys = [];
    private Utf8JsonWriter? _writer;
    private readonly string _fileTemp;
    private readonly string _backupTemp;

    public JsonFileSettingsStore(string folder, Log log)
    {
        _log = log;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        BackupPath = FilePath + ".bak";
        _fileTemp = FilePath + ".tmp";
        _backupTemp = BackupPath + ".tmp";
        Load();
    }

    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>Seconds a change may stay unsaved before <see cref="Tick"/> saves it.</summary>
    public double AutosaveSeconds { get; init; } = 4;

    /// <summary>Called by the host every frame with a monotonic clock; saves a change that has waited long enough.</summary>
    public void Tick(double nowSeconds)
    {
        if (!IsDirty) return;
        if (_dirtySince < 0) _dirtySince = nowSeconds;
        if (nowSeconds - _dirtySince >= AutosaveSeconds) Save();
    }

    public override void Save()
    {
        if (!IsDirty && File.Exists(FilePath)) return;
        try
        {
            var bytes = Serialize();
            WriteAtomically(_fileTemp, FilePath, bytes);
            WriteAtomically(_backupTemp, BackupPath, bytes);
            IsDirty = false;
            _dirtySince = -1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the changes pending; the next save tries again.
            _log.Error($"settings: save failed: {ex.Message}");
        }
    }

    protected override void MarkDirty()
    {
        if (!IsDirty) _dirtySince = -1;
        base.MarkDirty();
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
        if (File.Exists(FilePath))
        {
            var aside = SetAside(FilePath);
            _log.Error($"settings: {FileName} could not be read ({problem}); moved to {Path.GetFileName(aside)}");
        }
        if (TryRead(BackupPath, out values, out var backupProblem))
        {
            Replace(values);
            _log.Warning($"settings: loaded the last good copy {Path.GetFileName(BackupPath)}");
            IsDirty = true; // write the main file back at the next save
            return;
        }
        if (File.Exists(BackupPath)) _log.Error($"settings: the last good copy could not be read either ({backupProblem})");
    }

    private void Replace(Dictionary<string, object> values)
    {
        Values.Clear();
        foreach (var (k, v) in values) Values[k] = v;
        IsDirty = false;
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
                problem = "missing";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = $"{info.Length} bytes is too large";
                return false;
            }
            var bytes = File.ReadAllBytes(path);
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
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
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

    private static void WriteAtomically(string temp, string path, ReadOnlySpan<byte> bytes)
    {
        using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(file, bytes, 0);
            RandomAccess.FlushToDisk(file);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static string SetAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.bad{(n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
            }
            catch (IOException)
            {
                return path;
            }
            return aside;
        }
    }

    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
