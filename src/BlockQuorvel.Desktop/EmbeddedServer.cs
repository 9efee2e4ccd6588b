using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;
using BlockQuorvel.Server;

namespace BlockQuorvel.Desktop;

/// <summary>
/// The game server running inside the game's own process, so that the leaderboard, cloud backup and
/// updates work on one machine with no set-up. Guarantees: it listens on 127.0.0.1 only, on the port it had
/// last time in this data folder when that port is free (so addresses written into the update manifest keep
/// working), else on one the system picks, and remembers it in the file "port"; its database, its update files ("ota") and its signing key live in the "server" folder of
/// the game's data folder; it answers only requests that name its loopback address and carry no Origin header
/// (web pages the player visits cannot reach it); the key is made once per data folder from a cryptographic random source and
/// stored readable and writable by the owner only, never logged; starting it never blocks the caller (the
/// key is read or made and the server comes up on a background thread; once it listens the signing key is
/// set and <see cref="Endpoint"/> publishes its address and key, or goes offline with the reason when it
/// cannot start). Disposing stops it after every acknowledged write is on disk.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>Name of the server's folder inside the game's data folder.</summary>
    public const string FolderName = "server";

    /// <summary>Name of the key file inside the server's folder.</summary>
    public const string KeyFileName = "app.key";

    /// <summary>Name of the file inside the server's folder that remembers the port.</summary>
    public const string PortFileName = "port";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The endpoint's problem once the server is stopped because the game closes.</summary>
    public const string ClosingProblem = "the game is closing";

    private readonly Task<IAsyncDisposable?> _start;
    private int _disposed;

    private EmbeddedServer(string folder)
    {
        DataDirectory = folder;
        Endpoint = OnlineEndpoint.Embedded();
        _start = Task.Run(StartAsync);
    }

    /// <summary>Where the server is; its address is known once it listens.</summary>
    public OnlineEndpoint Endpoint { get; }

    /// <summary>The server's folder: database, update files and key.</summary>
    public string DataDirectory { get; }

    /// <summary>
    /// Starts the server for the data folder <paramref name="dataFolder"/> on a background thread and returns
    /// at once. A folder that cannot hold it, or a server that cannot start, leaves the endpoint offline with
    /// the reason in <see cref="OnlineEndpoint.Problem"/>.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="dataFolder"/> is empty.</exception>
    public static EmbeddedServer Start(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        return new EmbeddedServer(Path.Combine(Path.GetFullPath(dataFolder), FolderName));
    }

    /// <summary>
    /// The online endpoint the options ask for: none with --offline; the standalone server of --server, or the
    /// one the build's settings name (environment or settings file: a build made for a real server keeps
    /// using it), signing with the settings' key; otherwise the embedded server (returned in
    /// <paramref name="server"/> for the caller to dispose at exit). A data folder that cannot hold the embedded
    /// server makes the run offline, with a warning, once that is found out.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static OnlineEndpoint Choose(DesktopOptions options, string dataFolder, OnlineSettings settings, out EmbeddedServer? server)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(settings);
        server = null;
        if (options.Offline)
        {
            return OnlineEndpoint.Offline();
        }

        if (options.ServerUrl is { } url)
        {
            return OnlineEndpoint.Standalone(url, settings.AppKey, url + OnlineSettings.ManifestPath);
        }

        if (settings.ServerConfigured && OnlineEndpoint.IsServerAddress(settings.ServerUrl))
        {
            return OnlineEndpoint.Standalone(settings);
        }

        server = Start(dataFolder);
        return server.Endpoint;
    }

    /// <summary>
    /// The key of the server's folder <paramref name="folder"/>: read from its key file, or made and stored
    /// there when there is none (or it is unusable). A key file others could read is made owner-only.
    /// </summary>
    /// <exception cref="IOException">The folder or file cannot be created or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file is not accessible.</exception>
    public static string LoadOrCreateKey(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }

        var path = Path.Combine(folder, KeyFileName);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (File.Exists(path))
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnlyFile) != 0)
                {
                    File.SetUnixFileMode(path, OwnerOnlyFile);
                }

                var stored = File.ReadAllText(path).Trim();
                if (stored.Length >= 32)
                {
                    return stored;
                }

                // An empty or cut-short key (a crash while it was written) is replaced; only requests are
                // signed with it, so nothing stored depends on the old one.
                File.Delete(path);
            }

            var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            var temp = path + ".tmp";
            var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                create.UnixCreateMode = OwnerOnlyFile;
            }

            using (var stream = new FileStream(temp, create))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(key);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows())
            {
                // An older temporary file keeps its mode when it is truncated; make sure of it.
                File.SetUnixFileMode(temp, OwnerOnlyFile);
            }

            try
            {
                // Never replaces a key another start wrote in the meantime.
                File.Move(temp, path, overwrite: false);
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp);
            }
        }

        throw new IOException("The game server's key file could not be written: " + path);
    }

    /// <summary>Stops the server, waiting a few seconds at most; every acknowledged write is on disk.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Endpoint.Fail(ClosingProblem);
        try
        {
            if (_start.Wait(TimeSpan.FromSeconds(10)) && _start.Result is { } server)
            {
                server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            }
        }
        catch (AggregateException ex)
        {
            PlatformLog.Warning("BlockQuorvel: the game server did not stop cleanly: " + ex.InnerException?.Message);
        }
    }

    /// <summary>The remembered port when it is free now, else 0 (the system picks one).</summary>
    private static int ReadFreePort(string portFile)
    {
        try
        {
            if (!File.Exists(portFile)
                || !int.TryParse(File.ReadAllText(portFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                || port < 1024 || port > 65535)
            {
                return 0;
            }

            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return port;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SocketException)
        {
            return 0;
        }
    }

    private static void RememberPort(string portFile, int asked, int port)
    {
        if (asked == port)
        {
            return;
        }

        try
        {
            File.WriteAllText(portFile + ".tmp", port.ToString(CultureInfo.InvariantCulture) + "\n");
            File.Move(portFile + ".tmp", portFile, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("BlockQuorvel: the game server's port could not be remembered: " + ex.Message);
        }
    }

    private async Task<IAsyncDisposable?> StartAsync()
    {
        try
        {
            var key = LoadOrCreateKey(DataDirectory);
            var portFile = Path.Combine(DataDirectory, PortFileName);
            int port = ReadFreePort(portFile);
            // The player's own board on this computer: a restored or long offline total is theirs to show,
            // and there is nobody to out-rank with a forged one.
            var server = await GameServer.StartAsync(
                new GameServerOptions { AppKey = key, DataDirectory = DataDirectory, LoopbackClientsOnly = true, AcceptAnyTotal = true },
                "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            RememberPort(portFile, port, server.BaseAddress.Port);
            if (Volatile.Read(ref _disposed) != 0)
            {
                await server.DisposeAsync().ConfigureAwait(false);
                return null;
            }

            // Requests wait for the address before they are signed, so the key is in place for the first one.
            ServerSigner.AppKey = key;
            Endpoint.Publish(server.BaseAddress.ToString(), key);
            return server;
        }
        catch (Exception ex)
        {
            PlatformLog.Warning("BlockQuorvel: the game server could not start; playing offline: " + ex.Message);
            Endpoint.Fail(ex.Message);
            return null;
        }
    }
}
