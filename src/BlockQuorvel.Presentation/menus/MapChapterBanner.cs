using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The banner at the start of a chapter on the adventure map, reused for whichever chapter is in view: the
/// chapter's ribbon art when its colour has one, else a drawn pill in the chapter colour with the chapter's
/// number; either shows the caption ("CHAPTER 3"), the chapter's name and its stars ("12/30").
/// </summary>
internal sealed class MapChapterBanner
{
    private MapChapterBanner(Node root, Image shadow, Image pill, Label value, Label caption, Label name, Label stars, Image ribbon, Label ribbonCaption, Label ribbonName, Label ribbonStars)
    {
        Root = root;
        Shadow = shadow;
        Pill = pill;
        Value = value;
        Caption = caption;
        Name = name;
        Stars = stars;
        Ribbon = ribbon;
        RibbonCaption = ribbonCaption;
        RibbonName = ribbonName;
        RibbonStars = ribbonStars;
        _graphics = [shadow, pill, value, caption, name, stars, ribbon, ribbonCaption, ribbonName, ribbonStars, pill.Node.Find("Number")!.GetComponent<Image>()!, pill.Node.Find("Star")!.GetComponent<Image>()!];
        _colors = new Color32[_graphics.Length];
        for (int i = 0; i < _graphics.Length; i++)
        {
            _colors[i] = _graphics[i].Color;
        }
    }

    private readonly Graphic[] _graphics;
    private readonly Color32[] _colors;
    private float _fade = -1f;

    /// <summary>How much of the banner shows (1 in full; less as it nears the top edge of the map).</summary>
    public float Fade => _fade;

    /// <summary>
    /// Shows the banner at <paramref name="alpha"/> (0..1) of its colours, text, outlines and shadow alike; nothing
    /// happens when it already is.
    /// </summary>
    public void SetFade(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha == _fade)
        {
            return;
        }

        _fade = alpha;
        for (int i = 0; i < _graphics.Length; i++)
        {
            _graphics[i].Color = _colors[i].WithAlphaScaled(alpha);
        }
    }

    public Node Root { get; }

    public Image Shadow { get; }

    public Image Pill { get; }

    public Label Value { get; }

    public Label Caption { get; }

    public Label Name { get; }

    public Label Stars { get; }

    public Image Ribbon { get; }

    public Label RibbonCaption { get; }

    public Label RibbonName { get; }

    public Label RibbonStars { get; }

    /// <summary>A hidden banner under <paramref name="layer"/>.</summary>
    public static MapChapterBanner Create(Node layer)
    {
        var root = UiFactory.CreateRect("Chapter", layer);
        root.Place(new Vector2(0.5f, 0f), PlayNodes.Center, Vector2.Zero, new Vector2(860, 108));
        var shadow = UiFactory.CreateImage("ChapterShadow", root, Color32.FromFloats(0f, 0f, 0f, 0.3f), SpriteFactory.Pill);
        shadow.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -8), new Vector2(860, 108));
        var pill = UiFactory.CreateImage("Banner", root, AdventureMapScreen.ChapterColors[0], SpriteFactory.Pill);
        pill.Node.Stretch();
        var number = MapParts.Circle("Number", pill.Node, Color32.FromFloats(0f, 0f, 0f, 0.28f));
        number.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(64, 0), new Vector2(80, 80));
        var value = MapParts.Label(number.Node, "Value", string.Empty, 40, Color32.White, 3);
        value.Node.Stretch();
        var caption = MapParts.Label(pill.Node, "Caption", string.Empty, 24, Color32.White.WithAlpha(Color32.ToByte(0.8f)), 2);
        caption.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, 22), new Vector2(520, 36));
        var name = MapParts.Label(pill.Node, "Name", string.Empty, 38, Color32.White, 3);
        name.BestFit = true;
        name.BestFitMinSize = 22;
        name.BestFitMaxSize = 38;
        name.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -16), new Vector2(520, 52));
        var star = UiFactory.CreateImage("Star", pill.Node, AdventureMapScreen.ActiveColor, SpriteFactory.Star);
        star.Type = ImageType.Simple;
        star.PreserveAspect = true;
        star.Node.Place(new Vector2(1f, 0.5f), PlayNodes.Center, new Vector2(-64, 18), new Vector2(46, 46));
        var stars = MapParts.Label(pill.Node, "Stars", "0/30", 26, Color32.White, 2);
        stars.Node.Place(new Vector2(1f, 0.5f), PlayNodes.Center, new Vector2(-64, -22), new Vector2(120, 36));

        var ribbon = UiFactory.CreateImage("Ribbon", root, Color32.White);
        ribbon.Type = ImageType.Simple;
        ribbon.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(640, 210));
        var ribbonCaption = MapParts.Label(ribbon.Node, "Caption", string.Empty, 24, Color32.White.WithAlpha(Color32.ToByte(0.85f)), 2);
        ribbonCaption.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, 44), new Vector2(360, 34));
        var ribbonName = MapParts.Label(ribbon.Node, "Name", string.Empty, 36, Color32.White, 3);
        ribbonName.BestFit = true;
        ribbonName.BestFitMinSize = 22;
        ribbonName.BestFitMaxSize = 36;
        ribbonName.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, 6), new Vector2(360, 46));
        var ribbonStars = MapParts.Label(ribbon.Node, "Stars", "0/30", 26, new Color32(255, 213, 74, 255), 2);
        ribbonStars.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -34), new Vector2(200, 34));
        ribbon.Node.SetActive(false);

        root.SetActive(false);
        return new MapChapterBanner(root, shadow, pill, value, caption, name, stars, ribbon, ribbonCaption, ribbonName, ribbonStars);
    }

    /// <summary>
    /// Shows <paramref name="chapter"/> below its first level: with <paramref name="ribbonArt"/> (the ribbon of
    /// its colour) the ribbon, else the drawn pill.
    /// </summary>
    public void Bind(int chapter, string caption, string name, string stars, Sprite? ribbonArt)
    {
        Root.AnchoredPosition = new Vector2(0, AdventureMapScreen.NodePosition(ChapterBook.FirstLevel(chapter)).Y - 280);
        Ribbon.Node.SetActive(ribbonArt is not null);
        Pill.Node.SetActive(ribbonArt is null);
        Shadow.Node.SetActive(ribbonArt is null);
        if (ribbonArt is not null)
        {
            Ribbon.Sprite = ribbonArt;
            RibbonCaption.Text = caption;
            RibbonName.Text = name;
            RibbonStars.Text = stars;
        }
        else
        {
            Pill.Color = AdventureMapScreen.ChapterColors[(chapter - 1) % AdventureMapScreen.ChapterColors.Count];
            Value.SetNumber(chapter);
            Caption.Text = caption;
            Name.Text = name;
            Stars.Text = stars;
        }

        // Only the pill's colour changes with the chapter; the fade scales the full colours from here.
        _colors[1] = Pill.Color;
        float fade = _fade < 0f ? 1f : _fade;
        _fade = -1f;
        SetFade(fade);
        Root.SetActive(true);
    }

    /// <summary>Takes the banner off the path.</summary>
    public void Hide() => Root.SetActive(false);
}
