/*
 * Pins down when a host resumes its routines: at once up to the first yield, then as each yielded
 * wait is met. Most tests start routines built by Record, step a headless host, and compare the
 * shared log with the entries expected by then. Since the log keeps the order across routines, it
 * shows both how often and in which order they ran. The last tests cover nesting, waiting for
 * other routines or conditions, and the ways a routine ends early.
 */
using System.Collections;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// Logs one entry on starting and one after each wait, so n waits give n + 1 entries: two waits
    /// named "i" log i0, i1 and i2. As an iterator it logs nothing until it is first advanced.
    /// </summary>
    private static IEnumerator Record(List<string> log, IEnumerable<object?> waits, string name = "r")
    {
        int step = 0;
        log.Add($"{name}{step++}");
        foreach (object? wait in waits)
        {
            yield return wait;
            log.Add($"{name}{step++}");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_then_once_per_frame()
    {
        using GameHost host = GameHost.CreateHeadless();
        var log = new List<string>();
        host.Root.StartRoutine(Record(log, new object?[] { null, null }));
        Assert.Equal(new[] { "r0" }, log);

        host.Step();
        Assert.Equal(new[] { "r0", "r1" }, log);
        // Just one wait is left, so the two spare steps show that a finished routine adds nothing.
        host.Step(3);
        Assert.Equal(new[] { "r0", "r1", "r2" }, log);
    }

    [Fact]
    public void Frame_time_waits_are_capped_per_frame_while_real_time_waits_follow_the_clock()
    {
        using GameHost host = GameHost.CreateHeadless();
        var log = new List<string>();
        host.Root.StartRoutine(Record(log, new object?[] { Wait.Seconds(1f) }, "frame"));
        host.Root.StartRoutine(Record(log, new object?[] { Wait.RealSeconds(1f) }, "real"));

        host.Headless!.FrameDelta = 2.0; // one long stall: frame time only advances by its cap
        // Two seconds pass on the clock, enough for the real-time wait. The capped frame time
        // stays below one second here, and the two further steps carry it past.
        host.Step();

        Assert.Contains("real1", log);
        Assert.DoesNotContain("frame1", log);
        host.Step(2);
        Assert.Contains("frame1", log);
    }

    /// <summary>
    /// NaN makes every ordering comparison false, so a plain check for whether the time has come
    /// would never succeed.
    /// </summary>
    [Theory]
    [InlineData(0f, "no time at all")]
    [InlineData(-2f, "a time in the past")]
    [InlineData(float.NaN, "a broken computed time must not leave the routine waiting for ever")]
    public void A_wait_of_no_usable_length_lasts_one_frame(float seconds, string reason)
    {
        using GameHost host = GameHost.CreateHeadless();
        var log = new List<string>();
        host.Root.StartRoutine(Record(log, new object?[] { Wait.Seconds(seconds) }, "frame"));
        host.Root.StartRoutine(Record(log, new object?[] { Wait.RealSeconds(seconds) }, "real"));

        host.Step();

        // Comparing the whole sequence also fixes the order: routines resume in the order they
        // were started.
        Assert.True(log.SequenceEqual(new[] { "frame0", "real0", "frame1", "real1" }), reason);
    }

    [Fact]
    public void Nested_routines_run_inside_and_a_routine_can_wait_for_another_or_a_condition()
    {
        using GameHost host = GameHost.CreateHeadless();
        var log = new List<string>();
        bool ready = false;
        Routine inner = host.Root.StartRoutine(Record(log, new object?[] { null, null }, "i"));

        IEnumerator Outer()
        {
            // A yielded enumerator is run as part of this routine, while the next line waits for
            // one that the host is already running by itself.
            yield return Record(log, new object?[] { null }, "n");
            yield return inner;
            log.Add("after-inner");
            yield return Wait.Until(() => ready);
            log.Add("after-condition");
        }

        host.Root.StartRoutine(Outer());
        host.Step(4);
        // Starting logs i0 and n0 before any step. The first step adds i1 and n1, and the second
        // adds i2, which ends the inner routine. The outer one then stays at the condition, since
        // ready is still false.
        Assert.Equal(new[] { "i0", "n0", "i1", "n1", "i2", "after-inner" }, log);
        ready = true;
        host.Step();
        Assert.Equal("after-condition", log[^1]);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_deactivated_or_destroyed_and_a_failing_one_is_dropped()
    {
        using GameHost host = GameHost.CreateHeadless();
        Node a = host.Root.CreateChild("A"), b = host.Root.CreateChild("B");
        var log = new List<string>();
        Routine onA = a.StartRoutine(Record(log, new object?[] { null, null }, "a"));
        Routine onB = b.StartRoutine(Record(log, new object?[] { null, null }, "b"));

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        // The throw comes in the first step, after the yield. Step must not pass it on: the
        // exception is read from Error afterwards.
        Routine failing = host.Root.StartRoutine(Failing());
        a.SetActive(false);
        b.Destroy();
        host.Step(3);

        // Both owners went before the first step, so just the entries made on starting are there.
        Assert.Equal(new[] { "a0", "b0" }, log);
        Assert.False(onA.IsRunning);
        Assert.False(onB.IsRunning);
        Assert.False(failing.IsRunning);
        Assert.IsType<InvalidOperationException>(failing.Error);
        // A deactivated node refuses new routines with an exception and does not ignore them
        // silently.
        Assert.Throws<InvalidOperationException>(() => a.StartRoutine(Record(log, Array.Empty<object?>())));
    }
}
