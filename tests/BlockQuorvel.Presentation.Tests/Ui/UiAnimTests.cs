/*
 * Drives the UiAnim animations on a headless host and reads what they do to a node between
 * hand-made steps. A test makes a node, hands an animation's enumerator to UiAnim.Play, steps the
 * host and compares scale, position, opacity or label text. Play runs the enumerator to its first
 * yield at once, so start values can be checked before any step. End values are compared exactly,
 * because an animation has to leave its target at rest without rounding error. The last theory
 * covers a target that vanishes halfway.
 */
using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Ui;

public sealed class UiAnimTests : IDisposable
{
    /// <summary>
    /// The clock moves when a test steps the host. One Step is a sixtieth of a second: 30 of them
    /// bring a one-second fade to its half.
    /// </summary>
    private readonly GameHost _host = GameHost.CreateHeadless(1080, 1920);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The third vector is the anchored position, so a node rests at (10, 20). The slide and shake
    /// tests rely on those two numbers.
    /// </summary>
    private Node NewNode(string name = "Target")
    {
        var node = _host.Root.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 100));
        return node;
    }

    [Fact]
    public void Play_OnInactiveOrMissingHost_StartsNothing()
    {
        var host = NewNode();
        host.SetActive(false);
        int steps = 0;

        // Count is an iterator, so its body runs when somebody advances it. A zero counter
        // therefore shows that Play did not take even the first step for an inactive or null host.
        Assert.Null(UiAnim.Play(host, Count()));
        Assert.Null(UiAnim.Play(null, Count()));
        _host.Step(3);

        Assert.Equal(0, steps);

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Group_AddsOneControllerAndReusesIt()
    {
        var node = NewNode();
        Assert.Same(UiAnim.Group(node), UiAnim.Group(node));
    }

    [Fact]
    public void PopIn_StartsSmallAndTransparentOvershootsAndEndsExactlyAtFullSize()
    {
        var node = NewNode();
        UiAnim.Play(node, UiAnim.PopIn(node));
        var group = node.GetComponent<GroupOpacity>()!;
        Assert.Equal(new Vector2(0.6f), node.Scale);
        Assert.Equal(0f, group.Alpha);

        // The overshoot lasts a few frames, so the largest scale is collected over half a second
        // instead of being read at one moment.
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            largest = MathF.Max(largest, node.Scale.X);
        }

        Assert.True(largest > 1.02f, $"no overshoot: {largest}");
        Assert.Equal(Vector2.One, node.Scale);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void PopIn_WaitsForItsDelay()
    {
        var node = NewNode();
        UiAnim.Play(node, UiAnim.PopIn(node, delay: 0.5f));
        // 0.45 s is still inside the 0.5 s delay, yet the scale is already 0.6: the start pose is
        // applied before the wait, so the node doesn't flash at full size.
        _host.StepSeconds(0.45);
        Assert.Equal(new Vector2(0.6f), node.Scale);
        _host.StepSeconds(1.0);
        Assert.Equal(Vector2.One, node.Scale);
    }

    [Fact]
    public void SlideIn_MovesFromOffsetBackToItsPosition()
    {
        var node = NewNode();
        UiAnim.Play(node, UiAnim.SlideIn(node, new Vector2(0, -200)));
        // The offset is added to the resting place: 20 + (-200) = -180.
        Assert.Equal(new Vector2(10, -180), node.AnchoredPosition);

        _host.StepSeconds(0.1);
        Assert.InRange(node.AnchoredPosition.Y, -180f, 20f);
        _host.StepSeconds(0.5);

        Assert.Equal(new Vector2(10, 20), node.AnchoredPosition);
        Assert.Equal(1f, node.GetComponent<GroupOpacity>()!.Alpha);
    }

    [Fact]
    public void Fade_IsLinearAndEndsAtTarget()
    {
        var node = NewNode();
        var group = UiAnim.Group(node);
        UiAnim.Play(node, UiAnim.Fade(group, 1f, 0f, 1f));

        // 30 of 60 frames give 0.5, compared to two decimals; 31 more pass the end, where the
        // value must be exactly 0.
        _host.Step(30);
        Assert.Equal(0.5f, group.Alpha, 2);
        _host.Step(31);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void CountUp_NeverPassesTheTargetAndEndsWithSeparatedThousands()
    {
        var node = NewNode();
        var label = node.AddComponent<Label>();
        var seen = new List<long>();
        UiAnim.Play(node, UiAnim.CountUp(label, 0, 1000, 1f));

        for (int i = 0; i < 70; i++)
        {
            _host.Step();
            // The label shows "1,000", so the separators go before parsing.
            seen.Add(long.Parse(label.Text.Replace(",", string.Empty, StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal("1,000", label.Text);
        Assert.All(seen, v => Assert.InRange(v, 0, 1000));
        // Sorting changes nothing, which means the shown number does not fall on its way up.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void CountUp_DownwardsAndWithOwnFormat()
    {
        var node = NewNode();
        var label = node.AddComponent<Label>();
        UiAnim.Play(node, UiAnim.CountUp(label, 50, -5, 0.2f, "+{0}"));
        Assert.Equal("+50", label.Text);
        _host.StepSeconds(0.5);
        // The plus sign is literal text of the format, so -5 reads "+-5".
        Assert.Equal("+-5", label.Text);
    }

    [Fact]
    public void Pulse_BreathesBetweenOneAndOnePlusAmountUntilStopped()
    {
        var node = NewNode();
        var routine = UiAnim.Play(node, UiAnim.Pulse(node, 0.1f, 1f))!;
        // The extremes start out of reach so that the first frame replaces them. Low follows X and
        // high follows Y, which covers both axes.
        float low = float.MaxValue, high = 0f;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            low = MathF.Min(low, node.Scale.X);
            high = MathF.Max(high, node.Scale.Y);
        }

        Assert.InRange(low, 1f, 1.01f);
        Assert.InRange(high, 1.09f, 1.1f);
        // A pulse has no end of its own: after two seconds it still runs and has to be stopped.
        Assert.True(routine.IsRunning);
        routine.Stop();
    }

    [Fact]
    public void Punch_SwellsAndEndsExactlyAtOne()
    {
        var node = NewNode();
        UiAnim.Play(node, UiAnim.Punch(node));
        _host.StepSeconds(0.15);
        Assert.True(node.Scale.X > 1.15f);
        _host.StepSeconds(0.3);
        Assert.Equal(Vector2.One, node.Scale);
    }

    [Fact]
    public void Shake_MovesSidewaysOnlyAndReturnsExactly()
    {
        var node = NewNode();
        UiAnim.Play(node, UiAnim.Shake(node));
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            _host.Step();
            // One frame may pass through the resting X, so movement on a single frame is enough.
            moved |= node.AnchoredPosition.X != 10f;
            Assert.Equal(20f, node.AnchoredPosition.Y);
        }

        _host.StepSeconds(0.5);
        Assert.True(moved);
        Assert.Equal(new Vector2(10, 20), node.AnchoredPosition);
    }

    [Fact]
    public void Burst_MakesEveryThirdSparkAStarAndDestroysThemAll()
    {
        var parent = NewNode("Parent");
        UiAnim.Play(parent, UiAnim.Burst(parent, Vector2.Zero, 12, [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]));

        // The list is a copy, needed below to ask the sparks whether they are destroyed once the
        // parent has let them go.
        var sparks = parent.Children.ToList();
        Assert.Equal(12, sparks.Count);
        var sprites = sparks.Select(s => s.GetComponent<Image>()!.Sprite!.Name).ToList();
        Assert.Equal([0, 3, 6, 9], Enumerable.Range(0, 12).Where(i => sprites[i] == "QV_Star"));
        Assert.Equal(8, sprites.Count(n => n == "QV_RoundedSquare"));
        // Colours are dealt out by index, so spark 1 gets the second one, blue.
        Assert.Equal(new Color32(0, 0, 255, 255), sparks[1].GetComponent<Image>()!.Color);
        Assert.All(sparks, s => Assert.InRange(s.Size.X, 16f, 34f));

        _host.StepSeconds(0.8);
        Assert.True(sparks[0].GetComponent<Image>()!.Color.A < 255);
        _host.StepSeconds(0.2);

        Assert.Equal(0, parent.ChildCount);
        Assert.All(sparks, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void Burst_WithoutColoursOrParentDoesNothing()
    {
        var parent = NewNode("Parent");
        // The first MoveNext already returns false, so the enumerator ends without a frame and
        // without creating sparks.
        Assert.False(UiAnim.Burst(parent, Vector2.Zero, 5, []).MoveNext());
        Assert.Equal(0, parent.ChildCount);
        Assert.False(UiAnim.Burst(null, Vector2.Zero, 5, [Color32.White]).MoveNext());
    }

    /// <summary>
    /// The names are matched by the switch in the theory below. Fade has no arm of its own, so a
    /// name added here without an arm would run Fade again.
    /// </summary>
    public static TheoryData<string> Animations => new() { "PopIn", "SlideIn", "CountUp", "Pulse", "Punch", "Shake", "Fade" };

    [Theory]
    [MemberData(nameof(Animations))]
    public void EveryAnimation_EndsCleanlyWhenItsTargetIsDestroyed(string animation)
    {
        // The routine runs on a separate host that outlives the target. It has to notice the
        // destroyed target itself, as its host does not stop it.
        var host = NewNode("Host");
        var target = NewNode();
        var label = target.AddComponent<Label>();
        var group = UiAnim.Group(target);
        IEnumerator routine = animation switch
        {
            "PopIn" => UiAnim.PopIn(target),
            "SlideIn" => UiAnim.SlideIn(target, Vector2.One),
            "CountUp" => UiAnim.CountUp(label, 0, 10, 1f),
            "Pulse" => UiAnim.Pulse(target),
            "Punch" => UiAnim.Punch(target),
            "Shake" => UiAnim.Shake(target),
            _ => UiAnim.Fade(group, 0f, 1f, 1f),
        };
        var running = UiAnim.Play(host, routine)!;
        _host.Step(2);

        target.Destroy();
        _host.Step(2);

        Assert.False(running.IsRunning);
        // Distinguishes a routine that finished by itself from one that was ended by an exception.
        Assert.Null(running.Error);
    }
}
