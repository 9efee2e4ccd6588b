using System.Security.Cryptography;
using System.Text;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// A backup as the database keeps it: found by a value derived from its code and encrypted with a
/// key derived from the same code, so the database holds neither the code nor the snapshot (which
/// carries the player's secret) in readable form. The lookup value is a keyed hash under the
/// server's own key (cheap, so a guessed code costs next to nothing to refuse); the encryption key
/// comes from a deliberately slow derivation that runs only to seal or open a backup that exists,
/// so codes cannot be tried against a copy of the database at speed.
/// </summary>
internal sealed class SealedBackup
{
    /// <summary>Backups found by the keyed hash (their scheme in the database).</summary>
    public const int CurrentScheme = 2;

    /// <summary>Backups of the first version, found by a slowly derived value.</summary>
    public const int LegacyScheme = 1;

    private const int Iterations = 60_000;
    private const int LookupBytes = 16;
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private static readonly byte[] Salt = Encoding.ASCII.GetBytes("BlockQuorvel backup code v1");

    private static readonly byte[] KeySalt = Encoding.ASCII.GetBytes("BlockQuorvel backup key v2");

    private readonly Func<byte[]> _deriveKey;
    private byte[]? _key;

    private SealedBackup(byte[] lookup, Func<byte[]> deriveKey)
    {
        Lookup = lookup;
        _deriveKey = deriveKey;
    }

    /// <summary>The value the backup is found by.</summary>
    public byte[] Lookup { get; }

    /// <summary>Whether the slow key derivation has run for this code.</summary>
    public bool KeyDerived => _key is not null;

    // Derived on first use: only sealing and opening a backup pay for it.
    private byte[] Key => _key ??= _deriveKey();

    /// <summary>The lookup value of <paramref name="code"/> under the server's <paramref name="lookupKey"/>; the key is derived when first needed.</summary>
    public static SealedBackup ForCode(string code, byte[] lookupKey)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(lookupKey);
        var bytes = Encoding.UTF8.GetBytes(code);
        var lookup = HMACSHA256.HashData(lookupKey, bytes)[..LookupBytes];
        return new SealedBackup(lookup, () => Rfc2898DeriveBytes.Pbkdf2(bytes, KeySalt, Iterations, HashAlgorithmName.SHA256, KeyBytes));
    }

    /// <summary>Lookup value and key of a first-version backup: both from the slow derivation.</summary>
    public static SealedBackup ForLegacyCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), Salt, Iterations, HashAlgorithmName.SHA256, LookupBytes + KeyBytes);
        var key = derived[LookupBytes..];
        return new SealedBackup(derived[..LookupBytes], () => key);
    }

    /// <summary>Encrypts <paramref name="data"/>: nonce, tag and cipher text in one array.</summary>
    public byte[] Seal(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var plain = Encoding.UTF8.GetBytes(data);
        var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Key, TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), Lookup);
        return sealedBytes;
    }

    /// <summary>The snapshot sealed in <paramref name="sealedBytes"/>, or null when they were not sealed with this code or were altered.</summary>
    public string? Open(byte[] sealedBytes)
    {
        ArgumentNullException.ThrowIfNull(sealedBytes);
        if (sealedBytes.Length < NonceBytes + TagBytes)
        {
            return null;
        }

        var plain = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(Key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), plain, Lookup);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }

        return Encoding.UTF8.GetString(plain);
    }
}
