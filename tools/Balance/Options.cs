/*
 * Turns the command line into a settings object whose properties start at their defaults and are
 * overwritten by the flags given. Parse goes through the arguments once, left to right, and its
 * local helpers take a flag's value from the same index, so a flag given twice keeps the last
 * value. Unknown flags and bad or missing values throw ArgumentException with a message naming the
 * flag. The setters are private, so callers can only read the result.
 */
using System.Globalization;

namespace Balance;

/// <summary>The tool's command line.</summary>
public sealed class Options
{
    /// <summary>
    /// Null means the flag was not given; the same holds for Game, FromRuns and Compare.
    /// </summary>
    public string? Content { get; private set; }
    public int Runs { get; private set; } = 10;
    public IReadOnlyList<string> Skills { get; private set; } = ["novice", "regular", "expert"];
    public string Out { get; private set; } = "balance-report";
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    /// <summary>Attempts a run makes at one level before it goes on to the next without a win.</summary>
    public int Attempts { get; private set; } = 3;
    /// <summary>Real seconds one game process may take before it counts as hung.</summary>
    public double TimeoutSeconds { get; private set; } = 300;
    /// <summary>Where every run's seed comes from.</summary>
    public int Seed { get; private set; } = 1;
    /// <summary>A built game to run (its TowerBreach.dll) instead of building the repository's.</summary>
    public string? Game { get; private set; }
    /// <summary>Make the report from the runs.json of an earlier report instead of playing.</summary>
    public string? FromRuns { get; private set; }
    /// <summary>An earlier report.json: what moved since goes into report.md.</summary>
    public string? Compare { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// The defaults are written out here by hand, so a changed property initialiser needs the same
    /// change in this text.
    /// </summary>
    public const string Usage = """
        usage: dotnet run --project tools/Balance -c Release -- [options]
          --content DIR       the content folder to measure (default: the repository's content/)
          --runs N            seeded runs per skill (default 10)
          --skills A,B        pilot skills to play (default novice,regular,expert)
          --out DIR           where report.json, report.md and the charts go (default balance-report)
          --jobs J            game processes at once (default: every core)
          --attempts N        attempts at a level before a run goes on without a win (default 3)
          --timeout S         real seconds before a game process counts as hung (default 300)
          --seed N            the seed every run's seed is drawn from (default 1)
          --game DLL          run this built TowerBreach.dll instead of building the game
          --from-runs FILE    make the report again from an earlier report's runs.json, playing nothing
          --compare FILE      an earlier report.json: report.md says what moved since
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Moves the loop's own index onto the value, so the loop's next step lands on the
            // following flag. The value is taken as it stands, even if it begins with dashes; a
            // flag at the very end throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            // Parses with the invariant culture and refuses anything below the given least. A
            // number too big for an int fails to parse and gets the same message: "--runs 0" and
            // "--runs 3000000000" are both refused.
            int Whole(int least)
            {
                string v = Value();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= least
                    ? n : throw new ArgumentException($"{flag} needs a whole number of {least} or more, got '{v}'");
            }
            switch (flag)
            {
                case "--content": o.Content = Value(); break;
                case "--runs": o.Runs = Whole(1); break;
                case "--skills":
                    // Lower-cased before Distinct, so "Expert, novice,expert" gives expert,
                    // novice. The order typed is the order in which the report goes through the
                    // skills.
                    o.Skills = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => s.ToLowerInvariant()).Distinct().ToList();
                    foreach (var s in o.Skills)
                        if (s is not ("novice" or "regular" or "expert")) throw new ArgumentException($"--skills: unknown skill '{s}' (novice, regular, expert)");
                    // Reached with a value such as ",", whose empty entries are all dropped, so
                    // the loop above had nothing to reject.
                    if (o.Skills.Count == 0) throw new ArgumentException("--skills needs at least one skill");
                    break;
                case "--out": o.Out = Value(); break;
                case "--jobs": o.Jobs = Whole(1); break;
                case "--attempts": o.Attempts = Whole(1); break;
                case "--timeout": o.TimeoutSeconds = Whole(1); break;
                // The lowest int as the bound lets zero and negative seeds through.
                case "--seed": o.Seed = Whole(int.MinValue); break;
                case "--game": o.Game = Value(); break;
                case "--from-runs": o.FromRuns = Value(); break;
                case "--compare": o.Compare = Value(); break;
                // Only sets the flag and parsing goes on, so a bad option after it still throws.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{flag}'");
            }
        }
        return o;
    }
}
