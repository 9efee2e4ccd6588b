/*
 * Drives buttons, sliders and aspect keepers through a headless host and checks what a player
 * would see or trigger. Each test builds a small tree, sends pointer input or changes a property,
 * and then steps the host, because input and tints take effect during a step; only the aspect test
 * gets by with a layout update. Button tests read the image's TransitionTint and a click log
 * filled by the fixture, slider tests the raised values and the fill's anchor.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class ControlTests
{
    [Fact]
    public void A_button_tints_its_graphic_while_pressed_and_while_disabled_and_then_fires_no_clicks()
    {
        using GameHost host = Host();
        (Node node, Button button, List<string> log) = ButtonAt(host.Root, "Play", Vector2.Zero, new Vector2(300, 100));
        // These colours differ from the normal and hovered ones, so each state can be told apart,
        // and a fade of zero length lets the tint reach its target within one step.
        button.PressedColor = new Color32(204, 204, 204, 255);
        button.DisabledColor = new Color32(128, 128, 128, 128);
        button.FadeDuration = 0f;
        Image image = node.GetComponent<Image>()!;
        host.Step();

        host.Headless!.PressPointer(ScreenCenter(node));
        host.Step();
        Assert.Equal(new Color32(204, 204, 204, 255), image.TransitionTint);
        host.Headless.ReleasePointer(ScreenCenter(node));
        host.Step();
        Assert.Equal(button.HighlightedColor, image.TransitionTint); // the mouse still hovers over it
        host.Headless.MovePointer(new Vector2(5, 5));
        host.Step();
        Assert.Equal(Color32.White, image.TransitionTint);

        // The click lands on the button, yet the disabled colour wins over the hover colour and
        // the log keeps just the one entry from the press and release above.
        button.Interactable = false;
        host.Headless.Click(node);
        host.Step();
        Assert.Equal(new Color32(128, 128, 128, 128), image.TransitionTint);
        Assert.Equal(new[] { "Play" }, log);
    }

    /// <summary>
    /// Each action receives the button's node, the button and the enclosing panel, and changes one
    /// thing the tint depends on. A group with TintsDisabled off blocks the button without greying
    /// it: the tint stays as it was, even the hover tint of 245 after the mouse has left. The
    /// button's own Interactable still greys it inside such a group.
    /// </summary>
    public static TheoryData<string, Action<Node, Button, Node>, Color32> IdleChanges => new()
    {
        { "an enclosing group stops responding", (_, _, panel) => panel.GetComponent<GroupOpacity>()!.Interactable = false, new Color32(128, 128, 128, 128) },
        { "its group is switched off again", (_, _, panel) => { GroupOpacity g = panel.GetComponent<GroupOpacity>()!; g.Interactable = false; g.Enabled = false; }, Color32.White },
        { "its idle colour changes", (_, button, _) => button.NormalColor = new Color32(10, 20, 30, 255), new Color32(10, 20, 30, 255) },
        { "it moves under a group that does not respond", (node, _, _) => node.SetParent(node.Host.Root.FindDescendant("Locked")!), new Color32(128, 128, 128, 128) },
        { "the mouse comes over it", (node, _, _) => node.Host.Headless!.MovePointer(ScreenCenter(node)), new Color32(245, 245, 245, 255) },
        { "its group stops responding without showing it (a closing window)", (_, _, panel) => { GroupOpacity g = panel.GetComponent<GroupOpacity>()!; g.TintsDisabled = false; g.Interactable = false; }, Color32.White },
        { "the mouse leaves it as its group stops responding without showing it", (node, _, panel) => { node.Host.Headless!.MovePointer(ScreenCenter(node)); node.Host.Step(); GroupOpacity g = panel.GetComponent<GroupOpacity>()!; g.TintsDisabled = false; g.Interactable = false; node.Host.Headless.MovePointer(new Vector2(5, 5)); }, new Color32(245, 245, 245, 255) },
        { "it stops responding itself inside a group that does not show it", (_, button, panel) => { GroupOpacity g = panel.GetComponent<GroupOpacity>()!; g.TintsDisabled = false; g.Interactable = false; button.Interactable = false; }, new Color32(128, 128, 128, 128) },
        { "it stops responding", (_, button, _) => button.Interactable = false, new Color32(128, 128, 128, 128) },
        { "it is hidden and shown again while disabled", (node, button, _) => { node.SetActive(false); button.Interactable = false; node.SetActive(true); }, new Color32(128, 128, 128, 128) },
    };

    [Theory]
    [MemberData(nameof(IdleChanges))]
    public void An_idle_button_still_follows_what_its_tint_depends_on(string what, Action<Node, Button, Node> change, Color32 expected)
    {
        using GameHost host = Host();
        // The button starts under Panel, whose group responds. Locked is a sibling whose group
        // does not; the case that changes the parent finds it by name, so the name must match.
        Node panel = host.Root.CreateChild("Panel");
        panel.Stretch();
        panel.AddComponent<GroupOpacity>();
        Node locked = host.Root.CreateChild("Locked");
        locked.Stretch();
        locked.AddComponent<GroupOpacity>().Interactable = false;
        (Node node, Button button, _) = ButtonAt(panel, "Play", Vector2.Zero, new Vector2(300, 100));
        button.DisabledColor = new Color32(128, 128, 128, 128);
        button.FadeDuration = 0f;
        host.Step(3); // idle: the fade is done and nothing changes
        Image image = node.GetComponent<Image>()!;
        // The starting tint has to be plain white, or a case that expects white could not show
        // that the change left it alone.
        Assert.Equal(Color32.White, image.TransitionTint);

        change(node, button, panel);
        host.Step();
        Assert.True(expected == image.TransitionTint, $"{what}: {image.TransitionTint}");
    }

    [Fact]
    public void Releasing_outside_the_button_is_not_a_click()
    {
        using GameHost host = Host();
        (Node node, _, List<string> log) = ButtonAt(host.Root, "Play", Vector2.Zero, new Vector2(300, 100));
        host.Step();

        // Press and release arrive in the same step. The button is 100 high, so 300 away from its
        // centre is well outside it.
        host.Headless!.PressPointer(ScreenCenter(node));
        host.Headless.ReleasePointer(ScreenCenter(node) + new Vector2(0, 300));
        host.Step();

        Assert.Empty(log);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_and_moves_its_fill()
    {
        using GameHost host = Host();
        // The slider is 400 wide with its origin in the middle, so local x = -200 is its left end,
        // the point where the value is 0.
        Node node = Box(host.Root, "Volume", Vector2.Zero, new Vector2(400, 40));
        Node fill = node.CreateChild("Fill");
        fill.Stretch();
        Slider slider = node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        host.Step();

        Vector2 left = node.LocalToScreen(new Vector2(-200, 0));
        host.Headless!.PressPointer(left + new Vector2(100, 0));  // a quarter: 2.5 rounds to 2
        host.Step();
        host.Headless.MovePointer(left + new Vector2(500, 0));   // dragged past the end: 10
        host.Step();
        host.Headless.ReleasePointer(left + new Vector2(500, 0));
        host.Step();

        // Exactly two values: the release at the place of the last drag changes nothing and so
        // raises no third event.
        Assert.Equal(new[] { 2f, 10f }, values);
        // The fill shows the value through its right anchor: 10 of 10 puts it at 1.
        Assert.Equal(1f, fill.AnchorMax.X);
        // NaN fails every comparison, so a plain clamp could let it through; the slider has to
        // turn it into 0.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// The ratio is width / height. At ratio 2 the full width of 1000 needs a height of 500, which
    /// fits; to cover the parent the height of 800 leads instead and gives 1600. At 0.5 the width
    /// leads: 1000 / 0.5 = 2000. The last two modes ignore the parent and start from the child's
    /// own 200 x 100: 200 / 4 = 50 and 100 x 4 = 400.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 1000f, 500f)]     // a wide box inside a 1000 × 800 parent
    [InlineData(AspectMode.EnvelopeParent, 2f, 1600f, 800f)]  // covering it instead
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 1000f, 2000f)]
    [InlineData(AspectMode.WidthControlsHeight, 4f, 200f, 50f)]
    [InlineData(AspectMode.HeightControlsWidth, 4f, 400f, 100f)]
    public void The_aspect_keeper_sizes_the_rectangle_by_its_mode(AspectMode mode, float ratio, float width, float height)
    {
        using GameHost host = Host();
        Node parent = Box(host.Root, "Parent", Vector2.Zero, new Vector2(1000, 800));
        Node child = parent.CreateChild("Child");
        child.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        AspectKeeper keeper = child.AddComponent<AspectKeeper>();
        keeper.Mode = mode;
        keeper.AspectRatio = ratio;
        host.UpdateLayout();

        Assert.Equal(new Vector2(width, height), child.Size);
    }
}
