using System.Collections;
using System.Text;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The update check run once per start: reads the server's update manifest, downloads a newer
/// level pack, verifies it (digest and level validator) and caches it for the next start, and
/// announces a newer application package through <see cref="AppUpdateAvailable"/>.
/// </summary>
public sealed class OtaUpdater
{
    /// <summary>Time-out of every download, in seconds.</summary>
    public const int TimeoutSeconds = 10;

    /// <summary>Folder of the cache under the data folder.</summary>
    public const string CacheFolder = "ota";

    /// <summary>Name of the cached level pack.</summary>
    public const string CacheFileName = "adventure.txt";

    private const string LogPrefix = "BlockQuorvel OTA: ";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ProgressRepository _progress;
    private readonly ShapeLibrary _shapes;
    private readonly string _manifestUrl;
    private readonly HttpTransport _transport;
    private readonly BuildVersion _build;

    /// <summary>Creates the updater.</summary>
    /// <param name="progress">Keeps the version of the cached pack.</param>
    /// <param name="shapes">The shapes a downloaded pack is validated against.</param>
    /// <param name="manifestUrl">Address of the update manifest; null or empty turns the check off.</param>
    /// <param name="dataFolder">The game's persistent data folder; the cache lies in its "ota" folder.</param>
    /// <param name="transport">Carries the downloads; a default transport when null.</param>
    /// <param name="build">The installed versions; <see cref="BuildInfo.Current"/> when null.</param>
    /// <exception cref="ArgumentNullException"><paramref name="progress"/>, <paramref name="shapes"/> or <paramref name="dataFolder"/> is null.</exception>
    public OtaUpdater(
        ProgressRepository progress,
        ShapeLibrary shapes,
        string? manifestUrl,
        string dataFolder,
        HttpTransport? transport = null,
        BuildVersion? build = null)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(dataFolder);
        _progress = progress;
        _shapes = shapes;
        _manifestUrl = manifestUrl ?? string.Empty;
        LevelsCachePath = CachePath(dataFolder);
        _transport = transport ?? new HttpTransport();
        _build = build ?? BuildInfo.Current;
    }

    /// <summary>Raised when the manifest offers an application package newer than the installed one.</summary>
    public event Action<UpdateManifest>? AppUpdateAvailable;

    /// <summary>The cached level pack: "ota/adventure.txt" under the data folder.</summary>
    public string LevelsCachePath { get; }

    /// <summary>The cache file under <paramref name="dataFolder"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="dataFolder"/> is null.</exception>
    public static string CachePath(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        return Path.Combine(dataFolder, CacheFolder, CacheFileName);
    }

    /// <summary>
    /// The cached level pack, when it is newer than the built-in levels and still sound; null means
    /// "use the built-in levels". An unreadable or invalid cache is deleted and its version reset.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument other than <paramref name="build"/> is null.</exception>
    public static LevelCatalog? LoadCachedLevels(ProgressRepository progress, ShapeLibrary shapes, string dataFolder, BuildVersion? build = null)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(dataFolder);
        build ??= BuildInfo.Current;
        var path = CachePath(dataFolder);
        var version = progress.LoadLevelsContentVersion();
        if (build.LevelsVersion >= version || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var catalog = LevelContentCheck.TryLoad(File.ReadAllText(path, Encoding.UTF8), null, shapes, out var error);
            if (catalog is not null)
            {
                return catalog;
            }

            PlatformLog.Warning(LogPrefix + InLanguage("önbellekteki seviyeler geçersiz (" + error + "), siliniyor.", "the cached levels are invalid (" + error + "), deleting them."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning(LogPrefix + InLanguage("önbellek okunamadı: ", "the cache could not be read: ") + ex.Message);
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be deleted is ignored anyway once its version is 0.
        }

        progress.SaveLevelsContentVersion(0);
        progress.Flush();
        return null;
    }

    /// <summary>The update check; started once on the application root after the main menu is shown.</summary>
    public IEnumerator Run()
    {
        if (_manifestUrl.Length == 0)
        {
            yield break;
        }

        string? text = null;
        yield return Download(_manifestUrl, received => text = received, quietWhenMissing: true);
        if (text is null)
        {
            yield break;
        }

        UpdateManifest manifest;
        try
        {
            manifest = UpdateManifest.Parse(text);
        }
        catch (FormatException ex)
        {
            PlatformLog.Warning(LogPrefix + InLanguage("bildirim bozuk: ", "the manifest is damaged: ") + ex.Message);
            yield break;
        }

        // Addresses may be given relative to the manifest's own address.
        manifest = manifest with { LevelsUrl = Resolve(manifest.LevelsUrl), ApkUrl = Resolve(manifest.ApkUrl) };
        var cached = Math.Max(_progress.LoadLevelsContentVersion(), _build.LevelsVersion);
        if (manifest.HasNewerLevels(cached))
        {
            yield return UpdateLevels(manifest);
        }

        if (manifest.HasNewerApp(_build.VersionCode, _build.BuildId))
        {
            AppUpdateAvailable?.Invoke(manifest);
        }
    }

    /// <summary>
    /// Downloads the manifest's level pack and, when it is intact and valid, makes it the cache for
    /// the next start. The running game keeps its levels.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="manifest"/> is null.</exception>
    public IEnumerator UpdateLevels(UpdateManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return UpdateLevelsRoutine(manifest);
    }

    private IEnumerator UpdateLevelsRoutine(UpdateManifest manifest)
    {
        string? text = null;
        yield return Download(manifest.LevelsUrl, received => text = received);
        if (text is null)
        {
            yield break;
        }

        if (LevelContentCheck.TryLoad(text, manifest.LevelsSha256, _shapes, out var error) is null)
        {
            PlatformLog.Warning(LogPrefix + InLanguage("seviye paketi reddedildi: ", "the level pack was refused: ") + error);
            yield break;
        }

        try
        {
            ReplaceCache(text);
            _progress.SaveLevelsContentVersion(manifest.LevelsVersion);
            _progress.Flush();
            string version = manifest.LevelsVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PlatformLog.Info(LogPrefix + InLanguage("seviye paketi " + version + " indirildi (bir sonraki açılışta).", "level pack " + version + " downloaded (used from the next start)."));
        }
        catch (Exception ex)
        {
            PlatformLog.Warning(LogPrefix + InLanguage("seviye paketi yazılamadı: ", "the level pack could not be written: ") + ex.Message);
        }
    }

    private void ReplaceCache(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LevelsCachePath)!);
        var temp = LevelsCachePath + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(Utf8.GetBytes(text));
            file.Flush(flushToDisk: true);
        }

        // One rename replaces the old pack, so the cache is always either the old or the new pack.
        File.Move(temp, LevelsCachePath, overwrite: true);
    }

    // The log speaks the language of the game: a Turkish game logs the Turkish line, an English game the English one.
    private static string InLanguage(string turkish, string english) => Loc.IsTurkish ? turkish : english;

    /// <summary>
    /// Gets <paramref name="url"/>. A failure is logged, except a 404 when <paramref name="quietWhenMissing"/>:
    /// a server that publishes no manifest yet is not a fault.
    /// </summary>
    private IEnumerator Download(string url, Action<string?> received, bool quietWhenMissing = false)
    {
        var transfer = _transport.Get(url, TimeSpan.FromSeconds(TimeoutSeconds));
        yield return transfer.WaitUntilDone();

        if (transfer.Succeeded)
        {
            received(transfer.Text);
        }
        else
        {
            if (!(quietWhenMissing && transfer.StatusCode == 404))
            {
                PlatformLog.Info(LogPrefix + url + InLanguage(" alınamadı: ", " could not be fetched: ") + transfer.Error);
            }

            received(null);
        }
    }

    private string Resolve(string address)
    {
        if (address.Length == 0 || address.Contains("://", StringComparison.Ordinal)
            || !Uri.TryCreate(_manifestUrl, UriKind.Absolute, out var manifest)
            || !Uri.TryCreate(manifest, address, out var resolved))
        {
            return address;
        }

        return resolved.ToString();
    }
}
