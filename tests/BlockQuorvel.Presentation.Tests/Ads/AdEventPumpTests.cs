/*
 * Tests the queue that carries actions posted from any thread to the thread that steps the host,
 * and the focus state it tracks beside them. Ensure gives the pump a driver node in the host's
 * tree, and posted actions run only when a frame is stepped while that node is there. A headless
 * host moves only when told to, so each test decides exactly when the queue is emptied.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Ads;

public sealed class AdEventPumpTests
{
    [Fact]
    public void Post_FromManyThreads_RunsEverythingOnTheMainThreadInEachThreadsOrderPastAFailingAction()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var pump = AdEventPump.Ensure(host);
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Index)>();
        bool offMain = false;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The actions run after the loop has ended. Without this copy they would all share
                // the loop variable and see its last value, 250.
                int index = i;
                pump.Post(() =>
                {
                    offMain |= Environment.CurrentManagedThreadId != main;
                    seen.Add((t, index));
                });
            }
        })).ToList();
        // Posted before the threads start, so it is first in the queue and all 1000 other actions
        // have to get past its exception.
        pump.Post(() => throw new InvalidOperationException("a broken handler"));
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // The joins above guarantee that everything is queued, so this single frame has to run it
        // all.
        host.Step();

        Assert.False(offMain);
        Assert.Equal(1000, seen.Count);
        for (int t = 0; t < 4; t++)
        {
            Assert.Equal(Enumerable.Range(0, 250), seen.Where(s => s.Thread == t).Select(s => s.Index));
        }

        Assert.Equal(0, pump.Pending);
    }

    [Fact]
    public void Pump_SurvivesARestart_KeepingWhatWasPostedWhileItsDriverWasGone()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        host.Start(h => { });
        var pump = AdEventPump.Ensure(host);
        host.RequestRestart();
        host.Step();
        Assert.Null(host.Root.Find(AdEventPump.NodeName));

        int runs = 0;
        FakeAdSdk.OnBackground(() => pump.Post(() => runs++));
        // No driver node exists after the restart, so these frames run nothing and the action
        // stays queued until Ensure puts a node back.
        host.Step(2);
        Assert.Equal(0, runs);

        Assert.Same(pump, AdEventPump.Ensure(host));
        host.Step();
        Assert.Equal(1, runs);
        Assert.Single(host.Root.Children, n => n.Name == AdEventPump.NodeName);
    }

    [Fact]
    public void Focus_IsTrackedWithTheRealTimeOfEachChange()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var pump = AdEventPump.Ensure(host);
        Assert.True(pump.HasFocus);

        host.StepSeconds(1);
        host.Headless!.IsFocused = false;
        host.Step();
        Assert.False(pump.HasFocus);
        Assert.Equal(host.Time.RealElapsed, pump.FocusChangedAt);

        host.StepSeconds(1);
        host.Headless.IsFocused = true;
        host.Step();
        Assert.True(pump.HasFocus);
        Assert.Equal(host.Time.RealElapsed, pump.FocusChangedAt);
    }
}
