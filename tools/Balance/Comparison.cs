using System.Globalization;
using System.Text.Json;

namespace Balance;

/// <summary>
/// What moved since an earlier report (<c>--compare OLD/report.json</c>): per level and skill, the
/// figures that changed by more than a designer would call noise. It goes into report.md only, so
/// report.json stays a function of the seeds and the content alone.
/// </summary>
public static class Comparison
{
    /// <summary>The figures compared, each with the least change that is told (money at start is left out: it only carries the levels before).</summary>
    public static readonly IReadOnlyList<(string Key, string Name, double Least, string Format)> Figures =
    [
        ("winRate", "win rate", 0.1, "P"),
        ("attemptsToWin", "attempts to win", 0.3, "0.0"),
        ("medianSeconds", "median seconds", 2, "0"),
        ("p90Seconds", "p90 seconds", 2, "0"),
        ("heartsLeft", "hearts left", 0.5, "0.0"),
        ("moneyEarned", "money earned", 20, "0"),
        ("longestEmptySeconds", "empty stretch", 1, "0.0"),
        ("hitsPerAttempt", "hits per attempt", 1, "0.0"),
        ("offscreenHitShare", "off-screen hits", 0.1, "P"),
    ];

    public static IReadOnlyList<string> Changes(string earlierJson, string laterJson)
    {
        using var before = JsonDocument.Parse(earlierJson);
        using var after = JsonDocument.Parse(laterJson);
        var old = before.RootElement.GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("name").GetString()!);
        var lines = new List<string>();
        foreach (var level in after.RootElement.GetProperty("levels").EnumerateArray())
        {
            string name = level.GetProperty("name").GetString()!;
            if (!old.Remove(name, out var then))
            {
                lines.Add($"{name}: new");
                continue;
            }
            foreach (var skill in level.GetProperty("skills").EnumerateObject())
            {
                if (!then.GetProperty("skills").TryGetProperty(skill.Name, out var was)) continue;
                var moved = new List<string>();
                foreach (var (key, label, least, format) in Figures)
                {
                    double? a = Value(was, key), b = Value(skill.Value, key);
                    if (a == null && b == null) continue;
                    if (a is { } x && b is { } y && Math.Abs(y - x) < least - 1e-9) continue;
                    moved.Add($"{label} {Show(a, format)} → {Show(b, format)}");
                }
                if (moved.Count > 0) lines.Add($"{name} {skill.Name}: {string.Join(", ", moved)}");
            }
        }
        foreach (var gone in old.Keys) lines.Add($"{gone}: gone");
        return lines;
    }

    private static double? Value(JsonElement figures, string key) =>
        figures.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static string Show(double? v, string format) =>
        v is not { } x ? "–" : format == "P" ? Report.Percent(x) : x.ToString(format, CultureInfo.InvariantCulture);
}
