/*
 * Renders the game's synthesised audio to WAV files in a chosen folder. The outer Export handles
 * the argument, the folder and failures, and calls the inner Export once per SoundCue value and
 * once for the music loop. The inner one encodes the samples, writes the file and prints its line.
 */
using System.CommandLine;
using System.Globalization;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>sounds export DIR</c>: writes every synthesised cue and the music loop as 44,100 Hz mono
/// 16-bit WAV files, named as the game names its synthesised clips, so that sound designers can
/// listen to them and compare them with recorded replacements.
/// </summary>
public static class SoundsCommand
{
    public static CommandGroup Group { get; } = new("sounds", "the synthesised sounds as WAV files", "sounds export DIR", Build);

    private static Command Build() => CliSymbols.Group(
        "sounds",
        "The game's synthesised sounds.",
        CliSymbols.Leaf(
            "export",
            "Writes every sound cue and the music loop as 44,100 Hz mono 16-bit WAV files, a line per file.",
            Export,
            CliSymbols.Word("DIR", "the folder to write into (created when missing)")));

    private static int Export(ArgReader args, TextWriter output, TextWriter error)
    {
        var directory = args.Positional("the output folder DIR");
        args.EnsureAllUsed();

        try
        {
            // Does nothing when the folder already exists, so a repeated export overwrites files
            // of the same names.
            Directory.CreateDirectory(directory);
            foreach (var cue in Enum.GetValues<SoundCue>())
            {
                // The file name comes from the enum member's name, so renaming a cue renames its
                // file, and a new cue is exported without a change here.
                Export(directory, "QV_" + cue, ToneSynth.Generate(cue), output);
            }

            Export(directory, "QV_Music", ToneSynth.GenerateMusicLoop(ToneSynth.MusicSecondsPerChord), output);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Files written before the failure stay on disk with their lines already printed. A
            // failed write to standard output arrives as OutputFailedException, which the filter
            // lets through to Main.
            error.WriteLine($"blockquorvel: cannot write sounds to '{Printable.Escape(directory)}': {Printable.Message(ex.Message)}");
            return 1;
        }

        return 0;
    }

    private static void Export(string directory, string name, float[] samples, TextWriter output)
    {
        var fileName = name + ".wav";
        File.WriteAllBytes(Path.Combine(directory, fileName), WavWriter.ToBytes(samples, ToneSynth.SampleRate));
        // The cast avoids integer division: at 44,100 Hz, 22,050 samples give 0.500 s instead of
        // 0.
        var seconds = (double)samples.Length / ToneSynth.SampleRate;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{fileName} {samples.Length} samples {seconds:0.000} s"));
    }
}
