using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Knows what the game is doing right now: holds the <see cref="STATE"/>, runs one step of it
/// every frame, tells a new pet from a returning one, checks at every start and return that the
/// pet lives, forgives the first death, resets the game for a new pet, and switches watch mode.
/// Other objects move the machine by writing <see cref="state"/>; the step runs on the next frame.
/// The dialogs and reminders it raises are in the other half of this class.
/// </summary>
public sealed partial class AppManager : Component
{
    public STATE state { get; set; } = STATE.NONE;

    public SceneObject? player;
    public SceneObject? uiCanvas;
    public SceneObject? buttons;
    public SceneObject? texts;
    public SceneObject? watchEndButton;
    public Template? adLoadCanvasTemplate;

    public GrowManager? growManager;
    public WaterManager? waterManager;
    public FoodManager? foodManager;
    public Player? playerClass;
    public AdManager? adManager;

    public string firstBootFlagSaveKey = "firstBootFlag";

    public const string DIE_COUNT_SAVE_KEY = "DIE_COUNT_SAVE_KEY";

    private GrowManager Grow => growManager ?? throw Missing(nameof(GrowManager));
    private WaterManager Water => waterManager ?? throw Missing(nameof(WaterManager));
    private FoodManager Food => foodManager ?? throw Missing(nameof(FoodManager));
    private Player Pet => playerClass ?? throw Missing(nameof(Player));

    protected override void Awake()
    {
        Time.VSync = false;
        Time.TargetFrameRate = 60;
        growManager = FindSingle<GrowManager>();
        waterManager = FindSingle<WaterManager>();
        foodManager = FindSingle<FoodManager>();
        playerClass = FindSingle<Player>();
        adManager = FindSingle<AdManager>();
    }

    protected override void Start()
    {
        if (Settings.GetInt(firstBootFlagSaveKey) == 1)
        {
            state = STATE.START;
        }
        else
        {
            Settings.SetInt(firstBootFlagSaveKey, 1);
            state = STATE.NEW;
        }
        FindSingle<BgmManager>()?.PlayCurrentBgm();
    }

    protected override void Update()
    {
        switch (state)
        {
            case STATE.NORMAL:
                return;
            case STATE.NEW:
                state = STATE.NORMAL;
                Grow.updatePlayerSizeOnly();
                Grow.updateDayText();
                Water.updateWaterColor();
                Food.updateFoodText();
                return;
            case STATE.START:
            case STATE.RESUME:
                _bootCheck(state);
                return;
            case STATE.WATER_CHANGE:
                state = STATE.WAITING;
                Water.changeWater();
                return;
            case STATE.WATER_CHANGE_END:
                _showWaterChangeEndDialog();
                state = STATE.NORMAL;
                return;
            case STATE.PICTURE:
                state = STATE.WAITING;
                _takePicture();
                return;
            case STATE.POOL_LV_UP:
                state = STATE.WAITING;
                _showPoolLvUpDialog();
                return;
            case STATE.DIE:
                _die();
                return;
            case STATE.RESET:
                _reset();
                return;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("OnApplicationPause:" + (paused ? "True" : "False"));
        if (paused) _registerLocalNotifications();
        else state = STATE.RESUME;
    }

    /// <summary>Hides every control but the one that ends watch mode (true), or brings them back (false).</summary>
    public void SetWatchMode(bool flag)
    {
        texts?.SetActive(!flag);
        buttons?.SetActive(!flag);
        watchEndButton?.SetActive(flag);
        if (flag) return;
        ShowInterstitialAfterOverlay();
    }

    /// <summary>Schedules the reminders and asks the platform to quit.</summary>
    public void QuitApp()
    {
        _registerLocalNotifications();
        Runtime.RequestQuit();
    }

    private void _bootCheck(STATE bootState)
    {
        LocalNotification.AllClear();
        if (Pet.GetPlayerType() == 0) return;
        if (!Water.isAlive() || !Food.isAlive())
        {
            Water.updateWaterColor();
            Food.updateFoodText();
            state = STATE.DIE;
            return;
        }
        if (bootState == STATE.START)
        {
            Grow.updatePlayerSizeAndDispDialog();
            ServerNotice.Instance.CheckServerNotice(shown =>
            {
                if (!shown) adManager?.ShowDilaogAd(100);
            });
        }
        else
        {
            Grow.updatePlayerSizeOnly();
        }
        state = STATE.NORMAL;
        Grow.updateDayText();
        Water.updateWaterColor();
        Food.updateFoodText();
        GoogleAnalytics.Send("/Boot/Day" + Grow.getDay().ToString(CultureInfo.InvariantCulture));
    }

    private void _die()
    {
        if (Settings.HasKey(DIE_COUNT_SAVE_KEY))
        {
            uiCanvas?.SetActive(false);
            player?.SetActive(false);
            Water.updateWaterColor();
            Food.updateFoodText();
            state = STATE.CANT_UPDATE_WAITING;
            _showDieDialog();
            return;
        }
        // The first death of an installation is forgiven without a word.
        Settings.SetInt(DIE_COUNT_SAVE_KEY, 1);
        Water.reset();
        Food.reset();
        state = STATE.NORMAL;
        // The boot check stopped at the death before it wrote the day; the pet lives on, so show it.
        Grow.updateDayText();
    }

    private void _reset()
    {
        _closeOldPetWindows();
        Grow.reset();
        Water.reset();
        Food.reset();
        Pet.ResetPlayerType();
        Pet.SetPlayerName("");
        Settings.SetInt(firstBootFlagSaveKey, 0);
        adManager?.HideBanner();
        Runtime.ReloadScene();
    }

    /// <summary>
    /// Everything still open about the old pet goes, unanswered: a second death dialog (a return
    /// from the background while the first was open shows one), the rename and code panels. Their
    /// callbacks would otherwise report the death again and reset the new pet.
    /// </summary>
    private void _closeOldPetWindows()
    {
        Dialog.CloseAll();
        var names = new List<NameInputPanel>();
        Runtime.FindAll(names, includeInactive: true);
        foreach (var panel in names) Destroy(panel.SceneObject);
        var codes = new List<DataTransferCodeInputPanel>();
        Runtime.FindAll(codes, includeInactive: true);
        foreach (var panel in codes) Destroy(panel.SceneObject);
    }

    /// <summary>Shows the loading overlay, then asks for an interstitial a tenth of a second later, once it has been drawn.</summary>
    private void ShowInterstitialAfterOverlay()
    {
        if (adLoadCanvasTemplate is not null) Instantiate(adLoadCanvasTemplate);
        InstantTimer.Instance.Wait(0.1f, () => FindSingle<AdManager>()?.ShowInst(1, 0));
    }

    private static InvalidOperationException Missing(string what) => new($"the scene has no {what}");
}
