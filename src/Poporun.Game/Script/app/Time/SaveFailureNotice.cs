using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Tells the player, once per run, that the game cannot save (a full disk, a data folder that
/// cannot be written). The store keeps the changes and keeps trying by itself; the player may
/// play on, or make room and leave the game open until it has saved.
/// </summary>
public sealed class SaveFailureNotice(GameContext context) : Component
{
    public const string TITLE_KEY = "DIALOG_SAVE_FAILED_TITLE";
    public const string BODY_KEY = "DIALOG_SAVE_FAILED_BODY";

    private bool _shown;

    /// <summary>Puts the notice in the game's runtime, where it outlives every scene.</summary>
    public static SaveFailureNotice Install(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var obj = context.Runtime.CreateObject(nameof(SaveFailureNotice));
        obj.DontDestroyOnLoad();
        return obj.AddComponent(new SaveFailureNotice(context));
    }

    /// <summary>True once the dialog has been shown in this run.</summary>
    public bool Shown => _shown;

    protected override void Update()
    {
        // Told in the main scene, where the player is: a failure during the short boot scenes
        // waits for it, and the dialog then lies above the greeting dialogs of the start.
        if (_shown || !Settings.CannotSave || Runtime.SceneName != MainScene.SceneName) return;
        _shown = true;
        var strings = context.StringMasterManager;
        context.Dialog.ShowNormalDialog(strings.Get(TITLE_KEY), strings.Get(BODY_KEY));
    }
}
