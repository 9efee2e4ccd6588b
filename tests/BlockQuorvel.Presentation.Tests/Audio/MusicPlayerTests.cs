using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Audio;

public sealed class MusicPlayerTests
{
    private const float Frame = 0.05f; // the volume moves by 1.6 × 0.05 = 0.08 a frame

    [Fact]
    public void Without_recordings_the_synthesised_loop_waits_silently_on_a_looping_voice()
    {
        var output = new FakePlayback();

        using var music = new MusicPlayer(output);

        Assert.Equal(["Audio/music_menu", "Audio/music_game"], output.LoadedPaths);
        var clip = Assert.Single(output.Clips);
        Assert.Equal(("QV_Music", 423360), (clip.Name, clip.Samples));
        Assert.Same(music.MenuClip, music.GameClip);
        var voice = Assert.Single(output.Voices);
        Assert.Same(clip, voice.Clip);
        Assert.True(voice.Loop);
        Assert.Equal(0f, voice.Volume);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Enabling_fades_in_to_the_music_volume_and_disabling_fades_out_then_pauses()
    {
        var output = new FakePlayback();
        using var music = new MusicPlayer(output);
        var voice = output.Voices[0];

        music.SetEnabled(true);
        Assert.True(voice.IsPlaying);
        music.Update(Frame);
        Assert.Equal(0.08f, voice.Volume, 1e-6f);
        Steps(music, 3);
        Assert.Equal(0.32f, voice.Volume, 1e-6f);
        music.Update(Frame);
        Assert.Equal(MusicPlayer.Volume, voice.Volume); // lands exactly on the target

        music.SetEnabled(false);
        Steps(music, 4);
        Assert.True(voice.IsPlaying, "still fading out");
        music.Update(Frame);
        Assert.Equal(0f, voice.Volume);
        Assert.False(voice.IsPlaying);

        music.SetEnabled(true);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0f, voice.Volume); // fades in again from where it was
    }

    [Fact]
    public void A_switch_fades_the_old_clip_out_swaps_and_fades_the_new_one_in()
    {
        var output = new FakePlayback().WithRecording("Audio/music_menu").WithRecording("Audio/music_game");
        using var music = new MusicPlayer(output);
        var voice = output.Voices[0];
        music.SetEnabled(true);
        Steps(music, 10);

        music.SetGameplay(true);
        Assert.Same(music.GameClip, music.PendingClip);
        Steps(music, 4);
        Assert.Same(music.MenuClip, voice.Clip);
        music.Update(Frame);

        Assert.Same(music.GameClip, voice.Clip);
        Assert.Null(music.PendingClip);
        Assert.True(voice.IsPlaying);
        Steps(music, 5);
        Assert.Equal(MusicPlayer.Volume, voice.Volume);
        Assert.Equal("recorded Audio/music_game", voice.Clip!.Name);
    }

    [Fact]
    public void Switching_while_disabled_changes_the_clip_without_playing_until_music_is_enabled()
    {
        var output = new FakePlayback().WithRecording("Audio/music_game");
        using var music = new MusicPlayer(output);
        var voice = output.Voices[0];

        music.SetGameplay(true);
        music.Update(Frame);

        Assert.Same(music.GameClip, voice.Clip);
        Assert.False(voice.IsPlaying);
        music.SetEnabled(true);
        Steps(music, 5);
        Assert.True(voice.IsPlaying);
        Assert.Same(music.GameClip, voice.Clip);
        Assert.Equal(MusicPlayer.Volume, voice.Volume);
    }

    [Theory]
    [InlineData(false, false, "the menu clip is already loaded")]
    [InlineData(true, false, "without a recorded game clip the menu music plays in the game too")]
    public void Asking_for_the_clip_already_loaded_leaves_the_music_playing(bool gameplay, bool recordedGame, string reason)
    {
        var output = recordedGame ? new FakePlayback().WithRecording("Audio/music_game") : new FakePlayback();
        using var music = new MusicPlayer(output);
        music.SetEnabled(true);
        Steps(music, 10);

        music.SetGameplay(gameplay);
        Steps(music, 3);

        Assert.True(music.PendingClip is null, reason);
        Assert.True(MusicPlayer.Volume == output.Voices[0].Volume, reason);
    }

    [Fact]
    public void Bad_frame_times_do_not_move_the_fade()
    {
        var output = new FakePlayback();
        using var music = new MusicPlayer(output);
        music.SetEnabled(true);

        music.Update(-1f);
        music.Update(float.NaN);
        music.Update(0f);

        Assert.Equal(0f, output.Voices[0].Volume);
    }

    [Fact]
    public void Dispose_frees_the_voice_and_each_clip_once()
    {
        var output = new FakePlayback();
        var music = new MusicPlayer(output);

        music.Dispose();

        Assert.True(output.Voices[0].Disposed);
        Assert.True(output.Clips[0].Disposed);
    }

    private static void Steps(MusicPlayer music, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            music.Update(Frame);
        }
    }
}
