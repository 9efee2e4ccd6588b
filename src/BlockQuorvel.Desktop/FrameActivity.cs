namespace BlockQuorvel.Desktop;

/// <summary>What a frame counted in --stats was doing, for the idle and dragging columns.</summary>
public enum FrameKind
{
    /// <summary>Anything else: starting, opening, a click and what it set going, the self-play bot's moves.</summary>
    Other,

    /// <summary>Nobody does anything: no input, no bot move, the shown screen or window settled after its opening.</summary>
    Idle,

    /// <summary>The player (not the bot) holds a piece and moves it.</summary>
    Dragging,
}

/// <summary>
/// Decides, frame by frame, whether a frame is idle, a player's drag or neither. Idle means that for at least
/// <see cref="SettleSeconds"/> nothing came from the player or the self-play bot and the shown screen or window
/// stayed the same, so what a click or an opening starts (entrances, fades, a line clear's effects) has ended;
/// animations that loop on their own (a pulsing button) go on and count as idle. Dragging means a piece is held
/// and the bot has not touched the input within <see cref="BotGapSeconds"/>: the bot's own drags are its moves.
/// Holds one screen name and two times; allocates nothing.
/// </summary>
public sealed class FrameActivity
{
    /// <summary>Quiet time after the last input, bot move or change of screen before frames count as idle.</summary>
    public const double SettleSeconds = 2.0;

    /// <summary>A held piece counts as the bot's while the bot acted this recently (it moves its pointer every frame).</summary>
    public const double BotGapSeconds = 0.1;

    private string? _scene;
    private double _lastActivity = double.NegativeInfinity;

    /// <summary>
    /// Classifies the frame that ended at <paramref name="now"/> (real seconds) showing <paramref name="scene"/>:
    /// <paramref name="started"/> is false before the game became interactive, <paramref name="input"/> says whether
    /// the frame had any input (pointer, key, character, wheel, gamepad), <paramref name="pieceHeld"/> whether a piece
    /// is held after it, and <paramref name="lastBotAt"/> when the self-play bot last acted (negative infinity: never).
    /// </summary>
    public FrameKind Classify(double now, string scene, bool started, bool input, bool pieceHeld, double lastBotAt)
    {
        bool botRecent = now - lastBotAt <= BotGapSeconds;
        if (!started || input || botRecent || pieceHeld || !string.Equals(scene, _scene, StringComparison.Ordinal))
        {
            _scene = scene;
            _lastActivity = now;
            return started && pieceHeld && !botRecent ? FrameKind.Dragging : FrameKind.Other;
        }

        // The bot's pause between its moves is shorter than the settle time, so a self-played game is never idle.
        _lastActivity = Math.Max(_lastActivity, lastBotAt);
        return now - _lastActivity >= SettleSeconds ? FrameKind.Idle : FrameKind.Other;
    }
}
