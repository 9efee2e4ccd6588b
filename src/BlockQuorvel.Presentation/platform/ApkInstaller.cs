using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Downloads an application package with the system download service and hands it to the system
/// installer, step by step: one <see cref="StartDownload"/>, <see cref="Poll"/> until the download
/// has ended, then <see cref="Install"/>. Where the platform cannot install packages
/// (<see cref="Supported"/> is false, as on the desktop) the update prompt opens the package
/// address in the browser instead, through <see cref="WebAddress"/>.
/// </summary>
public sealed class ApkInstaller
{
    /// <summary>The download service's status of a finished download.</summary>
    public const int StatusSuccessful = 8;

    /// <summary>The download service's status of a failed download.</summary>
    public const int StatusFailed = 16;

    /// <summary>MIME type of an application package.</summary>
    public const string ApkMime = "application/vnd.android.package-archive";

    /// <summary>API level from which installing needs the player's permission.</summary>
    public const int PermissionApiLevel = 26;

    private readonly IPackageDownloads? _downloads;
    private readonly Func<DateTime> _utcNow;
    private long _downloadId = -1;

    /// <summary>An installer over the platform's download service; none where packages cannot be installed.</summary>
    public ApkInstaller(IPackageDownloads? downloads = null, Func<DateTime>? utcNow = null)
    {
        _downloads = downloads;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Where the download stands.</summary>
    public enum State
    {
        Idle = 0,
        Downloading = 1,
        Downloaded = 2,
        Failed = 3,
    }

    /// <summary>What <see cref="Install"/> did.</summary>
    public enum InstallResult
    {
        /// <summary>The system installer was opened.</summary>
        Started = 0,

        /// <summary>The game may not install packages yet; the permission page was opened instead.</summary>
        NeedsPermission = 1,

        Failed = 2,
    }

    /// <summary>Whether this platform installs downloaded application packages (only Android does).</summary>
    public static bool Supported => OperatingSystem.IsAndroid();

    /// <summary>The state of the download; starts as <see cref="State.Idle"/>.</summary>
    public State Current { get; private set; } = State.Idle;

    /// <summary>
    /// <paramref name="url"/> as an absolute http or https address, or null for anything else, so
    /// that an address from the manifest can never open a file, a script or another program.
    /// </summary>
    public static Uri? WebAddress(string? url) => Engine.WebAddress.TryParse(url?.Trim(), out var uri) ? uri : null;

    /// <summary>Queues the download of <paramref name="url"/>; true when it was queued.</summary>
    public bool StartDownload(string url)
    {
        try
        {
            if (_downloads is null)
            {
                throw new PlatformNotSupportedException("bu platform paket kuramaz");
            }

            var address = WebAddress(url) ?? throw new ArgumentException("http(s) adresi değil: " + url, nameof(url));
            var fileName = "blockquorvel-" + _utcNow().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".apk";
            _downloadId = _downloads.Enqueue(address, ApkMime, "Block Quorvel update", fileName);
            Current = State.Downloading;
            return true;
        }
        catch (Exception ex)
        {
            PlatformLog.Warning("BlockQuorvel güncelleme indirilemedi: " + ex.Message);
            Current = State.Failed;
            return false;
        }
    }

    /// <summary>Reads the download's state; <paramref name="progress"/> is the share received, 0..1 (0 while the size is unknown).</summary>
    public State Poll(out float progress)
    {
        progress = 0f;
        if (Current != State.Downloading)
        {
            return Current;
        }

        try
        {
            var status = _downloads!.Query(_downloadId);
            if (status is null)
            {
                // The player removed the download, or the service forgot it.
                Current = State.Failed;
                return Current;
            }

            if (status.TotalSize >= 1)
            {
                progress = Math.Clamp((float)((double)status.BytesSoFar / status.TotalSize), 0f, 1f);
            }

            if (status.Status == StatusSuccessful)
            {
                progress = 1f;
                Current = State.Downloaded;
            }
            else if (status.Status == StatusFailed)
            {
                Current = State.Failed;
            }
        }
        catch (Exception ex)
        {
            PlatformLog.Warning("BlockQuorvel indirme durumu okunamadı: " + ex.Message);
            Current = State.Failed;
        }

        return Current;
    }

    /// <summary>Opens the system installer for the finished download, or the permission page when the game may not install yet.</summary>
    public InstallResult Install()
    {
        if (Current != State.Downloaded)
        {
            return InstallResult.Failed;
        }

        try
        {
            if (_downloads!.ApiLevel >= PermissionApiLevel && !_downloads.CanRequestPackageInstalls())
            {
                _downloads.OpenInstallPermissionSettings();
                return InstallResult.NeedsPermission;
            }

            _downloads.OpenInstaller(_downloadId, ApkMime);
            return InstallResult.Started;
        }
        catch (Exception ex)
        {
            PlatformLog.Warning("BlockQuorvel kurulum açılamadı: " + ex.Message);
            return InstallResult.Failed;
        }
    }
}
