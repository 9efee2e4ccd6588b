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

        button.Interactable = false;
        host.Headless.Click(node);
        host.Step();
        Assert.Equal(new Color32(128, 128, 128, 128), image.TransitionTint);
        Assert.Equal(new[] { "Play" }, log);
    }

    [Fact]
    public void Releasing_outside_the_button_is_not_a_click()
    {
        using GameHost host = Host();
        (Node node, _, List<string> log) = ButtonAt(host.Root, "Play", Vector2.Zero, new Vector2(300, 100));
        host.Step();

        host.Headless!.PressPointer(ScreenCenter(node));
        host.Headless.ReleasePointer(ScreenCenter(node) + new Vector2(0, 300));
        host.Step();

        Assert.Empty(log);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_and_moves_its_fill()
    {
        using GameHost host = Host();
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

        Assert.Equal(new[] { 2f, 10f }, values);
        Assert.Equal(1f, fill.AnchorMax.X);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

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
