using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>One of the maker's own apps as a house ad: its pictures under "Ads/" and its text keys.</summary>
public sealed record HouseAdCreative(string App, string Name, string Icon, string Banner, string Interstitial, string Native)
{
    /// <summary>The string-table key of one of the creative's texts ("TITLE", "DESC", "SPONSOR").</summary>
    public string TextKey(string part) => "HOUSEAD_" + App.ToUpperInvariant() + "_" + part;

    /// <summary>The text of a key in the game's current language.</summary>
    internal Func<string, string> Text { get; init; } = static _ => "";

    public string Title => Text(TextKey("TITLE"));
    public string Description => Text(TextKey("DESC"));
    public string Sponsored => Text(TextKey("SPONSOR"));
}

/// <summary>
/// The house ads from "Ads/ads.json", served in turn so every app gets its share. A missing or
/// broken file leaves the catalogue empty (every load then fails) and says so in the log.
/// </summary>
public sealed class HouseAdCatalog
{
    public const string ResourcePath = "Ads/ads";

    private readonly List<HouseAdCreative> _creatives = [];
    private readonly Func<string, string> _text;
    private int _next;

    public HouseAdCatalog(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var runtime = game.Runtime;
        _text = key => game.StringMasterManager.Get(key);
        var text = runtime.Resources.LoadText(ResourcePath);
        if (text is null)
        {
            runtime.Log.Warning("HouseAdCatalog: no " + ResourcePath);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array) return;
            foreach (var item in list.EnumerateArray())
            {
                var creative = Read(item);
                if (creative is null) runtime.Log.Warning("HouseAdCatalog: creative skipped: " + item.GetRawText());
                else _creatives.Add(creative with { Text = _text });
            }
        }
        catch (JsonException ex)
        {
            runtime.Log.Warning("HouseAdCatalog: " + ex.Message);
        }
    }

    public IReadOnlyList<HouseAdCreative> Creatives => _creatives;

    /// <summary>The next creative in turn, or null when there is none.</summary>
    public HouseAdCreative? Next()
    {
        if (_creatives.Count == 0) return null;
        var c = _creatives[_next % _creatives.Count];
        _next = (_next + 1) % _creatives.Count;
        return c;
    }

    public HouseAdCreative? Find(string app) => _creatives.Find(c => c.App == app);

    public static string PicturePath(string file) => "Ads/" + file;

    private static HouseAdCreative? Read(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        var app = Text(item, "app");
        var name = Text(item, "name");
        var icon = Text(item, "icon");
        var banner = Text(item, "banner");
        var interstitial = Text(item, "interstitial");
        var native = Text(item, "native");
        if (!IsAppId(app) || name is null) return null;
        if (!IsFileName(icon) || !IsFileName(banner) || !IsFileName(interstitial) || !IsFileName(native)) return null;
        return new HouseAdCreative(app, name, icon, banner, interstitial, native);
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static readonly SearchValues<char> AppIdChars = SearchValues.Create("abcdefghijklmnopqrstuvwxyz0123456789_");
    private static readonly SearchValues<char> FileNameChars = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-");

    /// <summary>1-32 of a-z, 0-9 and "_".</summary>
    public static bool IsAppId([NotNullWhen(true)] string? app) => app is { Length: >= 1 and <= 32 } && !app.AsSpan().ContainsAnyExcept(AppIdChars);

    /// <summary>
    /// Pictures are plain file names in the Ads folder: 1-64 of A-Z, a-z, 0-9, "_" and "-",
    /// then ".png". Anything with a folder part (or any other character) is refused.
    /// </summary>
    public static bool IsFileName([NotNullWhen(true)] string? file)
    {
        if (file is null || !file.EndsWith(".png", StringComparison.Ordinal)) return false;
        var stem = file.AsSpan(0, file.Length - 4);
        return stem.Length is >= 1 and <= 64 && !stem.ContainsAnyExcept(FileNameChars);
    }
}
