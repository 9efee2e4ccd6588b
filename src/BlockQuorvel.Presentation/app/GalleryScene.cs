/*
 * Build sets up process-wide text and art lookup first, then the canvas, then stacks the demo
 * sections down one page node. Each section method takes the y at which it may start and returns
 * the y for the next one, so the call order in Build is the order on screen and no section knows
 * its neighbours. Sections reserve fixed heights rather than measuring their children, so new rows
 * or items need those constants adjusted. Node placement, images and labels go through the small
 * helpers at the end of the class. Sound is attached last, by walking the finished page for
 * buttons.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The showcase shown until the application shell exists: the themed canvas, every icon, every block skin in every
/// piece colour, the pill and rounded square nine-sliced at several sizes, the theme backgrounds with their ridges,
/// animated elements, a scroll view, an input field and sample texts in English and Turkish.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Alpha 200 of 255 leaves panels slightly see-through, so the canvas behind still shows.
    /// </summary>
    private static readonly Color32 PanelColor = new(20, 14, 58, 200);
    private static readonly Color32 Muted = new(255, 255, 255, 158);
    private static readonly Color32 Gold = new(255, 200, 30, 255);

    /// <summary>
    /// These strings are both the lookup keys and the English wording: Texts prints each one as it
    /// stands on the left and its Turkish lookup on the right.
    /// </summary>
    private static readonly string[] SampleKeys =
    [
        "DAILY CHALLENGE · STREAK 5",
        "Locked: Clear Chapter 2",
        "INCREDIBLE!",
        "Streak: 3 days",
        "Loading...",
    ];

    /// <summary>
    /// Builds the gallery under the host's root. <paramref name="themeId"/> picks the theme (unknown ids give the
    /// default theme); <paramref name="language"/> "tr" or "en" forces the interface language for this run, any
    /// other value leaves it to the stored choice or the system language. With <paramref name="withSound"/> the
    /// gallery also plays: the menu music loops and every button plays the button cue (the players live on the
    /// child "QV_Audio" of the root and are released with it); without a sound device it all stays silent.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public static AppCanvas.Refs Build(GameHost host, string? themeId = null, string? language = null, IKeyValueStore? store = null, bool withSound = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Must come before any section is built, because the sections call Loc.T while creating
        // their labels and the resulting strings are stored, not looked up again later.
        Loc.Initialize(store, host.SystemLanguage, language);
        // Registered before the canvas and sections ask SpriteFactory for sprites, so the host's
        // textures are available to all of them.
        SpriteFactory.UseArtSource(host.Resources.LoadTexture);

        var theme = ThemeCatalog.Find(themeId);
        // The canvas receives a palette instance of its own, filled from the theme, instead of the
        // catalog's instance. The same copy is passed to Blocks for its piece colours.
        var palette = new ThemePalette();
        palette.CopyFrom(theme.Palette);

        var refs = AppCanvas.Build(host.Root, palette);
        var page = refs.Content.CreateChild("Gallery");
        page.StretchInset(30, 30, 30, 30);

        // Running y offset, measured downwards from the top of the page. With the current
        // constants it goes 0, 134, 456, 802, 942, 1102 and reaches Texts as 1242.
        float top = 0;
        top = Title(page, top, theme);
        top = Icons(page, top);
        top = Blocks(page, top, palette);
        top = Sliced(page, top);
        top = Themes(page, top);
        top = Animated(page, top);
        // Texts returns nothing because it is the last section and takes the height that is left.
        Texts(page, top);
        if (withSound)
        {
            AddSound(host, page);
        }

        return refs;
    }

    /// <summary>
    /// Runs after all sections exist, since only buttons already under the page are found; one
    /// added later would get no cue. The audio node hangs on the host's root, not on the page, so
    /// its lifetime follows the root.
    /// </summary>
    private static void AddSound(GameHost host, Node page)
    {
        var audio = host.Root.CreateChild("QV_Audio").AddComponent<GallerySound>();
        // The players are created by Open, not by adding the component, so this call has to follow
        // AddComponent.
        audio.Open(host);
        foreach (var button in page.GetComponentsInChildren<Button>())
        {
            button.Clicked += audio.PlayButtonCue;
        }
    }

    /// <summary>Owns the gallery's sound players: the menu music and the button cue.</summary>
    private sealed class GallerySound : Component
    {
        private ClipSoundPlayer? _sounds;
        private MusicPlayer? _music;

        /// <summary>
        /// Call once per component: the fields hold the only references used to dispose the
        /// players. The gameplay flag is cleared before the music is enabled, so it is already in
        /// place when playback is switched on.
        /// </summary>
        public void Open(GameHost host)
        {
            _sounds = new ClipSoundPlayer(host);
            _music = new MusicPlayer(host);
            _music.SetGameplay(false);
            _music.SetEnabled(true);
        }

        /// <summary>
        /// Button handlers keep pointing here after the component is destroyed; the null check then
        /// turns a click into a no-op, as it does before Open.
        /// </summary>
        public void PlayButtonCue() => _sounds?.Play(SoundCue.Button, 1f);

        /// <summary>
        /// Clearing the fields after disposal keeps a late click from reaching a disposed player.
        /// </summary>
        protected override void OnDestroy()
        {
            _music?.Dispose();
            _sounds?.Dispose();
            _music = null;
            _sounds = null;
        }
    }

    /// <summary>
    /// Two left-aligned lines, 80 and 44 high, plus a gap of 10 give the 134 added to top.
    /// </summary>
    private static float Title(Node page, float top, ThemeCatalog.Theme theme)
    {
        var title = Text(page, "Title", Loc.T("THEMES") + " · " + Loc.T(theme.Name), 64, Color32.White);
        PlaceTop(title.Node, 0, top, 1020, 80);
        title.Alignment = TextAlign.MiddleLeft;
        var lang = Text(page, "Language", Loc.T("LANGUAGE") + ": " + (Loc.IsTurkish ? "TÜRKÇE" : Loc.T("ENGLISH")), 34, Muted);
        PlaceTop(lang.Node, 0, top + 80, 1020, 44);
        lang.Alignment = TextAlign.MiddleLeft;
        return top + 134;
    }

    /// <summary>
    /// Lays the icons out seven to a row. The 21 entries fill exactly the three rows of 104 that
    /// are reserved, so a 22nd icon would need a larger row count both in the container height and
    /// in the return value.
    /// </summary>
    private static float Icons(Node page, float top)
    {
        Sprite[] icons =
        [
            SpriteFactory.Close, SpriteFactory.Hammer, SpriteFactory.Shuffle, SpriteFactory.Bomb, SpriteFactory.Gift,
            SpriteFactory.Crown, SpriteFactory.Gear, SpriteFactory.Diamond, SpriteFactory.Star, SpriteFactory.Trophy,
            SpriteFactory.BackArrow, SpriteFactory.Lock, SpriteFactory.Check, SpriteFactory.Clipboard, SpriteFactory.Podium,
            SpriteFactory.Medal, SpriteFactory.Coin, SpriteFactory.Calendar, SpriteFactory.Pause, SpriteFactory.Play,
            SpriteFactory.Home,
        ];
        var row = page.CreateChild("Icons");
        PlaceTop(row, 0, top, 1020, 3 * 104);
        const float cell = 140f;
        for (int i = 0; i < icons.Length; i++)
        {
            // Index 9, for example, is column 2 of row 1: x = 2 * 144 + 6 = 294 and y = 104. The
            // last column ends at 870 + 140 = 1010, inside the width of 1020.
            float x = (i % 7) * (cell + 4) + 6, y = (i / 7) * 104;
            var tile = row.CreateChild(icons[i].Name);
            PlaceTop(tile, x, y, cell, 96);
            Img(tile, SpriteFactory.RoundedSquare, ImageType.Sliced, PanelColor);
            var icon = tile.CreateChild("Icon");
            icon.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            // Every third icon is gold, which shows the tinting next to plain white.
            Img(icon, icons[i], ImageType.Simple, i % 3 == 0 ? Gold : Color32.White);
        }

        return top + 3 * 104 + 10;
    }

    /// <summary>
    /// One row per skin and one column per piece colour. The height is reserved for four skins,
    /// while the loop follows SkinIds, so a longer list would run into the next section.
    /// </summary>
    private static float Blocks(Node page, float top, ThemePalette palette)
    {
        var grid = page.CreateChild("Blocks");
        PlaceTop(grid, 0, top, 1020, 4 * 84);
        for (int s = 0; s < SpriteFactory.SkinIds.Count; s++)
        {
            string skin = SpriteFactory.SkinIds[s];
            // The label key is the skin id with its first letter in upper case, so an id must not
            // be empty. The invariant conversion keeps the key the same under a Turkish system
            // culture, where a lower-case i would otherwise become a dotted capital.
            var name = Text(grid, "Skin_" + skin, Loc.T(char.ToUpperInvariant(skin[0]) + skin[1..]), 32, Color32.White);
            name.Alignment = TextAlign.MiddleLeft;
            PlaceTop(name.Node, 0, s * 84, 200, 78);
            // Piece colours are numbered from 1, hence c - 1 in the x position. At a step of 116
            // the seventh column ends at 984; an eighth would pass 1020.
            for (int c = 1; c <= ThemePalette.PieceColorCount; c++)
            {
                var block = grid.CreateChild(skin + "_" + c);
                PlaceTop(block, 210 + (c - 1) * 116, s * 84, 78, 78);
                Img(block, SpriteFactory.BlockSprite(skin), ImageType.Simple, palette.GetPieceColor(c));
                // Only the default skin gets a separate gloss layer, drawn untinted as a child
                // above the coloured block.
                if (skin == SpriteFactory.DefaultSkin)
                {
                    var gloss = block.CreateChild("Gloss");
                    gloss.Stretch();
                    Img(gloss, SpriteFactory.BlockGloss, ImageType.Simple, Color32.White);
                }
            }
        }

        return top + 4 * 84 + 10;
    }

    /// <summary>
    /// Places pills and then squares on one line with a shared running x. The three pills end at x
    /// = 718 including gaps, and the last square spans 952 to 1002, so little of the 1020 width is
    /// left.
    /// </summary>
    private static float Sliced(Node page, float top)
    {
        var area = page.CreateChild("Sliced");
        PlaceTop(area, 0, top, 1020, 130);
        (string Text, float Width, float Height, Color32 Color)[] pills =
        [
            ("PLAY", 300, 120, new Color32(43, 224, 92, 255)),
            ("CLAIM", 220, 96, new Color32(47, 123, 255, 255)),
            ("NEXT", 150, 64, new Color32(180, 92, 255, 255)),
        ];
        float x = 0;
        foreach (var (text, width, height, color) in pills)
        {
            var pill = area.CreateChild("Pill_" + text);
            // Centres each shape vertically in a band of 120: a pill 64 high starts at y = 28.
            PlaceTop(pill, x, (120 - height) / 2, width, height);
            Img(pill, SpriteFactory.Pill, ImageType.Sliced, color);
            var fit = pill.AddComponent<ArtSliceFit>();
            fit.Border = 30;
            var label = Text(pill, "Label", Loc.T(text), height * 0.42f, Color32.White);
            label.Node.Stretch();
            x += width + 16;
        }

        (float Width, float Height)[] squares = [(120, 120), (90, 90), (50, 110)];
        foreach (var (width, height) in squares)
        {
            var square = area.CreateChild("Square_" + width + "x" + height);
            PlaceTop(square, x, (120 - height) / 2, width, height);
            Img(square, SpriteFactory.RoundedSquare, ImageType.Sliced, new Color32(124, 107, 255, 255));
            x += width + 12;
        }

        return top + 140;
    }

    /// <summary>
    /// Swatches are 246 wide at a step of 258, so four fill the row exactly: 3 * 258 + 246 = 1020.
    /// </summary>
    private static float Themes(Node page, float top)
    {
        var row = page.CreateChild("Themes");
        PlaceTop(row, 0, top, 1020, 150);
        for (int i = 0; i < ThemeCatalog.All.Count; i++)
        {
            var theme = ThemeCatalog.All[i];
            var swatch = row.CreateChild("Theme_" + theme.Id);
            PlaceTop(swatch, i * 258, 0, 246, 150);
            swatch.AddComponent<ClipMask>();
            Img(swatch, SpriteFactory.VerticalGradient(theme.Palette.BackgroundTop, theme.Palette.BackgroundBottom), ImageType.Simple, Color32.White);
            // A theme with a fully transparent decor colour would show no ridge, so a
            // half-transparent violet stands in for it.
            var decor = theme.Palette.DecorColor.A > 0 ? theme.Palette.DecorColor : new Color32(124, 107, 255, 160);
            var ridge = swatch.CreateChild("Ridge");
            ridge.Stretch();
            // Set after Stretch, which would otherwise overwrite it. It limits the ridge to the
            // lower 60 percent of the swatch, 90 of 150.
            ridge.AnchorMax = new Vector2(1f, 0.6f);
            Img(ridge, SpriteFactory.Ridge(decor, theme.Palette.DecorPeaks), ImageType.Simple, Color32.White);
            var name = Text(swatch, "Name", Loc.T(theme.Name), 28, Color32.White);
            PlaceTop(name.Node, 0, 6, 246, 40);
        }

        return top + 160;
    }

    /// <summary>
    /// Builds the animated tiles once and hands them to Showcase, both immediately and from the
    /// replay button. The x values of the Shake and SlideIn tiles are repeated in Showcase and must
    /// be changed in both places.
    /// </summary>
    private static float Animated(Node page, float top)
    {
        var row = page.CreateChild("Animated");
        PlaceTop(row, 0, top, 1020, 130);

        var star = Tile(row, "Pulse", 0, SpriteFactory.Star, Gold);
        var coin = Tile(row, "Punch", 140, SpriteFactory.Coin, Gold);
        var lockTile = Tile(row, "Shake", 280, SpriteFactory.Lock, Color32.White);
        var gift = Tile(row, "PopIn", 420, SpriteFactory.Gift, new Color32(255, 61, 74, 255));
        var check = Tile(row, "SlideIn", 560, SpriteFactory.Check, new Color32(43, 224, 92, 255));
        var counter = Text(row, "CountUp", "0", 52, Gold);
        PlaceTop(counter.Node, 690, 0, 170, 120);

        // The spark colours come from the default theme, whichever theme the gallery was built
        // with.
        var palette = ThemeCatalog.Find(null).Palette;
        var colors = new Color32[ThemePalette.PieceColorCount];
        for (int i = 0; i < colors.Length; i++)
        {
            // GetPieceColor counts from 1 and the array from 0.
            colors[i] = palette.GetPieceColor(i + 1);
        }

        var replay = row.CreateChild("Replay");
        PlaceTop(replay, 870, 20, 150, 80);
        var replayImage = Img(replay, SpriteFactory.Pill, ImageType.Sliced, new Color32(47, 123, 255, 255));
        // Img switches raycasting off, so it has to be turned on again for the button to receive
        // clicks.
        replayImage.RaycastTarget = true;
        replay.AddComponent<ArtSliceFit>().Border = 30;
        var replayLabel = Text(replay, "Label", Loc.T("REPLAY"), 28, Color32.White);
        replayLabel.Node.StretchInset(14, 0, 14, 0);
        // The translated caption varies in length, so its size may shrink from 28 to 14 to fit the
        // 122 units left between the insets.
        replayLabel.BestFit = true;
        replayLabel.BestFitMinSize = 14;
        replayLabel.BestFitMaxSize = 28;
        var button = replay.AddComponent<Button>();
        button.TargetGraphic = replayImage;
        button.Clicked += () => Showcase(row, coin, lockTile, gift, check, counter, colors);

        // The star is started only here and is not passed to Showcase, so a replay leaves its
        // pulse undisturbed.
        UiAnim.Play(star, UiAnim.Pulse(star, 0.12f));
        Showcase(row, coin, lockTile, gift, check, counter, colors);
        return top + 140;
    }

    /// <summary>Plays the one-shot animations; they all settle within a second.</summary>
    private static void Showcase(Node row, Node coin, Node lockTile, Node gift, Node check, Label counter, Color32[] colors)
    {
        // A replay starts from rest, wherever the previous run was.
        foreach (var node in (ReadOnlySpan<Node>)[coin, lockTile, gift, check, counter.Node, row])
        {
            node.StopAllRoutines();
        }

        // Stopping the row's routines can cut a burst short and leave its sparks behind, so they
        // are removed by name. ToList takes a snapshot first, because destroying nodes while
        // enumerating the row's children could disturb the enumeration.
        foreach (var spark in row.Children.Where(c => c.Name == "Spark").ToList())
        {
            spark.Destroy();
        }

        // An interrupted punch or shake leaves the node scaled or displaced. Without this reset
        // the next run would take that state as its starting point and the error could build up
        // over quick replays.
        coin.Scale = Vector2.One;
        lockTile.AnchoredPosition = new Vector2(280, 0);
        // Restores the resting place from Animated before SlideIn is created, so that the slide is
        // worked out from there.
        check.AnchoredPosition = new Vector2(560, 0);
        UiAnim.Play(gift, UiAnim.PopIn(gift));
        UiAnim.Play(check, UiAnim.SlideIn(check, new Vector2(0, -60)));
        UiAnim.Play(coin, UiAnim.Punch(coin, 0.3f, 0.6f));
        UiAnim.Play(lockTile, UiAnim.Shake(lockTile, 12f, 0.6f));
        UiAnim.Play(counter.Node, UiAnim.CountUp(counter, 0, 12345, 0.8f));
        UiAnim.Play(row, UiAnim.Burst(row, new Vector2(-250, 0), 12, colors, 160f, 0.8f));
    }

    /// <summary>
    /// Fills the rest of the page down to y = 1860. With top at 1242 the area is 618 high.
    /// </summary>
    private static void Texts(Node page, float top)
    {
        var area = page.CreateChild("Texts");
        PlaceTop(area, 0, top, 1020, 1860 - top);

        // A separate localizer fixed to Turkish, so the right-hand column is Turkish whatever
        // language the interface uses.
        var turkish = new Localizer(null, null, forcedTurkish: true);
        var letters = Text(area, "Letters", "Türkçe: ç ğ ı İ ö ş ü  Ç Ğ Ö Ş Ü", 40, Color32.White);
        letters.Alignment = TextAlign.MiddleLeft;
        PlaceTop(letters.Node, 0, 0, 1020, 52);

        for (int i = 0; i < SampleKeys.Length; i++)
        {
            var color = i % 2 == 0 ? Color32.White : Muted;
            var english = Text(area, "English_" + i, SampleKeys[i], 26, color);
            english.Alignment = TextAlign.MiddleLeft;
            PlaceTop(english.Node, 0, 56 + i * 36, 500, 34);
            var translated = Text(area, "Turkish_" + i, turkish.T(SampleKeys[i]), 26, color);
            translated.Alignment = TextAlign.MiddleLeft;
            PlaceTop(translated.Node, 520, 56 + i * 36, 500, 34);
        }

        // Five sample lines give 56 + 180 + 10 = 246, the common top of the input field and the
        // scroll view.
        float y = 56 + SampleKeys.Length * 36 + 10;

        // Input field with a hint.
        var field = area.CreateChild("NameField");
        PlaceTop(field, 0, y, 500, 90);
        Img(field, SpriteFactory.RoundedSquare, ImageType.Sliced, new Color32(18, 13, 54, 255)).RaycastTarget = true;
        var fieldText = Text(field, "Text", string.Empty, 38, Color32.White);
        fieldText.Node.StretchInset(24, 0, 24, 0);
        fieldText.Alignment = TextAlign.MiddleLeft;
        var hint = Text(field, "Placeholder", Loc.T("Enter a name"), 38, Muted);
        hint.Node.StretchInset(24, 0, 24, 0);
        hint.Alignment = TextAlign.MiddleLeft;
        var input = field.AddComponent<InputField>();
        // The field draws through these two labels, so both are connected before the text is
        // assigned. The sample has 12 characters, within the limit of 16, and exercises the
        // Turkish letters.
        input.TextLabel = fieldText;
        input.Placeholder = hint;
        input.CharacterLimit = 16;
        input.Text = "Çağrı Işıköz";

        // Scroll view with translated rows.
        var view = area.CreateChild("ScrollView");
        // Takes the remaining height less a margin of 10, here 618 - 246 - 10 = 362, and never
        // less than 120 should the sections above grow.
        PlaceTop(view, 520, y, 500, Math.Max(120, 1860 - top - y - 10));
        Img(view, SpriteFactory.RoundedSquare, ImageType.Sliced, PanelColor).RaycastTarget = true;
        // Clips the rows to the view; the content is far taller than the view and would otherwise
        // draw over and below it.
        view.AddComponent<ClipMask>();
        var content = view.CreateChild("Content");
        // Anchored to the top edge across the full width with the pivot at the top, so the list
        // starts at its first row and its height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        const int rows = 30;
        // 30 rows give 30 * 56 + 16 = 1696, well above the view's 362, so there is something to
        // scroll. The height is computed by hand and must follow the row step used below.
        content.SizeDelta = new Vector2(0, rows * 56 + 16);
        for (int i = 0; i < rows; i++)
        {
            var rowNode = content.CreateChild("Row_" + (i + 1));
            rowNode.AnchorMin = new Vector2(0, 1);
            rowNode.AnchorMax = new Vector2(1, 1);
            rowNode.Pivot = new Vector2(0.5f, 1);
            // Rows step down by 56 after a margin of 8. The last one starts 1632 below the top and
            // ends at 1682, inside the content.
            rowNode.AnchoredPosition = new Vector2(0, -8 - i * 56);
            // With the anchors at both side edges, the width is relative to the parent: -24 leaves
            // 12 free on each side.
            rowNode.SizeDelta = new Vector2(-24, 50);
            Img(rowNode, SpriteFactory.RoundedSquare, ImageType.Sliced, i % 2 == 0 ? new Color32(42, 34, 107, 255) : new Color32(28, 22, 78, 255));
            var label = Text(rowNode, "Label", Loc.T("Level " + (i + 1)), 30, Color32.White);
            label.Node.StretchInset(20, 0, 20, 0);
            label.Alignment = TextAlign.MiddleLeft;
        }

        var scroll = view.AddComponent<ScrollView>();
        // The view node serves as its own viewport, and the content node is the part that moves
        // within it.
        scroll.Content = content;
        scroll.Viewport = view;
    }

    /// <summary>
    /// Returns the outer tile, not the icon, so an animation moves the panel and its icon together.
    /// </summary>
    private static Node Tile(Node row, string name, float x, Sprite sprite, Color32 color)
    {
        var tile = row.CreateChild(name);
        PlaceTop(tile, x, 0, 120, 120);
        Img(tile, SpriteFactory.RoundedSquare, ImageType.Sliced, PanelColor);
        var icon = tile.CreateChild("Icon");
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        Img(icon, sprite, ImageType.Simple, color);
        return tile;
    }

    /// <summary>Places a node by its top-left corner, measured down from the parent's top-left corner.</summary>
    private static void PlaceTop(Node node, float x, float y, float width, float height) =>
        node.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));

    /// <summary>
    /// Images ignore pointer input by default, so decoration cannot block what lies beneath;
    /// callers that need input set RaycastTarget on the returned image.
    /// </summary>
    private static Image Img(Node node, Sprite sprite, ImageType type, Color32 color)
    {
        var image = node.AddComponent<Image>();
        image.Set(sprite, type, color);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The label sits on a new child node that still has to be placed; callers do so through the
    /// returned label's Node.
    /// </summary>
    private static Label Text(Node parent, string name, string text, float size, Color32 color)
    {
        var node = parent.CreateChild(name);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
