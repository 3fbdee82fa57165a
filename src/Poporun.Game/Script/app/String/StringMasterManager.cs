using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Every text the player sees, by key, in the current language. The game's context makes it on
/// first use; it outlives scene changes. The language follows the device on the first run and then the
/// player's choice, kept under "LANG_SAVE_KEY".
/// </summary>
public sealed class StringMasterManager : MasterManager
{
    public const string LANG_NAME_SAVE_KEY = "LANG_SAVE_KEY";

    /// <summary>The order the language button steps through.</summary>
    public static readonly IReadOnlyList<string> LANG_NAME_LIST = ["en", "ja", "ko", "tc", "sc"];

    private readonly StringMaster _emptyRow = new();

    private StringMasterTable? table;
    private string currentLangName = "";

    // Keys asked for that the table does not hold, each told to the log once: a table cut short
    // loses its last rows without a broken record to warn of.
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    /// <summary>The loaded table's rows (for tools and tests).</summary>
    public IReadOnlyList<StringMaster> Rows => EnsureLoaded().All;

    protected override void Awake() => EnsureLoaded();

    // ---- text --------------------------------------------------------------------------

    public string Get(string key) => Get(key, (IReadOnlyList<string?>?)null);

    public string Get(string key, string? replaceArg) => Get(key, replaceArg is null ? null : new[] { replaceArg });

    public string Get(string key, int replaceArgInt) => Get(key, replaceArgInt.ToString(CultureInfo.CurrentCulture));

    public string Get(string key, float replaceArgFloat) => Get(key, replaceArgFloat.ToString(CultureInfo.CurrentCulture));

    public string Get(string key, params string?[]? replaceArgs) => Get(key, (IReadOnlyList<string?>?)replaceArgs);

    /// <summary>The key's text in the current language with "[p1]", "[p2]"… filled and backslash-n made a line break; "" for an unknown key.</summary>
    public string Get(string key, IReadOnlyList<string?>? replaceArgs)
    {
        var text = GetStrByLang(GetMasterData(key));
        if (text is null) return "";
        if (replaceArgs is not null)
        {
            // In argument order on the same text, so a marker that an earlier argument brings in is filled too.
            for (var i = 0; i < replaceArgs.Count; i++)
            {
                text = text.Replace("[p" + (i + 1).ToString(CultureInfo.InvariantCulture) + "]", replaceArgs[i] ?? "", StringComparison.Ordinal);
            }
        }
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    // ---- language ----------------------------------------------------------------------

    public string GetCurrentLangName()
    {
        if (currentLangName.Length == 0) currentLangName = GetSaveLangName();
        return currentLangName;
    }

    /// <summary>The language button: the next language of <see cref="LANG_NAME_LIST"/>, stored.</summary>
    public void ChangeCurrentLangName()
    {
        var position = -1;
        for (var i = 0; i < LANG_NAME_LIST.Count; i++)
        {
            if (LANG_NAME_LIST[i] == currentLangName)
            {
                position = i;
                break;
            }
        }
        if (position < 0) position = 0;
        var next = position == LANG_NAME_LIST.Count - 1 ? 0 : position + 1;
        currentLangName = LANG_NAME_LIST[next];
        SetSaveLangName(currentLangName);
    }

    public void InitCurrentLangName() => currentLangName = GetSaveLangName();

    /// <summary>The font folder of the current language: English text uses the Japanese fonts.</summary>
    public string GetFontFolder()
    {
        var lang = GetCurrentLangName();
        return lang == "en" ? "ja" : lang;
    }

    /// <summary>The resource path of font <paramref name="fontId"/> for the current language ("Font/ko/1").</summary>
    public string GetFontPath(int fontId) => "Font/" + GetFontFolder() + "/" + fontId.ToString(CultureInfo.InvariantCulture);

    internal string GetSaveLangName()
    {
        var stored = Settings.GetString(LANG_NAME_SAVE_KEY, "");
        if (stored.Length > 0) return stored;
        var fromDevice = GetLangNameFromDeviceSettings();
        SetSaveLangName(fromDevice);
        return fromDevice;
    }

    internal void SetSaveLangName(string langName) => Settings.SetString(LANG_NAME_SAVE_KEY, langName);

    internal string GetLangNameFromDeviceSettings() => LangNameFromSystemLanguage(Runtime.Device.SystemLanguage);

    /// <summary>The language code for a system language, by its number: the generic Chinese value gives traditional Chinese.</summary>
    public static string LangNameFromSystemLanguage(SystemLanguage language) => (int)language switch
    {
        6 => "tc",
        22 => "ja",
        23 => "ko",
        40 => "sc",
        41 => "tc",
        _ => "en",
    };

    internal StringMaster GetMasterData(string key)
    {
        foreach (var row in EnsureLoaded().All)
        {
            if (string.Equals(row.key, key, StringComparison.Ordinal)) return row;
        }
        if (key is not null && _missingReported.Add(key)) Log.Warning($"strings: no key \"{key}\" in {StringMasterTable.FilePath}; its text is empty");
        return _emptyRow;
    }

    internal string? GetStrByLang(StringMaster stringMaster) => GetCurrentLangName() switch
    {
        "ko" => stringMaster.ko,
        "tc" => stringMaster.tc,
        "sc" => stringMaster.sc,
        "ja" => stringMaster.ja,
        _ => stringMaster.en,
    };

    internal StringMasterTable EnsureLoaded()
    {
        if (table is not null) return table;
        table = new StringMasterTable();
        table.Load(Runtime);
        // An empty or emptied file would otherwise leave every text of the game blank without a word.
        if (table.All.Count == 0) Log.Warning("strings: the string table has no rows; every text is empty");
        InitCurrentLangName();
        return table;
    }
}
