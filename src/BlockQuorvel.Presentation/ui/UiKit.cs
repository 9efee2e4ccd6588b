using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The toolkit's shared pieces: a fixed colour set (independent of the theme), cards, placement operations,
/// notification badges, reward chips and vertical scroll lists. Nothing made here receives pointer input unless
/// the operation says so.
/// </summary>
public static class UiKit
{
    public static readonly Color32 Navy = new(10, 18, 38, 255);
    public static readonly Color32 Panel = new(28, 22, 78, 255);
    public static readonly Color32 Card = new(42, 34, 107, 255);
    public static readonly Color32 CardDone = new(22, 74, 58, 255);
    public static readonly Color32 Border = new(124, 107, 255, 255);
    public static readonly Color32 Gold = new(255, 200, 30, 255);
    public static readonly Color32 Green = new(43, 224, 92, 255);
    public static readonly Color32 Blue = new(47, 123, 255, 255);
    public static readonly Color32 Purple = new(180, 92, 255, 255);
    public static readonly Color32 Red = new(255, 61, 74, 255);
    public static readonly Color32 Muted = new(255, 255, 255, 158);
    public static readonly Color32 Track = new(18, 13, 54, 255);

    /// <summary>The colour of points and their bolt, apart from the gold of coins.</summary>
    public static readonly Color32 PointsColor = new(96, 220, 255, 255);

    /// <summary>The gap between two reward chips before any shrinking.</summary>
    public const float ChipGap = 10f;

    private static readonly Color32 DarkChip = new(8, 16, 36, 230);
    private static readonly Color32 LightChip = new(255, 255, 255, 36);
    private static readonly Color32 RowReadyTint = Color32.FromFloats(1f, 0.9f, 0.55f, 1f);
    private static readonly Color32 RowDoneTint = Color32.FromFloats(0.62f, 1f, 0.7f, 1f);

    /// <summary>How a list row looks: plain, ready to claim, or done.</summary>
    public enum RowState
    {
        Normal = 0,
        Ready = 1,
        Done = 2,
    }

    /// <summary>A card: the outer rectangle with its border image and the inner rectangle with its fill.</summary>
    public sealed record CardParts(Node Root, Node Content, Image Border, Image Fill);

    /// <summary>
    /// A card under <paramref name="parent"/>: a rounded border image of <paramref name="size"/>, anchored and
    /// pivoted at the top centre, with a rounded fill "Fill" inset by <paramref name="inset"/> on every side.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static CardParts CreateCard(Node parent, string name, Vector2 size, Color32 fill, Color32 border, float inset = 3f)
    {
        var borderImage = UiFactory.CreateImage(name, parent, border, SpriteFactory.RoundedSquare);
        var root = borderImage.Node;
        root.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, size);
        var fillImage = UiFactory.CreateImage("Fill", root, fill, SpriteFactory.RoundedSquare);
        fillImage.Node.StretchInset(inset, inset, inset, inset);
        return new CardParts(root, fillImage.Node, borderImage, fillImage);
    }

    /// <summary>
    /// Dresses the card in the art "window_panel" when it exists (untinted, its 92-pixel borders drawn
    /// <paramref name="border"/> units wide; the fill becomes transparent). False when there is no such art.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="card"/> is null.</exception>
    public static bool ApplyWindowArt(CardParts card, float border = 56f)
    {
        ArgumentNullException.ThrowIfNull(card);
        var art = SpriteFactory.SlicedArt("window_panel", 92);
        if (art is null)
        {
            return false;
        }

        card.Border.Set(art, ImageType.Sliced, Color32.White);
        card.Border.PixelsPerUnitMultiplier = 92f / MathF.Max(1f, border);
        card.Fill.Color = card.Fill.Color.WithAlpha(0);
        return true;
    }

    /// <summary>
    /// Dresses the card in the art "row_card" when it exists (borders drawn 36 units wide, tinted by
    /// <paramref name="state"/>; the fill becomes transparent). False when there is no such art.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="card"/> is null.</exception>
    public static bool ApplyRowArt(CardParts card, RowState state = RowState.Normal)
    {
        ArgumentNullException.ThrowIfNull(card);
        var art = SpriteFactory.SlicedArt("row_card", 80);
        if (art is null)
        {
            return false;
        }

        card.Border.Set(art, ImageType.Sliced, RowTint(state));
        card.Border.PixelsPerUnitMultiplier = 80f / 36f;
        card.Fill.Color = card.Fill.Color.WithAlpha(0);
        return true;
    }

    /// <summary>The tint of the row art for a state.</summary>
    public static Color32 RowTint(RowState state) => state switch
    {
        RowState.Ready => RowReadyTint,
        RowState.Done => RowDoneTint,
        _ => Color32.White,
    };

    /// <summary>Anchor and pivot at the centre, the given size, at (x, y).</summary>
    public static void PlaceCenter(Node rect, float x, float y, float width, float height) =>
        PlaceAnchored(rect, UiFactory.Center, UiFactory.Center, x, y, width, height);

    /// <summary>Anchor and pivot at the top centre, the given size, at (x, y).</summary>
    public static void PlaceTop(Node rect, float x, float y, float width, float height) =>
        PlaceAnchored(rect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), x, y, width, height);

    /// <summary>Both anchor corners at <paramref name="anchor"/>, the given pivot, size and position.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="rect"/> is null.</exception>
    public static void PlaceAnchored(Node rect, Vector2 anchor, Vector2 pivot, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Place(anchor, pivot, new Vector2(x, y), new Vector2(width, height));
    }

    /// <summary>A translated label of width × height anchored and pivoted at <paramref name="anchor"/>, at (0, 0).</summary>
    public static Label Label(Node parent, string name, string? text, float size, Color32 color, Vector2 anchor, float width, float height, TextAlign alignment = TextAlign.MiddleCenter)
    {
        var label = TextFactory.Create(name, parent, text, size, color, alignment);
        label.Node.Place(anchor, anchor, Vector2.Zero, new Vector2(width, height));
        return label;
    }

    /// <summary>An unsliced, aspect-keeping image of size × size at the parent's centre, without pointer input.</summary>
    public static Image Icon(Node parent, string name, Sprite? sprite, Color32 color, float size)
    {
        var image = UiFactory.CreateImage(name, parent, color, sprite);
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        PlaceCenter(image.Node, 0, 0, size, size);
        return image;
    }

    /// <summary>
    /// A hidden notification badge at the parent's top-right corner: the art "badge_red" or a red rounded
    /// square, with the count in its child "Count".
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Node CreateBadge(Node parent, float size = 46f)
    {
        var art = SpriteFactory.Art("badge_red");
        var image = UiFactory.CreateImage("Badge", parent, art is null ? Red : Color32.White, art ?? SpriteFactory.RoundedSquare);
        if (art is not null)
        {
            image.Type = ImageType.Simple;
        }

        var badge = image.Node;
        PlaceAnchored(badge, Vector2.One, UiFactory.Center, -8, -8, size, size);
        var count = TextFactory.Create("Count", badge, "0", MathF.Round(size * 0.62f), Color32.White);
        count.Node.StretchInset(2, 0, 2, 0);
        count.BestFit = true; // "99+" shrinks to stay inside the badge
        count.BestFitMaxSize = (int)MathF.Round(size * 0.62f);
        count.BestFitMinSize = Math.Min(count.BestFitMaxSize, 10);
        badge.SetActive(false);
        return badge;
    }

    /// <summary>Shows the badge only for a count above 0, reading the count, or "99+" from 100 up; a missing badge is ignored.</summary>
    public static void SetBadge(Node? badge, int count)
    {
        if (badge is null || badge.IsDestroyed)
        {
            return;
        }

        badge.SetActive(count > 0);
        var label = badge.Find("Count")?.GetComponent<Label>();
        if (label is not null && count > 0)
        {
            label.Text = BadgeText(count);
        }
    }

    /// <summary>The text of a badge for a positive count.</summary>
    public static string BadgeText(int count) => count >= 100 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The width of one reward chip of <paramref name="height"/> for a text.</summary>
    public static float ChipWidth(string? text, float height) =>
        height * 20f / 60f + height * 0.9f + (text?.Length ?? 0) * height * 0.46f;

    /// <summary>The width of a row of chips with <paramref name="gap"/> between consecutive ones (never below 0).</summary>
    public static float Measure(IReadOnlyList<string> texts, float height, float gap)
    {
        ArgumentNullException.ThrowIfNull(texts);
        float total = 0f;
        for (int i = 0; i < texts.Count; i++)
        {
            total += ChipWidth(texts[i], height);
        }

        if (texts.Count > 1)
        {
            total += gap * (texts.Count - 1);
        }

        return MathF.Max(0f, total);
    }

    /// <summary>One chip's content: its icon, the icon's tint and its (translated) text.</summary>
    public readonly record struct ChipSpec(Sprite Icon, Color32 IconColor, string Text);

    /// <summary>The chips a reward shows, in order: points, then hammers, shuffles and bombs, then a cosmetic unlock.</summary>
    public static IReadOnlyList<ChipSpec> ChipsOf(Reward? reward)
    {
        var chips = new List<ChipSpec>(5);
        if (reward is null || reward.IsEmpty)
        {
            return chips;
        }

        if (reward.Points > 0)
        {
            chips.Add(new ChipSpec(SpriteFactory.Points, PointsColor, UiText.Format("+{0} pts", reward.Points)));
        }

        foreach (var kind in (ReadOnlySpan<PowerUpKind>)[PowerUpKind.Hammer, PowerUpKind.Shuffle, PowerUpKind.Bomb])
        {
            int count = reward.PowerUpCount(kind);
            if (count > 0)
            {
                var icon = SpriteFactory.PowerUp(kind);
                chips.Add(new ChipSpec(icon, SpriteFactory.IsArt(icon) ? Color32.White : Gold, "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        if (!string.IsNullOrEmpty(reward.UnlockId))
        {
            chips.Add(new ChipSpec(SpriteFactory.Gift, Purple, Loc.T(CosmeticCatalog.NameOf(reward.UnlockId))));
        }

        return chips;
    }

    /// <summary>
    /// Lays the reward's chips out left to right as one row centred on (<paramref name="centerX"/>,
    /// <paramref name="centerY"/>) of the parent and returns the row's width; 0 for a missing or empty reward.
    /// With <paramref name="maxWidth"/> above 0, a row wider than that shrinks (chip height and gap alike) to fit.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static float AddRewardChips(Node parent, Reward? reward, float height, float centerX, float centerY, bool darkChips = true, float maxWidth = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var chips = ChipsOf(reward);
        if (chips.Count == 0)
        {
            return 0f;
        }

        var texts = new string[chips.Count];
        for (int i = 0; i < chips.Count; i++)
        {
            texts[i] = chips[i].Text;
        }

        float gap = ChipGap;
        float total = Measure(texts, height, gap);
        if (maxWidth > 0f && total > maxWidth)
        {
            float factor = maxWidth / total;
            height *= factor;
            gap *= factor;
            total = Measure(texts, height, gap);
        }

        float x = centerX - total / 2f;
        for (int i = 0; i < chips.Count; i++)
        {
            float width = ChipWidth(texts[i], height);
            var pill = UiFactory.CreateImage("Chip" + i, parent, darkChips ? DarkChip : LightChip, SpriteFactory.Pill);
            var chip = pill.Node;
            PlaceCenter(chip, x + width / 2f, centerY, width, height);

            var icon = UiFactory.CreateImage("Icon", chip, chips[i].IconColor, chips[i].Icon);
            icon.Type = ImageType.Simple;
            icon.PreserveAspect = true;
            PlaceAnchored(icon.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), 0.12f * height, 0f, 0.82f * height, 0.82f * height);

            var text = TextFactory.Create("Text", chip, chips[i].Text, MathF.Round(height / 2f), Color32.White, TextAlign.MiddleLeft);
            text.Node.StretchInset(0.98f * height, 0f, 8f, 0f);
            x += width + gap;
        }

        return total;
    }

    /// <summary>
    /// A vertical scroll list over <paramref name="parent"/>: a clipped, drag-receiving viewport named
    /// <paramref name="name"/> and its child "Content" across the top, 100 units tall until its owner sets the height.
    /// Returns the content rectangle.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Node CreateScroll(Node parent, string name, out ScrollView scroll)
    {
        var viewportImage = UiFactory.CreateImage(name, parent, Color32.Clear, null, raycastTarget: true);
        var viewport = viewportImage.Node;
        viewport.Stretch();
        viewport.AddComponent<ClipMask>();

        var content = UiFactory.CreateRect("Content", viewport);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0f, 100f);

        scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Elastic;
        scroll.Elasticity = 0.08f;
        scroll.Inertia = true;
        scroll.DecelerationRate = 0.12f;
        scroll.ScrollSensitivity = 40f;
        return content;
    }

    /// <summary>The colour of an achievement tier.</summary>
    public static Color32 Tint(AchievementTier tier) => tier switch
    {
        AchievementTier.Bronze => new Color32(217, 139, 74, 255),
        AchievementTier.Silver => new Color32(201, 214, 232, 255),
        AchievementTier.Gold => new Color32(255, 200, 30, 255),
        _ => new Color32(125, 232, 255, 255),
    };

    /// <summary>The colour of a leaderboard name frame; transparent (no frame) for an unknown id.</summary>
    public static Color32 FrameColor(string? frameId) => frameId switch
    {
        "bronze" => Tint(AchievementTier.Bronze),
        "silver" => Tint(AchievementTier.Silver),
        "gold" => Tint(AchievementTier.Gold),
        "rainbow" => new Color32(180, 92, 255, 255),
        _ => Color32.White.WithAlpha(0),
    };

    /// <summary>Hue in degrees [0, 360), saturation and value in 0..1 of a colour (alpha ignored).</summary>
    public static (float Hue, float Saturation, float Value) ToHsv(Color32 color)
    {
        float r = color.R / 255f, g = color.G / 255f, b = color.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        float hue = 0f;
        if (delta > 0f)
        {
            if (max == r)
            {
                hue = 60f * (((g - b) / delta) % 6f);
            }
            else if (max == g)
            {
                hue = 60f * (((b - r) / delta) + 2f);
            }
            else
            {
                hue = 60f * (((r - g) / delta) + 4f);
            }
        }

        if (hue < 0f)
        {
            hue += 360f;
        }

        float saturation = max > 0f ? delta / max : 0f;
        return (hue, saturation, max);
    }
}
