/*
 * Checks how ClipSoundPlayer prepares a clip for each cue and plays it through a fixed pool of
 * voices. Clips come from recordings in the resource store where they can be read, and from
 * ToneSynth otherwise. RecordingAudio exposes the voices, so a test can see which one was used,
 * with what clip, pitch and volume; SilentAudio logs the requests instead. xUnit creates the class
 * anew for each test case and disposes it afterwards, so voices and temporary resources are not
 * carried from one to the next.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Audio;

public sealed class ClipSoundPlayerTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly TempResources _resources = new();

    public void Dispose() => _resources.Dispose();

    [Fact]
    public void Without_recordings_every_cue_is_synthesised_once_at_set_up()
    {
        using var player = new ClipSoundPlayer(_audio, _resources.Store);

        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            var clip = player.GetClip(cue)!;
            Assert.Equal("QV_" + cue, clip.Name);
            Assert.Equal(44100, clip.SampleRate);
            // Comparing whole sample arrays works because the synthesiser gives the same samples
            // each time for the same cue.
            Assert.Equal(ToneSynth.Generate(cue), clip.Samples.ToArray());
        }

        Assert.Equal(ClipSoundPlayer.PoolSize, _audio.Voices.Count);
        // Setting up must prepare the voices without starting any of them.
        Assert.All(_audio.Voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void A_recorded_clip_replaces_its_cue_and_an_unreadable_one_is_synthesised()
    {
        // The length of 1000 samples marks the recorded clip. The pick file exists but holds no
        // sound, so it must fall back to synthesis just like the combo cue, which has no file.
        _resources.WithClip("Audio/sfx_lineclear", samples: 1000).WithFile("Audio/sfx_pick.wav", "not a sound"u8.ToArray());

        using var player = new ClipSoundPlayer(_audio, _resources.Store);

        Assert.Equal(1000, player.GetClip(SoundCue.LineClear)!.SampleCount);
        Assert.Equal("QV_Pick", player.GetClip(SoundCue.Pick)!.Name);
        Assert.Equal("QV_Combo", player.GetClip(SoundCue.Combo)!.Name);
    }

    /// <summary>
    /// Pitch is held between 0.5 and 2. NaN has its own row because comparisons with it are false,
    /// so a plain range check would let it through; it has to play at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, "unchanged")]
    [InlineData(1.07f, 1.07f, "a combo step")]
    [InlineData(3f, 2f, "too high: clamped to 2")]
    [InlineData(0.1f, 0.5f, "too low: clamped to 0.5")]
    [InlineData(float.NaN, 1f, "not a number: unchanged")]
    public void A_cue_plays_at_a_clamped_pitch_and_the_fixed_volume(float pitch, float played, string reason)
    {
        using var player = new ClipSoundPlayer(_audio, _resources.Store);

        player.Play(SoundCue.Combo, pitch);

        var voice = _audio.Voices[0];
        Assert.True(played == voice.Pitch, reason);
        Assert.Equal(ClipSoundPlayer.Volume, voice.Volume);
        Assert.Same(player.GetClip(SoundCue.Combo), voice.Clip);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Voices_are_taken_in_turn_so_a_ninth_cue_cuts_off_the_oldest()
    {
        using var player = new ClipSoundPlayer(_audio, _resources.Store);
        // Ten cues go to eight voices. The ninth, Button, returns to voice 0 and the tenth, Place,
        // to voice 1, so those two have played twice and hold the latest clips.
        var cues = new[] { SoundCue.Pick, SoundCue.Place, SoundCue.Reject, SoundCue.LineClear, SoundCue.Combo, SoundCue.Collect, SoundCue.GameOver, SoundCue.NewBest, SoundCue.Button, SoundCue.Place };

        foreach (var cue in cues)
        {
            player.Play(cue, 1f);
        }

        Assert.Equal([2, 2, 1, 1, 1, 1, 1, 1], _audio.Voices.Select(v => v.Plays));
        Assert.Equal("QV_Button", _audio.Voices[0].Clip!.Name);
        Assert.Equal("QV_Place", _audio.Voices[1].Clip!.Name);
    }

    [Fact]
    public void A_cue_outside_the_enumeration_plays_nothing()
    {
        using var player = new ClipSoundPlayer(_audio, _resources.Store);

        // The cast gives a value with no clip; Play must ignore it without throwing or using up a
        // voice.
        player.Play((SoundCue)42, 1f);

        Assert.All(_audio.Voices, v => Assert.Equal(0, v.Plays));
    }

    [Fact]
    public void Without_a_sound_device_cues_play_silently_and_dispose_frees_the_voices()
    {
        var silent = new SilentAudio();
        var player = new ClipSoundPlayer(silent, _resources.Store);

        player.Play(SoundCue.NewBest, 1.3f);
        player.Dispose();
        // Playing after Dispose must be harmless and leave no entry, so the log still holds the
        // one cue from before.
        player.Play(SoundCue.Pick, 1f);

        var played = Assert.Single(silent.Played);
        Assert.Equal(("QV_NewBest", 0.8f, 1.3f, false), (played.Clip.Name, played.Volume, played.Pitch, played.Loop));
        Assert.Throws<ArgumentNullException>(() => new ClipSoundPlayer(null!, _resources.Store));
        Assert.Throws<ArgumentNullException>(() => new ClipSoundPlayer(silent, null!));
    }
}
