/*
 * Starts the notice server for tests in two ways and supplies the requests and the clock they use.
 * RunningServer builds the app inside the test process, where a fake clock and a log collector can
 * be put into it; ChildServer runs the compiled program as a separate process, which a test can
 * kill or let exit. Both ask for port 0, so the real port is known only after the start: one reads
 * it from the server's features, the other from its console output. Game holds the query text and
 * the HTTP clients.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

using Poporun.Testing;

namespace Poporun.NoticeServer.Tests;

/// <summary>The query the game puts on every call.</summary>
public static class Game
{
    public const string Query = "appid=mirunoki&osname=android&version=1.8";

    /// <summary>A birth moment as the game writes it (2024-01-01 00:00:00 UTC).</summary>
    public const string DateText = "-8584975396854775808";

    public const string AdminToken = "test-admin-token-0123456789";

    /// <summary>
    /// Only the name is escaped; dateText and userId go in as they are, so they must already be fit
    /// for a query string. A "+" or "&amp;" in them would change what the server reads.
    /// </summary>
    public static string AddPath(string name, string dateText = DateText, string userId = "ab12f") =>
        $"/dataTransfer_add?{Query}&name={Escape(name)}&date_text={dateText}&user_id={userId}";

    public static string GetPath(string code) => $"/dataTransfer_get?{Query}&code={Escape(code)}";

    /// <summary>Query escaping as the game does it: UTF-8, space as "+".</summary>
    public static string Escape(string text) => System.Net.WebUtility.UrlEncode(text);

    /// <summary>
    /// Redirects are not followed, so a test sees the 3xx answer and its Location itself.
    /// </summary>
    public static HttpClient Client(Uri baseAddress) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// A client whose connections come from another loopback address (Linux answers all of
    /// 127/8), as a second player's would: the server tells clients apart by address.
    /// </summary>
    public static HttpClient ClientFrom(Uri baseAddress, System.Net.IPAddress source) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address; port 0 lets the system
                    // pick a free source port.
                    socket.Bind(new System.Net.IPEndPoint(source, 0));
                    await socket.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port), ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Limits high enough that a test's own burst of adds and hits is never refused.</summary>
    public static readonly string[] NoClientLimits =
    [
        "--NoticeServer:AddLimit=1000000", "--NoticeServer:AddPerSecond=1000000",
        "--NoticeServer:CollectLimit=1000000", "--NoticeServer:CollectPerSecond=1000000",
    ];
}

/// <summary>The server in this process on a free port of 127.0.0.1, with the test's clock.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app, Uri address, CapturedLog errors)
    {
        _app = app;
        Address = address;
        Errors = errors;
        Client = Game.Client(address);
    }

    /// <summary>Everything the server logged as an error or worse, with its exception.</summary>
    public CapturedLog Errors { get; }

    public Uri Address { get; }

    public HttpClient Client { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<RunningServer> StartAsync(StoreBackend backend, TimeProvider time, params string[] settings)
    {
        string[] args = ["--urls=http://127.0.0.1:0", .. backend.ServerArgs, .. settings];
        var errors = new CapturedLog(LogLevel.Error);
        var app = await NoticeServerApp.BuildAsync(args, b =>
        {
            // The clock and the log provider go in through the builder callback, since services
            // cannot be added once the app is built. Clearing first drops the default log outputs.
            b.Services.AddSingleton(time);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(errors);
        });
        await app.StartAsync();
        // Read after StartAsync: with port 0 the bound address is known only then. Single throws
        // unless the server listens on exactly one address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RunningServer(app, new Uri(address), errors);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The built server program run as its own process with "dotnet", as an operator runs it.</summary>
public sealed partial class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>
    /// Returns once the program has printed its address, and throws if it ends first or prints none
    /// within 30 seconds. The caller owns the process and must dispose it.
    /// </summary>
    public static async Task<ChildServer> StartAsync(StoreBackend backend, params string[] settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Poporun.NoticeServer.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls=http://127.0.0.1:0");
        foreach (var a in backend.ServerArgs.Concat(settings))
        {
            info.ArgumentList.Add(a);
        }

        // The child inherits the test runner's environment. An inherited address or environment
        // name could change where it listens or which settings it loads.
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment["DOTNET_ENVIRONMENT"] = "Production";
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        // Without this option the awaiting code could continue inside the output handler, on the
        // thread that reads the child's output.
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. If the address was already found, TrySetException
            // does nothing, so a later shutdown is not turned into an error.
            if (e.Data is null)
            {
                // The error stream may still be writing into the text: read it under the lock.
                string seen;
                lock (output)
                {
                    seen = output.ToString();
                }

                found.TrySetException(new InvalidOperationException("server ended before listening:\n" + seen));
                return;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (Listening().Match(e.Data) is { Success: true } m)
            {
                found.TrySetResult(new Uri(m.Groups[1].Value));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await found.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return new ChildServer(process, address);
        }
        catch
        {
            // No ChildServer exists yet to own the process, so it is killed and released here.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
            throw;
        }
    }

    /// <summary>Runs the server program with these arguments until it ends by itself (within 60 s).</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunToExitAsync(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Poporun.NoticeServer.dll"));
        info.ArgumentList.Add("--urls=http://127.0.0.1:0");
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment["DOTNET_ENVIRONMENT"] = "Production";
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        // Both streams are read while the program runs: if one were left alone, its pipe could
        // fill and the child would block and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing closes the pipes, which lets the two pending reads finish and their text go
            // into the message.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server did not stop by itself:\n" + await output + await errors);
        }

        return (process.ExitCode, await output, await errors);
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: true);
        // Kill does not wait for the end; this does, so the process is gone before a test goes on,
        // for example to start another on the same files.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            KillHard();
        }

        _process.Dispose();
    }
}

/// <summary>A clock for the server that only the test moves.</summary>
public static class Clocks
{
    /// <summary>
    /// Each call makes a separate clock at 10:00 UTC on 1 March 2026. To share time between
    /// servers, pass the same instance to both.
    /// </summary>
    public static FakeTimeProvider New() => new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
}
