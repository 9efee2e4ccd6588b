/*
 * Exercises the career command through CliRun and judges it by exit code, standard output,
 * standard error and the files it writes. A good run must keep its line layout, agree with its CSV
 * and SVG, and repeat exactly when run again. Bad arguments must end with code 2 and the usage
 * text, and file trouble with code 1 and a message naming the cause, both with nothing on standard
 * output.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace BlockQuorvel.Cli.Tests;

public sealed class CareerCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder, and the GUID
    /// keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-career-" + Guid.NewGuid().ToString("N"));

    public CareerCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_career_prints_a_line_a_day_the_shop_and_the_locked_achievements_and_writes_its_rows_and_chart()
    {
        var csv = Path.Combine(_dir, "days.csv");
        var svg = Path.Combine(_dir, "days.svg");

        var (code, output, error) = CliRun.Run("career", "--player", "casual", "--days", "3", "--minutes", "10", "--ads", "card", "--csv", csv, "--svg", svg);

        // Compared as a pair so that a failing run shows its error text along with the code.
        Assert.Equal((0, string.Empty), (code, error));
        var lines = output.TrimEnd('\n').Split('\n');
        // Only card=500 is pinned to an amount; the other figures may change with the game's
        // balance. The \S+ fields must be neither empty nor contain a space.
        const string Day = @"coins=\+\d+ play=\d+ levelups=\d+ login=\d+ missions=\d+ daily=\d+ chapters=\d+ trophies=\d+ card=500 spent=\d+ balance=\d+ points=\d+ level=\d+"
            + @" cleared=\d+ stars=\d+ won=\d+ games=\d+ moves=\d+ quests=\d+ achievements=\d+ powerups=\d+/\d+/\d+ unlocked=\S+ bought=\S+";
        for (var day = 1; day <= 3; day++)
        {
            Assert.Matches($"^day {day} {Day}$", lines[day - 1]);
        }

        // Counted wherever they stand, with a dash allowed in place of a day. The total of 14
        // lines checked below then rules out any extra line.
        Assert.Equal(9, lines.Count(l => Regex.IsMatch(l, @"^affordable [a-z]+ price=\d+ day=(\d+|-)$")));
        Assert.Matches(@"^shop cheapest=(\d+|-) whole=(\d+|-)$", lines[^2]);
        Assert.Matches(@"^achievements unlocked=\d+/42 locked=\S+$", lines[^1]);
        Assert.Equal(3 + 9 + 2, lines.Length);

        var rows = File.ReadAllText(csv).TrimEnd('\n').Split('\n');
        Assert.StartsWith("day,coins_earned,coins_play,coins_levelups,", rows[0], StringComparison.Ordinal);
        Assert.Equal(4, rows.Length);
        // Equal comma counts reveal a row with a missing column or a value that itself contains a
        // comma.
        Assert.All(rows, r => Assert.Equal(rows[0].Count(c => c == ','), r.Count(c => c == ',')));
        Assert.StartsWith("1,", rows[1], StringComparison.Ordinal);
        var chart = File.ReadAllText(svg);
        Assert.StartsWith("<svg ", chart, StringComparison.Ordinal);
        // Split gives one piece more than there are matches, so three pieces mean two lines drawn.
        Assert.Equal(2, chart.Split("<polyline").Length - 1);
        AssertTextsFit(chart);

        // The same words give the same career.
        Assert.Equal(output, CliRun.Run("career", "--player", "casual", "--days", "3", "--minutes", "10", "--ads", "card").Output);
    }

    // Every text of the chart, at about 0.62 em a character, ends inside the picture: a short career's
    // plot is narrow, and its title and legend were cut off at the plot's right edge.
    private static void AssertTextsFit(string chart)
    {
        var width = double.Parse(Regex.Match(chart, "^<svg [^>]*width=\"(\\d+)\"").Groups[1].Value, CultureInfo.InvariantCulture);
        foreach (Match text in Regex.Matches(chart, "<text ([^>]*)>([^<]*)</text>"))
        {
            var attributes = text.Groups[1].Value;
            var x = double.Parse(Regex.Match(attributes, "x=\"([\\d.]+)\"").Groups[1].Value, CultureInfo.InvariantCulture);
            // A text without its own font-size is measured at 11.
            var size = Regex.Match(attributes, "font-size=\"(\\d+)\"") is { Success: true } s ? double.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture) : 11;
            // Twenty characters at size 11 from x=40 end at 40 + 20 × 11 × 0.62 = 176.4. A text
            // with a text-anchor is judged by its x alone.
            var end = attributes.Contains("text-anchor=", StringComparison.Ordinal) ? x : x + (text.Groups[2].Value.Length * size * 0.62);
            Assert.True(end <= width, $"'{text.Groups[2].Value}' ends at {end:0} in a chart {width} wide");
        }
    }

    /// <summary>
    /// Each row breaks one thing: no player, an unknown player, no days, zero days, more minutes
    /// than the 1440 of a day, a --mode option, and an unknown --ads value.
    /// </summary>
    [Theory]
    [InlineData("career", "--days", "1", "--minutes", "1")]
    [InlineData("career", "--player", "expert", "--days", "1", "--minutes", "1")]
    [InlineData("career", "--player", "casual", "--minutes", "1")]
    [InlineData("career", "--player", "casual", "--days", "0", "--minutes", "1")]
    [InlineData("career", "--player", "casual", "--days", "1", "--minutes", "1441")]
    [InlineData("career", "--player", "casual", "--days", "1", "--minutes", "1", "--mode", "endless")]
    [InlineData("career", "--player", "casual", "--days", "1", "--minutes", "1", "--ads", "video")]
    public void Bad_words_print_the_usage_and_exit_two(params string[] args)
    {
        var (code, output, error) = CliRun.Run(args);

        Assert.Equal((2, string.Empty), (code, output));
        Assert.Contains("usage: blockquorvel career --player strong|casual", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_level_pack_or_an_unwritable_chart_is_explained_with_exit_one()
    {
        // The folder exists but this file is never created, so the read itself is what fails.
        var missing = Path.Combine(_dir, "none.txt");
        var (code, output, error) = CliRun.Run("career", "--player", "casual", "--days", "1", "--minutes", "1", "--levels", missing);
        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains("none.txt", error, StringComparison.Ordinal);

        (code, output, error) = CliRun.Run("career", "--player", "casual", "--days", "1", "--minutes", "1", "--svg", Path.Combine(_dir, "no", "such", "dir", "c.svg"));
        // Empty output here means the chart failure must surface before any of the report is
        // printed.
        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains("--svg", error, StringComparison.Ordinal);
    }
}
