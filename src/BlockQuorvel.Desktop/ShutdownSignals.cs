using System.Runtime.InteropServices;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Desktop;

/// <summary>
/// Turns the system's requests to stop (SIGTERM, SIGINT, SIGHUP: a logout, a shutdown, Ctrl+C, a closed terminal)
/// into the game's own quit, so that the progress and the window placement are saved and the embedded server is
/// stopped before the process exits with code 0. The first signal is the game's to handle (the system's default
/// of ending the process at once is cancelled); a second one, should the game not have quit yet, ends it as the
/// system would. On macOS a logout asks the window to close, which quits the same way. A Windows game has no
/// console for signals: there the end of the session (a logout, a shutdown) is the stop request, and the system
/// is held, for at most <see cref="SessionEndWait"/>, until <see cref="Saved"/> says the progress is on disk.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long the end of a Windows session waits for the progress to be saved.</summary>
    public static readonly TimeSpan SessionEndWait = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _saved = new();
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

        if (OperatingSystem.IsWindows())
        {
            try
            {
                Microsoft.Win32.SystemEvents.SessionEnding += signals.OnSessionEnding;
                Microsoft.Win32.SystemEvents.SessionEnded += signals.OnSessionEnded;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ExternalException or PlatformNotSupportedException)
            {
                PlatformLog.Warning("BlockQuorvel: the end of the Windows session cannot be watched: " + ex.Message);
            }
        }

        return signals;
    }

    /// <summary>The game has saved its progress and stopped its server after a stop request (or at any exit).</summary>
    public void Saved() => _saved.Set();

    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private void OnSessionEnding(object? sender, Microsoft.Win32.SessionEndingEventArgs e) => Request("the end of the session (" + e.Reason + ")");

    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private void OnSessionEnded(object? sender, Microsoft.Win32.SessionEndedEventArgs e)
    {
        Request("the end of the session (" + e.Reason + ")");
        // The system ends the process once this returns: hold it until the progress is saved.
        _saved.Wait(SessionEndWait);
    }

    private void Request(string what)
    {
        if (Interlocked.Exchange(ref _received, 1) == 0)
        {
            Name = what;
            PlatformLog.Info("BlockQuorvel: " + what + "; saving the progress and closing.");
        }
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
        _saved.Set();
        if (OperatingSystem.IsWindows())
        {
            Microsoft.Win32.SystemEvents.SessionEnding -= OnSessionEnding;
            Microsoft.Win32.SystemEvents.SessionEnded -= OnSessionEnded;
        }

        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
