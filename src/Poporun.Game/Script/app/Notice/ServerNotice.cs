using System.Text.Json;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>One notice as the notice server sends it; a member the server leaves out stays null.</summary>
public sealed class serverNoticeData
{
    /// <summary>The notice's identifier; a notice without one is never shown.</summary>
    public string? id { get; set; }

    public string? text { get; set; }

    /// <summary>What the dialog's "ok" button opens in the browser.</summary>
    public string? link_url { get; set; }

    /// <summary>The picture above the text; the empty text means none.</summary>
    public string? image_url { get; set; }
}

/// <summary>
/// Fetches the maker's notices for the current language when the game starts and shows the first
/// one this device has not shown before. Each notice is shown once per device: its mark is saved
/// as soon as its dialog opens. The game's context makes it on first use; it outlives scene changes.
/// </summary>
public sealed class ServerNotice(GameContext context) : Component
{
    public const string SAVE_KEY_PREFIX = "serverNoticeResult_";

    /// <summary>Fetches the notices, shows at most one, then calls <paramref name="callback"/> with whether one was shown.</summary>
    private const int LoggedTextLength = 200;

    public void CheckServerNotice(Action<bool> callback)
    {
        Log.Info("CheckServerNotice");
        StartSequence(GetJson(list =>
        {
            Log.Info($"serverNoticeDataList: {list.Count} notice(s)");
            var shown = false;
            foreach (var data in list)
            {
                // The server's text is the operator's, of any length: the log gets its start only.
                var text = data.text ?? "";
                Log.Info(text.Length <= LoggedTextLength ? text : text[..LoggedTextLength] + "…");
                if (data.id is null || GetServerNoticeResult(data)) continue;
                DispServerNotice(data);
                shown = true;
                break;
            }
            callback(shown);
        }));
    }

    internal void DispServerNotice(serverNoticeData data)
    {
        ServerNoticeDialog.Show(context, data);
        SetServerNoticeResult(data);
    }

    internal bool GetServerNoticeResult(serverNoticeData data) => Settings.GetInt(GetServerNoticeResultSaveKey(data), 0) == 1;

    internal void SetServerNoticeResult(serverNoticeData data)
    {
        Settings.SetInt(GetServerNoticeResultSaveKey(data), 1);
        Settings.Save();
    }

    internal static string GetServerNoticeResultSaveKey(serverNoticeData data) => SAVE_KEY_PREFIX + data.id;

    /// <summary>
    /// The notice list of the current language. Any failure (no network, an error status, a reply
    /// that is not JSON, too big, or not a list of notices) hands the callback an empty list; it
    /// runs exactly once.
    /// </summary>
    internal IEnumerator<Wait?> GetJson(Action<List<serverNoticeData>> callback)
    {
        var url = context.Define.SERVER_NOTICE_URL + "&lang=" + context.StringMasterManager.GetCurrentLangName();
        var request = OnlineFetch.GetAsync(Services.Http, url, context.Config.MaxReplyBytes);
        yield return Wait.For(request);
        var reply = request.Result;
        var text = reply.Ok ? reply.Text : "";
        if (!reply.Ok || !IsJson(text))
        {
            Log.Warning(reply.Error);
            callback([]);
            yield break;
        }
        callback(Map(text));
    }

    /// <summary>Whether the text looks like a JSON object or array; it is not parsed.</summary>
    public static bool IsJson(string input)
    {
        var s = input.Trim();
        if (s.StartsWith('{') && s.EndsWith('}')) return true;
        if (s.StartsWith('[')) return s.EndsWith(']');
        return false;
    }

    private List<serverNoticeData> Map(string text)
    {
        try
        {
            var list = JsonSerializer.Deserialize(text, GameJsonContext.Default.ListserverNoticeData);
            var notices = new List<serverNoticeData>(list?.Count ?? 0);
            if (list is not null)
            {
                foreach (var n in list)
                {
                    if (n is not null) notices.Add(n);
                }
            }
            return notices;
        }
        catch (JsonException ex)
        {
            // A reply of the wrong shape is treated like no reply, so the caller still goes on.
            Log.Warning("CheckServerNotice: the reply is not a list of notices: " + ex.Message);
            return [];
        }
    }
}
