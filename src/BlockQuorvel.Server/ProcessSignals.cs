using System.Runtime.InteropServices;

namespace BlockQuorvel.Server;

/// <summary>Signals whose default action would end the server where a failed write is the right answer.</summary>
internal static class ProcessSignals
{
    private const int SignalFileSizeLimit = 25;
    private static readonly nint Ignore = 1;
    private static int _done;

    /// <summary>
    /// Ignores the signal sent when a write passes the process's file-size limit, which would end
    /// the process; the write then fails, the batch is refused with 503 and the server keeps serving.
    /// </summary>
    public static void KeepRunningPastFileSizeLimit()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }

        try
        {
            _ = SetSignalHandler(SignalFileSizeLimit, Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's signal call the default action stays.
        }
    }

#pragma warning disable SYSLIB1054 // Generated marshalling would need unsafe code for this one call.
    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetSignalHandler(int signal, nint handler);
#pragma warning restore SYSLIB1054
}
