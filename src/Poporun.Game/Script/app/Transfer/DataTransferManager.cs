using System.Net;
using System.Text.Json;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The reply of the add endpoint; only <see cref="code"/> is used.</summary>
public sealed class DataTransferAddResult
{
    public string? title { get; set; }
    public string? text { get; set; }

    /// <summary>The transfer code the player notes down.</summary>
    public string? code { get; set; }
}

/// <summary>The reply of the get endpoint: the transferred pet's birth moment and name.</summary>
public sealed class DataTransferGetResult
{
    /// <summary>A timestamp text.</summary>
    public string? date_text { get; set; }

    public string? name { get; set; }
}

/// <summary>
/// Moves the pet to another device. The old device uploads the pet's name and birth moment and
/// shows the code the server gives out; the new device takes a typed code, downloads the two values,
/// stores them in place of its own and reloads the scene, so age and size follow the transferred
/// birth moment. Water, hunger, pool level and settings stay those of the receiving device.
/// </summary>
public sealed class DataTransferManager(GameContext context) : Component
{
    public const string USER_ID_SAVE_KEY = "USER_ID_SAVE_KEY";

    // Used only when the scene has no Player or TimeManager (their own keys).
    private const string PlayerNameKey = "playerName";
    private const string FirstSaveDateKey = "firstSaveDate";

    /// <summary>The code-entry panel that <see cref="StartGetData"/> copies; without one, the game's own.</summary>
    public Template? codeInputPanelTemplate;

    /// <summary>The pet whose name travels; without one, its stored key.</summary>
    public Player? player;

    /// <summary>The keeper of the birth moment; without one, its stored key.</summary>
    public TimeManager? timeManager;

    private StringMasterManager Strings => context.StringMasterManager;

    private Dialog Dialog => context.Dialog;

    /// <summary>Asks for confirmation, then uploads the pet and shows the code it gets back.</summary>
    public void AddData()
    {
        Dialog.ShowSelectDialog(Strings.Get("DIALOG_DATA_UP_BODY"), agreed =>
        {
            if (agreed) Upload();
        });
    }

    /// <summary>Opens the code-entry panel.</summary>
    public void StartGetData()
    {
        var template = codeInputPanelTemplate ?? DataTransferCodeInputPanel.CreateTemplate(context);
        var parent = Runtime.FindObject("Canvas")?.Transform;
        var obj = Instantiate(template, parent);
        if (obj.GetComponent<DataTransferCodeInputPanel>() is { } panel) panel.dataTransferManager = this;
    }

    /// <summary>Downloads the pet of <paramref name="code"/> (as typed) and makes it this device's pet.</summary>
    public void GetData(string code)
    {
        var url = context.Define.DATA_TRANSFER_GET_URL + "&code=" + Escape(code);
        StartSequence(GetJson(url, reply =>
        {
            if (reply.Length == 0 || !TryMap(reply, GameJsonContext.Default.DataTransferGetResult, out var result) || !IsRestorable(result))
            {
                Dialog.ShowTitleDialog(Strings.Get("DIALOG_DATA_INPUT_ERROR"));
                return;
            }
            SetPlayerName(result.name!);
            SetFirstSaveDate(result.date_text!);
            // The pet that comes in begins a new life in this device's diary; its past stays on the other.
            context.Diary.NextBirthKind = HistoryKinds.BornTransferIn;
            Dialog.SetNormalLabel();
            var runtime = Runtime;
            var message = Strings.Get("DIALOG_DATA_INPUT_SUCCESS");
            Dialog.Service.ShowDialog(null, message, _ => Reload(runtime));
            Log.Info(Dialog.LOG_PREFIX + message);
        }));
    }

    /// <summary>The transfer fetch: the reply text, or the empty text on any failure; the callback runs once.</summary>
    internal IEnumerator<Wait?> GetJson(string url, Action<string> callback)
    {
        var request = OnlineFetch.GetAsync(Services.Http, url, context.Config.MaxReplyBytes);
        yield return Wait.For(request);
        var reply = request.Result;
        var text = reply.Ok ? reply.Text : "";
        if (!reply.Ok || !IsJson(text))
        {
            Log.Warning(reply.Error);
            callback("");
            yield break;
        }
        callback(text);
    }

    /// <summary>Whether the text looks like a JSON object or array; it is not parsed.</summary>
    public static bool IsJson(string input)
    {
        var s = input.Trim();
        if (s.StartsWith('{') && s.EndsWith('}')) return true;
        if (s.StartsWith('[')) return s.EndsWith(']');
        return false;
    }

    /// <summary>This device's transfer user id: five hexadecimal digits, made once.</summary>
    internal string GetUserId()
    {
        var id = Settings.GetString(USER_ID_SAVE_KEY, "");
        if (id.Length > 0) return id;
        id = Random.NewGuid().ToString("N")[..5];
        Settings.SetString(USER_ID_SAVE_KEY, id);
        return id;
    }

    /// <summary>Query escaping of the UTF-8 bytes: a space becomes "+", other reserved or non-ASCII bytes "%XX".</summary>
    internal static string Escape(string text) => WebUtility.UrlEncode(text);

    private void Upload()
    {
        var name = GetPlayerName();
        if (!NameInputPanel.FitsField(name))
        {
            // The server takes only names the rename panel could have typed; a longer one kept
            // from an older file would be refused, and that is no network failure.
            Log.Warning("AddData: the name is longer than a transfer takes");
            Dialog.ShowTitleDialog(Strings.Get("DIALOG_DATA_UP_NAME_TOO_LONG", NameInputPanel.NameCharacterLimit));
            return;
        }
        var url = context.Define.DATA_TRANSFER_ADD_URL
            + "&name=" + Escape(name)
            + "&date_text=" + GetFirstSaveDate()
            + "&user_id=" + GetUserId();
        Log.Info(url);
        StartSequence(GetJson(url, reply =>
        {
            // A reply without a code would show an empty code as if it had worked.
            if (reply.Length == 0 || !TryMap(reply, GameJsonContext.Default.DataTransferAddResult, out var result) || string.IsNullOrEmpty(result.code))
            {
                Dialog.ShowTitleDialog(Strings.Get("DIALOG_ERROR"));
                return;
            }
            Dialog.ShowNormalDialog(Strings.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_TITLE"), Strings.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_BODY", result.code));
        }));
    }

    // Both values are needed, and the birth moment must be a timestamp text: storing half a pet,
    // or a birth moment the clock cannot read, would leave the game unable to count its age.
    private bool IsRestorable(DataTransferGetResult result)
    {
        if (result.name is null)
        {
            Log.Warning("GetData: the reply has no name");
            return false;
        }
        if (!StoredTime.TryDecode(result.date_text, Runtime.Clock, out _))
        {
            Log.Warning($"GetData: not a timestamp text: \"{result.date_text}\"");
            return false;
        }
        return true;
    }

    private bool TryMap<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? result) where T : class
    {
        try
        {
            result = JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException ex)
        {
            Log.Warning($"{typeof(T).Name}: the reply does not fit: {ex.Message}");
            result = null;
        }
        return result is not null;
    }

    private string GetPlayerName() => Pet is { } pet ? pet.GetPlayerName() : Settings.GetString(PlayerNameKey, "");

    private void SetPlayerName(string name)
    {
        if (Pet is { } pet)
        {
            pet.SetPlayerName(name);
            return;
        }
        Settings.SetString(PlayerNameKey, name);
        Settings.Save();
    }

    private string GetFirstSaveDate() =>
        Times is { } time ? time.getFirstSaveDateString() : StoredTime.GetOrCreate(Settings, FirstSaveDateKey, Runtime.Clock);

    private void SetFirstSaveDate(string dateText)
    {
        if (Times is { } time)
        {
            time.forceSetFirstSaveDate(dateText);
            return;
        }
        Settings.SetString(FirstSaveDateKey, dateText);
        Settings.Save();
    }

    private Player? Pet => player is { SceneObject: { ActiveInHierarchy: true, IsDestroying: false } } p ? p : null;

    private TimeManager? Times => timeManager is { SceneObject: { ActiveInHierarchy: true, IsDestroying: false } } t ? t : null;

    private static void Reload(Runtime runtime)
    {
        if (runtime.IsDisposed) return;
        if (runtime.HasScene(runtime.SceneName)) runtime.ReloadScene();
        else runtime.Log.Warning($"GetData: no scene \"{runtime.SceneName}\" to reload");
    }
}
