/*
 * Checks that ClientAddress.PartitionKey gives two addresses the same key just when they count as
 * one client. Each case parses a pair and compares the keys, so both wrongly merged and wrongly
 * separated clients fail.
 */
using System.Net;
using BlockQuorvel.Server.Security;

namespace BlockQuorvel.Server.Tests.Security;

public sealed class ClientAddressTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.9", false, "two IPv4 hosts are counted apart")]
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true, "an IPv4 host seen over IPv6 is the same host")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true, "addresses of one /64 share their attempts")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false, "neighbouring /64 networks are counted apart")]
    public void Addresses_share_a_partition_exactly_when_they_belong_to_one_client(string a, string b, bool same, string reason)
    {
        var keyA = ClientAddress.PartitionKey(IPAddress.Parse(a));
        var keyB = ClientAddress.PartitionKey(IPAddress.Parse(b));

        // The bare comparison would only say true or false, so the message carries the case's
        // reason and both keys.
        Assert.True(same == (keyA == keyB), $"{reason}: {keyA} / {keyB}");
    }
}
