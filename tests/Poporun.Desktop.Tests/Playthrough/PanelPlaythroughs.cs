using System.Diagnostics;
using Raylib_cs;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>The rename and transfer-code panels, the menu's buttons and the advert marker as the window shows them.</summary>
public sealed class PanelPlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly (int X, int Y) MenuCodeEntry = (160, 377);

    /// <summary>Inside the rename panel's card, beside the field (pool water when the panel is gone).</summary>
    private static readonly Box RenameCard = new(60, 290, 420, 40);

    /// <summary>Inside the code panel's card, under its title (pool water when the panel is gone).</summary>
    private static readonly Box CodeCard = new(60, 380, 420, 50);

    private static readonly Box CodeField = new(90, 466, 360, 66);
    private static readonly Box CodeLeftButton = new(70, 580, 185, 64);
    private static readonly Box CodeRightButton = new(285, 580, 185, 64);
    private static readonly (int X, int Y) CodeRight = (378, 612);

    /// <summary>The rows of the left column of menu buttons: top and bottom of each pill.</summary>
    private static readonly (int Top, int Bottom)[] MenuPills = [.. Enumerable.Range(0, 8).Select(i => (142 + (int)(i * 49.14), 181 + (int)(i * 49.14)))];
    private const int MenuPillLeft = 54, MenuPillRight = 265;

    /// <summary>The "Ad" plate at the top-left corner of the bottom banner's picture.</summary>
    private static readonly Box BannerBadge = new(38, 891, 42, 20);

    [Fact]
    public void One_Escape_closes_each_panel_a_code_typed_at_once_goes_in_and_an_empty_code_sends_nothing()
    {
        using var game = new GameSession(window, "panels");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var before = game.Capture(1.3, "1-before");
        game.Click(1.4, Spot.Menu);
        var menu = game.Capture(1.9, "2-menu");
        game.Click(2.0, Spot.MenuRename);
        game.At(2.3, "type zz");
        var rename = game.Capture(2.5, "3-rename");
        game.Key(2.6, "Escape");
        var renameClosed = game.Capture(3.0, "4-rename-closed");

        game.Click(3.2, Spot.Menu);
        game.Click(3.7, MenuCodeEntry);
        // Typed straight away, without a click into the field.
        game.At(3.75, "type ABCD234567");
        var typed = game.Capture(3.95, "5-code-typed");
        game.Key(4.0, "Escape");
        var codeClosed = game.Capture(4.4, "6-code-closed");

        game.Click(4.6, Spot.Menu);
        game.Click(5.1, MenuCodeEntry);
        var empty = game.Capture(5.4, "7-code-empty");
        game.Key(5.5, "Enter");
        game.Capture(5.9, "8-empty-refused");
        game.Click(6.0, (270, 600));

        // A code sent with the right-hand button: that one is OK.
        game.Click(6.3, Spot.Menu);
        game.Click(6.8, MenuCodeEntry);
        game.At(6.9, "type ABCD234567");
        game.Click(7.1, CodeRight);

        var run = game.Run(10);

        run.AssertCleanRun();
        Assert.Equal(SavedGame.PetName, game.ReadSettings().Str("playerName"));
        // The empty code is answered at once, with no request; the sent one when its request fails.
        var noCode = run.IndexOf("DataTransferCodeInputPanel: no code typed");
        Assert.Equal(1, run.Log.Count(l => l.Contains("no code typed", StringComparison.Ordinal)));
        var answers = Enumerable.Range(0, run.Log.Length).Where(i => run.Log[i].Contains("The transfer failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, answers.Count);
        Assert.InRange(answers[0], noCode + 1, noCode + 3);
        Assert.DoesNotContain(run.Log[noCode..answers[0]], l => l.Contains("dataTransfer", StringComparison.Ordinal));

        var start = Shot.Load(before);
        var renamePanel = Shot.Load(rename);
        Assert.True(renamePanel.Blueness(RenameCard) < 10, $"{renamePanel}: no rename panel");
        Assert.True(Shot.Load(renameClosed).Blueness(RenameCard) > 20, "one Escape did not close the rename panel");
        var typedPanel = Shot.Load(typed);
        var emptyPanel = Shot.Load(empty);
        Assert.True(typedPanel.Blueness(CodeCard) < 10, $"{typedPanel}: no code panel");
        Assert.True(Shot.Load(codeClosed).Blueness(CodeCard) > 20, "one Escape did not close the code panel");
        // Dark ink of the typed code, where the empty field shows its light placeholder.
        Assert.True(typedPanel.DarkPixels(CodeField) > 200 && emptyPanel.DarkPixels(CodeField) < 100,
            $"{typedPanel}: the typed code is not in the field ({typedPanel.DarkPixels(CodeField)} dark pixels, {emptyPanel.DarkPixels(CodeField)} in the empty one)");

        // Cancel's caption is the wider one: it is on the left, OK on the right.
        Assert.True(InkWidth(emptyPanel, CodeLeftButton) > InkWidth(emptyPanel, CodeRightButton) + 15,
            $"{emptyPanel}: ink {InkWidth(emptyPanel, CodeLeftButton)} on the left, {InkWidth(emptyPanel, CodeRightButton)} on the right");
        // The pet's name lies under the dimmer, clear of the card: nothing bright where it is drawn.
        Assert.True(MaxBrightness(start, Spot.NameLabel) > 230, $"{start}: no name label");
        Assert.True(MaxBrightness(emptyPanel, Spot.NameLabel) < 180, $"{emptyPanel}: the name label is not dimmed or the card reaches it ({MaxBrightness(emptyPanel, Spot.NameLabel)})");

        // No stub beside the rounded ends of the menu's buttons: there it is the card's own colour.
        var menuShot = Shot.Load(menu);
        foreach (var (top, bottom) in MenuPills)
        {
            for (var y = top; y <= bottom; y++)
            {
                var card = menuShot.At(MenuPillLeft - 8, y);
                // The pills' soft shadow reaches a pixel inside their rectangle's edges; a square
                // corner left on a rounded end would stand out onto the edge itself and beyond.
                foreach (var x in new[] { MenuPillLeft - 1, MenuPillLeft, MenuPillRight, MenuPillRight + 1 })
                {
                    Assert.True(Distance(menuShot.At(x, y), card) <= 16, $"{menuShot}: a stub at ({x}, {y}): {menuShot.At(x, y)} on a card of {card}");
                }
            }
        }
    }

    [Fact]
    public void A_name_pasted_with_a_line_break_comes_in_without_it_and_the_field_lets_go()
    {
        using var game = new GameSession(window, "paste");
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        game.Click(1.4, Spot.Menu);
        game.Click(2.0, Spot.MenuRename);
        game.Key(2.3, "End");
        for (var i = 0; i < SavedGame.PetName.Length; i++) game.Key(2.35 + i * 0.05, "Backspace");
        game.Key(2.8, "ctrl+V");
        // The field has let go of the focus: these letters go nowhere.
        game.At(3.0, "type zz");
        var pasted = game.Capture(3.2, "1-pasted");
        game.Click(3.4, Spot.NameOk);

        using var clipboard = OwnClipboard("Rex\nJr");
        var run = game.Run(3.9);

        run.AssertCleanRun();
        Assert.Equal("RexJr", game.ReadSettings().Str("playerName"));
        Assert.True(Shot.Load(pasted).Blueness(RenameCard) < 10, "no rename panel when the text was pasted");
    }

    [Fact]
    public void A_stored_name_longer_than_the_field_takes_survives_ok_without_an_edit()
    {
        const string longName = "Mochi the Great of Popolun";
        using var game = new GameSession(window, "long-name");
        var saved = SavedGame.Healthy();
        saved["playerName"] = longName;
        game.WriteSettings(saved);
        game.Key(1.0, "Enter");
        game.Click(1.4, Spot.Menu);
        game.Click(2.0, Spot.MenuRename);
        game.Capture(2.4, "1-panel");
        game.Click(2.6, Spot.NameOk);

        var run = game.Run(3.0);

        run.AssertCleanExit();
        run.IndexOf("/Button/name");
        Assert.Equal(longName, game.ReadSettings().Str("playerName"));
    }

    [Fact]
    public void A_stored_name_with_a_line_break_is_stored_without_it_by_ok()
    {
        using var game = new GameSession(window, "name-line-break");
        var saved = SavedGame.Healthy();
        // As a hand-edited save file may hold it.
        saved["playerName"] = "Mi\nmi";
        game.WriteSettings(saved);
        game.Key(1.0, "Enter");
        game.Click(1.4, Spot.Menu);
        game.Click(2.0, Spot.MenuRename);
        game.Click(2.6, Spot.NameOk);

        var run = game.Run(3.0);

        run.AssertCleanExit();
        run.IndexOf("/Button/name");
        Assert.Equal("Mimi", game.ReadSettings().Str("playerName"));
    }

    /// <summary>Holds the display's clipboard with <paramref name="text"/> (xclip serves it until it is ended).</summary>
    private ClipboardOwner OwnClipboard(string text)
    {
        var info = new ProcessStartInfo("xclip") { RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-selection", "clipboard", "-i", "-quiet" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = window.Display;
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("xclip is needed for this test: install the Debian package xclip", ex);
        }
        process.StandardInput.Write(text);
        process.StandardInput.Close();
        // It owns the selection once it has read its input; give it that moment.
        Thread.Sleep(300);
        Assert.False(process.HasExited, "xclip did not keep the clipboard");
        return new ClipboardOwner(process);
    }

    private sealed class ClipboardOwner(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    // The marker of the dialog advert the game shows at start in Japanese, and of the bottom
    // banner in the other languages: the inside of its plate. The advert comes once the game
    // has its ad settings, later on a busy machine: the first of a few seconds that shows it counts.
    [Theory]
    [InlineData("ja", 62, 265, 54, 22, 12)]
    [InlineData("ko", 38, 891, 52, 22, 12)]
    [InlineData("en", 38, 891, 52, 22, 11)]
    public void The_advert_marker_is_a_legible_word_on_a_plate(string lang, int x, int y, int width, int height, int inkRows)
    {
        using var game = new GameSession(window, "ad-badge-" + lang);
        game.WriteSettings(SavedGame.Healthy(language: lang));
        // Adverts always come in a session; these come soon.
        game.Environment["POPORUN_AD_LOAD_DELAY_SECONDS"] = "0.5";
        game.Key(1.0, "Enter");
        var shots = Enumerable.Range(0, 4).Select(i => game.Capture(2.5 + i, "marker-" + i)).ToList();

        var run = game.Run(5.7);

        run.AssertCleanRun();
        var badge = new Box(x, y, width, height);
        var seen = new List<string>();
        foreach (var path in shots)
        {
            var picture = Shot.Load(path);
            var plate = picture.Count(badge, c => c.R + c.G + c.B < 300) / (double)(width * height);
            // The word's rows: light ink on the plate, tall enough to read.
            var rows = Enumerable.Range(y, height).Count(row =>
                Enumerable.Range(x, width).Any(col => picture.At(col, row) is var c && c.R > 170 && c.G > 170 && c.B > 170));
            if (plate > 0.5 && rows >= inkRows) return;
            seen.Add($"{picture}: plate {plate:P0}, {rows} rows of ink");
        }
        Assert.Fail("no legible marker on a plate:\n" + string.Join('\n', seen));
    }

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int MaxBrightness(Shot shot, Box b)
    {
        var max = 0;
        for (var y = b.Y; y < b.Y + b.Height; y++)
        {
            for (var x = b.X; x < b.X + b.Width; x++)
            {
                var c = shot.At(x, y);
                max = Math.Max(max, (c.R + c.G + c.B) / 3);
            }
        }
        return max;
    }

    /// <summary>How many columns of a box hold dark ink (a caption's width).</summary>
    private static int InkWidth(Shot shot, Box b) =>
        Enumerable.Range(b.X, b.Width).Count(x => Enumerable.Range(b.Y, b.Height).Any(y => shot.At(x, y) is var c && c.R + c.G + c.B < 360));
}
