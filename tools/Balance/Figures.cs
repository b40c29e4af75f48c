using System.Globalization;

namespace Balance;

/// <summary>Deaths by what dealt the last blow.</summary>
public sealed record Deaths(int Guard, int Boss, int Thrown, int Other)
{
    public int Total => Guard + Boss + Thrown + Other;
}

/// <summary>
/// One skill's figures at one level, over its runs. An attempt is one play of the level to its end
/// (a revive is an attempt of its own). Nulls where there is nothing to measure (no win, no hit).
/// </summary>
public sealed record SkillFigures
{
    public int Runs { get; init; }
    /// <summary>Runs whose game process failed twice (no attempts from them).</summary>
    public int FailedRuns { get; init; }
    public int Attempts { get; init; }
    /// <summary>Attempts won of all attempts.</summary>
    public double? WinRate { get; init; }
    /// <summary>Mean attempts to the first win, over the runs that won.</summary>
    public double? AttemptsToWin { get; init; }
    /// <summary>Runs that did not win within their attempts.</summary>
    public int NeverWon { get; init; }
    /// <summary>Play time of the won attempts: median and 90th percentile.</summary>
    public double? MedianSeconds { get; init; }
    public double? P90Seconds { get; init; }
    /// <summary>Mean health cells left on a win.</summary>
    public double? HeartsLeft { get; init; }
    public Deaths Deaths { get; init; } = new(0, 0, 0, 0);
    /// <summary>Mean money a run had when it came to the level, and mean money it earned there (all its attempts).</summary>
    public double? MoneyAtStart { get; init; }
    public double? MoneyEarned { get; init; }
    /// <summary>Median over attempts of the longest stretch with no guard to fight in view; and the longest of all.</summary>
    public double? LongestEmptySeconds { get; init; }
    public double? LongestEmptyMaxSeconds { get; init; }
    /// <summary>Mean hits taken per attempt, and the share of all hits that came from guards off screen.</summary>
    public double? HitsPerAttempt { get; init; }
    public double? OffscreenHitShare { get; init; }
    /// <summary>Hits taken in all the attempts, and of them from guards off screen.</summary>
    public int Hits { get; init; }
    public int HitsOffscreen { get; init; }
    public IReadOnlyList<int> Seeds { get; init; } = [];

    public static SkillFigures Of(IReadOnlyList<RunOutcome> runs)
    {
        var played = runs.Where(r => r.Attempts != null).ToList();
        var attempts = played.SelectMany(r => r.Attempts!).ToList();
        var wins = attempts.Where(a => a.Won).ToList();
        var firstWins = played.Select(r => r.Attempts!.ToList().FindIndex(a => a.Won)).Where(i => i >= 0).Select(i => i + 1.0).ToList();
        int hits = attempts.Sum(a => a.HitsTaken), offscreen = attempts.Sum(a => a.HitsOffscreen);
        var losses = attempts.Where(a => !a.Won).ToList();
        int guard = losses.Count(a => a.DeathCause == "guard"), boss = losses.Count(a => a.DeathCause == "boss"),
            thrown = losses.Count(a => a.DeathCause == "thrown");
        return new SkillFigures
        {
            Runs = runs.Count,
            FailedRuns = runs.Count - played.Count,
            Attempts = attempts.Count,
            WinRate = attempts.Count > 0 ? (double)wins.Count / attempts.Count : null,
            AttemptsToWin = Mean(firstWins),
            NeverWon = played.Count - firstWins.Count,
            MedianSeconds = Quantile(wins.Select(a => a.Seconds), 0.5),
            P90Seconds = Quantile(wins.Select(a => a.Seconds), 0.9),
            HeartsLeft = Mean(wins.Select(a => (double)a.HeartsLeft)),
            Deaths = new Deaths(guard, boss, thrown, losses.Count - guard - boss - thrown),
            MoneyAtStart = Mean(played.Select(r => (double)r.Plan.StartMoney)),
            MoneyEarned = Mean(played.Select(r => (double)r.Attempts!.Sum(a => a.MoneyEarned))),
            LongestEmptySeconds = Quantile(attempts.Select(a => a.LongestEmptySeconds), 0.5),
            LongestEmptyMaxSeconds = attempts.Count > 0 ? attempts.Max(a => a.LongestEmptySeconds) : null,
            HitsPerAttempt = attempts.Count > 0 ? (double)hits / attempts.Count : null,
            OffscreenHitShare = hits > 0 ? (double)offscreen / hits : null,
            Hits = hits,
            HitsOffscreen = offscreen,
            Seeds = runs.Select(r => r.Plan.Seed).ToList(),
        };
    }

    public static double? Mean(IEnumerable<double> values)
    {
        var list = values.ToList();
        return list.Count > 0 ? list.Average() : null;
    }

    /// <summary>The <paramref name="q"/> quantile, linear between the nearest two of the sorted values.</summary>
    public static double? Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return null;
        double at = q * (sorted.Count - 1);
        int below = (int)Math.Floor(at);
        int above = Math.Min(below + 1, sorted.Count - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }
}

/// <summary>The report's figures: per level and skill, the weapons' affordability, the flags, the failures.</summary>
public sealed class Report
{
    public required ContentInfo Content { get; init; }
    public required IReadOnlyList<string> Skills { get; init; }
    public required int Runs { get; init; }
    public required int AttemptsPerRun { get; init; }
    public required int Seed { get; init; }
    /// <summary>Per level in catalogue order: per skill its figures.</summary>
    public required IReadOnlyList<(LevelEntry Level, IReadOnlyDictionary<string, SkillFigures> Skills)> Levels { get; init; }
    public required IReadOnlyList<RunOutcome> Failures { get; init; }

    /// <summary>Win rates this much above the level before make a level "easier than the one before".</summary>
    public const double EasierBy = 0.15;
    /// <summary>Or, at the same win rate, this many more hearts left on a win.</summary>
    public const double EasierHearts = 1.0;
    public const double LowRegularWinRate = 0.5;
    public const double LongEmptySeconds = 15.0;

    public static Report Of(ContentInfo content, IReadOnlyList<string> skills, int runs, int attempts, int seed, IReadOnlyList<RunOutcome> outcomes) => new()
    {
        Content = content,
        Skills = skills,
        Runs = runs,
        AttemptsPerRun = attempts,
        Seed = seed,
        Levels = content.Levels.Select(level => (level, (IReadOnlyDictionary<string, SkillFigures>)skills.ToDictionary(
            s => s, s => SkillFigures.Of(outcomes.Where(o => o.Plan.Level == level && o.Plan.Skill == s).ToList())))).ToList(),
        Failures = outcomes.Where(o => o.Failure != null).ToList(),
    };

    /// <summary>Why a level is out of line, in words a designer reads; none when it is in line.</summary>
    public IReadOnlyList<string> Flags(int index)
    {
        var flags = new List<string>();
        var (_, figures) = Levels[index];
        if (figures.TryGetValue("regular", out var regular) && regular.WinRate is { } rate && rate < LowRegularWinRate)
            flags.Add($"regular wins {Percent(rate)} of attempts (under {Percent(LowRegularWinRate)})");
        foreach (var skill in Skills)
            if (figures[skill].LongestEmptySeconds is { } empty && empty > LongEmptySeconds)
                flags.Add($"{skill}: {empty:0.0} s with no guard to fight in view (over {LongEmptySeconds:0} s)");
        if (index > 0)
        {
            var (before, earlier) = Levels[index - 1];
            foreach (var skill in Skills)
            {
                var (now, then) = (figures[skill], earlier[skill]);
                if (now.WinRate is not { } w || then.WinRate is not { } w0) continue;
                if (w >= w0 + EasierBy)
                    flags.Add($"easier than {before.Name} for {skill}: wins {Percent(w)} of attempts against {Percent(w0)}");
                else if (Math.Abs(w - w0) < 1e-9 && now.HeartsLeft is { } h && then.HeartsLeft is { } h0 && h >= h0 + EasierHearts)
                    flags.Add($"easier than {before.Name} for {skill}: {h:0.0} hearts left on a win against {h0:0.0}");
            }
        }
        return flags;
    }

    /// <summary>A share as a designer reads it: "33%".</summary>
    public static string Percent(double share) => Math.Round(share * 100, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>Per skill, the cumulative mean money earned up to and including each level.</summary>
    public IReadOnlyList<double> CumulativeMoney(string skill)
    {
        var sums = new List<double>();
        double sum = 0;
        foreach (var (_, figures) in Levels)
        {
            sum += figures[skill].MoneyEarned ?? 0;
            sums.Add(sum);
        }
        return sums;
    }

    /// <summary>The first level by whose end a skill's runs have earned, on average, the weapon's price in all; null if none.</summary>
    public LevelEntry? AffordableAt(ShopWeapon weapon, string skill)
    {
        var sums = CumulativeMoney(skill);
        for (int i = 0; i < sums.Count; i++)
            if (sums[i] >= weapon.Price) return Levels[i].Level;
        return null;
    }
}
