namespace BlockQuorvel.Gameplay;

/// <summary>One level on the adventure map: its number, state and stars (0 unless completed).</summary>
public sealed record LevelNode(int Number, LevelNodeState State, int Stars);
