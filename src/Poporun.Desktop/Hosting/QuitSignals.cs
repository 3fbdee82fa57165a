using System.Runtime.InteropServices;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Turns the system's request to end the program (SIGTERM at logout or shutdown, SIGINT from
/// Ctrl+C, SIGHUP when its terminal goes away) into an ordinary quit: the frame loop ends as if
/// the window were closed, so the game is saved and the reminders are scheduled. Left to its
/// default, the signal would end the process on the spot. A second signal ends it at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _requestedBy;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system knows every signal (Windows has no hang-up); the others still count.
            }
        }
    }

    /// <summary>The signal that asked the program to end ("SIGTERM"), or null while none has.</summary>
    public string? RequestedBy => _requestedBy;

    private void OnSignal(PosixSignalContext context)
    {
        if (_requestedBy is not null) return;
        _requestedBy = context.Signal.ToString();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
