using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Answers each notification of play with a sound cue and a vibration, respecting the player's
/// sound and vibration switches as they are at that moment: a switch changed in the settings
/// takes effect on the very next notification. Combos raise the pitch of the clear sounds.
/// </summary>
public sealed class AudioHapticFeedback : IGameFeedback
{
    public const float PitchStepPerCombo = 0.07f;

    public const float MaxPitch = 1.7f;

    private readonly ISoundPlayer _sound;
    private readonly IHaptics _haptics;
    private readonly Func<GameSettings?> _settings;

    public AudioHapticFeedback(ISoundPlayer sound, IHaptics haptics, Func<GameSettings?> settings)
    {
        ArgumentNullException.ThrowIfNull(sound);
        ArgumentNullException.ThrowIfNull(haptics);
        ArgumentNullException.ThrowIfNull(settings);
        _sound = sound;
        _haptics = haptics;
        _settings = settings;
    }

    /// <summary>1 below combo level 2, then 0.07 higher per level, at most <see cref="MaxPitch"/>.</summary>
    public static float PitchForCombo(int comboLevel) =>
        comboLevel < 2 ? 1f : MathF.Min(MaxPitch, 1f + (PitchStepPerCombo * (comboLevel - 1)));

    public void OnPiecePicked(Piece piece)
    {
        Sound(SoundCue.Pick, 1f);
        Haptic(HapticPattern.Light);
    }

    public void OnPieceDropRejected(Piece piece)
    {
        Sound(SoundCue.Reject, 1f);
        Haptic(HapticPattern.Light);
    }

    /// <summary>A placement without clears; one with clears stays quiet because the clear notification follows.</summary>
    public void OnPiecePlaced(MoveResult? move)
    {
        if (move is null || move.LineClear.HasClears)
        {
            return;
        }

        Sound(SoundCue.Place, 1f);
        Haptic(HapticPattern.Medium);
    }

    public void OnLinesCleared(LineClearResult? clear, ComboState combo)
    {
        if (clear is null)
        {
            return;
        }

        var pitch = PitchForCombo(combo.Level);
        Sound(combo.IsActive ? SoundCue.Combo : SoundCue.LineClear, pitch);
        if (clear.CollectedItems.Count > 0)
        {
            Sound(SoundCue.Collect, pitch);
        }

        Haptic(clear.LineCount >= 2 || combo.IsActive ? HapticPattern.Heavy : HapticPattern.Medium);
    }

    /// <summary>The strike of a power-up: its own sound and a vibration as strong as the blow; a miss is the reject tone.</summary>
    public void OnPowerUpStruck(PowerUpKind kind, int cells)
    {
        if (kind != PowerUpKind.Shuffle && cells <= 0)
        {
            Sound(SoundCue.Reject, 1f);
            return;
        }

        Sound(kind switch { PowerUpKind.Hammer => SoundCue.Hammer, PowerUpKind.Bomb => SoundCue.Bomb, _ => SoundCue.Shuffle }, 1f);
        Haptic(kind == PowerUpKind.Bomb ? HapticPattern.Heavy : HapticPattern.Medium);
    }

    public void OnGameOver(long finalScore, bool isNewBest)
    {
        Sound(isNewBest ? SoundCue.NewBest : SoundCue.GameOver, 1f);
        Haptic(isNewBest ? HapticPattern.Success : HapticPattern.Failure);
    }

    /// <summary>The click of an interface button.</summary>
    public void OnButton() => Sound(SoundCue.Button, 1f);

    /// <summary>Plays a cue when the current settings have sound on.</summary>
    public void Sound(SoundCue cue, float pitch)
    {
        if (_settings() is { SoundEnabled: true })
        {
            _sound.Play(cue, pitch);
        }
    }

    /// <summary>Vibrates when the current settings have vibration on.</summary>
    public void Haptic(HapticPattern pattern)
    {
        if (_settings() is { VibrationEnabled: true })
        {
            _haptics.Play(pattern);
        }
    }
}
