using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The dialogs, the picture and the reminders that the state machine raises.</summary>
public sealed partial class AppManager
{
    public const string REVIEW_FLAG_SAVE_KEY = "reviewFlag";

    /// <summary>Every seven days from day 14 to day 350, the pet asks to be remembered.</summary>
    private const int RememberCount = 49;
    private const double RememberFirstSeconds = 1209600;
    private const double RememberStepSeconds = 604800;

    private StringMasterManager Strings => context.StringMasterManager;

    private INativeDialogService Dialogs => context.Dialog.Service;

    /// <summary>A new pet: two tutorial dialogs, the second opened when the first is closed.</summary>
    public void ShowNewDialog()
    {
        var defaultName = Strings.Get("DEFAULT_NAME");
        SetDialogNormalLabel();
        Dialogs.ShowDialog(Strings.Get("TUTO_INIT_TITLE", defaultName), Strings.Get("TUTO_INIT_BODY", defaultName), _ =>
        {
            SetDialogNormalLabel();
            Dialogs.ShowDialog(Strings.Get("TUTO_FEED_TITLE", defaultName), Strings.Get("TUTO_FEED_BODY", defaultName), null);
        });
        Water.SetWaterClean();
        SetState(STATE.NORMAL);
    }

    public void _showWaterChangeEndDialog()
    {
        SetDialogNormalLabel();
        Dialogs.ShowDialog(Strings.Get("DIALOG_WATER_TITLE"), Strings.Get("DIALOG_WATER_BODY"), _ =>
        {
            if (_showReviewDialog()) return;
            ShowInterstitialAfterOverlay();
        });
    }

    /// <summary>From day 7, one water change in two asks for a review, until the player has answered once.</summary>
    public bool _showReviewDialog()
    {
        if (Settings.GetInt(REVIEW_FLAG_SAVE_KEY, 0) != 0) return false;
        if (Grow.getDay() < 7) return false;
        if (Random.Range(0, 2) != 0) return false;
        SetDialogReviewLabel();
        Dialogs.ShowSelectDialog(Strings.Get("DIALOG_REVIEW_TITLE"), Strings.Get("DIALOG_REVIEW_BODY"), yes =>
        {
            Settings.SetInt(REVIEW_FLAG_SAVE_KEY, 1);
            context.SendAnalytics("/ReviewDialog/" + (yes ? "yes" : "no"));
            if (yes) context.Dialog.OpenUrl(context.Define.AN_STORE_URL);
        });
        return true;
    }

    public void _showPoolLvUpDialog()
    {
        var defaultName = Strings.Get("DEFAULT_NAME");
        SetDialogNormalLabel();
        Dialogs.ShowSelectDialog(Strings.Get("DIALOG_POOL_TITLE"), Strings.Get("DIALOG_POOL_BODY", defaultName), yes =>
        {
            if (yes) Grow.incrementPoolLv();
            else SetState(STATE.NORMAL);
        });
    }

    public void _showDieDialog()
    {
        var name = Pet.GetPlayerName();
        var defaultName = Strings.Get("DEFAULT_NAME");
        SetDialogNormalLabel();
        Dialogs.ShowDialog(null, Strings.Get("DIALOG_DIE", name, defaultName), _ =>
        {
            context.SendAnalytics("/Die/Day" + Grow.getDay().ToString(CultureInfo.InvariantCulture));
            SetState(STATE.RESET);
        });
    }

    /// <summary>Takes a picture without the buttons in it and hands it to the share sheet.</summary>
    public void _takePicture()
    {
        buttons?.SetActive(false);
        context.ScreenShot.Take(path =>
        {
            buttons?.SetActive(true);
            if (!File.Exists(path))
            {
                // Sharing a picture that was never written would hand the player an empty share.
                Log.Error("picture: no file at " + path);
                context.Dialog.ShowTitleDialog(Strings.Get("ERROR_PICTURE"));
                SetState(STATE.NORMAL);
                return;
            }
            FindSingle<DiaryKeeper>()?.Picture(path);
            var text = Strings.Get("SHARE_GROW", ActivePet?.GetPlayerName() ?? "") + "\n" + context.Define.SHARE_URL_TEXT;
            Services.ShareSheet?.Share(text, "", path);
            SetState(STATE.NORMAL);
        });
    }

    /// <summary>Schedules the feeding, water and come-back reminders from the pet's state now.</summary>
    public void _registerLocalNotifications()
    {
        var name = Pet.GetPlayerName();
        context.LocalNotification.AllClear();
        Schedule("NOTIFICATION_FEED_1", Food.getHungryNoticeSeconds(50));
        Schedule("NOTIFICATION_FEED_2", Food.getHungryNoticeSeconds(25));
        Schedule("NOTIFICATION_FEED_3", Food.getHungryNoticeSeconds(10));
        Schedule("NOTIFICATION_FEED_4", Food.getHungryNoticeSeconds(5));
        Schedule("NOTIFICATION_WATER_1", Water.getHalfWaterQualitySeconds());
        Schedule("NOTIFICATION_WATER_2", Water.getNearDeathWaterQualitySeconds());
        for (var i = 0; i < RememberCount; i++) Schedule("NOTIFICATION_REMEMBER", RememberFirstSeconds + i * RememberStepSeconds);

        void Schedule(string key, double delay)
        {
            if (delay > 0) context.LocalNotification.AddSchedule("", Strings.Get(key, name), 0, 0, delay, Define.NOTIFICATION_CHANNEL);
        }
    }

    public void SetDialogNormalLabel() => context.Dialog.SetNormalLabel();

    public void SetDialogReviewLabel() => context.Dialog.SetReviewLabel();

    /// <summary>The pet while its object is in play (not hidden behind the death dialog).</summary>
    private Player? ActivePet => playerClass is { SceneObject: { ActiveInHierarchy: true, IsDestroying: false } } p ? p : null;
}
