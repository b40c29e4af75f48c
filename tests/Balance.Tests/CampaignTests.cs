using System.Collections.Concurrent;
using System.Diagnostics;
using Balance;
using static Balance.Tests.Fixture;

namespace Balance.Tests;

public class CampaignTests
{
    // Attempts made up from the run's seed alone, handed back after a random pause, so runs finish
    // in a different order every time while their results stay the seed's.
    private sealed class SeededLauncher : IGameLauncher
    {
        public readonly ConcurrentBag<RunPlan> Plans = new();

        public async Task<LaunchResult> RunAsync(RunPlan plan, CancellationToken cancel)
        {
            Plans.Add(plan);
            await Task.Delay(Random.Shared.Next(0, 15), cancel);
            var r = new Random(plan.Seed);
            var attempts = new List<Attempt>();
            for (int i = 0; i < plan.Attempts; i++)
            {
                bool won = r.NextDouble() < 0.6;
                var a = won ? Won(r.Next(30, 90), hearts: r.Next(1, 6), money: r.Next(80, 111), empty: r.NextDouble() * 10, hits: r.Next(0, 5))
                            : Lost(r.NextDouble() < 0.5 ? "guard" : "boss", empty: r.NextDouble() * 10, hits: r.Next(3, 9), offscreen: r.Next(0, 3));
                a.MoneyAfter = plan.StartMoney + a.MoneyEarned;
                a.Weapons = [.. plan.StartWeapons];
                a.Carried = plan.StartWeapons[^1];
                attempts.Add(a);
                if (won) break;
            }
            return new LaunchResult(attempts, null);
        }
    }

    private static async Task<(string Json, SeededLauncher Launcher, IReadOnlyList<RunOutcome> Runs)> SeededReport(int seed)
    {
        var content = Content(One, Two);
        var launcher = new SeededLauncher();
        var outcomes = await new Campaign(content, launcher, jobs: 4).PlayAsync(["novice", "expert"], runs: 5, attempts: 3, seed);
        return (ReportWriter.Json(Report.Of(content, ["novice", "expert"], 5, 3, seed, outcomes)), launcher, outcomes);
    }

    [Fact]
    public async Task TwoReportsFromTheSameSeedsAreTheSameBytesWhateverOrderTheRunsFinishIn()
    {
        var (first, launcher, runs) = await SeededReport(seed: 7);
        var (second, _, _) = await SeededReport(seed: 7);
        var (other, _, _) = await SeededReport(seed: 8);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        Assert.Contains("\"contentHash\": \"0123456789abcdef0123456789abcdef\"", first);
        // Every run of every skill at every level has a seed of its own.
        Assert.Equal(20, launcher.Plans.Select(s => s.Seed).Distinct().Count());
        // A run carries into level 2 what it ended level 1 with.
        foreach (var two in launcher.Plans.Where(s => s.Level == Two))
        {
            var one = launcher.Plans.Single(s => s.Level == One && s.Skill == two.Skill && s.Run == two.Run);
            Assert.True(two.StartMoney > one.StartMoney, $"{two.Skill} run {two.Run} came to level 2 with {two.StartMoney}");
        }
    }

    [Fact]
    public async Task AReportMadeAgainFromTheRunsFileIsTheSameBytes()
    {
        var (json, _, runs) = await SeededReport(seed: 7);
        var (hash, seed, read) = RunsFile.Read(RunsFile.Write(Content().Hash, 7, runs));
        Assert.Equal((Content().Hash, 7), (hash, seed));
        Assert.Equal(json, ReportWriter.Json(Report.Of(Content(One, Two), ["novice", "expert"], 5, 3, seed, read)));
    }

    [Fact]
    public async Task ACrashingOrHangingRunIsReportedAndTriedOnceAgainAndTheReportStillComesOut()
    {
        var content = Content(One, Two);
        string record = RecordJson("regular", Won(50, money: 95));
        var tries = new ConcurrentDictionary<(int, int), int>();
        var launcher = new ProcessLauncher((plan, dataDir, recordPath) =>
        {
            int tried = tries.AddOrUpdate((plan.Run, plan.Level.Number), 1, (_, n) => n + 1);
            return (plan.Run, plan.Level.Number, tried) switch
            {
                (0, 1, _) => new ProcessStartInfo("sh", ["-c", "echo broken >&2; exit 3"]),  // crashes every time
                (1, 2, _) => new ProcessStartInfo("sleep", ["60"]),                         // hangs every time
                (2, 1, 1) => new ProcessStartInfo("sh", ["-c", "exit 1"]),                  // crashes once, then plays
                _ => new ProcessStartInfo("sh", ["-c", "printf '%s' \"$0\" > \"$1\"", record, recordPath]),
            };
        }, TimeSpan.FromSeconds(1));
        var notes = new StringWriter();
        var outcomes = await new Campaign(content, launcher, jobs: 4, new Progress(notes, terminal: false)).PlayAsync(["regular"], runs: 3, attempts: 3, seed: 1);
        var report = Report.Of(content, ["regular"], 3, 3, 1, outcomes);
        string dir = TempFolder();
        ReportFiles.Write(report, dir);

        Assert.Equal(6, outcomes.Count);
        var failed = outcomes.Where(o => o.Failure != null).Select(o => (o.Plan.Run, o.Plan.Level.Number, o.Tries)).ToList();
        Assert.Equal([(0, 1, 2), (1, 2, 2)], failed);
        Assert.Contains("crashed: exit code 3 (broken)", outcomes[0].Failure);
        Assert.StartsWith("hung: still running after 1 s, killed", outcomes.Single(o => o.Plan is { Run: 1, Level.Number: 2 }).Failure);
        Assert.Equal(2, outcomes.Single(o => o.Plan is { Run: 2, Level.Number: 1 }).Tries);
        // The crashed run still plays level 2, from what it carried into level 1.
        Assert.Equal(0, outcomes.Single(o => o.Plan is { Run: 0, Level.Number: 2 }).Plan.StartMoney);
        Assert.Equal((1, 2), (report.Levels[0].Skills["regular"].FailedRuns, report.Levels[0].Skills["regular"].Attempts));
        string md = File.ReadAllText(Path.Combine(dir, "report.md"));
        Assert.Contains("- Level_1, regular run 1 (seed", md);
        Assert.Contains("hung: still running", File.ReadAllText(Path.Combine(dir, "report.json")));
        Assert.All(["winrate.png", "time.png", "money.png"], png => Assert.True(new FileInfo(Path.Combine(dir, png)).Length > 1000));
        Assert.Contains("trying again", notes.ToString());
        Directory.Delete(dir, true);
    }
}
