/*
 * Checks how command-line arguments become a DesktopOptions value, and how bad ones are turned
 * down. Most tests call Parse directly, which either returns the options or throws UsageException
 * with a reason. The last two go through DesktopApp.Run in the test's own process with string
 * writers, because the exit code and the printed text are decided there. They need no display as
 * long as Run refuses before it opens a window.
 */
using BlockQuorvel.Desktop;

namespace BlockQuorvel.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". Two values are normalised on the way: TR is
        // stored as tr, and the server address loses its trailing slash, so code that appends a
        // path to it gets no double slash.
        DesktopOptions o = DesktopOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--window=800x1200", "--frames", "120", "--screenshot", "s.png",
            "--theme", "sunset", "--lang=TR", "--stats", "--safe-insets", "0,96,0,48",
            "--server", "http://127.0.0.1:5080/", "--ads", "none", "--script", "s.txt", "--dump-ui", "ui.txt", "--gallery",
        });

        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal((800, 1200), o.Window);
        Assert.Equal(120, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("sunset", o.Theme);
        Assert.Equal("tr", o.Language);
        Assert.True(o.Stats);
        Assert.Equal((0, 96, 0, 48), o.SafeInsets);
        Assert.False(o.Help);
        Assert.Equal("http://127.0.0.1:5080", o.ServerUrl);
        Assert.True(o.NoAds);
        Assert.Equal(("s.txt", "ui.txt"), (o.Script, o.DumpUi));
        Assert.True(o.Gallery);
        Assert.False(o.Offline);
    }

    [Fact]
    public void The_classic_play_options_are_read()
    {
        // The seed shows that a value may begin with a single hyphen; the refused "--theme
        // --stats" further down shows that a following option is not taken as a value. The
        // power-ups switch is accepted here because autoplay is also given.
        DesktopOptions o = DesktopOptions.Parse(new[] { "--start", "classic", "--seed", "-42", "--trace", "--autoplay=greedy", "--autoplay-speed", "7.5", "--powerups" });

        Assert.Equal("classic", o.Start);
        Assert.Equal(-42L, o.Seed);
        Assert.True(o.Trace);
        Assert.Equal(BlockQuorvel.Core.PolicyKind.Greedy, o.Autoplay);
        Assert.Equal(7.5f, o.AutoplaySpeed);
        Assert.True(o.PowerUps);
    }

    /// <summary>
    /// The limits themselves are allowed, and the second row also shows that a capital X separates
    /// width and height.
    /// </summary>
    [Theory]
    [InlineData("270x480", 270, 480)]     // the smallest window --help names
    [InlineData("16384X16384", 16384, 16384)]
    public void The_window_sizes_at_the_limits_are_taken(string size, int width, int height) =>
        Assert.Equal((width, height), DesktopOptions.Parse(new[] { "--window", size }).Window);

    [Fact]
    public void No_arguments_leave_every_choice_to_the_defaults()
    {
        DesktopOptions o = DesktopOptions.Parse(Array.Empty<string>());

        // Compares by value, so an option whose default differs between Parse and the plain
        // constructor fails here.
        Assert.Equal(new DesktopOptions(), o);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of the expected message, so a refusal for the
    /// wrong reason fails too. Sizes just under a limit, such as 269x480 and 270x479, test width
    /// and height separately.
    /// </summary>
    [Theory]
    [InlineData("--window 540", "a size such as")]                 // no height
    [InlineData("--window 100x200", "at least 270x480")]           // below the minimum window
    [InlineData("--window 269x480", "at least 270x480")]
    [InlineData("--window 270x479", "at least 270x480")]
    [InlineData("--window -540x960", "a size such as")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames ten", "at least 1")]
    [InlineData("--lang de", "en or tr")]
    [InlineData("--frames", "needs a value")]                      // value missing at the end
    [InlineData("--theme --stats", "needs a value")]               // the next option is not a value
    [InlineData("--stats=yes", "takes no value")]
    [InlineData("--frames 1 --frames 2", "given twice")]
    [InlineData("--safe-insets 1,2,3", "four pixel counts")]
    [InlineData("--safe-insets 1,2,3,-4", "four pixel counts")]
    [InlineData("--start menu", "classic, adventure or daily")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--autoplay best", "first|mix|greedy")]
    [InlineData("--autoplay mix --autoplay-speed 0", "above 0")]
    [InlineData("--autoplay mix --autoplay-speed NaN", "above 0")]
    [InlineData("--powerups", "need --autoplay")]
    [InlineData("--theme bogus", "one of classic, sunset, nature, ice")]
    [InlineData("--ads maybe", "card or none")]
    [InlineData("--server ftp://host", "http or https address")]
    [InlineData("--server notaurl", "http or https address")]
    [InlineData("--offline --server http://127.0.0.1:5080", "cannot be used together")]
    [InlineData("--gallery=yes", "takes no value")]
    [InlineData("--fullscreen", "Unknown argument")]
    [InlineData("extra", "Unknown argument")]
    public void Bad_arguments_are_refused_with_a_reason(string line, string reason)
    {
        // The line is cut at every space, so a row cannot hold a value that contains one.
        var ex = Assert.Throws<UsageException>(() => DesktopOptions.Parse(line.Split(' ')));

        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void The_help_names_every_theme_that_the_option_takes()
    {
        // Single demands exactly one usage line that starts with --theme, and the theme names must
        // all stand on that line: wrapping the list onto a second line would break the test.
        var listed = DesktopOptions.Usage.Split('\n').Single(l => l.TrimStart().StartsWith("--theme", StringComparison.Ordinal));

        foreach (var theme in Presentation.ThemeCatalog.All)
        {
            Assert.Equal(theme.Id, DesktopOptions.Parse(["--theme", theme.Id]).Theme);
            Assert.Contains(theme.Id, listed, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Bad_arguments_exit_with_code_two_and_print_the_usage_without_opening_a_window()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Run reports the refusal through its return value and the error writer; a UsageException
        // escaping from it would fail the test.
        int code = DesktopApp.Run(new[] { "--lang", "xx" }, output, error);

        Assert.Equal(2, code);
        Assert.Contains("--lang must be en or tr", error.ToString());
        Assert.Contains("Usage: BlockQuorvel", error.ToString());
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--dump-ui")]
    public void An_output_file_that_cannot_be_written_is_refused_before_any_frame_without_a_stack_trace(string option)
    {
        // Creates an ordinary file and then uses it as if it were a folder. No file can be created
        // beneath it, whatever the user's permissions, so the write fails on any machine.
        string blocker = Path.GetTempFileName();
        var error = new StringWriter();

        int code = DesktopApp.Run(new[] { option, Path.Combine(blocker, "shot.png"), "--frames", "1" }, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains(option + " cannot write", error.ToString());
        // Stack trace lines begin with this text, so its absence shows that the user got only the
        // message.
        Assert.DoesNotContain("   at ", error.ToString());
        File.Delete(blocker);
    }
}
