/*
 * Tests how a master table turns a CSV resource into typed rows, and what it logs when a record or
 * cell cannot be used. SampleRow lists its columns with a setter for each, and SampleTable binds
 * that row type to the table base. Most tests go through Load, which writes the CSV text, starts
 * the headless host if none is running, and loads a new table from it. They then compare the rows
 * through Cells and the messages through Log. The last tests feed in noise and ten-megabyte files
 * to check that loading still finishes with a bounded log.
 */
using System.Globalization;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Text;

/// <summary>
/// Has one member for each kind of column the loader converts. The number members start at -1 and
/// the flag at true, so a cell that was read as zero or false can be told from one that was never
/// assigned.
/// </summary>
public sealed class SampleRow : MasterBase
{
    public string? a { get; set; }
    public string? b { get; set; }
    public string? c { get; set; }
    public string? key { get; set; }
    public int num { get; set; } = -1;
    public bool flag { get; set; } = true;
    public double ratio { get; set; } = -1;
    public float speed { get; set; } = -1;
    public decimal price { get; set; } = -1;
    /// <summary>
    /// Private, yet still filled from a column because its setter is listed below. The public
    /// Hidden property lets a test read it.
    /// </summary>
    private string? hidden { get; set; }
    public string? Hidden => hidden;

    /// <summary>
    /// Shared by all rows. The name given here is the exact header text to match, and the lambda
    /// writes the converted cell into the row passed to it.
    /// </summary>
    private static readonly MasterColumns<SampleRow> s_columns = new MasterColumns<SampleRow>()
        .Text(nameof(a), static (r, v) => r.a = v)
        .Text(nameof(b), static (r, v) => r.b = v)
        .Text(nameof(c), static (r, v) => r.c = v)
        .Text(nameof(key), static (r, v) => r.key = v)
        .Int(nameof(num), static (r, v) => r.num = v)
        .Flag(nameof(flag), static (r, v) => r.flag = v)
        .Double(nameof(ratio), static (r, v) => r.ratio = v)
        .Float(nameof(speed), static (r, v) => r.speed = v)
        .Decimal(nameof(price), static (r, v) => r.price = v)
        .Text(nameof(hidden), static (r, v) => r.hidden = v);

    protected override MasterColumns Columns => s_columns;
}

public sealed class SampleTable : MasterTableBase<SampleRow>
{
}

public sealed class MasterTableTests : IDisposable
{
    /// <summary>
    /// Has no extension: the table is loaded by this path, while the file is written with ".csv"
    /// added.
    /// </summary>
    private const string TablePath = "Master/Sample";
    private readonly TextResources _resources = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Can be called twice in one test. The second call overwrites the file, and its new table must
    /// show the new text.
    /// </summary>
    private SampleTable Load(string csv)
    {
        _resources.WriteText(TablePath + ".csv", csv);
        return LoadWritten();
    }

    /// <summary>
    /// Keeps a host that is already running, so several loads in one test share one runtime and one
    /// log.
    /// </summary>
    private SampleTable LoadWritten()
    {
        _host ??= _resources.StartGame();
        var table = new SampleTable();
        table.Load(_host!.Runtime, TablePath);
        return table;
    }

    /// <summary>
    /// Shows a member that was never set as "&lt;null&gt;", which keeps a missing column apart from
    /// an empty cell.
    /// </summary>
    private static string[][] Cells(SampleTable t) => [.. t.All.Select(r => new[] { r.a ?? "<null>", r.b ?? "<null>", r.c ?? "<null>" })];

    /// <summary>
    /// Leaves out the host's own scene lines, so tests can compare the log exactly. It needs a
    /// started host.
    /// </summary>
    private IReadOnlyList<(LogLevel Level, string Line)> Log => _host!.LogLines.Entries.Where(e => !e.Line.StartsWith("scene:", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Each entry is a CSV text and the expected cells of a, b and c. Quotes count as wrapping when
    /// they enclose the whole cell, and a doubled quote inside them stands for one. A cell of four
    /// quotes is thus a wrapping pair around one doubled quote, and reads as a single quote.
    /// </summary>
    public static TheoryData<string, string[][]> Dialect => new()
    {
        // CR LF and LF read alike, CR inside a quoted cell included
        { "a,b,c\r\n1,2,3\r\n4,5,6\r\n", [["1", "2", "3"], ["4", "5", "6"]] },
        { "a,b,c\r\nk1,\"l1\r\nl2\",x\r\n", [["k1", "l1\nl2", "x"]] },
        // a quoted middle cell holding a comma
        { "a,b,c\nk1,\"a,b\",x", [["k1", "a,b", "x"]] },
        // a quoted cell over two lines keeps one LF, and the next record still loads
        { "a,b,c\nk1,\"line one\nline two\",x\nk2,y,z", [["k1", "line one\nline two", "x"], ["k2", "y", "z"]] },
        // three lines, a comma among them
        { "a,b,c\nk1,\"1\n2,\n3\",x", [["k1", "1\n2,\n3", "x"]] },
        // doubled quotes inside a quoted cell; a cell of just two quotes is empty
        { "a,b,c\nk1,\"say \"\"hi\"\"\",\"\"", [["k1", "say \"hi\"", ""]] },
        // quotes that do not wrap the cell stay, however they sit
        { "a,b,c\nk1,say \"hi\" now,\"x\"y", [["k1", "say \"hi\" now", "\"x\"y"]] },
        { "a,b,c\nx\"y\",\"\"\"\",z", [["x\"y\"", "\"", "z"]] },
        // lines without a comma are not records
        { "a,b,c\n\nlonely\n1,2,3\n\n\nword", [["1", "2", "3"]] },
        // cells are not trimmed; only the very end of the file is
        { "a,b,c\n 1, 2 ,3  \n4,5,6  \n  ", [[" 1", " 2 ", "3  "], ["4", "5", "6"]] },
        // columns can come in any order, and unknown columns are ignored
        { "c,zzz,a,b\n3,?,1,2", [["1", "2", "3"]] },
        // the header is taken literally: a quoted name is not the column a
        { "\"a\",b,c\n1,2,3", [["<null>", "2", "3"]] },
        // an empty file has no rows
        { "", [] },
        { "  \r\n \n", [] },
    };

    [Theory]
    [MemberData(nameof(Dialect))]
    public void Records_are_read_by_the_table_dialect(string csv, string[][] expected)
    {
        var table = Load(csv);
        Assert.Equal(expected, Cells(table));
        // Lines skipped for having no comma must not cause a warning either.
        Assert.DoesNotContain(Log, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The replacement also changes the line break inside the quoted cell, which must still come
    /// out as a plain LF. The count of 2 rules out a match between two empty results.
    /// </summary>
    [Fact]
    public void A_CR_LF_file_loads_exactly_like_the_LF_file()
    {
        const string lf = "a,b,c\nk1,\"multi\nline\",x\nk2,\"q\"\"\",y\n";
        var fromLf = Cells(Load(lf));
        var fromCrLf = Cells(Load(lf.Replace("\n", "\r\n", StringComparison.Ordinal)));
        Assert.Equal(fromLf, fromCrLf);
        Assert.Equal(2, fromLf.Length);
    }

    /// <summary>
    /// The header sets the width to 3. The first record has 2 cells and the second has 4, because
    /// the quoted comma does not split. Each gives one warning with the raw text, then one info
    /// line per cell with its quotes removed, and the record after them still loads.
    /// </summary>
    [Fact]
    public void A_record_of_the_wrong_width_is_logged_cell_by_cell_and_skipped()
    {
        var table = Load("a,b,c\n1,2\n3,\"4,x\",5,6\n7,8,9");
        Assert.Equal([["7", "8", "9"]], Cells(table));
        Assert.Equal(
        [
            (LogLevel.Warning, "can't load: 1,2"), (LogLevel.Info, "1"), (LogLevel.Info, "2"),
            (LogLevel.Warning, "can't load: 3,\"4,x\",5,6"), (LogLevel.Info, "3"), (LogLevel.Info, "4,x"), (LogLevel.Info, "5"), (LogLevel.Info, "6"),
        ], Log);
    }

    [Fact]
    public void A_line_without_a_comma_is_skipped_silently_even_under_a_one_column_header()
    {
        var table = Load("a\nx\ny");
        Assert.Empty(table.All);
        Assert.Empty(Log);
    }

    /// <summary>
    /// Matching is case-sensitive, so "Key" and "A" count as unknown columns and the members key
    /// and a stay null.
    /// </summary>
    [Fact]
    public void Columns_match_member_names_exactly()
    {
        var table = Load("Key,A,b,hidden\nK1,x,y,secret");
        var row = Assert.Single(table.All);
        Assert.Null(row.key);
        Assert.Null(row.a);
        Assert.Equal("y", row.b);
        // a non-public member is a column too
        Assert.Equal("secret", row.Hidden);
    }

    /// <summary>
    /// The raw text is compared, not parsed as a boolean. " 0" is true because cells are not
    /// trimmed, and even "false" is true.
    /// </summary>
    public static TheoryData<string, bool> Flags => new()
    {
        { "", false }, { "0", false }, { "false", true }, { "False", true }, { "1", true }, { " 0", true }, { "no", true },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_flag_is_false_only_for_zero_or_an_empty_cell(string cell, bool expected)
    {
        var table = Load($"a,flag\nk,{cell}");
        Assert.Equal(expected, Assert.Single(table.All).flag);
    }

    [Fact]
    public void Number_cells_convert_by_member_type_and_empty_ones_give_zero()
    {
        // Fixes the decimal point while loading, in case conversion follows the current culture,
        // and puts the old culture back so other tests are not affected.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        SampleTable table;
        try
        {
            table = Load("a,num,ratio,speed,price\nfull,42,2.5,0.25,19.99\nempty,,,,\nneg,-7,-1e3,3,0.1");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        var rows = table.All;
        Assert.Equal((42, 2.5, 0.25f, 19.99m), (rows[0].num, rows[0].ratio, rows[0].speed, rows[0].price));
        // Zero, not the initial -1, shows that empty cells are assigned and not passed over.
        Assert.Equal((0, 0.0, 0f, 0m), (rows[1].num, rows[1].ratio, rows[1].speed, rows[1].price));
        Assert.Equal((-7, -1000.0, 3f, 0.1m), (rows[2].num, rows[2].ratio, rows[2].speed, rows[2].price));
    }

    /// <summary>
    /// Unlike an empty cell, "twelve" leaves num at its initial -1. The column after it is still
    /// read, and the warning names the bad text.
    /// </summary>
    [Fact]
    public void A_number_cell_that_does_not_parse_leaves_the_member_and_the_row_still_loads()
    {
        var table = Load("a,num,b\nk,twelve,x");
        var row = Assert.Single(table.All);
        Assert.Equal((-1, "k", "x"), (row.num, row.a, row.b));
        Assert.Contains(Log, e => e.Level == LogLevel.Warning && e.Line.Contains("twelve", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses the same table object twice: 2 rows, not 4, show that the old ones were dropped.
    /// </summary>
    [Fact]
    public void Loading_again_replaces_the_rows()
    {
        _resources.WriteText(TablePath + ".csv", "a,b\n1,2\n3,4");
        var table = LoadWritten();
        table.Load(_host!.Runtime, TablePath);
        Assert.Equal(2, table.All.Count);
    }

    [Fact]
    public void A_missing_resource_gives_an_empty_table_and_a_log_line()
    {
        _host = _resources.StartGame();
        var table = new SampleTable();
        table.Load(_host!.Runtime, "Master/Nothing");
        Assert.Empty(table.All);
        Assert.Contains(Log, e => e.Level == LogLevel.Warning && e.Line.Contains("Master/Nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unclosed_quote_at_the_end_loads_the_records_before_it()
    {
        var table = Load("a,b,c\n1,2,3\n4,\"5,6\n7,8,9\n");
        Assert.Equal([["1", "2", "3"]], Cells(table));
        var warning = Assert.Single(Log, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("can't load: 4,\"5,6", warning.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void Binary_garbage_loads_what_it_can_logs_and_keeps_the_game_running()
    {
        var bytes = new List<byte>();
        bytes.AddRange("a,b,c\n1,2,3\n"u8.ToArray());
        // A fixed start value makes the noise the same on each run, so a failure can be repeated.
        // It must not be zero, since shifting and xoring zero gives zero forever.
        var state = 0x2545F491u;
        for (var i = 0; i < 256 * 1024; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            bytes.Add((byte)state);
        }
        _resources.WriteBytes(TablePath + ".csv", [.. bytes]);
        var table = LoadWritten();
        Assert.Equal(["1", "2", "3"], Cells(table)[0]);
        Assert.Contains(Log, e => e.Level == LogLevel.Warning);
        _host!.Step();
        Assert.DoesNotContain(Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The columns are case name, text placed after the first record, size to fill with good
    /// records, and whether a warning is expected. A size of 0 adds no good records.
    /// </summary>
    public static TheoryData<string, string, int, bool> HugeFiles => new()
    {
        // 10 MB of good records: every one loads
        { "good", "", 10 * 1024 * 1024, false },
        // a quote opened after the first record and never closed: the first record only
        { "open quote", "k0,\"open,x\n", 10 * 1024 * 1024, true },
        // one record of 10 MB with far too many cells
        { "one wide record", "", 0, true },
    };

    [Theory]
    [MemberData(nameof(HugeFiles))]
    public void A_ten_megabyte_file_loads_without_flooding_the_log(string name, string afterFirst, int bodyBytes, bool expectWarning)
    {
        var sb = new System.Text.StringBuilder("a,b,c\nfirst,1,2\n");
        sb.Append(afterFirst);
        // Counts the generated records. With the leading "first" record the table should hold n +
        // 1 rows, and the last key is k followed by n - 1.
        var n = 0;
        while (sb.Length < bodyBytes) sb.Append("k").Append(n++).Append(",value,more\n");
        // Adds about two million cells without a line break, all belonging to one record.
        if (name == "one wide record")
        {
            while (sb.Length < 10 * 1024 * 1024) sb.Append("cell,");
        }
        var table = Load(sb.ToString());
        Assert.Equal(["first", "1", "2"], Cells(table)[0]);
        if (!expectWarning)
        {
            Assert.Equal(n + 1, table.All.Count);
            Assert.Equal(["k" + (n - 1), "value", "more"], Cells(table)[^1]);
        }
        else
        {
            Assert.Single(table.All);
        }
        Assert.Equal(expectWarning, Log.Any(e => e.Level == LogLevel.Warning));
        // Limits both line length and line count. Without a cap, the broken record's text would
        // fill a line of ten megabytes, and the wide record would add a log line for each of its
        // cells.
        Assert.All(Log, e => Assert.True(e.Line.Length <= 1100, $"log line of {e.Line.Length} chars"));
        Assert.True(Log.Count <= 100, $"{Log.Count} log lines");
    }
}
