/*
 * Checks that SetNumber joins prefix, formatted number and suffix, and that a label counting on
 * every frame allocates nothing. The first test compares texts from a table of calls; the second
 * sets the number from the host's Updating event and reads the thread's allocation counter before
 * and after 200 frames.
 */
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class NumberLabelTests
{
    public static TheoryData<Action<Label>, string> Formats => new()
    {
        { l => l.SetNumber(1234567, "N0"), "1,234,567" },
        { l => l.SetNumber(-5, null, "x"), "x-5" },
        { l => l.SetNumber(42, "D4", "Lv ", "!"), "Lv 0042!" },
        { l => l.SetNumber(2.5, "F1", suffix: " s"), "2.5 s" },
        { l => l.SetNumber(0, null, null, null), "0" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_number_is_formatted_with_its_prefix_and_suffix(Action<Label> set, string expected)
    {
        using GameHost host = Host();
        Label label = host.Root.CreateChild("N").AddComponent<Label>();
        set(label);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_counting_number_allocates_nothing_per_frame_and_rebuilds_its_glyphs_only_when_the_digits_change()
    {
        using GameHost host = Host();
        Label label = host.Root.CreateChild("Score").AddComponent<Label>();
        long value = 0;
        // The handler captures the variable, not its value, so each assignment below shows up in
        // the next frame.
        host.Updating += () => label.SetNumber(value, "N0", "Score ");
        value = 7;
        host.Step(); // the first number makes the label's buffers

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Cubes run from 0 to 970,299, then the value drops to 4,700 and climbs to 1000 + 199
            // * 37 = 8,363, so the text both grows and shrinks.
            value = i < 100 ? i * i * i : 1000 + i * 37; // lengths change on the way
            host.Step();
        }

        // Taken before the assertions so that their own allocations are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("Score 8,363", label.Text);

        string kept = label.Text;
        int layout = label.Layout.Version;
        host.Step(3); // the same number again
        Assert.Equal(layout, label.Layout.Version);
        value = 9999;
        host.Step();
        Assert.NotEqual(layout, label.Layout.Version);
        Assert.Equal("Score 8,363", kept); // a text read earlier is not overwritten by later numbers
        Assert.Equal("Score 9,999", host.Headless!.Draws.Select(d => d.Graphic).OfType<Label>().Single().Text);
    }
}
