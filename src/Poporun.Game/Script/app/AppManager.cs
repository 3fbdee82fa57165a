using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Knows what the game is doing right now: holds the <see cref="STATE"/>, runs one step of it
/// every frame, tells a new pet from a returning one, checks at every start and return that the
/// pet lives, forgives the first death, resets the game for a new pet, and switches watch mode.
/// Every change of <see cref="state"/>, its own and other objects', goes through
/// <see cref="SetState"/>; the step of the new state runs on the next frame. The dialogs and
/// reminders it raises are in the other half of this class.
/// </summary>
public sealed partial class AppManager(GameContext context) : Component
{
    public STATE state { get; private set; } = STATE.NONE;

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
    public BgmManager? bgmManager;

    public string firstBootFlagSaveKey = "firstBootFlag";

    public const string DIE_COUNT_SAVE_KEY = "DIE_COUNT_SAVE_KEY";

    /// <summary>
    /// Moves the machine to <paramref name="next"/> at once and writes the change to the log.
    /// It never refuses or defers: when several objects set the state in one frame, the last
    /// one wins, and the step that runs next frame is that state's.
    /// </summary>
    public void SetState(STATE next)
    {
        if (state == next) return;
        state = next;
        Log.Info("SetState:" + next.ToString());
    }

    private GrowManager Grow => growManager ?? throw Missing(nameof(GrowManager));
    private WaterManager Water => waterManager ?? throw Missing(nameof(WaterManager));
    private FoodManager Food => foodManager ?? throw Missing(nameof(FoodManager));
    private Player Pet => playerClass ?? throw Missing(nameof(Player));

    protected override void Awake()
    {
        Time.VSync = false;
        Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        if (Settings.GetInt(firstBootFlagSaveKey) == 1)
        {
            SetState(STATE.START);
        }
        else
        {
            Settings.SetInt(firstBootFlagSaveKey, 1);
            SetState(STATE.NEW);
        }
        bgmManager?.PlayCurrentBgm();
    }

    protected override void Update()
    {
        switch (state)
        {
            case STATE.NORMAL:
                return;
            case STATE.NEW:
                SetState(STATE.NORMAL);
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
                SetState(STATE.WAITING);
                Water.changeWater();
                return;
            case STATE.WATER_CHANGE_END:
                _showWaterChangeEndDialog();
                SetState(STATE.NORMAL);
                return;
            case STATE.PICTURE:
                SetState(STATE.WAITING);
                _takePicture();
                return;
            case STATE.POOL_LV_UP:
                SetState(STATE.WAITING);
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
        else SetState(STATE.RESUME);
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
        context.LocalNotification.AllClear();
        if (Pet.GetPlayerType() == 0) return;
        if (!Water.isAlive() || !Food.isAlive())
        {
            Water.updateWaterColor();
            Food.updateFoodText();
            SetState(STATE.DIE);
            return;
        }
        if (bootState == STATE.START)
        {
            Grow.updatePlayerSizeAndDispDialog();
            context.ServerNotice.CheckServerNotice(shown =>
            {
                if (!shown) adManager?.ShowDialogAd(100);
            });
        }
        else
        {
            Grow.updatePlayerSizeOnly();
        }
        SetState(STATE.NORMAL);
        Grow.updateDayText();
        Water.updateWaterColor();
        Food.updateFoodText();
        context.SendAnalytics("/Boot/Day" + Grow.getDay().ToString(CultureInfo.InvariantCulture));
    }

    private void _die()
    {
        if (Settings.HasKey(DIE_COUNT_SAVE_KEY))
        {
            FindSingle<DiaryKeeper>()?.Note(HistoryKinds.Death);
            uiCanvas?.SetActive(false);
            player?.SetActive(false);
            Water.updateWaterColor();
            Food.updateFoodText();
            SetState(STATE.CANT_UPDATE_WAITING);
            _showDieDialog();
            return;
        }
        // The first death of an installation is forgiven without a word.
        Settings.SetInt(DIE_COUNT_SAVE_KEY, 1);
        FindSingle<DiaryKeeper>()?.Note(HistoryKinds.ForgivenDeath);
        Water.reset();
        Food.reset();
        SetState(STATE.NORMAL);
        // The boot check stopped at the death before it wrote the day; the pet lives on, so show it.
        Grow.updateDayText();
    }

    private void _reset()
    {
        _closeOldPetWindows();
        FindSingle<DiaryKeeper>()?.EndOfLife();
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
        context.Dialog.CloseAll();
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
        // Looked up when the delay is over: the timer outlives the scene.
        context.InstantTimer.Wait(0.1f, () => FindSingle<AdManager>()?.ShowInst(1, 0));
    }

    private static InvalidOperationException Missing(string what) => new($"the scene has no {what}");
}
