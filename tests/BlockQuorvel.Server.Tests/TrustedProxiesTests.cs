/*
 * Sends restore attempts with forwarded addresses from a loopback peer to see which address the
 * limit counts, and checks that a malformed proxy list stops the server from starting.
 */
using System.Net;

namespace BlockQuorvel.Server.Tests;

/// <summary>A proxy on another machine is trusted for the client address only when it is named.</summary>
public sealed class TrustedProxiesTests
{
    [Theory]
    [InlineData("127.0.0.1", false, "the peer is the named proxy: each forwarded address counts on its own")]
    [InlineData("10.0.0.9, 127.0.0.1", false, "one of the named proxies")]
    [InlineData("127.0.0.2", true, "another proxy is named: the peer's own address counts")]
    [InlineData("", true, "no proxy named")]
    public async Task Forwarded_addresses_count_only_from_a_named_proxy(string trusted, bool limited, string reason)
    {
        // With a limit of 2, three attempts from three believed addresses count once each and none
        // is refused. If the header is ignored, all three count against the peer and the third
        // gets 429.
        await using var server = await TestServer.StartAsync(o => o with { RestoreAttemptsPerMinute = 2, TrustedProxies = trusted });

        var statuses = new List<HttpStatusCode>();
        for (var guess = 0; guess < 3; guess++)
        {
            using var response = await server.PostFromAsync($"198.51.100.{guess}", "/api/save/restore", TestServer.Json(("code", "ZZZZZZZZ"), ("data", string.Empty)));
            statuses.Add(response.StatusCode);
        }

        Assert.True((statuses[2] == HttpStatusCode.TooManyRequests) == limited, $"{reason}: {string.Join(", ", statuses)}");
    }

    [Fact]
    public async Task An_entry_that_is_not_an_address_is_refused_at_start()
    {
        // A host name is not an IP address. The exception must come out of the start itself and
        // name the option at fault.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(o => o with { TrustedProxies = "proxy.internal" }));
        Assert.Contains("TrustedProxies", refused.Message, StringComparison.Ordinal);
    }
}
