using System.Diagnostics.CodeAnalysis;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// An <see cref="IKeyValueStore"/> held in memory only, for tests and wherever nothing may persist.
/// <see cref="Save"/> only counts its calls.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; set; }

    /// <summary>Every key held, in no particular order.</summary>
    public IEnumerable<string> Keys => _ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        Remove(key);
        _ints[key] = value;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _floats.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        _floats[key] = value;
    }

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _strings.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string? value)
    {
        Remove(key);
        _strings[key] = value ?? string.Empty;
    }

    public void DeleteKey(string key) => Remove(key);

    /// <summary>Removes the key from all three maps.</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    public void Save() => SaveCount++;
}
