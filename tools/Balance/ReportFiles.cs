namespace Balance;

public static class ReportFiles
{
    /// <summary>Writes report.json, the charts, report.md and (when given) runs.json into <paramref name="folder"/>; the names written.</summary>
    public static IReadOnlyList<string> Write(Report report, string folder, IReadOnlyList<RunOutcome>? runs = null)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "report.json"), ReportWriter.Json(report));
        if (runs != null) File.WriteAllText(Path.Combine(folder, "runs.json"), RunsFile.Write(report.Content.Hash, report.Seed, runs));
        var charts = Charts.Draw(report, folder);
        File.WriteAllText(Path.Combine(folder, "report.md"), ReportWriter.Markdown(report, charts));
        return runs != null ? ["report.json", "report.md", "runs.json", .. charts] : ["report.json", "report.md", .. charts];
    }
}
