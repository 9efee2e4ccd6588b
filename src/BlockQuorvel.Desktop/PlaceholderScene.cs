/*
 * Builds the whole scene once, as a tree of nodes under one stretched child of the host's root,
 * and then leaves one routine running to animate it. Build places boxes and texts through two
 * helpers that anchor to the parent's centre, then overrides anchors or stretching where a node
 * needs something else, so those overrides must follow the helper call. The background and the
 * rounded box shape are textures computed pixel by pixel here. The routine keeps references to the
 * dial image and the opacity group and rewrites both on each step.
 */
using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Desktop;

/// <summary>
/// A small scene shown while the gallery is not available: a gradient background, texts in English and
/// Turkish, a button, a slider, an input field, a scroll list, a radial fill and a fading group.
/// </summary>
internal static class PlaceholderScene
{
    public static void Build(GameHost host)
    {
        host.BackgroundColor = new Color32(12, 10, 40, 255);
        Node root = host.Root.CreateChild("Placeholder");
        root.Stretch();

        Node bg = root.CreateChild("Background");
        bg.Stretch();
        // The gradient's lower colour equals the host background colour set above.
        bg.AddComponent<Image>().Set(Sprite.FromTexture(Gradient(new Color32(60, 40, 160, 255), new Color32(12, 10, 40, 255))), ImageType.Simple, Color32.White);
        bg.GetComponent<Image>()!.RaycastTarget = false;

        // The border equals the corner radius, so slicing keeps the round corners whole and
        // stretches only the straight parts between them.
        Sprite rounded = Sprite.FromTexture(RoundedSquare(64, 14), SpriteBorder.All(14), pixelsPerUnit: 0.5f);
        Label title = AddLabel(root, "Title", "BLOCK QUORVEL", 96, new Vector2(0, -120), new Vector2(1000, 130));
        // Replaces the centre anchor from AddLabel with top centre, so the -120 offset counts down
        // from the top edge.
        title.Node.AnchorMin = title.Node.AnchorMax = new Vector2(0.5f, 1f);
        title.SetOutline(new Color32(20, 10, 60, 230), new Vector2(4, -4));
        AddLabel(root, "English", "Think · Place · Blast", 48, new Vector2(0, 640), new Vector2(1000, 70));
        Label tr = AddLabel(root, "Turkish", "Çağrı, ılık şövalye ÖĞÜŞİ — çğıİöşü ÇĞÖŞÜ", 44, new Vector2(0, 560), new Vector2(1040, 70));
        tr.SetShadow(new Color32(0, 0, 0, 140), new Vector2(0, -4));

        Node buttonNode = Box(root, "Play", rounded, new Color32(43, 224, 92, 255), new Vector2(0, 380), new Vector2(520, 140));
        buttonNode.GetComponent<Image>()!.SetShadow(new Color32(13, 5, 38, 140), new Vector2(0, -8));
        Button button = buttonNode.AddComponent<Button>();
        Label buttonLabel = AddLabel(buttonNode, "Label", "PLAY", 64, Vector2.Zero, Vector2.Zero);
        buttonLabel.Node.Stretch();
        int clicks = 0;
        // The lambda captures the local counter, which lives as long as the handler; the first
        // click shows ×1.
        button.Clicked += () => buttonLabel.Text = "PLAY ×" + (++clicks);

        Node fieldNode = Box(root, "Name", rounded, new Color32(28, 22, 78, 255), new Vector2(0, 200), new Vector2(720, 110));
        InputField field = fieldNode.AddComponent<InputField>();
        Label fieldText = AddLabel(fieldNode, "Text", "", 48, Vector2.Zero, Vector2.Zero);
        fieldText.Node.StretchInset(30, 0, 30, 0);
        fieldText.Alignment = TextAlign.MiddleLeft;
        Label hint = AddLabel(fieldNode, "Placeholder", "Adını yaz…", 48, Vector2.Zero, Vector2.Zero);
        // Same insets as the typed text, so the hint starts exactly where typing will.
        hint.Node.StretchInset(30, 0, 30, 0);
        hint.Alignment = TextAlign.MiddleLeft;
        hint.Color = new Color32(255, 255, 255, 110);
        field.TextLabel = fieldText;
        field.Placeholder = hint;
        field.CharacterLimit = 16;

        Node sliderNode = Box(root, "Volume", rounded, new Color32(18, 13, 54, 255), new Vector2(0, 60), new Vector2(720, 40));
        Node fill = sliderNode.CreateChild("Fill");
        fill.Stretch();
        fill.AddComponent<Image>().Set(rounded, ImageType.Sliced, new Color32(255, 200, 30, 255));
        fill.GetComponent<Image>()!.RaycastTarget = false;
        Slider slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = 0.6f;

        Node list = Box(root, "List", rounded, new Color32(20, 14, 58, 220), new Vector2(-260, -330), new Vector2(480, 560));
        list.AddComponent<ClipMask>();
        Node content = list.CreateChild("Content");
        // Anchored and pivoted at the list's top edge, so the content's height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Each row takes 110 units, 100 high plus a 10 gap, with 10 more to close: 3310 in total.
        // The last row starts at -3200 and ends at -3300. Keep this in step with the row offsets
        // below.
        content.SizeDelta = new Vector2(0, 30 * 110 + 10);
        for (int i = 0; i < 30; i++)
        {
            Node row = Box(content, "Row" + i, rounded, i % 2 == 0 ? new Color32(42, 34, 107, 255) : new Color32(22, 74, 58, 255), Vector2.Zero, Vector2.Zero);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.AnchoredPosition = new Vector2(0, -10 - i * 110);
            // With the anchors spanning the full width, -20 leaves a margin of 10 on each side.
            row.SizeDelta = new Vector2(-20, 100);
            AddLabel(row, "Text", $"Satır {i + 1} · Row {i + 1}", 40, Vector2.Zero, Vector2.Zero).Node.Stretch();
            row.AddComponent<Button>();
        }

        ScrollView scroll = list.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Elasticity = 0.08f;
        scroll.DecelerationRate = 0.12f;

        Node dial = Box(root, "Dial", rounded, new Color32(180, 92, 255, 255), new Vector2(260, -200), new Vector2(300, 300));
        Image dialImage = dial.GetComponent<Image>()!;
        // Overrides the sliced type chosen by Box; the routine then drives the fill amount.
        dialImage.Type = ImageType.Filled;
        dialImage.FillMethod = FillMethod.Radial;

        Node fading = Box(root, "Fading", null, new Color32(255, 61, 74, 255), new Vector2(260, -560), new Vector2(300, 160));
        GroupOpacity group = fading.AddComponent<GroupOpacity>();
        // Covers part of its parent and sticks out by 10 on the right and 20 at the top, so the
        // fade acts on overlapping images.
        Node overlap = Box(fading, "Overlap", null, new Color32(47, 123, 255, 255), new Vector2(60, 40), new Vector2(200, 120));
        _ = overlap;

        root.StartRoutine(Animate(host, dialImage, group));
    }

    /// <summary>
    /// Never ends by itself; both values come from the clock, not from a per-step increment, so
    /// frame rate does not change their speed.
    /// </summary>
    private static IEnumerator Animate(GameHost host, Image dial, GroupOpacity group)
    {
        while (true)
        {
            float t = (float)host.Time.RealElapsed;
            // One turn takes 4 seconds, then restarts at zero: t = 5 gives 1.25 % 1 = 0.25.
            dial.FillAmount = t * 0.25f % 1f;
            // Swings between 0 and 1 about every 3.14 seconds, starting from 0.5 at t = 0.
            group.Alpha = 0.5f + 0.5f * MathF.Sin(t * 2f);
            yield return null;
        }
    }

    /// <summary>
    /// A null sprite gives a plain rectangle; any other is drawn sliced.
    /// </summary>
    private static Node Box(Node parent, string name, Sprite? sprite, Color32 color, Vector2 position, Vector2 size)
    {
        Node node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        node.AddComponent<Image>().Set(sprite, sprite is null ? ImageType.Simple : ImageType.Sliced, color);
        return node;
    }

    private static Label AddLabel(Node parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        Node node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box);
        Label label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    private static Texture Gradient(Color32 top, Color32 bottom)
    {
        var pixels = new Color32[4 * 128];
        for (int i = 0; i < 128; i++)
        {
            // Row 0 gets the bottom colour; dividing by 127 makes the last row exactly the top
            // colour.
            Color32 c = Color32.Lerp(bottom, top, i / 127f);
            for (int x = 0; x < 4; x++)
            {
                pixels[i * 4 + x] = c;
            }
        }

        return new Texture("Gradient", 4, 128, pixels);
    }

    private static Texture RoundedSquare(int size, float radius)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Clamps the pixel's centre to the square inset by the radius, giving the nearest
                // point from which the edge is measured. The size must be at least twice the
                // radius, or Math.Clamp throws.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                // Alpha falls over one pixel at the edge, smoothing the curve. With size 64 and
                // radius 14, pixel (0, 32) has d = 13.5 and gets 1, while corner pixel (0, 0) has
                // d ≈ 19.1 and gets a negative value.
                pixels[y * size + x] = Color32.White.WithAlpha(Color32.ToByte(radius - d + 0.5f));
            }
        }

        return new Texture("Rounded", size, size, pixels);
    }
}
