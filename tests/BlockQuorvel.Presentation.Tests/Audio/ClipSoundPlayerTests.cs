using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Audio;

public sealed class ClipSoundPlayerTests
{
    [Fact]
    public void Without_recordings_every_cue_is_synthesised_once_at_set_up()
    {
        var output = new FakePlayback();

        using var player = new ClipSoundPlayer(output);

        Assert.Equal(
            ["Audio/sfx_pick", "Audio/sfx_place", "Audio/sfx_reject", "Audio/sfx_lineclear", "Audio/sfx_combo",
             "Audio/sfx_collect", "Audio/sfx_gameover", "Audio/sfx_newbest", "Audio/sfx_button"],
            output.LoadedPaths);
        Assert.Equal(Enum.GetValues<SoundCue>().Select(c => "QV_" + c), output.Clips.Select(c => c.Name));
        Assert.Equal(Enum.GetValues<SoundCue>().Select(c => ToneSynth.Generate(c).Length), output.Clips.Select(c => c.Samples));
        Assert.Equal(ClipSoundPlayer.PoolSize, output.Voices.Count);
        Assert.All(output.Voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void A_recorded_clip_replaces_its_cue_and_an_unreadable_one_is_synthesised()
    {
        var output = new FakePlayback().WithRecording("Audio/sfx_lineclear").WithUnreadableRecording("Audio/sfx_pick");

        using var player = new ClipSoundPlayer(output);

        Assert.Equal("recorded Audio/sfx_lineclear", player.GetClip(SoundCue.LineClear)!.Name);
        Assert.Equal("QV_Pick", player.GetClip(SoundCue.Pick)!.Name);
    }

    [Theory]
    [InlineData(1f, 1f, "unchanged")]
    [InlineData(1.07f, 1.07f, "a combo step")]
    [InlineData(3f, 2f, "too high: clamped to 2")]
    [InlineData(0.1f, 0.5f, "too low: clamped to 0.5")]
    [InlineData(float.NaN, 1f, "not a number: unchanged")]
    public void A_cue_plays_at_a_clamped_pitch_and_the_fixed_volume(float pitch, float played, string reason)
    {
        var output = new FakePlayback();
        using var player = new ClipSoundPlayer(output);

        player.Play(SoundCue.Combo, pitch);

        var voice = output.Voices[0];
        Assert.True(played == voice.Pitch, reason);
        Assert.Equal(ClipSoundPlayer.Volume, voice.Volume);
        Assert.Same(player.GetClip(SoundCue.Combo), voice.Clip);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Voices_are_taken_in_turn_so_a_ninth_cue_cuts_off_the_oldest()
    {
        var output = new FakePlayback();
        using var player = new ClipSoundPlayer(output);
        var cues = new[] { SoundCue.Pick, SoundCue.Place, SoundCue.Reject, SoundCue.LineClear, SoundCue.Combo, SoundCue.Collect, SoundCue.GameOver, SoundCue.NewBest, SoundCue.Button, SoundCue.Place };

        foreach (var cue in cues)
        {
            player.Play(cue, 1f);
        }

        Assert.Equal([2, 2, 1, 1, 1, 1, 1, 1], output.Voices.Select(v => v.Plays));
        Assert.Equal("QV_Button", output.Voices[0].Clip!.Name);
        Assert.Equal("QV_Place", output.Voices[1].Clip!.Name);
    }

    [Fact]
    public void A_cue_outside_the_enumeration_plays_nothing()
    {
        var output = new FakePlayback();
        using var player = new ClipSoundPlayer(output);

        player.Play((SoundCue)42, 1f);

        Assert.All(output.Voices, v => Assert.Equal(0, v.Plays));
    }

    [Fact]
    public void Dispose_frees_every_voice_and_clip()
    {
        var output = new FakePlayback().WithRecording("Audio/sfx_place");
        var player = new ClipSoundPlayer(output);

        player.Dispose();

        Assert.All(output.Voices, v => Assert.True(v.Disposed));
        Assert.All(output.Clips, c => Assert.True(c.Disposed));
        player.Play(SoundCue.Pick, 1f);
    }
}
