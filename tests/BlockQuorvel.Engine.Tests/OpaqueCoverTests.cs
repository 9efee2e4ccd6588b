/*
 * Draws a small menu with a card above it through a quad-capturing backend, then counts by colour
 * which quads came out. Each theory case reshapes the same card, and the menu must vanish only
 * while the card is opaque, unturned and covers the whole view. The card is finally switched off
 * to show that the menu comes back.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>A full-screen opaque card hides what lies under it: that is not drawn at all; anything less shows it.</summary>
public sealed class OpaqueCoverTests
{
    /// <summary>
    /// Captured quads are told apart by red and green alone, so those pairs must stay different
    /// among the three colours.
    /// </summary>
    private static readonly Color32 MenuColor = new(1, 2, 3, 255);
    private static readonly Color32 CardColor = new(10, 14, 36, 255);
    private static readonly Color32 ButtonColor = new(200, 40, 40, 255);

    public static TheoryData<string, Action<Node>, bool> Cards => new()
    {
        { "an opaque card over the whole view", card => { }, true },
        { "a card of alpha 252", card => card.GetComponent<Image>()!.Color = CardColor.WithAlpha(252), false },
        { "an opaque card fading in", card => card.AddComponent<GroupOpacity>().Alpha = 0.5f, false },
        { "an opaque card short of the top", card => card.StretchInset(0, 20, 0, 0), false },
        { "an opaque card turned", card => card.Rotation = 1f, false },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void What_lies_under_a_card_is_drawn_only_when_the_card_lets_it_show(string what, Action<Node> shape, bool hidden)
    {
        var backend = new QuadCaptureBackend();
        using var host = new GameHost(backend, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.Combine(Path.GetTempPath(), "bq-cover-" + Guid.NewGuid().ToString("N")) });
        Node menu = host.Root.CreateChild("Menu");
        menu.Stretch();
        menu.AddComponent<Image>().Color = MenuColor;
        Node item = menu.CreateChild("Item");
        item.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        item.AddComponent<Image>().Color = MenuColor;
        Node card = host.Root.CreateChild("Card");
        card.Stretch();
        card.AddComponent<Image>().Color = CardColor;
        Node button = card.CreateChild("Button");
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        button.AddComponent<Image>().Color = ButtonColor;
        shape(card);

        // Several frames are checked because a result that holds on the first could still change
        // once bounds are kept from an earlier frame.
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            int menuQuads = backend.Quads.Count(q => q.Color.R == MenuColor.R && q.Color.G == MenuColor.G);
            Assert.True(hidden == (menuQuads == 0), $"{what}, frame {frame}: {menuQuads} quads of the menu drawn");
            // The button is a child of the card, so it must be drawn in every case; this also
            // rules out passing on an empty frame.
            Assert.Contains(backend.Quads, q => q.Color.R == ButtonColor.R && q.Color.G == ButtonColor.G);
        }

        // Once the card goes, the menu is drawn again (its kept bounds did not hide it).
        card.SetActive(false);
        host.Step();
        // Two quads are expected: the stretched menu image and its 200 by 200 item.
        Assert.Equal(2, backend.Quads.Count(q => q.Color.R == MenuColor.R && q.Color.G == MenuColor.G));
    }
}
