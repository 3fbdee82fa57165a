using System.Globalization;
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Turns the pet's age into its day count, its size and the scale it is drawn at. The pet grows
/// linearly and without end from size 1 at birth to 6.5 after 365 days; each move to a bigger
/// pool divides the size into the drawn scale once more, so the pet looks small again.
/// </summary>
public sealed class GrowManager(GameContext context) : Component
{
    internal const double SECONDS_PER_DAY = 86400;

    /// <summary>The pet's scene object, whose scale is set.</summary>
    public SceneObject? player;

    public Label? dayText;
    public Label? sizeText;

    /// <summary>Shown only while the drawn scale is at least <see cref="POOL_CHANGE_COND_SIZE"/>.</summary>
    public Button? poolChangeButton;

    public float DEFAULT_SIZE = 1;
    public float POOL_CHANGE_COND_SIZE = 6.5f;
    public float UPDATE_INTERVAL_SEC = 0.5f;
    public float updateIntervalCount;
    public AppManager? appManager;
    public TimeManager? timeManager;

    /// <summary>The scene's full-screen fade, which covers the move to a bigger pool.</summary>
    public CameraFade? cameraFade;

    public string poolLvSaveStringKey = "poolLv";

    private AppManager? App => appManager;

    private TimeManager? Times => timeManager;

    /// <summary>Size units per day. Worked out in 32-bit floats on purpose: the pet is 6.499999… after a year, not 6.5.</summary>
    private float GrowthRate => (POOL_CHANGE_COND_SIZE - DEFAULT_SIZE) / 365f;

    protected override void Update()
    {
        updateIntervalCount += Time.DeltaTime;
        // While the death dialog is open nothing is refreshed, not even the last-save moment.
        if (updateIntervalCount > UPDATE_INTERVAL_SEC && App?.state != STATE.CANT_UPDATE_WAITING)
        {
            updateIntervalCount = 0;
            _updatePlayerSize();
        }
    }

    public void updatePlayerSizeOnly() => _updatePlayerSize();

    /// <summary>At a normal start: tells the player how much the pet grew since the game last ran, then refreshes.</summary>
    public void updatePlayerSizeAndDispDialog()
    {
        var growth = _getSizeText(_getPlayerSizeDiffFromLastBoot());
        var name = player?.GetComponent<Player>()?.GetPlayerName() ?? "";
        var strings = context.StringMasterManager;
        var title = strings.Get("DIALOG_GROW_TITLE", name);
        var message = strings.Get("DIALOG_GROW_BODY", growth);
        if (App is { } app) app.SetDialogNormalLabel();
        else context.Dialog.SetNormalLabel();
        context.Dialog.Service.ShowDialog(title, message, null);
        Log.Info(message);
        Times?.updateLastSaveDateString();
        _updatePlayerSize();
    }

    /// <summary>The size refresh: scale, size label, pool-change button, and the last-save moment.</summary>
    public void _updatePlayerSize()
    {
        var size = _getCurrentPlayerSize();
        var scale = _getPlayerScale(size);
        if (player is not null)
        {
            var flip = player.GetComponent<Player>()?.isFlip ?? false;
            player.Transform.LocalScale = new Vector3(flip ? -scale : scale, scale, scale);
        }
        if (sizeText is not null) ShowSize(sizeText, size);
        poolChangeButton?.SceneObject.SetActive(POOL_CHANGE_COND_SIZE <= scale);
        // Rewritten every half second, so it marks the last moment the game was running.
        Times?.updateLastSaveDateString();
    }

    public void updateDayText()
    {
        if (dayText is null) return;
        dayText.Text = context.StringMasterManager.Get("UI_DAY", getDay().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The day count: the day of birth is day 1.</summary>
    public int getDay() => _getDay();

    public int _getDay()
    {
        var days = Math.Truncate(PassedSecFromBirth() / SECONDS_PER_DAY);
        // Only a clock set wildly far off gets here; the count then sticks at the ends.
        return (int)Math.Clamp(days + 1, int.MinValue, int.MaxValue);
    }

    public double _getCurrentPlayerSize() => _getSizeFromSec(PassedSecFromBirth()) + DEFAULT_SIZE;

    /// <summary>The drawn scale: the size shared out over the pools moved through so far.</summary>
    public float _getPlayerScale(double size) => (float)(size / (_getPoolLv() + 1.0));

    public double _getSizeFromSec(double sec) => sec / SECONDS_PER_DAY * GrowthRate;

    /// <summary>The growth since the last-save moment, the last time the game ran.</summary>
    public double _getPlayerSizeDiffFromLastBoot()
    {
        var passed = Times?.getPassedSecFromLastSaveDate() ?? 0;
        Log.Info("前回から" + passed.ToString(CultureInfo.CurrentCulture) + "秒経過");
        return _getSizeFromSec(passed);
    }

    public string getCurrentSizeText() => _getSizeText(_getCurrentPlayerSize());

    /// <summary>A size in centimetres (five per size unit), six decimals and group separators of the current culture.</summary>
    public string _getSizeText(double size)
    {
        Span<char> text = stackalloc char[SizeTextRoom];
        return new string(text[..FormatSize(size, text)]);
    }

    /// <summary>Room for the longest size text: 309 digits of a double, their separators, six decimals and the unit.</summary>
    private const int SizeTextRoom = 512;

    private static int FormatSize(double size, Span<char> text)
    {
        var cm = size * 5;
        // A last-save moment created by the read itself lies a few microseconds after "now",
        // which would read "-0.000000cm"; whatever rounds to nothing shows as plain zero.
        if (Math.Round(cm, 6, MidpointRounding.AwayFromZero) == 0) cm = 0;
        if (!cm.TryFormat(text, out var n, "N6", CultureInfo.CurrentCulture) || !"cm".TryCopyTo(text[n..])) return 0;
        return n + 2;
    }

    /// <summary>
    /// Puts the size in the label. It is refreshed twice a second and its last decimal moves
    /// about once a second for a young pet, so the text goes in as characters: the label keeps
    /// them in its own buffer, and no string is made for each new reading.
    /// </summary>
    private static void ShowSize(Label label, double size)
    {
        Span<char> text = stackalloc char[SizeTextRoom];
        label.SetText(text[..FormatSize(size, text)]);
    }

    public int _getPoolLv() => Settings.GetInt(poolLvSaveStringKey, 0);

    public void _resetPoolLv() => Settings.SetInt(poolLvSaveStringKey, 0);

    /// <summary>Moves the pet to a bigger pool behind a fade; the state returns to NORMAL at the end.</summary>
    public void incrementPoolLv() => StartSequence(_execIncrementPoolLv());

    public IEnumerator<Wait?> _execIncrementPoolLv()
    {
        var fade = cameraFade;
        fade?.StartFade(new Color(0, 0, 0, 1), 0.5f);
        yield return Wait.Seconds(0.5f);

        // The smaller scale shows at the next size refresh, while the screen is still covered.
        Settings.SetInt(poolLvSaveStringKey, _getPoolLv() + 1);
        FindSingle<DiaryKeeper>()?.Note(HistoryKinds.Pool, _getPoolLv());
        fade?.StartFade(new Color(0.9f, 1, 1, 1), 0.5f);
        yield return Wait.Seconds(0.4f);

        fade?.StartFade(new Color(0, 0, 0, 0), 2f);
        yield return Wait.Seconds(2f);

        App?.SetState(STATE.NORMAL);
    }

    /// <summary>A new pet: born now, last seen now, in the first pool.</summary>
    public void reset()
    {
        Times?._updateFirstSaveDateString();
        Times?.updateLastSaveDateString();
        _resetPoolLv();
    }

    private double PassedSecFromBirth() => Times?.getPassedSecFromFirstSaveDate() ?? 0;
}
