/*
 * Maps a button's name to a call on one of the scene's managers, on a panel template or on a
 * service of the context. `OnButtonInput` is the entry point: it drops a press outside
 * `STATE.NORMAL`, reports the rest and branches on the name. Some captions (music, language, pet
 * size) are written here, so a branch that changes such a value rewrites its text afterwards. The
 * sound, volume and autostart captions poll their values in their own `Update`, so those branches
 * only change the value. Reset and quit take effect later, in the callback of a yes/no dialog.
 */
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Receives every press of an on-screen button by its name and turns it into the game's
/// action. Presses count only in normal play; every press but feeding is counted by analytics.
/// </summary>
public sealed class ButtonManager(GameContext context) : Component
{
    /// <summary>
    /// Its `ActiveSelf` serves as the test for an open menu; it stays true while the closing tweens
    /// run, until the timer in `CloseMenuPanel` turns the panel off.
    /// </summary>
    public SceneObject? menuPanel;
    /// <summary>
    /// Played together, forward to open and in reverse to close. The first entry's duration decides
    /// when the panel is hidden, so the longest tween belongs at index 0.
    /// </summary>
    public List<AlphaTween> menuPanelTweenList = [];
    public Label? bgmConfigButtonText;
    public Label? langConfigButtonText;
    public Label? petSizeButtonText;
    public Template? nameInputPanelTemplate;
    public Template? diaryPanelTemplate;
    public SceneObject? langConfigButton;
    public SceneObject? testSuiteButton;
    public Template? adLoadCanvasTemplate;

    // The scene's objects the buttons act on.
    public AppManager? appManager;
    public FoodManager? foodManager;
    public GrowManager? growManager;
    public BgmManager? bgmManager;
    public ConfigManager? configManager;
    public DataTransferManager? dataTransferManager;

    /// <summary>
    /// Kept between language changes, so one list is reused; it is cleared before each search so
    /// that labels found earlier are not refreshed again.
    /// </summary>
    private readonly List<TextStringReplacer> _replacers = [];

    protected override void Start()
    {
        UpdateBgmConfigButtonText();
        UpdateLangConfigButtonText();
        UpdatePetSizeButtonText();
        menuPanel?.SetActive(false);
        // The button is only ever switched off here; otherwise it keeps the state the scene gave
        // it.
        if (Define.IS_JP_ONLY) langConfigButton?.SetActive(false);
        testSuiteButton?.SetActive(Runtime.Device.IsDevelopmentBuild);
    }

    public void OnButtonInput(string buttonName)
    {
        // This check also covers `ConfirmReset` and `ConfirmQuit`, which use `appManager` without
        // testing it for null.
        if (appManager is null || appManager.state != STATE.NORMAL) return;
        // Sent before the branch runs, so a reset or quit that the player then declines is
        // counted, and so is a name that matches no case. For example, "water" is reported as
        // "/Button/water".
        if (buttonName != "food") context.SendAnalytics("/Button/" + buttonName);
        switch (buttonName)
        {
            case "food":
                foodManager?.PostFood();
                break;
            case "water":
                appManager.SetState(STATE.WATER_CHANGE);
                break;
            case "picture":
                appManager.SetState(STATE.PICTURE);
                break;
            case "pool":
                appManager.SetState(STATE.POOL_LV_UP);
                break;
            case "menu":
                menuPanel?.SetActive(true);
                foreach (var t in menuPanelTweenList) t.PlayForward();
                break;
            case "menu_close":
                CloseMenuPanel();
                if (adLoadCanvasTemplate is not null) Instantiate(adLoadCanvasTemplate);
                // Looked up when the delay is over: the timer outlives the scene.
                context.InstantTimer.Wait(0.1f, () => FindSingle<AdManager>()?.ShowInst(1, 0));
                break;
            case "name":
                CloseMenuPanel();
                if (nameInputPanelTemplate is not null && Runtime.FindObject("Canvas") is { } canvas)
                {
                    // Attached keeping the template's own layout, not a world position.
                    Instantiate(nameInputPanelTemplate, canvas.Transform);
                }
                break;
            case "bgm":
                if (bgmManager is { } bgm)
                {
                    // The index moves first: both the playback and the caption below read the
                    // current track. Without a music manager the caption still gets rewritten, to
                    // "OFF".
                    bgm.ProgressCurrentBgmIndex();
                    bgm.PlayCurrentBgm();
                }
                UpdateBgmConfigButtonText();
                break;
            case "sound":
                configManager?.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
                break;
            case "autostart":
                if (Services.Get<ISessionAutostart>() is { } autostart) autostart.SetEnabled(!autostart.IsEnabled);
                else Log.Info("autostart: not on this platform");
                break;
            case "bgm_volume":
                configManager?.StepVolume(ConfigManager.VOLUME.BGM);
                break;
            case "se_volume":
                configManager?.StepVolume(ConfigManager.VOLUME.SE);
                break;
            case "zoom_in":
                Runtime.Services.Get<IWindowZoom>()?.Step(1);
                break;
            case "zoom_out":
                Runtime.Services.Get<IWindowZoom>()?.Step(-1);
                break;
            case "lang":
                // Must come before the rewriting below, since each text is looked up in the
                // language current at that moment.
                context.StringMasterManager.ChangeCurrentLangName();
                UpdateLangConfigButtonText();
                _replacers.Clear();
                // Hidden labels too (the watch-mode button, the closed menu): they show the new language when they appear.
                Runtime.FindAll(_replacers, includeInactive: true);
                foreach (var r in _replacers) r.Refresh();
                growManager?.updateDayText();
                UpdatePetSizeButtonText();
                break;
            case "review":
                context.Dialog.OpenUrl(context.Define.AN_STORE_URL);
                break;
            case "policy":
                context.Dialog.OpenUrl(context.Define.POLICY_URL);
                break;
            case "other_apps":
                context.Dialog.OpenUrl(context.Define.OTHER_APPS_URL);
                break;
            case "reset":
                ConfirmReset();
                break;
            case "quit":
                ConfirmQuit();
                break;
            case "watch":
                appManager.SetWatchMode(true);
                break;
            case "watch_end":
                appManager.SetWatchMode(false);
                break;
            case "pet_window":
                // Either window shows the same game: switching asks for no ad.
                if (menuPanel is { ActiveSelf: true }) CloseMenuPanel();
                context.Services.WindowMode.TogglePetWindow();
                break;
            case "pet_size":
                context.Services.WindowMode.StepPetWindowSize();
                UpdatePetSizeButtonText();
                break;
            case "data_transfer_add":
                dataTransferManager?.AddData();
                break;
            case "diary":
                if (menuPanel is { ActiveSelf: true }) CloseMenuPanel();
                // A diary panel that already exists is left alone, so a second press does not
                // stack another one on the canvas.
                if (diaryPanelTemplate is not null && Runtime.FindSingle<DiaryPanel>() is null && Runtime.FindObject("Canvas") is { } diaryCanvas)
                {
                    Instantiate(diaryPanelTemplate, diaryCanvas.Transform);
                }
                break;
            case "data_transfer_get":
                CloseMenuPanel();
                dataTransferManager?.StartGetData();
                break;
        }
    }

    private void ConfirmReset()
    {
        var app = appManager!;
        app.SetDialogNormalLabel();
        var strings = context.StringMasterManager;
        // "No" leaves the state as it is. The default pet name, not the current one, fills the
        // question's placeholder.
        context.Dialog.Service.ShowSelectDialog(null, strings.Get("DIALOG_RESET", strings.Get("DEFAULT_NAME")), yes =>
        {
            if (yes) app.SetState(STATE.RESET);
        });
    }

    private void ConfirmQuit()
    {
        var app = appManager!;
        app.SetDialogNormalLabel();
        context.Dialog.Service.ShowSelectDialog(null, context.StringMasterManager.Get("DIALOG_QUT_APP"), yes =>
        {
            if (yes) app.QuitApp();
        });
    }

    private void CloseMenuPanel()
    {
        foreach (var t in menuPanelTweenList) t.PlayReverse();
        var panel = menuPanel;
        // With tweens of 0.3 and 0.2 seconds, in that order, the panel goes off after 0.3; with an
        // empty list the wait is 0.
        var d = menuPanelTweenList.Count > 0 ? menuPanelTweenList[0].Duration : 0;
        context.InstantTimer.Wait(d, () => panel?.SetActive(false));
    }

    private void UpdateBgmConfigButtonText()
    {
        if (bgmConfigButtonText is null) return;
        bgmConfigButtonText.Text = context.StringMasterManager.Get("BUTTON_BGM", bgmManager?.GetCurrentBgmNoText() ?? "OFF");
    }

    private void UpdatePetSizeButtonText()
    {
        if (petSizeButtonText is null) return;
        var percent = context.Services.WindowMode.PetWindowSizePercent;
        // The number is formatted independently of the system's culture, then placed in the
        // translated text, so this runs again after a size step and after a language change.
        petSizeButtonText.Text = context.StringMasterManager.Get("UI_PET_SIZE", percent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void UpdateLangConfigButtonText()
    {
        if (langConfigButtonText is null) return;
        // Each language supplies its own `LANG_NAME`, so the lookup itself yields the label for
        // the current language.
        langConfigButtonText.Text = context.StringMasterManager.Get("LANG_NAME");
    }
}
