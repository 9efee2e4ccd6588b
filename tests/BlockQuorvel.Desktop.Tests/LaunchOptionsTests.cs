using System.Net;
using System.Net.Sockets;
using System.Text;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// The options reach the running game, not only the parser: each is seen where it acts (the shown texts, the
/// window and safe area in the interface dump, the background's colour, the game server contacted, the frame
/// count).
/// </summary>
public sealed class LaunchOptionsTests
{
    [Fact]
    public async Task Language_theme_insets_smallest_window_and_server_all_act_in_one_run()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string dump = Path.Combine(dir, "menu.txt");
        string shot = Path.Combine(dir, "menu.png");
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, $"until MACERA\nuntil BUGÜNÜN HEDİYESİNİ AL 3\nkey Escape\nwait 0.8\ndump {dump}\nshot {shot}\nquit\n");
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        Task<string> firstRequest = ReadRequestLine(server);

        var run = GameProcess.Run(new[]
        {
            "--data-dir", dir, "--window", "270x480", "--lang", "tr", "--theme", "sunset", "--safe-insets", "0,96,0,48",
            "--server", $"http://127.0.0.1:{port}", "--ads", "none", "--script", script,
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        string[] lines = File.ReadAllLines(dump);
        Assert.Contains(lines, l => l.StartsWith("QV_App/QV_Canvas\t", StringComparison.Ordinal) && l.EndsWith("\t0,0 270x480", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("QV_App/QV_Canvas/SafeArea\t", StringComparison.Ordinal) && l.EndsWith("\t0,96 270x336", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("\tKLASİK", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith("\tCLASSIC", StringComparison.Ordinal));

        // The top of the sunset background against the default theme's.
        var (w, h, px) = GameProcess.ReadPng(shot, (4, 4));
        Assert.Equal((270, 480), (w, h));
        var sunset = ThemeCatalog.Find("sunset").Palette.BackgroundTop;
        Assert.True(Math.Abs(px[0].R - sunset.R) + Math.Abs(px[0].G - sunset.G) + Math.Abs(px[0].B - sunset.B) < 60,
            $"the background at the top is {px[0].R},{px[0].G},{px[0].B}, not the sunset theme's {sunset.R},{sunset.G},{sunset.B}");

        string request = await firstRequest.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.EndsWith(" HTTP/1.1", request, StringComparison.Ordinal); // the update check or the leaderboard, whichever goes first
        Assert.False(Directory.Exists(Path.Combine(dir, EmbeddedServer.FolderName)), "a game with --server started its own server too");
    }

    [Fact]
    public void Offline_starts_no_server_and_frames_runs_exactly_that_many_frames()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--frames", "90", "--stats" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("BlockQuorvel stats: 90 frames at ", run.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, EmbeddedServer.FolderName)), "--offline still started the built-in server");
    }

    private static async Task<string> ReadRequestLine(TcpListener server)
    {
        // The game may take long to reach its first request on a busy machine; the caller bounds the wait
        // from the game's exit.
        using var client = await server.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(180));
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
        return await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)) ?? string.Empty;
    }
}
