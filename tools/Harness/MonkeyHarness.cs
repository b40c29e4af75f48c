using System.Diagnostics;

namespace Harness;

/// <summary>
/// Random input in the game's window, on a display of its own: clicks, drags and held fire all
/// over the window, and the keys the game knows, for the whole time asked, in rounds. Rounds
/// alternate between the player alone and the autoplay pilot with the random input on top, so
/// every screen comes up: start, offers, pause, victory, shop, inventory, lose, the ad overlay.
/// Each round's game quits by itself after its frames; it must exit cleanly, print no exception,
/// and leave (and keep, checked every few seconds) a valid save with money never negative.
/// </summary>
public static class MonkeyHarness
{
    private static readonly string[] Keys = ["Escape", "p", "Return", "space", "r", "Escape", "p"];
    private static readonly string[] PilotKeys = ["Return", "space", "r", "F12"];

    public static int Run(Options o)
    {
        int seconds = o.Int("seconds", 600), frames = o.Int("frames", 3000);
        string display = o.Text("display", Environment.GetEnvironmentVariable("DISPLAY") ?? ":99");
        string shots = o.Text("shots", Paths.Scratch("monkey-shots"));
        var random = new Random(o.Int("seed", 1));
        string game = Paths.BuiltGame();
        string dir = Paths.Scratch("monkey");
        var tally = new Tally("monkey");
        var saveChecks = new Tally("monkey save checks");
        var clock = Stopwatch.StartNew();
        int actions = 0;
        for (int round = 1; clock.Elapsed.TotalSeconds < seconds; round++)
        {
            bool pilot = round % 2 == 0;
            // The pilot needs about a minute of play per level: its rounds run longer, to see the victory, shop and next level.
            var args = new List<string> { "--data-dir", dir, "--frames", (pilot ? frames * 3 : frames).ToString(), "--width", "1280", "--height", "720",
                "--screenshot", Path.Combine(shots, $"round{round:D2}.png"), "--screenshot-every", "400", "--seed", round.ToString() };
            if (pilot) args.Add("--autoplay");
            using var run = new GameRun(game, args, display);
            string? window = null;
            for (int i = 0; i < 100 && window == null && !run.HasExited; i++)
            {
                Thread.Sleep(200);
                window = Xdo(display, "search", "--pid", run.Id.ToString(), "--name", "Tower Breach").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            var roundClock = Stopwatch.StartNew();
            var lastCheck = Stopwatch.StartNew();
            while (window != null && !run.HasExited)
            {
                actions++;
                Act(random, display, window, pilot);
                Thread.Sleep(random.Next(20, 160));
                if (lastCheck.Elapsed.TotalSeconds >= 5)
                {
                    lastCheck.Restart();
                    var p = GameRun.CheckSave(dir, out _);
                    if (p == null) saveChecks.Pass();
                    // The game writes the save by a rename, so a check never sees half a file; a missing one only before the first save.
                    else if (!p.Contains("no such file", StringComparison.Ordinal)) saveChecks.Fail($"round {round}: {p}");
                }
            }
            int code = run.Wait(TimeSpan.FromSeconds(120));
            string name = $"round {round} ({(pilot ? "pilot and random input" : "random input")}, {roundClock.Elapsed.TotalSeconds:0} s)";
            var problem = code != 0 ? $"exit code {code}" : run.Errors.Count > 0 ? run.Errors[0] : window == null ? "no window" : GameRun.CheckSave(dir, out _);
            if (problem == null) tally.Pass();
            else tally.Fail($"{name}: {problem}");
            Console.WriteLine($"{name}: {(problem ?? "clean")}");
            if (window == null) break;
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Console.WriteLine($"screenshots of every round in {shots}");
        int a = saveChecks.Report();
        return tally.Report($"; {actions} random actions in {clock.Elapsed.TotalSeconds:0} s") | a;
    }

    private static void Act(Random r, string display, string window, bool pilot)
    {
        int x = r.Next(0, 1280), y = r.Next(0, 720);
        if (pilot)
        {
            // The pilot moves the pointer itself (the window's mouse is not read then): only keys reach
            // the game. Mostly harmless ones; now and then a pause that the next key resumes at once.
            if (r.Next(12) == 0) Xdo(display, "key", "--delay", r.Next(1, 400).ToString(), "--window", window, "Escape", "Escape");
            else Xdo(display, "key", "--window", window, PilotKeys[r.Next(PilotKeys.Length)]);
            return;
        }
        // Keys come seldom (most are pause and resume), so play goes on long enough to win or lose.
        switch (r.Next(20))
        {
            case < 9: // a click anywhere: buttons, offers, the shop's cells, the ad overlay's close
                Xdo(display, "mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");
                break;
            case < 17: // a drag with the button held: aim and fire
                Xdo(display, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1");
                for (int i = 0; i < r.Next(2, 8); i++)
                    Xdo(display, "mousemove", "--window", window, Math.Clamp(x + r.Next(-200, 200), 0, 1279).ToString(), Math.Clamp(y + r.Next(-120, 120), 0, 719).ToString());
                Xdo(display, "mouseup", "1");
                break;
            case < 19:
                Xdo(display, "key", "--window", window, Keys[r.Next(Keys.Length)]);
                break;
            default: // a very short tap of a key, several in a row
                Xdo(display, "key", "--delay", "1", "--window", window, Keys[r.Next(Keys.Length)], Keys[r.Next(Keys.Length)]);
                break;
        }
    }

    private static string Xdo(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
