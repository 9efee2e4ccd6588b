using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// What a shipped level pack promises, checked on the reference players' attempts
/// (<see cref="LevelTrials.Measure"/>): every first set can be placed after <c>Start</c>; the strong player wins
/// every level unvaried and at least 90 % of its varied attempts; the casual player's chapter means fall from
/// at least 85 % in chapter 1 to 15–35 % in chapter 15, each below the one before; the finale is the hardest
/// level of its chapter; and no level is easier than the one before it by more than 15 points, except the
/// level after a finale. Rates are the varied attempts won without revive, in percent. Stars mean skill: over
/// a whole pack of 15 chapters the strong player's median win earns three stars, a casual win earns three stars 10–25 % of the
/// time and one star at most half the time, and on every level some measured win earns three stars and the
/// three-star score is at most <see cref="MaxThreeStarMultiple"/> times the strong player's median win score.
/// </summary>
public static class PackGuarantees
{
    public const double StrongMinRate = 90;
    public const double FirstChapterMinMean = 85;
    public const int FinalChapter = 15;
    public const double FinalChapterMinMean = 15;
    public const double FinalChapterMaxMean = 35;
    public const double MaxEasierStep = 15;
    public const double CasualMinThreeStarShare = 10;
    public const double CasualMaxThreeStarShare = 25;
    public const double CasualMaxOneStarShare = 50;

    /// <summary>A level's three-star score is at most this many times the strong player's median win score.</summary>
    public const double MaxThreeStarMultiple = 3.5;

    /// <summary>How the varied wins of one player over the pack split into one, two and three stars.</summary>
    public readonly record struct StarShares(int Wins, int One, int Two, int Three)
    {
        public double Percent(int count) => Wins == 0 ? 0 : 100.0 * count / Wins;

        /// <summary>The stars of the middle win (the lower one of an even count); 0 without a win.</summary>
        public int Median => Wins == 0 ? 0 : (Wins + 1) / 2 <= One ? 1 : (Wins + 1) / 2 <= One + Two ? 2 : 3;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"wins={Wins} 1star={Percent(One):0.0}% 2stars={Percent(Two):0.0}% 3stars={Percent(Three):0.0}% median={Median}");
    }

    /// <summary>The star split of one player's varied wins over every level.</summary>
    public static StarShares Stars(IReadOnlyList<LevelMeasure> measures, Func<LevelMeasure, PlayerMeasure> player)
    {
        ArgumentNullException.ThrowIfNull(measures);
        ArgumentNullException.ThrowIfNull(player);
        int wins = 0, one = 0, two = 0, three = 0;
        foreach (var attempt in measures.SelectMany(m => player(m).Varied).Where(a => a.Won))
        {
            wins++;
            switch (attempt.Stars)
            {
                case >= 3: three++; break;
                case 2: two++; break;
                default: one++; break;
            }
        }

        return new StarShares(wins, one, two, three);
    }

    /// <summary>The casual player's mean rate of each full chapter of ten levels.</summary>
    public static IReadOnlyList<double> ChapterMeans(IReadOnlyList<LevelMeasure> measures, Func<LevelMeasure, double> rate)
    {
        ArgumentNullException.ThrowIfNull(measures);
        ArgumentNullException.ThrowIfNull(rate);
        var means = new List<double>();
        for (var start = 0; start + LevelGenerator.ChapterSize <= measures.Count; start += LevelGenerator.ChapterSize)
        {
            var sum = 0.0;
            for (var i = start; i < start + LevelGenerator.ChapterSize; i++)
            {
                sum += rate(measures[i]);
            }

            means.Add(sum / LevelGenerator.ChapterSize);
        }

        return means.AsReadOnly();
    }

    /// <summary>Every broken promise with its reason, level by level then chapter by chapter; empty when all hold.</summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<LevelMeasure> measures)
    {
        ArgumentNullException.ThrowIfNull(measures);
        var problems = new List<string>();
        for (var i = 0; i < measures.Count; i++)
        {
            var m = measures[i];
            var n = m.Level.Number;
            if (!m.StartSolvable)
            {
                problems.Add(Inv($"Seviye {n}: ilk set Start sonrasında bir set olarak yerleştirilemiyor."));
            }

            if (!m.Strong.Unvaried.Won)
            {
                problems.Add(Inv($"Seviye {n}: güçlü oyuncu değişkensiz denemesini kaybetti."));
            }

            if (m.Strong.WinRate < StrongMinRate)
            {
                problems.Add(Inv($"Seviye {n}: güçlü oyuncunun kazanma oranı %{m.Strong.WinRate:0.0} (en az %{StrongMinRate:0} olmalı)."));
            }

            var slot = (n - 1) % LevelGenerator.ChapterSize;
            if (i > 0 && slot != 0)
            {
                var step = m.Casual.WinRate - measures[i - 1].Casual.WinRate;
                if (step > MaxEasierStep)
                {
                    problems.Add(Inv($"Seviye {n}: bir önceki seviyeden {step:0.0} puan kolay (en çok {MaxEasierStep:0} olmalı)."));
                }
            }
        }

        for (var start = 0; start + LevelGenerator.ChapterSize <= measures.Count; start += LevelGenerator.ChapterSize)
        {
            var finale = measures[start + LevelGenerator.ChapterSize - 1];
            for (var i = start; i < start + LevelGenerator.ChapterSize - 1; i++)
            {
                if (measures[i].Casual.WinRate <= finale.Casual.WinRate)
                {
                    problems.Add(Inv(
                        $"Seviye {finale.Level.Number}: bölüm finali en zor seviye değil (seviye {measures[i].Level.Number}: %{measures[i].Casual.WinRate:0.0}, final: %{finale.Casual.WinRate:0.0})."));
                    break;
                }
            }
        }

        for (var i = 0; i < measures.Count; i++)
        {
            var m = measures[i];
            var best = m.Strong.Varied.Append(m.Strong.Unvaried).Concat(m.Casual.Varied).Append(m.Casual.Unvaried).Where(a => a.Won).Select(a => a.Stars).DefaultIfEmpty(0).Max();
            if (best < LevelDefinition.MaxStars)
            {
                problems.Add(Inv($"Seviye {m.Level.Number}: hiçbir ölçülen galibiyet 3 yıldız almadı (en çok {best})."));
            }

            // Three stars must not rest on a lucky game: they stay within reach of what good wins score.
            var strongWins = m.Strong.Varied.Where(a => a.Won).Select(a => a.Score).Order().ToArray();
            if (strongWins.Length > 0 && m.Level.ThreeStarScore > MaxThreeStarMultiple * LevelStars.LowerMedian(strongWins))
            {
                var median = LevelStars.LowerMedian(strongWins);
                problems.Add(Inv(
                    $"Seviye {m.Level.Number}: 3 yıldız {m.Level.ThreeStarScore} puan, güçlü oyuncunun ortanca galibiyetinin ({median} puan) {(double)m.Level.ThreeStarScore / Math.Max(1, median):0.0} katı (en çok {MaxThreeStarMultiple:0.0} katı olmalı)."));
            }
        }

        // The star shares are promises of a whole pack: early chapters alone leave little room for skill.
        if (measures.Count >= FinalChapter * LevelGenerator.ChapterSize)
        {
            var strongStars = Stars(measures, m => m.Strong);
            var casualStars = Stars(measures, m => m.Casual);
            if (strongStars.Median < LevelDefinition.MaxStars)
            {
                problems.Add(Inv($"Paket: güçlü oyuncunun ortanca galibiyeti {strongStars.Median} yıldız (3 olmalı)."));
            }

            var casualThree = casualStars.Percent(casualStars.Three);
            if (casualThree < CasualMinThreeStarShare || casualThree > CasualMaxThreeStarShare)
            {
                problems.Add(Inv(
                    $"Paket: sıradan oyuncunun galibiyetlerinin %{casualThree:0.0}'i 3 yıldız (%{CasualMinThreeStarShare:0} ile %{CasualMaxThreeStarShare:0} arasında olmalı)."));
            }

            var casualOne = casualStars.Percent(casualStars.One);
            if (casualOne > CasualMaxOneStarShare)
            {
                problems.Add(Inv($"Paket: sıradan oyuncunun galibiyetlerinin %{casualOne:0.0}'i 1 yıldız (en çok %{CasualMaxOneStarShare:0} olmalı)."));
            }
        }

        var means = ChapterMeans(measures, m => m.Casual.WinRate);
        for (var c = 0; c < means.Count; c++)
        {
            var chapter = c + 1;
            if (chapter == 1 && means[c] < FirstChapterMinMean)
            {
                problems.Add(Inv($"Bölüm 1: sıradan oyuncunun ortalaması %{means[c]:0.0} (en az %{FirstChapterMinMean:0} olmalı)."));
            }

            if (c > 0 && means[c] >= means[c - 1])
            {
                problems.Add(Inv($"Bölüm {chapter}: sıradan oyuncunun ortalaması %{means[c]:0.0}, önceki bölümün %{means[c - 1]:0.0} ortalamasından düşük değil."));
            }

            if (chapter == FinalChapter && (means[c] < FinalChapterMinMean || means[c] > FinalChapterMaxMean))
            {
                problems.Add(Inv(
                    $"Bölüm {chapter}: sıradan oyuncunun ortalaması %{means[c]:0.0} (%{FinalChapterMinMean:0} ile %{FinalChapterMaxMean:0} arasında olmalı)."));
            }
        }

        return problems.AsReadOnly();
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
