using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Receives every press of an on-screen button by its name and turns it into the game's
/// action. Presses count only in normal play; every press but feeding is counted by analytics.
/// </summary>
public sealed class ButtonManager : Component
{
    public SceneObject? menuPanel;
    public List<AlphaTween> menuPanelTweenList = [];
    public Label? bgmConfigButtonText;
    public Label? langConfigButtonText;
    public Template? nameInputPanelTemplate;
    public SceneObject? langConfigButton;
    public SceneObject? testSuiteButton;
    public Template? adLoadCanvasTemplate;
    private AppManager? appManager;

    private readonly List<TextStringReplacer> _replacers = [];

    protected override void Start()
    {
        appManager = FindSingle<AppManager>();
        UpdateBgmConfigButtonText();
        UpdateLangConfigButtonText();
        menuPanel?.SetActive(false);
        if (Define.IS_JP_ONLY) langConfigButton?.SetActive(false);
        testSuiteButton?.SetActive(Runtime.Device.IsDevelopmentBuild);
    }

    public void OnButtonInput(string buttonName)
    {
        if (appManager is null || appManager.state != STATE.NORMAL) return;
        if (buttonName != "food") GoogleAnalytics.Send("/Button/" + buttonName);
        switch (buttonName)
        {
            case "food":
                FindSingle<FoodManager>()?.PostFood();
                break;
            case "water":
                appManager.state = STATE.WATER_CHANGE;
                break;
            case "picture":
                appManager.state = STATE.PICTURE;
                break;
            case "pool":
                appManager.state = STATE.POOL_LV_UP;
                break;
            case "menu":
                menuPanel?.SetActive(true);
                foreach (var t in menuPanelTweenList) t.PlayForward();
                break;
            case "menu_close":
                CloseMenuPanel();
                if (adLoadCanvasTemplate is not null) Instantiate(adLoadCanvasTemplate);
                InstantTimer.Instance.Wait(0.1f, () => FindSingle<AdManager>()?.ShowInst(1, 0));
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
                if (FindSingle<BgmManager>() is { } bgm)
                {
                    bgm.ProgressCurrentBgmIndex();
                    bgm.PlayCurrentBgm();
                }
                UpdateBgmConfigButtonText();
                break;
            case "sound":
                FindSingle<ConfigManager>()?.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
                break;
            case "lang":
                StringMasterManager.Instance.ChangeCurrentLangName();
                UpdateLangConfigButtonText();
                _replacers.Clear();
                // Hidden labels too (the watch-mode button, the closed menu): they show the new language when they appear.
                Runtime.FindAll(_replacers, includeInactive: true);
                foreach (var r in _replacers) r.Refresh();
                FindSingle<GrowManager>()?.updateDayText();
                break;
            case "review":
                Dialog.OpenUrl(Define.AN_STORE_URL);
                break;
            case "policy":
                Dialog.OpenUrl(Define.POLICY_URL);
                break;
            case "other_apps":
                Dialog.OpenUrl(Define.OTHER_APPS_URL);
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
            case "data_transfer_add":
                FindSingle<DataTransferManager>()?.AddData();
                break;
            case "data_transfer_get":
                CloseMenuPanel();
                FindSingle<DataTransferManager>()?.StartGetData();
                break;
        }
    }

    private void ConfirmReset()
    {
        var app = appManager!;
        app.SetDialogNomralLabel();
        var strings = StringMasterManager.Instance;
        Dialog.Service.ShowSelectDialog(null, strings.Get("DIALOG_RESET", strings.Get("DEFAULT_NAME")), yes =>
        {
            if (yes) app.state = STATE.RESET;
        });
    }

    private void ConfirmQuit()
    {
        var app = appManager!;
        app.SetDialogNomralLabel();
        Dialog.Service.ShowSelectDialog(null, StringMasterManager.Instance.Get("DIALOG_QUT_APP"), yes =>
        {
            if (yes) app.QuitApp();
        });
    }

    private void CloseMenuPanel()
    {
        foreach (var t in menuPanelTweenList) t.PlayReverse();
        var panel = menuPanel;
        var d = menuPanelTweenList.Count > 0 ? menuPanelTweenList[0].Duration : 0;
        InstantTimer.Instance.Wait(d, () => panel?.SetActive(false));
    }

    private void UpdateBgmConfigButtonText()
    {
        if (bgmConfigButtonText is null) return;
        bgmConfigButtonText.Text = StringMasterManager.Instance.Get("BUTTON_BGM", FindSingle<BgmManager>()?.GetCurrentBgmNoText() ?? "OFF");
    }

    private void UpdateLangConfigButtonText()
    {
        if (langConfigButtonText is null) return;
        langConfigButtonText.Text = StringMasterManager.Instance.Get("LANG_NAME");
    }
}
