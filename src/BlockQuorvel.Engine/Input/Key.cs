namespace BlockQuorvel.Engine;

/// <summary>The keys the engine reports (a subset; letters for shortcuts such as Ctrl+V).</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Escape (reported to the application as "back").</summary>
    Escape,

    /// <summary>Enter / Return.</summary>
    Enter,

    /// <summary>Enter on the keypad.</summary>
    KeypadEnter,

    /// <summary>Backspace.</summary>
    Backspace,

    /// <summary>Delete.</summary>
    Delete,

    /// <summary>Left arrow.</summary>
    Left,

    /// <summary>Right arrow.</summary>
    Right,

    /// <summary>Up arrow.</summary>
    Up,

    /// <summary>Down arrow.</summary>
    Down,

    /// <summary>Home.</summary>
    Home,

    /// <summary>End.</summary>
    End,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>F11.</summary>
    F11,

    /// <summary>F12.</summary>
    F12,

    /// <summary>The letter V (with Ctrl: paste).</summary>
    V,

    /// <summary>The letter C.</summary>
    C,

    /// <summary>The letter A.</summary>
    A,

    /// <summary>
    /// The mouse's back button (the first side button): the host treats it as a back request, as Escape.
    /// </summary>
    Back,

    /// <summary>A Shift key (either side).</summary>
    Shift,

    /// <summary>A Ctrl key (either side).</summary>
    Control,

    /// <summary>An Alt key (either side).</summary>
    Alt,

    /// <summary>The mouse's secondary (right) button, reported when it goes down; play screens cancel a drag with it.</summary>
    SecondaryButton,

    /// <summary>F10.</summary>
    F10,
}
