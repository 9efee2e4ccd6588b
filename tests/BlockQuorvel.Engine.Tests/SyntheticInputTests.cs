/*
 * Checks that clicks, drags, keys and text scripted through host.Synthetic reach buttons, events
 * and fields just as a user's input would. A script is queued first and then played by the host's
 * steps, frame by frame, so each test steps as often as its script needs. A step before the script
 * gives the tree its layout, which ScreenCenter and the hit tests depend on. IsIdle and
 * PendingFrames show how much of a script is left.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class SyntheticInputTests
{
    [Fact]
    public void A_scripted_click_given_from_the_top_left_presses_the_button_drawn_there()
    {
        // 1080 x 1920 window: the upper button's centre is 480 px from the top, the lower one's 1440.
        using GameHost host = Host();
        var log = new List<string>();
        ButtonAt(host.Root, "Upper", new Vector2(0, 480), new Vector2(300, 200), log);
        ButtonAt(host.Root, "Lower", new Vector2(0, -480), new Vector2(300, 200), log);
        host.Step();

        // Both clicks use the same numbers, so the origin alone decides: 480 from the top is 1920
        // - 480 = 1440 from the bottom, where the upper button is, and 480 from the bottom is the
        // lower one.
        host.Synthetic.Click(new Vector2(540, 480), PixelOrigin.TopLeft);
        host.Step();
        host.Synthetic.Click(new Vector2(540, 480)); // bottom-left origin: the lower button
        host.Step();

        Assert.Equal(new[] { "Upper", "Lower" }, log);
        Assert.True(host.Synthetic.IsIdle);
    }

    [Fact]
    public void A_scripted_drag_crosses_the_threshold_frame_by_frame_and_cancels_the_click()
    {
        using GameHost host = Host();
        Node node = Box(host.Root, "Piece", Vector2.Zero, new Vector2(600, 600));
        PointerEvents events = node.AddComponent<PointerEvents>();
        var seen = new List<(string Kind, int Frame)>();
        // Each handler notes the frame it ran in, so the test can check how the events are spread
        // over frames as well as their order.
        events.Pressed += _ => seen.Add(("down", (int)host.Time.FrameCount));
        events.DragBegan += _ => seen.Add(("begin", (int)host.Time.FrameCount));
        events.Dragged += _ => seen.Add(("drag", (int)host.Time.FrameCount));
        events.DragEnded += _ => seen.Add(("end", (int)host.Time.FrameCount));
        events.Clicked += _ => seen.Add(("click", (int)host.Time.FrameCount));
        host.Step();

        Vector2 start = ScreenCenter(node);
        // Four steps over 200 pixels are 50 pixels each.
        host.Synthetic.Drag(start, start + new Vector2(200, 0), steps: 4);
        Assert.Equal(6, host.Synthetic.PendingFrames); // press, four moves, release
        host.Step(6);

        // The first move raises both "begin" and "drag", so four moves give four drags. No "click"
        // follows the release, because the press became a drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "end" }, seen.Select(s => s.Kind));
        // Press in frame f, moves in f + 1 to f + 4, release in f + 5.
        Assert.Equal(5, seen[^1].Frame - seen[0].Frame); // one frame per step, the release in a frame of its own
        Assert.True(host.Synthetic.IsIdle);
    }

    /// <summary>
    /// Each row holds a name, the script to queue, whether it should go back, and whether it should
    /// count as Alt+Enter.
    /// </summary>
    public static TheoryData<string, Action<SyntheticInput>, bool, bool> KeyCases => new()
    {
        { "Esc", s => s.KeyPress(Key.Escape), true, false },
        { "mouse back button", s => s.KeyPress(Key.Back), true, false },
        { "quick Alt+Enter (modifier given with the key)", s => s.KeyPress(Key.Enter, KeyModifiers.Alt), false, true },
        { "Alt held, Enter, Alt let go, all in one frame", s => s.KeyDown(Key.Alt).KeyPress(Key.Enter).KeyUp(Key.Alt), false, true },
        { "Alt let go before Enter", s => s.KeyDown(Key.Alt).KeyUp(Key.Alt).NextFrame().KeyPress(Key.Enter), false, false },
        { "plain Enter", s => s.KeyPress(Key.Enter), false, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Scripted_keys_go_back_and_combine_with_modifiers_as_real_ones(string name, Action<SyntheticInput> keys, bool back, bool altEnter)
    {
        using GameHost host = Host();
        int backs = 0, altEnters = 0;
        host.BackPressed += () => backs++;
        host.Updating += () =>
        {
            // A press belongs to one frame, so it is sampled in each update and not after the
            // steps. The second condition checks that Alt also reads as held, even where the
            // script lets go of it within the same frame.
            if (host.Input.WasPressed(Key.Enter, KeyModifiers.Alt) && host.Input.Alt)
            {
                altEnters++;
            }
        };
        host.Step();

        keys(host.Synthetic);
        // The longest script takes two frames. The spare step would expose a key that fires again.
        host.Step(3);

        // Comparing the count, and not just whether it happened, also catches a key that is
        // handled twice.
        Assert.True((back ? 1 : 0) == backs, name);
        Assert.True((altEnter ? 1 : 0) == altEnters, name);
    }

    [Fact]
    public void Typed_text_reaches_the_focused_field_and_Esc_then_ends_editing_instead_of_going_back()
    {
        using GameHost host = Host();
        Node node = Box(host.Root, "Name", Vector2.Zero, new Vector2(600, 120));
        InputField field = node.AddComponent<InputField>();
        Node text = node.CreateChild("Text");
        text.Stretch();
        field.TextLabel = text.AddComponent<Label>();
        int backs = 0;
        host.BackPressed += () => backs++;
        host.Step();

        // NextFrame lets the click focus the field before the text arrives. The text and the Back
        // key then share a frame, so the field must take in the text before the key ends editing.
        host.Synthetic.Click(node).NextFrame().Type("Çağrı").KeyPress(Key.Back);
        host.Step(3);

        Assert.Equal("Çağrı", field.Text);
        Assert.False(field.IsFocused);
        // With nothing focused the same key raises BackPressed, as KeyCases shows. Here the field
        // uses it up.
        Assert.Equal(0, backs);
    }
}
