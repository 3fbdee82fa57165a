using System.Globalization;
using Poporun.Game;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// The diary's five pages as the window shows them, in every language, for a pet with a
/// year of history lived through the game itself (<see cref="DiaryYear"/>): the curve, the
/// calendar and the album are found drawn inside the boxes the game laid out for them.
/// </summary>
public sealed class DiaryPlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly Lazy<(string Folder, DateTimeOffset End)> s_year = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "poporun-diary-year-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return (folder, DiaryYear.Generate(folder));
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static GameSession SessionOnTheYear(WindowFixture window, string name, string lang)
    {
        var (folder, end) = s_year.Value;
        var game = new GameSession(window, name) { Language = lang };
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(game.DataDir, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        var settings = game.DataFile("settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"LANG_SAVE_KEY\": \"en\"", $"\"LANG_SAVE_KEY\": \"{lang}\"", StringComparison.Ordinal));
        game.Arguments.AddRange(["--start-time", end.AddMinutes(1).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)]);
        return game;
    }

    /// <summary>The box a page's drawing was laid out in, as the game wrote it to its log.</summary>
    private static Box BoxOf(GameResult result, string page, int nth = 0)
    {
        var prefix = $"diary: {page} page drawn, box ";
        var lines = result.Log.Where(l => l.Contains(prefix, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count > nth, $"the {page} page was not drawn\n" + string.Join("\n", result.Log.Where(l => l.Contains("diary", StringComparison.Ordinal))));
        var rest = lines[nth][(lines[nth].IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        var n = rest[..rest.IndexOf(',', StringComparison.Ordinal)].Split(' ').Select(s => (int)Math.Round(double.Parse(s, CultureInfo.InvariantCulture))).ToArray();
        return new Box(n[0], n[1], n[2], n[3]);
    }

    private static bool Near(Raylib_cs.Color c, (byte R, byte G, byte B) want, int tolerance = 14) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    private static (int Inside, int Outside) Split(Shot shot, Box box, (byte, byte, byte) colour) => Split(shot, box, colour, out _);

    /// <summary>Pixels of <paramref name="colour"/> inside and outside <paramref name="box"/>; <paramref name="highest"/> is the topmost row of those outside.</summary>
    private static (int Inside, int Outside) Split(Shot shot, Box box, (byte, byte, byte) colour, out int highest)
    {
        int inside = 0, outside = 0;
        highest = int.MaxValue;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (!Near(shot.At(x, y), colour)) continue;
                if (x >= box.X && x < box.X + box.Width && y >= box.Y && y < box.Y + box.Height) inside++;
                else
                {
                    outside++;
                    highest = Math.Min(highest, y);
                }
            }
        }
        return (inside, outside);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("tc")]
    [InlineData("sc")]
    [InlineData("ko")]
    public void Every_page_of_a_years_diary_is_drawn_with_its_curve_calendar_and_album_inside_their_boxes(string lang)
    {
        using var game = SessionOnTheYear(window, "diary-" + lang, lang);
        // The dialog advert of a Japanese start comes soon and is closed before the diary opens.
        game.Environment["POPORUN_AD_LOAD_DELAY_SECONDS"] = "0.3";
        game.Key(1.0, "Enter");
        game.Key(3.0, "Escape");
        game.Key(3.4, "D");
        var growth = game.Capture(4.2, "1-growth");
        game.Key(4.4, "2");
        var care = game.Capture(4.8, "2-care");
        game.Key(4.9, "Left");
        var careBefore = game.Capture(5.3, "3-care-month-before");
        game.Key(5.4, "3");
        var album = game.Capture(5.9, "4-album");
        game.Key(6.0, "4");
        var milestones = game.Capture(6.4, "5-milestones");
        game.Key(6.5, "5");
        var past = game.Capture(6.9, "6-past");
        // The exports: a picture of the growth page, then the CSV, each to the share panel.
        game.Key(7.0, "G");
        var pictureShared = game.Capture(7.8, "7-growth-picture-shared");
        game.Key(7.9, "Escape");
        game.Key(8.1, "C");
        var csvShared = game.Capture(8.7, "8-csv-shared");
        game.Key(8.8, "Escape");
        game.Key(9.0, "Escape");
        var closed = game.Capture(9.4, "9-closed");
        var result = game.Run(10);
        result.AssertCleanRun();

        // The curve in its box, and the pool move's and the forgiven death's lines with it.
        var growthShot = Shot.Load(growth);
        var growthBox = BoxOf(result, "growth");
        var curve = Split(growthShot, growthBox, GrowthChart.Curve);
        Assert.True(curve.Inside > 400, $"{growthShot}: {curve.Inside} pixels of the curve in {growthBox}");
        Assert.Equal(0, curve.Outside);
        Assert.True(Split(growthShot, growthBox, GrowthChart.PoolMark).Inside > 100, $"{growthShot}: no pool move marked");
        Assert.True(Split(growthShot, growthBox, GrowthChart.ForgivenMark).Inside > 100, $"{growthShot}: no forgiven death marked");

        // The calendar: this month's fed days and water changes in the box (the legend's swatch below it).
        var careShot = Shot.Load(care);
        var calendar = BoxOf(result, "care");
        var fed = Split(careShot, calendar, DiaryPanel.FedMark, out var fedOutside);
        Assert.True(fed.Inside > 300, $"{careShot}: fed marks {fed} for {calendar}");
        // Outside it only the legend's swatch, under the box.
        Assert.True(fed.Outside == 0 || fedOutside >= calendar.Y + calendar.Height, $"{careShot}: fed marks outside the calendar from row {fedOutside}");
        Assert.True(Split(careShot, calendar, DiaryPanel.WaterMark).Inside > 100, $"{careShot}: no water changes marked");
        // A month back is another picture, in the same box.
        var before = Shot.Load(careBefore);
        Assert.Equal(calendar, BoxOf(result, "care", 1));
        Assert.True(before.DifferingPixels(careShot, calendar) > 500, "the month before looks the same");

        // The album: pictures (the host's test picture is no flat colour) inside the box.
        var albumShot = Shot.Load(album);
        var albumBox = BoxOf(result, "album");
        Assert.True(albumShot.Spread(albumBox) > 20, $"{albumShot}: nothing drawn in the album box {albumBox}");

        foreach (var path in (string[])[milestones, past])
        {
            var shot = Shot.Load(path);
            Assert.True(shot.DifferingPixels(albumShot, new Box(20, 160, 500, 560)) > 5000, $"{shot} shows the album still");
        }
        _ = BoxOf(result, "milestones");
        // The earlier pet, with its last picture, in its box.
        var pastShot = Shot.Load(past);
        var pastBox = BoxOf(result, "past");
        Assert.True(pastShot.Spread(new Box(pastBox.X + 8, pastBox.Y + 8, pastBox.Width / 5, pastBox.Height / 4 - 16)) > 20, $"{pastShot}: no last picture in {pastBox}");
        // The growth picture is the page as drawn, with its curve, in the file the share panel shows.
        var picture = Shot.Decode(game.DataFile("screenShotRect.png"));
        Assert.True(Split(picture, new Box(0, 0, picture.Width, picture.Height), GrowthChart.Curve).Inside > 400, $"{picture}: no curve in the shared picture");
        // The share panel's dimmer over the diary's card, beside the panel.
        var besideTheSharePanel = new Box(16, 200, 10, 500);
        Assert.True(Shot.Load(pictureShared).DifferingPixels(growthShot, besideTheSharePanel) > 4000, "no share panel over the diary");
        var csv = File.ReadAllLines(game.DataFile(DiaryPanel.CsvFileName));
        Assert.Equal("life,record,date,time,kind,min_fullness,min_water,size,value,text", csv[0]);
        // Both lives' days (the earlier pet's eleven, the year's), and their feeds.
        Assert.True(csv.Count(l => l.Contains(",day,", StringComparison.Ordinal)) >= DiaryYear.Days + DiaryYear.EarlierPetDays, "days missing from the CSV");
        Assert.True(csv.Count(l => l.Contains(",event,", StringComparison.Ordinal) && l.Contains(",feed,", StringComparison.Ordinal)) >= 3 * (DiaryYear.Days - DiaryYear.NeglectDays), "feeds missing from the CSV");
        Assert.True(Shot.Load(csvShared).DifferingPixels(growthShot, besideTheSharePanel) > 4000, "no share panel for the CSV");
        // Closed, the game is back.
        Assert.True(Shot.Load(closed).DifferingPixels(growthShot, new Box(20, 160, 500, 560)) > 20000);
    }
}

/// <summary>The mood bubble as the window shows it: the one thing a hungry pet's picture has that a fed one's lacks.</summary>
public sealed class MoodBubblePlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static string Picture(WindowFixture window, string name, int fullness, DateTimeOffset start)
    {
        using var game = new GameSession(window, name) { Seed = 11 };
        var now = start.UtcDateTime;
        game.WriteSettings(SavedGame.Pet(TimeSpan.FromDays(20), TimeSpan.FromHours(3), TimeSpan.Zero, TimeSpan.FromMinutes(10), hungry: fullness, now: now));
        game.Arguments.AddRange(["--start-time", start.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)]);
        game.Key(0.8, "Enter");
        var path = game.Capture(2.5, "1");
        game.Run(2.6).AssertCleanRun();
        return path;
    }

    [Fact]
    public void A_hungry_pet_has_a_bubble_over_it_that_a_fed_pet_does_not()
    {
        var start = new DateTimeOffset(2026, 5, 10, 10, 0, 0, TimeSpan.Zero);
        var hungry = Shot.Load(Picture(window, "mood-hungry", 20, start));
        var fed = Shot.Load(Picture(window, "mood-fed", 80, start));

        // Below the status bar (whose fullness figure differs), the pictures differ only in the bubble.
        var pool = new Box(0, 135, 540, 600);
        var differing = hungry.DifferingPixels(fed, pool);
        Assert.True(differing > 800, $"{hungry}: no bubble ({differing} pixels differ from {fed})");
        int left = int.MaxValue, top = int.MaxValue, right = 0, bottom = 0;
        for (var y = pool.Y; y < pool.Y + pool.Height; y++)
        {
            for (var x = 0; x < 540; x++)
            {
                var a = hungry.At(x, y);
                var b = fed.At(x, y);
                if (a.R == b.R && a.G == b.G && a.B == b.B) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        Assert.True(right - left < 90 && bottom - top < 90, $"{hungry}: the difference from {fed} spreads over {left}-{right} x {top}-{bottom}, more than a bubble");
        // White cloud with a pellet inside it.
        Assert.True(hungry.Brightness(new Box(left, top, right - left, bottom - top)) > 180, $"{hungry}: the bubble is not a light cloud");
    }
}
