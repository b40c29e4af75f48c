using System.Diagnostics;
using Balance;

// The balance report: every level of a content folder played by the autoplay pilot at each skill,
// many seeded runs side by side, summed up in report.json, report.md and charts.
Options options;
try
{
    options = Options.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"balance: {e.Message}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

string root = Repository.Root();
var content = ContentInfo.Read(options.Content ?? Path.Combine(root, "content"));
IReadOnlyList<RunOutcome> outcomes;
IReadOnlyList<string> skills = options.Skills;
int runs = options.Runs, attempts = options.Attempts, seed = options.Seed;
if (options.FromRuns != null)
{
    // The runs say how they were played: skills, runs, attempts and seed come from them.
    var (hash, playedSeed, played) = RunsFile.Read(File.ReadAllText(options.FromRuns));
    if (hash != content.Hash) Console.Error.WriteLine($"balance: warning: the runs were played on other content ({hash[..16]}, not {content.Hash[..16]})");
    outcomes = played;
    skills = played.Select(o => o.Plan.Skill).Distinct().ToList();
    runs = played.Max(o => o.Plan.Run) + 1;
    attempts = played[0].Plan.Attempts;
    seed = playedSeed;
}
else
{
    string game = options.Game ?? Repository.BuildGame(root);
    Console.Error.WriteLine($"balance: {content.Levels.Count} levels x {options.Skills.Count} skills x {options.Runs} runs on {options.Jobs} jobs");
    var progress = new Progress(Console.Error, !Console.IsErrorRedirected);
    var launcher = ProcessLauncher.ForGame(game, content.Folder, TimeSpan.FromSeconds(options.TimeoutSeconds));
    // Ctrl+C stops the runs (their games are killed) rather than leaving them playing on.
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Cancel();
    };
    try
    {
        outcomes = await new Campaign(content, launcher, options.Jobs, progress).PlayAsync(skills, runs, attempts, seed, stop.Token);
    }
    catch (OperationCanceledException)
    {
        Console.Error.WriteLine();
        Console.Error.WriteLine("balance: stopped; no report written");
        return 130;
    }
}
var report = Report.Of(content, skills, runs, attempts, seed, outcomes);
// Read before the new report may write over it (the same folder).
string? earlier = options.Compare != null ? File.ReadAllText(options.Compare) : null;
var written = ReportFiles.Write(report, options.Out, options.FromRuns == null ? outcomes : null, earlier);
Console.Error.WriteLine($"balance: wrote {string.Join(", ", written)} to {options.Out}");
return 0;

/// <summary>The repository the tool sits in, and the game built from it.</summary>
internal static class Repository
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TowerBreach.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>Builds the game once (Release) and gives its program; every run starts that one.</summary>
    public static string BuildGame(string root)
    {
        Console.Error.WriteLine("balance: building the game");
        var start = new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Game.Desktop"), "-c", "Release", "--nologo", "-v", "q"])
            { RedirectStandardOutput = true };
        using var build = Process.Start(start)!;
        string output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            Console.Error.WriteLine(output);
            throw new InvalidOperationException("the game did not build");
        }
        return Path.Combine(root, "src", "Game.Desktop", "bin", "Release", "net10.0", "TowerBreach.dll");
    }
}
