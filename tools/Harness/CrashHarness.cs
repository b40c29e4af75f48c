using System.Diagnostics;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Harness;

/// <summary>
/// kill -9 during saves: a writer process loads the save, then saves again and again, each save
/// one more money and one more start of level 1 than the last, printing each value once it is
/// saved. The driver kills it at a random moment, reads the file back and checks it is whole and
/// holds the last confirmed value or the one in flight, never less; then starts the writer again.
/// </summary>
public static class CrashHarness
{
    public static int Run(Options o)
    {
        int target = o.Int("saves", 1000), seconds = o.Int("seconds", 600);
        var random = new Random(o.Int("seed", 1));
        string dir = Paths.Scratch("crash");
        var tally = new Tally("crash");
        var clock = Stopwatch.StartNew();
        int saves = 0, confirmed = 0;
        while (saves < target && clock.Elapsed.TotalSeconds < seconds)
        {
            var writer = StartWriter(dir);
            int last = confirmed, lines = 0;
            var firstLine = new ManualResetEventSlim();
            writer.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null || !int.TryParse(e.Data, out int v)) return;
                Volatile.Write(ref last, v);
                Interlocked.Increment(ref lines);
                firstLine.Set();
            };
            writer.BeginOutputReadLine();
            // Kill during start-up now and then, mostly in the middle of the stream of saves.
            if (random.Next(5) > 0) firstLine.Wait(TimeSpan.FromSeconds(10));
            Thread.Sleep(random.Next(0, 60));
            writer.Kill();
            writer.WaitForExit();
            saves += Volatile.Read(ref lines);

            int before = confirmed;
            confirmed = Math.Max(confirmed, Volatile.Read(ref last));
            var problem = Check(dir, before, confirmed);
            if (problem == null) tally.Pass();
            else tally.Fail($"after kill {tally.Tried + 1}: {problem}");
            if (tally.Failed > 0) break;
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return tally.Report($"; {saves} saves confirmed before the kills, last money {confirmed}, {clock.Elapsed.TotalSeconds:0} s");
    }

    // The file must be a whole save whose money is the last value printed or the one being written.
    private static string? Check(string dir, int before, int confirmed)
    {
        string path = Path.Combine(dir, SaveDataManager.SaveFileName);
        if (!File.Exists(path)) return before == 0 && confirmed == 0 ? null : "the save is gone";
        var text = PlainFile.TryReadText(path, 1 << 20, out var why);
        if (text == null) return $"the save can't be read ({why})";
        var record = new SaveData();
        try { record.LoadFromJson(text); }
        catch (SaveDataFormatException e) { return $"the save is not whole ({e.Message}): {text}"; }
        int money = record.InventoryData.Money;
        if (money < confirmed) return $"progress went back: money {money}, {confirmed} confirmed";
        if (money > confirmed + 1) return $"money {money} is more than one save past the {confirmed} confirmed";
        int starts = record.LevelData.LevelStarts.Sum(s => s.StartsCount);
        if (starts != money) return $"the file is a mix of two saves: {starts} starts for {money} money";
        if (Directory.GetFiles(dir, SaveDataManager.BadFileName + "*").Length > 0) return "a save was found unreadable on start and kept aside";
        return null;
    }

    private static Process StartWriter(string dir)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(CrashHarness).Assembly.Location);
        foreach (var a in new[] { "save-writer", "--data-dir", dir }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The writer: load, then save forever (until killed), printing each saved value.</summary>
    public static int Writer(Options o)
    {
        Log.ToConsole = false;
        DataFolder.Override(o.Text("data-dir", ""));
        GameManager.Initialize();
        var inventory = GameManager.InventoryDataManager;
        var levels = GameManager.LevelDataManager;
        while (true)
        {
            inventory.AddMoney(1);
            levels.AddLevelStartCount(1);
            GameManager.SaveAllData();
            Console.Out.WriteLine(inventory.Money);
            Console.Out.Flush();
        }
    }
}
