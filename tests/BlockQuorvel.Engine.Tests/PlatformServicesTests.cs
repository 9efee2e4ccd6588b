/*
 * Checks the services between the engine and the operating system: opening web addresses, choosing
 * the system language, and audio clips and voices. Browser start and language lookup take the
 * platform flags or environment as arguments, so every platform's case runs on any machine. The
 * playback tests use silent audio, whose voices advance only as the host is stepped, so exact
 * times can be asserted without a sound device.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class PlatformServicesTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://127.0.0.1:8080/ota/manifest.txt", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]       // spaces could split an argument
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_reach_the_browser(string? address, bool opened)
    {
        using GameHost host = GameHost.CreateHeadless();

        Assert.Equal(opened, host.OpenUrl(address));
        // A refused address must also leave no record in the headless backend, so returning false
        // after opening it would still fail.
        Assert.Equal(opened ? 1 : 0, host.Headless!.OpenedUrls.Count);
    }

    /// <summary>
    /// An empty argument in a row means that the argument list must be empty, as in the Windows
    /// row, where the address itself is the file name.
    /// </summary>
    [Theory]
    [InlineData(true, false, "https://example.org/a?b=1&c=2", "", true, "Windows hands the address to its registered browser, no cmd")]
    [InlineData(false, true, "open", "https://example.org/a?b=1&c=2", false, "macOS")]
    [InlineData(false, false, "xdg-open", "https://example.org/a?b=1&c=2", false, "Linux and the rest")]
    public void The_browser_is_started_the_platform_s_way_without_a_command_interpreter(
        bool windows, bool macOS, string fileName, string argument, bool shell, string reason)
    {
        var start = RaylibBackend.BrowserStart(new Uri("https://example.org/a?b=1&c=2"), windows, macOS);

        Assert.True(fileName == start.FileName, reason);
        Assert.Equal(argument.Length == 0 ? [] : new[] { argument }, start.ArgumentList);
        Assert.True(shell == start.UseShellExecute, reason);
        // The address travels as one ArgumentList entry, which needs no quoting; ProcessStartInfo
        // does not allow Arguments to be filled as well.
        Assert.Empty(start.Arguments);
    }

    [Theory]
    [InlineData(null, null, null, "tr_TR.UTF-8", "tr")]
    [InlineData("tr:en", null, null, "en_US.UTF-8", "tr")]   // LANGUAGE wins and lists preferences
    [InlineData(null, "C.UTF-8", null, "tr_TR.UTF-8", "tr")] // C names no language
    [InlineData(null, null, "de_DE", null, "de")]
    [InlineData(null, null, null, null, "en")]
    [InlineData(null, "POSIX", null, null, "en")]
    public void The_system_language_comes_from_the_environment(string? language, string? all, string? messages, string? lang, string expected)
    {
        // A null entry stands for an unset variable, since the lookup below returns null for it
        // just as for an absent key.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        Assert.Equal(expected, SystemInfo.LanguageFrom(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Each row holds a reason, a constructor call that must fail, the exact exception type and the
    /// parameter it must blame. The calls are wrapped in lambdas so that they throw inside the test
    /// and not while the rows are built.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, Type, string> RefusedClips => new()
    {
        { "no name", () => new AudioClip(null!, new float[4]), typeof(ArgumentNullException), "name" },
        { "no samples", () => new AudioClip("C", ReadOnlySpan<float>.Empty), typeof(ArgumentException), "samples" },
        { "rate too low", () => new AudioClip("C", new float[4], 7999), typeof(ArgumentOutOfRangeException), "sampleRate" },
        { "rate too high", () => new AudioClip("C", 4, 192001, _ => { }), typeof(ArgumentOutOfRangeException), "sampleRate" },
        { "written, no samples", () => new AudioClip("C", 0, 44100, _ => { }), typeof(ArgumentException), "sampleCount" },
        { "written, no writer", () => new AudioClip("C", 4, 44100, null!), typeof(ArgumentNullException), "write" },
    };

    [Theory]
    [MemberData(nameof(RefusedClips))]
    public void A_clip_without_a_name_samples_or_usable_rate_is_refused(string reason, Func<AudioClip> make, Type error, string param)
    {
        // Assert.Throws accepts only the exact type, so a derived ArgumentNullException would not
        // pass where ArgumentException is expected.
        var ex = Assert.Throws(error, () => make());
        // The cast holds for each row because the null and out-of-range exceptions both derive
        // from ArgumentException.
        Assert.Equal(param, ((ArgumentException)ex).ParamName);
        Assert.NotNull(reason);
    }

    [Fact]
    public void A_written_clip_starts_silent_and_keeps_what_was_written_apart_from_its_source()
    {
        var source = new float[] { 0.5f, -0.5f, 0.25f };
        var copied = new AudioClip("Copied", source);
        // Changing the source after construction shows whether the clip took its own copy: it must
        // still begin with 0.5.
        source[0] = 1f;
        // The writer sets only index 1, so the other three samples show what the buffer held
        // before it ran.
        var written = new AudioClip("Written", 4, 22050, s => s[1] = 0.75f);

        Assert.Equal([0.5f, -0.5f, 0.25f], copied.Samples.ToArray());
        Assert.Equal([0f, 0.75f, 0f, 0f], written.Samples.ToArray());
        Assert.Equal((4, 22050, 4f / 22050), (written.SampleCount, written.SampleRate, written.Length));
    }

    [Fact]
    public void Silent_voices_play_for_the_clip_length_over_the_pitch_and_loops_until_stopped()
    {
        using GameHost host = GameHost.CreateHeadless();
        var clip = new AudioClip("Tone", new float[44100 / 2]); // half a second
        Voice oneShot = host.Audio.CreateVoice();
        Voice loop = host.Audio.CreateVoice();
        loop.Loop = true;
        // Double pitch halves the playing time, so the half-second clip ends after 0.25 s: still
        // playing at 0.2 s, finished at 0.3 s.
        oneShot.Pitch = 2f;
        host.Step();

        oneShot.Play(clip);
        loop.Play(clip);
        host.StepSeconds(0.2);
        Assert.True(oneShot.IsPlaying);
        host.StepSeconds(0.1); // 0.3 s: past 0.5 s / 2
        Assert.False(oneShot.IsPlaying);
        host.StepSeconds(1);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.False(host.Audio.IsAvailable);
        // Two Play calls give two entries, although the loop went round more than once by then.
        Assert.Equal(2, ((SilentAudio)host.Audio).Played.Count);
    }

    [Fact]
    public void A_paused_silent_voice_keeps_the_time_it_had_left_and_goes_on_when_resumed()
    {
        using GameHost host = GameHost.CreateHeadless();
        var clip = new AudioClip("Tone", new float[44100 / 2]); // half a second
        Voice oneShot = host.Audio.CreateVoice();
        Voice loop = host.Audio.CreateVoice();
        loop.Loop = true;
        host.Step();
        oneShot.Play(clip);
        loop.Play(clip);
        // Playing 0.3 s of the 0.5 s clip leaves 0.2 s for the one-shot voice.
        host.StepSeconds(0.3);

        oneShot.Pause();
        loop.Pause();
        // This wait is longer than the 0.2 s left, so a voice whose time ran on during the pause
        // would have ended.
        host.StepSeconds(1);
        Assert.Equal((false, true, false, true), (oneShot.IsPlaying, oneShot.IsPaused, loop.IsPlaying, loop.IsPaused));

        oneShot.Resume();
        loop.Resume();
        host.StepSeconds(0.1);
        Assert.True(oneShot.IsPlaying, "0.2 s were left when it was paused");
        // Together with the 0.1 s above this makes 0.25 s since resuming, past the 0.2 s that were
        // left.
        host.StepSeconds(0.15);
        Assert.False(oneShot.IsPlaying);
        Assert.True(loop.IsPlaying);

        // Stop has to clear the pause too, otherwise Resume would start the loop again.
        loop.Pause();
        loop.Stop();
        loop.Resume();
        Assert.False(loop.IsPlaying, "a stopped voice has nothing to resume");
        Assert.False(loop.IsPaused);
    }

    [Fact]
    public void Silent_audio_keeps_only_the_latest_plays()
    {
        var audio = new SilentAudio();
        Voice voice = audio.CreateVoice();
        // Ten clips more than the list can hold, so the first ten must be dropped and the clip at
        // index 10 becomes the oldest entry.
        var clips = Enumerable.Range(0, SilentAudio.PlayedCapacity + 10).Select(i => new AudioClip("C" + i, new float[4])).ToArray();

        foreach (AudioClip clip in clips)
        {
            voice.Play(clip);
        }

        Assert.Equal(SilentAudio.PlayedCapacity, audio.Played.Count);
        Assert.Same(clips[10], audio.Played[0].Clip);
        Assert.Same(clips[^1], audio.Played[^1].Clip);
    }

    [Fact]
    public void Voice_settings_are_clamped_and_bad_clips_refused()
    {
        using GameHost host = GameHost.CreateHeadless();
        Voice v = host.Audio.CreateVoice();
        // Both values lie outside the range: volume is cut to 1, and pitch is raised to 0.1, which
        // keeps clip length over pitch finite.
        v.Volume = 3f;
        v.Pitch = 0f;

        Assert.Equal(1f, v.Volume);
        Assert.Equal(0.1f, v.Pitch);
        Assert.Throws<ArgumentNullException>(() => v.Play(null!));
        Assert.Throws<ArgumentException>(() => new AudioClip("Empty", ReadOnlySpan<float>.Empty));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Odd", new float[4], 1000));
    }
}
