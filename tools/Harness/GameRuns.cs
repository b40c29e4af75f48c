using System.Diagnostics;
using Engine;
using Game.Persistence;

namespace Harness;

/// <summary>The built game run as a separate process, its output lines watched.</summary>
public sealed class GameRun : IDisposable
{
    private readonly Process _process;
    public readonly List<string> Errors = new();
    public event Action<string>? OnLine;

    public GameRun(string game, IEnumerable<string> args, string? display = null)
    {
        _process = Process.Start(StartInfo(game, args, display))!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) OnLine?.Invoke(e.Data); };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The log's errors and warnings are expected (a missing save on first start); what is not is a crash.
            if (e.Data.Contains("Exception", StringComparison.Ordinal) && !e.Data.StartsWith("[", StringComparison.Ordinal) || e.Data.Contains("Unhandled", StringComparison.Ordinal))
                lock (Errors) Errors.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>How the built game is started: its output and errors read, under <paramref name="display"/> or with none.</summary>
    public static ProcessStartInfo StartInfo(string game, IEnumerable<string> args, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        return start;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Resident memory of the game now, in MB (0 once it is gone).</summary>
    public double ResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        _process.Refresh();
        return _process.HasExited ? 0 : _process.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Waits for the game to quit by itself; -1 (and the game ended) past the limit.</summary>
    public int Wait(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            _process.WaitForExit();
            return _process.ExitCode;
        }
        _process.Kill();
        _process.WaitForExit();
        return -1;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    /// <summary>Why the save in <paramref name="dataDir"/> is not one the game wrote, or null (with the record) when it is.</summary>
    public static string? CheckSave(string dataDir, out SaveData? record)
    {
        record = null;
        string path = Path.Combine(dataDir, SaveDataManager.SaveFileName);
        var text = PlainFile.TryReadText(path, FileManager.MaxFileBytes, out var why);
        if (text == null) return $"the save can't be read ({why})";
        var r = new SaveData();
        try { r.LoadFromJson(text); }
        catch (SaveDataFormatException e) { return $"the save is not valid ({e.Message})"; }
        if (r.InventoryData.Money < 0) return $"money is negative ({r.InventoryData.Money})";
        if (Directory.GetFiles(dataDir, SaveDataManager.BadFileName + "*").Length > 0) return "a save was found unreadable and kept aside";
        record = r;
        return null;
    }
}
