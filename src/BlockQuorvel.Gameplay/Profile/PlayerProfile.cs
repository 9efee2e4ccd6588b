using System.Security.Cryptography;
using System.Text;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The player's public identity (id and display name) and the private token that goes with the id
/// in online requests. A missing id and a missing or malformed token are repaired silently.
/// </summary>
public sealed class PlayerProfile
{
    public const string IdKey = "qv.profile.id";
    public const string NameKey = "qv.profile.name";
    public const string SecretKey = "qv.profile.secret";

    /// <summary>Longest display name, in characters.</summary>
    public const int MaxNameLength = 16;

    private const int TokenLength = 32;
    private const string NamePrefix = "Player";

    private readonly IKeyValueStore _store;

    public PlayerProfile(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        if (string.IsNullOrEmpty(_store.GetString(IdKey, null)))
        {
            _store.SetString(IdKey, Guid.NewGuid().ToString("N"));
        }
    }

    /// <summary>The public player id, 32 lower-case hexadecimal digits (empty when absent).</summary>
    public string Id => _store.GetString(IdKey, string.Empty);

    /// <summary>
    /// The private token, created on first use. It is never shown or logged; it travels only with
    /// online requests and inside the save snapshot.
    /// </summary>
    public string Secret
    {
        get
        {
            var stored = _store.GetString(SecretKey, null);
            if (stored is { Length: TokenLength })
            {
                return stored;
            }

            // The token proves who the player is to the server, so it comes from the
            // cryptographic generator rather than from a unique-id generator.
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenLength / 2));
            _store.SetString(SecretKey, fresh);
            return fresh;
        }
    }

    /// <summary>The display name: the chosen one, cleaned, or the default name.</summary>
    public string Name
    {
        get
        {
            var clean = Sanitize(_store.GetString(NameKey, null));
            return clean.Length > 0 ? clean : DefaultName();
        }
    }

    public bool HasCustomName => Sanitize(_store.GetString(NameKey, null)).Length > 0;

    /// <summary>"Player" and the last four characters of the id in upper case.</summary>
    public string DefaultName()
    {
        var id = Id;
        return id.Length < 4 ? NamePrefix + "0000" : NamePrefix + id[^4..].ToUpperInvariant();
    }

    /// <summary>Stores the cleaned name and returns it; a name that cleans to nothing removes the stored one.</summary>
    public string SetName(string? raw)
    {
        var clean = Sanitize(raw);
        if (clean.Length > 0)
        {
            _store.SetString(NameKey, clean);
            return clean;
        }

        _store.DeleteKey(NameKey);
        return DefaultName();
    }

    /// <summary>
    /// Keeps letters, digits, "_" and "-", and single blanks between them; drops everything else,
    /// and the letters that show nothing (the Hangul fillers); at most <see cref="MaxNameLength"/>
    /// characters, no blank at either end. A name without a visible letter or digit (only "_",
    /// "-" or the Arabic elongation mark) cleans to nothing, so the default name is shown instead.
    /// </summary>
    public static string Sanitize(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return string.Empty;
        }

        var kept = new StringBuilder(MaxNameLength);
        var afterBlank = true;
        foreach (var c in raw)
        {
            if (kept.Length >= MaxNameLength)
            {
                break;
            }

            if (IsInvisibleLetter(c))
            {
                continue;
            }

            if (char.IsLetterOrDigit(c) || c == '_' || c == '-')
            {
                kept.Append(c);
                afterBlank = false;
            }
            else if (c == ' ' && !afterBlank)
            {
                kept.Append(c);
                afterBlank = true;
            }
        }

        for (var i = 0; i < kept.Length; i++)
        {
            if (char.IsLetterOrDigit(kept[i]) && kept[i] != Tatweel)
            {
                return kept.ToString().TrimEnd();
            }
        }

        return string.Empty;
    }

    // The elongation mark stretches the letters around it and is nothing on its own.
    private const char Tatweel = '\u0640';

    // Letters by their category that are drawn as nothing.
    private static bool IsInvisibleLetter(char c) => c is '\u115F' or '\u1160' or '\u3164' or '\uFFA0';
}
