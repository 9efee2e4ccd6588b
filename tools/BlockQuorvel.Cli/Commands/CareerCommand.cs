/*
 * Runs one simulated career and reports it in up to three forms: text lines, CSV and an SVG chart.
 * Build declares the options for the command line and names Run as the handler. Run reads and
 * checks the arguments, loads the level catalog and hands both to CareerSimulator, which reports
 * each finished day through a callback that prints it with Line. The CareerResult it returns then
 * feeds Summary, Csv and Chart, which only format it and change nothing. Numbers are formatted
 * with the invariant culture throughout, so the output doesn't vary with the machine's locale.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>career --player strong|casual [--noise SEED] --days N --minutes M [--mode mixed|classic|adventure]
/// [--ads none|card] [--levels FILE] [--csv FILE] [--svg FILE]</c>: a player's career through the game's own
/// services (<see cref="CareerSimulator"/>), one line per day, then the day each cosmetic of the shop was owned
/// and the achievements still locked.
/// </summary>
public static class CareerCommand
{
    /// <summary>
    /// Build is passed as a delegate and isn't called here, so reading this property doesn't
    /// construct the command itself.
    /// </summary>
    public static CommandGroup Group { get; } = new(
        "career",
        "a player's days through the game's economy, a line per day",
        "career --player strong|casual [--noise SEED] --days N --minutes M [--mode mixed|classic|adventure] [--ads none|card] [--levels FILE] [--csv FILE] [--svg FILE]",
        Build);

    /// <summary>
    /// The option names must match the strings Run asks for, letter by letter. The defaults named
    /// in these descriptions are plain text; Run puts them into effect when an option comes back
    /// null, so a changed default has to be edited in both places. The day and minute limits come
    /// from the CareerOptions constants that Run also checks against.
    /// </summary>
    private static Command Build() => CliSymbols.Leaf(
        "career",
        "Plays N days of M minutes each with a reference player through the game's login calendar, daily challenge, missions, "
        + "chest, classic games, adventure levels, rewards, level-ups and shop, on a manual clock at 4 s a move, and prints what each day earned.",
        Run,
        CliSymbols.Value("--player", "P", "the reference player: strong (plans the whole tray) or casual (one piece at a time)"),
        CliSymbols.Value("--noise", "SEED", "the person: each game and attempt varies the player's taste from SEED (default 0)"),
        CliSymbols.Value("--days", "N", $"days played, 1..{CareerOptions.MaxDays}"),
        CliSymbols.Value("--minutes", "M", $"minutes played a day, 1..{CareerOptions.MaxMinutes}"),
        CliSymbols.Value("--mode", "MODE", "mixed (half adventure, half classic; the default), classic or adventure"),
        CliSymbols.Value("--ads", "ADS", "none (no rewarded videos; the default) or card (the coin counter's five cards a day and every revive offered)"),
        CliSymbols.Value("--levels", "FILE", "the level pack played (default: the shipped one)"),
        CliSymbols.Value("--csv", "FILE", "also write the day rows as CSV"),
        CliSymbols.Value("--svg", "FILE", "also write a chart of coins and achievements over the days"));

    /// <summary>
    /// Returns 0 when the career was played and each requested file written, and 1 when an output
    /// path, the level pack or a file write fails. A bad option word leaves as a UsageException
    /// instead of an exit code.
    /// </summary>
    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var player = args.RequiredString("--player") switch
        {
            "strong" => PlayerKind.Strong,
            "casual" => PlayerKind.Casual,
            var other => throw new UsageException($"--player must be strong or casual, not '{other}'"),
        };
        // Without the option the seed is 0, so leaving it out and passing 0 give the simulator the
        // same options.
        var noise = args.Int64("--noise") ?? 0;
        var days = args.RequiredInt32("--days", 1, CareerOptions.MaxDays);
        var minutes = args.RequiredInt32("--minutes", 1, CareerOptions.MaxMinutes);
        var mode = args.String("--mode") switch
        {
            null or "mixed" => CareerMode.Mixed,
            "classic" => CareerMode.Classic,
            "adventure" => CareerMode.Adventure,
            var other => throw new UsageException($"--mode must be mixed, classic or adventure, not '{other}'"),
        };
        var cards = args.String("--ads") switch
        {
            null or "none" => false,
            "card" => true,
            var other => throw new UsageException($"--ads must be none or card, not '{other}'"),
        };
        var file = args.String("--levels");
        var csv = args.String("--csv");
        var svg = args.String("--svg");
        // Comes after the last option has been read and before any file or level is touched. A new
        // option must be read above this call.
        args.EnsureAllUsed();
        // Both paths are checked before the simulation, so that a bad path doesn't cost a whole
        // run. The second check is skipped when the first fails, so one run reports at most one of
        // them.
        if ((csv is not null && !OutputFile.CheckWritable(csv, "--csv", error)) || (svg is not null && !OutputFile.CheckWritable(svg, "--svg", error)))
        {
            return 1;
        }

        // A null path loads the shipped pack and the word "generated" asks for DefaultCount
        // generated levels. On null the reason is already on the error writer, so only the exit
        // code is left to set.
        if (LevelFiles.LoadCatalog(file, LevelsCommand.DefaultCount, error) is not { } catalog)
        {
            return 1;
        }

        var options = new CareerOptions(player, days, minutes, mode, cards, noise);
        // The callback prints a day when the simulator hands it over, so day lines come out during
        // the run and the summary follows once the whole result exists.
        var result = new CareerSimulator(catalog).Run(options, day => output.WriteLine(Line(day)));
        foreach (var line in Summary(result))
        {
            output.WriteLine(line);
        }

        // The texts are passed as functions so that neither is built when its option is absent.
        // The && stops at the first failure: if the CSV can't be written, the chart isn't
        // attempted and the exit code is 1.
        return Write(csv, () => Csv(result), error) && Write(svg, () => Chart(result), error) ? 0 : 1;
    }

    /// <summary>One day as a line of key=value words.</summary>
    public static string Line(CareerDay day)
    {
        ArgumentNullException.ThrowIfNull(day);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"day {day.Day} coins=+{day.CoinsEarned}");
        // Sorting by the enum value keeps the sources in the same order on each line, whatever
        // order the collection yields them in.
        foreach (var (source, coins) in day.Coins.OrderBy(c => c.Key))
        {
            text.Append(CultureInfo.InvariantCulture, $" {Name(source)}={coins}");
        }

        text.Append(CultureInfo.InvariantCulture, $" spent={day.CoinsSpent} balance={day.Balance} points={day.TotalPoints} level={day.PlayerLevel}");
        text.Append(CultureInfo.InvariantCulture, $" cleared={day.LevelsCleared} stars={day.Stars} won={day.LevelsWon} games={day.ClassicGames} moves={day.Moves}");
        text.Append(CultureInfo.InvariantCulture, $" quests={day.QuestsClaimed} achievements={day.AchievementsUnlocked}");
        // One word holds three counts, in the order hammers, shuffles, bombs: 2/0/1 is two
        // hammers, no shuffle and one bomb.
        text.Append(CultureInfo.InvariantCulture, $" powerups={day.Hammers}/{day.Shuffles}/{day.Bombs}");
        // An empty list prints "-" so that the key still has a value. Items are joined with commas
        // because spaces separate the key=value words.
        text.Append(" unlocked=").Append(day.Unlocked.Count == 0 ? "-" : string.Join(',', day.Unlocked));
        text.Append(" bought=").Append(day.Bought.Count == 0 ? "-" : string.Join(',', day.Bought));
        return text.ToString();
    }

    /// <summary>The shop (each cosmetic's price and the day it was owned) and the achievements never unlocked.</summary>
    public static IEnumerable<string> Summary(CareerResult result)
    {
        // As this is an iterator, the null check runs when the caller starts enumerating, not when
        // the method is called.
        ArgumentNullException.ThrowIfNull(result);
        foreach (var item in CareerResult.Shop)
        {
            // An item missing from Owned was not bought during the career and shows day=-; its
            // line is printed all the same.
            var day = result.Owned.TryGetValue(item.Id, out var d) ? d.ToString(CultureInfo.InvariantCulture) : "-";
            yield return string.Create(CultureInfo.InvariantCulture, $"affordable {item.Id} price={item.CoinPrice} day={day}");
        }

        yield return string.Create(CultureInfo.InvariantCulture, $"shop cheapest={Day(result.CheapestOwnedDay)} whole={Day(result.WholeShopDay)}");
        // Locked ids are found by walking the catalog and dropping those with an unlock day, so
        // they appear in catalog order.
        var locked = AchievementCatalog.All.Where(a => !result.UnlockDays.ContainsKey(a.Id)).Select(a => a.Id).ToList();
        yield return string.Create(
            CultureInfo.InvariantCulture,
            $"achievements unlocked={result.UnlockDays.Count}/{AchievementCatalog.All.Count} locked={(locked.Count == 0 ? "-" : string.Join(',', locked))}");
    }

    /// <summary>The day rows as CSV: a header, then one row per day.</summary>
    public static string Csv(CareerResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var text = new StringBuilder();
        // The header and the rows both walk this one array, which keeps the coin columns aligned.
        // A new CoinSource value gets its column without a change here, but its heading comes from
        // Name.
        var sources = Enum.GetValues<CoinSource>();
        text.Append("day,coins_earned,");
        text.AppendJoin(',', sources.Select(s => "coins_" + Name(s)));
        // These headings must stay in the order in which the loop below appends the values. Rows
        // end in a plain \n on all platforms.
        text.Append(",coins_spent,balance,points,player_level,levels_cleared,stars,levels_won,classic_games,moves,quests,achievements,hammers,shuffles,bombs,unlocked,bought\n");
        foreach (var day in result.Days)
        {
            text.Append(CultureInfo.InvariantCulture, $"{day.Day},{day.CoinsEarned},");
            // Indexes day.Coins by each enum value, so a day has to carry an entry for each
            // source, including those that earned nothing.
            text.AppendJoin(',', sources.Select(s => day.Coins[s].ToString(CultureInfo.InvariantCulture)));
            text.Append(CultureInfo.InvariantCulture, $",{day.CoinsSpent},{day.Balance},{day.TotalPoints},{day.PlayerLevel},{day.LevelsCleared},{day.Stars},{day.LevelsWon}");
            text.Append(CultureInfo.InvariantCulture, $",{day.ClassicGames},{day.Moves},{day.QuestsClaimed},{day.AchievementsUnlocked},{day.Hammers},{day.Shuffles},{day.Bombs}");
            // Ids are joined with spaces here, not commas as in Line, because a comma would start
            // a new column. An empty list leaves the column empty.
            text.Append(',').Append(string.Join(' ', day.Unlocked)).Append(',').Append(string.Join(' ', day.Bought)).Append('\n');
        }

        return text.ToString();
    }

    // Coins earned per day as bars (the card's share on top), the balance and the achievements unlocked as lines.
    public static string Chart(CareerResult result)
    {
        // Needs at least one day: the step below divides by the number of days, and Max has no
        // value for an empty list. Run guarantees this by requiring --days to be 1 or more.
        ArgumentNullException.ThrowIfNull(result);
        // A short career's days spread over the width the title and the legend need; its bars stay slim.
        const int Left = 64, Top = 48, PlotHeight = 300, Bottom = 64, RightAxis = 56, LegendWidth = 740, MaxBar = 32;
        var days = result.Days;
        // Pixels per day. 7 days give min(128, max(24, 88)) = 88, which fills the legend's width;
        // 30 days give min(30, max(24, 20)) = 24; 365 days give min(2, 24) = 2, raised to the
        // floor of 4, so a long career widens the picture beyond 900 pixels of plot.
        var step = Math.Max(4, Math.Min(900 / days.Count, Math.Max(24, (LegendWidth - Left - RightAxis) / days.Count)));
        var plotWidth = days.Count * step;
        var width = Math.Max(Left + plotWidth + RightAxis, LegendWidth);
        var height = Top + PlotHeight + Bottom;
        // Earnings and balance share the left axis, so the scale covers the larger of the two over
        // all days. The floor of 100 keeps Y from dividing by zero when no coins were earned or
        // held.
        var maxCoins = Math.Max(100, days.Max(d => Math.Max(d.CoinsEarned, d.Balance)));
        var maxAchievements = AchievementCatalog.All.Count;
        var inv = CultureInfo.InvariantCulture;
        double X(int index) => Left + (index * step);
        // SVG's y grows downwards, so values are subtracted from the bottom edge: 0 maps to 348,
        // half of max to 198 and max itself to 48.
        double Y(double value, double max) => Top + PlotHeight - (value / max * PlotHeight);
        var sb = new StringBuilder();
        sb.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\" font-size=\"11\">\n");
        sb.Append(inv, $"<rect width=\"{width}\" height=\"{height}\" fill=\"white\"/>\n");
        var o = result.Options;
        sb.Append(inv, $"<text x=\"{Left}\" y=\"18\" font-size=\"14\" font-weight=\"bold\">Career: {(o.Player == PlayerKind.Strong ? "strong" : "casual")} player, {Name(o.Mode)}, {o.Minutes} min a day, {(o.CoinCards ? "coin cards" : "no ads")}, noise {o.Noise}</text>\n");
        // Five grid lines from the top down, labelled with the coin scale on the left and the
        // achievement scale on the right. The achievement labels use integer division: a catalog
        // of 30 would read 30, 22, 15, 7, 0.
        for (var i = 0; i <= 4; i++)
        {
            var y = Top + (PlotHeight * i / 4.0);
            sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Left + plotWidth}\" y2=\"{y:0.#}\" stroke=\"#c8c8c8\" stroke-width=\"0.5\"/>\n");
            sb.Append(inv, $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{maxCoins * (4 - i) / 4}</text>\n");
            sb.Append(inv, $"<text x=\"{Left + plotWidth + 6}\" y=\"{y + 4:0.#}\">{maxAchievements * (4 - i) / 4}</text>\n");
        }

        for (var i = 0; i < days.Count; i++)
        {
            var day = days[i];
            var card = day.Coins[CoinSource.Card];
            var earned = day.CoinsEarned;
            // Leaves a gap of at least 2 pixels between bars and caps their width at 32. A step of
            // 24 gives a bar of 22; a step of 88 gives 32, centred by an offset of 28.
            var bar = Math.Max(1, Math.Min(MaxBar, step - 2));
            var barX = X(i) + ((step - bar) / 2.0);
            // The lower bar holds the day's earnings without the card coins. The card bar starts
            // where it ends, so the top of the stack marks CoinsEarned.
            sb.Append(inv, $"<rect x=\"{barX:0.#}\" y=\"{Y(earned - card, maxCoins):0.#}\" width=\"{bar}\" height=\"{Y(0, maxCoins) - Y(earned - card, maxCoins):0.#}\" fill=\"#e07b00\"/>\n");
            if (card > 0)
            {
                sb.Append(inv, $"<rect x=\"{barX:0.#}\" y=\"{Y(earned, maxCoins):0.#}\" width=\"{bar}\" height=\"{Y(earned - card, maxCoins) - Y(earned, maxCoins):0.#}\" fill=\"#9b59b6\"/>\n");
            }

            // Labels the first day and then about ten more: with 30 days the divisor is 3, giving
            // days 1, 3, 6 and so on to 30. Below 20 days the divisor is 1 and each day is
            // labelled.
            if ((i + 1) % Math.Max(1, days.Count / 10) == 0 || i == 0)
            {
                sb.Append(inv, $"<text x=\"{X(i) + (step / 2.0):0.#}\" y=\"{Top + PlotHeight + 16}\" text-anchor=\"middle\">{day.Day}</text>\n");
            }
        }

        // Each line brings its own scale in the lambda: the balance is read on the left axis, the
        // achievements on the right one. They are drawn after the bars and therefore lie on top of
        // them.
        Polyline(sb, days, d => Y(d.Balance, maxCoins), "#1f5fbf", X, step);
        Polyline(sb, days, d => Y(d.AchievementsUnlocked, maxAchievements), "#2e9e44", X, step);
        sb.Append(inv, $"<line x1=\"{Left}\" y1=\"{Top + PlotHeight}\" x2=\"{Left + plotWidth}\" y2=\"{Top + PlotHeight}\" stroke=\"black\"/>\n");
        sb.Append(inv, $"<text x=\"{Left + (plotWidth / 2.0):0.#}\" y=\"{Top + PlotHeight + 34}\" text-anchor=\"middle\">day</text>\n");
        // The baseline is 400, inside the height of 412. The last entry's text starts at x 498,
        // which is why the picture is never narrower than LegendWidth.
        var legendY = Top + PlotHeight + 52;
        sb.Append(inv, $"<rect x=\"{Left}\" y=\"{legendY - 9}\" width=\"10\" height=\"10\" fill=\"#e07b00\"/><text x=\"{Left + 14}\" y=\"{legendY}\">coins earned from the game</text>\n");
        sb.Append(inv, $"<rect x=\"{Left + 190}\" y=\"{legendY - 9}\" width=\"10\" height=\"10\" fill=\"#9b59b6\"/><text x=\"{Left + 204}\" y=\"{legendY}\">from coin cards</text>\n");
        sb.Append(inv, $"<line x1=\"{Left + 310}\" y1=\"{legendY - 4}\" x2=\"{Left + 330}\" y2=\"{legendY - 4}\" stroke=\"#1f5fbf\" stroke-width=\"2\"/><text x=\"{Left + 334}\" y=\"{legendY}\">coins held</text>\n");
        sb.Append(inv, $"<line x1=\"{Left + 410}\" y1=\"{legendY - 4}\" x2=\"{Left + 430}\" y2=\"{legendY - 4}\" stroke=\"#2e9e44\" stroke-width=\"2\"/><text x=\"{Left + 434}\" y=\"{legendY}\">achievements unlocked (right axis)</text>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Places each point in the middle of its day's slot by adding half a step to x, so the lines
    /// pass over the centres of the bars.
    /// </summary>
    private static void Polyline(StringBuilder sb, IReadOnlyList<CareerDay> days, Func<CareerDay, double> y, string colour, Func<int, double> x, int step)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" points=\"");
        for (var i = 0; i < days.Count; i++)
        {
            sb.Append(inv, $"{x(i) + (step / 2.0):0.#},{y(days[i]):0.#} ");
        }

        sb.Append("\"/>\n");
    }

    /// <summary>
    /// Returns true when there is nothing to write, so an absent option counts as success. The text
    /// is built inside the try, so a listed exception thrown while building it is reported like a
    /// failed write; other types pass through to the caller.
    /// </summary>
    private static bool Write(string? path, Func<string> text, TextWriter error)
    {
        if (path is null)
        {
            return true;
        }

        try
        {
            File.WriteAllText(path, text());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"blockquorvel: cannot write '{Printable.Escape(path)}': {LevelFiles.OneLine(ex.Message)}");
            return false;
        }
    }

    /// <summary>
    /// Turns a day that never came (null) into "-", the same mark the summary uses for an item that
    /// isn't owned.
    /// </summary>
    private static string Day(int? day) => day?.ToString(CultureInfo.InvariantCulture) ?? "-";

    private static string Name(CareerMode mode) => mode switch
    {
        CareerMode.Classic => "classic",
        CareerMode.Adventure => "adventure",
        _ => "mixed",
    };

    /// <summary>
    /// These words become keys in the day lines and column names in the CSV, so changing one
    /// changes both formats. The last arm takes Card and any value not listed, so a new source
    /// needs its own arm to be told apart from card coins.
    /// </summary>
    private static string Name(CoinSource source) => source switch
    {
        CoinSource.Play => "play",
        CoinSource.LevelUps => "levelups",
        CoinSource.Login => "login",
        CoinSource.Quests => "missions",
        CoinSource.DailyChallenge => "daily",
        CoinSource.Chapters => "chapters",
        CoinSource.Achievements => "trophies",
        _ => "card",
    };
}
