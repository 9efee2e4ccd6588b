/*
 * Checks the package installer's states against a fake download service: start a download, poll
 * it, then install. A successful start leaves the installer in Downloading, a poll moves it on to
 * Downloaded or Failed, and installing works from Downloaded alone. The fake holds the answers a
 * test sets up and counts calls, so a test can also prove that something was not asked or opened.
 * Tests that expect an install must therefore poll a successful status first.
 */
namespace BlockQuorvel.Presentation.Tests.Online;

public sealed class ApkInstallerTests
{
    private readonly FakeDownloads _downloads = new();

    /// <summary>
    /// Gives an installer with a download already queued. The clock is fixed, because the file name
    /// contains its ticks and would otherwise differ from run to run.
    /// </summary>
    private ApkInstaller Downloading()
    {
        var installer = new ApkInstaller(_downloads, () => new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc));
        Assert.True(installer.StartDownload("https://game.test/ota/app.apk"));
        return installer;
    }

    [Fact]
    public void StartDownload_QueuesThePackage()
    {
        var installer = Downloading();

        Assert.Equal(ApkInstaller.State.Downloading, installer.Current);
        var queued = Assert.Single(_downloads.Queued);
        Assert.Equal(new Uri("https://game.test/ota/app.apk"), queued.Address);
        Assert.Equal("application/vnd.android.package-archive", queued.Mime);
        Assert.Equal("Block Quorvel update", queued.Title);
        Assert.Equal("blockquorvel-" + new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc).Ticks + ".apk", queued.FileName);
    }

    [Theory]
    [InlineData("file:///sdcard/evil.apk", "a local file")]
    [InlineData("javascript:alert(1)", "a script")]
    [InlineData("app.apk", "a relative address")]
    [InlineData("", "empty")]
    public void StartDownload_OfANonWebAddress_Fails(string url, string reason)
    {
        var installer = new ApkInstaller(_downloads);

        Assert.False(installer.StartDownload(url), reason);
        Assert.Equal(ApkInstaller.State.Failed, installer.Current);
        Assert.Empty(_downloads.Queued);
    }

    [Fact]
    public void OnThisPlatform_NothingIsInstalled()
    {
        // The update prompt then opens the package address in the browser.
        Assert.False(ApkInstaller.Supported);
        var installer = new ApkInstaller();

        Assert.False(installer.StartDownload("https://game.test/ota/app.apk"));
        Assert.Equal(ApkInstaller.State.Failed, installer.Current);
        Assert.Equal(ApkInstaller.InstallResult.Failed, installer.Install());
    }

    /// <summary>
    /// Progress is bytes over total: 50 of 200 gives 0.25, and a failed download at 10 of 200 still
    /// reads 0.05. A total of zero or less means the size is unknown and gives 0 while running,
    /// whatever the byte count. More bytes than announced, 300 of 200, are capped at 1, and a
    /// finished download reads 1 even with no size.
    /// </summary>
    [Theory]
    [InlineData(2, 50L, 200L, ApkInstaller.State.Downloading, 0.25f, "running with a known size")]
    [InlineData(1, 0L, -1L, ApkInstaller.State.Downloading, 0f, "pending, size unknown")]
    [InlineData(2, 5000L, 0L, ApkInstaller.State.Downloading, 0f, "running, size unknown")]
    [InlineData(4, 300L, 200L, ApkInstaller.State.Downloading, 1f, "paused, more bytes than announced")]
    [InlineData(8, 0L, 0L, ApkInstaller.State.Downloaded, 1f, "finished, size never known")]
    [InlineData(16, 10L, 200L, ApkInstaller.State.Failed, 0.05f, "failed")]
    public void Poll_ReadsTheService(int status, long bytes, long total, ApkInstaller.State expected, float progress, string reason)
    {
        var installer = Downloading();
        _downloads.Status = new PackageDownloadStatus(status, bytes, total);

        var state = installer.Poll(out var read);

        Assert.True(expected == state, reason);
        Assert.True(Math.Abs(progress - read) < 1e-6f, reason + ": " + read);
    }

    /// <summary>
    /// Null is how the service says it no longer knows the download. That and an exception must end
    /// the same way, as Failed with progress 0, and the exception must not reach the caller.
    /// </summary>
    [Theory]
    [InlineData(false, "the download vanished")]
    [InlineData(true, "the query threw")]
    public void Poll_WithoutAnAnswer_Fails(bool throws, string reason)
    {
        var installer = Downloading();
        _downloads.Status = null;
        _downloads.Throw = throws;

        Assert.True(ApkInstaller.State.Failed == installer.Poll(out var progress), reason);
        Assert.Equal(0f, progress);
    }

    [Fact]
    public void Poll_AfterTheEnd_KeepsTheStateWithoutQuerying()
    {
        var installer = Downloading();
        _downloads.Status = new PackageDownloadStatus(ApkInstaller.StatusSuccessful, 10, 10);
        installer.Poll(out _);
        var queries = _downloads.Queries;

        Assert.Equal(ApkInstaller.State.Downloaded, installer.Poll(out var progress));
        // A poll after the end gives progress 0 even for a success, so callers must go by the
        // state.
        Assert.Equal(0f, progress);
        Assert.Equal(queries, _downloads.Queries);
    }

    [Fact]
    public void Install_BeforeTheDownloadHasFinished_OpensNothing()
    {
        var installer = Downloading();

        Assert.Equal(ApkInstaller.InstallResult.Failed, installer.Install());
        Assert.Equal(0, _downloads.InstallersOpened + _downloads.PermissionPagesOpened);
    }

    /// <summary>
    /// The permission counts from API level 26 on: at 25 a missing permission is ignored and the
    /// installer opens, while at 26 the same lack opens the permission page instead.
    /// </summary>
    [Theory]
    [InlineData(25, false, ApkInstaller.InstallResult.Started, 1, 0, "below 26 there is no permission check")]
    [InlineData(26, false, ApkInstaller.InstallResult.NeedsPermission, 0, 1, "from 26 on the permission page opens")]
    [InlineData(34, true, ApkInstaller.InstallResult.Started, 1, 0, "permission granted")]
    public void Install_OpensTheInstallerOrThePermissionPage(int api, bool allowed, ApkInstaller.InstallResult expected, int installers, int pages, string reason)
    {
        var installer = Downloading();
        _downloads.Status = new PackageDownloadStatus(ApkInstaller.StatusSuccessful, 10, 10);
        // The poll is what moves the installer to Downloaded; setting the fake's status alone
        // changes nothing.
        installer.Poll(out _);
        _downloads.ApiLevel = api;
        _downloads.Allowed = allowed;

        Assert.True(expected == installer.Install(), reason);
        Assert.True(installers == _downloads.InstallersOpened && pages == _downloads.PermissionPagesOpened, reason);
        // Still Downloaded even when the permission page was opened, so the finished download is
        // not lost on the way to the permission.
        Assert.Equal(ApkInstaller.State.Downloaded, installer.Current);
    }

    [Fact]
    public void Install_WhenTheSystemRefuses_Fails()
    {
        var installer = Downloading();
        _downloads.Status = new PackageDownloadStatus(ApkInstaller.StatusSuccessful, 10, 10);
        installer.Poll(out _);
        // Set after the poll, which would fail otherwise. The fake's API level is 34 by default,
        // so Install asks for the permission and that call throws.
        _downloads.Throw = true;

        Assert.Equal(ApkInstaller.InstallResult.Failed, installer.Install());
    }

    /// <summary>
    /// A result other than null means accepted. Surrounding blanks are tolerated, as in the second
    /// row, while other schemes, relative paths, empty text and null give null.
    /// </summary>
    [Theory]
    [InlineData("https://game.test/ota/app.apk", true)]
    [InlineData(" http://game.test/app.apk ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.test", false)]
    [InlineData("/ota/app.apk", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void WebAddress_AcceptsOnlyHttpAndHttps(string? url, bool accepted)
    {
        Assert.Equal(accepted, ApkInstaller.WebAddress(url) is not null);
    }

    /// <summary>
    /// Plays the system's download service. Throw makes the query and the permission check fail,
    /// but not queueing or opening.
    /// </summary>
    private sealed class FakeDownloads : IPackageDownloads
    {
        public List<(Uri Address, string Mime, string Title, string FileName)> Queued { get; } = [];

        public PackageDownloadStatus? Status { get; set; } = new(1, 0, -1);

        public bool Throw { get; set; }

        public bool Allowed { get; set; }

        public int ApiLevel { get; set; } = 34;

        public int Queries { get; private set; }

        public int InstallersOpened { get; private set; }

        public int PermissionPagesOpened { get; private set; }

        public long Enqueue(Uri address, string mimeType, string title, string fileName)
        {
            Queued.Add((address, mimeType, title, fileName));
            // The id is fixed, and Query checks that the installer hands the same one back.
            return 42;
        }

        public PackageDownloadStatus? Query(long id)
        {
            Assert.Equal(42, id);
            Queries++;
            return Throw ? throw new InvalidOperationException("service gone") : Status;
        }

        public bool CanRequestPackageInstalls() => Throw ? throw new InvalidOperationException("no") : Allowed;

        public void OpenInstallPermissionSettings() => PermissionPagesOpened++;

        public void OpenInstaller(long id, string mimeType)
        {
            Assert.Equal(ApkInstaller.ApkMime, mimeType);
            InstallersOpened++;
        }
    }
}
