namespace BlockQuorvel.Engine;

/// <summary>
/// The input of one frame, filled by the backend: pointer changes in order, typed characters, keys pressed
/// (including key repeats), held modifiers and the wheel. Reused from frame to frame (no allocation).
/// </summary>
public sealed class InputFrame
{
    private readonly List<PointerSample> _pointers = new(8);
    private readonly List<int> _chars = new(16);
    private readonly List<Key> _keys = new(8);
    private readonly List<KeyModifiers> _keyModifiers = new(8);
    private readonly List<PadButton> _pads = new(8);

    /// <summary>Pointer changes of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerSample> Pointers => _pointers;

    /// <summary>Characters typed this frame, as Unicode code points.</summary>
    public IReadOnlyList<int> Characters => _chars;

    /// <summary>Keys pressed this frame (a held key repeats).</summary>
    public IReadOnlyList<Key> KeysPressed => _keys;

    /// <summary>Gamepad buttons pressed this frame (a held direction repeats, as a held arrow key does).</summary>
    public IReadOnlyList<PadButton> PadPressed => _pads;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad as the backend polled it this frame (the host turns it into <see cref="PadPressed"/>).</summary>
    public GamepadState Gamepad;

    /// <summary>Gamepad buttons that went down and up again since the last poll (scripted quick presses).</summary>
    internal int PadPulses;

    /// <summary>Whether a Ctrl key is held.</summary>
    public bool Control { get; set; }

    /// <summary>Whether an Alt key is held.</summary>
    public bool Alt { get; set; }

    /// <summary>Whether a Shift key is held.</summary>
    public bool Shift { get; set; }

    /// <summary>Mouse-wheel steps this frame (positive = up).</summary>
    public float Wheel { get; set; }

    /// <summary>Where the mouse (pointer 0) is, in screen pixels (y up).</summary>
    public System.Numerics.Vector2 MousePosition { get; set; }

    /// <summary>Whether the mouse is over the window.</summary>
    public bool MouseInside { get; set; } = true;

    /// <summary>Whether any key or pointer went down this frame (a "press anything to go on" screen).</summary>
    public bool AnyPress
    {
        get
        {
            if (_keys.Count > 0)
            {
                return true;
            }

            foreach (PointerSample sample in _pointers)
            {
                if (sample.Action == PointerAction.Down)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Whether <paramref name="key"/> was pressed this frame.</summary>
    public bool WasPressed(Key key)
    {
        foreach (Key k in _keys)
        {
            if (k == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the gamepad's <paramref name="button"/> was pressed this frame.</summary>
    public bool WasPadPressed(PadButton button)
    {
        foreach (PadButton b in _pads)
        {
            if (b == button)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds a gamepad press.</summary>
    public void AddPad(PadButton button) => _pads.Add(button);

    /// <summary>
    /// Whether <paramref name="key"/> was pressed this frame while at least <paramref name="modifiers"/> were
    /// held at that moment (a quick Alt+Enter counts even when Alt was let go before the frame began).
    /// </summary>
    public bool WasPressed(Key key, KeyModifiers modifiers)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i] == key && (_keyModifiers[i] & modifiers) == modifiers)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The modifiers held when the <paramref name="index"/>-th key of <see cref="KeysPressed"/> went down.</summary>
    public KeyModifiers ModifiersOf(int index) => _keyModifiers[index];

    /// <summary>The modifiers held now, as flags.</summary>
    public KeyModifiers Modifiers =>
        (Control ? KeyModifiers.Control : 0) | (Alt ? KeyModifiers.Alt : 0) | (Shift ? KeyModifiers.Shift : 0);

    /// <summary>Adds a pointer change.</summary>
    public void AddPointer(PointerSample sample) => _pointers.Add(sample);

    /// <summary>Adds a typed character.</summary>
    public void AddCharacter(int codepoint) => _chars.Add(codepoint);

    /// <summary>Adds a key press made with the modifiers held now.</summary>
    public void AddKey(Key key) => AddKey(key, Modifiers);

    /// <summary>
    /// Adds a key press made with <paramref name="modifiers"/> held. A modifier held for a key press of this
    /// frame also counts as held for the whole frame (<see cref="Control"/>, <see cref="Alt"/>, <see cref="Shift"/>),
    /// so that checks of the form "Alt held and Enter pressed" see a combination that came and went between frames.
    /// </summary>
    public void AddKey(Key key, KeyModifiers modifiers)
    {
        _keys.Add(key);
        _keyModifiers.Add(modifiers);
        Control |= (modifiers & KeyModifiers.Control) != 0;
        Alt |= (modifiers & KeyModifiers.Alt) != 0;
        Shift |= (modifiers & KeyModifiers.Shift) != 0;
    }

    /// <summary>Clears everything of the previous frame (modifiers and the mouse position are kept).</summary>
    public void Clear()
    {
        _pointers.Clear();
        _chars.Clear();
        _keys.Clear();
        _keyModifiers.Clear();
        _pads.Clear();
        PadPulses = 0;
        Wheel = 0;
    }
}
