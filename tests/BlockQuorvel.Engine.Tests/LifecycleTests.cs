/*
 * Checks when a headless GameHost calls back into components, routines and posted actions as it is
 * stepped frame by frame. Probe components write each callback to one static list as "tag:event",
 * and the tests that use them hold a lock on that list while they compare it with the exact
 * sequence expected. AddProbe attaches a probe and empties the list, so entries made while
 * attaching do not reach an assertion. The remaining tests count through captured locals and need
 * no lock.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes, so the order of callbacks between nodes shows as well. Being
        /// static it outlives each test, hence the clearing and the lock around its use.
        /// </summary>
        public static readonly List<string> Log = new();

        public string Tag { get; set; } = "";

        protected internal override void OnEnable() => Log.Add(Tag + ":enable");

        protected internal override void OnDisable() => Log.Add(Tag + ":disable");

        protected internal override void OnDestroy() => Log.Add(Tag + ":destroy");

        protected internal override void Start() => Log.Add(Tag + ":start");

        protected internal override void Update() => Log.Add(Tag + ":update");

        protected internal override void OnApplicationPause(bool paused) => Log.Add(Tag + (paused ? ":paused" : ":resumed"));

        protected internal override void OnApplicationFocus(bool focused) => Log.Add(Tag + (focused ? ":focused" : ":unfocused"));
    }

    private static Probe AddProbe(Node node, string tag)
    {
        // The tag is set only after the component is attached, so an enable raised during
        // AddComponent would be logged without one. Clearing afterwards removes it.
        Probe p = node.AddComponent<Probe>();
        p.Tag = tag;
        Probe.Log.Clear();
        return p;
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_subtree_and_stops_its_updates()
    {
        lock (Probe.Log)
        {
            using GameHost host = GameHost.CreateHeadless();
            Node parent = host.Root.CreateChild("Parent");
            Node child = parent.CreateChild("Child");
            AddProbe(child, "c");
            host.Step();
            Assert.Equal(new[] { "c:start", "c:update" }, Probe.Log);

            Probe.Log.Clear();
            // The step between the two calls must add nothing, as the child gets no update while
            // its parent is off. Switching back on logs an enable but no second start.
            parent.SetActive(false);
            host.Step();
            parent.SetActive(true);
            Assert.Equal(new[] { "c:disable", "c:enable" }, Probe.Log);
            Assert.False(child.ActiveSelf == false);

            Probe.Log.Clear();
            parent.Destroy();
            // The probe is disabled before it is destroyed, and it gets no update in this frame.
            host.Step();
            Assert.Equal(new[] { "c:disable", "c:destroy" }, Probe.Log);
            Assert.Equal(0, host.Root.ChildCount);
            Assert.True(child.IsDestroyed);
        }
    }

    [Fact]
    public void Minimising_and_losing_focus_are_reported_to_components_and_listeners()
    {
        lock (Probe.Log)
        {
            using GameHost host = GameHost.CreateHeadless();
            AddProbe(host.Root.CreateChild("P"), "p");
            var events = new List<string>();
            host.ApplicationPaused += p => events.Add("paused=" + p);
            host.ApplicationFocused += f => events.Add("focused=" + f);
            // Lets the probe's start and first update pass before the log is cleared, so that only
            // the pause and focus callbacks and later updates are compared.
            host.Step();
            Probe.Log.Clear();

            // Both states change before one step, which fixes their order: pause first, then
            // focus, then the frame's update, which still runs while minimised. In the second step
            // only the pause state differs, so focus is not reported again.
            host.Headless!.IsMinimized = true;
            host.Headless.IsFocused = false;
            host.Step();
            host.Headless.IsMinimized = false;
            host.Step();

            Assert.Equal(new[] { "paused=True", "focused=False", "paused=False" }, events);
            Assert.Equal(new[] { "p:paused", "p:unfocused", "p:update", "p:resumed", "p:update" }, Probe.Log);
        }
    }

    [Fact]
    public void Restart_destroys_everything_the_start_up_made_and_runs_it_again()
    {
        using GameHost host = GameHost.CreateHeadless();
        int starts = 0, backs = 0;
        Node? first = null;
        host.Start(h =>
        {
            starts++;
            Node screen = h.Root.CreateChild("Screen");
            // Keeps the screen of the first run only, so that its destruction can be checked after
            // the second run has made another.
            first ??= screen;
            h.BackPressed += () => backs++;
            screen.StartRoutine(Forever());
        });
        host.Step();

        host.RequestRestart();
        host.Step();
        host.Headless!.PressKey(Key.Escape);
        host.Step();

        Assert.Equal(2, starts);
        Assert.True(first!.IsDestroyed);
        Assert.Equal(1, host.Root.ChildCount);
        Assert.Equal(1, backs); // the first start-up's listener was dropped with its state
        // Forever never finishes by itself, so a routine left over from the first run would make
        // this 2.
        Assert.Equal(1, host.Routines.Count);

        static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public async Task Actions_posted_from_other_threads_run_on_the_loop_at_the_next_frame()
    {
        using GameHost host = GameHost.CreateHeadless();
        var ran = new List<int>();
        await Task.Run(() =>
        {
            host.Post(() => ran.Add(Environment.CurrentManagedThreadId));
            host.Post(() => throw new InvalidOperationException("posted fault"));
            host.Post(() => host.Post(() => ran.Add(-1)));
        });

        // Read after the await, because the test may continue on a different thread from the one
        // it began on.
        int loopThread = Environment.CurrentManagedThreadId; // the thread that steps the frames
        host.Step();
        Assert.Equal(new[] { loopThread }, ran); // the failing one is logged, the re-posted one waits a frame
        host.Step();
        Assert.Equal(new[] { loopThread, -1 }, ran);
    }

    [Fact]
    public void A_frame_cannot_be_run_from_inside_a_frame()
    {
        using GameHost host = GameHost.CreateHeadless();
        Exception? inner = null;
        // The exception is caught inside the handler and kept for the assertion, so it does not
        // reach the outer frame.
        host.Updating += () => inner = Record.Exception(host.RunFrame);
        host.Step();

        Assert.IsType<InvalidOperationException>(inner);
        host.Step(); // and the loop itself goes on
    }
}
