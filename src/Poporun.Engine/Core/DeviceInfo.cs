namespace Poporun.Engine;

/// <summary>The system language as the game's language choice sees it, numbered as the game's data expects.</summary>
public enum SystemLanguage
{
    Chinese = 6,
    English = 10,
    French = 14,
    German = 15,
    Japanese = 22,
    Korean = 23,
    Spanish = 34,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Facts about the device the game runs on, set by the host (and by tests).</summary>
public sealed class DeviceInfo
{
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>True in the development build (<c>--dev</c>).</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>The folder for every file the game keeps (settings, pictures, log).</summary>
    public string PersistentDataPath { get; set; } = "";

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>The display's current resolution in pixels (the whole monitor the game is on, not the game's screen).</summary>
    public int DisplayWidth { get; set; } = 540;
    public int DisplayHeight { get; set; } = 960;

    /// <summary>The part of the screen not covered by system bars, in pixels from the lower-left corner.</summary>
    public Rect? SafeAreaOverride { get; set; }

    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Maps a culture name ("zh-Hans-CN", "ja-JP", "de") to the system language.</summary>
    public static SystemLanguage LanguageFromCulture(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        var n = name.Replace('_', '-').Split('.', '@')[0].ToLowerInvariant();
        if (n.StartsWith("zh", StringComparison.Ordinal))
        {
            if (n.Contains("hans", StringComparison.Ordinal) || n.EndsWith("-cn", StringComparison.Ordinal) || n.EndsWith("-sg", StringComparison.Ordinal)) return SystemLanguage.ChineseSimplified;
            if (n.Contains("hant", StringComparison.Ordinal) || n.EndsWith("-tw", StringComparison.Ordinal) || n.EndsWith("-hk", StringComparison.Ordinal) || n.EndsWith("-mo", StringComparison.Ordinal)) return SystemLanguage.ChineseTraditional;
            return SystemLanguage.Chinese;
        }
        var lang = n.Split('-')[0];
        return lang switch
        {
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "en" => SystemLanguage.English,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "c" or "posix" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}
