namespace Balance;

public static class ReportFiles
{
    /// <summary>Writes report.json, the charts and report.md into <paramref name="folder"/>; the names written.</summary>
    public static IReadOnlyList<string> Write(Report report, string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "report.json"), ReportWriter.Json(report));
        var charts = Charts.Draw(report, folder);
        File.WriteAllText(Path.Combine(folder, "report.md"), ReportWriter.Markdown(report, charts));
        return ["report.json", "report.md", .. charts];
    }
}
