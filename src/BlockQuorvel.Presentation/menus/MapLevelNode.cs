/*
 * Builds one pooled level node once and then restyles it in place for each level it is given.
 * Create makes the whole node tree hidden and wires a single click handler; Bind moves, sizes and
 * colours it for a level and shows it, and Hide takes it away again. Bind first sets the drawn
 * look in full, then ApplyArt overrides parts of it when a sprite exists for that state. The Level
 * property links the two halves, since the click handler reads it to know what to report.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// One round level node of the adventure map, reused for whichever level is in view: rim (the click target,
/// named after its level, "Level_12"), fill, number, crown on a boss level, lock on a locked one, the stars of a
/// completed one, and the optional art that replaces the drawn circles.
/// </summary>
internal sealed class MapLevelNode
{
    private static readonly Color32 CrownColor = new(255, 200, 30, 255);
    /// <summary>
    /// The same crown gold family at 0.45 alpha, so a locked boss looks dimmed; it is only seen
    /// when no boss art replaces the crown.
    /// </summary>
    private static readonly Color32 LockedCrown = Color32.FromFloats(1f, 0.85f, 0.3f, 0.45f);

    private MapLevelNode(Node slot, Image shadow, Image rim, Image fill, Image art, Label number, Image crown, Image lockIcon, Image[] stars)
    {
        Slot = slot;
        Shadow = shadow;
        Rim = rim;
        Fill = fill;
        Art = art;
        Number = number;
        Crown = crown;
        Lock = lockIcon;
        Stars = stars;
    }

    /// <summary>The level shown, 0 while the node shows none.</summary>
    public int Level { get; private set; }

    public Node Slot { get; }

    public Image Shadow { get; }

    public Image Rim { get; }

    public Image Fill { get; }

    public Image Art { get; }

    public Label Number { get; }

    public Image Crown { get; }

    public Image Lock { get; }

    /// <summary>
    /// Three stars from left to right; index j is lit when the level has more than j stars.
    /// </summary>
    public Image[] Stars { get; }

    /// <summary>A hidden node under <paramref name="layer"/>; a click on it reports the level it shows.</summary>
    public static MapLevelNode Create(Node layer, Action<int> clicked)
    {
        const float nodeSize = AdventureMapScreen.NodeSize;
        var slot = UiFactory.CreateRect("Slot", layer);
        slot.Place(new Vector2(0.5f, 0f), PlayNodes.Center, Vector2.Zero, new Vector2(nodeSize, nodeSize));
        var shadow = MapParts.Circle("Shadow", slot, new Color32(0, 0, 0, 89));
        shadow.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -10), new Vector2(nodeSize, nodeSize));
        var rim = MapParts.Circle("Level", slot, AdventureMapScreen.LockedRim);
        rim.RaycastTarget = true;
        rim.Node.Stretch();
        var button = rim.Node.AddComponent<Button>();
        button.TargetGraphic = null;
        var fill = MapParts.Circle("Fill", rim.Node, AdventureMapScreen.LockedColor);
        // The inset leaves a band 8 units wide of the rim showing around the fill.
        fill.Node.StretchInset(8, 8, 8, 8);
        var art = UiFactory.CreateImage("Art", rim.Node, Color32.White);
        art.Type = ImageType.Simple;
        art.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(nodeSize, nodeSize));
        art.Node.SetActive(false);
        var number = MapParts.Label(rim.Node, "Number", string.Empty, 54, Color32.White, 4);
        number.Node.Stretch();
        var crown = UiFactory.CreateImage("BossCrown", rim.Node, CrownColor, SpriteFactory.Crown);
        crown.Type = ImageType.Simple;
        crown.PreserveAspect = true;
        crown.SetShadow(Color32.FromFloats(0f, 0f, 0f, 0.4f), new Vector2(0, -4));
        crown.Node.Place(new Vector2(0.5f, 1f), PlayNodes.Center, new Vector2(0, 14), new Vector2(78, 78));
        var lockIcon = UiFactory.CreateImage("Lock", rim.Node, Color32.White.WithAlpha(Color32.ToByte(0.7f)), SpriteFactory.Lock);
        lockIcon.Type = ImageType.Simple;
        lockIcon.PreserveAspect = true;
        lockIcon.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(64, 64));
        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var star = UiFactory.CreateImage("Star", rim.Node, AdventureMapScreen.StarOff, SpriteFactory.Star);
            star.Type = ImageType.Simple;
            star.PreserveAspect = true;
            star.SetOutline(Color32.FromFloats(0f, 0f, 0f, 0.45f), new Vector2(2, -2));
            // The middle star is larger and hangs lower than its neighbours; the x offsets come
            // out as -46, 0 and 46.
            var size = i == 1 ? 50f : 42f;
            star.Node.Place(new Vector2(0.5f, 0f), PlayNodes.Center, new Vector2((i - 1) * 46, i == 1 ? -14 : -4), new Vector2(size, size));
            stars[i] = star;
        }

        var view = new MapLevelNode(slot, shadow, rim, fill, art, number, crown, lockIcon, stars);
        // Level is read at click time, not captured here, so rebinding the node needs no new
        // subscription.
        button.Clicked += () => clicked(view.Level);
        slot.SetActive(false);
        return view;
    }

    /// <summary>Shows <paramref name="level"/> in its state, at its place on the path, with the art of its kind if any.</summary>
    public void Bind(int level, string name, LevelNode node, MapNodeArt art)
    {
        Level = level;
        // Every tenth level is a boss: 10 and 20 are, 12 is not.
        var boss = level % 10 == 0;
        var size = boss ? AdventureMapScreen.NodeSize * AdventureMapScreen.BossScale : AdventureMapScreen.NodeSize;
        Rim.Node.Name = name;
        Slot.AnchoredPosition = AdventureMapScreen.NodePosition(level);
        // The rim stretches with the slot and the fill with the rim, but the shadow has a fixed
        // size and must be set separately.
        Slot.SizeDelta = new Vector2(size, size);
        Slot.Scale = Vector2.One;
        Shadow.Node.SizeDelta = new Vector2(size, size);
        Number.SetNumber(level);
        Number.FontSize = boss ? 62 : 54;
        Crown.Node.SetActive(boss);

        var state = node.State;
        Fill.Color = state switch { LevelNodeState.Active => AdventureMapScreen.ActiveColor, LevelNodeState.Completed => AdventureMapScreen.CompletedColor, _ => AdventureMapScreen.LockedColor };
        Rim.Color = state switch { LevelNodeState.Active => AdventureMapScreen.ActiveRim, LevelNodeState.Completed => AdventureMapScreen.CompletedRim, _ => AdventureMapScreen.LockedRim };
        Number.Node.SetActive(state != LevelNodeState.Locked);
        Lock.Node.SetActive(state == LevelNodeState.Locked);
        Crown.Color = state == LevelNodeState.Locked ? LockedCrown : CrownColor;
        for (var j = 0; j < 3; j++)
        {
            // Stars show on completed levels only; with 2 stars, j = 0 and 1 are lit and j = 2 is
            // off.
            Stars[j].Node.SetActive(state == LevelNodeState.Completed);
            Stars[j].Color = j < node.Stars ? AdventureMapScreen.ActiveColor : AdventureMapScreen.StarOff;
        }

        // Must come after the styling above, because it may hide the fill, crown or lock and make
        // the rim transparent.
        ApplyArt(art.For(state, boss), state, boss, size);
        Slot.SetActive(true);
    }

    /// <summary>Takes the node off the path.</summary>
    public void Hide()
    {
        Level = 0;
        Slot.SetActive(false);
    }

    // Optional art for a node: the drawn circles give way to it, the rim still taking clicks.
    private void ApplyArt(Sprite? art, LevelNodeState state, bool boss, float size)
    {
        // Only the art and fill need restoring here, as Bind has already reset the rim colour,
        // crown and lock.
        if (art is null)
        {
            Art.Node.SetActive(false);
            Fill.Node.SetActive(true);
            return;
        }

        var aspect = art.Rect.Height / art.Rect.Width;
        Art.Sprite = art;
        // The rim is made transparent rather than inactive: it takes the clicks and is the parent
        // of the art, number and stars.
        Rim.Color = Color32.White.WithAlpha(0);
        Fill.Node.SetActive(false);
        if (boss)
        {
            // With size 100 and aspect 1.2 the art is 117 wide and 140.4 high, raised by 21.06.
            var width = size * 1.17f;
            var height = aspect * width;
            Art.Node.SizeDelta = new Vector2(width, height);
            Art.Node.AnchoredPosition = new Vector2(0, 0.15f * height);
            // Bosses use one sprite for all states, so a locked one is told apart by this tint and
            // by the lock icon, which stays on.
            Art.Color = state == LevelNodeState.Locked ? Color32.FromFloats(0.55f, 0.5f, 0.7f, 1f) : Color32.White;
            Crown.Node.SetActive(false);
        }
        else
        {
            Art.Node.SizeDelta = new Vector2(size, aspect * size);
            // Locked art sits lower by 8% of its height: size 100 and aspect 1.2 give -9.6.
            Art.Node.AnchoredPosition = new Vector2(0, state == LevelNodeState.Locked ? -aspect * size * 0.08f : 0f);
            Art.Color = Color32.White;
            Lock.Node.SetActive(false);
        }

        Art.Node.SetActive(true);
    }
}
