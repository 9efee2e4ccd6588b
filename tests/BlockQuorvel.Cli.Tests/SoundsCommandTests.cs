using System.Buffers.Binary;
using BlockQuorvel.Cli;

namespace BlockQuorvel.Cli.Tests;

public sealed class SoundsCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The bad-argument cases never create the folder, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Export_writes_every_cue_and_the_music_as_mono_44100_hz_wav_files()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Neither "new" nor its parent exists yet, so the command has to create the whole chain.
        var code = CommandLine.Run(["sounds", "export", Path.Combine(_dir, "new", "folder")], output, error);

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error.ToString());
        var expected = new (string Name, int Samples)[]
        {
            ("QV_Pick", 2646), ("QV_Place", 3969), ("QV_Reject", 6174), ("QV_LineClear", 12348), ("QV_Combo", 14550),
            ("QV_Collect", 12348), ("QV_GameOver", 35280), ("QV_NewBest", 27783), ("QV_Button", 1543), ("QV_Hammer", 5292),
            ("QV_Bomb", 18522), ("QV_Shuffle", 7056), ("QV_Music", 423360),
        };
        var files = Directory.GetFiles(Path.Combine(_dir, "new", "folder")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Select(e => e.Name + ".wav").Order(StringComparer.Ordinal), files);
        foreach (var (name, samples) in expected)
        {
            // The offsets are those of a 44-byte WAV header: channels at 22, rate at 24, bits per
            // sample at 34, data size at 40. QV_Pick has 2646 samples of two bytes, so 5292 data
            // bytes and a 5336-byte file.
            var bytes = File.ReadAllBytes(Path.Combine(_dir, "new", "folder", name + ".wav"));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            Assert.Equal(samples * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal(44 + (samples * 2), bytes.Length);
        }

        Assert.Contains("QV_Music.wav 423360 samples 9.600 s", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "sounds" }, "no sub-command")]
    [InlineData(new[] { "sounds", "play", "x" }, "unknown sub-command")]
    [InlineData(new[] { "sounds", "export" }, "no folder")]
    [InlineData(new[] { "sounds", "export", "a", "b" }, "an extra argument")]
    public void Bad_arguments_print_the_usage_and_exit_2(string[] args, string reason)
    {
        var error = new StringWriter();

        Assert.True(CommandLine.Run(args, new StringWriter(), error) == 2, reason);
        Assert.Contains("usage: blockquorvel sounds export DIR", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_with_exit_1()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file used as a parent blocks folder creation for root too, which permission
        // bits would not.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var error = new StringWriter();

        Assert.Equal(1, CommandLine.Run(["sounds", "export", Path.Combine(blocker, "sub")], new StringWriter(), error));
        Assert.Contains("cannot write sounds", error.ToString(), StringComparison.Ordinal);
    }
}
