namespace BlockQuorvel.Gameplay;

/// <summary>The three kinds of cosmetics.</summary>
public enum CosmeticKind
{
    Theme = 0,
    BlockSkin = 1,
    Frame = 2,
}
