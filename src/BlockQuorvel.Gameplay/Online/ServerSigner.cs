using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Signs the requests the game sends to its server, and checks them on the server side, so that
/// both ends build the signed message from one set of rules. The message is the operation's
/// payload, a vertical bar and the timestamp in milliseconds; the signature is the HMAC-SHA256
/// of that message keyed with the application key, as 64 lower-case hexadecimal digits.
/// </summary>
public static class ServerSigner
{
    /// <summary>Length of a signature in hexadecimal digits.</summary>
    public const int SignatureLength = 64;

    private static volatile string _appKey = string.Empty;

    /// <summary>
    /// The application key shared by the game build and the server; empty until the host sets it
    /// from its configuration. The key is never part of the source code.
    /// </summary>
    public static string AppKey
    {
        get => _appKey;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.IsNullOrWhiteSpace(value))
            {
                throw new ArgumentException("Uygulama anahtarı boş olamaz.", nameof(value));
            }

            _appKey = value;
        }
    }

    /// <summary>The current time as milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Two lower-case hexadecimal digits per byte, in order.</summary>
    public static string Hex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>Hex of the SHA-256 of the UTF-8 bytes of <paramref name="value"/>; null counts as empty.</summary>
    public static string Sha256Hex(string? value)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? string.Empty);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>Signs <paramref name="payload"/> and <paramref name="timestampMs"/> with <see cref="AppKey"/>.</summary>
    public static string Sign(string payload, long timestampMs) => Sign(payload, timestampMs, RequireAppKey());

    /// <summary>Signs <paramref name="payload"/> and <paramref name="timestampMs"/> with the given key.</summary>
    public static string Sign(string payload, long timestampMs, string appKey)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(appKey);
        return Convert.ToHexStringLower(Mac(payload, timestampMs, appKey));
    }

    /// <summary>
    /// Whether <paramref name="signature"/> is the signature of <paramref name="payload"/> and
    /// <paramref name="timestampMs"/> under <paramref name="appKey"/>. Only 64 lower-case
    /// hexadecimal digits can match; the digests are compared in constant time.
    /// </summary>
    public static bool Verify(string payload, long timestampMs, string? signature, string appKey)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(appKey);
        if (signature is null || signature.Length != SignatureLength)
        {
            return false;
        }

        Span<byte> given = stackalloc byte[SignatureLength / 2];
        for (var i = 0; i < given.Length; i++)
        {
            var high = LowerHexValue(signature[2 * i]);
            var low = LowerHexValue(signature[(2 * i) + 1]);
            if (high < 0 || low < 0)
            {
                return false;
            }

            given[i] = (byte)((high << 4) | low);
        }

        return CryptographicOperations.FixedTimeEquals(given, Mac(payload, timestampMs, appKey));
    }

    /// <summary>Signed payload of a score submission: the id, "|" and the points in invariant digits.</summary>
    public static string SubmitPayload(string id, long points)
    {
        ArgumentNullException.ThrowIfNull(id);
        return id + "|" + points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Signed payload of a backup: the id, "|" and the SHA-256 digest of the snapshot text.</summary>
    public static string SavePayload(string id, string? data)
    {
        ArgumentNullException.ThrowIfNull(id);
        return id + "|" + Sha256Hex(data);
    }

    /// <summary>Signed payload of a deletion of the online data: the id followed by "|delete".</summary>
    public static string DeletePayload(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return id + "|delete";
    }

    private static byte[] Mac(string payload, long timestampMs, string appKey)
    {
        var message = payload + "|" + timestampMs.ToString(CultureInfo.InvariantCulture);
        return HMACSHA256.HashData(Encoding.UTF8.GetBytes(appKey), Encoding.UTF8.GetBytes(message));
    }

    private static string RequireAppKey()
    {
        var key = _appKey;
        if (key.Length == 0)
        {
            throw new InvalidOperationException("Uygulama anahtarı ayarlanmadı.");
        }

        return key;
    }

    private static int LowerHexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
