using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Base of every master-table row. A row type names its columns in <see cref="Columns"/>: one
/// setter per header cell, by exact name, each converting the cell by the member's type. The
/// columns are listed by hand rather than found by reflection so the native build keeps them.
/// </summary>
public abstract class MasterBase
{
    // The log of the load in progress; a row keeps none once it is loaded.
    private Log? _log;

    /// <summary>The columns of this row type; one shared instance per type.</summary>
    protected abstract MasterColumns Columns { get; }

    /// <summary>Assigns every cell of a record: one <see cref="SetField"/> per entry, in header order; a cell that does not convert is written to <paramref name="log"/>.</summary>
    public void Load(IReadOnlyDictionary<string, string> param, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(param);
        _log = log;
        try
        {
            foreach (var (key, value) in param) SetField(key, value);
        }
        finally
        {
            _log = null;
        }
    }

    /// <summary>Assigns one cell to the member named <paramref name="key"/> (ordinal, case-sensitive); unknown names are ignored.</summary>
    protected void SetField(string key, string value)
    {
        if (!Columns.TryGet(key, out var set)) return;
        set(this, value ?? "", _log);
    }
}

/// <summary>The named columns of one row type and how each cell is assigned.</summary>
public abstract class MasterColumns
{
    private protected readonly Dictionary<string, Action<MasterBase, string, Log?>> setters = new(StringComparer.Ordinal);

    /// <summary>The column names, in the order they were added.</summary>
    public IEnumerable<string> Names => setters.Keys;

    internal bool TryGet(string name, out Action<MasterBase, string, Log?> set) => setters.TryGetValue(name, out set!);
}

/// <summary>
/// Columns of rows of type <typeparamref name="TRow"/>. A number or flag cell that is empty
/// means zero; one that does not parse (in the current culture) leaves the member as it was
/// and logs "can't convert: name=text"; a flag is set by any text other than "0".
/// </summary>
public sealed class MasterColumns<TRow> : MasterColumns where TRow : MasterBase
{
    /// <summary>A text column; the empty cell stays the empty text.</summary>
    public MasterColumns<TRow> Text(string name, Action<TRow, string> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(name, (row, text, _) => set((TRow)row, text));
    }

    public MasterColumns<TRow> Int(string name, Action<TRow, int> set) =>
        Number(name, set, static s => int.Parse(s, NumberStyles.Integer, CultureInfo.CurrentCulture));

    public MasterColumns<TRow> Double(string name, Action<TRow, double> set) =>
        Number(name, set, static s => double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture));

    public MasterColumns<TRow> Float(string name, Action<TRow, float> set) =>
        Number(name, set, static s => float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture));

    public MasterColumns<TRow> Decimal(string name, Action<TRow, decimal> set) =>
        Number(name, set, static s => decimal.Parse(s, NumberStyles.Number, CultureInfo.CurrentCulture));

    public MasterColumns<TRow> Flag(string name, Action<TRow, bool> set) =>
        Number(name, set, static s => s != "0");

    private MasterColumns<TRow> Number<TValue>(string name, Action<TRow, TValue> set, Func<string, TValue> parse)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(name, (row, text, log) =>
        {
            if (text.Length == 0) text = "0";
            TValue value;
            try
            {
                value = parse(text);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                // The rest of the row still loads.
                log?.Warning($"can't convert: {name}={text}");
                return;
            }
            set((TRow)row, value);
        });
    }

    private MasterColumns<TRow> Add(string name, Action<MasterBase, string, Log?> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // With two setters for one name the first one counts, as a member hides its base's.
        setters.TryAdd(name, set);
        return this;
    }
}
