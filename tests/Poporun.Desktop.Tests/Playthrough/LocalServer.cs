using System.Net;
using System.Net.Sockets;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// A real HTTP server on 127.0.0.1, on a free port, for the game of a playthrough to talk to.
/// Each request is handed to the answer given, on a task of its own, so that one left hanging
/// holds up no other; the token given with it ends when the server is disposed.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HttpListenerContext, CancellationToken, Task> _answer;
    private readonly Task _loop;

    public LocalServer(Func<HttpListenerContext, CancellationToken, Task> answer)
    {
        _answer = answer;
        // HttpListener cannot be given port 0, so a free one is asked of the system first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    /// <summary>The server's address, ending in "/".</summary>
    public string Root { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was closed under a pending accept: that is how the loop ends.
        }
        _stop.Dispose();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            await _answer(ctx, _stop.Token);
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The game gave up on the request, or the test is over.
        }
    }
}
