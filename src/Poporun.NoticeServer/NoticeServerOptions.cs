namespace Poporun.NoticeServer;

/// <summary>A setting that cannot work; the program reports it and does not start.</summary>
public sealed class InvalidSettingException(string message) : InvalidOperationException(message);

/// <summary>The texts of the add reply in one language; "{code}" and "{days}" are filled in.</summary>
public sealed class TransferText
{
    public string Title { get; set; } = "";

    public string Text { get; set; } = "";
}

/// <summary>Settings from the "NoticeServer" section of appsettings.json, environment or command line.</summary>
public sealed class NoticeServerOptions
{
    public const string Section = "NoticeServer";

    /// <summary>The language codes the game uses.</summary>
    public static readonly IReadOnlySet<string> Languages = new HashSet<string>(StringComparer.Ordinal) { "ja", "en", "tc", "sc", "ko" };

    /// <summary>The members of the ad-type document the game reads.</summary>
    public static readonly IReadOnlyList<string> AdTypeFields = ["banner_type", "inst_type", "videoad_type", "nativead_type", "dialogad_type"];

    /// <summary>SQLite database file; used when no PostgreSQL connection string is set.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>When set, PostgreSQL is the store and <see cref="SqlitePath"/> is ignored.</summary>
    public string? PostgresConnectionString { get; set; }

    public const int MinAdminTokenLength = 16;

    /// <summary>Bearer token of the admin endpoint. Not set: admin over HTTP is off.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Whole days a transfer code works (read as a number, so that a fraction can be refused by name).</summary>
    public double CodeLifetimeDays { get; set; } = 30;

    /// <summary>
    /// Whole days of analytics hits kept, today included (0: every hit is kept). Older days go
    /// in the purge at start and every hour, so the database stops growing with the months.
    /// </summary>
    public double HitRetentionDays { get; set; }

    /// <summary>Adds one client may make at once, before <see cref="AddPerSecond"/> paces it.</summary>
    public int AddLimit { get; set; } = 60;

    /// <summary>Adds per second one client may keep up once its <see cref="AddLimit"/> is used.</summary>
    public double AddPerSecond { get; set; } = 1;

    /// <summary>Analytics hits one client may post at once, before <see cref="CollectPerSecond"/> paces it.</summary>
    public int CollectLimit { get; set; } = 600;

    /// <summary>Analytics hits per second one client may keep up.</summary>
    public double CollectPerSecond { get; set; } = 200;

    /// <summary>
    /// Gone: the name limit is the game's own (<see cref="Validation.MaxNameLength"/>), since a
    /// server that took fewer would refuse names the game lets players type. Still read, so that
    /// a configuration that sets it stops the start rather than being ignored.
    /// </summary>
    public int? MaxNameBytes { get; set; }

    /// <summary>Failed code look-ups one client may make within the window before it is refused.</summary>
    public int FailedGetLimit { get; set; } = 5;

    /// <summary>Seconds a notice list is served from memory; edits made by another process show after this long. 0 turns it off.</summary>
    public double NoticeCacheSeconds { get; set; } = 5;

    public int FailedGetWindowSeconds { get; set; } = 600;

    /// <summary>Proxy addresses whose X-Forwarded-For is believed (behind a load balancer).</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Page of the maker's other apps; <see cref="OtherAppsUrls"/> may name one per app id.</summary>
    public string? OtherAppsUrl { get; set; }

    public Dictionary<string, string> OtherAppsUrls { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Ad-type document per app id ("default" for apps not named); keys as the game reads them.</summary>
    public Dictionary<string, Dictionary<string, string>> AdTypes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Add-reply texts per language code.</summary>
    public Dictionary<string, TransferText> TransferTexts { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Language of the add reply when the request names none.</summary>
    public string DefaultTransferLang { get; set; } = "ja";

    /// <summary>Longest accepted analytics body, in bytes.</summary>
    public int MaxHitBytes { get; set; } = 8192;

    public TransferText TextFor(string? lang)
    {
        if (lang is not null && TransferTexts.TryGetValue(lang, out var t))
        {
            return t;
        }

        // A language the operator has not written texts for reads English rather than Japanese.
        if (lang is not null && lang != "ja" && TransferTexts.TryGetValue("en", out var en))
        {
            return en;
        }

        return TransferTexts.TryGetValue(DefaultTransferLang, out var d) ? d : new TransferText();
    }

    /// <summary>
    /// The settings read from configuration's "NoticeServer" section and completed. A value that
    /// is not even of its setting's kind (a word where a number goes) is refused like a setting
    /// out of range, with the binder's own line that names the setting and the value.
    /// </summary>
    public static NoticeServerOptions From(IConfiguration configuration)
    {
        NoticeServerOptions options;
        try
        {
            options = configuration.GetSection(Section).Get<NoticeServerOptions>() ?? new NoticeServerOptions();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidSettingException(e.Message);
        }

        options.Complete();
        return options;
    }

    /// <summary>Fills the defaults that configuration left out and refuses settings that cannot work.</summary>
    public void Complete()
    {
        TransferTexts.TryAdd("ja", new TransferText
        {
            Title = "引き継ぎコード",
            Text = "引き継ぎコードは {code} です。{days}日間有効です。",
        });
        TransferTexts.TryAdd("en", new TransferText
        {
            Title = "Transfer code",
            Text = "Your transfer code is {code}. It is valid for {days} days.",
        });

        if (string.IsNullOrWhiteSpace(PostgresConnectionString) && string.IsNullOrWhiteSpace(SqlitePath))
        {
            SqlitePath = System.IO.Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                "poporun", "noticeserver.db");
        }

        if (string.IsNullOrWhiteSpace(AdminToken))
        {
            AdminToken = null;
        }
        else if (AdminToken.Length < MinAdminTokenLength)
        {
            // A short token could be guessed over the network; refuse to start with one.
            throw new InvalidSettingException($"NoticeServer:AdminToken must be at least {MinAdminTokenLength} characters");
        }

        // The add reply tells the player the lifetime in whole days.
        if (!(CodeLifetimeDays >= 1 && CodeLifetimeDays <= 3650) || CodeLifetimeDays != Math.Floor(CodeLifetimeDays))
        {
            throw new InvalidSettingException("NoticeServer:CodeLifetimeDays must be a whole number of days from 1 to 3650");
        }

        if (!(HitRetentionDays >= 0 && HitRetentionDays <= 36500) || HitRetentionDays != Math.Floor(HitRetentionDays))
        {
            throw new InvalidSettingException("NoticeServer:HitRetentionDays must be a whole number of days from 0 (keep every hit) to 36500");
        }

        if (AddLimit < 1 || CollectLimit < 1 || !(AddPerSecond > 0) || !(CollectPerSecond > 0)
            || double.IsInfinity(AddPerSecond) || double.IsInfinity(CollectPerSecond))
        {
            throw new InvalidSettingException("NoticeServer:AddLimit and CollectLimit must be at least 1, AddPerSecond and CollectPerSecond more than 0");
        }

        if (MaxNameBytes is not null)
        {
            throw new InvalidSettingException($"NoticeServer:MaxNameBytes is no longer a setting: a pet name may have {Validation.MaxNameLength} characters, as the game counts them; remove it");
        }

        if (NoticeCacheSeconds < 0 || double.IsNaN(NoticeCacheSeconds) || NoticeCacheSeconds > 3600)
        {
            throw new InvalidSettingException("NoticeServer:NoticeCacheSeconds must be between 0 and 3600");
        }

        if (FailedGetLimit < 1 || FailedGetWindowSeconds < 1)
        {
            throw new InvalidSettingException("NoticeServer:FailedGetLimit and FailedGetWindowSeconds must be at least 1");
        }

        if (MaxHitBytes is < 256 or > 1 << 20)
        {
            throw new InvalidSettingException("NoticeServer:MaxHitBytes must be from 256 to 1048576");
        }

        if (!Languages.Contains(DefaultTransferLang))
        {
            throw new InvalidSettingException("NoticeServer:DefaultTransferLang must be one of ja, en, tc, sc, ko");
        }

        if (string.IsNullOrWhiteSpace(OtherAppsUrl))
        {
            OtherAppsUrl = null;
        }
        else if (!Validation.IsHttpUrl(OtherAppsUrl))
        {
            throw new InvalidSettingException("NoticeServer:OtherAppsUrl is not an absolute http or https URL");
        }

        foreach (var (app, url) in OtherAppsUrls)
        {
            if (!Validation.IsHttpUrl(url))
            {
                throw new InvalidSettingException($"NoticeServer:OtherAppsUrls:{app} is not an absolute http or https URL");
            }
        }

        foreach (var (app, doc) in AdTypes)
        {
            foreach (var field in doc.Keys)
            {
                if (!AdTypeFields.Contains(field))
                {
                    throw new InvalidSettingException($"NoticeServer:AdTypes:{app} has the unknown key '{field}'");
                }
            }
        }

        foreach (var proxy in KnownProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                throw new InvalidSettingException($"NoticeServer:KnownProxies holds '{proxy}', which is not an IP address");
            }
        }
    }
}
