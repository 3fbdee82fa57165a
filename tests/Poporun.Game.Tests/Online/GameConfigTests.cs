/*
 * Checks how GameConfig.Load turns a JSON file and environment variables into settings, and what
 * it reports when it refuses a value. Most cases come from the Rows table: one theory runs each
 * row through the file, the environment and both together, and a separate fact holds the table
 * against the properties by reflection. The Load helper writes or deletes the one config file,
 * clears the collected reports and then calls the real loader, so assertions on the reports
 * concern only the latest load. The remaining facts pin exact wording, broken files, and the
 * policy address derived from the server root.
 */
using System.Globalization;

namespace Poporun.Game.Tests.Online;

/// <summary>The operator's settings from poporun.config.json and the environment, written as real files.</summary>
public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each table row gets its own folder and
    /// cases cannot see one another's config file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("poporun-config-").FullName;
    /// <summary>
    /// Filled by the callback given to GameConfig.Load. The Load helper empties it first, so it
    /// holds the lines of one load.
    /// </summary>
    private readonly List<string> _reports = [];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Every setting: its field, a file value (raw JSON) and what it reads as, an environment value
    /// and what it reads as, file values that are refused, environment values that are refused.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string[], string[]> Rows => new()
    {
        { "ServerRootUrl", "\"http://10.0.0.2:8080/\"", "http://10.0.0.2:8080/", "https://notices.example.org/", "https://notices.example.org/", ["\"ftp://10.0.0.2/\"", "\"not an address\"", "\"\"", "5080"], ["ftp://10.0.0.2/", "notices.example.org/", "file:///srv/"] },
        { "AnalyticsUrl", "\"http://10.0.0.2/collect\"", "http://10.0.0.2/collect", "https://stats.example.org/collect", "https://stats.example.org/collect", ["\"javascript:alert(1)\"", "null"], ["javascript:alert(1)", "/collect"] },
        { "AnalyticsTrackingId", "\"UA-1234-5\"", "UA-1234-5", "UA-9-9", "UA-9-9", ["\"  \"", "true"], ["   "] },
        { "PolicyUrl", "\"https://example.org/privacy\"", "https://example.org/privacy", "http://10.0.0.2/policy", "http://10.0.0.2/policy", ["\"file:///etc/passwd\"", "[]"], ["mailto:someone@example.org"] },
        { "AdSdkKey", "\"key-one\"", "key-one", "key-two", "key-two", ["true", "{}"], [] },
        { "HttpTimeoutSeconds", "12", "12", "7.5", "7.5", ["0", "0.5", "601", "-3", "\"soon\"", "1e999"], ["0", "0.99", "601", "-3", "soon", "NaN", "Infinity"] },
        { "AdLoadDelaySeconds", "2", "2", "0", "0", ["-1", "61", "\"later\""], ["-0.5", "61", "later"] },
        { "AdLoadFailureRate", "0.25", "0.25", "1", "1", ["-0.1", "1.5"], ["-0.1", "1.01", "half"] },
        { "MemoryLogSeconds", "5", "5", "120", "120", ["0", "86401"], ["0", "0.5", "86401"] },
        { "IosStoreId", "\"123456789\"", "123456789", null, null, ["{}"], [] },
        { "IosStorePrefixJa", "\"https://apps.example.org/jp/app/id\"", "https://apps.example.org/jp/app/id", null, null, ["\"apps\""], [] },
        { "IosStorePrefix", "\"https://apps.example.org/app/id\"", "https://apps.example.org/app/id", null, null, ["\"ftp://apps\""], [] },
        { "AndroidStorePrefix", "\"https://store.example.org/details?id=org.example.\"", "https://store.example.org/details?id=org.example.", null, null, ["\"store\""], [] },
        { "ImobilePartnerId", "\"12\"", "12", null, null, ["[]"], [] },
        { "ImobileMediaId", "34", "34", null, null, ["false"], [] },
        { "ImobileSpotId", "\"56\"", "56", null, null, ["{}"], [] },
        { "LeaderboardId", "\"poporun.weeks\"", "poporun.weeks", null, null, ["\"\""], [] },
        { "MaxReplyBytes", "4096", "4096", null, null, ["100", "1.5", "99999999999"], [] },
    };

    /// <summary>
    /// Single throws unless exactly one setting has this field. The theory calls this only after
    /// rows without an environment value have returned, because the result is null for those.
    /// </summary>
    private static string Variable(string field) => GameConfig.Settings.Single(s => s.Field == field).Variable!;

    /// <summary>
    /// Reads the property by name and writes numbers in the invariant culture, so 7.5 gives "7.5"
    /// even on a machine with decimal commas. A property that is neither double, int nor string
    /// fails in the cast.
    /// </summary>
    private static string Read(GameConfig config, string field) => typeof(GameConfig).GetProperty(field)!.GetValue(config) switch
    {
        double d => d.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        var v => (string)v!,
    };

    /// <summary>
    /// A null file means that no config file exists, which differs from an empty one. The
    /// environment comes from the dictionary, and a name it lacks reads as null, so a test states
    /// every variable it relies on.
    /// </summary>
    private GameConfig Load(string? file, Dictionary<string, string>? environment = null)
    {
        var path = Path.Combine(_folder, GameConfig.FileName);
        // Needed because one test may load several times: a file left by an earlier call would
        // otherwise supply values to an environment-only case. File.Delete accepts a missing file.
        if (file is null) File.Delete(path);
        else File.WriteAllText(path, file);
        _reports.Clear();
        return GameConfig.Load(_folder, v => environment?.GetValueOrDefault(v), _reports.Add);
    }

    [Fact]
    public void The_table_covers_every_setting_there_is()
    {
        // Takes the instance properties that can be written, init-only ones included, and leaves
        // out computed and static ones. Both sides are sorted because reflection promises no
        // order.
        var fields = typeof(GameConfig).GetProperties().Where(p => p.CanWrite && !p.GetMethod!.IsStatic).Select(p => p.Name).Order();
        // Whole sequences are compared, so a missing row, a surplus row and a field listed twice
        // all fail.
        Assert.Equal(fields, Rows.Select(r => (string)r[0]).Order());
        Assert.Equal(fields, GameConfig.Settings.Select(s => s.Field).Order());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_setting_works_from_the_file_and_from_the_environment_which_overrides_it(
        string field, string fileValue, string fromFile, string? envValue, string? fromEnv, string[] badFile, string[] badEnv)
    {
        // Taken from a fresh config rather than the table, so changing a default needs no change
        // in the rows.
        var defaults = Read(new GameConfig(), field);

        // The value is pasted in as raw JSON: 12 gives { "HttpTimeoutSeconds": 12 }, which must
        // read back as "12". Text values therefore carry their own quotes in the table.
        Assert.Equal(fromFile, Read(Load($"{{ \"{field}\": {fileValue} }}"), field));
        Assert.Empty(_reports);
        // Field names are matched without regard to case, as people type them.
        Assert.Equal(fromFile, Read(Load($"{{ \"{field.ToLowerInvariant()}\": {fileValue} }}"), field));
        Assert.Empty(_reports);

        // Each bad value must leave the default and give exactly one line. For MaxReplyBytes, 1.5
        // is no whole number and 99999999999 is beyond an int's 2147483647; both must be refused
        // without an exception.
        foreach (var bad in badFile)
        {
            Assert.Equal(defaults, Read(Load($"{{ \"{field}\": {bad} }}"), field));
            var line = Assert.Single(_reports);
            // Only the start is compared, as the accepted range and the fallback differ by
            // setting. The bad value appears as its raw JSON, quotes included.
            Assert.StartsWith($"config: {GameConfig.FileName} field {field} {bad} refused, it takes ", line, StringComparison.Ordinal);
        }

        // A null environment value marks a setting that only the file can give. Asserting that it
        // has no variable makes the row fail if one is added later without values to test it.
        if (envValue is null)
        {
            Assert.Null(GameConfig.Settings.Single(s => s.Field == field).Variable);
            return;
        }
        var variable = Variable(field);
        Assert.Equal(fromEnv, Read(Load(null, new() { [variable] = envValue }), field));
        Assert.Empty(_reports);
        // With both sources valid the environment wins, and the overridden file value is not
        // reported.
        Assert.Equal(fromEnv, Read(Load($"{{ \"{field}\": {fileValue} }}", new() { [variable] = envValue }), field));
        Assert.Empty(_reports);

        // Each refusal is loaded twice to show both fallbacks. For HttpTimeoutSeconds, 601 leaves
        // the file's 12 in the first load and the default 30 in the second.
        foreach (var bad in badEnv)
        {
            // Refused: the file's value stays, or the default without one; the line names the variable.
            Assert.Equal(fromFile, Read(Load($"{{ \"{field}\": {fileValue} }}", new() { [variable] = bad }), field));
            Assert.StartsWith($"config: {variable} \"{bad}\" refused, it takes ", Assert.Single(_reports), StringComparison.Ordinal);
            Assert.Equal(defaults, Read(Load(null, new() { [variable] = bad }), field));
            Assert.Single(_reports);
        }
    }

    [Fact]
    public void A_refusal_says_what_the_setting_takes_and_what_is_used()
    {
        // One bad value in each source, for different settings, so that both report forms come out
        // of a single load.
        Load("""{ "HttpTimeoutSeconds": 0 }""", new() { ["POPORUN_MEMORY_LOG_SECONDS"] = "0" });

        // The order counts too: the file's line comes before the environment's. The first names
        // the value used instead, the second names the field and the value it keeps.
        Assert.Equal(
        [
            "config: poporun.config.json field HttpTimeoutSeconds 0 refused, it takes 1 to 600; 30 is used",
            "config: POPORUN_MEMORY_LOG_SECONDS \"0\" refused, it takes 1 to 86400; MemoryLogSeconds stays 60",
        ], _reports);
    }

    [Fact]
    public void An_empty_environment_variable_counts_as_unset()
    {
        // The file's 9 survives without a report, whereas a variable holding only blanks is
        // refused for AnalyticsTrackingId in the table.
        var config = Load("""{ "HttpTimeoutSeconds": 9 }""", new() { ["POPORUN_HTTP_TIMEOUT_SECONDS"] = "" });
        Assert.Equal(9, config.HttpTimeoutSeconds);
        Assert.Empty(_reports);
    }

    /// <summary>
    /// The last two rows put a JSON escape for half a surrogate pair into the file, once in a value
    /// and once in a name. The JSON syntax is valid, but the escape has no Unicode text to stand
    /// for.
    /// </summary>
    [Theory]
    [InlineData("""{ "HttpTimeout": 5 }""", "config: poporun.config.json field \"HttpTimeout\" is no setting; ignored")]
    [InlineData("[1, 2]", "ignored: it is not a JSON object")]
    [InlineData("{ \"HttpTimeoutSeconds\": ", "ignored: ")]
    [InlineData("{ \"ServerRootUrl\": \"http://a\\udc80/\" }", "ignored: its name or value is not Unicode text")]
    [InlineData("{ \"Server\\ud800RootUrl\": \"http://a/\" }", "ignored: its name or value is not Unicode text")]
    public void A_file_that_cannot_be_used_whole_is_reported_and_the_rest_still_works(string file, string report)
    {
        // The variable is set in every case to show that a bad file does not stop the environment
        // from being applied.
        var config = Load(file, new() { ["POPORUN_HTTP_TIMEOUT_SECONDS"] = "4" });

        Assert.Contains(_reports, r => r.Contains(report, StringComparison.Ordinal));
        Assert.Equal(4, config.HttpTimeoutSeconds);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_in_the_file()
    {
        var config = Load("""
            {
              // the slow link of the test lab
              "HttpTimeoutSeconds": 45,
              "ServerRootUrl": "http://10.0.0.9:5080",
            }
            """);

        Assert.Empty(_reports);
        Assert.Equal(45, config.HttpTimeoutSeconds);
        // The address was written without a final slash and comes back with one.
        Assert.Equal("http://10.0.0.9:5080/", config.ServerRootUrl);
    }

    [Fact]
    public void Without_its_own_policy_address_the_game_names_the_notice_servers_page()
    {
        Assert.Equal("http://127.0.0.1:5080/policy", Load(null).PolicyUrl);
        // The root's own path is kept: "/game" leads to "/game/policy", not "/policy".
        Assert.Equal("https://notices.example.org/game/policy", Load(null, new() { ["POPORUN_SERVER_URL"] = "https://notices.example.org/game" }).PolicyUrl);
        // An explicit PolicyUrl wins over the derived one, even when the server root comes from
        // the environment.
        Assert.Equal("https://example.org/privacy", Load("""{ "PolicyUrl": "https://example.org/privacy" }""", new() { ["POPORUN_SERVER_URL"] = "https://notices.example.org/" }).PolicyUrl);
    }

    [Fact]
    public void No_file_and_no_environment_give_the_defaults_without_a_word()
    {
        var config = Load(null);
        Assert.Empty(_reports);
        Assert.Equal((30.0, 60.0, 1024 * 1024), (config.HttpTimeoutSeconds, config.MemoryLogSeconds, config.MaxReplyBytes));
    }
}
