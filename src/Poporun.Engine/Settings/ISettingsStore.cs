using System.Globalization;

namespace Poporun.Engine;

/// <summary>
/// The persistent key-value store: 32-bit ints and strings under case-sensitive keys. Writes
/// are seen by later reads at once; <see cref="Save"/> makes them durable. The host also saves
/// pending changes by itself when the game goes to the background or quits.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key);
    int GetInt(string key, int defaultValue);
    string GetString(string key);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetString(string key, string value);

    /// <summary>
    /// Stores the decimal text of <paramref name="value"/> (invariant culture) as a string:
    /// <see cref="GetString(string)"/> reads it and the file holds it as text. For a value
    /// rewritten often, such as a moment refreshed twice a second: it becomes text only when
    /// it is read or saved.
    /// </summary>
    void SetDecimalString(string key, long value);
    bool HasKey(string key);
    void Save();

    /// <summary>
    /// Marks <paramref name="key"/> as one whose change alone need not reach the disk soon: a
    /// value rewritten all the time whose loss costs little, such as a moment refreshed twice a
    /// second. A store whose only pending changes are to such keys saves them rarely by itself;
    /// <see cref="Save"/> still writes them at once.
    /// </summary>
    void SetLowPriorityKey(string key);

    /// <summary>True while the store's changes cannot be made durable (a full disk, a folder that cannot be written); it keeps trying.</summary>
    bool CannotSave { get; }
}

/// <summary>
/// The map behind both stores. A read of the other kind than the stored one gives the default,
/// as the game never keeps both kinds under one key.
/// </summary>
public abstract class SettingsStoreBase : ISettingsStore
{
    protected Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    private readonly HashSet<string> _lowPriority = new(StringComparer.Ordinal);

    /// <summary>True while there are changes not yet saved.</summary>
    public bool IsDirty { get; protected set; }

    /// <summary>True while some change not yet saved is to a key that is not of low priority.</summary>
    public bool HasUrgentChange { get; private set; }

    public bool CannotSave { get; protected set; }

    public void SetLowPriorityKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _lowPriority.Add(key);
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        ReportOtherKind(key, v);
        return defaultValue;
    }

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is string s) return s;
        if (v is DecimalText d) return d.Text;
        ReportOtherKind(key, v);
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old is int i && i == value) return;
        Values[key] = value;
        MarkDirty(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (Values.TryGetValue(key, out var old) && old is string s && s == value) return;
        Values[key] = value;
        MarkDirty(key);
    }

    public void SetDecimalString(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old is DecimalText d)
        {
            if (d.Value == value) return;
            d.Set(value);
        }
        else
        {
            Values[key] = new DecimalText(value);
        }
        MarkDirty(key);
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public abstract void Save();

    /// <summary>A copy of every key and value (an int or a string), for tests and diagnostics.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() =>
        Values.ToDictionary(e => e.Key, e => e.Value is DecimalText d ? d.Text : e.Value, StringComparer.Ordinal);

    /// <summary>The text of a stored string, put in <paramref name="room"/> (20 characters will do) when it is kept as a number.</summary>
    protected static ReadOnlySpan<char> TextOf(object value, Span<char> room) => value switch
    {
        DecimalText d => d.Format(room),
        string s => s,
        _ => throw new ArgumentException("not a string value", nameof(value)),
    };

    protected virtual void MarkDirty(string key)
    {
        IsDirty = true;
        if (!_lowPriority.Contains(key)) HasUrgentChange = true;
    }

    /// <summary>Everything pending has been written (or, after a load, nothing is pending).</summary>
    protected void MarkClean()
    {
        IsDirty = false;
        HasUrgentChange = false;
    }

    /// <summary>Something is pending that must be written soon (a load that repaired the store).</summary>
    protected void MarkUrgent()
    {
        IsDirty = true;
        HasUrgentChange = true;
    }

    /// <summary>A read found the other kind of value under <paramref name="key"/> (only a damaged or hand-edited store holds one).</summary>
    protected virtual void ReportOtherKind(string key, object stored)
    {
    }
}

/// <summary>A number kept for its decimal text, made into text once it is read, and reused when the number is set again.</summary>
internal sealed class DecimalText(long value)
{
    private string? _text;

    public long Value { get; private set; } = value;

    public string Text => _text ??= Value.ToString(CultureInfo.InvariantCulture);

    public void Set(long value)
    {
        Value = value;
        _text = null;
    }

    public ReadOnlySpan<char> Format(Span<char> room) =>
        Value.TryFormat(room, out var n, default, CultureInfo.InvariantCulture) ? room[..n] : Text;
}

/// <summary>An in-memory store for tests; <see cref="SaveCount"/> tells how often the game saved.</summary>
public sealed class MemorySettingsStore : SettingsStoreBase
{
    public int SaveCount { get; private set; }

    public override void Save()
    {
        SaveCount++;
        MarkClean();
    }
}
