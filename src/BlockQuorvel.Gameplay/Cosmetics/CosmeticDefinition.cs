namespace BlockQuorvel.Gameplay;

/// <summary>One colour theme, block skin or name frame.</summary>
public sealed class CosmeticDefinition
{
    public CosmeticDefinition(string id, CosmeticKind kind, string? name = null, string? hint = null, bool isDefault = false, int coinPrice = 0)
    {
        if (string.IsNullOrEmpty(id))
        {
            throw new ArgumentException("Kimlik boş olamaz.", nameof(id));
        }

        Id = id;
        Kind = kind;
        Name = string.IsNullOrEmpty(name) ? id : name;
        Hint = hint ?? string.Empty;
        IsDefault = isDefault;
        CoinPrice = Math.Max(0, coinPrice);
    }

    public string Id { get; }

    public CosmeticKind Kind { get; }

    /// <summary>The display name; the id when none was given.</summary>
    public string Name { get; }

    /// <summary>How to get the item; empty when none was given.</summary>
    public string Hint { get; }

    /// <summary>Owned from the start.</summary>
    public bool IsDefault { get; }

    /// <summary>Price in coins; 0 means the item is not for sale.</summary>
    public int CoinPrice { get; }

    public override string ToString() => Id;
}
