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
    bool HasKey(string key);
    void Save();
}

/// <summary>
/// The map behind both stores. A read of the other kind than the stored one gives the default,
/// as the game never keeps both kinds under one key.
/// </summary>
public abstract class SettingsStoreBase : ISettingsStore
{
    protected Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>True while there are changes not yet saved.</summary>
    public bool IsDirty { get; protected set; }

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
        ReportOtherKind(key, v);
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old is int i && i == value) return;
        Values[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (Values.TryGetValue(key, out var old) && old is string s && s == value) return;
        Values[key] = value;
        MarkDirty();
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public abstract void Save();

    /// <summary>A copy of every key and value, for tests and diagnostics.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values, StringComparer.Ordinal);

    protected virtual void MarkDirty() => IsDirty = true;

    /// <summary>A read found the other kind of value under <paramref name="key"/> (only a damaged or hand-edited store holds one).</summary>
    protected virtual void ReportOtherKind(string key, object stored)
    {
    }
}

/// <summary>An in-memory store for tests; <see cref="SaveCount"/> tells how often the game saved.</summary>
public sealed class MemorySettingsStore : SettingsStoreBase
{
    public int SaveCount { get; private set; }

    public override void Save()
    {
        SaveCount++;
        IsDirty = false;
    }
}
