namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>The rename and transfer-code panels and the menu as the player meets them in the window.</summary>
[Collection(PlaythroughCollection.Name)]
public sealed class PanelPlaythroughs(WindowFixture window)
{
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    public void Draft_captures(string lang)
    {
        using var game = new GameSession(window, "draft-" + lang);
        var saved = SavedGame.Healthy();
        saved["LANG_SAVE_KEY"] = lang;
        game.WriteSettings(saved);
        game.Key(1.0, "Enter");
        game.Click(1.4, Spot.Menu);
        game.Capture(2.4, "1-menu");
        game.Key(2.6, "2");
        game.Capture(3.2, "2-code");
        game.At(3.3, "type abc");
        game.Capture(3.5, "3-typed");
        game.Key(3.6, "Escape");
        game.Key(4.0, "M");
        game.Key(4.4, "N");
        game.Capture(4.9, "4-name");
        var run = game.Run(5.1);
        File.Copy(game.DataFile("settings.json"), Path.Combine(GameSession.CaptureDir, "settings-" + lang + ".json"), true);
        run.AssertCleanExit();
    }
}
