using System.Diagnostics;
using System.Text.RegularExpressions;
using Game.Data;

namespace Harness;

/// <summary>
/// Headless autoplay of many levels over several launches of the game, one data folder: no
/// exception, memory flat after the first levels of each launch, the save consistent with the
/// levels played after every launch, the log and the analytics file bounded.
/// </summary>
public static partial class SoakHarness
{
    [GeneratedRegex(@"^level (\d+) (completed|failed) in \d+ s$")]
    private static partial Regex LevelLine();

    public static int Run(Options o)
    {
        int levels = o.Int("levels", 200), launches = o.Int("launches", 4), seconds = o.Int("seconds", 1800);
        string game = Paths.BuiltGame();
        string dir = Paths.Scratch("soak");
        var catalogue = GameContent.Load(ContentFiles.FindContentFolder()).Catalogue.Levels;
        var tally = new Tally("soak");
        var clock = Stopwatch.StartNew();
        int played = 0, completed = 0;
        int position = 1, loops = 0; // where the catalogue chain stands after the completions so far
        var figures = new List<string>();
        for (int launch = 0; launch < launches && clock.Elapsed.TotalSeconds < seconds; launch++)
        {
            int perLaunch = levels / launches + (launch < levels % launches ? 1 : 0);
            var memory = new List<double>();
            int lines = 0, completedHere = 0;
            using var run = new GameRun(game, ["--headless", "--fixed-dt", "0.016", "--autoplay", "--levels", perLaunch.ToString(), "--data-dir", dir,
                "--seed", (launch + 1).ToString()]);
            run.OnLine += line =>
            {
                var m = LevelLine().Match(line);
                if (!m.Success) return;
                lock (memory)
                {
                    memory.Add(run.ResidentMb());
                    lines++;
                    if (m.Groups[2].Value == "completed") completedHere++;
                }
            };
            int code = run.Wait(TimeSpan.FromSeconds(Math.Max(60, seconds - clock.Elapsed.TotalSeconds)));
            string name = $"launch {launch + 1} ({perLaunch} levels)";
            if (code != 0) { tally.Fail($"{name}: exit code {code}"); continue; }
            if (run.Errors.Count > 0) { tally.Fail($"{name}: {run.Errors[0]}"); continue; }
            if (lines != perLaunch) { tally.Fail($"{name}: {lines} levels reported"); continue; }
            played += lines;
            for (int i = 0; i < completedHere; i++)
            {
                int index = catalogue.ToList().FindIndex(e => e.Number == position);
                if (index == catalogue.Count - 1) loops++;
                position = catalogue[index].Next;
            }
            completed += completedHere;

            // Memory: after the first ten levels of a launch it must stay within 15 % (and 40 MB) of where it was.
            double warm = memory[Math.Min(9, memory.Count - 1)], peak = memory.Skip(10).DefaultIfEmpty(warm).Max(), last = memory[^1];
            figures.Add($"{name}: resident {memory[0]:0} MB after level 1, {warm:0} MB after level {Math.Min(10, memory.Count)}, peak {peak:0} MB after that, {last:0} MB at the end");
            bool flat = peak <= warm * 1.15 + 40;

            var problem = GameRun.CheckSave(dir, out var save);
            if (problem == null && save != null)
            {
                var l = save.LevelData;
                int starts = l.LevelStarts.Sum(s => s.StartsCount);
                if (l.CurrentLevelIndex != position || l.LevelLoopNumber != loops)
                    problem = $"the save is at level {l.CurrentLevelIndex} loop {l.LevelLoopNumber}, the {completed} completions lead to level {position} loop {loops}";
                else if (starts < played || starts > played + launch + 1)
                    problem = $"the save counts {starts} starts for {played} levels played";
            }
            long log = Size(dir, "log.txt"), analytics = Size(dir, "analytics.jsonl");
            if (problem == null && (log > (2 << 20) + 4096 || analytics > (1 << 20) + 4096)) problem = $"log {log} bytes, analytics {analytics} bytes: past their caps";
            if (problem == null && !flat) problem = $"memory grew: {figures[^1]}";
            if (problem == null) tally.Pass();
            else tally.Fail($"{name}: {problem}");
            Console.WriteLine($"{figures[^1]}; {played} levels played, {completed} completed; log {Size(dir, "log.txt") / 1024} KB, analytics {Size(dir, "analytics.jsonl") / 1024} KB");
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return tally.Report($"; {played} levels played ({completed} completed) in {clock.Elapsed.TotalSeconds:0} s");
    }

    private static long Size(string dir, string file) => new FileInfo(Path.Combine(dir, file)) is { Exists: true } f ? f.Length : 0;
}
