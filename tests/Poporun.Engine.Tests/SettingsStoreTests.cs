/*
 * Checks the settings store's contract: typed values under case-sensitive keys, tracking of
 * unsaved changes, timed saving through Tick, and recovery from damaged files. Theories fed by
 * Stores run the same steps against the memory and the file store; the other tests use the file
 * store alone, because they look at the disk or the log. The usual path is to set values, save,
 * then open a second store on the same folder, so that the assertions see what reached the disk
 * and not what the first store still holds. Each test has its own folder and its own log, shared
 * by the stores it opens.
 */
using System.Text;

namespace Poporun.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case, each theory
    /// row included, a folder of its own. Nothing creates it here: the file store does so when it
    /// saves, and a test that plants files before any save must create it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poporun-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        // The folder is missing after a run on the memory store, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call loads afresh from the disk, which is how the tests imitate a restart.
    /// </summary>
    private JsonFileSettingsStore OpenStore() => new(_folder, new Log(_log));

    private string MainFile => Path.Combine(_folder, "settings.json");
    private string BackupFile => MainFile + ".bak";

    public static TheoryData<string> Stores => ["memory", "file"];

    private SettingsStoreBase Make(string kind) => kind == "memory" ? new MemorySettingsStore() : OpenStore();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Ints_and_strings_live_under_case_sensitive_keys_and_a_read_of_the_other_kind_gives_the_default(string kind)
    {
        var store = Make(kind);

        store.SetInt("Coins", 5);
        store.SetString("coins", "five");

        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Equal("five", store.GetString("coins"));
        // A key that exists with the other kind of value acts like a missing one: the caller's
        // default comes back, with no conversion and no exception.
        Assert.Equal("fallback", store.GetString("Coins", "fallback"));
        Assert.Equal(-1, store.GetInt("coins", -1));
        Assert.Equal(0, store.GetInt("COINS"));
        Assert.Equal("", store.GetString("COINS"));
        Assert.False(store.HasKey("COINS"));
        Assert.True(store.HasKey("Coins") && store.HasKey("coins"));

        // A key holds one value whatever its kind, so writing the string must drop the int 5; the
        // next read gives 0.
        store.SetString("Coins", "now a string");
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal("now a string", store.GetString("Coins"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Only_a_real_change_makes_the_store_dirty_and_saving_cleans_it(string kind)
    {
        var store = Make(kind);
        Assert.False(store.IsDirty);

        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        // Writing the 1 already held changes nothing, so the dirty mark asserted below comes from
        // "b" alone. An absent key reads as "" but is not equal to a stored "", which makes the
        // first write of "" a change and the second one none.
        store.SetInt("a", 1);
        store.SetString("b", "");
        Assert.True(store.IsDirty);
        store.Save();
        store.SetString("b", "");
        Assert.False(store.IsDirty);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_number_kept_as_its_decimal_text_reads_saves_and_reopens_as_that_string(string kind)
    {
        var store = Make(kind);

        // The lowest long is the edge case for turning a number into text: its positive
        // counterpart does not fit in a long, so code that negates first would go wrong here.
        store.SetDecimalString("moment", -9_223_372_036_854_775_808);
        Assert.Equal("-9223372036854775808", store.GetString("moment"));
        Assert.Equal(-1, store.GetInt("moment", -1));
        store.Save();

        // Set again: the same number changes nothing, another one is read at once.
        store.SetDecimalString("moment", -9_223_372_036_854_775_808);
        Assert.False(store.IsDirty);
        // This number lies above 2^53, where a double can no longer hold every integer; a detour
        // through floating point would lose the final 1.
        store.SetDecimalString("moment", 638_000_000_000_000_001);
        Assert.True(store.IsDirty);
        Assert.Equal("638000000000000001", store.GetString("moment"));
        Assert.Equal("638000000000000001", store.Snapshot()["moment"]);

        // Either kind of write replaces the other.
        store.SetString("text", "a");
        store.SetDecimalString("text", 7);
        Assert.Equal("7", store.GetString("text"));
        store.SetString("moment", "plain");
        Assert.Equal("plain", store.GetString("moment"));
        store.SetDecimalString("moment", 42);
        store.Save();

        if (kind == "file")
        {
            var reopened = OpenStore();
            Assert.Equal("42", reopened.GetString("moment"));
            Assert.Equal("7", reopened.GetString("text"));
            // The quotes matter: the number must be a JSON string in the file, or it would not
            // load as the string that GetString returns.
            Assert.Contains("\"moment\": \"42\"", File.ReadAllText(MainFile), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Every_value_comes_back_from_the_file_exactly()
    {
        var values = new Dictionary<string, object>
        {
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["zero"] = 0,
            ["empty"] = "",
            ["name"] = "ポポルン",
            ["emoji"] = "🐟👨‍👩‍👧 é",
            ["tricky"] = "quote \" backslash \\ newline \n tab \t nul \0 </script>",
            ["Key"] = "upper",
            ["key"] = "lower",
            ["名前"] = "日本語のキー",
            ["123"] = "1234567890",
        };
        var store = OpenStore();
        foreach (var (k, v) in values)
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, (string)v);
        }

        store.Save();
        var reopened = OpenStore();

        // Both sides are sorted by ordinal key because the order of a dictionary's entries is no
        // part of the contract, while the pairs are compared one by one. Ordinal order also keeps
        // "Key" and "key" apart.
        Assert.Equal(values.OrderBy(kv => kv.Key, StringComparer.Ordinal), reopened.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.Equal("1234567890", reopened.GetString("123"));
        // A string made only of digits must stay a string through the file, so the int read gives
        // its default.
        Assert.Equal(0, reopened.GetInt("123"));
        Assert.False(reopened.IsDirty);
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_save_leaves_the_file_and_its_last_good_copy_and_no_temporary_file()
    {
        var store = OpenStore();
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();

        // The copy holds the newest save (a = 2), not the one before it, so falling back to it
        // loses nothing that was saved.
        Assert.Equal(File.ReadAllBytes(MainFile), File.ReadAllBytes(BackupFile));
        Assert.Equal(["settings.json", "settings.json.bak"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, OpenStore().GetInt("a"));
    }

    [Fact]
    public void Strings_with_broken_surrogates_are_still_saved()
    {
        var store = OpenStore();
        // U+D800 is the first half of a surrogate pair with no second half, which UTF-8 cannot
        // encode. One such string must not block the saving of other keys; only the prefix "pet"
        // is checked, which leaves open what becomes of the broken half.
        store.SetString("name", "pet\uD800");
        store.SetInt("coins", 7);

        store.Save();

        Assert.False(store.IsDirty);
        var reopened = OpenStore();
        Assert.Equal(7, reopened.GetInt("coins"));
        Assert.StartsWith("pet", reopened.GetString("name"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an empty file, a truncated object, valid JSON whose root is not an object, and text
    /// that is no JSON at all.
    /// </summary>
    public static TheoryData<string> Corruptions =>
    [
        "",
        "{\"a\": 1",
        "[1, 2, 3]",
        "null",
        "\"text\"",
        "\u00ff\u00fe garbage",
    ];

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_file_is_set_aside_and_the_last_good_copy_is_used(string corrupt)
    {
        var store = OpenStore();
        store.SetInt("day", 12);
        store.SetString("name", "popo");
        store.Save();
        // Latin-1 writes each character as one byte, so the last case puts the raw bytes FF FE at
        // the start of the file; UTF-8 would have turned them into valid two-byte sequences.
        File.WriteAllText(MainFile, corrupt, Encoding.Latin1);

        var recovered = OpenStore();

        Assert.Equal(12, recovered.GetInt("day"));
        Assert.Equal("popo", recovered.GetString("name"));
        Assert.Equal(Encoding.Latin1.GetBytes(corrupt), File.ReadAllBytes(MainFile + ".bad"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("settings.json.bad", StringComparison.Ordinal));

        // No value was set since the load, yet this save must write the main file again.
        recovered.Save();
        Assert.Equal(12, OpenStore().GetInt("day"));
        // The value read above could have come from the backup copy, so the main file's return
        // needs its own check.
        Assert.True(File.Exists(MainFile));
    }

    [Fact]
    public void Without_a_readable_copy_the_store_starts_empty_and_every_bad_file_is_kept()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(MainFile, "first bad");
        File.WriteAllText(BackupFile, "bad copy");
        var first = OpenStore();
        Assert.Empty(first.Snapshot());

        // The name ending in ".bad" is already taken by the first start, so this file must go to
        // ".bad2" and not overwrite it.
        File.WriteAllText(MainFile, "second bad");
        var second = OpenStore();

        Assert.Empty(second.Snapshot());
        Assert.Equal("first bad", File.ReadAllText(MainFile + ".bad"));
        Assert.Equal("second bad", File.ReadAllText(MainFile + ".bad2"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("last good copy", StringComparison.Ordinal));
    }

    [Fact]
    public void Members_that_are_neither_ints_nor_strings_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(MainFile, """{"ok": 3, "float": 1.5, "big": 4294967296, "flag": true, "nested": {"a": 1}, "list": [1], "nothing": null, "text": "t"}""");

        var store = OpenStore();

        Assert.Equal(new Dictionary<string, object> { ["ok"] = 3, ["text"] = "t" }, store.Snapshot());
        // One warning for each skipped member: float, big, flag, nested, list and nothing. The
        // value of "big" is 2^32, a whole number but beyond the int range.
        Assert.Equal(6, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The wait runs from the first Tick that sees the change, not from the Set call, and ends at 4
    /// seconds inclusive: from 10, a tick at 13.99 is too early and one at 14.5 saves. A single
    /// tick at 100 only starts the wait, however large its time.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 0, 3.9 }, false)]
    [InlineData(new double[] { 0, 4 }, true)]
    [InlineData(new double[] { 10, 12, 13.99 }, false)]
    [InlineData(new double[] { 10, 12, 14.5 }, true)]
    [InlineData(new double[] { 100 }, false)]
    public void Tick_saves_a_change_once_it_has_waited_the_autosave_time(double[] ticks, bool saved)
    {
        var store = OpenStore();
        store.SetInt("a", 1);

        foreach (var t in ticks) store.Tick(t);

        Assert.Equal(saved, File.Exists(MainFile));
        Assert.Equal(!saved, store.IsDirty);
    }

    [Fact]
    public void After_a_save_the_autosave_wait_starts_again_with_the_next_change()
    {
        var store = OpenStore();
        store.SetInt("a", 1);
        store.Tick(0);
        store.Tick(5);
        Assert.False(store.IsDirty);

        // This tick finds nothing to save and must not start a wait. Counted from 20, the tick at
        // 24 would already save; counted from 21, the first tick after the change, only the one at
        // 25 does.
        store.Tick(20);
        store.SetInt("a", 2);
        store.Tick(21);
        store.Tick(24);
        Assert.True(store.IsDirty);
        store.Tick(25);

        Assert.False(store.IsDirty);
        Assert.Equal(2, OpenStore().GetInt("a"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_changes_pending_for_the_next_try()
    {
        var store = OpenStore();
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        // A folder under the temporary file's name makes the save fail on any platform, without
        // touching permissions.
        var blocker = Directory.CreateDirectory(MainFile + ".tmp");

        store.Save();
        Assert.True(store.IsDirty);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("settings: save failed", StringComparison.Ordinal));
        // The failed save must leave the earlier file intact, so a new store still reads 1 while
        // the first one holds the unsaved 2.
        Assert.Equal(1, OpenStore().GetInt("a"));

        blocker.Delete();
        // No new Set call is needed: the change stayed pending, and an explicit save tries again
        // at once.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(2, OpenStore().GetInt("a"));
    }
}
