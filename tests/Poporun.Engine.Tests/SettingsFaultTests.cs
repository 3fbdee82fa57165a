using System.Text;
using Poporun.Testing;

namespace Poporun.Engine.Tests;

/// <summary>
/// The settings file on disks that misbehave: bytes that are no UTF-8, both copies damaged, a
/// disk that is full or cannot be written. The store never loses what could still be recovered,
/// and while it cannot save it says so once, waits longer between tries, and saves the moment
/// it can.
/// </summary>
public sealed class SettingsFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poporun-settings-faults-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public SettingsFaultTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string MainFile => Path.Combine(_folder, JsonFileSettingsStore.FileName);
    private string BackupFile => MainFile + ".bak";

    private JsonFileSettingsStore Open(string? folder = null) => new(folder ?? _folder, new Log(_log));

    /// <summary>A settings file whose text is not Unicode: the bytes an editor saving in Latin-1 or Shift-JIS writes, or escapes of half a character.</summary>
    public static TheoryData<string, byte[]> NotUtf8 => new()
    {
        { "Latin-1 é", Encoding.Latin1.GetBytes("{\"day\": 3, \"name\": \"Pok\u00e9\"}") },
        { "Shift-JIS ポポ", [.. "{\"day\": 3, \"name\": \""u8, 0x83, 0x7C, 0x83, 0x7C, .. "\"}"u8] },
        { "a lone continuation byte in a key", [.. "{\"da"u8, 0x80, .. "y\": 3}"u8] },
        { "an overlong slash", [.. "{\"day\": 3, \"name\": \""u8, 0xC0, 0xAF, .. "\"}"u8] },
        // Plain ASCII bytes whose escapes name half a UTF-16 pair: no text can hold them.
        { "a lone surrogate escape in a value", "{\"day\": 3, \"name\": \"Pop\\udc80\"}"u8.ToArray() },
        { "a lone surrogate escape in a key", "{\"first\\ud800\": 3}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void A_file_that_is_not_utf8_is_set_aside_and_the_last_good_copy_is_loaded(string what, byte[] bytes)
    {
        var store = Open();
        store.SetInt("day", 12);
        store.SetString("name", "popo");
        store.Save();
        File.WriteAllBytes(MainFile, bytes);

        var recovered = Open();

        Assert.Equal(12, recovered.GetInt("day"));
        Assert.Equal("popo", recovered.GetString("name"));
        Assert.Equal(bytes, File.ReadAllBytes(MainFile + ".bad"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("settings.json could not be read", StringComparison.Ordinal) && e.Line.Contains("settings.json.bad", StringComparison.Ordinal));
        // The main file comes back at the next save, readable.
        recovered.Save();
        Assert.True(Open().GetInt("day") == 12, $"{what}: the repaired file does not read back");
    }

    /// <summary>
    /// settings.json (or its copy) as a link to a save kept in another folder, a synced one say:
    /// written as a full path, as "../synced/…", and as "../synced/…" from a data folder that is
    /// itself reached through a link, where a "synced" folder beside the link's path must not
    /// get the save.
    /// </summary>
    public static TheoryData<string> FollowedLinks => ["full path", "relative", "relative, in a linked data folder", "the copy"];

    [Theory]
    [MemberData(nameof(FollowedLinks))]
    public void A_save_through_a_link_replaces_the_file_it_links_to_and_keeps_the_link(string kind)
    {
        var name = kind == "the copy" ? JsonFileSettingsStore.FileName + ".bak" : JsonFileSettingsStore.FileName;
        var root = kind == "relative, in a linked data folder" ? Path.Combine(_folder, "real", "deep") : _folder;
        var synced = Directory.CreateDirectory(Path.Combine(root, "synced")).FullName;
        var target = Path.Combine(synced, name);
        File.WriteAllText(target, "{\"day\": 3}");
        var data = Directory.CreateDirectory(Path.Combine(root, "poporun")).FullName;
        var written = kind == "full path" || kind == "the copy" ? target : Path.Combine("..", "synced", name);
        File.CreateSymbolicLink(Path.Combine(data, name), written);
        if (kind == "relative, in a linked data folder")
        {
            // The player's data folder is a link to the real one; its own parent has a "synced" too.
            Directory.CreateDirectory(Path.Combine(_folder, "share", "synced"));
            data = Path.Combine(_folder, "share", "poporun");
            Directory.CreateSymbolicLink(data, Path.Combine(root, "poporun"));
        }

        var store = Open(data);
        store.SetInt("day", 12);
        store.Save();

        Assert.False(store.CannotSave, kind);
        Assert.Equal(written, new FileInfo(Path.Combine(data, name)).LinkTarget);
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(target)))
        {
            Assert.Equal(12, saved.RootElement.GetProperty("day").GetInt32());
        }
        Assert.Equal(12, Open(data).GetInt("day"));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*.tmp", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(_folder, "share", "synced", name)), "the save went beside the link's path");
    }

    [Theory]
    [InlineData("to a file that is not there", "gone/settings.json")]
    [InlineData("to itself", "settings.json")]
    public void A_link_to_no_file_is_set_aside_at_the_start_and_the_save_stands_in_its_place(string what, string target)
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        var link = Path.Combine(data, JsonFileSettingsStore.FileName);
        var linkedTo = target == "settings.json" ? link : Path.Combine(_folder, target);
        File.CreateSymbolicLink(link, linkedTo);

        var store = Open(data);
        store.SetInt("day", 12);
        store.Save();

        Assert.False(store.CannotSave, what);
        Assert.Equal(12, Open(data).GetInt("day"));
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal(linkedTo, new FileInfo(link + ".bad").LinkTarget);
        Assert.Empty(Directory.EnumerateFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_set_aside_the_last_good_copy_loaded_and_the_next_save_works()
    {
        var store = Open();
        store.SetInt("day", 12);
        store.Save();
        File.Delete(MainFile);
        Directory.CreateDirectory(MainFile);
        File.WriteAllText(Path.Combine(MainFile, "inside.txt"), "kept");

        var recovered = Open();

        Assert.Equal(12, recovered.GetInt("day"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("settings.json could not be read (it is a folder)", StringComparison.Ordinal) && e.Line.Contains("settings.json.bad", StringComparison.Ordinal));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(MainFile + ".bad", "inside.txt")));
        recovered.SetInt("day", 13);
        recovered.Save();
        Assert.False(recovered.CannotSave);
        Assert.Equal(13, Open().GetInt("day"));
    }

    [Fact]
    public void When_both_copies_are_unreadable_both_are_kept_aside_and_no_save_writes_over_them()
    {
        byte[] main = [.. "{\"name\": \"Pok"u8, 0xE9, .. "\"}"u8];
        byte[] backup = [.. "{\"day\": 40, \"name\": \"Mimi"u8];
        File.WriteAllBytes(MainFile, main);
        File.WriteAllBytes(BackupFile, backup);

        var store = Open();
        store.SetInt("day", 1);
        store.Save();

        Assert.Equal(main, File.ReadAllBytes(MainFile + ".bad"));
        Assert.Equal(backup, File.ReadAllBytes(BackupFile + ".bad"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("settings.json.bak.bad", StringComparison.Ordinal));
        Assert.Equal(1, Open().GetInt("day"));
        // A second damaged start keeps the first one's files too.
        File.WriteAllBytes(MainFile, main);
        File.WriteAllBytes(BackupFile, backup);
        Open();
        Assert.Equal(backup, File.ReadAllBytes(BackupFile + ".bad2"));
        Assert.Equal(main, File.ReadAllBytes(MainFile + ".bad2"));
    }

    /// <summary>Ticks a store twice a second from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="each"/> before each tick; returns the moments it wrote.</summary>
    private static List<double> TickAndRecordWrites(JsonFileSettingsStore store, double from, double to, Action<double> each)
    {
        var writes = new List<double>();
        for (var t = from; t <= to + 1e-9; t += 0.5)
        {
            each(t);
            var before = store.IsDirty;
            store.Tick(t);
            if (before && !store.IsDirty) writes.Add(t);
        }
        return writes;
    }

    [Fact]
    public void Changes_to_low_priority_keys_alone_are_written_once_a_minute_and_any_other_change_within_five_seconds()
    {
        var store = Open();
        store.SetLowPriorityKey("lastSaveDate");
        store.SetString("name", "popo");
        store.Save();
        long moment = 0;

        // Three minutes of play in which only the moment changes, twice a second.
        var writes = TickAndRecordWrites(store, 0, 180, _ => store.SetDecimalString("lastSaveDate", ++moment));

        Assert.Equal([60.0, 120.0, 180.0], writes);
        Assert.Equal(moment.ToString(System.Globalization.CultureInfo.InvariantCulture), Open().GetString("lastSaveDate"));

        // Another change goes to disk within five seconds, with the moment beside it.
        store.SetInt("hungryParam", 55);
        writes = TickAndRecordWrites(store, 180.5, 190, _ => store.SetDecimalString("lastSaveDate", ++moment));
        Assert.Single(writes);
        Assert.InRange(writes[0] - 180.5, 0, 5);
        Assert.Equal(55, Open().GetInt("hungryParam"));

        // The next minute counts from that write.
        writes = TickAndRecordWrites(store, 190.5, 260, _ => store.SetDecimalString("lastSaveDate", ++moment));
        Assert.All(writes.Zip(writes.Skip(1).Prepend(180.5 + 4)), p => Assert.True(p.First - p.Second >= 60 - 1e-9, $"written {p.First - p.Second} s after the last write"));

        // Going to the background or quitting writes the moment at once.
        store.SetDecimalString("lastSaveDate", ++moment);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(moment.ToString(System.Globalization.CultureInfo.InvariantCulture), Open().GetString("lastSaveDate"));
    }

    [Fact]
    public void A_key_that_is_not_marked_keeps_the_short_wait()
    {
        var store = Open();
        store.SetLowPriorityKey("lastSaveDate");
        store.Save();
        long moment = 0;

        var writes = TickAndRecordWrites(store, 0, 30, _ => store.SetDecimalString("otherMoment", ++moment));

        Assert.True(writes.Count >= 5, $"only {writes.Count} writes in 30 s");
        Assert.All(writes.Zip(writes.Skip(1)), p => Assert.InRange(p.Second - p.First, 4, 5));
    }

    [MountFact]
    public void On_a_full_disk_the_store_says_so_once_waits_longer_between_tries_and_saves_when_there_is_room()
    {
        using var disk = new ScratchMount(256 * 1024);
        var store = Open(disk.Path);
        store.SetString("name", "popo");
        store.Save();
        Assert.False(store.CannotSave);
        disk.Fill();

        // Ten minutes of play on the full disk, the game changing something every frame.
        var tries = new List<double>();
        var n = 0;
        for (var t = 0.0; t <= 600; t += 1.0 / 60)
        {
            store.SetInt("hungryParam", ++n % 100);
            var failed = store.FailedSaves;
            store.Tick(t);
            if (store.FailedSaves > failed) tries.Add(t);
        }

        Assert.True(store.CannotSave);
        Assert.Single(_log.Entries, e => e.Line.StartsWith("settings: save failed", StringComparison.Ordinal));
        Assert.Contains("No space left on device", _log.Lines.Single(l => l.StartsWith("settings: save failed", StringComparison.Ordinal)), StringComparison.Ordinal);
        var pauses = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(tries.Count, 8, 16);
        Assert.All(pauses.Zip(pauses.Skip(1)), p => Assert.True(p.Second >= p.First - 0.05, $"the pause shrank from {p.First} to {p.Second}"));
        Assert.InRange(pauses[^1], 59, 61);
        // Nothing half-written is left behind, and the old file is whole.
        Assert.Equal(["filler", "settings.json", "settings.json.bak"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("popo", Open(disk.Path).GetString("name"));

        // Room again: the next try saves everything, and the log says so.
        disk.Free();
        var saved = double.NaN;
        for (var t = 600.0; t <= 700 && double.IsNaN(saved); t += 1.0 / 60)
        {
            store.Tick(t);
            if (!store.IsDirty) saved = t;
        }
        Assert.InRange(saved, 600, 661);
        Assert.False(store.CannotSave);
        Assert.Contains(_log.Lines, l => l.StartsWith("settings: saved again after", StringComparison.Ordinal));
        Assert.Equal(n % 100, Open(disk.Path).GetInt("hungryParam"));
    }

    [MountFact]
    public void In_a_folder_that_cannot_be_written_the_store_loads_and_a_save_at_quit_tries_once_and_returns()
    {
        using var disk = new ScratchMount(256 * 1024);
        var store = Open(disk.Path);
        store.SetInt("day", 5);
        store.Save();
        disk.MakeReadOnly();
        try
        {
            var readOnly = Open(disk.Path);
            Assert.Equal(5, readOnly.GetInt("day"));
            readOnly.SetInt("day", 6);
            readOnly.Tick(0);
            readOnly.Tick(10);
            Assert.Equal(1, readOnly.FailedSaves);
            Assert.True(readOnly.CannotSave);

            // Quitting: one more try, at once, though the pause has not run out.
            readOnly.Tick(10.5);
            readOnly.Save();
            Assert.Equal(2, readOnly.FailedSaves);
            Assert.True(readOnly.IsDirty);
            Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            disk.MakeWritable();
        }
        Assert.Equal(5, Open(disk.Path).GetInt("day"));
    }
    [MountFact]
    public void A_damaged_file_that_could_not_be_moved_aside_at_start_goes_aside_before_the_first_save()
    {
        using var disk = new ScratchMount(256 * 1024);
        var store = Open(disk.Path);
        store.SetInt("day", 9);
        store.Save();
        byte[] damaged = [.. "{\"day\": 9, \"name\": \"Pok"u8, 0xE9, .. "\"}"u8];
        File.WriteAllBytes(disk.File("settings.json"), damaged);
        disk.MakeReadOnly();
        JsonFileSettingsStore recovered;
        try
        {
            recovered = Open(disk.Path);
            Assert.Equal(9, recovered.GetInt("day"));
            Assert.Contains(_log.Lines, l => l.Contains("could not be moved aside", StringComparison.Ordinal));
        }
        finally
        {
            disk.MakeWritable();
        }

        recovered.SetInt("day", 10);
        recovered.Save();

        Assert.False(recovered.CannotSave);
        Assert.Equal(damaged, File.ReadAllBytes(disk.File("settings.json.bad")));
        Assert.Equal(10, Open(disk.Path).GetInt("day"));
    }
}
