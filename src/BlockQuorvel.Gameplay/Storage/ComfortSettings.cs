namespace BlockQuorvel.Gameplay;

/// <summary>
/// The player's comfort settings beyond the switches: how loud effects and music play (0 to 1, a share of the
/// game's own mix), calmer motion and shapes on blocks. Every default is the game as it plays without them, so
/// a store that never held them changes nothing. They belong to this computer: backups leave them out.
/// </summary>
public sealed record ComfortSettings
{
    /// <summary>The key of the effects volume (float, 0..1).</summary>
    public const string EffectsVolumeKey = "qv.comfort.effectsVolume";

    /// <summary>The key of the music volume (float, 0..1).</summary>
    public const string MusicVolumeKey = "qv.comfort.musicVolume";

    /// <summary>The key of "Reduce motion" (int, 0 or 1).</summary>
    public const string ReduceMotionKey = "qv.comfort.reduceMotion";

    /// <summary>The key of "Shapes on blocks" (int, 0 or 1).</summary>
    public const string BlockShapesKey = "qv.comfort.blockShapes";

    /// <summary>Full volume, full motion, plain blocks.</summary>
    public static ComfortSettings Default { get; } = new();

    /// <summary>The effects volume, 0 (silent) to 1 (the game's mix); other values are clamped, NaN is 1.</summary>
    public float EffectsVolume { get; init => field = ClampVolume(value); } = 1f;

    /// <summary>The music volume, 0 to 1; other values are clamped, NaN is 1.</summary>
    public float MusicVolume { get; init => field = ClampVolume(value); } = 1f;

    /// <summary>No shake, no floating decorations, no bouncing; short soft flashes and fewer particles.</summary>
    public bool ReduceMotion { get; init; }

    /// <summary>A symbol for each piece colour on every block.</summary>
    public bool BlockShapes { get; init; }

    /// <summary>The stored settings, with the defaults for what was never stored.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="store"/> is null.</exception>
    public static ComfortSettings Load(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return new ComfortSettings
        {
            EffectsVolume = store.GetFloat(EffectsVolumeKey, Default.EffectsVolume),
            MusicVolume = store.GetFloat(MusicVolumeKey, Default.MusicVolume),
            ReduceMotion = store.GetInt(ReduceMotionKey, 0) != 0,
            BlockShapes = store.GetInt(BlockShapesKey, 0) != 0,
        };
    }

    /// <summary>Writes the settings into the store (saving it is the caller's).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="store"/> is null.</exception>
    public void Save(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetFloat(EffectsVolumeKey, EffectsVolume);
        store.SetFloat(MusicVolumeKey, MusicVolume);
        store.SetInt(ReduceMotionKey, ReduceMotion ? 1 : 0);
        store.SetInt(BlockShapesKey, BlockShapes ? 1 : 0);
    }

    private static float ClampVolume(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
}
