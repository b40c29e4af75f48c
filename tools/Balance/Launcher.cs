using System.Diagnostics;
using System.Globalization;

namespace Balance;

/// <summary>One game process: a skill's run at one level, from a fresh save placed there with what the run carried.</summary>
public sealed record RunPlan(string Skill, int Run, LevelEntry Level, int Seed, int StartMoney, IReadOnlyList<string> StartWeapons, int Attempts)
{
    /// <summary>Game frames are 0.016 s; a level attempt gets 400 s of play at most.</summary>
    public const float FrameSeconds = 0.016f;
    public const int FramesPerAttempt = 25_000;

    /// <summary>The game's command line for this run (after the program itself).</summary>
    public List<string> GameArguments(string contentFolder, string dataDir, string recordPath) =>
    [
        "--headless", "--fixed-dt", FrameSeconds.ToString(CultureInfo.InvariantCulture), "--autoplay",
        "--skill", Skill, "--seed", Seed.ToString(CultureInfo.InvariantCulture),
        "--wins", "1", "--levels", Attempts.ToString(CultureInfo.InvariantCulture),
        "--frames", ((long)Attempts * FramesPerAttempt).ToString(CultureInfo.InvariantCulture),
        "--start-level", Level.Number.ToString(CultureInfo.InvariantCulture),
        "--start-money", StartMoney.ToString(CultureInfo.InvariantCulture),
        "--start-weapons", string.Join(',', StartWeapons),
        "--content", contentFolder, "--data-dir", dataDir, "--run-record", recordPath,
    ];
}

/// <summary>What one try of a run gave: the attempts of its record, or why there are none.</summary>
public sealed record LaunchResult(IReadOnlyList<Attempt>? Attempts, string? Failure)
{
    public static LaunchResult Failed(string why) => new(null, why);
}

public interface IGameLauncher
{
    Task<LaunchResult> RunAsync(RunPlan plan, CancellationToken cancel);
}

/// <summary>
/// Runs each plan as a process in a scratch folder of its own (its save, log and record), waits for
/// it within the time limit (then kills it and its children: hung), and reads the record it wrote.
/// A non-zero exit is a crash; an exit with no attempt ended is a failure too.
/// </summary>
public sealed class ProcessLauncher(Func<RunPlan, string, string, ProcessStartInfo> command, TimeSpan timeout) : IGameLauncher
{
    /// <summary>The built game (its TowerBreach.dll) run with <see cref="RunPlan.GameArguments"/> on <paramref name="contentFolder"/>.</summary>
    public static ProcessLauncher ForGame(string gameDll, string contentFolder, TimeSpan timeout) => new((plan, dataDir, record) =>
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(gameDll);
        foreach (var a in plan.GameArguments(contentFolder, dataDir, record)) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        return start;
    }, timeout);

    public async Task<LaunchResult> RunAsync(RunPlan plan, CancellationToken cancel)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tower-breach-balance", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string record = Path.Combine(dir, "record.json");
            var start = command(plan, Path.Combine(dir, "data"), record);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            using var process = new Process { StartInfo = start };
            string lastError = "";
            process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data; };
            process.OutputDataReceived += (_, _) => { };
            try { process.Start(); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return LaunchResult.Failed($"could not start: {e.Message}");
            }
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                await process.WaitForExitAsync(CancellationToken.None);
                cancel.ThrowIfCancellationRequested();
                return LaunchResult.Failed($"hung: still running after {timeout.TotalSeconds:0} s, killed");
            }
            if (process.ExitCode != 0)
                return LaunchResult.Failed($"crashed: exit code {process.ExitCode}" + (lastError.Length > 0 ? $" ({Trim(lastError)})" : ""));
            List<Attempt> attempts;
            try { attempts = RunRecordFile.Read(record); }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                return LaunchResult.Failed($"no run record: {Trim(e.Message)}");
            }
            return attempts.Count == 0 ? LaunchResult.Failed("no attempt ended") : new LaunchResult(attempts, null);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Trim(string s) => s.Length <= 160 ? s : s[..160] + "...";
}
