/*
 * Starts the built game as a child process against folders put into awkward states, then judges
 * each run by its exit code, its two output streams and the files it leaves. Run hands the cases
 * to Case one after another, and Case turns each outcome into a pass, a failure or a skip. Most
 * cases prepare a scratch folder, launch through Start and Finish (or Play, which joins the two)
 * and read the save back. The cases hand nothing to one another: they share only the path of the
 * game and the tally.
 */
using System.Diagnostics;
using Game.Core;
using Game.Persistence;

namespace Harness;

/// <summary>
/// The save folder against the machine, on the built game: two games on one folder, a save cut
/// short just after a level ends (its newer whole text left in "SaveData.dat.tmp") and a cut-off
/// leftover, a loop number at the top of its range, settings out of range, and, where this
/// machine lets the harness mount a small file system (root), a full disk and a read-only folder.
/// Each case is one pass or failure; a case the machine can't stage is said and not counted.
/// </summary>
public static class SaveCases
{
    /// <summary>
    /// Bounds the wait for one child process in Finish, not a whole case; a case with three
    /// launches may take longer.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    /// <summary>
    /// The game's path is looked up before the first case and outside Case, so an exception there
    /// ends the run instead of counting as one failed case.
    /// </summary>
    public static int Run(Options o)
    {
        var tally = new Tally("save cases");
        string game = Paths.BuiltGame();
        Case(tally, "two games on one folder", () => TwoGames(game));
        Case(tally, "a killed game leaves the folder free", () => KilledHolder(game));
        // This case and the next use the same scratch folder name, so they have to run one after
        // the other.
        Case(tally, "a whole newer leftover is taken", () => Leftover(game, whole: true));
        Case(tally, "a cut-off leftover is removed", () => Leftover(game, whole: false));
        Case(tally, "a loop number at the top of its range", () => LoopTop(game));
        Case(tally, "settings out of range are kept aside", () => SettingsKept(game));
        Case(tally, "a full disk", () => OnSmallDisk(game, readOnly: false));
        Case(tally, "a read-only folder", () => OnSmallDisk(game, readOnly: true));
        return tally.Report();
    }

    /// <summary>
    /// Thrown from inside a case to leave it when the machine can't stage it; Case prints the
    /// reason and leaves the tally alone.
    /// </summary>
    private sealed class Skipped(string why) : Exception(why);

    /// <summary>
    /// A check returns null for a pass or the text of its problem. An exception other than Skipped
    /// also becomes a failure, so one broken case doesn't stop those after it.
    /// </summary>
    private static void Case(Tally tally, string name, Func<string?> check)
    {
        // The handler for Skipped has to come before the general one, because Skipped is itself an
        // Exception and would otherwise count as a failure.
        try
        {
            var problem = check();
            if (problem == null) { tally.Pass(); Console.WriteLine($"ok   {name}"); }
            else tally.Fail($"{name}: {problem}");
        }
        catch (Skipped e) { Console.WriteLine($"skip {name}: {e.Message}"); }
        catch (Exception e) { tally.Fail($"{name}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Exit is -1 when Finish had to kill the process; Out and Err hold whatever it had written by
    /// then.
    /// </summary>
    private sealed record Result(int Exit, string Out, string Err);

    private static Process Start(string game, params string[] args) => Process.Start(GameRun.StartInfo(game, args))!;

    /// <summary>
    /// Needs a process started with both output streams redirected. It returns only once the
    /// process has ended, so a caller may then read the folder without racing the game.
    /// </summary>
    private static Result Finish(Process p)
    {
        // Both reads begin before the wait: a child that fills a pipe nobody empties would block
        // on its write and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // The second wait lets the killed process really end, and the reads then finish with the
        // text so far. The -1 fails the callers' exit code checks.
        if (!p.WaitForExit(Limit)) { p.Kill(); p.WaitForExit(); return new Result(-1, output.Result, err.Result); }
        return new Result(p.ExitCode, output.Result, err.Result);
    }

    /// <summary>
    /// The level count is for this launch alone, not a level to reach; play goes on from whatever
    /// save the folder holds.
    /// </summary>
    private static Result Play(string game, string dir, int levels) =>
        Finish(Start(game, "--headless", "--fixed-dt", "0.016", "--autoplay", "--levels", levels.ToString(), "--seed", "7", "--data-dir", dir));

    /// <summary>
    /// Callers return the problem as their result when the record is null, so a missing record must
    /// come with a text: a null there would read as a pass.
    /// </summary>
    private static SaveData? Save(string dir, out string? problem)
    {
        problem = GameRun.CheckSave(dir, out var record);
        return record;
    }

    /// <summary>
    /// Three launches on one folder: the first holds it, the second must be refused while the first
    /// runs, and the third shows that a normal exit frees the folder.
    /// </summary>
    private static string? TwoGames(string game)
    {
        string dir = Paths.Scratch("two-games");
        using var first = Start(game, "--headless", "--fixed-dt", "0.016", "--autoplay", "--levels", "2", "--seed", "7", "--data-dir", dir);
        // The first holds the folder once its log is there.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Path.Combine(dir, "log.txt")) && DateTime.UtcNow < until) Thread.Sleep(50);
        // The second game is waited for before the first. Finishing the first one earlier would
        // free the folder and leave nothing to refuse.
        var second = Finish(Start(game, "--headless", "--fixed-dt", "0.016", "--autoplay", "--levels", "1", "--data-dir", dir));
        var one = Finish(first);
        Console.WriteLine($"     second game: exit {second.Exit}, said \"{second.Err.Trim()}\"");
        // Exit code 4 together with the message is what marks a refusal; another non-zero code
        // would mean the game failed for some other reason.
        if (second.Exit != 4) return $"the second game exited {second.Exit}, not 4";
        if (!second.Err.Contains("already running", StringComparison.Ordinal)) return "the second game did not say the folder is in use";
        if (second.Out.Contains("completed", StringComparison.Ordinal)) return "the second game played";
        if (one.Exit != 0) return $"the first game exited {one.Exit}";
        var save = Save(dir, out var problem);
        if (save == null) return problem;
        // A fresh folder starts at level 1, so two completed levels lead to 3. This also shows
        // that the refused game did not disturb the first one's save.
        if (save.LevelData.CurrentLevelIndex != 3) return $"the first game's two levels are not in the save (level {save.LevelData.CurrentLevelIndex})";
        var third = Play(game, dir, 1);
        return third.Exit == 0 ? null : $"a game after the first ended could not start ({third.Exit}: {third.Err.Trim()})";
    }

    /// <summary>
    /// Like the two-game case, but the holder gets no chance to clean up: it is asked for five
    /// levels and killed on the way.
    /// </summary>
    private static string? KilledHolder(string game)
    {
        string dir = Paths.Scratch("killed-holder");
        using var first = Start(game, "--headless", "--fixed-dt", "0.016", "--autoplay", "--levels", "5", "--data-dir", dir);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Path.Combine(dir, "log.txt")) && DateTime.UtcNow < until) Thread.Sleep(50);
        // Lets the game get beyond creating its log, so the kill lands in a run that is under way.
        Thread.Sleep(500);
        first.Kill();
        // Kill only asks for the end. Without this wait the next game could start while the old
        // process still holds the folder.
        first.WaitForExit();
        var next = Play(game, dir, 1);
        return next.Exit == 0 ? null : $"the next game exited {next.Exit} ({next.Err.Trim()})";
    }

    // The state a kill leaves when it comes after the new save is flushed and before its rename.
    private static string? Leftover(string game, bool whole)
    {
        string dir = Paths.Scratch("leftover");
        // A real level comes first, so both planted texts derive from a save the game wrote
        // itself.
        var played = Play(game, dir, 1);
        if (played.Exit != 0) return $"the first level's run exited {played.Exit}";
        string savePath = Path.Combine(dir, SaveDataManager.SaveFileName), temp = Path.Combine(dir, SaveDataManager.TempFileName);
        string older = File.ReadAllText(savePath);
        var newer = new SaveData();
        newer.LoadFromJson(older);
        newer.LevelData.CurrentLevelIndex += 1;
        // The added money tells the two files apart: if the save holds 200, the leftover holds
        // 295, and the start must end with 295 for a whole leftover or 200 for a cut-off one.
        newer.InventoryData.Money += 95;
        string newerText = newer.ToJson();
        // Written moments apart, the two files could carry nearly equal times; this puts the
        // leftover clearly later.
        File.SetLastWriteTimeUtc(savePath, DateTime.UtcNow.AddSeconds(-5));
        // Half of a JSON object lacks its closing brace, so the cut-off text can't be parsed.
        File.WriteAllText(temp, whole ? newerText : newerText[..(newerText.Length / 2)]);
        Console.WriteLine($"     planted {(whole ? "a whole" : "a cut-off")} SaveData.dat.tmp (money {newer.InventoryData.Money}) beside a save of money {newer.InventoryData.Money - 95}");

        // Started without autoplay, for a few frames: the money check needs a run that loads the
        // save but earns nothing.
        var run = Finish(Start(game, "--headless", "--frames", "30", "--data-dir", dir));
        if (run.Exit != 0) return $"the start exited {run.Exit} ({run.Err.Trim()})";
        if (File.Exists(temp)) return "the leftover is still there";
        var save = Save(dir, out var problem);
        if (save == null) return problem;
        int want = whole ? newer.InventoryData.Money : newer.InventoryData.Money - 95;
        Console.WriteLine($"     after the start: money {save.InventoryData.Money}, level {save.LevelData.CurrentLevelIndex}, no SaveData.dat.tmp");
        return save.InventoryData.Money == want ? null : $"money {save.InventoryData.Money}, expected {want}";
    }

    /// <summary>
    /// 2147483647 is the largest int, and one more wraps to -2147483648 in unchecked arithmetic.
    /// The case plays a level from there and looks for a negative number in the output, the save
    /// and the analytics.
    /// </summary>
    private static string? LoopTop(string game)
    {
        string dir = Paths.Scratch("loop-top");
        var r = new SaveData();
        r.LoadFromJson("{\"LevelData\":{\"LevelStarts\":[],\"CurrentLevelIndex\":10,\"LevelLoopNumber\":2147483647}," +
            "\"InventoryData\":{\"SelectedWeaponID\":\"\",\"Money\":0,\"Weapons\":[]}," +
            "\"UserData\":{\"Name\":\"Player#1000\",\"UseMusic\":true,\"UseSoundFX\":true,\"TutorialCleared\":false}}");
        File.WriteAllText(Path.Combine(dir, SaveDataManager.SaveFileName), r.ToJson());
        var run = Play(game, dir, 1);
        Console.WriteLine($"     {run.Out.Trim()}");
        if (run.Exit != 0) return $"exit {run.Exit}";
        if (run.Out.Contains("level -", StringComparison.Ordinal)) return "a negative level number was played";
        var save = Save(dir, out var problem);
        if (save == null) return problem;
        if (save.LevelData.LevelLoopNumber is < 0 or > LevelDataManager.MaxLoopNumber) return $"the save holds loop {save.LevelData.LevelLoopNumber}";
        var analytics = File.ReadAllText(Path.Combine(dir, "analytics.jsonl"));
        return analytics.Contains("\"level_number\":-", StringComparison.Ordinal) ? "analytics got a negative level number" : null;
    }

    private static string? SettingsKept(string game)
    {
        string dir = Paths.Scratch("settings");
        const string text = "{\"MusicVolume\": 7, \"MouseSensitivity\": -3}";
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), text);
        var run = Finish(Start(game, "--headless", "--frames", "5", "--data-dir", dir));
        if (run.Exit != 0) return $"exit {run.Exit}";
        // The suffix 1 is that of the first file kept aside, so the folder must hold no earlier
        // one.
        string kept = Path.Combine(dir, SettingsStore.BadPrefix + "1");
        if (!File.Exists(kept) || File.ReadAllText(kept) != text) return "the player's file was not kept aside byte for byte";
        // The volume of 7 must come back as 1, the top of its range.
        return GameSettings.FromJson(File.ReadAllText(Path.Combine(dir, SettingsStore.FileName))).MusicVolume == 1f ? null : "the settings were not brought into range";
    }

    // A small file system of its own: filled up after a first level, or made read-only.
    private static string? OnSmallDisk(string game, bool readOnly)
    {
        string dir = Paths.Scratch(readOnly ? "read-only" : "full-disk");
        // Stands before the try, so a mount that failed is not followed by an unmount.
        if (!Sh("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", dir)) throw new Skipped("can't mount a small file system here (needs root)");
        try
        {
            var first = Play(game, dir, 1);
            if (first.Exit != 0) return $"the first level's run exited {first.Exit}";
            string before = File.ReadAllText(Path.Combine(dir, SaveDataManager.SaveFileName));
            if (readOnly)
            {
                if (!Sh("mount", "-o", "remount,ro", dir)) throw new Skipped("can't make the file system read-only");
            }
            else
            {
                // Fill every byte: the game's next saves can't be written.
                try
                {
                    using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
                    // The loop ends only when Write throws for lack of space. At most 64 blocks of
                    // 64 KB fit into 4 MB, less what the first run wrote.
                    var block = new byte[64 * 1024];
                    while (true) filler.Write(block);
                }
                catch (IOException) { }
            }
            var run = Play(game, dir, 2);
            Console.WriteLine($"     {run.Out.Trim().Replace("\n", "; ")}; exit {run.Exit}");
            if (run.Exit != 0) return $"the game exited {run.Exit} ({run.Err.Trim()})";
            if (!run.Out.Contains("level 3 completed", StringComparison.Ordinal) && !run.Out.Contains("level 2", StringComparison.Ordinal)) return "the game did not go on playing";
            string after = File.ReadAllText(Path.Combine(dir, SaveDataManager.SaveFileName));
            // Comparing the whole text also catches a game that empties the save before its write
            // fails.
            if (after != before) return "the save changed on a disk that takes no writes";
            if (!run.Err.Contains("Failed to write", StringComparison.Ordinal) && !run.Err.Contains("can be read or written", StringComparison.Ordinal)) return "the failing saves were not reported";
            return null;
        }
        finally
        {
            // Reached by each return and by a skip after the mount; Finish has already waited for
            // the games that used the folder.
            Sh("umount", dir);
        }
    }

    /// <summary>
    /// True only for exit code 0. A program that can't be started gives false as well, so callers
    /// treat a missing mount command like a refused one.
    /// </summary>
    private static bool Sh(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
