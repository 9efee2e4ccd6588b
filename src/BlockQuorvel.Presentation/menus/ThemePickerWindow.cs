using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The list of colour themes with their swatches; a locked one says how it is unlocked and what it costs in
/// the collection. Choosing one reports it (the root applies it); the picker closes only for an unlocked theme,
/// so that for a locked one the player reads how to unlock it and can pick again. Its close button, a tap on the
/// backdrop or the back key closes it.
/// </summary>
public sealed class ThemePickerWindow : Component, IBackHandler
{
    /// <summary>The highlight of the current theme.</summary>
    public static readonly Color32 SelectedColor = new(255, 184, 0, 255);

    private static readonly Color32 BackdropColor = new(0, 0, 0, 153);
    private static readonly Color32 LockColor = Color32.White.WithAlpha(Color32.ToByte(0.9f));

    private readonly List<Image> _frames = [];
    private readonly List<Node> _locks = [];
    private readonly List<Label> _infos = [];
    private Func<string, bool> _isUnlocked = static _ => true;

    /// <summary>Raised with the id of the theme tapped (locked or not).</summary>
    public event Action<string>? ThemeSelected;

    /// <summary>Whether the picker is showing.</summary>
    public bool IsOpen => Node is not null && !Node.IsDestroyed && Node.ActiveSelf;

    /// <summary>The panel.</summary>
    public Node Panel { get; private set; } = null!;

    /// <summary>Builds the hidden picker; <paramref name="isUnlocked"/> tells whether a theme id is unlocked (all, by default).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/> is null.</exception>
    public void Build(ThemePalette palette, Func<string, bool>? isUnlocked = null)
    {
        ArgumentNullException.ThrowIfNull(palette);
        _isUnlocked = isUnlocked ?? (static _ => true);
        Node.Stretch();
        var backdrop = Node.AddComponent<Image>();
        backdrop.Set(null, ImageType.Simple, BackdropColor);
        backdrop.RaycastTarget = true;
        var backdropButton = Node.AddComponent<Button>();
        backdropButton.TintTransition = false;
        backdropButton.Clicked += Close;

        var themes = ThemeCatalog.All;
        float height = 170f * themes.Count + 260f;
        var panel = UiFactory.CreateImage("Panel", Node, palette.BoardBackground, SpriteFactory.RoundedSquare, raycastTarget: true);
        Panel = panel.Node;
        panel.SetOutline(UiKit.Border, new Vector2(4f, -4f)); // framed as the other windows are
        UiKit.PlaceCenter(Panel, 0, 0, 820, height);
        Panel.AddComponent<Button>().TintTransition = false; // taps on the panel stay on it

        var title = TextFactory.Create("Title", Panel, "THEMES", 60, Color32.White);
        UiKit.PlaceAnchored(title.Node, new Vector2(0.5f, 1f), UiFactory.Center, 0, -80, 600, 100);
        CloseButton = ButtonFactory.CreateArtOrIconButton("Close", Panel, "btn_close", SpriteFactory.Close, Color32.White, Close);
        UiKit.PlaceAnchored(CloseButton.Node, Vector2.One, UiFactory.Center, -62, -80, 84, 84);

        for (int i = 0; i < themes.Count; i++)
        {
            var theme = themes[i];
            var frame = UiFactory.CreateImage("Frame_" + theme.Id, Panel, Color32.Clear, SpriteFactory.RoundedSquare);
            UiKit.PlaceAnchored(frame.Node, new Vector2(0.5f, 1f), UiFactory.Center, 0, -(200f + 170f * i), 700, 150);
            _frames.Add(frame);

            string id = theme.Id;
            var button = ButtonFactory.CreateTextButton("Theme_" + id, frame.Node, theme.Name, theme.Palette.BackgroundTop, Color32.White, 44, () => Choose(id));
            button.Node.StretchInset(8, 8, 8, 8);
            var label = button.Node.Find("Label")!;
            label.OffsetMin = new Vector2(250, label.OffsetMin.Y);
            label.OffsetMax = new Vector2(-100, label.OffsetMax.Y);

            // How a locked theme is earned, and its price: shown under the name while it is locked.
            var info = TextFactory.Create("Info", button.Node, string.Empty, 28, UiKit.Gold);
            UiKit.PlaceAnchored(info.Node, new Vector2(0f, 0f), new Vector2(0f, 0f), 250, 8, 350, 40);
            info.Node.Pivot = Vector2.Zero;
            info.BestFit = true;
            info.BestFitMinSize = 18;
            info.BestFitMaxSize = 28;
            _infos.Add(info);

            var lockIcon = UiKit.Icon(button.Node, "Lock", SpriteFactory.Lock, LockColor, 70);
            UiKit.PlaceAnchored(lockIcon.Node, new Vector2(1f, 0.5f), UiFactory.Center, -50, 0, 70, 70);
            _locks.Add(lockIcon.Node);

            int[] colours = [1, 3, 5, 7];
            for (int k = 0; k < colours.Length; k++)
            {
                var swatch = UiFactory.CreateImage("Swatch", button.Node, theme.Palette.GetPieceColor(colours[k]), SpriteFactory.RoundedSquare);
                UiKit.PlaceAnchored(swatch.Node, new Vector2(0f, 0.5f), UiFactory.Center, 50 + 56 * k, 0, 48, 48);
            }
        }

        Node.SetActive(false);
    }

    /// <summary>Shows the picker on top with <paramref name="currentThemeId"/> highlighted and locks on the locked themes.</summary>
    public void Open(string? currentThemeId)
    {
        var themes = ThemeCatalog.All;
        for (int i = 0; i < themes.Count && i < _frames.Count; i++)
        {
            _frames[i].Color = string.Equals(themes[i].Id, currentThemeId, StringComparison.Ordinal) ? SelectedColor : Color32.Clear;
            bool locked = !_isUnlocked(themes[i].Id);
            _locks[i].SetActive(locked);
            _infos[i].Text = locked ? LockedInfo(themes[i].Id) : string.Empty;
        }

        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    /// <summary>The close button at the panel's corner.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>What a locked theme's row says: how it is unlocked, and its price when it has one ("Clear Chapter 3 · 1,500 coins").</summary>
    public static string LockedInfo(string themeId)
    {
        var item = BlockQuorvel.Gameplay.CosmeticCatalog.Find(themeId);
        if (item is null)
        {
            return string.Empty;
        }

        string hint = Loc.T(item.Hint.Length > 0 ? item.Hint : "keep playing");
        return item.CoinPrice > 0
            ? hint + "  ·  " + Loc.T(UiText.Format("{0} coins", BlockQuorvel.Gameplay.CosmeticShop.PriceText(item.CoinPrice)))
            : hint;
    }

    /// <summary>Hides the picker.</summary>
    public void Close() => Node.SetActive(false);

    /// <summary>The back key closes the picker.</summary>
    public bool HandleBack()
    {
        if (!IsOpen)
        {
            return false;
        }

        Close();
        return true;
    }

    private void Choose(string id)
    {
        ThemeSelected?.Invoke(id);
        if (_isUnlocked(id))
        {
            Close();
        }
    }
}
