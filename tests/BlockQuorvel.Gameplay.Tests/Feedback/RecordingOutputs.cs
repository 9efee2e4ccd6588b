/*
 * Sounds and vibrations go to separate lists, so the order between the two kinds is not kept.
 */
using System.Globalization;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Feedback;

/// <summary>Writes down the sounds and vibrations it is asked for.</summary>
internal sealed class RecordingOutputs : ISoundPlayer, IHaptics
{
    public List<string> Sounds { get; } = [];

    public List<string> Haptics { get; } = [];

    public void Play(SoundCue cue, float pitch) => Sounds.Add(string.Create(CultureInfo.InvariantCulture, $"{cue}@{pitch:0.###}"));

    public void Play(HapticPattern pattern) => Haptics.Add(pattern.ToString());
}
