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
