/*
 * Checks how an OnlineEndpoint moves from pending to ready or offline, and which addresses it
 * accepts. An endpoint starts without an address, Publish or Fail settles it once, and readers
 * learn the result through the WaitUntilSettled routine, the Settled task or the properties.
 * RoutineDriver steps the routine in place of the frame loop.
 */
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Online;

public sealed class OnlineEndpointTests
{
    [Fact]
    public async Task Pending_WaitsUntilTheAddressIsPublishedFromAnotherThread_ThenKeepsIt()
    {
        var endpoint = OnlineEndpoint.Pending("k");
        Assert.True(endpoint.IsEnabled);
        Assert.Null(endpoint.BaseUrl);
        Assert.Null(endpoint.ManifestUrl);

        // The routine is already waiting when the address arrives, however slowly the threads start.
        var wait = endpoint.WaitUntilSettled();
        Assert.True(wait.MoveNext());
        var publisher = new Thread(() =>
        {
            Thread.Sleep(20);
            endpoint.Publish("http://127.0.0.1:40001/");
        });
        publisher.Start();
        RoutineDriver.Run(wait);
        publisher.Join();

        // The trailing slash of the published address is cut, so that paths such as
        // /ota/manifest.txt can be appended without doubling it.
        Assert.Equal("http://127.0.0.1:40001", endpoint.BaseUrl);
        Assert.Equal("http://127.0.0.1:40001/ota/manifest.txt", endpoint.ManifestUrl);
        Assert.Equal("http://127.0.0.1:40001", await endpoint.Settled);

        // Settled once: a later failure or address changes nothing.
        endpoint.Fail("late");
        endpoint.Publish("http://127.0.0.1:40002");
        Assert.Equal(OnlineEndpoint.EndpointState.Ready, endpoint.State);
        Assert.Equal("http://127.0.0.1:40001", endpoint.BaseUrl);
    }

    [Fact]
    public async Task Pending_ThatFailsOrNeverSettles_CountsAsOffline()
    {
        var failed = OnlineEndpoint.Pending("k");
        failed.Fail("port taken");
        Assert.Equal(OnlineEndpoint.EndpointState.Offline, failed.State);
        Assert.Equal("port taken", failed.Problem);
        Assert.Null(await failed.Settled);
        // Zero frames: the wait on an endpoint that has already settled ends without yielding.
        Assert.Equal(0, RoutineDriver.Run(failed.WaitUntilSettled()));

        var stuck = OnlineEndpoint.Pending("k");
        // Nothing ever settles this endpoint, so the 30 ms limit is what ends the wait, well
        // before the driver's own limit would throw.
        RoutineDriver.Run(stuck.WaitUntilSettled(TimeSpan.FromMilliseconds(30)));
        Assert.Null(stuck.BaseUrl);
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://host")]
    public void Addresses_OtherThanHttpAreRefused(string address)
    {
        // Both ways of giving an address apply the same check. The second sample has a host and
        // port but no scheme, which is refused too.
        Assert.Throws<ArgumentException>(() => OnlineEndpoint.Standalone(address, "k"));
        Assert.Throws<ArgumentException>(() => OnlineEndpoint.Pending("k").Publish(address));
    }
}
