namespace BlockQuorvel.Engine;

/// <summary>The modifier keys held at the moment a key went down.</summary>
[Flags]
public enum KeyModifiers
{
    /// <summary>No modifier.</summary>
    None = 0,

    /// <summary>A Ctrl key.</summary>
    Control = 1,

    /// <summary>An Alt key.</summary>
    Alt = 2,

    /// <summary>A Shift key.</summary>
    Shift = 4,
}
