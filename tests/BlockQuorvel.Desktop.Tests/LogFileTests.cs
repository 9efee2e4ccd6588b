/*
 * Checks the rotating log in two ways. Two tests drive RotatingLog directly, with a StringWriter
 * in place of the console. The other two start the real game on a temporary data folder and read
 * both the toast on screen and the log file left behind. RunUntilShown turns an expected toast
 * into an exit code: zero once the text was seen, so the log is read after the game has ended.
 */
namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// The log a player attaches to a bug report: what goes to standard error is also in logs/ of the data folder,
/// bounded by rotation, and the two notices a player must not miss are toasts that name the files.
/// </summary>
public sealed class LogFileTests
{
    [Fact]
    public void The_log_keeps_three_bounded_files_with_the_newest_lines_and_echoes_every_line()
    {
        string dir = GameProcess.TempDir();
        var console = new StringWriter();
        using (RotatingLog log = RotatingLog.Open(dir, console, maxBytes: 400))
        {
            for (int i = 0; i < 100; i++)
            {
                log.WriteLine($"WARNING: line {i:000}");
            }
        }

        Assert.Equal(100, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var files = RotatingLog.Existing(dir).ToList();
        Assert.Equal(
            new[] { "BlockQuorvel.log", "BlockQuorvel.1.log", "BlockQuorvel.2.log" },
            files.Select(Path.GetFileName));
        // The lower bound of 1 also rejects a rotation that leaves an empty file behind.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        string newest = File.ReadAllText(files[0]);
        Assert.Contains("WARNING: line 099\n", newest);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARNING: line", newest);
        Assert.DoesNotContain("line 000", string.Concat(files.Select(File.ReadAllText)));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_said_once_and_the_lines_still_reach_the_console()
    {
        string dir = GameProcess.TempDir();
        // A plain file at the folder's path makes creating the folder fail, whatever rights the
        // user has.
        File.WriteAllText(Path.Combine(dir, RotatingLog.FolderName), "a file where the folder should be");
        var console = new StringWriter();
        using (RotatingLog log = RotatingLog.Open(dir, console))
        {
            log.WriteLine("first");
            log.WriteLine("second");
        }

        string text = console.ToString();
        // Two lines are written, so a notice repeated on each write would be found twice and fail
        // here.
        Assert.Single(text.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains("first\n", text);
        Assert.Contains("second\n", text);
    }

    [Fact]
    public void A_crash_is_in_the_log_and_the_next_start_names_the_report_and_the_log_in_a_toast()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        // The crash is set for frame 60, well before the 400 frames after which the run would end
        // by itself.
        var crashed = GameProcess.Run(
            ["--data-dir", dir, "--offline", "--frames", "400"],
            environment: new Dictionary<string, string> { [CrashGuard.TestCrashVariable] = "frame:60" });
        Assert.NotEqual(0, crashed.ExitCode);
        string report = Path.GetFileName(Assert.Single(Directory.GetFiles(dir, "crash-*.txt")));
        string log = File.ReadAllText(Path.Combine(dir, "logs", "BlockQuorvel.log"));
        Assert.Contains("BlockQuorvel 1.0.0 (commit ", log);
        Assert.Contains("a crash report was written to", log);

        // The same data folder is passed again, because the report of the crashed run lies there
        // and its name is part of the toast.
        var next = RunUntilShown(dir, $"The game stopped last time. Report saved: {report}. Log file: logs/BlockQuorvel.log", "--offline", "--lang", "en");
        Assert.True(next.ExitCode == 0, next.Error);
        Assert.Contains("its report is", File.ReadAllText(Path.Combine(dir, "logs", "BlockQuorvel.log")));
    }

    [Fact]
    public void A_game_server_that_cannot_start_is_a_toast_naming_the_log_and_its_reason_is_in_the_log()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        // A file where the server's folder should be: the built-in server cannot start.
        File.WriteAllText(Path.Combine(dir, EmbeddedServer.FolderName), "not a folder");

        // Unlike the crash test, this run leaves out --offline, so that starting the server is
        // attempted at all.
        var run = RunUntilShown(dir, "Çevrimdışı oynanıyor: oyun sunucusu başlatılamadı. Günlük dosyası: logs/BlockQuorvel.log", "--lang", "tr");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("the game server could not start; playing offline", File.ReadAllText(Path.Combine(dir, "logs", "BlockQuorvel.log")));
    }

    // Runs the game until the text is shown (a script's "until"; exit code 4 when it never is), then quits.
    private static GameProcess.Result RunUntilShown(string dir, string text, params string[] args)
    {
        string script = Path.Combine(dir, "until.txt");
        // The number after the text is the wait limit in seconds. The text must stay on one line,
        // since a line break would start another step.
        File.WriteAllText(script, "until " + text + " 20\nquit\n");
        return GameProcess.Run(["--data-dir", dir, "--script", script, .. args]);
    }
}
