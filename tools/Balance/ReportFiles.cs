namespace Balance;

public static class ReportFiles
{
    /// <summary>Writes report.json, the charts, report.md and (when given) runs.json into <paramref name="folder"/>; the names written.</summary>
    public static IReadOnlyList<string> Write(Report report, string folder, IReadOnlyList<RunOutcome>? runs = null, string? earlierJson = null)
    {
        Directory.CreateDirectory(folder);
        string json = ReportWriter.Json(report);
        File.WriteAllText(Path.Combine(folder, "report.json"), json);
        if (runs != null) File.WriteAllText(Path.Combine(folder, "runs.json"), RunsFile.Write(report.Content.Hash, report.Seed, runs));
        var charts = Charts.Draw(report, folder);
        var changes = earlierJson != null ? Comparison.Changes(earlierJson, json) : null;
        File.WriteAllText(Path.Combine(folder, "report.md"), ReportWriter.Markdown(report, charts, changes));
        return runs != null ? ["report.json", "report.md", "runs.json", .. charts] : ["report.json", "report.md", .. charts];
    }
}
