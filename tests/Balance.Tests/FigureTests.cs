using Balance;
using static Balance.Tests.Fixture;

namespace Balance.Tests;

public class FigureTests
{
    [Fact]
    public void TheFiguresOfALevelComeOutRightFromAFixtureOfRunRecords()
    {
        var runs = new[]
        {
            // A loss to a guard, then a win: two attempts to the first win.
            Run(One, "regular", 0, 100, Lost("guard", empty: 3, hits: 4, offscreen: 1), Won(40, hearts: 3, money: 270, empty: 5, hits: 2, offscreen: 1)),
            Run(One, "regular", 1, 300, Won(50, hearts: 5, money: 300, empty: 4)),
            Run(One, "regular", 2, 0, Lost("thrown", empty: 2), Lost("boss", empty: 6, hits: 3, offscreen: 3)),
            Failed(One, "regular", 3),
        };
        var f = SkillFigures.Of(runs);

        Assert.Equal((4, 1, 5, 1), (f.Runs, f.FailedRuns, f.Attempts, f.NeverWon));
        Assert.Equal(2.0 / 5, f.WinRate!.Value, 9);
        Assert.Equal(1.5, f.AttemptsToWin);
        Assert.Equal((45.0, 49.0), (f.MedianSeconds!.Value, f.P90Seconds!.Value));
        Assert.Equal(4.0, f.HeartsLeft);
        Assert.Equal(new Deaths(Guard: 1, Boss: 1, Thrown: 1, Other: 0), f.Deaths);
        Assert.Equal((400.0 / 3, 570.0 / 3), (f.MoneyAtStart!.Value, f.MoneyEarned!.Value));
        Assert.Equal((4.0, 6.0), (f.LongestEmptySeconds!.Value, f.LongestEmptyMaxSeconds!.Value));
        Assert.Equal(9.0 / 5, f.HitsPerAttempt!.Value, 9);
        Assert.Equal(5.0 / 9, f.OffscreenHitShare!.Value, 9);
        Assert.Equal((9, 5), (f.Hits, f.HitsOffscreen));
        Assert.Equal([1000, 1001, 1002, 1003], f.Seeds);
    }

    [Fact]
    public void ALevelWithNothingMeasuredHasNoFiguresRatherThanZeros()
    {
        var f = SkillFigures.Of([Failed(One, "novice", 0), Run(One, "novice", 1, 0, Lost("guard"))]);
        Assert.Equal(0.0, f.WinRate);
        Assert.Null(f.AttemptsToWin);
        Assert.Null(f.MedianSeconds);
        Assert.Null(f.HeartsLeft);
        Assert.Null(f.OffscreenHitShare); // no hits: no share, not 0 %
    }

    [Theory]
    [InlineData(new double[] { 7 }, 0.5, 7)]
    [InlineData(new double[] { 3, 1, 2 }, 0.5, 2)]
    [InlineData(new double[] { 10, 20 }, 0.5, 15)]
    [InlineData(new double[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, 0.9, 91)]
    [InlineData(new double[] { 1, 2, 3 }, 1.0, 3)]
    public void QuantilesAreLinearBetweenTheNearestValues(double[] values, double q, double expected) =>
        Assert.Equal(expected, SkillFigures.Quantile(values, q)!.Value, 9);

    [Fact]
    public void LevelsOutOfLineAreFlaggedAndTheRestAreNot()
    {
        var three = new LevelEntry("Level_3", 3);
        var outcomes = new List<RunOutcome>
        {
            // Level 1: regular wins half its attempts, novice one in three; in line.
            Run(One, "regular", 0, 0, Lost("guard"), Won(40, hearts: 3)),
            Run(One, "novice", 0, 0, Lost("guard"), Lost("guard"), Won(40, hearts: 1)),
            // Level 2: every attempt won by both (easier than level 1), and 20 s with nothing to fight in view.
            Run(Two, "regular", 0, 0, Won(40, hearts: 3, empty: 20)),
            Run(Two, "novice", 0, 0, Won(40, hearts: 2, empty: 9)),
            // Level 3: the same win rate as level 2 with two more hearts left for the novice; regular under half.
            Run(three, "regular", 0, 0, Lost("guard"), Lost("guard"), Won(40, hearts: 3)),
            Run(three, "novice", 0, 0, Won(40, hearts: 4)),
        };
        var report = Report.Of(Content(One, Two, three), ["novice", "regular"], 1, 3, 1, outcomes);

        Assert.Empty(report.Flags(0));
        Assert.Equal(
        [
            "regular: 20.0 s with no guard to fight in view (over 15 s)",
            "easier than Level_1 for novice: wins 100% of attempts against 33%",
            "easier than Level_1 for regular: wins 100% of attempts against 50%",
        ], report.Flags(1));
        Assert.Equal(
        [
            "regular wins 33% of attempts (under 50%)",
            "easier than Level_2 for novice: 4.0 hearts left on a win against 2.0",
        ], report.Flags(2));
    }

    [Fact]
    public void AWeaponIsAffordableAtTheFirstLevelByWhoseEndARunHasEarnedItsPrice()
    {
        var outcomes = new[]
        {
            Run(One, "regular", 0, 0, Won(40, money: 90)), Run(One, "regular", 1, 0, Won(40, money: 110)),
            Run(Two, "regular", 0, 90, Won(40, money: 300)), Run(Two, "regular", 1, 110, Won(40, money: 300)),
        };
        var report = Report.Of(Content(One, Two), ["regular"], 2, 3, 1, outcomes);
        Assert.Equal([100.0, 400.0], report.CumulativeMoney("regular"));
        Assert.Equal(Two, report.AffordableAt(report.Content.Shop[0], "regular")); // 110: not by level 1's 100
        Assert.Null(report.AffordableAt(report.Content.Shop[1], "regular"));       // 500: never
    }
}

public class ComparisonTests
{
    [Fact]
    public void TheNextReportSaysWhatMovedWhereTheLevelChangedAndNothingElse()
    {
        string Json(params Attempt[] two) => ReportWriter.Json(Report.Of(Content(One, Two), ["novice"], 1, 3, 1,
            [Run(One, "novice", 0, 0, Won(40, hearts: 4, hits: 2)), Run(Two, "novice", 0, 0, two)]));
        string before = Json(Won(60, hearts: 4, money: 100, hits: 2));
        // Level 2 with its guards doubled: a loss first, a slower win with less health, more hits.
        string after = Json(Lost("guard", hits: 6), Won(70, hearts: 2, money: 100, hits: 4, offscreen: 1));

        Assert.Empty(Comparison.Changes(before, before));
        Assert.Equal(
            ["Level_2 novice: win rate 100% → 50%, attempts to win 1.0 → 2.0, median seconds 60 → 70, p90 seconds 60 → 70, hearts left 4.0 → 2.0, hits per attempt 2.0 → 5.0, off-screen hits 0% → 10%"],
            Comparison.Changes(before, after));
    }
}
