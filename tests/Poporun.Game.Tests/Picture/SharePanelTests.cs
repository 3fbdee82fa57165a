/*
 * Opens the share panel in a started game, clicks its buttons by name and compares what reached
 * the fake folder opener or clipboard, and the note's text, with the string table. Shared prepares
 * the game and a real picture file, and Note reads the label back. The temporary folder serves as
 * both the game's data folder and the picture's place.
 */
using Poporun.Engine;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Picture;

/// <summary>The share panel's actions in the real main scene: what each button hands to the desktop and what its note then says.</summary>
public sealed class SharePanelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("poporun-share-panel-").FullName;

    /// <summary>
    /// Runs after the test method, whose using declaration has by then disposed the game that
    /// worked in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private (GameFixture Game, string Path) Shared()
    {
        var game = new GameFixture(new SavedGame(), dataFolder: _folder);
        game.StartNormal();
        var path = Path.Combine(_folder, "shot.png");
        // 48 bytes are 4 × 4 pixels of three bytes each.
        File.WriteAllBytes(path, PngEncoder.Encode(new RgbImage(4, 4, new byte[48])));
        new SharePanel(game.Context).Share("My pet", "https://example.com/", path);
        game.Step();
        return (game, path);
    }

    private static string Note(GameFixture game)
    {
        var labels = new List<Label>();
        game.Object("SharePanel").GetComponentsInChildren(labels);
        // Single makes a missing or second "Note" label fail the test.
        return labels.Single(l => l.SceneObject.Name == "Note").Text;
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "ERROR_OPEN_FOLDER")]
    public void Open_folder_hands_over_the_pictures_folder_and_says_so_when_no_file_manager_takes_it(bool opens, string? note)
    {
        var (game, path) = Shared();
        using var _ = game;
        game.Host.FolderOpener.Succeeds = opens;
        var before = Note(game);

        game.Click("share_open_folder");
        game.Step();

        Assert.Equal([_folder], game.Host.FolderOpener.Opened);
        // A null note means that the text must stay as it was before the click.
        Assert.Equal(note is null ? before : game.Strings.Get(note), Note(game));
        Assert.Equal(game.Strings.Get("SHARE_SAVED_TO", path), before);
    }

    [Fact]
    public void Without_a_file_manager_open_folder_says_so_at_once()
    {
        var (game, _) = Shared();
        using var __ = game;
        game.Runtime.Services.FolderOpener = null;

        game.Click("share_open_folder");

        // Read without stepping a frame, so the note must change within the click itself.
        Assert.Equal(game.Strings.Get("ERROR_OPEN_FOLDER"), Note(game));
    }

    [Theory]
    [InlineData("share_copy_text", "My pet\nhttps://example.com/", "SHARE_COPIED")]
    [InlineData("share_copy_path", null, "SHARE_PATH_COPIED")]
    public void The_copy_buttons_put_the_text_or_the_path_on_the_clipboard(string button, string? copied, string note)
    {
        var (game, path) = Shared();
        using var _ = game;

        game.Click(button);

        // A null case value stands for the path, which is known only at run time and cannot be
        // written in an attribute.
        Assert.Equal(copied ?? path, game.Host.Clipboard.Text);
        Assert.Equal(game.Strings.Get(note), Note(game));
    }
}
