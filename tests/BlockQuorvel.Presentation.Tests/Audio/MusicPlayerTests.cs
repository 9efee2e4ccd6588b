/*
 * Drives a MusicPlayer frame by frame against a recording audio device and a temporary resource
 * folder, to check its fades, pauses and clip switches. The player keeps one looping voice:
 * enabling starts or resumes it at once, while the volume, the pause and the swap of clips advance
 * only in Update. Recorded clips are written before the player is constructed, and without them
 * both modes share the synthesised loop. xUnit creates the class anew for each test, so voices and
 * files are not carried over. The last test lets a GameHost supply the frames instead.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Audio;

public sealed class MusicPlayerTests : IDisposable
{
    private const float Frame = 0.05f; // the volume moves by 1.6 × 0.05 = 0.08 a frame

    private readonly RecordingAudio _audio = new();
    private readonly TempResources _resources = new();

    public void Dispose() => _resources.Dispose();

    /// <summary>
    /// Read only after a player has been constructed, since the constructor creates the voice and
    /// the list is empty before that.
    /// </summary>
    private RecordingVoice Voice => _audio.Voices[0];

    [Fact]
    public void Without_recordings_the_synthesised_loop_waits_silently_on_a_looping_voice()
    {
        using var music = new MusicPlayer(_audio, _resources.Store);

        // 423360 samples at 44100 a second make a loop of 9.6 seconds.
        Assert.Equal(("QV_Music", 423360, 44100), (music.MenuClip.Name, music.MenuClip.SampleCount, music.MenuClip.SampleRate));
        // Synthesised straight into the clip's own samples: the same loop as the synthesiser's array.
        Assert.True(music.MenuClip.Samples.SequenceEqual(ToneSynth.GenerateMusicLoop(MusicPlayer.SecondsPerChord)));
        Assert.Same(music.MenuClip, music.GameClip);
        Assert.Same(music.MenuClip, music.CurrentClip);
        var voice = Assert.Single(_audio.Voices);
        Assert.True(voice.Loop);
        Assert.Equal(0f, voice.Volume);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Enabling_fades_in_to_the_music_volume_and_disabling_fades_out_then_pauses_where_it_was()
    {
        using var music = new MusicPlayer(_audio, _resources.Store);

        music.SetEnabled(true);
        Assert.True(Voice.IsPlaying);
        music.Update(Frame);
        Assert.Equal(0.08f, Voice.Volume, 1e-6f);
        Steps(music, 3);
        Assert.Equal(0.32f, Voice.Volume, 1e-6f);
        music.Update(Frame);
        Assert.Equal(MusicPlayer.Volume, Voice.Volume); // lands exactly on the target

        music.SetEnabled(false);
        // Four frames take off 0.32 and leave a rest, the fifth reaches zero. The voice pauses
        // only then, so the sound is not cut off.
        Steps(music, 4);
        Assert.True(Voice.IsPlaying, "still fading out");
        music.Update(Frame);
        Assert.Equal(0f, Voice.Volume);
        Assert.False(Voice.IsPlaying);
        Assert.True(Voice.IsPaused);

        music.SetEnabled(true);
        Assert.True(Voice.IsPlaying);
        Assert.Equal((1, 1), (Voice.Plays, Voice.Resumes)); // the loop goes on; it does not start over
        Assert.Equal(0f, music.CurrentVolume); // fades in again from where it was
    }

    [Fact]
    public void A_switch_while_paused_drops_the_paused_clip_and_enabling_starts_the_new_one()
    {
        // With a recording the game clip differs from the menu clip; without one there would be
        // nothing to switch to.
        _resources.WithClip("Audio/music_game");
        using var music = new MusicPlayer(_audio, _resources.Store);
        music.SetEnabled(true);
        // Ten frames are twice the five of a full fade, so the volume has settled.
        Steps(music, 10);
        music.SetEnabled(false);
        Steps(music, 10);
        Assert.True(Voice.IsPaused);

        music.SetGameplay(true);
        music.Update(Frame);
        music.SetEnabled(true);

        Assert.Same(music.GameClip, Voice.Clip);
        // Two plays and no resume: the new clip starts from its beginning instead of going on from
        // the position where the old one was paused.
        Assert.Equal((2, 0), (Voice.Plays, Voice.Resumes));
    }

    [Fact]
    public void A_switch_fades_the_old_clip_out_swaps_and_fades_the_new_one_in()
    {
        // The lengths differ so that the sample count alone tells which clip the voice holds.
        _resources.WithClip("Audio/music_menu", 4410).WithClip("Audio/music_game", 8820);
        using var music = new MusicPlayer(_audio, _resources.Store);
        music.SetEnabled(true);
        Steps(music, 10);

        music.SetGameplay(true);
        Assert.Same(music.GameClip, music.PendingClip);
        // The old clip stays on the voice for the four frames in which it can still be heard; the
        // fifth reaches zero, and the swap happens in that same frame.
        Steps(music, 4);
        Assert.Same(music.MenuClip, Voice.Clip);
        music.Update(Frame);

        Assert.Same(music.GameClip, Voice.Clip);
        Assert.Equal(8820, Voice.Clip!.SampleCount);
        Assert.Null(music.PendingClip);
        Assert.True(Voice.IsPlaying);
        Steps(music, 5);
        Assert.Equal(MusicPlayer.Volume, Voice.Volume);
    }

    [Fact]
    public void Switching_while_disabled_changes_the_clip_without_playing_until_music_is_enabled()
    {
        _resources.WithClip("Audio/music_game");
        using var music = new MusicPlayer(_audio, _resources.Store);

        music.SetGameplay(true);
        // The volume is already zero while disabled, so a single frame is enough for the swap, and
        // it must not start the voice.
        music.Update(Frame);

        Assert.Same(music.GameClip, music.CurrentClip);
        Assert.False(Voice.IsPlaying);
        Assert.Equal(0, Voice.Plays);
        music.SetEnabled(true);
        Steps(music, 5);
        Assert.True(Voice.IsPlaying);
        Assert.Same(music.GameClip, Voice.Clip);
        Assert.Equal(MusicPlayer.Volume, Voice.Volume);
    }

    [Theory]
    [InlineData(false, false, "the menu clip is already loaded")]
    [InlineData(true, false, "without a recorded game clip the menu music plays in the game too")]
    [InlineData(false, true, "the menu clip is already loaded, a recorded game clip waiting unused")]
    public void Asking_for_the_clip_already_loaded_leaves_the_music_playing(bool gameplay, bool recordedGame, string reason)
    {
        if (recordedGame)
        {
            _resources.WithClip("Audio/music_game");
        }

        using var music = new MusicPlayer(_audio, _resources.Store);
        music.SetEnabled(true);
        Steps(music, 10);

        music.SetGameplay(gameplay);
        // Three frames are fewer than a fade-out needs, so a needless switch would still show as a
        // pending clip or a lowered volume.
        Steps(music, 3);

        Assert.True(music.PendingClip is null, reason);
        Assert.True(MusicPlayer.Volume == Voice.Volume, reason);
        Assert.True(Voice.Plays == 1, reason);
    }

    [Fact]
    public void Bad_frame_times_do_not_move_the_fade()
    {
        using var music = new MusicPlayer(_audio, _resources.Store);
        music.SetEnabled(true);

        music.Update(-1f);
        // Were NaN added to the volume, it would stay there, because any sum with NaN is NaN
        // again.
        music.Update(float.NaN);
        music.Update(0f);

        Assert.Equal(0f, Voice.Volume);
    }

    [Fact]
    public void On_a_host_without_a_sound_device_the_music_follows_the_frames_and_stays_silent()
    {
        using var host = GameHost.CreateHeadless();
        // This constructor takes its frames from the host, so the test never calls Update. There
        // is no using, because disposing the player is itself a step of the test.
        var music = new MusicPlayer(host);

        music.SetEnabled(true);
        host.StepSeconds(1.0);

        Assert.Equal(MusicPlayer.Volume, music.CurrentVolume);
        Assert.True(music.IsPlaying);
        music.Dispose();
        // If the host still stepped the player, this would fade it to silence within the second
        // that follows.
        music.SetEnabled(false);
        host.StepSeconds(1.0);
        Assert.Equal(MusicPlayer.Volume, music.CurrentVolume); // no longer stepped once disposed
    }

    private static void Steps(MusicPlayer music, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            music.Update(Frame);
        }
    }
}
