using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The game's one entry point for a host: settings, the game's own services, the scenes.</summary>
public static class GameSetup
{
    /// <summary>
    /// Registers every scene of the game in <paramref name="runtime"/> and returns the name of
    /// the scene to start in. Without <paramref name="config"/> the operator's settings are read
    /// from the file beside the executable and the environment.
    /// </summary>
    public static string Install(Runtime runtime, GameConfig? config = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GameConfig.Current = config ?? GameConfig.Load(null, Environment.GetEnvironmentVariable, runtime.Log.Warning);
        GameCenter.LeaderboardId = GameConfig.Current.LeaderboardId;
        // The dialogs and the share sheet are drawn by the game itself, where the host has none.
        runtime.Services.Dialogs ??= new UiDialogService(runtime);
        runtime.Services.ShareSheet ??= new SharePanel(runtime);
        // The last-save moment is rewritten twice a second; on its own it need not reach the disk
        // more than once a minute (it only counts the growth since the last visit).
        runtime.Settings.SetLowPriorityKey("lastSaveDate");
        SaveFailureNotice.Install(runtime);
        runtime.RegisterScene(new FirstScene());
        runtime.RegisterScene(new PushScene());
        runtime.RegisterScene(new MainScene());
        runtime.RegisterScene(new PetGalleryScene());
        runtime.SortingLayers.Define(GameLayers.BackToFront);
        return FirstScene.SceneName;
    }
}
