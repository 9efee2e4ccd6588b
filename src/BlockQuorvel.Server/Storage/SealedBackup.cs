using System.Security.Cryptography;
using System.Text;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// A backup as the database keeps it: found by a value derived from its code and encrypted with a
/// key derived from the same code, so the database holds neither the code nor the snapshot (which
/// carries the player's secret) in readable form. The derivation is deliberately slow, so codes
/// cannot be tried against a copy of the database at speed.
/// </summary>
internal sealed class SealedBackup
{
    private const int Iterations = 60_000;
    private const int LookupBytes = 16;
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private static readonly byte[] Salt = Encoding.ASCII.GetBytes("BlockQuorvel backup code v1");

    private SealedBackup(byte[] lookup, byte[] key)
    {
        Lookup = lookup;
        Key = key;
    }

    /// <summary>The value the backup is found by.</summary>
    public byte[] Lookup { get; }

    private byte[] Key { get; }

    /// <summary>Derives the lookup value and the key of <paramref name="code"/>.</summary>
    public static SealedBackup ForCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), Salt, Iterations, HashAlgorithmName.SHA256, LookupBytes + KeyBytes);
        return new SealedBackup(derived[..LookupBytes], derived[LookupBytes..]);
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
