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

    /// <summary>Pointer changes of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerSample> Pointers => _pointers;

    /// <summary>Characters typed this frame, as Unicode code points.</summary>
    public IReadOnlyList<int> Characters => _chars;

    /// <summary>Keys pressed this frame (a held key repeats).</summary>
    public IReadOnlyList<Key> KeysPressed => _keys;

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

    /// <summary>Adds a pointer change.</summary>
    public void AddPointer(PointerSample sample) => _pointers.Add(sample);

    /// <summary>Adds a typed character.</summary>
    public void AddCharacter(int codepoint) => _chars.Add(codepoint);

    /// <summary>Adds a key press.</summary>
    public void AddKey(Key key) => _keys.Add(key);

    /// <summary>Clears everything of the previous frame (modifiers and the mouse position are kept).</summary>
    public void Clear()
    {
        _pointers.Clear();
        _chars.Clear();
        _keys.Clear();
        Wheel = 0;
    }
}
