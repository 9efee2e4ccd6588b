/*
 * Stops a routine in the middle of a web request and checks that the request is cancelled and does
 * not linger. Each case starts one routine on a node, waits for the hanging handler to report the
 * request, deactivates the node and steps the host, then waits for the handler to report the
 * cancellation. The two events are the link between the test and the handler's task.
 */
using System.Collections;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>A routine stopped while its request is under way gives the request up.</summary>
public sealed class AbandonedRequestTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless(540, 960, new HostOptions { DataDirectory = Path.GetTempPath() });
    private readonly string _data = Directory.CreateTempSubdirectory("bq-abandon-").FullName;
    private readonly HangingServer _server = new();

    public AbandonedRequestTests() => TestKey.Ensure();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData("submit", "a leaderboard submission")]
    [InlineData("fetch", "the leaderboard list")]
    [InlineData("backup", "a backup")]
    [InlineData("update", "the update check")]
    public void StoppedRoutine_CancelsItsRequest(string routine, string reason)
    {
        // HttpClient's own timeout is off, so it cannot be what ends the request.
        var transport = new HttpTransport(new HttpClient(_server) { Timeout = Timeout.InfiniteTimeSpan });
        var client = new LeaderboardClient(new PlayerProfile(new MemoryKeyValueStore()), () => 5, () => "none", "http://game.test", transport);
        IEnumerator body = routine switch
        {
            "submit" => client.Submit(),
            "fetch" => client.Fetch(10),
            "backup" => client.Backup("QVSAVE1\n"),
            _ => new OtaUpdater(new ProgressRepository(new MemoryKeyValueStore()), ShapeLibrary.CreateDefault(), "http://game.test/ota/manifest.txt", _data, transport).Run(),
        };
        var node = _host.Root.CreateChild("owner");
        node.StartRoutine(body);
        // The request must be under way before the node is deactivated; stopping earlier would
        // leave nothing to cancel.
        Assert.True(_server.Arrived.Wait(TimeSpan.FromSeconds(10)), reason);

        node.SetActive(false);
        _host.Step();

        Assert.True(_server.Cancelled.Wait(TimeSpan.FromSeconds(10)), reason);
        // Matters for the submit case: a stopped submission must not leave the client marked as
        // busy.
        Assert.False(client.IsSubmitting, reason);
    }

    /// <summary>Takes every request and never answers until the caller gives it up.</summary>
    private sealed class HangingServer : HttpMessageHandler
    {
        public ManualResetEventSlim Arrived { get; } = new();

        public ManualResetEventSlim Cancelled { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Arrived.Set();
            try
            {
                // Ends by cancellation alone, which is why the throw after the try block is not
                // reached.
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                Cancelled.Set();
                // Rethrown so that the caller sees a cancelled request and not an answer.
                throw;
            }

            throw new InvalidOperationException("unreachable");
        }
    }
}
