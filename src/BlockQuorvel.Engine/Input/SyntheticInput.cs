using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>Where a window pixel position is counted from.</summary>
public enum PixelOrigin
{
    /// <summary>The window's bottom-left corner, y up (the engine's screen positions).</summary>
    BottomLeft,

    /// <summary>The window's top-left corner, y down (screenshots, the desktop's tools).</summary>
    TopLeft,
}

/// <summary>
/// Scripted input for any backend: what is queued here enters the frame exactly where the system's input does
/// (after the backend's poll, before pointer routing), so hit tests, drag thresholds, focus, Esc and the mouse's
/// back button behave as they do for a person. Everything queued before <see cref="NextFrame"/> arrives in one
/// frame, in order, after that frame's own input; each <see cref="NextFrame"/> starts a later frame. Positions
/// are window pixels, from the bottom-left by default or from the top-left when asked. The mouse is pointer 0:
/// while scripted, its position stands for the mouse's until the real mouse moves. Safe to call from any thread.
/// </summary>
public sealed class SyntheticInput
{
    private readonly object _gate = new();
    private readonly List<Entry> _queue = new();
    private readonly List<Key> _held = new();
    private Vector2? _mouse;
    private int _padHeld;
    private int _padDownThisBatch;
    private Vector2? _stick;
    private bool _padConnected;

    internal SyntheticInput()
    {
    }

    private enum Kind
    {
        Frame,
        Pointer,
        Wheel,
        KeyDown,
        KeyUp,
        Character,
        PadDown,
        PadUp,
        Stick,
    }

    /// <summary>Whether nothing is queued.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count == 0;
            }
        }
    }

    /// <summary>The frames still needed to deliver everything queued (0 when idle).</summary>
    public int PendingFrames
    {
        get
        {
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    return 0;
                }

                int n = 1;
                for (int i = 0; i < _queue.Count - 1; i++)
                {
                    n += _queue[i].Kind == Kind.Frame ? 1 : 0;
                }

                return n;
            }
        }
    }

    /// <summary>Ends the current frame's batch: what is queued after this arrives one frame later.</summary>
    public SyntheticInput NextFrame() => Add(new Entry(Kind.Frame));

    /// <summary>Queues a pointer going down at a window pixel position.</summary>
    public SyntheticInput PointerDown(Vector2 position, PixelOrigin origin = PixelOrigin.BottomLeft, int pointerId = 0) =>
        Add(new Entry(Kind.Pointer) { Action = PointerAction.Down, Position = position, Origin = origin, Id = pointerId });

    /// <summary>Queues a pointer moving to a window pixel position.</summary>
    public SyntheticInput PointerMove(Vector2 position, PixelOrigin origin = PixelOrigin.BottomLeft, int pointerId = 0) =>
        Add(new Entry(Kind.Pointer) { Action = PointerAction.Move, Position = position, Origin = origin, Id = pointerId });

    /// <summary>Queues a pointer going up at a window pixel position.</summary>
    public SyntheticInput PointerUp(Vector2 position, PixelOrigin origin = PixelOrigin.BottomLeft, int pointerId = 0) =>
        Add(new Entry(Kind.Pointer) { Action = PointerAction.Up, Position = position, Origin = origin, Id = pointerId });

    /// <summary>Queues a quick click: a move there, a press and a release, all in one frame.</summary>
    public SyntheticInput Click(Vector2 position, PixelOrigin origin = PixelOrigin.BottomLeft, int pointerId = 0) =>
        PointerMove(position, origin, pointerId).PointerDown(position, origin, pointerId).PointerUp(position, origin, pointerId);

    /// <summary>Queues a quick click at the centre of a node's rectangle on screen.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="node"/> is null.</exception>
    public SyntheticInput Click(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Click(node.LocalToScreen(node.Rect.Center));
    }

    /// <summary>
    /// Queues a drag as a hand makes it: a press at <paramref name="from"/>, then <paramref name="steps"/> moves
    /// one frame apart towards <paramref name="to"/>, then the release at <paramref name="to"/> in a frame of its own.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="steps"/> is below 1.</exception>
    public SyntheticInput Drag(Vector2 from, Vector2 to, int steps = 8, PixelOrigin origin = PixelOrigin.BottomLeft, int pointerId = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        lock (_gate)
        {
            PointerMove(from, origin, pointerId).PointerDown(from, origin, pointerId).NextFrame();
            for (int i = 1; i <= steps; i++)
            {
                PointerMove(Vector2.Lerp(from, to, i / (float)steps), origin, pointerId).NextFrame();
            }

            return PointerUp(to, origin, pointerId);
        }
    }

    /// <summary>Queues wheel steps (positive = away from the user) with the mouse at a window pixel position.</summary>
    public SyntheticInput Wheel(float steps, Vector2 position, PixelOrigin origin = PixelOrigin.BottomLeft) =>
        Add(new Entry(Kind.Wheel) { Steps = steps, Position = position, Origin = origin });

    /// <summary>
    /// Queues a key going down with <paramref name="modifiers"/> held besides the modifier keys already down.
    /// A modifier key (<see cref="Key.Control"/>, <see cref="Key.Alt"/>, <see cref="Key.Shift"/>) stays held until its
    /// <see cref="KeyUp"/>; <see cref="Key.Escape"/> and <see cref="Key.Back"/> ask to go back as the real keys do.
    /// </summary>
    public SyntheticInput KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        Add(new Entry(Kind.KeyDown) { Key = key, Modifiers = modifiers });

    /// <summary>Queues a key going up (a held modifier key is let go).</summary>
    public SyntheticInput KeyUp(Key key) => Add(new Entry(Kind.KeyUp) { Key = key });

    /// <summary>Queues a key going down and up within one frame.</summary>
    public SyntheticInput KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None) => KeyDown(key, modifiers).KeyUp(key);

    /// <summary>Queues typed text, each code point as a typed character.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public SyntheticInput Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                Add(new Entry(Kind.Character) { Code = cp });
            }
        }

        return this;
    }

    /// <summary>
    /// Queues a gamepad button going down (it stays held until its <see cref="PadUp"/>). The first scripted
    /// gamepad input plugs in a scripted gamepad, so the game sees one connected from then on.
    /// </summary>
    public SyntheticInput PadDown(PadButton button) => Add(new Entry(Kind.PadDown) { Code = (int)button });

    /// <summary>Queues a gamepad button going up.</summary>
    public SyntheticInput PadUp(PadButton button) => Add(new Entry(Kind.PadUp) { Code = (int)button });

    /// <summary>Queues a gamepad button going down and up within one frame (counted as one press).</summary>
    public SyntheticInput PadPress(PadButton button) => PadDown(button).PadUp(button);

    /// <summary>Queues the left stick moving to (<paramref name="x"/>, <paramref name="y"/>), each -1..1 with y up; (0, 0) lets it go.</summary>
    public SyntheticInput Stick(float x, float y) => Add(new Entry(Kind.Stick) { Position = new Vector2(x, y) });

    /// <summary>Drops everything queued and lets go of held modifier keys.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _queue.Clear();
            _held.Clear();
            _mouse = null;
            _padHeld = 0;
            _stick = null;
            _padConnected = false;
        }
    }

    private SyntheticInput Add(Entry entry)
    {
        lock (_gate)
        {
            _queue.Add(entry);
        }

        return this;
    }

    /// <summary>Adds this frame's batch to the input the backend polled.</summary>
    internal void Deliver(InputFrame input, int windowHeight)
    {
        bool systemMouseMoved = false;
        IReadOnlyList<PointerSample> system = input.Pointers;
        for (int i = 0; i < system.Count; i++)
        {
            systemMouseMoved |= system[i].PointerId == 0;
        }

        lock (_gate)
        {
            if (systemMouseMoved)
            {
                _mouse = null;
            }

            _padDownThisBatch = 0;
            int used = 0;
            for (; used < _queue.Count; used++)
            {
                Entry e = _queue[used];
                if (e.Kind == Kind.Frame)
                {
                    used++;
                    break;
                }

                Deliver(e, input, windowHeight);
            }

            _queue.RemoveRange(0, used);
            ApplyHeld(input);
            if (_mouse is { } m)
            {
                input.MousePosition = m;
                input.MouseInside = true;
            }

            if (_padConnected)
            {
                input.Gamepad.Connected = true;
                input.Gamepad.Held |= _padHeld;
                if (_stick is { } s && s != Vector2.Zero)
                {
                    input.Gamepad.StickX = s.X;
                    input.Gamepad.StickY = s.Y;
                }
            }
        }
    }

    private void Deliver(in Entry e, InputFrame input, int windowHeight)
    {
        Vector2 at = e.Origin == PixelOrigin.TopLeft ? new Vector2(e.Position.X, windowHeight - e.Position.Y) : e.Position;
        switch (e.Kind)
        {
            case Kind.Pointer:
                input.AddPointer(new PointerSample(e.Id, e.Action, at));
                if (e.Id == 0)
                {
                    _mouse = at;
                }

                break;
            case Kind.Wheel:
                _mouse = at;
                input.Wheel += e.Steps;
                break;
            case Kind.KeyDown:
                if (IsModifier(e.Key))
                {
                    if (!_held.Contains(e.Key))
                    {
                        _held.Add(e.Key);
                    }

                    ApplyHeld(input);
                }

                input.AddKey(e.Key, input.Modifiers | HeldModifiers() | e.Modifiers);
                break;
            case Kind.KeyUp:
                _held.Remove(e.Key);
                break;
            case Kind.Character:
                input.AddCharacter(e.Code);
                break;
            case Kind.PadDown:
                _padConnected = true;
                _padHeld |= 1 << e.Code;
                _padDownThisBatch |= 1 << e.Code;
                break;
            case Kind.PadUp:
                _padConnected = true;
                if ((_padDownThisBatch & (1 << e.Code)) != 0)
                {
                    // Down and up again before the poll: still a press.
                    input.PadPulses |= 1 << e.Code;
                }

                _padHeld &= ~(1 << e.Code);
                break;
            case Kind.Stick:
                _padConnected = true;
                _stick = e.Position;
                break;
        }
    }

    private static bool IsModifier(Key key) => key is Key.Control or Key.Alt or Key.Shift;

    private KeyModifiers HeldModifiers()
    {
        KeyModifiers m = KeyModifiers.None;
        for (int i = 0; i < _held.Count; i++)
        {
            m |= _held[i] switch
            {
                Key.Control => KeyModifiers.Control,
                Key.Alt => KeyModifiers.Alt,
                Key.Shift => KeyModifiers.Shift,
                _ => KeyModifiers.None,
            };
        }

        return m;
    }

    private void ApplyHeld(InputFrame input)
    {
        KeyModifiers m = HeldModifiers();
        input.Control |= (m & KeyModifiers.Control) != 0;
        input.Alt |= (m & KeyModifiers.Alt) != 0;
        input.Shift |= (m & KeyModifiers.Shift) != 0;
    }

    private readonly record struct Entry(Kind Kind)
    {
        public PointerAction Action { get; init; }

        public Vector2 Position { get; init; }

        public PixelOrigin Origin { get; init; }

        public int Id { get; init; }

        public float Steps { get; init; }

        public Key Key { get; init; }

        public KeyModifiers Modifiers { get; init; }

        public int Code { get; init; }
    }
}
