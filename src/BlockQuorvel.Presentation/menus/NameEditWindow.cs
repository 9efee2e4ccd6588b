using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The window in which the player chooses the name shown on the leaderboard. The name is cleaned by the
/// profile's rules (at most 16 characters; letters, digits, spaces, _ and -); an empty field restores the default
/// name, while a name made only of removed characters is refused with a hint and a shake and nothing is saved.
/// </summary>
public sealed class NameEditWindow : PopupWindow
{
    /// <summary>The colour of the text fields' background.</summary>
    public static readonly Color32 FieldColor = new(18, 12, 52, 255);

    private static readonly Color32 PlaceholderColor = Color32.White.WithAlpha(Color32.ToByte(0.35f));

    private InputField _input = null!;
    private Label _hint = null!;
    private PlayerProfile _profile = null!;

    /// <summary>Raised with the name in force after a save.</summary>
    public event Action<string>? NameSaved;

    /// <summary>The name field.</summary>
    public InputField Input => _input;

    /// <summary>The hint under the field.</summary>
    public Label Hint => _hint;

    /// <summary>Builds the window, closed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="profile"/> or <paramref name="palette"/> is null.</exception>
    public void Build(PlayerProfile profile, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _profile = profile;
        BuildFrame("YOUR NAME", 900, 640, palette);

        var info = TextFactory.Create("Info", Body, "Public on the leaderboard. Use a nickname.", 32, UiKit.Muted);
        UiKit.PlaceTop(info.Node, 0, 0, 820, 60);
        info.BestFit = true;
        info.BestFitMinSize = 22;
        info.BestFitMaxSize = 32;

        _input = CreateField(Body, 760, PlayerProfile.MaxNameLength, "Enter a name", 52, 46);
        UiKit.PlaceTop(_input.Node, 0, -90, 760, 120);
        _input.Submitted += _ => Save();
        BackClosesFrom(_input);

        _hint = TextFactory.Create("Hint", Body, string.Empty, 30, UiKit.Muted);
        UiKit.PlaceTop(_hint.Node, 0, -230, 820, 50);
        _hint.BestFit = true;
        _hint.BestFitMinSize = 20;
        _hint.BestFitMaxSize = 30;

        var save = ButtonFactory.CreateTextButton("Save", Body, "SAVE", UiKit.Green, Color32.White, 54, Save);
        UiKit.PlaceAnchored(save.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 20, 520, 130);
    }

    /// <summary>
    /// A text field "Field" on a dark rounded square that receives touches, with its text "Text" and its
    /// placeholder "Placeholder"; the field's rectangle is left for the caller to place.
    /// </summary>
    public static InputField CreateField(Node parent, float width, int limit, string placeholder, float textSize, float placeholderSize)
    {
        var background = UiFactory.CreateImage("Field", parent, FieldColor, SpriteFactory.RoundedSquare, raycastTarget: true);
        var node = background.Node;
        var text = TextFactory.Create("Text", node, string.Empty, textSize, Color32.White);
        text.Node.StretchInset(20, 0, 20, 0);
        var hint = TextFactory.Create("Placeholder", node, placeholder, placeholderSize, PlaceholderColor);
        hint.Node.StretchInset(20, 0, 20, 0);
        var input = node.AddComponent<InputField>();
        input.TextLabel = text;
        input.Placeholder = hint;
        input.CharacterLimit = limit;
        return input;
    }

    /// <inheritdoc />
    protected override void OnOpening()
    {
        // The field starts with the current name: a chosen one as its text, the default one as the greyed
        // placeholder that the first letter typed replaces.
        _input.SetTextWithoutNotify(_profile.HasCustomName ? _profile.Name : string.Empty);
        if (_input.Placeholder is Label placeholder)
        {
            placeholder.Text = _profile.HasCustomName ? Loc.T("Enter a name") : _profile.Name;
        }
        _hint.Text = Loc.T("Letters, numbers, spaces, _ and -");
        _hint.Color = UiKit.Muted;
    }

    /// <inheritdoc />
    protected override void OnOpened() => _input.Focus();

    /// <summary>Saves the cleaned name and closes, or refuses a name that cleaning empties.</summary>
    public void Save()
    {
        string raw = _input.Text ?? string.Empty;
        string cleaned = PlayerProfile.Sanitize(raw);
        if (cleaned.Length > 0 || raw.Length == 0)
        {
            string name = _profile.SetName(cleaned);
            NameSaved?.Invoke(name);
            Close();
            return;
        }

        _hint.Text = Loc.T("Use letters or numbers");
        UiAnim.Play(PanelRect, UiAnim.Shake(PanelRect, 12f, 0.35f));
    }
}
