using System.Diagnostics.CodeAnalysis;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// A flat store of typed values (32-bit integer, 32-bit float, string) under ordinal string keys.
/// Each key holds at most one value; writing any type replaces what the key held. Reading a key
/// that is absent or holds another type yields the caller's default. Writes are visible at once;
/// only <see cref="Save"/> makes them durable.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>The stored integer, else <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    /// <summary>The stored float, else <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue);

    void SetFloat(string key, float value);

    /// <summary>The stored string, else <paramref name="defaultValue"/>; a null default tells an absent key apart.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    string? GetString(string key, string? defaultValue);

    /// <summary>Stores a string; a null value is stored as the empty string.</summary>
    void SetString(string key, string? value);

    /// <summary>Removes the key, whatever its type.</summary>
    void DeleteKey(string key);

    /// <summary>Makes every write so far durable.</summary>
    void Save();
}
