using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>The headless measurer gives every character half the font size: at size 20 a character is 10 units wide.</summary>
public sealed class LabelLayoutTests
{
    private static Label Make(GameHost host, string text, float width, float height, Action<Label>? setup = null)
    {
        Node node = host.Root.CreateChild("Label");
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        Label label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        setup?.Invoke(label);
        return label;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 75f, 2)]    // "aaa bbb" is 70 wide, "ccc" goes below
    [InlineData("aaa bbb ccc", 200f, 1)]
    [InlineData("abcdefghij", 45f, 3)]     // one long word breaks between letters: 4 + 4 + 2
    [InlineData("one\ntwo\n\nfour", 500f, 4)] // line breaks are kept, an empty line too
    [InlineData("", 100f, 1)]
    public void Wrapping_breaks_at_spaces_and_inside_words_too_long_for_a_line(string text, float width, int lines)
    {
        using GameHost host = GameHost.CreateHeadless();
        Label label = Make(host, text, width, 500, l => l.Wrap = true);

        Assert.Equal(lines, label.LineCount);
    }

    [Theory]
    [InlineData("PLAY", 40, 20, 40)]        // fits at the largest size
    [InlineData("CONTINUE", 40, 20, 25)]    // 8 characters in 100 units: 25 is the largest that fits
    [InlineData("A VERY LONG BUTTON LABEL", 40, 20, 20)] // never below the minimum
    public void Best_fit_picks_the_largest_size_that_fits_between_the_bounds(string text, int max, int min, float expected)
    {
        using GameHost host = GameHost.CreateHeadless();
        Label label = Make(host, text, 100, 60, l =>
        {
            l.BestFit = true;
            l.BestFitMaxSize = max;
            l.BestFitMinSize = min;
        });

        Assert.Equal(expected, label.ResolvedFontSize);
    }

    [Fact]
    public void The_caret_sits_after_the_measured_characters_of_its_line()
    {
        using GameHost host = GameHost.CreateHeadless();
        Label label = Make(host, "abcd", 400, 40, l => l.Alignment = TextAlign.MiddleLeft);

        Assert.Equal(new Vector2(-200 + 30, 0), label.CaretPosition(3));
        Assert.Equal(40f, label.PreferredWidth);
    }

    [Fact]
    public void Cut_lines_are_left_out_and_the_recorded_text_is_the_label_text()
    {
        using GameHost host = GameHost.CreateHeadless();
        Label label = Make(host, "aaaa bbbb cccc", 40, 30, l =>
        {
            l.Wrap = true;
            l.TruncateVertically = true;
        });
        host.Step();

        DrawRecord record = Assert.Single(host.Headless!.Draws);
        Assert.Equal("aaaa bbbb cccc", record.Text);
        Assert.Equal(3, label.LineCount);
    }
}
