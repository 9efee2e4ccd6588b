/*
 * Checks text entry in an InputField: how editing starts and ends, what typing, pasting and
 * editing keys do to the text, and how a long text stays in view. Build makes a field with a text
 * label and a placeholder and collects what is submitted. Tests open the field by click, by
 * Focus() or through the focus ring, queue input, and call Step before reading the result. The
 * ring resting on a field is not the same as editing it, which is what IsFocused reports.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class InputFieldTests
{
    /// <summary>
    /// The default limit of 12 leaves room for the short names; tests about length pass their own.
    /// The caller has to dispose the host.
    /// </summary>
    private static (GameHost Host, InputField Field, Label Text, List<string> Submitted) Build(int limit = 12)
    {
        GameHost host = Host();
        Node node = Box(host.Root, "Name", new Vector2(0, 200), new Vector2(700, 100));
        InputField field = node.AddComponent<InputField>();
        Node textNode = node.CreateChild("Text");
        textNode.Stretch();
        Label text = textNode.AddComponent<Label>();
        Node hintNode = node.CreateChild("Placeholder");
        hintNode.Stretch();
        Label hint = hintNode.AddComponent<Label>();
        hint.Text = "Name";
        // The field shows its content through labels it is given, so both must be assigned before
        // the text or the placeholder can follow the editing.
        field.TextLabel = text;
        field.Placeholder = hint;
        field.CharacterLimit = limit;
        var submitted = new List<string>();
        // Collects the text of each submission, so tests can check both how often it happened and
        // with what.
        field.Submitted += submitted.Add;
        host.Step();
        return (host, field, text, submitted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_field_opened_by_the_focus_ring_keeps_its_text_and_the_gamepad_ends_the_editing(bool withSpace)
    {
        (GameHost host, InputField field, _, List<string> submitted) = Build();
        using GameHost run = host;
        field.Text = "Ada";
        // This only puts the ring on the field; Enter or space is still needed to start the
        // editing.
        host.Focus.SetFocus(field);
        if (withSpace)
        {
            host.Synthetic.Type(" ");
        }
        else
        {
            host.Synthetic.KeyPress(Key.Enter);
        }

        host.Step();
        Assert.True(field.IsFocused); // the key that opened the field neither typed into it nor submitted it
        Assert.Equal("Ada", field.Text);
        Assert.Empty(submitted);

        // The caret starts behind the existing text, so m turns Ada into Adam. The pad's A comes a
        // frame later and submits the finished text.
        host.Synthetic.Type("m").NextFrame().PadPress(PadButton.A);
        host.Step(2);
        Assert.Equal(new[] { "Adam" }, submitted);
        Assert.False(field.IsFocused);

        // B ends the editing without submitting, so the list still holds only the entry from A.
        field.Focus();
        host.Synthetic.PadPress(PadButton.B);
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Single(submitted);
    }

    [Fact]
    public void Clicking_focuses_the_field_and_typed_Turkish_letters_appear_up_to_the_limit()
    {
        (GameHost host, InputField field, Label text, _) = Build(limit: 8);
        using (host)
        {
            host.Headless!.Click(field.Node);
            host.Step();
            Assert.True(field.IsFocused);

            // Ten characters against a limit of 8: the text is cut after the second letter of the
            // second word, and the space counts as a character.
            host.Headless.Type("Çağrı Işık");
            host.Step();

            Assert.Equal("Çağrı Iş", field.Text);
            Assert.Equal(field.Text, text.Text);
            // The hint has to go once there is text, or the two labels would be drawn over each
            // other.
            Assert.False(field.Placeholder!.Enabled);
            Assert.NotNull(field.Node.FindPath("Text/Caret"));
        }
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        (GameHost host, InputField field, _, _) = Build();
        using (host)
        {
            field.Focus();
            host.Headless!.Type("ışık");
            host.Step();
            // From the end, index 4, two steps left put the caret at 2, so Backspace removes the
            // letter at index 1 and leaves the caret at 1.
            host.Headless.PressKey(Key.Left);
            host.Headless.PressKey(Key.Left);
            host.Headless.PressKey(Key.Backspace); // removes the 'ş'
            host.Step();
            // The letter goes in at index 1 and must do so before Home and Delete, which share its
            // frame. If it came last, the text would be the same but the caret would end at 1
            // instead of 0.
            host.Headless.Type("Ğ");
            host.Headless.PressKey(Key.Home);
            host.Headless.PressKey(Key.Delete);   // removes the leading 'ı'
            host.Step();

            Assert.Equal("Ğık", field.Text);
            Assert.Equal(0, field.CaretIndex);
        }
    }

    [Fact]
    public void Paste_takes_the_first_line_of_the_clipboard_and_respects_the_limit()
    {
        (GameHost host, InputField field, _, _) = Build(limit: 6);
        using (host)
        {
            field.Focus();
            // The first line has eight letters, so the line break and the limit of 6 both cut
            // something off.
            host.Clipboard = "Öğretmen\nsecond line";
            host.Headless!.PressKey(Key.V, control: true);
            host.Step();

            Assert.Equal("Öğretm", field.Text);
        }
    }

    [Fact]
    public void Enter_submits_and_ends_editing_while_Esc_only_ends_editing_and_is_not_a_back_press()
    {
        (GameHost host, InputField field, _, List<string> submitted) = Build();
        using (host)
        {
            int backs = 0;
            host.BackPressed += () => backs++;
            field.Focus();
            host.Headless!.Type("Ada");
            // Enter shares a frame with the typing, so the letters have to be in the field before
            // it submits.
            host.Headless.PressKey(Key.Enter);
            host.Step();
            Assert.Equal(new[] { "Ada" }, submitted);
            Assert.False(field.IsFocused);

            field.Focus();
            // The field uses up this Esc, so the back handler must not run. With no editing left
            // to end, the next one reaches BackPressed.
            host.Headless.PressKey(Key.Escape);
            host.Step();
            Assert.False(field.IsFocused);
            Assert.Equal(0, backs);

            host.Headless.PressKey(Key.Escape);
            host.Step();
            Assert.Equal(1, backs);
        }
    }

    [Fact]
    public void A_press_elsewhere_ends_editing_and_control_characters_never_enter_the_text()
    {
        (GameHost host, InputField field, _, _) = Build();
        using (host)
        {
            field.Focus();
            // The bell and the tab are dropped one by one, and the letters around them are kept.
            host.Headless!.Type("a\u0007b\tc");
            host.Step();
            Assert.Equal("abc", field.Text);

            // A screen point near a corner, well away from the field.
            host.Headless.Click(new Vector2(10, 10));
            host.Step();
            Assert.False(field.IsFocused);

            // Text set from code is filtered too. Unlike pasting, which stops at the line break,
            // this removes it and keeps what follows.
            field.Text = "x\ny";
            Assert.Equal("xy", field.Text);
        }
    }

    [Fact]
    public void A_text_longer_than_the_field_shifts_to_keep_the_caret_inside_and_is_clipped()
    {
        (GameHost host, InputField field, Label text, _) = Build(limit: 0);
        using (host)
        {
            // Left alignment puts the start of the text at the label's left edge, which the check
            // after Home relies on.
            text.Alignment = TextAlign.MiddleLeft;
            field.Focus();
            host.Headless!.Type(new string('w', 60)); // 60 characters of 16 units (size 32): 960 units in a 700-unit field
            host.Step();

            Rect r = text.Node.Rect;
            // The caret position is in the label's own coordinates, like Rect, so the two can be
            // compared directly. Unshifted, the caret would stand 960 units from the start, far
            // outside the 700 available.
            float caret = text.CaretPosition(field.CaretIndex).X;
            Assert.InRange(caret, r.XMin, r.XMax);
            Assert.NotNull(field.Node.GetComponent<ClipMask>());

            // Back at index 0 the shift has to be undone, so that the text begins at the left edge
            // again.
            host.Headless.PressKey(Key.Home);
            host.Step();
            Assert.Equal(r.XMin, text.CaretPosition(0).X, 3);
        }
    }
}
