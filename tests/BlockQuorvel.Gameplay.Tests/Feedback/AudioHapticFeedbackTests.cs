/*
 * Checks how AudioHapticFeedback turns game notifications into sound cues and vibrations, and when
 * it keeps quiet. Mapping names a scenario with its expected output, Notify translates that name
 * into one call, and _outputs records what came out as both the sound and the haptics receiver.
 * Clear and Move build the minimal results those calls need. The feedback object reads _settings
 * through a delegate at each notification, so a test can swap the field between calls without
 * creating the object again.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Feedback;

public sealed class AudioHapticFeedbackTests
{
    private static readonly Piece Dot = new(BlockShape.FromRows("O1", "#"), 1);

    private readonly RecordingOutputs _outputs = new();
    /// <summary>
    /// Replaced by tests to flip the switches, and nullable because missing settings are a case of
    /// their own: nothing is played.
    /// </summary>
    private GameSettings? _settings = GameSettings.Default;

    // Each notification and the sounds (cue@pitch) and vibrations it must produce, with both switches on.
    public static TheoryData<string, string[], string[]> Mapping => new()
    {
        { "pick", ["Pick@1"], ["Light"] },
        { "rejected drop", ["Reject@1"], ["Light"] },
        { "placement without clears", ["Place@1"], ["Medium"] },
        { "placement with clears: the clear notification speaks for it", [], [] },
        { "placement of no move", [], [] },
        { "one line, no combo", ["LineClear@1"], ["Medium"] },
        { "one line, combo level 2", ["Combo@1.07"], ["Heavy"] },
        { "two lines, no combo", ["LineClear@1"], ["Heavy"] },
        { "two lines, combo level 3", ["Combo@1.14"], ["Heavy"] },
        { "two lines, combo level 3, a diamond collected", ["Combo@1.14", "Collect@1.14"], ["Heavy"] },
        { "one line, combo level 50", ["Combo@1.7"], ["Heavy"] },
        { "clear of no result", [], [] },
        { "game over with a new best", ["NewBest@1"], ["Success"] },
        { "game over", ["GameOver@1"], ["Failure"] },
        { "button", ["Button@1"], [] },
        { "hammer hit", ["Hammer@1"], ["Medium"] },
        { "bomb hit", ["Bomb@1"], ["Heavy"] },
        { "shuffle", ["Shuffle@1"], ["Medium"] },
        { "hammer on an empty cell", ["Reject@1"], [] },
    };

    /// <summary>
    /// Combo level 1 counts as no combo; from level 2 the Combo cue replaces LineClear and the
    /// vibration is Heavy even for one line. Without a combo, one line gives Medium and two give
    /// Heavy. A collected item adds a second cue at the same pitch instead of replacing the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mapping))]
    public void Each_notification_maps_to_its_cues_and_vibration(string scenario, string[] sounds, string[] haptics)
    {
        Notify(Create(), scenario);

        Assert.Equal(sounds, _outputs.Sounds);
        Assert.Equal(haptics, _outputs.Haptics);
    }

    [Theory]
    [InlineData(false, true, new string[0], new[] { "Medium" }, "sound off: only the vibration")]
    [InlineData(true, false, new[] { "LineClear@1" }, new string[0], "vibration off: only the sound")]
    [InlineData(false, false, new string[0], new string[0], "both off: nothing at all")]
    public void The_switches_gate_sound_and_vibration_separately(bool sound, bool vibration, string[] sounds, string[] haptics, string reason)
    {
        _settings = GameSettings.Default.WithSound(sound).WithVibration(vibration);

        Notify(Create(), "one line, no combo");

        Assert.True(sounds.SequenceEqual(_outputs.Sounds), reason);
        Assert.True(haptics.SequenceEqual(_outputs.Haptics), reason);
    }

    [Fact]
    public void A_switch_changed_takes_effect_on_the_very_next_notification()
    {
        var feedback = Create();

        feedback.OnPiecePicked(Dot);
        // Settings are replaced, not edited. The four picks run with both switches on, vibration
        // only, sound only, and no settings, so sounds come from the first and third and
        // vibrations from the first and second.
        _settings = _settings!.WithSound(false);
        feedback.OnPiecePicked(Dot);
        _settings = _settings.WithVibration(false).WithSound(true);
        feedback.OnPiecePicked(Dot);
        _settings = null;
        feedback.OnPiecePicked(Dot);

        Assert.Equal(["Pick@1", "Pick@1"], _outputs.Sounds);
        Assert.Equal(["Light", "Light"], _outputs.Haptics);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.07f)]
    [InlineData(3, 1.14f)]
    [InlineData(11, 1.7f)]
    [InlineData(50, 1.7f)]
    [InlineData(int.MaxValue, 1.7f)]
    public void Combo_pitch_rises_by_7_percent_a_level_up_to_1_7(int level, float pitch)
    {
        // Level 3 gives 1 + 2 × 0.07 = 1.14 and level 11 reaches 1 + 10 × 0.07 = 1.7, where the
        // cap holds. Level 0 stays at 1 rather than falling below it, and int.MaxValue must not
        // overflow into a wrong pitch. The tolerance absorbs float rounding.
        Assert.Equal(pitch, AudioHapticFeedback.PitchForCombo(level), 1e-5f);
    }

    [Fact]
    public void Missing_outputs_are_refused()
    {
        // One argument is null at a time while the others are valid, so the reported name can only
        // belong to that argument. A delegate that returns null is itself accepted.
        Assert.Equal("sound", Assert.Throws<ArgumentNullException>(() => new AudioHapticFeedback(null!, _outputs, () => null)).ParamName);
        Assert.Equal("haptics", Assert.Throws<ArgumentNullException>(() => new AudioHapticFeedback(_outputs, null!, () => null)).ParamName);
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => new AudioHapticFeedback(_outputs, _outputs, null!)).ParamName);
    }

    /// <summary>
    /// The lambda captures the field, not its present value; passing the settings object instead
    /// would freeze the switches at creation.
    /// </summary>
    private AudioHapticFeedback Create() => new(_outputs, _outputs, () => _settings);

    private static void Notify(AudioHapticFeedback feedback, string scenario)
    {
        switch (scenario)
        {
            case "pick": feedback.OnPiecePicked(Dot); break;
            case "rejected drop": feedback.OnPieceDropRejected(Dot); break;
            case "placement without clears": feedback.OnPiecePlaced(Move(LineClearResult.None)); break;
            case "placement with clears: the clear notification speaks for it": feedback.OnPiecePlaced(Move(Clear(1, items: 0))); break;
            case "placement of no move": feedback.OnPiecePlaced(null); break;
            case "one line, no combo": feedback.OnLinesCleared(Clear(1, items: 0), new ComboState(1, 0)); break;
            case "one line, combo level 2": feedback.OnLinesCleared(Clear(1, items: 0), new ComboState(2, 0)); break;
            case "two lines, no combo": feedback.OnLinesCleared(Clear(2, items: 0), new ComboState(1, 0)); break;
            case "two lines, combo level 3": feedback.OnLinesCleared(Clear(2, items: 0), new ComboState(3, 0)); break;
            case "two lines, combo level 3, a diamond collected": feedback.OnLinesCleared(Clear(2, items: 1), new ComboState(3, 0)); break;
            case "one line, combo level 50": feedback.OnLinesCleared(Clear(1, items: 0), new ComboState(50, 0)); break;
            case "clear of no result": feedback.OnLinesCleared(null, new ComboState(3, 0)); break;
            case "game over with a new best": feedback.OnGameOver(1200, isNewBest: true); break;
            case "game over": feedback.OnGameOver(300, isNewBest: false); break;
            case "button": feedback.OnButton(); break;
            case "hammer hit": feedback.OnPowerUpStruck(PowerUpKind.Hammer, 1); break;
            case "bomb hit": feedback.OnPowerUpStruck(PowerUpKind.Bomb, 6); break;
            // A count of 0 is normal for a shuffle and still plays its cue, whereas a hammer with
            // 0 struck nothing and gives Reject without vibration.
            case "shuffle": feedback.OnPowerUpStruck(PowerUpKind.Shuffle, 0); break;
            case "hammer on an empty cell": feedback.OnPowerUpStruck(PowerUpKind.Hammer, 0); break;
            // Several scenarios expect no output, so a mistyped name that fell through silently
            // would pass; throwing makes it fail.
            default: throw new ArgumentOutOfRangeException(nameof(scenario), scenario, "unknown scenario");
        }
    }

    /// <summary>
    /// Clears the top rows of an 8-column board and puts the collected diamonds on the first cells.
    /// Clear(2, 1) gives rows 0 and 1, 16 cells and one diamond at (0, 0). More items than cells
    /// would be cut to the number of cells.
    /// </summary>
    private static LineClearResult Clear(int lines, int items)
    {
        var rows = Enumerable.Range(0, lines).ToArray();
        var cells = rows.SelectMany(r => Enumerable.Range(0, 8).Select(c => new GridCoord(c, r))).ToArray();
        var collected = cells.Take(items).Select(c => new CollectedItem(c, CellItem.Diamond));
        return new LineClearResult(rows, [], cells, [], collected);
    }

    /// <summary>
    /// A successful placement of Dot at (0, 0) in which only the clear result varies, as that
    /// decides whether the placement cue is heard: None gives Place, while a cleared line leaves
    /// the sound to OnLinesCleared.
    /// </summary>
    private static MoveResult Move(LineClearResult clear)
    {
        var score = new ScoreBreakdown(1, 0, 0, 0, 1, clear.LineCount, clear.ClearedCellCount, ComboState.None, ComboState.None);
        return MoveResult.Succeeded(0, Dot, new GridCoord(0, 0), [new GridCoord(0, 0)], clear, score, false, false, 1);
    }
}
