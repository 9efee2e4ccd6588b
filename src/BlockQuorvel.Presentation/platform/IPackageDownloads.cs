namespace BlockQuorvel.Presentation;

/// <summary>
/// The operating system's download service and package installer, as <see cref="ApkInstaller"/>
/// uses them. Only a platform that can install application packages provides one; any member
/// may throw, and the installer turns that into a failure.
/// </summary>
public interface IPackageDownloads
{
    /// <summary>The platform's API level (the installer asks for the install permission from level 26 on).</summary>
    int ApiLevel { get; }

    /// <summary>Queues a download into the application's download folder and returns its id.</summary>
    long Enqueue(Uri address, string mimeType, string title, string fileName);

    /// <summary>The state of download <paramref name="id"/>, or null when the service no longer knows it.</summary>
    PackageDownloadStatus? Query(long id);

    /// <summary>Whether the game may ask the system to install packages.</summary>
    bool CanRequestPackageInstalls();

    /// <summary>Opens the system settings page where the player allows the game to install packages.</summary>
    void OpenInstallPermissionSettings();

    /// <summary>Hands the finished download <paramref name="id"/> to the system installer.</summary>
    void OpenInstaller(long id, string mimeType);
}

/// <summary>One reading of a download: the service's status code and the bytes received so far of the total (0 or less when unknown).</summary>
public sealed record PackageDownloadStatus(int Status, long BytesSoFar, long TotalSize);
