/*
 * Checks how requests to the server are signed. The payload builders join an id and its content
 * with '|', Sign makes a lower-case hexadecimal HMAC from payload, timestamp and key, and Verify
 * accepts just that text. The fixed digests guard the format itself: if Sign and Verify changed
 * together they would still agree with each other, but not with these values. The tests pass their
 * key as an argument, so they do not rely on the static AppKey.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Online;

public sealed class ServerSignerTests
{
    // A fixture key for the tests only; the real key is a setting of each build.
    private const string Key = "test-key-0123456789-abcdefghijklmnop";
    private const string Id = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// A fixed timestamp keeps the signatures repeatable.
    /// </summary>
    private const long Ts = 1_700_000_000_000;

    // Expected digests computed outside .NET (openssl dgst -sha256 -hmac, sha256sum).
    [Theory]
    [InlineData("submit of 1234 points", "0123456789abcdef0123456789abcdef|1234", "f18e5b12f412157fd7002429a8b2affc70dd57ceba45e9a60d40981587c852e6")]
    [InlineData("deletion", "0123456789abcdef0123456789abcdef|delete", "5618b6bf13e536a86429a4f1f122df55064ce925e2d563bfc4b0b0498ed5a978")]
    [InlineData("backup of the bare header line", "0123456789abcdef0123456789abcdef|2212637fb2ea7f6abc785f23355ac7d2f04518d262d2ab8e08a21ae670fdabb8", "8de61842d5c91bb346ecef5fb9832ee3da8a1cdecf397b968204bce75672aef2")]
    public void Sign_matches_an_independently_computed_hmac(string reason, string payload, string expected)
    {
        Assert.True(expected == ServerSigner.Sign(payload, Ts, Key), reason);
        Assert.True(ServerSigner.Verify(payload, Ts, expected, Key), reason);
    }

    [Fact]
    public void Payloads_follow_the_wire_rules()
    {
        Assert.Equal(Id + "|1234", ServerSigner.SubmitPayload(Id, 1234));
        Assert.Equal(Id + "|9223372036854775807", ServerSigner.SubmitPayload(Id, long.MaxValue));
        Assert.Equal(Id + "|delete", ServerSigner.DeletePayload(Id));
        // A save is signed through its digest, not its text, so the payload stays at 32 + 1 + 64 =
        // 97 characters whatever the save's size. This digest also ends the backup row's payload
        // above.
        Assert.Equal(Id + "|" + ServerSigner.Sha256Hex("QVSAVE1\n"), ServerSigner.SavePayload(Id, "QVSAVE1\n"));
        Assert.Equal("2212637fb2ea7f6abc785f23355ac7d2f04518d262d2ab8e08a21ae670fdabb8", ServerSigner.Sha256Hex("QVSAVE1\n"));
    }

    /// <summary>
    /// Null is hashed like an empty text, hence the same digest in both rows.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData(null, "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void Sha256Hex_is_the_lower_case_digest_of_the_utf8_bytes(string? value, string expected)
    {
        Assert.Equal(expected, ServerSigner.Sha256Hex(value));
    }

    [Fact]
    public void Hex_writes_two_lower_case_digits_per_byte()
    {
        // Leading zeros must stay: 0x0A gives "0a", so the text is always twice as long as the
        // bytes.
        Assert.Equal("00ff0a7f", ServerSigner.Hex([0x00, 0xFF, 0x0A, 0x7F]));
        Assert.Equal(string.Empty, ServerSigner.Hex([]));
        Assert.Throws<ArgumentNullException>("bytes", () => ServerSigner.Hex(null!));
    }

    /// <summary>
    /// Each row changes one part of the baseline, which is Id + "|1234" signed at Ts with Key.
    /// </summary>
    public static TheoryData<string, string, long, string> Tampered => new()
    {
        { "other id", "1123456789abcdef0123456789abcdef|1234", Ts, Key },
        { "other points", Id + "|1235", Ts, Key },
        { "other timestamp", Id + "|1234", Ts + 1, Key },
        { "other key", Id + "|1234", Ts, Key + "x" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Any_change_to_the_signed_parts_breaks_the_signature(string reason, string payload, long ts, string key)
    {
        var original = ServerSigner.Sign(Id + "|1234", Ts, Key);

        // The new inputs must give another signature, and the old signature must fail for them.
        Assert.True(original != ServerSigner.Sign(payload, ts, key), reason);
        Assert.False(ServerSigner.Verify(payload, ts, original, key), reason);
    }

    [Theory]
    [InlineData("upper-case digits")]
    [InlineData("one digit short")]
    [InlineData("one digit more")]
    [InlineData("not hexadecimal")]
    public void Verify_accepts_only_the_exact_lower_case_signature(string reason)
    {
        var good = ServerSigner.Sign(Id + "|1234", Ts, Key);
        // The row's reason also selects the case, and "upper-case digits" is served by the default
        // arm. A reworded row would therefore fall through to that arm unnoticed. The "zz" case
        // keeps the length, so it is refused for its characters alone.
        var bad = reason switch
        {
            "one digit short" => good[..^1],
            "one digit more" => good + "0",
            "not hexadecimal" => "zz" + good[2..],
            _ => good.ToUpperInvariant(),
        };

        Assert.False(ServerSigner.Verify(Id + "|1234", Ts, bad, Key), reason);
        Assert.False(ServerSigner.Verify(Id + "|1234", Ts, null, Key), "null signature");
    }

    [Fact]
    public void Arguments_are_checked()
    {
        // Assert.Throws wants the exact exception type, so null must give ArgumentNullException
        // and a blank key a plain ArgumentException. A property setter names its argument "value".
        Assert.Throws<ArgumentNullException>("payload", () => ServerSigner.Sign(null!, Ts, Key));
        Assert.Throws<ArgumentNullException>("appKey", () => ServerSigner.Sign("x", Ts, null!));
        Assert.Throws<ArgumentNullException>("id", () => ServerSigner.SubmitPayload(null!, 1));
        Assert.Throws<ArgumentNullException>("value", () => ServerSigner.AppKey = null!);
        Assert.Throws<ArgumentException>("value", () => ServerSigner.AppKey = "  ");
    }

    [Fact]
    public void NowMs_is_unix_milliseconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var now = ServerSigner.NowMs();

        // The minute of slack allows for a slow machine.
        Assert.InRange(now, before, before + 60_000);
        // Thirteen digits rule out a value in seconds, which would have ten.
        Assert.Equal(13, now.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
    }
}
