namespace BlockQuorvel.Gameplay;

/// <summary>Why a save snapshot is rejected: the first fault found, its line (1 for the header, 0 for the whole text) and key.</summary>
public sealed record SnapshotProblem(SnapshotProblemKind Kind, int LineNumber, string? Key);

/// <summary>The faults that reject a save snapshot as a whole.</summary>
public enum SnapshotProblemKind
{
    /// <summary>No text at all.</summary>
    Empty,

    /// <summary>More than <see cref="CloudSnapshot.MaxBytes"/> bytes.</summary>
    TooLarge,

    /// <summary>The first line is not the format's header.</summary>
    NoHeader,

    /// <summary>A line is not a one-character tag, a TAB, a key, a TAB and a value.</summary>
    NotALine,

    /// <summary>The key is not one a snapshot carries for the levels loaded.</summary>
    UnknownKey,

    /// <summary>The tag is none of "s", "i" and "f".</summary>
    UnknownTag,

    /// <summary>The game stores another type under the key.</summary>
    WrongType,

    /// <summary>An "i" or "f" value that is not a number of its type.</summary>
    BadNumber,

    /// <summary>A player id or token that is not 32 lower-case hexadecimal digits.</summary>
    BadIdentity,

    /// <summary>A coin or points balance that is not a whole number of at least 0.</summary>
    BadBalance,
}
