using System.Runtime.InteropServices;

namespace Host;

/// <summary>
/// Turns the system's request to stop (SIGTERM, Ctrl+C's SIGINT) into a quit of the frame loop: the
/// frame in progress finishes, the quit handlers run and the log is closed before the process ends.
/// A signal that comes before the loop runs (while the game is packed or the scene laid out) is kept and
/// ends the loop before its first frame. A second signal is left to the system's default, so a run stuck
/// inside a frame can still be ended.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly object _gate = new();
    private readonly PosixSignalRegistration[] _registrations;
    private Action? _requestQuit;
    private int _received;
    private string? _signal;

    private ShutdownSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ];
    }

    /// <summary>The first signal received ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Signal
    {
        get { lock (_gate) return _signal; }
    }

    /// <summary>Takes the stop signals from now until disposed.</summary>
    public static ShutdownSignals Listen() => new();

    /// <summary>Calls <paramref name="requestQuit"/> on the first stop signal (from the signal's thread), or at once if it came already.</summary>
    public void Forward(Action requestQuit)
    {
        ArgumentNullException.ThrowIfNull(requestQuit);
        lock (_gate)
        {
            _requestQuit = requestQuit;
            if (_signal is null)
            {
                return;
            }
        }

        requestQuit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            return;
        }

        context.Cancel = true;
        Action? requestQuit;
        lock (_gate)
        {
            _signal = context.Signal.ToString();
            requestQuit = _requestQuit;
        }

        requestQuit?.Invoke();
    }
}
