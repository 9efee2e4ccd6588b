/*
 * Measures how often two reference players win each level of a pack and prints the result for a
 * designer. Run checks the arguments and loads the catalog, then Measure confirms that each level
 * can start and leaves the attempts to LevelTrials. The resulting list of LevelMeasure is the only
 * data passed on: Line, WriteChapterTable, WriteStars and the summary turn it into text, and Chart
 * draws it as SVG when asked. Results go to the output writer and progress to the error writer, so
 * redirected output holds the report alone.
 */
using System.Globalization;
using System.Text;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>levels report [--levels FILE] [--attempts K] [--svg FILE]</c>: the designer's view of the difficulty
/// curve. The strong and the casual reference player each play every level once unvaried and K times as
/// varied people, without revive (a lost attempt is played on after one revive to see whether it would
/// have been rescued). One line per level:
/// <c>&lt;n&gt; goals=&lt;kind:target,…&gt; start=solvable|stuck</c>, then for each player
/// <c>&lt;player&gt;=&lt;wins&gt;/&lt;K&gt; unvaried=won|lost rescued=&lt;r&gt;/&lt;losses&gt; noset=&lt;s&gt;/&lt;losses&gt; moves=&lt;mean of wins|-&gt; stars=&lt;mean of wins|-&gt;</c>,
/// where noset counts the losses on a set that no re-roll made placeable. The chapter table of mean win
/// rates, each player's star split over the pack and a summary line follow; progress goes to standard error.
/// </summary>
internal static class LevelReport
{
    public const int DefaultAttempts = LevelTrials.DefaultAttempts;
    /// <summary>
    /// The upper limit Run accepts for --attempts; the lower one is 1.
    /// </summary>
    public const int MaxAttempts = 1000;

    /// <summary>
    /// Returns 0 for a complete report and 1 when the SVG path, the catalog, a level's start or the
    /// final write fails. In each of those cases the reason goes to the error writer.
    /// </summary>
    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        var file = args.String("--levels");
        var attempts = args.Int32("--attempts", 1, MaxAttempts) ?? DefaultAttempts;
        var svg = args.String("--svg");
        args.EnsureAllUsed();
        // Checked before the trials so that an unwritable path is reported at once and not after
        // all attempts have been played.
        if (svg is not null && !OutputFile.CheckWritable(svg, "--svg", error))
        {
            return 1;
        }

        var catalog = LevelFiles.LoadCatalog(file, LevelsCommand.DefaultCount, error);
        if (catalog is null)
        {
            return 1;
        }

        if (Measure(catalog, attempts, error) is not { } measures)
        {
            return 1;
        }

        // Measuring is complete at this point, so a run that fails earlier leaves no partial
        // report on the output.
        foreach (var measure in measures)
        {
            output.WriteLine(Line(measure, attempts));
        }

        WriteChapterTable(measures, output);
        WriteStars(measures, output);
        // The two rates are plain means over the levels, each level weighing the same. Average has
        // no value for an empty list, so the pack must hold at least one level.
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"summary levels={measures.Count} attempts={attempts} strong={measures.Average(m => m.Strong.WinRate):0.0} casual={measures.Average(m => m.Casual.WinRate):0.0} stuck-starts={measures.Count(m => !m.StartSolvable)}"));

        // The text report is already out by now: a failed chart write changes the exit code to 1
        // but loses none of the lines above.
        if (svg is not null)
        {
            try
            {
                File.WriteAllText(svg, Chart(measures, attempts));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"blockquorvel: cannot write '{svg}': {LevelFiles.OneLine(ex.Message)}");
                return 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// Both players' attempts at every level of the catalog, with progress on <paramref name="error"/>; null
    /// (and the reason on <paramref name="error"/>) when a level cannot even be started.
    /// </summary>
    public static IReadOnlyList<LevelMeasure>? Measure(LevelCatalog catalog, int attempts, TextWriter error)
    {
        var library = ShapeLibrary.CreateDefault();
        // Starts each level once and discards the session before any trial runs. A level that
        // can't start is thus reported by its number, and the method returns null without playing
        // the rest.
        foreach (var level in catalog.Levels)
        {
            try
            {
                new AdventureSession(level, library).Start();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                error.WriteLine($"blockquorvel: level {level.Number} cannot be played: {LevelFiles.OneLine(ex.Message)}");
                return null;
            }
        }

        var total = catalog.Count;
        // Guards the error writer inside the progress callback, so that lines written from
        // different threads don't mix.
        var gate = new object();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var measures = LevelTrials.Measure(catalog.Levels, library, attempts, done =>
        {
            // Reports each tenth level and the last one: a pack of 25 gives lines at 10, 20 and
            // 25.
            if (done % 10 == 0 || done == total)
            {
                lock (gate)
                {
                    error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"played {done}/{total} levels"));
                }
            }
        });
        // The + 1 is the unvaried attempt each player makes besides the varied ones, so --attempts
        // 20 is shown as 21.
        error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{total} levels, 2 players, {attempts + 1} attempts each: {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores"));
        return measures;
    }

    /// <summary>The chapter table: the mean win rate of both players per chapter of ten levels.</summary>
    public static void WriteChapterTable(IReadOnlyList<LevelMeasure> measures, TextWriter output)
    {
        // Both lists are computed from the same measures and so have the same number of chapters,
        // which lets one index serve both below.
        var strong = PackGuarantees.ChapterMeans(measures, m => m.Strong.WinRate);
        var casual = PackGuarantees.ChapterMeans(measures, m => m.Casual.WinRate);
        output.WriteLine("chapter  strong %  casual %");
        for (var c = 0; c < strong.Count; c++)
        {
            // The widths 7, 8 and 8 equal the lengths of the three headings, so the numbers line
            // up at their right edges.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c + 1,7}  {strong[c],8:0.0}  {casual[c],8:0.0}"));
        }
    }

    /// <summary>How each player's wins over the pack split into one, two and three stars.</summary>
    public static void WriteStars(IReadOnlyList<LevelMeasure> measures, TextWriter output)
    {
        output.WriteLine("stars strong " + PackGuarantees.Stars(measures, m => m.Strong));
        output.WriteLine("stars casual " + PackGuarantees.Stars(measures, m => m.Casual));
    }

    private static string Line(LevelMeasure m, int attempts)
    {
        // Goals are joined with commas and no spaces, as in diamond:12,lines:5, so the list stays
        // one word of the line.
        var goals = string.Join(",", m.Level.Goals.Select(g => string.Create(CultureInfo.InvariantCulture, $"{Keyword(g.Type)}:{g.Target}")));
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{m.Level.Number} goals={goals} start={(m.StartSolvable ? "solvable" : "stuck")} {Player("strong", m.Strong, attempts)} {Player("casual", m.Casual, attempts)}");
    }

    /// <summary>
    /// Wins are shown out of the varied attempts, with the unvaried one reported apart. Rescued and
    /// noset are both shares of the losses, so a player who never lost shows 0/0 for them.
    /// </summary>
    private static string Player(string name, PlayerMeasure p, int attempts)
    {
        // NaN stands for a mean without any wins to take it from and prints as "-"; the same goes
        // for the stars below.
        var moves = double.IsNaN(p.MeanWinMoves) ? "-" : p.MeanWinMoves.ToString("0.0", CultureInfo.InvariantCulture);
        var stars = double.IsNaN(p.MeanWinStars) ? "-" : p.MeanWinStars.ToString("0.00", CultureInfo.InvariantCulture);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{name}={p.Wins}/{attempts} unvaried={(p.Unvaried.Won ? "won" : "lost")} rescued={p.Rescued}/{p.Losses} noset={p.LossesWithoutSolvableSet}/{p.Losses} moves={moves} stars={stars}");
    }

    /// <summary>
    /// The last arm covers the line goal and any type not listed, so a new goal type prints as
    /// "lines" until it gets its own arm.
    /// </summary>
    private static string Keyword(LevelGoalType type) => type switch
    {
        LevelGoalType.CollectDiamonds => "diamond",
        LevelGoalType.CollectStars => "star",
        LevelGoalType.ReachScore => "score",
        _ => "lines",
    };

    // Win rate (0..100 %) over the level number: a line per player, chapters as alternating bands with their
    // number, finales as dots on the casual curve, the casual chapter means as short dashes.
    private static string Chart(IReadOnlyList<LevelMeasure> measures, int attempts)
    {
        const int Left = 56, Top = 48, PlotHeight = 300, Step = 6, Bottom = 64;
        const string StrongColour = "#1f5fbf", CasualColour = "#e07b00";
        // The minimum of 120 keeps a tiny pack readable: 15 levels need only 90 pixels but get a
        // plot of 120.
        var plotWidth = Math.Max(measures.Count * Step, 120);
        var width = Left + plotWidth + 24;
        var height = Top + PlotHeight + Bottom;
        var inv = CultureInfo.InvariantCulture;
        // Returns the centre of a level's 6-pixel slot: index 0 is at 59 and index 9 at 113.
        double X(int index) => Left + (index * Step) + (Step / 2.0);
        // Turns a percentage into a height measured from the top: 0 % is at 348, 50 % at 198 and
        // 100 % at 48.
        double Y(double rate) => Top + PlotHeight - (rate / 100.0 * PlotHeight);

        var sb = new StringBuilder();
        // The invariant culture matters in the markup too: a decimal comma would break the
        // coordinates.
        sb.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\" font-size=\"11\">\n");
        sb.Append(inv, $"<rect width=\"{width}\" height=\"{height}\" fill=\"white\"/>\n");
        sb.Append(inv, $"<text x=\"{Left}\" y=\"18\" font-size=\"14\" font-weight=\"bold\">Levels won without revive ({attempts} varied attempts per level and player)</text>\n");

        // Rounds up so that an unfinished chapter still counts. With chapters of ten, 25 levels
        // give (25 + 9) / 10 = 3.
        var chapters = (measures.Count + LevelGenerator.ChapterSize - 1) / LevelGenerator.ChapterSize;
        for (var c = 0; c < chapters; c++)
        {
            var x = Left + (c * LevelGenerator.ChapterSize * Step);
            // The last band covers only the levels that exist: for 25 levels the third is min(10,
            // 25 - 20) * 6 = 30 pixels wide.
            var w = Math.Min(LevelGenerator.ChapterSize, measures.Count - (c * LevelGenerator.ChapterSize)) * Step;
            // Shades chapters 1, 3, 5 and so on. The bands are drawn first because later SVG
            // elements paint over earlier ones.
            if (c % 2 == 0)
            {
                sb.Append(inv, $"<rect x=\"{x}\" y=\"{Top}\" width=\"{w}\" height=\"{PlotHeight}\" fill=\"#f0f0f0\"/>\n");
            }

            sb.Append(inv, $"<text x=\"{x + (w / 2.0):0.#}\" y=\"{Top + PlotHeight + 16}\" text-anchor=\"middle\">{c + 1}</text>\n");
        }

        sb.Append(inv, $"<text x=\"{Left + (plotWidth / 2.0):0.#}\" y=\"{Top + PlotHeight + 34}\" text-anchor=\"middle\">chapter (ten levels each; dots mark the finales)</text>\n");
        for (var rate = 0; rate <= 100; rate += 25)
        {
            var y = Y(rate);
            sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Left + plotWidth}\" y2=\"{y:0.#}\" stroke=\"#c8c8c8\" stroke-width=\"0.5\"/>\n");
            sb.Append(inv, $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{rate} %</text>\n");
        }

        sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{Top + PlotHeight}\" stroke=\"black\"/>\n");
        sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{Top + PlotHeight}\" x2=\"{Left + plotWidth}\" y2=\"{Top + PlotHeight}\" stroke=\"black\"/>\n");
        // Moves the origin to the middle of the axis before rotating, so the word turns around its
        // own centre and reads upwards.
        sb.Append(inv, $"<text transform=\"translate(14 {Top + (PlotHeight / 2)}) rotate(-90)\" text-anchor=\"middle\">won</text>\n");

        var means = PackGuarantees.ChapterMeans(measures, m => m.Casual.WinRate);
        for (var c = 0; c < means.Count; c++)
        {
            var x = Left + (c * LevelGenerator.ChapterSize * Step);
            // Starts and stops 2 pixels inside the chapter, which leaves a gap of 4 between
            // neighbouring means so that they don't read as one line.
            sb.Append(inv, $"<line x1=\"{x + 2}\" y1=\"{Y(means[c]):0.#}\" x2=\"{x + (LevelGenerator.ChapterSize * Step) - 2}\" y2=\"{Y(means[c]):0.#}\" stroke=\"{CasualColour}\" stroke-width=\"1\" stroke-dasharray=\"3 2\"/>\n");
        }

        Polyline(sb, measures, m => m.Strong.WinRate, StrongColour, X, Y);
        Polyline(sb, measures, m => m.Casual.WinRate, CasualColour, X, Y);
        for (var i = 0; i < measures.Count; i++)
        {
            // A finale is recognised by the level's own number being a multiple of the chapter
            // size, while its x comes from its index in the list. Drawing the dots after the
            // curves keeps them visible on top.
            if (measures[i].Level.Number % LevelGenerator.ChapterSize == 0)
            {
                sb.Append(inv, $"<circle cx=\"{X(i):0.#}\" cy=\"{Y(measures[i].Casual.WinRate):0.#}\" r=\"2.5\" fill=\"{CasualColour}\"/>\n");
            }
        }

        // The baseline is 400, and the strokes sit 4 pixels higher to meet the middle of the text.
        // Their colours are the constants the curves use, so the legend follows a change of
        // colour.
        var legendY = Top + PlotHeight + 52;
        sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{legendY - 4}\" x2=\"{Left + 24}\" y2=\"{legendY - 4}\" stroke=\"{StrongColour}\" stroke-width=\"2\"/>\n");
        sb.Append(inv, $"<text x=\"{Left + 30}\" y=\"{legendY}\">strong player (plans the whole tray)</text>\n");
        sb.Append(inv, $"<line x1=\"{Left + 260}\" y1=\"{legendY - 4}\" x2=\"{Left + 284}\" y2=\"{legendY - 4}\" stroke=\"{CasualColour}\" stroke-width=\"2\"/>\n");
        sb.Append(inv, $"<text x=\"{Left + 290}\" y=\"{legendY}\">casual player (one piece at a time); dashes: chapter mean</text>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Adds one point per level in list order. The x function already returns the slot's centre, so
    /// no offset is added here, and y receives the percentage that rate picks from the measure.
    /// </summary>
    private static void Polyline(StringBuilder sb, IReadOnlyList<LevelMeasure> measures, Func<LevelMeasure, double> rate, string colour, Func<int, double> x, Func<double, double> y)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"1.5\" stroke-linejoin=\"round\" points=\"");
        for (var i = 0; i < measures.Count; i++)
        {
            sb.Append(inv, $"{x(i):0.#},{y(rate(measures[i])):0.#} ");
        }

        sb.Append("\"/>\n");
    }
}
