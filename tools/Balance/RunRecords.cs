using System.Text.Json;

namespace Balance;

/// <summary>One level attempt as the game's run record (<c>--run-record</c>) writes it.</summary>
public sealed class Attempt
{
    public string Level { get; set; } = "";
    public int Number { get; set; }
    public bool Won { get; set; }
    public double Seconds { get; set; }
    public int HeartsLeft { get; set; }
    public string? DeathCause { get; set; }
    public int MoneyEarned { get; set; }
    public int MoneyAfter { get; set; }
    public List<string> Weapons { get; set; } = new();
    public string Carried { get; set; } = "";
    public double LongestEmptySeconds { get; set; }
    public int HitsTaken { get; set; }
    public int HitsOffscreen { get; set; }
}

public static class RunRecordFile
{
    private sealed class Shape
    {
        public string Skill { get; set; } = "";
        public List<Attempt> Attempts { get; set; } = new();
    }

    /// <summary>The attempts of a record the game wrote; throws <see cref="JsonException"/> or <see cref="IOException"/> on a bad or missing one.</summary>
    public static List<Attempt> Read(string path) =>
        (JsonSerializer.Deserialize<Shape>(File.ReadAllText(path)) ?? throw new JsonException("the record holds null")).Attempts;
}

/// <summary>
/// Every run's result as the campaign gave it (runs.json beside the report): a report can be made
/// again from it without playing (<c>--from-runs</c>), with other flags or charts.
/// </summary>
public static class RunsFile
{
    private sealed record Entry(string Skill, int Run, string Level, int Number, int Seed, int StartMoney, IReadOnlyList<string> StartWeapons,
        int Attempts, IReadOnlyList<Attempt>? Results, string? Failure, int Tries);

    private sealed record Shape(string ContentHash, int Seed, IReadOnlyList<Entry> Runs);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string Write(string contentHash, int seed, IReadOnlyList<RunOutcome> outcomes) => JsonSerializer.Serialize(new Shape(contentHash, seed, outcomes.Select(o =>
        new Entry(o.Plan.Skill, o.Plan.Run, o.Plan.Level.Name, o.Plan.Level.Number, o.Plan.Seed, o.Plan.StartMoney, o.Plan.StartWeapons,
            o.Plan.Attempts, o.Attempts, o.Failure, o.Tries)).ToList()), Indented) + "\n";

    /// <summary>The runs, and the content hash and seed they were played with.</summary>
    public static (string ContentHash, int Seed, List<RunOutcome> Runs) Read(string text)
    {
        var shape = JsonSerializer.Deserialize<Shape>(text) ?? throw new JsonException("the runs file holds null");
        return (shape.ContentHash, shape.Seed, shape.Runs.Select(e => new RunOutcome(
            new RunPlan(e.Skill, e.Run, new LevelEntry(e.Level, e.Number), e.Seed, e.StartMoney, e.StartWeapons, e.Attempts),
            e.Results, e.Failure, e.Tries)).ToList());
    }
}
