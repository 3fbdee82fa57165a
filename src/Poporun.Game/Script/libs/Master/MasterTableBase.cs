using System.Text;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// A master table: a comma-separated text resource turned into typed rows, in file order.
/// The dialect is the one our table editors write: the first line names the columns, a cell
/// wrapped in double quotes may hold commas, line breaks and doubled quotes, CR is ignored,
/// and a line without a comma is not a record.
/// </summary>
public abstract class MasterTableBase<T> where T : MasterBase, new()
{
    // A broken file can put a whole megabyte into one record; the log gets enough of it to
    // find the place, not the whole of it.
    private const int MaxLoggedChars = 1000;
    private const int MaxLoggedCells = 64;

    private Log? _log;

    /// <summary>The rows, in file order; absent until the first <see cref="Load"/>.</summary>
    protected List<T>? masters;

    /// <summary>The rows in file order (empty before the first load).</summary>
    public IReadOnlyList<T> All => (IReadOnlyList<T>?)masters ?? [];

    /// <summary>Reads the text resource at <paramref name="filePath"/> ("Master/StringMaster") of <paramref name="runtime"/> and replaces the rows.</summary>
    public void Load(Runtime runtime, string filePath)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string? text;
        try
        {
            text = runtime.Resources.LoadText(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"master: {filePath}: {ex.Message}");
            text = null;
        }
        if (text is null)
        {
            runtime.Log.Warning($"master: no table at {filePath}");
            masters = [];
            return;
        }
        LoadText(text, runtime.Log);
    }

    /// <summary>Parses a table's whole text and replaces the rows.</summary>
    public void LoadText(string text, Log? log)
    {
        ArgumentNullException.ThrowIfNull(text);
        _log = log;
        var lines = text.Trim().Replace("\r", "", StringComparison.Ordinal) + "\n";
        var split = lines.Split('\n');
        var headerElements = split[0].Split(',');
        masters = [];

        // A record with an odd number of quotes has a line break inside a quoted cell: it goes
        // on with the next line, joined by one LF. Parity is kept as we go so that a long open
        // record costs one pass, not one pass per joined line.
        var record = new StringBuilder();
        var open = false;
        for (var i = 1; i < split.Length; i++)
        {
            var line = split[i];
            if (open) record.Append('\n').Append(line);
            else record.Clear().Append(line);
            if ((CountQuotes(line) & 1) == 1) open = !open;
            if (!open) ParseLine(record.ToString(), headerElements);
        }
        if (open)
        {
            // The file ended inside a quoted cell: the record has no end, so it is not loaded.
            _log?.Warning(Clip("can't load: " + record.ToString().TrimEnd('\n')));
        }
    }

    /// <summary>Turns one record into a row and appends it; a record of the wrong width is logged and skipped.</summary>
    public void ParseLine(string line, string[] headerElements)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(headerElements);
        masters ??= [];
        var pieces = line.Split(',');
        if (pieces.Length == 1) return;

        // Rejoin the pieces of a quoted cell that held commas.
        var cells = new List<string>(pieces.Length);
        var cell = new StringBuilder();
        var open = false;
        foreach (var piece in pieces)
        {
            if (open) cell.Append(',').Append(piece);
            else cell.Clear().Append(piece);
            if ((CountQuotes(piece) & 1) == 1) open = !open;
            if (!open) cells.Add(cell.ToString());
        }
        if (open) cells.Add(cell.ToString());

        for (var i = 0; i < cells.Count; i++) cells[i] = Unquote(cells[i]);

        if (cells.Count != headerElements.Length)
        {
            _log?.Warning(Clip($"can't load: {line}"));
            var shown = Math.Min(cells.Count, MaxLoggedCells);
            for (var i = 0; i < shown; i++) _log?.Info(Clip(cells[i]));
            if (cells.Count > shown) _log?.Info($"... {cells.Count - shown} more cells");
            return;
        }

        var map = new Dictionary<string, string>(headerElements.Length, StringComparer.Ordinal);
        for (var i = 0; i < headerElements.Length; i++)
        {
            // With two columns of one name the first one counts.
            map.TryAdd(headerElements[i], cells[i]);
        }
        var row = new T();
        row.Load(map, _log);
        masters.Add(row);
    }

    private static string Unquote(string cell)
    {
        // A lone quote both begins and ends the cell but wraps nothing; it stays as it is.
        if (cell.Length < 2 || cell[0] != '"' || cell[^1] != '"') return cell;
        return cell[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
    }

    private static int CountQuotes(string s)
    {
        var n = 0;
        foreach (var ch in s)
        {
            if (ch == '"') n++;
        }
        return n;
    }

    private static string Clip(string s) => s.Length <= MaxLoggedChars ? s : string.Concat(s.AsSpan(0, MaxLoggedChars), "…");
}
