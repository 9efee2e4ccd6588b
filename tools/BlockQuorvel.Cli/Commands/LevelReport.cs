using System.Globalization;
using System.Text;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>levels report [--levels FILE] [--attempts A] [--svg FILE]</c>: the designer's view of the difficulty
/// curve. Every level gets A bot attempts without revive — the greedy policy first, then the mix policy
/// with different offsets of the move counter — and one line:
/// <c>&lt;n&gt; goals=&lt;kind:target,…&gt; completed=&lt;c&gt;/&lt;A&gt; stars=&lt;mean of completed|-&gt; moves=&lt;mean&gt;</c>.
/// A summary line and the levels no attempt completed follow.
/// </summary>
internal static class LevelReport
{
    public const int DefaultAttempts = 4;
    public const int MaxAttempts = 1000;

    /// <summary>Caps one attempt, so that a level whose goals cannot be met still ends.</summary>
    public const int MaxMovesPerAttempt = 3000;

    private const int MixOffsetStep = 1009;

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        var file = args.String("--levels");
        var attempts = args.Int32("--attempts", 1, MaxAttempts) ?? DefaultAttempts;
        var svg = args.String("--svg");
        args.EnsureAllUsed();
        if (svg is not null && !OutputFile.CheckWritable(svg, "--svg", error))
        {
            return 1;
        }

        var catalog = LevelFiles.LoadCatalog(file, LevelsCommand.DefaultCount, error);
        if (catalog is null)
        {
            return 1;
        }

        var library = ShapeLibrary.CreateDefault();
        var rows = new List<LevelRow>(catalog.Count);
        foreach (var level in catalog.Levels)
        {
            var row = Measure(level, library, attempts);
            rows.Add(row);
            output.WriteLine(row.Text(attempts));
        }

        var never = rows.Where(r => r.Playable && r.Completed == 0).Select(r => r.Number.ToString(CultureInfo.InvariantCulture)).ToList();
        var unplayable = rows.Where(r => !r.Playable).Select(r => r.Number.ToString(CultureInfo.InvariantCulture)).ToList();
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"summary levels={rows.Count} attempts={attempts} completed-by-some={rows.Count(r => r.Completed > 0)} " +
            $"completed-by-all={rows.Count(r => r.Completed == attempts)} wins={rows.Sum(r => r.Completed)}/{rows.Count * attempts}"));
        output.WriteLine("never " + (never.Count == 0 ? "none" : string.Join(",", never)));
        if (unplayable.Count > 0)
        {
            output.WriteLine("unplayable " + string.Join(",", unplayable));
        }

        if (svg is not null)
        {
            try
            {
                File.WriteAllText(svg, Chart(rows, attempts));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"blockquorvel: cannot write '{svg}': {LevelFiles.OneLine(ex.Message)}");
                return 1;
            }
        }

        return 0;
    }

    private static LevelRow Measure(LevelDefinition level, ShapeLibrary library, int attempts)
    {
        var completed = 0;
        long stars = 0;
        long moves = 0;
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            AdventureSession adventure;
            try
            {
                adventure = new AdventureSession(level, library);
                adventure.Start();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                return new LevelRow(level, Playable: false, 0, 0, 0);
            }

            var policy = attempt == 0 ? PolicyKind.Greedy : PolicyKind.Mix;
            var offset = attempt * MixOffsetStep;
            var k = 0;
            while (k < MaxMovesPerAttempt && adventure.State == AdventureState.Playing)
            {
                var choice = MovePolicy.Choose(adventure.Session, policy, k + 1, offset);
                if (choice is null)
                {
                    break;
                }

                k++;
                adventure.Session.TryPlace(choice.Value.Slot, choice.Value.Origin);
            }

            moves += k;
            if (adventure.State == AdventureState.Completed)
            {
                completed++;
                stars += adventure.EarnedStars;
            }
        }

        return new LevelRow(level, Playable: true, completed, completed == 0 ? double.NaN : (double)stars / completed, (double)moves / attempts);
    }

    private static string Chart(List<LevelRow> rows, int attempts)
    {
        const int Left = 40, Top = 20, PlotHeight = 200, Step = 6;
        var width = Left + (rows.Count * Step) + 20;
        var height = Top + PlotHeight + 40;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" font-family=\"sans-serif\" font-size=\"10\">\n");
        sb.Append(inv, $"<rect width=\"{width}\" height=\"{height}\" fill=\"white\"/>\n");
        sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{Top + PlotHeight}\" x2=\"{width - 10}\" y2=\"{Top + PlotHeight}\" stroke=\"black\"/>\n");
        sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{Top + PlotHeight}\" stroke=\"black\"/>\n");
        sb.Append(inv, $"<text x=\"{Left + 4}\" y=\"{Top - 6}\">completion rate (line, 0..100 %) and mean stars of wins (bars, 0..3)</text>\n");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var x = Left + (i * Step);
            if (!double.IsNaN(row.MeanStars))
            {
                var h = row.MeanStars / LevelDefinition.MaxStars * PlotHeight;
                sb.Append(inv, $"<rect x=\"{x + 1}\" y=\"{Top + PlotHeight - h:0.##}\" width=\"{Step - 2}\" height=\"{h:0.##}\" fill=\"#f2c14e\"/>\n");
            }

            if (row.Number % LevelGenerator.ChapterSize == 0)
            {
                sb.Append(inv, $"<text x=\"{x}\" y=\"{Top + PlotHeight + 14}\">{row.Number}</text>\n");
            }
        }

        sb.Append("<polyline fill=\"none\" stroke=\"#2a6fdb\" stroke-width=\"1.5\" points=\"");
        for (var i = 0; i < rows.Count; i++)
        {
            var rate = (double)rows[i].Completed / attempts;
            sb.Append(inv, $"{Left + (i * Step) + (Step / 2.0):0.##},{Top + PlotHeight - (rate * PlotHeight):0.##} ");
        }

        sb.Append("\"/>\n</svg>\n");
        return sb.ToString();
    }

    private sealed record LevelRow(LevelDefinition Level, bool Playable, int Completed, double MeanStars, double MeanMoves)
    {
        public int Number => Level.Number;

        public string Text(int attempts)
        {
            var goals = string.Join(",", Level.Goals.Select(g => string.Create(CultureInfo.InvariantCulture, $"{Keyword(g.Type)}:{g.Target}")));
            if (!Playable)
            {
                return string.Create(CultureInfo.InvariantCulture, $"{Number} goals={goals} unplayable");
            }

            var stars = double.IsNaN(MeanStars) ? "-" : MeanStars.ToString("0.00", CultureInfo.InvariantCulture);
            return string.Create(CultureInfo.InvariantCulture, $"{Number} goals={goals} completed={Completed}/{attempts} stars={stars} moves={MeanMoves:0.0}");
        }

        private static string Keyword(LevelGoalType type) => type switch
        {
            LevelGoalType.CollectDiamonds => "diamond",
            LevelGoalType.CollectStars => "star",
            LevelGoalType.ReachScore => "score",
            _ => "lines",
        };
    }
}
