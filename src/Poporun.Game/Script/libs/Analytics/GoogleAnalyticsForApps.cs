/*
 * Turns each Track call into one HTTP POST. The call starts a fresh field list, has
 * AddDefaultFields fill in the common part, adds its own fields and hands the list to MakeRequest,
 * which starts the post and a sequence on the owner that logs a failure. Metrics and dimensions
 * set beforehand wait in two dictionaries until the next hit of whatever kind empties them. The
 * owner supplies the runtime, the address and the sequences, so it must exist before the first
 * hit.
 */
using System.Globalization;
using System.Text;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Builds measurement-protocol hits and posts them as form fields to the collection endpoint.
/// Every hit carries the common fields (version, property, app, client id, screen, language)
/// and the pending custom metrics and dimensions, which go out with that one hit only. Hits
/// are not kept: one whose request fails is written to the log and lost.
/// </summary>
public sealed class GoogleAnalyticsForApps
{
    /// <summary>
    /// Settings key of the stored client id; under another key, existing installs would count as
    /// new clients.
    /// </summary>
    public const string DEVICE_ID_SAVE_KEY = "DeviceUniqueIdentifier";
    public const int MAX_DIMENSION_BYTES = 150;

    public string m_version;
    public string m_appname;
    public string m_profileId;
    public string m_customerId;
    public string m_screenResolution;
    public string m_viewportSize;
    public string m_userLanguage;
    public readonly Dictionary<int, int> m_customMetrics = [];
    public readonly Dictionary<int, string> m_customDimensions = [];
    public readonly GoogleAnalytics m_owner;

    /// <summary>Where the hits are posted.</summary>
    public string m_googleURL => m_owner.AnalyticsUrl;

    public GoogleAnalyticsForApps(string _profileId, string _appname, string _version, GoogleAnalytics _owner)
    {
        ArgumentNullException.ThrowIfNull(_owner);
        m_version = _version;
        m_appname = _appname;
        m_profileId = _profileId;
        m_owner = _owner;
        var runtime = _owner.Runtime;
        // Must come after m_owner is set: the id is looked up through Runtime, which reads that
        // field.
        m_customerId = GetDeviceUniqueIdentifier();
        if (m_customerId.Length == 0)
        {
            // A stored empty id: a client id for this run only.
            var seed = ((long)(runtime.Time.TimeAsDouble * 1000)).ToString(CultureInfo.InvariantCulture)
                + runtime.Random.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
            // Not written to the settings. String hashes are seeded per process, so even an equal
            // seed gives another id in the next run; the number can be negative, as in "rnd.-52".
            m_customerId = "rnd." + seed.GetHashCode(StringComparison.Ordinal).ToString(CultureInfo.InvariantCulture);
        }
        // Sizes and language are read once here, so later hits keep reporting these values even if
        // the window or language changes.
        var device = runtime.Device;
        m_screenResolution = Size(device.ScreenWidth, device.ScreenHeight);
        m_viewportSize = Size(device.DisplayWidth, device.DisplayHeight);
        m_userLanguage = device.SystemLanguage.ToString();
    }

    private Runtime Runtime => m_owner.Runtime;

    /// <summary>
    /// Changes the id for later hits of this object only; the stored id stays and is used again in
    /// the next run.
    /// </summary>
    public void SetCustomerId(string _customerId) => m_customerId = _customerId;

    public void SetVersion(string _version) => m_version = _version;

    /// <summary>
    /// Setting the same index twice before a hit keeps only the last value.
    /// </summary>
    public void SetCustomMetric(int _metricId, int _value) => m_customMetrics[_metricId] = _value;

    /// <summary>Sets a pending dimension; a value over 150 UTF-8 bytes is refused and changes nothing.</summary>
    public void SetCustomDimension(int _dimensionId, string _value)
    {
        ArgumentNullException.ThrowIfNull(_value);
        // Counts bytes, not characters: 50 characters of three bytes each make 150 and pass, 51
        // make 153 and throw.
        if (Encoding.UTF8.GetByteCount(_value) > MAX_DIMENSION_BYTES) throw new ArgumentException("dimension value too long, limit is 150 bytes");
        m_customDimensions[_dimensionId] = _value;
    }

    public void TrackSession(bool _start)
    {
        var form = new List<KeyValuePair<string, string>>();
        AddDefaultFields(form);
        form.Add(new("sc", _start ? "start" : "end"));
        MakeRequest(form);
    }

    public void TrackAppview(string _contentDescription)
    {
        var form = new List<KeyValuePair<string, string>>();
        AddDefaultFields(form);
        form.Add(new("t", "appview"));
        // The bare "cd" is the screen name; custom dimensions always carry their index ("cd1"), so
        // the two cannot collide.
        form.Add(new("cd", _contentDescription));
        MakeRequest(form);
    }

    public void TrackEvent(string _category, string _label, string _action, int _value)
    {
        var form = new List<KeyValuePair<string, string>>();
        AddDefaultFields(form);
        form.Add(new("t", "event"));
        form.Add(new("ec", _category));
        form.Add(new("el", _label));
        form.Add(new("ea", _action));
        form.Add(new("ev", _value.ToString(CultureInfo.InvariantCulture)));
        MakeRequest(form);
    }

    public void TrackTiming(string _category, string _userTimingVarName, string _timingLabel, int _timeInMS)
    {
        var form = new List<KeyValuePair<string, string>>();
        AddDefaultFields(form);
        form.Add(new("t", "timing"));
        form.Add(new("utc", _category));
        form.Add(new("utv", _userTimingVarName));
        form.Add(new("utl", _timingLabel));
        form.Add(new("utt", _timeInMS.ToString(CultureInfo.InvariantCulture)));
        MakeRequest(form);
    }

    /// <summary>
    /// Call once per hit: it empties the pending values after copying them, so a second call would
    /// find none. Metric 3 with value 7 becomes the field "cm3" = "7".
    /// </summary>
    internal void AddDefaultFields(List<KeyValuePair<string, string>> _params)
    {
        _params.Add(new("v", "1"));
        _params.Add(new("tid", m_profileId));
        _params.Add(new("an", m_appname));
        _params.Add(new("av", m_version));
        _params.Add(new("cid", m_customerId));
        _params.Add(new("sr", m_screenResolution));
        _params.Add(new("vp", m_viewportSize));
        _params.Add(new("ul", m_userLanguage));
        foreach (var (index, value) in m_customMetrics)
        {
            _params.Add(new("cm" + index.ToString(CultureInfo.InvariantCulture), value.ToString(CultureInfo.InvariantCulture)));
        }
        foreach (var (index, value) in m_customDimensions)
        {
            _params.Add(new("cd" + index.ToString(CultureInfo.InvariantCulture), value));
        }
        m_customMetrics.Clear();
        m_customDimensions.Clear();
    }

    internal void MakeRequest(List<KeyValuePair<string, string>> _params)
    {
        // The post is already under way when this returns; client and address are read here, on
        // the caller's side, so Post needs nothing from the engine.
        var www = Post(Runtime.Services.Http, m_googleURL, _params);
        m_owner.StartSequence(WaitForRequest(www));
    }

    internal IEnumerator<Wait?> WaitForRequest(Task<string> www)
    {
        yield return Wait.For(www);
        // Read only after the wait, because Result on an unfinished task would block the caller.
        if (www.Result.Length > 0) Runtime.Log.Warning("WWW Error: " + www.Result);
    }

    internal string GetDeviceUniqueIdentifier()
    {
        var settings = Runtime.Settings;
        if (settings.HasKey(DEVICE_ID_SAVE_KEY)) return settings.GetString(DEVICE_ID_SAVE_KEY, "");
        // The first 10 of the GUID's 32 hex digits, stored at once so that later runs find the
        // same id.
        var id = Runtime.Random.NewGuid().ToString("N")[..10];
        settings.SetString(DEVICE_ID_SAVE_KEY, id);
        return id;
    }

    /// <summary>Posts the form; the task's result is the error text, empty when the hit was taken. It never throws.</summary>
    private static async Task<string> Post(HttpClient? http, string url, List<KeyValuePair<string, string>> form)
    {
        if (http is null) return "no HTTP client";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "not an http or https address: " + url;
        }
        try
        {
            using var content = new FormUrlEncodedContent(form);
            // The reply is never read: only its status counts.
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            // Completes once the headers are in, without buffering the body. What follows may run
            // on a pool thread, so failures go back as text and are logged by the waiting
            // sequence.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? "" : ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
        }
        catch (HttpRequestException ex)
        {
            // The outer message is generic ("An error occurred while sending the request"); the
            // inner one says what happened (refused, reset, no such host).
            var text = ex.Message.Length > 0 ? ex.Message : "request failed";
            return ex.InnerException is { Message.Length: > 0 } inner ? text + " (" + inner.Message + ")" : text;
        }
        catch (OperationCanceledException)
        {
            // No cancellation token is passed, so a cancel comes from the client itself, for
            // instance when its timeout runs out.
            return "Request timeout";
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            // Also covers a client that was already disposed, as ObjectDisposedException derives
            // from InvalidOperationException.
            return ex.Message;
        }
    }

    /// <summary>
    /// Size(1280, 720) gives "1280x720".
    /// </summary>
    private static string Size(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
}
