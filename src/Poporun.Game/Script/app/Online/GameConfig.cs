using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Poporun.Game;

/// <summary>
/// The operator's settings of a build: server addresses, store pages, ad ids. Read from
/// "poporun.config.json" beside the executable, then overridden by environment variables
/// (POPORUN_SERVER_URL and the others listed in <see cref="EnvironmentNames"/>). The defaults
/// point at a notice server on this machine, so nothing leaves it unless an operator says so.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "poporun.config.json";

    /// <summary>The notice server's root, ending in "/".</summary>
    public string ServerRootUrl { get; set; } = "http://127.0.0.1:5080/";

    /// <summary>Where analytics hits are posted.</summary>
    public string AnalyticsUrl { get; set; } = "http://127.0.0.1:5080/collect";

    /// <summary>The analytics property the hits are counted under.</summary>
    public string AnalyticsTrackingId { get; set; } = "UA-000000-1";

    public string PolicyUrl { get; set; } = "http://127.0.0.1:5080/policy";
    public string IosStoreId { get; set; } = "0000000000";
    public string IosStorePrefixJa { get; set; } = "https://apps.example.com/jp/app/id";
    public string IosStorePrefix { get; set; } = "https://apps.example.com/app/id";
    public string AndroidStorePrefix { get; set; } = "https://store.example.com/details?id=com.example.";
    public string ImobilePartnerId { get; set; } = "";
    public string ImobileMediaId { get; set; } = "";
    public string ImobileSpotId { get; set; } = "";

    /// <summary>The key the ad network is started with; empty starts the house-ad network without one.</summary>
    public string AdSdkKey { get; set; } = "";

    public string LeaderboardId { get; set; } = "poporun.days";

    /// <summary>The platform's limit on one HTTP request.</summary>
    public double HttpTimeoutSeconds { get; set; } = 30;

    /// <summary>The largest reply the game reads; anything bigger counts as a failed request.</summary>
    public int MaxReplyBytes { get; set; } = 1024 * 1024;

    /// <summary>How long the stand-in ad network takes to load an interstitial, in seconds.</summary>
    public double AdLoadDelaySeconds { get; set; } = 1.5;

    /// <summary>The share of ad loads that fail, 0 to 1.</summary>
    public double AdLoadFailureRate { get; set; } = 0.1;

    /// <summary>Environment variables and the settings they override.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new Dictionary<string, string>
    {
        ["POPORUN_SERVER_URL"] = nameof(ServerRootUrl),
        ["POPORUN_ANALYTICS_URL"] = nameof(AnalyticsUrl),
        ["POPORUN_ANALYTICS_ID"] = nameof(AnalyticsTrackingId),
        ["POPORUN_POLICY_URL"] = nameof(PolicyUrl),
        ["POPORUN_AD_SDK_KEY"] = nameof(AdSdkKey),
        ["POPORUN_HTTP_TIMEOUT_SECONDS"] = nameof(HttpTimeoutSeconds),
        ["POPORUN_AD_LOAD_DELAY_SECONDS"] = nameof(AdLoadDelaySeconds),
        ["POPORUN_AD_LOAD_FAILURE_RATE"] = nameof(AdLoadFailureRate),
    };

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads the file (if any) and applies the environment; problems are reported, never fatal.</summary>
    public static GameConfig Load(string? folder, Func<string, string?> environment, Action<string> report)
    {
        var config = new GameConfig();
        var path = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        if (File.Exists(path))
        {
            try
            {
                config = JsonSerializer.Deserialize<GameConfig>(File.ReadAllText(path), s_json) ?? new GameConfig();
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                report($"config: {path} ignored: {ex.Message}");
            }
        }
        foreach (var (variable, property) in EnvironmentNames)
        {
            var value = environment(variable);
            if (string.IsNullOrEmpty(value)) continue;
            if (!config.TrySet(property, value)) report($"config: {variable} ignored: \"{value}\" is not valid");
        }
        config.ServerRootUrl = WithTrailingSlash(config.ServerRootUrl);
        return config;
    }

    private bool TrySet(string property, string value)
    {
        switch (property)
        {
            case nameof(HttpTimeoutSeconds):
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t <= 0) return false;
                HttpTimeoutSeconds = t;
                return true;
            case nameof(AdLoadDelaySeconds):
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d < 0) return false;
                AdLoadDelaySeconds = d;
                return true;
            case nameof(AdLoadFailureRate):
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) || r is < 0 or > 1) return false;
                AdLoadFailureRate = r;
                return true;
            case nameof(ServerRootUrl) or nameof(AnalyticsUrl) or nameof(PolicyUrl):
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
                GetType().GetProperty(property)!.SetValue(this, value);
                return true;
            default:
                GetType().GetProperty(property)!.SetValue(this, value);
                return true;
        }
    }

    private static string WithTrailingSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
