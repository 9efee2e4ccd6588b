using System.Diagnostics;

namespace BlockQuorvel.Cli.Tests;

/// <summary>
/// Runs the built tool as a separate process, for what only a real process shows: a closed pipe,
/// another user's permissions, a read-only mount.
/// </summary>
internal static class CliProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>True when this process runs as root, for whom file permissions do not apply.</summary>
    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>A start for the tool with <paramref name="args"/>, wrapped in <paramref name="wrapper"/> (a command and its arguments) when given.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> wrapper, params string[] args)
    {
        var command = new List<string>(wrapper)
        {
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            "exec",
            Path.Combine(AppContext.BaseDirectory, "blockquorvel.dll"),
        };
        command.AddRange(args);
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardInput = true, // never the terminal's: a background job touching it is stopped
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in command.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["HOME"] = Path.GetTempPath();
        return start;
    }

    public static (int Code, string Output, string Error) Run(IEnumerable<string> wrapper, params string[] args)
    {
        using var process = Process.Start(StartInfo(wrapper, args))!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the tool did not end");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The wrapper that runs the tool as a user without special rights: none when this process is not
    /// root, else <c>setpriv</c> to user and group 65534 (<paramref name="folder"/> is handed to that user).
    /// Null when neither is possible.
    /// </summary>
    public static string[]? AsOrdinaryUser(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        if (!IsRoot)
        {
            return [];
        }

        if (Shell($"chown -R 65534:65534 '{folder}'") != 0 || Shell("setpriv --reuid=65534 --regid=65534 --clear-groups true") != 0)
        {
            return null;
        }

        // In a session of its own: a suite started as a background job of a terminal would otherwise share the
        // terminal's hang-up with this child, which then ends with SIGHUP (129) instead of its own exit code.
        return ["setsid", "--wait", "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"];
    }

    /// <summary>
    /// The wrapper that runs the tool with <paramref name="folder"/> mounted read-only in a private
    /// mount namespace; null when this machine does not allow it (it needs root).
    /// </summary>
    public static string[]? WithReadOnlyMount(string folder)
    {
        string[] wrapper =
        [
            "unshare", "-m", "--propagation", "private", "--", "sh", "-c",
            "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"", folder,
        ];
        if (OperatingSystem.IsWindows() || !IsRoot)
        {
            return null;
        }

        using var probe = Process.Start(new ProcessStartInfo(wrapper[0], [.. wrapper.Skip(1), "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
        probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        return probe.ExitCode == 0 ? wrapper : null;
    }

    private static int Shell(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("sh", ["-c", command]) { UseShellExecute = false, RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
