using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Text;

// The game's own table through the game's own loader: every language must resolve the keys
// that the dialogs and the language button need, and name itself differently.
public sealed class ShippedStringTableTests
{
    public static TheoryData<string> Languages => new(["ja", "en", "tc", "sc", "ko"]);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_shipped_table_loads_and_resolves_the_dialog_keys(string lang)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, lang);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        var strings = new GameContext(host.Runtime, new GameConfig()).StringMasterManager;
        Assert.DoesNotContain(host.LogLines.Entries, e => e.Level != LogLevel.Info);
        foreach (var key in new[] { "BUTTON_OK", "BUTTON_CANCEL", "BUTTON_CLOSE", "BUTTON_CHEER", "BUTTON_DECLINE", "LANG_NAME" })
        {
            Assert.False(string.IsNullOrWhiteSpace(strings.Get(key)), $"{key} in {lang}");
        }
        var die = strings.Get("DIALOG_DIE", "Pom", "Popo");
        Assert.Contains("Pom", die, StringComparison.Ordinal);
        Assert.DoesNotContain("[p", die, StringComparison.Ordinal);
        Assert.DoesNotContain("\\n", strings.Get("DIALOG_RESET", "Popo"), StringComparison.Ordinal);

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 5; i++)
        {
            names.Add(strings.Get("LANG_NAME"));
            strings.ChangeCurrentLangName();
        }
        Assert.Equal(5, names.Count);
        Assert.Equal(lang, strings.GetCurrentLangName());
    }

    [Fact]
    public void The_shipped_table_written_back_from_its_rows_is_the_file_again()
    {
        // Every header cell must reach its own member: a column the row type does not name, or
        // names wrong, comes back empty or in the wrong place.
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "Master", "StringMaster.csv");
        var text = File.ReadAllText(path);
        var log = new MemoryLogSink();
        var table = new StringMasterTable();
        table.LoadText(text, new Log(log));
        Assert.Empty(log.Lines);

        var written = new System.Text.StringBuilder("key,ja,en,tc,sc,ko\n");
        foreach (var row in table.All)
        {
            written.AppendJoin(',', new[] { row.key, row.ja, row.en, row.tc, row.sc, row.ko }.Select(Cell)).Append('\n');
        }

        Assert.Equal(text.Replace("\r", "", StringComparison.Ordinal).Trim(), written.ToString().Trim());
    }

    private static string Cell(string? value)
    {
        Assert.NotNull(value);
        return value.AsSpan().IndexOfAny(",\"\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
