using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The prompt shown when the update manifest offers a newer application package. Where the platform installs
/// packages it downloads and installs them, keeping a finished download between presses; everywhere else (the
/// desktop) UPDATE opens the package's address in the browser, and only an absolute http or https address is
/// ever opened. The backdrop blocks clicks but does not close the prompt; LATER and the back key do.
/// </summary>
public sealed class UpdatePromptWindow : Component, IBackHandler
{
    private static readonly Color32 BackdropColor = Color32.FromFloats(0.02f, 0.04f, 0.1f, 0.82f);
    private static readonly Color32 LaterColor = new(58, 52, 140, 255);

    private Node _panel = null!;
    private Label _body = null!;
    private Label _status = null!;
    private Button _update = null!;
    private Label _updateLabel = null!;
    private Button _later = null!;
    private ProgressBar _bar = null!;
    private string _apkUrl = string.Empty;
    private ApkInstaller? _installer;
    private bool _busy;

    /// <summary>Whether the prompt is showing.</summary>
    public bool IsOpen => Node is not null && !Node.IsDestroyed && Node.ActiveSelf;

    /// <summary>Whether a download is being tracked.</summary>
    public bool IsBusy => _busy;

    /// <summary>The body text.</summary>
    public Label BodyText => _body;

    /// <summary>The status text.</summary>
    public Label StatusText => _status;

    /// <summary>The UPDATE / INSTALL button.</summary>
    public Button UpdateButton => _update;

    /// <summary>The LATER button.</summary>
    public Button LaterButton => _later;

    /// <summary>The download's progress bar.</summary>
    public ProgressBar Bar => _bar;

    /// <summary>Makes the installer for a press of UPDATE, or null where packages cannot be installed (replaceable in tests).</summary>
    internal Func<ApkInstaller?> CreateInstaller { get; set; } = static () => ApkInstaller.Supported ? new ApkInstaller() : null;

    /// <summary>Builds the hidden prompt.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/> is null.</exception>
    public void Build(ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Node.Stretch();
        var backdrop = Node.AddComponent<Image>();
        backdrop.Set(null, ImageType.Simple, BackdropColor);
        backdrop.RaycastTarget = true;
        Node.AddComponent<Button>().TintTransition = false;

        var card = UiKit.CreateCard(Node, "Panel", new Vector2(940, 860), UiKit.Panel, UiKit.Green, 4f);
        UiKit.PlaceCenter(card.Root, 0, 0, 940, 860);
        card.Border.RaycastTarget = true;
        UiKit.ApplyWindowArt(card, 56f);
        _panel = card.Root;
        var content = card.Content;

        var title = TextFactory.Create("Title", content, "UPDATE AVAILABLE", 58, Color32.White);
        UiKit.PlaceTop(title.Node, 0, -40, 820, 90);
        title.BestFit = true;
        title.BestFitMinSize = 34;
        title.BestFitMaxSize = 58;
        _body = TextFactory.Create("Body", content, string.Empty, 38, UiKit.Muted);
        UiKit.PlaceTop(_body.Node, 0, -140, 800, 220);
        _body.Wrap = true;
        _body.TruncateVertically = true;
        _body.BestFit = true;
        _body.BestFitMinSize = 24;
        _body.BestFitMaxSize = 38;

        _bar = ProgressBar.Create(content, "Progress", 760, 50, UiKit.Green, 28);
        UiKit.PlaceTop(_bar.Root, 0, -380, 760, 50);
        _status = TextFactory.Create("Status", content, string.Empty, 32, Color32.White);
        UiKit.PlaceTop(_status.Node, 0, -440, 820, 50);
        _status.BestFit = true;
        _status.BestFitMinSize = 20;
        _status.BestFitMaxSize = 32;

        _update = ButtonFactory.CreateTextButton("Update", content, "UPDATE", UiKit.Green, Color32.White, 50, OnUpdatePressed);
        UiKit.PlaceAnchored(_update.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 150, 600, 130);
        _updateLabel = _update.Node.Find("Label")!.GetComponent<Label>()!;
        _later = ButtonFactory.CreateTextButton("Later", content, "LATER", LaterColor, Color32.White, 38, Close);
        UiKit.PlaceAnchored(_later.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 30, 400, 100);

        Node.SetActive(false);
    }

    /// <summary>Shows the prompt for a newer package: version and notes, UPDATE, LATER.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="manifest"/> is null.</exception>
    public void Show(UpdateManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        _apkUrl = manifest.ApkUrl ?? string.Empty;
        string version = string.IsNullOrEmpty(manifest.VersionName)
            ? string.Empty
            : Loc.T(UiText.Format("Version {0}", manifest.VersionName)) + "\n";
        _body.Text = version + (manifest.Notes ?? string.Empty);
        _bar.Root.SetActive(false);
        _status.Text = string.Empty;
        _updateLabel.Text = Loc.T("UPDATE");
        _update.Interactable = true;
        _later.Node.SetActive(true);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        UiAnim.Play(_panel, UiAnim.PopIn(_panel, 0f, 0.35f, 0.8f));
    }

    /// <summary>UPDATE / INSTALL: installs a finished download, starts one where possible, else opens the browser.</summary>
    public void OnUpdatePressed()
    {
        if (_busy)
        {
            return;
        }

        if (_installer is not null && _installer.Current == ApkInstaller.State.Downloaded)
        {
            TryInstall();
            return;
        }

        if (_apkUrl.Length > 0 && ApkInstaller.WebAddress(_apkUrl) is not null && CreateInstaller() is { } installer)
        {
            _installer = installer;
            if (installer.StartDownload(_apkUrl))
            {
                StartRoutine(Track());
                return;
            }
        }

        OpenInBrowser();
    }

    /// <summary>Follows the download, showing its progress, then installs it or falls back to the browser.</summary>
    public IEnumerator Track()
    {
        _busy = true;
        _update.Interactable = false;
        _updateLabel.Text = Loc.T("DOWNLOADING...");
        _later.Node.SetActive(false);
        _bar.Root.SetActive(true);
        _bar.Set(0f);
        while (true)
        {
            float progress = 0f;
            var state = _installer is null ? ApkInstaller.State.Failed : _installer.Poll(out progress);

            _bar.Set(progress);
            if (_bar.Label is not null)
            {
                _bar.Label.Text = ((int)MathF.Round(progress * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            }

            if (state == ApkInstaller.State.Downloaded)
            {
                _busy = false;
                _update.Interactable = true;
                _updateLabel.Text = Loc.T("INSTALL");
                TryInstall();
                yield break;
            }

            if (state == ApkInstaller.State.Failed)
            {
                _busy = false;
                _status.Text = Loc.T("Download failed, opening browser...");
                yield return Wait.RealSeconds(1f);
                OpenInBrowser();
                yield break;
            }

            yield return Wait.RealSeconds(0.25f);
        }
    }

    /// <summary>Hands the finished download to the installer.</summary>
    public void TryInstall()
    {
        switch (_installer?.Install() ?? ApkInstaller.InstallResult.Failed)
        {
            case ApkInstaller.InstallResult.NeedsPermission:
                _status.Text = Loc.T("Allow installs from this app, then tap INSTALL");
                break;
            case ApkInstaller.InstallResult.Started:
                _status.Text = Loc.T("Tap \"Install\" on the next screen");
                break;
            default:
                OpenInBrowser();
                break;
        }
    }

    /// <summary>Opens the package's address in the browser (http and https only), then closes the prompt.</summary>
    public void OpenInBrowser()
    {
        if (ApkInstaller.WebAddress(_apkUrl) is { } address)
        {
            Host.OpenUrl(address.AbsoluteUri);
        }
        else if (_apkUrl.Length > 0)
        {
            PlatformLog.Warning("BlockQuorvel OTA: the package address is not an http or https address; it was not opened.");
        }

        Close();
    }

    /// <summary>Stops every routine, ends the tracking and hides the prompt; a queued download goes on outside the game.</summary>
    public void Close()
    {
        StopAllRoutines();
        _busy = false;
        Node.SetActive(false);
    }

    /// <summary>The back key closes the prompt, as LATER does.</summary>
    public bool HandleBack()
    {
        if (!IsOpen)
        {
            return false;
        }

        Close();
        return true;
    }
}
