using System.Text;
using System.Text.RegularExpressions;

namespace Poporun.Game.Tests;

// Checks the shipped string table as data. It reads the file with a small reader of its own
// that follows the master-table rules (CR dropped, records continued while their quote count
// is odd, cells re-joined the same way, a quoted cell unwrapped with "" -> "), so a broken
// record is caught here even before the game's loader exists, and the loader's own tests
// cannot hide a fault in the data.
public partial class StringTableTests
{
    private static readonly string[] Languages = ["ja", "en", "tc", "sc", "ko"];

    private static readonly Lazy<string> RawText = new(() =>
        File.ReadAllText(FindTableFile(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true)));

    private static readonly Lazy<Table> Parsed = new(() => Table.Parse(RawText.Value));

    // Keys the game's code looks up, with the number of arguments each call passes.
    // A text may leave an argument out, but it must not ask for one that is never passed,
    // or the player sees a raw marker.
    public static TheoryData<string, int> KeysLookedUpByCode => new()
    {
        { "BUTTON_OK", 0 }, { "BUTTON_CANCEL", 0 }, { "BUTTON_CLOSE", 0 },
        { "BUTTON_CHEER", 0 }, { "BUTTON_DECLINE", 0 }, { "BUTTON_BGM", 1 },
        { "LANG_NAME", 0 }, { "DEFAULT_NAME", 0 }, { "DIALOG_QUT_APP", 0 }, { "DIALOG_RESET", 1 },
        { "DIALOG_WATER_TITLE", 0 }, { "DIALOG_WATER_BODY", 0 },
        { "DIALOG_POOL_TITLE", 0 }, { "DIALOG_POOL_BODY", 1 }, { "DIALOG_DIE", 2 },
        { "DIALOG_REVIEW_TITLE", 0 }, { "DIALOG_REVIEW_BODY", 0 },
        { "TUTO_INIT_TITLE", 1 }, { "TUTO_INIT_BODY", 1 }, { "TUTO_FEED_TITLE", 1 }, { "TUTO_FEED_BODY", 1 },
        { "NOTIFICATION_FEED_1", 1 }, { "NOTIFICATION_FEED_2", 1 }, { "NOTIFICATION_FEED_3", 1 },
        { "NOTIFICATION_FEED_4", 1 }, { "NOTIFICATION_WATER_1", 1 }, { "NOTIFICATION_WATER_2", 1 },
        { "NOTIFICATION_REMEMBER", 1 }, { "SHARE_GROW", 1 },
        { "DIALOG_GROW_TITLE", 1 }, { "DIALOG_GROW_BODY", 1 }, { "UI_DAY", 1 },
        { "DIALOG_DATA_UP_BODY", 0 },
        { "DIALOG_TRASFER_CODE_GET_SUCCESS_TITLE", 0 }, { "DIALOG_TRASFER_CODE_GET_SUCCESS_BODY", 1 },
        { "DIALOG_DATA_INPUT_SUCCESS", 0 }, { "DIALOG_DATA_INPUT_ERROR", 0 }, { "DIALOG_ERROR", 0 },
        { SaveFailureNotice.TITLE_KEY, 0 }, { SaveFailureNotice.BODY_KEY, 0 },
        { "MENU_PET_WINDOW", 0 }, { "UI_PET_SIZE", 1 }, { "MENU_BGM_VOLUME", 1 }, { "MENU_SE_VOLUME", 1 }, { "MENU_ZOOM_IN", 0 }, { "MENU_ZOOM_OUT", 0 },
        { "BUTTON_DIARY", 0 }, { "MENU_DIARY", 0 }, { "DIARY_TITLE", 1 },
        { "DIARY_TAB_GROWTH", 0 }, { "DIARY_TAB_CARE", 0 }, { "DIARY_TAB_ALBUM", 0 }, { "DIARY_TAB_MILESTONES", 0 }, { "DIARY_TAB_PAST", 0 },
        { "DIARY_LOADING", 0 }, { "DIARY_EMPTY", 0 }, { "DIARY_DATE", 3 }, { "DIARY_MONTH", 2 }, { "DIARY_WEEKDAYS", 0 },
        { "DIARY_GROWTH_NOW", 2 }, { "DIARY_GROWTH_SINCE", 1 }, { "DIARY_MARK_POOL", 0 }, { "DIARY_MARK_FORGIVEN", 0 },
        { "DIARY_CARE_FED", 0 }, { "DIARY_CARE_WATER", 0 }, { "DIARY_CARE_HUNGRY", 0 }, { "DIARY_CARE_LOW", 0 },
        { "DIARY_ALBUM_EMPTY", 0 }, { "DIARY_ALBUM_DELETE", 0 }, { "DIARY_ALBUM_DELETE_ASK", 0 }, { "DIARY_PAGE", 2 },
        { "DIARY_MILESTONE_DAY", 1 }, { "DIARY_MILESTONE_POOL", 0 }, { "DIARY_MILESTONE_RUN", 0 }, { "DIARY_MILESTONE_RUN_DAYS", 1 }, { "DIARY_MILESTONE_RUN_ONE_DAY", 1 },
        { "DIARY_NOT_YET", 0 }, { "DIARY_PAST_EMPTY", 0 }, { "DIARY_PAST_LINE", 3 }, { "DIARY_PAST_LINE_ONE_DAY", 3 }, { "DIARY_EXPORT_CSV", 0 }, { "DIARY_EXPORT_PNG", 0 },
        { "SHARE_FILE_TITLE", 0 }, { "SHARE_FILE_SAVED_TO", 1 },
    };

    // Texts the player's data reaches: the number is the argument that carries it.
    public static TheoryData<string, int> KeysThatMustShowTheirArgument => new()
    {
        { "BUTTON_BGM", 1 }, { "UI_DAY", 1 }, { "DIALOG_DIE", 1 }, { "DIALOG_DIE", 2 },
        { "DIALOG_GROW_BODY", 1 }, { "DIALOG_TRASFER_CODE_GET_SUCCESS_BODY", 1 },
        { "NOTIFICATION_FEED_1", 1 }, { "NOTIFICATION_FEED_4", 1 }, { "NOTIFICATION_WATER_1", 1 },
        { "NOTIFICATION_WATER_2", 1 }, { "NOTIFICATION_REMEMBER", 1 }, { "SHARE_GROW", 1 },
        { "UI_PET_SIZE", 1 }, { "MENU_BGM_VOLUME", 1 }, { "MENU_SE_VOLUME", 1 },
        { "DIARY_TITLE", 1 }, { "DIARY_DATE", 1 }, { "DIARY_DATE", 2 }, { "DIARY_DATE", 3 }, { "DIARY_MONTH", 1 }, { "DIARY_MONTH", 2 },
        { "DIARY_GROWTH_NOW", 1 }, { "DIARY_GROWTH_NOW", 2 }, { "DIARY_PAST_LINE", 1 }, { "DIARY_PAST_LINE", 2 }, { "DIARY_PAST_LINE", 3 },
        { "DIARY_PAST_LINE_ONE_DAY", 1 }, { "DIARY_PAST_LINE_ONE_DAY", 2 }, { "DIARY_PAST_LINE_ONE_DAY", 3 },
        { "DIARY_MILESTONE_DAY", 1 }, { "DIARY_MILESTONE_RUN_DAYS", 1 }, { "DIARY_MILESTONE_RUN_ONE_DAY", 1 }, { "SHARE_FILE_SAVED_TO", 1 },
    };

    public static TheoryData<string> LanguageColumns => new(Languages);

    [Fact]
    public void File_is_utf8_without_bom_and_with_lf_line_ends()
    {
        var bytes = File.ReadAllBytes(FindTableFile());
        Assert.False(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]), "byte order mark at the start");
        Assert.DoesNotContain((byte)'\r', bytes);
        _ = RawText.Value; // throws on invalid UTF-8
    }

    [Fact]
    public void Header_names_the_key_and_the_five_language_columns()
    {
        Assert.Equal(["key", .. Languages], Parsed.Value.Header);
    }

    [Fact]
    public void Every_line_is_a_record_with_the_header_cell_count()
    {
        var table = Parsed.Value;
        Assert.NotEmpty(table.Records);
        // A line without a comma would be skipped silently by the loader; a wrong cell count is
        // skipped with only a warning. Neither may happen in the shipped file.
        Assert.Empty(table.LinesWithoutComma);
        // A quote that is never closed swallows the rest of the file into one record.
        Assert.All(table.Records, r => Assert.True(r.Source.Count(c => c == '"') % 2 == 0, $"unclosed quote in \"{Shorten(r.Source)}\""));
        Assert.All(table.Records, r => Assert.True(
            r.Cells.Count == table.Header.Count,
            $"record starting \"{Shorten(r.Source)}\" has {r.Cells.Count} cells, header has {table.Header.Count}"));
    }

    [Fact]
    public void Keys_are_unique_upper_snake_names()
    {
        var keys = Parsed.Value.Rows.Select(r => r["key"]).ToList();
        Assert.All(keys, k => Assert.Matches(UpperSnake(), k));
        var duplicates = keys.GroupBy(k => k, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
    }

    [Theory]
    [MemberData(nameof(LanguageColumns))]
    public void Every_key_has_a_text_in_the_language(string language)
    {
        // The lookup has no fallback to another language: an empty cell is an empty label.
        var empty = Parsed.Value.Rows.Where(r => string.IsNullOrWhiteSpace(r[language])).Select(r => r["key"]);
        Assert.Empty(empty);
    }

    [Theory]
    [MemberData(nameof(LanguageColumns))]
    public void Texts_hold_no_stray_whitespace_or_raw_line_breaks(string language)
    {
        // Line breaks are written as backslash-n; a cell's text is taken untrimmed.
        var bad = Parsed.Value.Rows
            .Where(r => r[language] != r[language].Trim() || r[language].Contains('\n') || r[language].Contains('\t'))
            .Select(r => r["key"]);
        Assert.Empty(bad);
    }

    [Fact]
    public void Placeholders_are_the_same_in_all_languages()
    {
        foreach (var row in Parsed.Value.Rows)
        {
            var expected = Placeholders(row["ja"]);
            foreach (var language in Languages)
            {
                Assert.True(
                    expected.SetEquals(Placeholders(row[language])),
                    $"{row["key"]}: {language} has [{string.Join(",", Placeholders(row[language]))}], ja has [{string.Join(",", expected)}]");
            }
        }
    }

    [Fact]
    public void Markers_are_well_formed()
    {
        // "[p01]" or "[P1]" would never be replaced; a lone backslash would show as is.
        foreach (var row in Parsed.Value.Rows)
        {
            foreach (var language in Languages)
            {
                var text = row[language];
                var withoutMarkers = Marker().Replace(text, "");
                Assert.False(withoutMarkers.Contains("[p", StringComparison.OrdinalIgnoreCase), $"{row["key"]}/{language}: malformed marker in \"{text}\"");
                Assert.False(withoutMarkers.Replace("\\n", "", StringComparison.Ordinal).Contains('\\'), $"{row["key"]}/{language}: stray backslash in \"{text}\"");
            }
        }
    }

    [Theory]
    [MemberData(nameof(KeysLookedUpByCode))]
    public void Looked_up_keys_exist_and_ask_for_no_more_arguments_than_are_passed(string key, int argumentCount)
    {
        var row = Assert.Single(Parsed.Value.Rows, r => r["key"] == key);
        foreach (var language in Languages)
        {
            var numbers = Placeholders(row[language]).Select(p => int.Parse(p.AsSpan(2, p.Length - 3), System.Globalization.CultureInfo.InvariantCulture));
            Assert.All(numbers, n => Assert.InRange(n, 1, argumentCount));
        }
    }

    [Theory]
    [MemberData(nameof(KeysThatMustShowTheirArgument))]
    public void Texts_show_the_argument_that_carries_the_players_data(string key, int argument)
    {
        var row = Assert.Single(Parsed.Value.Rows, r => r["key"] == key);
        Assert.All(Languages, language => Assert.Contains($"[p{argument}]", row[language], StringComparison.Ordinal));
    }

    [Fact]
    public void House_ad_titles_fit_the_native_panel_uncut()
    {
        // The native ad panel cuts titles longer than 12 UTF-16 code units and adds an ellipsis.
        var titles = Parsed.Value.Rows.Where(r => r["key"].StartsWith("HOUSEAD_", StringComparison.Ordinal) && r["key"].EndsWith("_TITLE", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(titles);
        foreach (var row in titles)
        {
            Assert.All(Languages, language => Assert.True(row[language].Length <= 12, $"{row["key"]}/{language}: \"{row[language]}\" is {row[language].Length} long"));
        }
    }

    private static HashSet<string> Placeholders(string text) =>
        Marker().Matches(text).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40];

    private static string FindTableFile()
    {
        // The game project copies its resources next to the test assembly.
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "Master", "StringMaster.csv");
        Assert.True(File.Exists(path), $"string table not found at {path}");
        return path;
    }

    [GeneratedRegex(@"\[p[1-9][0-9]*\]")]
    private static partial Regex Marker();

    [GeneratedRegex("^[A-Z][A-Z0-9]*(_[A-Z0-9]+)*$")]
    private static partial Regex UpperSnake();

    private sealed record Record(string Source, List<string> Cells);

    private sealed class Table
    {
        public List<string> Header { get; private init; } = [];

        public List<Record> Records { get; } = [];

        public List<string> LinesWithoutComma { get; } = [];

        public IEnumerable<Dictionary<string, string>> Rows => Records
            .Where(r => r.Cells.Count == Header.Count)
            .Select(r => Header.Zip(r.Cells).ToDictionary(p => p.First, p => p.Second, StringComparer.Ordinal));

        public static Table Parse(string text)
        {
            var lines = (text.Trim().Replace("\r", "", StringComparison.Ordinal) + "\n").Split('\n').ToList();
            var table = new Table { Header = [.. lines[0].Split(',')] };
            lines.RemoveAt(0);

            JoinWhileQuoteCountIsOdd(lines, "\n");

            // The appended LF always leaves one empty last line; every other line must be a record.
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var cells = line.Split(',').ToList();
                if (cells.Count == 1)
                {
                    if (!(i == lines.Count - 1 && line.Length == 0))
                    {
                        table.LinesWithoutComma.Add(line);
                    }

                    continue;
                }

                JoinWhileQuoteCountIsOdd(cells, ",");
                table.Records.Add(new Record(line, [.. cells.Select(Unquote)]));
            }

            return table;
        }

        private static void JoinWhileQuoteCountIsOdd(List<string> parts, string separator)
        {
            var i = 0;
            while (i < parts.Count)
            {
                if (parts[i].Count(c => c == '"') % 2 == 1 && i + 1 < parts.Count)
                {
                    parts[i] = parts[i] + separator + parts[i + 1];
                    parts.RemoveAt(i + 1);
                }
                else
                {
                    i++;
                }
            }
        }

        private static string Unquote(string cell) =>
            cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"'
                ? cell[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal)
                : cell;
    }
}
