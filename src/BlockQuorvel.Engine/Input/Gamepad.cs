namespace BlockQuorvel.Engine;

/// <summary>The gamepad buttons the engine reports, named by position on a common controller layout.</summary>
public enum PadButton
{
    /// <summary>No button.</summary>
    None = 0,

    /// <summary>Up: the d-pad, or the left stick pushed up.</summary>
    Up,

    /// <summary>Down: the d-pad, or the left stick pushed down.</summary>
    Down,

    /// <summary>Left: the d-pad, or the left stick pushed left.</summary>
    Left,

    /// <summary>Right: the d-pad, or the left stick pushed right.</summary>
    Right,

    /// <summary>The bottom face button (confirm).</summary>
    A,

    /// <summary>The right face button (cancel, back).</summary>
    B,

    /// <summary>The left face button.</summary>
    X,

    /// <summary>The top face button.</summary>
    Y,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder,

    /// <summary>The right shoulder button.</summary>
    RightShoulder,

    /// <summary>The left trigger, pulled past half way.</summary>
    LeftTrigger,

    /// <summary>The right trigger, pulled past half way.</summary>
    RightTrigger,

    /// <summary>The start (menu) button.</summary>
    Start,

    /// <summary>The select (view) button.</summary>
    Select,
}

/// <summary>
/// What the first connected gamepad holds at the moment of the poll: buttons as a bit set of
/// <see cref="PadButton"/> (d-pad directions only from the d-pad; the stick comes separately) and the left
/// stick, each axis -1..1 with y up.
/// </summary>
public struct GamepadState
{
    /// <summary>Whether a gamepad is connected.</summary>
    public bool Connected;

    /// <summary>Buttons held, bit <c>1 &lt;&lt; (int)button</c> per button.</summary>
    public int Held;

    /// <summary>The left stick's horizontal axis (right positive).</summary>
    public float StickX;

    /// <summary>The left stick's vertical axis (up positive).</summary>
    public float StickY;

    /// <summary>The bit of <paramref name="button"/> in <see cref="Held"/>.</summary>
    public static int Bit(PadButton button) => 1 << (int)button;

    /// <summary>Whether <paramref name="button"/> is held.</summary>
    public readonly bool IsHeld(PadButton button) => (Held & Bit(button)) != 0;
}

/// <summary>
/// Turns polled gamepad states into presses: a button counts once when it goes down; a direction (the d-pad or
/// the left stick beyond <see cref="DeadZone"/>, the stick read as the direction it mostly points to) repeats
/// after <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/> seconds of real time while held, as a held
/// arrow key does. A quick press that came and went between two polls still counts.
/// </summary>
public sealed class GamepadReader
{
    /// <summary>How far the stick must lean (0..1) before it counts as a direction.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public const double RepeatDelay = 0.35;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public const double RepeatInterval = 0.11;

    private const int ButtonCount = (int)PadButton.Select + 1;
    private readonly double[] _heldFor = new double[ButtonCount];
    private readonly double[] _nextRepeat = new double[ButtonCount];
    private int _previous;

    /// <summary>The buttons (stick directions included) held at the last poll.</summary>
    public int Held => _previous;

    /// <summary>
    /// Adds this poll's presses to <paramref name="input"/>: <paramref name="state"/> is what is held now,
    /// <paramref name="pulses"/> the buttons that went down and up again since the last poll.
    /// </summary>
    public void Process(in GamepadState state, int pulses, double realDelta, InputFrame input)
    {
        input.GamepadConnected = state.Connected;
        if (!state.Connected)
        {
            _previous = 0;
            return;
        }

        int held = state.Held | StickBits(state.StickX, state.StickY);
        for (int b = 1; b < ButtonCount; b++)
        {
            int bit = 1 << b;
            bool now = (held & bit) != 0;
            bool before = (_previous & bit) != 0;
            if (now && !before)
            {
                _heldFor[b] = 0;
                _nextRepeat[b] = RepeatDelay;
                input.AddPad((PadButton)b);
            }
            else if (now)
            {
                _heldFor[b] += realDelta;
                if (IsDirection((PadButton)b) && _heldFor[b] >= _nextRepeat[b])
                {
                    _nextRepeat[b] += RepeatInterval;
                    if (_nextRepeat[b] < _heldFor[b])
                    {
                        // A long stall (a slow frame) gives one repeat, not a burst.
                        _nextRepeat[b] = _heldFor[b] + RepeatInterval;
                    }

                    input.AddPad((PadButton)b);
                }
            }
            else if ((pulses & bit) != 0)
            {
                input.AddPad((PadButton)b);
            }
        }

        _previous = held;
    }

    /// <summary>The direction bits of a stick position: the axis it leans on most, past the dead zone.</summary>
    public static int StickBits(float x, float y)
    {
        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return 0;
        }

        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (MathF.Max(ax, ay) < DeadZone)
        {
            return 0;
        }

        if (ax >= ay)
        {
            return GamepadState.Bit(x > 0 ? PadButton.Right : PadButton.Left);
        }

        return GamepadState.Bit(y > 0 ? PadButton.Up : PadButton.Down);
    }

    private static bool IsDirection(PadButton b) => b is PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right;
}
