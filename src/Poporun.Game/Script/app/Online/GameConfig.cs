using System.Globalization;
using System.Text.Json;

namespace Poporun.Game;

/// <summary>
/// The operator's settings of a build: server addresses, store pages, ad ids, time limits. Read
/// from "poporun.config.json" beside the executable, then overridden by environment variables
/// (<see cref="Settings"/> names both for each). A value that is not valid or out of range is
/// refused with a log line naming it, and the value below it stays (the file's, else the
/// default). The defaults point at a notice server on this machine, so nothing leaves it unless
/// an operator says so.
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

    private string? _policyUrl;

    /// <summary>The privacy policy page; unless set, the notice server's own page.</summary>
    public string PolicyUrl
    {
        get => _policyUrl ?? WithTrailingSlash(ServerRootUrl) + "policy";
        set => _policyUrl = value;
    }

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

    /// <summary>The limit on one HTTP request, headers and body together, in seconds.</summary>
    public double HttpTimeoutSeconds { get; set; } = 30;

    /// <summary>The largest reply the game reads; anything bigger counts as a failed request.</summary>
    public int MaxReplyBytes { get; set; } = 1024 * 1024;

    /// <summary>How long the stand-in ad network takes to load an interstitial, in seconds.</summary>
    public double AdLoadDelaySeconds { get; set; } = 1.5;

    /// <summary>The share of ad loads that fail, 0 to 1.</summary>
    public double AdLoadFailureRate { get; set; } = 0.1;

    /// <summary>How often the desktop host writes a memory line to the log, in seconds.</summary>
    public double MemoryLogSeconds { get; set; } = 60;

    /// <summary>What one setting accepts.</summary>
    public enum Kind
    {
        /// <summary>Any text.</summary>
        Text,

        /// <summary>Any text but the empty one.</summary>
        Name,

        /// <summary>An absolute http or https address.</summary>
        HttpUrl,

        /// <summary>A number from <see cref="Setting.Min"/> to <see cref="Setting.Max"/>.</summary>
        Number,

        /// <summary>A whole number from <see cref="Setting.Min"/> to <see cref="Setting.Max"/>.</summary>
        Whole,
    }

    /// <summary>One setting: its field in the file, its environment variable (null: the file only), and what it accepts.</summary>
    public sealed record Setting(string Field, string? Variable, Kind Kind, double Min = 0, double Max = 0)
    {
        /// <summary>What the setting accepts, as the log says it.</summary>
        public string Accepts => Kind switch
        {
            Kind.Text => "any text",
            Kind.Name => "a text that is not empty",
            Kind.HttpUrl => "an absolute http or https address",
            _ => Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Every setting, in the order the README lists them.</summary>
    public static readonly IReadOnlyList<Setting> Settings =
    [
        new(nameof(ServerRootUrl), "POPORUN_SERVER_URL", Kind.HttpUrl),
        new(nameof(AnalyticsUrl), "POPORUN_ANALYTICS_URL", Kind.HttpUrl),
        new(nameof(AnalyticsTrackingId), "POPORUN_ANALYTICS_ID", Kind.Name),
        new(nameof(PolicyUrl), "POPORUN_POLICY_URL", Kind.HttpUrl),
        new(nameof(AdSdkKey), "POPORUN_AD_SDK_KEY", Kind.Text),
        new(nameof(HttpTimeoutSeconds), "POPORUN_HTTP_TIMEOUT_SECONDS", Kind.Number, 1, 600),
        new(nameof(AdLoadDelaySeconds), "POPORUN_AD_LOAD_DELAY_SECONDS", Kind.Number, 0, 60),
        new(nameof(AdLoadFailureRate), "POPORUN_AD_LOAD_FAILURE_RATE", Kind.Number, 0, 1),
        new(nameof(MemoryLogSeconds), "POPORUN_MEMORY_LOG_SECONDS", Kind.Number, 1, 86400),
        new(nameof(IosStoreId), null, Kind.Text),
        new(nameof(IosStorePrefixJa), null, Kind.HttpUrl),
        new(nameof(IosStorePrefix), null, Kind.HttpUrl),
        new(nameof(AndroidStorePrefix), null, Kind.HttpUrl),
        new(nameof(ImobilePartnerId), null, Kind.Text),
        new(nameof(ImobileMediaId), null, Kind.Text),
        new(nameof(ImobileSpotId), null, Kind.Text),
        new(nameof(LeaderboardId), null, Kind.Name),
        new(nameof(MaxReplyBytes), null, Kind.Whole, 1024, 64 * 1024 * 1024),
    ];

    // Each setting's member, reached without reflection so the native build keeps it.
    private static readonly Dictionary<string, (Func<GameConfig, object> Get, Action<GameConfig, object> Set)> s_members = new(StringComparer.Ordinal)
    {
        [nameof(ServerRootUrl)] = (static c => c.ServerRootUrl, static (c, v) => c.ServerRootUrl = (string)v),
        [nameof(AnalyticsUrl)] = (static c => c.AnalyticsUrl, static (c, v) => c.AnalyticsUrl = (string)v),
        [nameof(AnalyticsTrackingId)] = (static c => c.AnalyticsTrackingId, static (c, v) => c.AnalyticsTrackingId = (string)v),
        [nameof(PolicyUrl)] = (static c => c.PolicyUrl, static (c, v) => c.PolicyUrl = (string)v),
        [nameof(AdSdkKey)] = (static c => c.AdSdkKey, static (c, v) => c.AdSdkKey = (string)v),
        [nameof(HttpTimeoutSeconds)] = (static c => c.HttpTimeoutSeconds, static (c, v) => c.HttpTimeoutSeconds = (double)v),
        [nameof(AdLoadDelaySeconds)] = (static c => c.AdLoadDelaySeconds, static (c, v) => c.AdLoadDelaySeconds = (double)v),
        [nameof(AdLoadFailureRate)] = (static c => c.AdLoadFailureRate, static (c, v) => c.AdLoadFailureRate = (double)v),
        [nameof(MemoryLogSeconds)] = (static c => c.MemoryLogSeconds, static (c, v) => c.MemoryLogSeconds = (double)v),
        [nameof(IosStoreId)] = (static c => c.IosStoreId, static (c, v) => c.IosStoreId = (string)v),
        [nameof(IosStorePrefixJa)] = (static c => c.IosStorePrefixJa, static (c, v) => c.IosStorePrefixJa = (string)v),
        [nameof(IosStorePrefix)] = (static c => c.IosStorePrefix, static (c, v) => c.IosStorePrefix = (string)v),
        [nameof(AndroidStorePrefix)] = (static c => c.AndroidStorePrefix, static (c, v) => c.AndroidStorePrefix = (string)v),
        [nameof(ImobilePartnerId)] = (static c => c.ImobilePartnerId, static (c, v) => c.ImobilePartnerId = (string)v),
        [nameof(ImobileMediaId)] = (static c => c.ImobileMediaId, static (c, v) => c.ImobileMediaId = (string)v),
        [nameof(ImobileSpotId)] = (static c => c.ImobileSpotId, static (c, v) => c.ImobileSpotId = (string)v),
        [nameof(LeaderboardId)] = (static c => c.LeaderboardId, static (c, v) => c.LeaderboardId = (string)v),
        [nameof(MaxReplyBytes)] = (static c => c.MaxReplyBytes, static (c, v) => c.MaxReplyBytes = (int)v),
    };

    /// <summary>Environment variables and the settings they override.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames =
        Settings.Where(s => s.Variable is not null).ToDictionary(s => s.Variable!, s => s.Field);

    /// <summary>
    /// Reads the file in <paramref name="folder"/> (beside the executable when null), if there is
    /// one, then applies the environment. Every problem is reported through
    /// <paramref name="report"/> and none is fatal.
    /// </summary>
    public static GameConfig Load(string? folder, Func<string, string?> environment, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(report);
        var config = new GameConfig();
        var path = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        if (File.Exists(path)) config.ReadFile(path, report);
        foreach (var setting in Settings)
        {
            if (setting.Variable is null) continue;
            var value = environment(setting.Variable);
            if (string.IsNullOrEmpty(value)) continue;
            if (!config.TrySet(setting, value))
            {
                report($"config: {setting.Variable} \"{value}\" refused, it takes {setting.Accepts}; {setting.Field} stays {config.Show(setting)}");
            }
        }
        config.ServerRootUrl = WithTrailingSlash(config.ServerRootUrl);
        return config;
    }

    private void ReadFile(string path, Action<string> report)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            report($"config: {path} ignored: {ex.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                report($"config: {path} ignored: it is not a JSON object");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!TryReadText(member, out var name, out var value))
                {
                    // An escape of half a UTF-16 pair (\udc80): no text can hold it.
                    report($"config: {FileName} field {member.Value.GetRawText()} ignored: its name or value is not Unicode text");
                    continue;
                }
                var setting = Settings.FirstOrDefault(s => string.Equals(s.Field, name, StringComparison.OrdinalIgnoreCase));
                if (setting is null)
                {
                    report($"config: {FileName} field \"{name}\" is no setting; ignored");
                    continue;
                }
                if (value is null || !TrySet(setting, value))
                {
                    report($"config: {FileName} field {setting.Field} {member.Value.GetRawText()} refused, it takes {setting.Accepts}; {Show(setting)} is used");
                }
            }
        }
    }

    /// <summary>A field's name and its value as text (a string, or a number as written; null for anything else).</summary>
    private static bool TryReadText(JsonProperty member, out string name, out string? value)
    {
        try
        {
            name = member.Name;
            value = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Number => member.Value.GetRawText(),
                _ => null,
            };
            return true;
        }
        catch (InvalidOperationException)
        {
            (name, value) = ("", null);
            return false;
        }
    }

    private bool TrySet(Setting setting, string value)
    {
        var set = s_members[setting.Field].Set;
        switch (setting.Kind)
        {
            case Kind.Number:
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                    || !double.IsFinite(number) || number < setting.Min || number > setting.Max) return false;
                set(this, number);
                return true;
            case Kind.Whole:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)
                    || whole < setting.Min || whole > setting.Max) return false;
                set(this, whole);
                return true;
            case Kind.HttpUrl:
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
                set(this, value);
                return true;
            case Kind.Name:
                if (value.Trim().Length == 0) return false;
                set(this, value);
                return true;
            default:
                set(this, value);
                return true;
        }
    }

    /// <summary>The setting's value now, as the log shows it.</summary>
    private string Show(Setting setting) => s_members[setting.Field].Get(this) switch
    {
        double d => d.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        var other => other?.ToString() ?? "",
    };

    private static string WithTrailingSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
