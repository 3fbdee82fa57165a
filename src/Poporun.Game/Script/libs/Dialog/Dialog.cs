using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The game's plain message boxes: sets the localised button labels, shows the dialog through
/// the platform's dialog service and writes it to the log. The answer reaches the caller's
/// callback once, on a later frame.
/// </summary>
public sealed class Dialog(GameContext context)
{
    public const string LOG_PREFIX = "ダイアログ: ";

    /// <summary>The game's dialog service; a host that sets none gets the in-game dialogs.</summary>
    public INativeDialogService Service => context.Services.Dialogs ?? UiDialogService.Install(context);

    /// <summary>A one-button dialog whose only text is <paramref name="title"/>, shown as its message.</summary>
    public void ShowTitleDialog(string title)
    {
        SetNormalLabel();
        Service.ShowDialog(null, title, null);
        WriteLog(title);
    }

    public void ShowNormalDialog(string title, string message)
    {
        SetNormalLabel();
        Service.ShowDialog(title, message, null);
        WriteLog(title + " " + message);
    }

    /// <summary>A two-button dialog whose only text is <paramref name="title"/>, shown as its message; true for the positive button.</summary>
    public void ShowSelectDialog(string title, Action<bool> callback)
    {
        SetNormalLabel();
        Service.ShowSelectDialog(null, title, Once(callback));
        WriteLog(title);
    }

    public void ShowSelectDialog(string title, string message, Action<bool> callback)
    {
        SetNormalLabel();
        Service.ShowSelectDialog(title, message, Once(callback));
        WriteLog(title);
    }

    /// <summary>
    /// Takes every dialog off the screen unanswered, their callbacks dropped. Only for the game
    /// starting over: an old pet's question must not outlive it, nor answer into the new game.
    /// </summary>
    public void CloseAll()
    {
        Service.CloseAll();
        context.Log.Info(LOG_PREFIX + "closed all");
    }

    /// <summary>
    /// Opens an address in the browser. Where none can be opened (no browser, a refused address)
    /// the player is told so in a one-button dialog rather than seeing nothing happen.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (context.Services.UrlOpener is not { } opener)
        {
            context.Log.Warning("url: no opener for " + url);
            ShowUrlError();
            return;
        }
        var opening = opener.Open(url);
        context.InstantTimer.WaitFor(opening, () =>
        {
            if (!opening.IsCompletedSuccessfully || !opening.Result) ShowUrlError();
        });
    }

    private void ShowUrlError() => ShowTitleDialog(context.StringMasterManager.Get("ERROR_OPEN_URL"));

    public void SetNormalLabel() => SetLabels("BUTTON_OK", "BUTTON_CANCEL", "BUTTON_CLOSE");

    public void SetReviewLabel() => SetLabels("BUTTON_CHEER", "BUTTON_DECLINE", "BUTTON_CLOSE");

    private void SetLabels(string positiveKey, string negativeKey, string closeKey)
    {
        // Read at every call, so the labels follow a language change.
        var strings = context.StringMasterManager;
        Service.SetLabels(strings.Get(positiveKey), strings.Get(negativeKey), strings.Get(closeKey));
    }

    private void WriteLog(string text) => context.Log.Info(LOG_PREFIX + text);

    // The service promises one answer; the guard keeps a caller's follow-up from running twice
    // should a service ever answer again.
    private static Action<bool>? Once(Action<bool>? callback)
    {
        if (callback is null) return null;
        var done = false;
        return result =>
        {
            if (done) return;
            done = true;
            callback(result);
        };
    }
}
