/*
 * Checks when LeaderboardClient.SubmitSoon lets a submission through and when it drops it: while
 * another is running, soon after the last send, with unchanged points and name, or without an
 * active host node. Each test changes the fields that the client and the fake server read through
 * lambdas, calls SubmitSoon, steps the host until the client is idle, and then counts the requests
 * in Sent. Two clocks are in play: _now is the client's and moves only by hand, while the loop
 * deadlines use real time.
 */
using System.Net;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>When <see cref="LeaderboardClient.SubmitSoon"/> sends, run on a headless host's frame loop.</summary>
public sealed class LeaderboardThrottleTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless(540, 960, new HostOptions { DataDirectory = Path.GetTempPath() });
    private readonly Node _node;
    private readonly FakeServer _server = new();
    private readonly PlayerProfile _profile = new(new MemoryKeyValueStore());
    private readonly LeaderboardClient _client;
    private readonly SemaphoreSlim _gate = new(0);
    private HttpStatusCode _status = HttpStatusCode.OK;
    private bool _holdAnswers;
    private double _now = 1000;
    private long _points = 10;

    public LeaderboardThrottleTests()
    {
        TestKey.Ensure();
        _node = _host.Root.CreateChild("services");
        _server.Answer("/api/leaderboard/submit", _ =>
        {
            // Holding the answer keeps a submission in flight until a test releases the gate; the
            // 10 second limit ends the wait if nothing does.
            if (_holdAnswers)
            {
                _gate.Wait(TimeSpan.FromSeconds(10));
            }

            return new HttpResponseMessage(_status) { Content = new StringContent("{}") };
        });
        _server.Answer("/api/delete", "{}");
        _client = new LeaderboardClient(_profile, () => _points, () => "none", "http://game.test", _server.Transport, () => _now)
        {
            Host = _node,
        };
    }

    public void Dispose()
    {
        // Frees a handler still waiting on the gate, which would otherwise hold its thread until
        // the 10 second limit.
        _gate.Release(100);
        _host.Dispose();
    }

    private int Sent => _server.To("/api/leaderboard/submit").Count();

    private void Settle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Runs at least one frame even when the submission was dropped, then goes on until the
        // client is idle.
        do
        {
            _host.Step();
            Thread.Sleep(1);
        }
        while (_client.IsSubmitting && DateTime.UtcNow < deadline);
        Assert.False(_client.IsSubmitting);
    }

    private void SubmitSoonAndSettle(bool force = false)
    {
        _client.SubmitSoon(force);
        Settle();
    }

    [Fact]
    public void ChangedPoints_WithinTheGap_AreDropped_AfterItSent()
    {
        SubmitSoonAndSettle();
        _points = 20;
        _now += 5;
        SubmitSoonAndSettle();
        Assert.Equal(1, Sent);

        // The clock is now 1000 + 5 + 16 = 1021, 21 seconds after the send. The dropped attempt at
        // 1005 must not restart the gap, as 16 seconds alone would be too short.
        _now += 16;
        SubmitSoonAndSettle();
        Assert.Equal(2, Sent);
    }

    [Fact]
    public void UnchangedPointsAndName_SendNothing_UnlessForced()
    {
        SubmitSoonAndSettle();
        _now += 10_000;
        SubmitSoonAndSettle();
        Assert.Equal(1, Sent);

        SubmitSoonAndSettle(force: true);
        Assert.Equal(2, Sent);

        // A new name counts as a change.
        _profile.SetName("Renamed");
        _now += 21;
        SubmitSoonAndSettle();
        Assert.Equal(3, Sent);
    }

    [Fact]
    public void WhileOneIsInFlight_EvenAForcedSubmissionIsDropped()
    {
        _holdAnswers = true;
        _client.SubmitSoon(force: true);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Sent == 0 && DateTime.UtcNow < deadline)
        {
            _host.Step();
        }

        Assert.True(_client.IsSubmitting);
        _client.SubmitSoon(force: true);
        _holdAnswers = false;
        _gate.Release();
        Settle();
        Assert.Equal(1, Sent);

        // The clock and the points have not moved since the first send, so force passes both the
        // gap and the unchanged check, though it could not pass a running submission.
        SubmitSoonAndSettle(force: true);
        Assert.Equal(2, Sent);
    }

    [Fact]
    public void FailedSubmission_StillStartsTheGap_AndIsRetriedAfterIt()
    {
        _status = HttpStatusCode.ServiceUnavailable;
        SubmitSoonAndSettle();
        _status = HttpStatusCode.OK;
        // 1019 still lies inside the gap counted from the failed send at 1000, and 1021 lies past
        // it. The points stay at 10, so the second request also shows that a failed send does not
        // count them as published.
        _now += 19;
        SubmitSoonAndSettle();
        Assert.Equal(1, Sent);

        _now += 2;
        SubmitSoonAndSettle();
        Assert.Equal(2, Sent);
    }

    [Fact]
    public void AfterDeletingTheOnlineData_TheSamePointsArePublishedAgain()
    {
        SubmitSoonAndSettle();
        var deleted = false;
        _node.StartRoutine(_client.DeleteOnlineData(ok => deleted = ok));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!deleted && DateTime.UtcNow < deadline)
        {
            _host.Step();
        }

        Assert.True(deleted);
        // The points are still 10, so once the gap is over a second request can only come from the
        // deletion having cleared what the client remembers as published.
        _now += 21;
        SubmitSoonAndSettle();
        Assert.Equal(2, Sent);
    }

    [Theory]
    [InlineData("none", "no host")]
    [InlineData("inactive", "the host is inactive")]
    [InlineData("destroyed", "the host is destroyed")]
    public void WithoutARunningHost_NothingIsSent(string host, string reason)
    {
        switch (host)
        {
            case "none":
                _client.Host = null;
                break;
            case "inactive":
                _node.SetActive(false);
                break;
            default:
                _node.Destroy();
                _host.Step();
                break;
        }

        // Force rules out the gap and the unchanged check, which leaves the host as the reason
        // that nothing is sent.
        _client.SubmitSoon(force: true);
        _host.Step(3);

        Assert.True(Sent == 0 && !_client.IsSubmitting, reason);
    }

    [Fact]
    public void HostDeactivatedMidFlight_DoesNotBlockLaterSubmissions()
    {
        _holdAnswers = true;
        _client.SubmitSoon(force: true);
        Assert.True(_client.IsSubmitting);

        // Deactivating the node stops the submission before its answer arrives. IsSubmitting must
        // still fall back to false, or later calls would be dropped as if one were in flight.
        _node.SetActive(false);
        _host.Step();
        Assert.False(_client.IsSubmitting);

        _holdAnswers = false;
        _gate.Release();
        _node.SetActive(true);
        _now += 21;
        _points = 99;
        SubmitSoonAndSettle();
        Assert.Equal(2, _server.To("/api/leaderboard/submit").Count());
    }
}
