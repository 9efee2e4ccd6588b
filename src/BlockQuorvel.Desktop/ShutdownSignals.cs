using System.Runtime.InteropServices;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Desktop;

/// <summary>
/// Turns the system's requests to stop (SIGTERM, SIGINT, SIGHUP: a logout, a shutdown, Ctrl+C, a closed terminal)
/// into the game's own quit, so that the progress and the window placement are saved and the embedded server is
/// stopped before the process exits with code 0. The first signal is the game's to handle (the system's default
/// of ending the process at once is cancelled); a second one, should the game not have quit yet, ends it as the
/// system would. On macOS a logout asks the window to close, which quits the same way; a Windows game has no
/// console, so there the system's end-of-session ends it, after the saves it made while it was played.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private ShutdownSignals()
    {
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Received => Volatile.Read(ref _received) != 0;

    /// <summary>The first signal that arrived, such as "SIGTERM", or null.</summary>
    public string? Name { get; private set; }

    /// <summary>Starts listening; the registrations end when the returned object is disposed.</summary>
    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                // A system without this signal: the others still apply.
            }
        }

        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0)
        {
            return; // the second request: the system's default ends the process
        }

        Name = context.Signal.ToString();
        context.Cancel = true;
        PlatformLog.Info("BlockQuorvel: " + Name + " received; saving the progress and closing.");
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
