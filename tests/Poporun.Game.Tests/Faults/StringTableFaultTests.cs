using System.Text;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Faults;

/// <summary>
/// A copy of the game's resources in which one file is damaged: every other folder is a link to
/// the shipped one, the damaged file's folder a real copy.
/// </summary>
internal sealed class DamagedResources : IDisposable
{
    public DamagedResources(string damagedFolder)
    {
        var shipped = GameResources.Folder();
        Folder = Path.Combine(Path.GetTempPath(), "poporun-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        foreach (var dir in Directory.GetDirectories(shipped))
        {
            var name = Path.GetFileName(dir);
            var target = Path.Combine(Folder, name);
            if (name == damagedFolder) CopyTree(dir, target);
            else Directory.CreateSymbolicLink(target, dir);
        }
    }

    public string Folder { get; }

    public string PathOf(string file) => Path.Combine(Folder, file);

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try
        {
            // Links are removed as links; the shipped folders they point at stay.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }
}

/// <summary>The string table missing or damaged: the game runs on with empty texts and says why in the log.</summary>
public sealed class StringTableFaultTests
{
    private const string Table = "Master/StringMaster.csv";

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        var x = 0x2545F491u;
        for (var i = 0; i < length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            bytes[i] = (byte)x;
        }
        return bytes;
    }

    /// <summary>The shipped table cut off inside a quoted cell, after its first rows.</summary>
    private static byte[] CutInsideQuote(byte[] shipped)
    {
        var text = Encoding.UTF8.GetString(shipped);
        var quote = text.IndexOf('"', text.Length / 2);
        Assert.True(quote > 0, "the shipped table has no quoted cell in its second half");
        return Encoding.UTF8.GetBytes(text[..(quote + 3)]);
    }

    public static TheoryData<string, string> Damages => new()
    {
        // name, a fragment of the log line that tells of it
        { "missing", "master: no table at Master/StringMaster" },
        { "zero bytes", "the string table has no rows" },
        { "binary garbage", "can't load" },
        { "cut off inside a quote", "can't load" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_reaches_normal_play_with_what_the_table_still_gives(string damage, string logged)
    {
        using var resources = new DamagedResources("Master");
        var file = resources.PathOf(Table);
        var shipped = File.ReadAllBytes(file);
        switch (damage)
        {
            case "missing":
                File.Delete(file);
                break;
            case "zero bytes":
                File.WriteAllBytes(file, []);
                break;
            case "binary garbage":
                File.WriteAllBytes(file, Garbage(64 * 1024));
                break;
            default:
                File.WriteAllBytes(file, CutInsideQuote(shipped));
                break;
        }
        using var game = new FaultGame(resources: resources.Folder).Start();
        var tally = game.Runtime.CreateObject("FrameTally").AddComponent<FrameTally>();

        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"{damage}: stuck in {game.State}");
        game.Run(2);
        // The new pet's tutorial, the menu and its name panel all open on whatever texts there are.
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        game.Run(0.5);
        game.Host.ClickButton("menu");
        game.Run(0.3);
        game.Host.ClickButton("name");
        game.Run(0.3);
        game.Host.ClickButton("ok");
        game.Run(0.3);

        game.AssertNoCrash();
        Assert.True(tally.Updates > 180, $"{tally.Updates} frames");
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.True(game.Host.LogLines.Contains(logged), $"{damage}: no log line with \"{logged}\":\n" + string.Join("\n", game.Host.LogLines.Lines.Take(30)));
        // A key the table lost reads as the empty text; the day display shows what is left of it.
        var dayTemplate = game.Context.StringMasterManager.Get("UI_DAY", "1");
        Assert.Equal(dayTemplate, game.TextOf("DayText"));
        if (damage != "cut off inside a quote") Assert.Equal("", dayTemplate);
    }
    [Fact]
    public void A_table_cut_short_at_a_line_end_names_each_key_the_game_asks_for_and_lost_once()
    {
        using var resources = new DamagedResources("Master");
        var file = resources.PathOf(Table);
        var lines = File.ReadAllText(file).Split('\n');
        // The header and the first rows only: no broken record is left to warn of.
        var kept = lines.Take(12).ToArray();
        Assert.All(kept, l => Assert.True(l.Count(c => c == '"') % 2 == 0, "the cut falls inside a quoted cell"));
        File.WriteAllText(file, string.Join('\n', kept) + "\n");
        var keptKeys = kept.Skip(1).Select(l => l.Split(',')[0]).ToHashSet(StringComparer.Ordinal);
        var allKeys = lines.Skip(1).Where(l => l.Contains(',', StringComparison.Ordinal)).Select(l => l.Split(',')[0]).ToHashSet(StringComparer.Ordinal);

        using var game = new FaultGame(resources: resources.Folder).Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"stuck in {game.State}");
        game.Run(2);
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        game.Run(0.5);
        game.Host.ClickButton("menu");
        game.Run(0.5);

        game.AssertNoCrash();
        Assert.Equal(STATE.NORMAL, game.State);
        var missing = game.Host.LogLines.Entries
            .Where(e => e.Line.StartsWith("strings: no key", StringComparison.Ordinal))
            .Select(e => (e.Level, Key: System.Text.RegularExpressions.Regex.Match(e.Line, "^strings: no key \"([^\"]*)\" in Master/StringMaster").Groups[1].Value))
            .ToList();
        Assert.NotEmpty(missing);
        Assert.All(missing, m => Assert.Equal(LogLevel.Warning, m.Level));
        Assert.Equal(missing.Count, missing.Select(m => m.Key).Distinct(StringComparer.Ordinal).Count());
        // Each one is a key of the whole table that the cut took away, and the texts shown on screen are among them.
        Assert.All(missing, m => Assert.True(allKeys.Contains(m.Key) && !keptKeys.Contains(m.Key), $"\"{m.Key}\" was not lost"));
        Assert.Contains(missing, m => m.Key == "TUTO_INIT_TITLE");
    }

    [Fact]
    public void With_the_whole_table_no_key_the_game_asks_for_is_missing()
    {
        using var game = new FaultGame().Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"stuck in {game.State}");
        game.Run(2);
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        game.Run(0.5);
        foreach (var button in new[] { "menu", "name", "ok", "menu", "lang", "lang" })
        {
            game.Host.ClickButton(button);
            game.Run(0.5);
        }

        Assert.DoesNotContain(game.Host.LogLines.Lines, l => l.StartsWith("strings: no key", StringComparison.Ordinal));
    }
}
