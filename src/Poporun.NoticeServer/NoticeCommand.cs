/*
 * Runs one notice command against the store and reports through the two writers and an exit code.
 * RunAsync splits the arguments with TryReadOptions, hands the configuration ones to LoadOptions,
 * opens the store the settings choose, and only then acts on the command word. It works on the
 * bare store without the server's cache, so a running server may show an edit only after
 * NoticeCacheSeconds.
 */
using System.Globalization;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>
/// "notice add|list|remove": manages notices straight in the store, with the same
/// configuration as the server (appsettings.json, environment, "--NoticeServer:Key=value").
/// </summary>
public static class NoticeCommand
{
    public const string Usage = """
        usage:
          notice add --app APPID --lang ja|en|tc|sc|ko --id ID --text TEXT [--link URL] [--image URL] [--position N]
          notice list [--app APPID]
          notice remove --app APPID --lang LANG --id ID
        configuration as for the server, e.g. --NoticeServer:SqlitePath=/path/to/noticeserver.db
        """;

    /// <summary>
    /// The result is the exit code: 0 when done, 1 when the store has the notice already or lacks
    /// the one to remove, 2 for bad arguments, bad settings or a store that cannot be opened.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0)
        {
            await errors.WriteLineAsync(Usage);
            return 2;
        }

        if (!TryReadOptions(args[1..], out var opts, out var config, out var bad))
        {
            await errors.WriteLineAsync(bad + "\n" + Usage);
            return 2;
        }

        NoticeServerOptions options;
        try
        {
            // InvalidSettingException derives from InvalidOperationException, so a refused setting
            // ends as one message and code 2.
            options = LoadOptions(config);
        }
        catch (InvalidOperationException e)
        {
            await errors.WriteLineAsync(e.Message);
            return 2;
        }

        await using var store = NoticeServerApp.CreateStore(options);
        try
        {
            // Has to come before the other store calls, as it creates the tables they use.
            await store.InitializeAsync();
        }
        catch (Stores.StoreUnavailableException e)
        {
            await errors.WriteLineAsync(e.Message.ReplaceLineEndings(" "));
            return 2;
        }
        switch (args[0])
        {
            case "add":
            {
                int? position = null;
                if (opts.TryGetValue("position", out var p))
                {
                    // NumberStyles.None takes digits alone: "3" passes, while "-1", "+3", " 3" and
                    // a number too large for an int are refused.
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var pos))
                    {
                        await errors.WriteLineAsync("--position must be a whole number");
                        return 2;
                    }

                    position = pos;
                }

                var notice = new NewNotice(Get(opts, "app"), Get(opts, "lang"), Get(opts, "id"), Get(opts, "text"),
                    Get(opts, "link"), Get(opts, "image"), position);
                if (Validation.CheckNotice(notice) is { } invalid)
                {
                    await errors.WriteLineAsync(invalid);
                    return 2;
                }

                var added = await store.AddNoticeAsync(notice);
                // Null means the app, language and id are taken; the existing notice is reported,
                // not replaced.
                if (added is null)
                {
                    await errors.WriteLineAsync($"notice '{notice.NoticeId}' already exists for {notice.AppId}/{notice.Lang}");
                    return 1;
                }

                await output.WriteLineAsync($"added {Line(added)}");
                return 0;
            }

            case "list":
            {
                // Without --app this stays null rather than "", so the pattern check is skipped
                // and the store gets null.
                var app = opts.GetValueOrDefault("app");
                if (app is not null && !Validation.AppId().IsMatch(app))
                {
                    await errors.WriteLineAsync("--app is invalid");
                    return 2;
                }

                foreach (var n in await store.ListNoticesAsync(app))
                {
                    await output.WriteLineAsync(Line(n));
                }

                return 0;
            }

            case "remove":
            {
                // Only the three key parts matter here; the empty texts let the check used by
                // "add" judge them too.
                var probe = new NewNotice(Get(opts, "app"), Get(opts, "lang"), Get(opts, "id"), "", "", "");
                if (Validation.CheckNotice(probe) is { } invalid)
                {
                    await errors.WriteLineAsync(invalid);
                    return 2;
                }

                if (!await store.RemoveNoticeAsync(probe.AppId, probe.Lang, probe.NoticeId))
                {
                    await errors.WriteLineAsync("no such notice");
                    return 1;
                }

                await output.WriteLineAsync($"removed {probe.AppId}\t{probe.Lang}\t{probe.NoticeId}");
                return 0;
            }

            default:
                await errors.WriteLineAsync($"unknown command '{args[0]}'\n{Usage}");
                return 2;
        }
    }

    /// <summary>
    /// One notice as one tab-separated line; a line break in the text prints as a backslash and an
    /// n, so it cannot split the line.
    /// </summary>
    private static string Line(Notice n) =>
        string.Join('\t', n.AppId, n.Lang, n.Position.ToString(CultureInfo.InvariantCulture), n.NoticeId,
            n.Text.ReplaceLineEndings("\\n"), n.LinkUrl, n.ImageUrl);

    /// <summary>
    /// An absent option becomes "", which leaves it to CheckNotice to judge.
    /// </summary>
    private static string Get(Dictionary<string, string> opts, string key) => opts.GetValueOrDefault(key) ?? "";

    /// <summary>"--name value" pairs for the command; "--Section:Key=value" goes to configuration.</summary>
    private static bool TryReadOptions(string[] args, out Dictionary<string, string> opts, out List<string> config, out string error)
    {
        string[] known = ["app", "lang", "id", "text", "link", "image", "position"];
        opts = new Dictionary<string, string>(StringComparer.Ordinal);
        config = [];
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':'))
            {
                config.Add(a);
                continue;
            }

            var name = a.StartsWith("--", StringComparison.Ordinal) ? a[2..] : "";
            // A name in last place has no value and is refused as well, as is a word without "--",
            // whose name is "".
            if (!known.Contains(name) || i + 1 >= args.Length)
            {
                error = $"unexpected argument '{a}'";
                return false;
            }

            if (!opts.TryAdd(name, args[++i]))
            {
                error = $"--{name} given twice";
                return false;
            }
        }

        return true;
    }

    private static NoticeServerOptions LoadOptions(List<string> configArgs)
    {
        var environment = Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") ?? "Production";
        // Later sources win: command line over environment variables, those over the two JSON
        // files. The files are looked for beside the program, whatever the working directory.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine([.. configArgs])
            .Build();
        return NoticeServerOptions.From(configuration);
    }
}
