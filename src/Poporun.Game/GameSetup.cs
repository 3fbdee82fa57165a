using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The game's composition root and its one entry point for a host: it makes the game's context
/// (<see cref="GameContext"/>) for a runtime, installs the game's own dialogs and share sheet
/// where the host has none, and registers the scenes, which hand the context to everything they
/// create.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// Sets the game up in <paramref name="runtime"/> and returns the name of the scene to start
    /// in. Without <paramref name="config"/> the operator's settings are read from the file
    /// beside the executable and the environment.
    /// </summary>
    public static string Install(Runtime runtime, GameConfig? config = null)
    {
        Create(runtime, config);
        return FirstScene.SceneName;
    }

    /// <summary>Sets the game up in <paramref name="runtime"/> as <see cref="Install"/> does and returns its context.</summary>
    /// <remarks>Without <paramref name="history"/> the diary is kept in "history.db" in the data folder.</remarks>
    public static GameContext Create(Runtime runtime, GameConfig? config = null, IHistoryStore? history = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var context = new GameContext(runtime, config ?? GameConfig.Load(null, Environment.GetEnvironmentVariable, runtime.Log.Warning), history);
        // The dialogs and the share sheet are drawn by the game itself, where the host has none.
        runtime.Services.Dialogs ??= new UiDialogService(context);
        runtime.Services.ShareSheet ??= new SharePanel(context);
        // The last-save moment is rewritten twice a second; on its own it need not reach the disk
        // more than once a minute (it only counts the growth since the last visit).
        runtime.Settings.SetLowPriorityKey("lastSaveDate");
        SaveFailureNotice.Install(context);
        runtime.RegisterScene(new FirstScene(context));
        runtime.RegisterScene(new PushScene(context));
        runtime.RegisterScene(new MainScene(context));
        runtime.RegisterScene(new PetGalleryScene());
        runtime.SortingLayers.Define(GameLayers.BackToFront);
        return context;
    }
}
