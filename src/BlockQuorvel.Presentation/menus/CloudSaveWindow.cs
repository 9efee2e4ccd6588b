using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The cloud-save window: the backup code (copyable), BACK UP NOW, restore by code and the two-tap deletion of
/// the online data. One request at a time: while one is under way the others are refused. Requests run on the
/// application root, so closing the window never strands one; their answers still reach the window. A failed
/// backup keeps the previous code, a failed restore keeps the local progress (the snapshot is checked whole before
/// the store changes) and a failed deletion keeps both. A successful restore closes the window at once and raises
/// <see cref="Restored"/>, on which the root restarts the application's state.
/// </summary>
public sealed class CloudSaveWindow : PopupWindow
{
    /// <summary>The key of the last backup code.</summary>
    public const string CodeKey = "qv.cloud.code";

    /// <summary>The length of a backup code.</summary>
    public const int CodeLength = 8;

    /// <summary>Shown in place of a code when there is none.</summary>
    public const string NoCode = "—";

    /// <summary>The colour of a failure message.</summary>
    public static readonly Color32 FailColor = new(255, 138, 138, 255);

    private static readonly Color32 DeleteColor = new(90, 26, 34, 255);
    private static readonly Color32 DeleteText = new(255, 180, 180, 255);

    private AppServices _services = null!;
    private Label _code = null!;
    private Label _status = null!;
    private InputField _input = null!;
    private Label _deleteLabel = null!;
    private bool _busy;
    private bool _confirmDelete;

    /// <summary>Raised after a backup was restored into the store.</summary>
    public event Action? Restored;

    /// <summary>The code as shown.</summary>
    public Label Code => _code;

    /// <summary>The status line.</summary>
    public Label Status => _status;

    /// <summary>The code field.</summary>
    public InputField Input => _input;

    /// <summary>The delete button's label.</summary>
    public Label DeleteLabel => _deleteLabel;

    /// <summary>What the window says with a shared server configured.</summary>
    public const string InfoShared = "Your progress is saved on our server; restore it with your code. See Privacy Policy in Settings.";

    /// <summary>What the window says when the game runs its own server on this computer.</summary>
    public const string InfoThisComputer = "On this computer only: backups are kept by the game on this computer, so a code restores here and not on another computer.";

    /// <summary>A failed restore with the game's own server.</summary>
    public const string NotFoundThisComputer = "Code not found on this computer. A code made on another computer restores only there.";

    /// <summary>Whether a request is under way.</summary>
    public bool IsBusy => _busy;

    /// <summary>Builds the window, closed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="services"/> is null.</exception>
    public void Build(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        BuildFrame("CLOUD SAVE", 940, 1260, services.Palette);

        // With the game's own server a backup never leaves this computer: a code restores only here.
        bool local = services.Online.ThisComputerOnly;
        var info = TextFactory.Create("Info", Body, local ? InfoThisComputer : InfoShared, 27, local ? UiKit.Gold : UiKit.Muted);
        UiKit.PlaceTop(info.Node, 0, 0, 820, 100);
        info.Wrap = true;
        info.BestFit = true;
        info.BestFitMinSize = 20;
        info.BestFitMaxSize = 27;

        var card = UiKit.CreateCard(Body, "CodeCard", new Vector2(860, 200), UiKit.Card, UiKit.Gold, 3f);
        card.Root.AnchoredPosition = new Vector2(0, -120);
        var caption = TextFactory.Create("Caption", card.Content, "YOUR BACKUP CODE", 28, UiKit.Muted);
        UiKit.PlaceTop(caption.Node, 0, -14, 800, 44);
        _code = TextFactory.Create("Code", card.Content, NoCode, 72, UiKit.Gold);
        UiKit.PlaceAnchored(_code.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 18, 800, 100);
        var copy = ButtonFactory.CreateIconButton("Copy", card.Content, SpriteFactory.Clipboard, Color32.White, CopyCode);
        UiKit.PlaceAnchored(copy.Node, new Vector2(1f, 0f), new Vector2(1f, 0f), -20, 24, 88, 88);

        var backup = ButtonFactory.CreateTextButton("Backup", Body, "BACK UP NOW", UiKit.Green, Color32.White, 46, Backup);
        UiKit.PlaceTop(backup.Node, 0, -350, 600, 120);

        // The field takes a little more than a code so that a pasted code with blanks around it still fits;
        // what it keeps is letters and digits, at most eight.
        _input = NameEditWindow.CreateField(Body, 540, 2 * CodeLength, "Enter code", 52, 44);
        UiKit.PlaceTop(_input.Node, -150, -520, 540, 120);
        _input.ValueChanged += KeepAlphanumeric;
        _input.Submitted += _ => Restore();
        BackClosesFrom(_input);
        var restore = ButtonFactory.CreateTextButton("Restore", Body, "RESTORE", UiKit.Blue, Color32.White, 42, Restore);
        UiKit.PlaceTop(restore.Node, 290, -520, 280, 120);

        _status = TextFactory.Create("Status", Body, string.Empty, 32, Color32.White);
        UiKit.PlaceTop(_status.Node, 0, -670, 820, 100);
        _status.Wrap = true;
        _status.BestFit = true;
        _status.BestFitMinSize = 22;
        _status.BestFitMaxSize = 32;

        var delete = ButtonFactory.CreateTextButton("Delete", Body, "DELETE ONLINE DATA", DeleteColor, DeleteText, 32, Delete);
        UiKit.PlaceAnchored(delete.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 20, 600, 96);
        _deleteLabel = delete.Node.Find("Label")!.GetComponent<Label>()!;
    }

    /// <inheritdoc />
    protected override void OnOpening()
    {
        _status.Text = string.Empty;
        _status.Color = Color32.White;
        _input.SetTextWithoutNotify(string.Empty);
        _confirmDelete = false;
        _deleteLabel.Text = Loc.T("DELETE ONLINE DATA");
        ShowStoredCode();
    }

    /// <summary>Backs the current progress up and shows the new code.</summary>
    public void Backup()
    {
        if (_busy)
        {
            return;
        }

        _busy = true;
        Say("Backing up…", Color32.White);
        _services.Progress.Flush();
        string snapshot = CloudSnapshot.Export(_services.Store, _services.Levels.Count);
        Run(_services.Leaderboard.Backup(snapshot, code =>
        {
            _busy = false;
            if (string.IsNullOrEmpty(code))
            {
                Fail("Backup failed. Check your internet connection.");
                return;
            }

            _services.Store.SetString(CodeKey, code);
            _services.Progress.Flush();
            _code.Text = code;
            UiAnim.Play(_code.Node, UiAnim.Punch(_code.Node, 0.2f, 0.4f));
            Say("Saved! Keep this code private.", UiKit.Green);
        }));
    }

    /// <summary>Restores the backup of the code typed (trimmed, upper case); refuses anything but 8 characters.</summary>
    public void Restore()
    {
        string code = (_input.Text ?? string.Empty).Trim().ToUpperInvariant();
        if (_busy || code.Length != CodeLength)
        {
            Fail("Enter your 8-character code.");
            return;
        }

        _busy = true;
        Say("Restoring…", Color32.White);
        Run(_services.Leaderboard.Restore(code, data =>
        {
            _busy = false;
            if (string.IsNullOrEmpty(data) || !CloudSnapshot.Import(_services.Store, data, _services.Levels.Count))
            {
                Fail(_services.Online.ThisComputerOnly ? NotFoundThisComputer : "Code not found or backup unreadable.");
                return;
            }

            _services.Store.SetString(CodeKey, code);
            _services.Progress.Flush();
            CloseImmediate();
            Restored?.Invoke();
        }));
    }

    /// <summary>The first tap asks for a second; the second deletes the leaderboard entry and the backup.</summary>
    public void Delete()
    {
        if (_busy)
        {
            return;
        }

        if (!_confirmDelete)
        {
            _confirmDelete = true;
            _deleteLabel.Text = Loc.T("TAP AGAIN TO DELETE");
            return;
        }

        _busy = true;
        Say("Deleting…", Color32.White);
        Run(_services.Leaderboard.DeleteOnlineData(ok =>
        {
            _busy = false;
            _confirmDelete = false;
            _deleteLabel.Text = Loc.T("DELETE ONLINE DATA");
            if (!ok)
            {
                Fail("Could not delete. Check your internet connection.");
                return;
            }

            _services.Store.DeleteKey(CodeKey);
            _services.Progress.Flush();
            _code.Text = NoCode;
            Say("Your leaderboard entry and backup were deleted.", UiKit.Green);
        }));
    }

    /// <summary>Shows <paramref name="message"/> as an error.</summary>
    public void Fail(string message) => Say(message, FailColor);

    private void Say(string message, Color32 color)
    {
        _status.Text = Loc.T(message);
        _status.Color = color;
    }

    private void ShowStoredCode()
    {
        string? code = _services.Store.GetString(CodeKey, null);
        _code.Text = string.IsNullOrEmpty(code) ? NoCode : code;
    }

    private void CopyCode()
    {
        string? code = _services.Store.GetString(CodeKey, null);
        if (string.IsNullOrEmpty(code))
        {
            return;
        }

        Host.Clipboard = code;
        Say("Code copied.", UiKit.Green);
    }

    private void KeepAlphanumeric(string text)
    {
        var kept = new string(text.Where(char.IsAsciiLetterOrDigit).Take(CodeLength).ToArray());
        if (kept.Length != text.Length)
        {
            _input.SetTextWithoutNotify(kept);
        }
    }

    // The application root outlives the window: a request started here finishes even if the window closes.
    private void Run(IEnumerator request)
    {
        var owner = _services.Leaderboard.Host;
        if (owner is null || owner.IsDestroyed || !owner.ActiveInHierarchy)
        {
            owner = Node;
        }

        owner.StartRoutine(request);
    }
}
