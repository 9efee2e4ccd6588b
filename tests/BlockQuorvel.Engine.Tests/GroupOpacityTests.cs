/*
 * Checks that a GroupOpacity acts on everything beneath its node: whether buttons respond, whether
 * clicks are caught, and how strongly elements are drawn. The click test reads the log filled by
 * the buttons, and the alpha test reads the draw records of the headless backend. Changes to a
 * group are checked after a further Step, since draws are recorded per frame.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class GroupOpacityTests
{
    [Theory]
    [InlineData(true, true, "Inner")]   // normal: the button inside gets the click
    [InlineData(false, true, "")]      // not interactable: nothing fires, and the click is still blocked
    [InlineData(true, false, "Under")] // not blocking: the click goes through to what lies beneath
    [InlineData(false, false, "Under")]
    public void A_group_controls_whether_its_buttons_respond_and_whether_it_catches_clicks(bool interactable, bool blocks, string expected)
    {
        using GameHost host = Host();
        var log = new List<string>();
        // Under and Inner share a centre, so one click point lies on both. The window is added
        // later and therefore lies on top, and the group alone decides which button gets the
        // click.
        ButtonAt(host.Root, "Under", Vector2.Zero, new Vector2(600, 600), log);
        Node window = host.Root.CreateChild("Window");
        window.Stretch();
        GroupOpacity group = window.AddComponent<GroupOpacity>();
        group.Interactable = interactable;
        group.BlocksClicks = blocks;
        (Node inner, _, _) = ButtonAt(window, "Inner", Vector2.Zero, new Vector2(300, 300), log);
        // The tree goes through a frame before the click is aimed and sent.
        host.Step();

        host.Headless!.Click(ScreenCenter(inner));
        host.Step();

        // Joining the whole log also catches a click that fires both buttons.
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void Alpha_multiplies_into_every_drawn_element_and_zero_draws_nothing()
    {
        using GameHost host = Host();
        Node window = host.Root.CreateChild("Window");
        window.Stretch();
        GroupOpacity group = window.AddComponent<GroupOpacity>();
        Node inner = window.CreateChild("Inner");
        inner.Stretch();
        // The second group is nested in the first, so the box below it is subject to both alphas.
        GroupOpacity innerGroup = inner.AddComponent<GroupOpacity>();
        innerGroup.Alpha = 0.5f;
        Node box = Box(inner, "Box", Vector2.Zero, new Vector2(100, 100));
        box.GetComponent<Image>()!.Color = new Color32(255, 0, 0, 200);

        group.Alpha = 0.5f;
        host.Step();
        DrawRecord record = Assert.Single(host.Headless!.Draws, d => d.Node == box);
        Assert.Equal(50, record.Color.A); // 200 × 0.5 × 0.5

        // The inner group keeps its 0.5; a zero further up is enough to leave the box without a
        // draw record.
        group.Alpha = 0f;
        host.Step();
        Assert.DoesNotContain(host.Headless.Draws, d => d.Node == box);
    }
}
