using System.Diagnostics;
using System.Globalization;

namespace Harness;

/// <summary>"--name value" pairs.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"expected --name value, found '{args[i]}'");
            o._values[args[i][2..]] = args[i + 1];
        }
        return o;
    }

    public int Int(string name, int fallback) =>
        _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string Text(string name, string fallback) => _values.TryGetValue(name, out var v) ? v : fallback;
}

/// <summary>Counts of one harness run, printed at the end.</summary>
public sealed class Tally(string name)
{
    public int Tried, Survived, Failed;
    public readonly List<string> Failures = new();

    public void Pass() { Tried++; Survived++; }

    public void Fail(string what)
    {
        Tried++;
        Failed++;
        if (Failures.Count < 20) Failures.Add(what);
        Console.WriteLine($"FAIL {what}");
    }

    public int Report(string extra = "")
    {
        foreach (var f in Failures) Console.WriteLine($"  failure: {f}");
        Console.WriteLine($"{name}: tried {Tried}, survived {Survived}, failed {Failed}{extra}");
        return Failed == 0 && Tried > 0 ? 0 : 1;
    }
}

public static class Paths
{
    /// <summary>The repository's root (the folder holding TowerBreach.sln), found above this program.</summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "TowerBreach.sln"))) return d.FullName;
            throw new InvalidOperationException("TowerBreach.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Scratch(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tower-breach-harness", $"{what}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Builds the game (Release) and gives the path of its program.</summary>
    public static string BuiltGame()
    {
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(Root, "src", "Game.Desktop"), "-c", "Release", "--nologo", "-v", "q"])
            { RedirectStandardOutput = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("the game did not build");
        return Path.Combine(Root, "src", "Game.Desktop", "bin", "Release", "net10.0", "TowerBreach.dll");
    }
}
