using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Balance;

/// <summary>
/// report.json (every figure, the seeds, the content's hash; nothing of the clock, so the same
/// seeds and content give the same bytes) and report.md (the table a designer reads, with the
/// levels out of line flagged).
/// </summary>
public static class ReportWriter
{
    public static string Json(Report report)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("contentHash", report.Content.Hash);
            w.WriteNumber("seed", report.Seed);
            w.WriteNumber("runs", report.Runs);
            w.WriteNumber("attemptsPerRun", report.AttemptsPerRun);
            w.WriteStartArray("skills");
            foreach (var s in report.Skills) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteStartArray("levels");
            for (int i = 0; i < report.Levels.Count; i++)
            {
                var (level, skills) = report.Levels[i];
                w.WriteStartObject();
                w.WriteString("name", level.Name);
                w.WriteNumber("number", level.Number);
                w.WriteStartArray("flags");
                foreach (var f in report.Flags(i)) w.WriteStringValue(f);
                w.WriteEndArray();
                w.WriteStartObject("skills");
                foreach (var s in report.Skills) WriteFigures(w, s, skills[s]);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("weapons");
            foreach (var weapon in report.Content.Shop)
            {
                w.WriteStartObject();
                w.WriteString("id", weapon.Id);
                w.WriteString("name", weapon.Name);
                w.WriteNumber("price", weapon.Price);
                w.WriteStartObject("affordableAt");
                foreach (var s in report.Skills)
                {
                    if (report.AffordableAt(weapon, s) is { } at) w.WriteString(s, at.Name);
                    else w.WriteNull(s);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("failures");
            foreach (var f in report.Failures)
            {
                w.WriteStartObject();
                w.WriteString("level", f.Plan.Level.Name);
                w.WriteString("skill", f.Plan.Skill);
                w.WriteNumber("run", f.Plan.Run + 1);
                w.WriteNumber("seed", f.Plan.Seed);
                w.WriteString("reason", f.Failure);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void WriteFigures(Utf8JsonWriter w, string skill, SkillFigures f)
    {
        w.WriteStartObject(skill);
        w.WriteNumber("runs", f.Runs);
        w.WriteNumber("failedRuns", f.FailedRuns);
        w.WriteNumber("attempts", f.Attempts);
        Number(w, "winRate", f.WinRate);
        Number(w, "attemptsToWin", f.AttemptsToWin);
        w.WriteNumber("neverWon", f.NeverWon);
        Number(w, "medianSeconds", f.MedianSeconds);
        Number(w, "p90Seconds", f.P90Seconds);
        Number(w, "heartsLeft", f.HeartsLeft);
        w.WriteStartObject("deaths");
        w.WriteNumber("guard", f.Deaths.Guard);
        w.WriteNumber("boss", f.Deaths.Boss);
        w.WriteNumber("thrown", f.Deaths.Thrown);
        w.WriteNumber("other", f.Deaths.Other);
        w.WriteEndObject();
        Number(w, "moneyAtStart", f.MoneyAtStart);
        Number(w, "moneyEarned", f.MoneyEarned);
        Number(w, "longestEmptySeconds", f.LongestEmptySeconds);
        Number(w, "longestEmptyMaxSeconds", f.LongestEmptyMaxSeconds);
        Number(w, "hitsPerAttempt", f.HitsPerAttempt);
        Number(w, "offscreenHitShare", f.OffscreenHitShare);
        w.WriteNumber("hits", f.Hits);
        w.WriteNumber("hitsOffscreen", f.HitsOffscreen);
        w.WriteStartArray("seeds");
        foreach (var s in f.Seeds) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // Three decimals: enough for any figure here, and free of the last bits of float sums.
    private static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is { } v) w.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
        else w.WriteNull(name);
    }

    public static string Markdown(Report report, IReadOnlyList<string> charts, IReadOnlyList<string>? changes = null)
    {
        var md = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        md.AppendLine("# Balance report").AppendLine();
        md.AppendLine(inv, $"{report.Runs} seeded runs per skill ({string.Join(", ", report.Skills)}), every level in catalogue order, each level from a fresh save placed there with what the same run carried out of the level before; up to {report.AttemptsPerRun} attempts a level (a revive counts as one). Seed {report.Seed}, content `{report.Content.Hash[..16]}`.").AppendLine();
        md.AppendLine("## Levels out of line").AppendLine();
        bool any = false;
        for (int i = 0; i < report.Levels.Count; i++)
            foreach (var flag in report.Flags(i))
            {
                md.AppendLine(inv, $"- **{report.Levels[i].Level.Name}**: {flag}");
                any = true;
            }
        if (!any) md.AppendLine("None.");
        md.AppendLine();
        if (changes != null)
        {
            md.AppendLine("## What moved since the earlier report").AppendLine();
            foreach (var change in changes) md.AppendLine(inv, $"- {change}");
            if (changes.Count == 0) md.AppendLine("Nothing beyond noise.");
            md.AppendLine();
        }
        md.AppendLine("## At a glance").AppendLine();
        md.AppendLine("| Level | Win rate " + string.Join(" / ", report.Skills) + " | Median s " + string.Join(" / ", report.Skills) + " | Empty stretch s | Off-screen hits | |");
        md.AppendLine("|---|---|---|---|---|---|");
        for (int i = 0; i < report.Levels.Count; i++)
        {
            var (level, skills) = report.Levels[i];
            var all = report.Skills.Select(s => skills[s]).ToList();
            string rates = string.Join(" / ", all.Select(f => Pct(f.WinRate)));
            string times = string.Join(" / ", all.Select(f => F(f.MedianSeconds, "0")));
            double? empty = all.Max(f => f.LongestEmptySeconds);
            // The off-screen share of every skill's hits together.
            int hits = all.Sum(f => f.Hits), offscreen = all.Sum(f => f.HitsOffscreen);
            string flag = report.Flags(i).Count > 0 ? "⚑" : "";
            md.AppendLine(inv, $"| {level.Name} | {rates} | {times} | {F(empty, "0.0")} | {(hits > 0 ? Report.Percent((double)offscreen / hits) : "–")} | {flag} |");
        }
        md.AppendLine();
        md.AppendLine("*Empty stretch*: the largest of the skills' medians. *Off-screen hits*: of all the skills' hits together.").AppendLine();
        md.AppendLine("## Per level and skill").AppendLine();
        md.AppendLine("| Level | Skill | Win rate | Attempts to win | Median s | p90 s | Hearts left | Deaths guard/boss/thrown | Money at start | Money earned | Empty stretch s (max) | Off-screen hits |");
        md.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < report.Levels.Count; i++)
        {
            var (level, skills) = report.Levels[i];
            string name = report.Flags(i).Count > 0 ? $"**{level.Name}** ⚑" : level.Name;
            foreach (var s in report.Skills)
            {
                var f = skills[s];
                string failed = f.FailedRuns > 0 ? $" ({f.FailedRuns} failed)" : "";
                string never = f.NeverWon > 0 ? $" ({f.NeverWon} never)" : "";
                md.AppendLine(inv, $"| {name} | {s}{failed} | {Pct(f.WinRate)} | {F(f.AttemptsToWin, "0.0")}{never} | {F(f.MedianSeconds, "0")} | {F(f.P90Seconds, "0")} | {F(f.HeartsLeft, "0.0")} | {f.Deaths.Guard}/{f.Deaths.Boss}/{f.Deaths.Thrown} | {F(f.MoneyAtStart, "0")} | {F(f.MoneyEarned, "0")} | {F(f.LongestEmptySeconds, "0.0")} ({F(f.LongestEmptyMaxSeconds, "0.0")}) | {Pct(f.OffscreenHitShare)} of {F(f.HitsPerAttempt, "0.0")}/attempt |");
                name = "";
            }
        }
        md.AppendLine();
        md.AppendLine("## When the shop's weapons become affordable").AppendLine();
        md.AppendLine("The first level by whose end a run of that skill has earned, on average, the weapon's price in all (money spent on the way not taken off).").AppendLine();
        md.AppendLine("| Weapon | Price | " + string.Join(" | ", report.Skills) + " |");
        md.AppendLine("|---|---|" + string.Concat(report.Skills.Select(_ => "---|")));
        foreach (var weapon in report.Content.Shop)
        {
            string levels = string.Join(" | ", report.Skills.Select(s => report.AffordableAt(weapon, s)?.Name ?? "never"));
            md.AppendLine(inv, $"| {weapon.Name} | {weapon.Price} | {levels} |");
        }
        md.AppendLine();
        if (report.Failures.Count > 0)
        {
            md.AppendLine("## Failed runs").AppendLine();
            foreach (var f in report.Failures)
                md.AppendLine(inv, $"- {f.Plan.Level.Name}, {f.Plan.Skill} run {f.Plan.Run + 1} (seed {f.Plan.Seed}): {f.Failure}");
            md.AppendLine();
        }
        md.AppendLine("## Charts").AppendLine();
        foreach (var chart in charts) md.Append("![").Append(Path.GetFileNameWithoutExtension(chart)).Append("](").Append(chart).AppendLine(")").AppendLine();
        md.AppendLine("## Reading the table").AppendLine();
        md.AppendLine("- *Win rate*: attempts won of all attempts. *Attempts to win*: mean attempts to the first win over the runs that won (\"never\": runs without a win).");
        md.AppendLine("- *Median s*, *p90 s*: play time of the won attempts. *Hearts left*: health cells left on a win (armour counts).");
        md.AppendLine("- *Empty stretch*: median over attempts of the longest time in play with no guard to fight (alive, its spot reached) inside the camera's view; the longest of all in brackets.");
        md.AppendLine("- *Off-screen hits*: the share of the hits taken whose shooter was outside the camera's view, and the hits per attempt.");
        md.AppendLine(inv, $"- Flags: regular wins under {Report.Percent(Report.LowRegularWinRate)}; an empty stretch over {Report.LongEmptySeconds:0} s; a level easier than the one before for a skill (win rate up {Report.Percent(Report.EasierBy)} or more, or at the same win rate {Report.EasierHearts:0} heart or more left on a win).");
        return md.ToString();
    }

    private static string F(double? v, string format) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "–";
    private static string Pct(double? v) => v is { } x ? Report.Percent(x) : "–";
}
