using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Base of every master-table row. A row's columns are its instance properties (public or not)
/// named exactly like the header cells; a cell is converted by the property's type.
/// </summary>
public abstract class MasterBase
{
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // One lookup table per row type: a table has many rows of one type and every row maps the
    // same column names, so reflection runs once per column rather than once per cell.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<object, string, Log?>>> s_setters = new();

    // The log of the load in progress; a row keeps none once it is loaded.
    private Log? _log;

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
        var setters = s_setters.GetOrAdd(GetType(), BuildSetters);
        if (!setters.TryGetValue(key, out var set)) return;
        set(this, value ?? "", _log);
    }

    private static Dictionary<string, Action<object, string, Log?>> BuildSetters(Type type)
    {
        var setters = new Dictionary<string, Action<object, string, Log?>>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(MemberFlags | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || setters.ContainsKey(p.Name)) continue;
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter is null) continue;
                var convert = Converter(p.PropertyType);
                if (convert is null) continue;
                var name = p.Name;
                setters[name] = (row, text, log) =>
                {
                    if (TryConvert(convert, p.PropertyType, text, name, log, out var v)) setter.Invoke(row, [v]);
                };
            }
            foreach (var f in t.GetFields(MemberFlags | BindingFlags.DeclaredOnly))
            {
                // Compiler-made backing fields carry names no header can hold; read-only fields are not columns.
                if (f.IsInitOnly || f.IsLiteral || setters.ContainsKey(f.Name)) continue;
                var convert = Converter(f.FieldType);
                if (convert is null) continue;
                var name = f.Name;
                setters[name] = (row, text, log) =>
                {
                    if (TryConvert(convert, f.FieldType, text, name, log, out var v)) f.SetValue(row, v);
                };
            }
        }
        return setters;
    }

    private static bool TryConvert(Func<string, object> convert, Type type, string text, string name, Log? log, out object value)
    {
        // An empty number or flag cell means zero; only strings keep the empty text.
        if (text.Length == 0 && type != typeof(string)) text = "0";
        try
        {
            value = convert(text);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            // A cell that is not a number leaves the member at its default; the rest of the row still loads.
            log?.Warning($"can't convert: {name}={text}");
            value = null!;
            return false;
        }
    }

    private static Func<string, object>? Converter(Type type)
    {
        if (type == typeof(int)) return static s => int.Parse(s, NumberStyles.Integer, CultureInfo.CurrentCulture);
        if (type == typeof(string)) return static s => s;
        if (type == typeof(double)) return static s => double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        if (type == typeof(float)) return static s => float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        if (type == typeof(decimal)) return static s => decimal.Parse(s, NumberStyles.Number, CultureInfo.CurrentCulture);
        if (type == typeof(bool)) return static s => s != "0";
        return null;
    }
}
