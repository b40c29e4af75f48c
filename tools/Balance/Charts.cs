using ScottPlot;

namespace Balance;

/// <summary>The report's charts, drawn as PNGs: win rate, time and money against the weapons' prices, by level, a line per skill.</summary>
public static class Charts
{
    private static readonly Dictionary<string, Color> SkillColours = new()
    {
        ["novice"] = Color.FromHex("#d95f02"), ["regular"] = Color.FromHex("#1b9e77"), ["expert"] = Color.FromHex("#7570b3"),
    };

    /// <summary>Writes the charts into <paramref name="folder"/>; their file names, in order.</summary>
    public static IReadOnlyList<string> Draw(Report report, string folder)
    {
        double[] xs = Enumerable.Range(1, report.Levels.Count).Select(i => (double)i).ToArray();
        var files = new List<string>();

        var win = Chart(report, xs, "Win rate by level (attempts won)", "win rate", Alignment.LowerLeft);
        foreach (var s in report.Skills) Line(win, xs, report.Levels.Select(l => l.Skills[s].WinRate), s);
        win.Axes.SetLimitsY(0, 1.05);
        files.Add(Save(win, folder, "winrate.png"));

        var time = Chart(report, xs, "Time to finish by level (median of wins)", "seconds");
        foreach (var s in report.Skills) Line(time, xs, report.Levels.Select(l => l.Skills[s].MedianSeconds), s);
        files.Add(Save(time, folder, "time.png"));

        var money = Chart(report, xs, "Money earned in all against the shop's prices", "money");
        foreach (var s in report.Skills) Line(money, xs, report.CumulativeMoney(s).Select(v => (double?)v), s);
        // The prices as dashed lines named in the legend (labels on the lines would crowd each other).
        var shades = new[] { "#bdbdbd", "#969696", "#737373", "#525252", "#252525" };
        for (int i = 0; i < report.Content.Shop.Count; i++)
        {
            var weapon = report.Content.Shop[i];
            var price = money.Add.HorizontalLine(weapon.Price, 1.5f, Color.FromHex(shades[Math.Min(i, shades.Length - 1)]), LinePattern.Dashed);
            price.LegendText = $"{weapon.Name} ({weapon.Price})";
        }
        files.Add(Save(money, folder, "money.png"));
        return files;
    }

    private static Plot Chart(Report report, double[] xs, string title, string yLabel, Alignment legend = Alignment.UpperLeft)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel("level");
        plot.YLabel(yLabel);
        plot.Axes.Bottom.SetTicks(xs, report.Levels.Select(l => l.Level.Name.Replace("Level_", "")).ToArray());
        plot.ShowLegend(legend);
        return plot;
    }

    // Lines that lie on one another (regular and expert often do) stay apart by their marks and dashes.
    private static readonly Dictionary<string, (MarkerShape Marker, float Size, LinePattern Pattern)> SkillMarks = new()
    {
        ["novice"] = (MarkerShape.FilledCircle, 7, LinePattern.Solid),
        ["regular"] = (MarkerShape.FilledSquare, 10, LinePattern.Solid),
        ["expert"] = (MarkerShape.FilledTriangleUp, 7, LinePattern.Dashed),
    };

    // A skill's line; levels without a figure are left out of it.
    private static void Line(Plot plot, double[] xs, IEnumerable<double?> values, string skill)
    {
        var points = xs.Zip(values).Where(p => p.Second != null).ToList();
        var line = plot.Add.Scatter(points.Select(p => p.First).ToArray(), points.Select(p => p.Second!.Value).ToArray());
        line.LegendText = skill;
        line.LineWidth = 2;
        line.MarkerSize = 7;
        if (SkillColours.TryGetValue(skill, out var colour)) line.Color = colour;
        if (SkillMarks.TryGetValue(skill, out var mark))
        {
            line.MarkerShape = mark.Marker;
            line.MarkerSize = mark.Size;
            line.LinePattern = mark.Pattern;
        }
    }

    private static string Save(Plot plot, string folder, string name)
    {
        plot.SavePng(Path.Combine(folder, name), 900, 500);
        return name;
    }
}
