using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Stages;

// Times drawing in one window, one run: the busiest level of content/ (the most guards and props)
// in a fight, played by the autoplay pilot, beside a frame that only clears the window. The two
// kinds of frame alternate, so a machine that speeds up or slows down during the run moves both;
// the medians and their ratio are printed. A level frame is the drawing and presenting of the
// level as the simulation left it (the simulation itself is timed by the game's --stats).
// Needs a display (a virtual one will do).
// --screenshot PATH saves the last warm-up level frame, to compare the look before and after a
// change to the drawing (the random source starts from a fixed seed, so each run plays the same).
//   dotnet run -c Release --project bench/Render.Bench [-- --frames N --width W --height H --level NAME --screenshot PATH]
int frames = 300, width = 1280, height = 720;
string? levelName = null, shot = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string v = args[i + 1];
    switch (args[i])
    {
        case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--level": levelName = v; break;
        case "--screenshot": shot = v; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Log.ToConsole = false;
GameRegistrations.RegisterAll();
Rng.Seed(1);
// A save of its own, thrown away at the end: the bench never touches the player's.
var dataDir = Path.Combine(Path.GetTempPath(), $"render-bench-{Environment.ProcessId}");
DataFolder.Override(dataDir);
var content = GameContent.Load(ContentFiles.FindContentFolder());
LevelBuilder.Autoplay = true;
// The save and the player's data, as the loading scene would have read them before a level.
Game.Core.GameManager.Initialize();
LoadingScene.Register();
LevelScenes.Register(content);
levelName ??= Busiest(content);
if (!Scenes.IsRegistered(levelName))
{
    Console.Error.WriteLine($"no level named '{levelName}'");
    return 2;
}

RaylibHost host;
try
{
    host = new RaylibHost(width, height, "Render bench");
}
catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
{
    Console.Error.WriteLine($"no window ({e.Message}): run under a display, e.g. DISPLAY=:99");
    return 1;
}

int code = 0;
using (host)
{
    Scenes.Load(levelName);
    if (!ReachFight(host))
    {
        Console.Error.WriteLine($"level {levelName}: no fight within the first minute of play");
        code = 3;
    }
    else
    {
        var level = new double[frames];
        var clear = new double[frames];
        var levelCpu = new double[frames];
        var clearCpu = new double[frames];
        int meshes = 0, drawn = 0, calls = 0, occluded = 0;
        for (int i = 0; i < frames + 30; i++)
        {
            // The first 30 pairs warm up (uploads, jitting) and are not counted.
            Runtime.Tick(1f / 60f);
            string? path = i == 29 ? shot : null; // the last warm-up frame, so the export is not timed
            var (a, ac) = Time(() => { host.BeginFrame(); host.Draw(path); });
            var (b, bc) = Time(() => { host.BeginFrame(); host.DrawClearOnly(); });
            if (i < 30) continue;
            level[i - 30] = a;
            clear[i - 30] = b;
            levelCpu[i - 30] = ac;
            clearCpu[i - 30] = bc;
            meshes += MeshRenderer.All.Count;
            drawn += host.MeshesDrawn;
            calls += host.MeshDrawCalls;
            occluded += host.MeshesOccluded;
        }
        double frame = Median(level), bare = Median(clear);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {levelName}: frame {frame:0.00} ms, clear {bare:0.00} ms, ratio {frame / bare:0.00}"));
        double cpu = Median(levelCpu), bareCpu = Median(clearCpu);
        // Processor time of the whole process (the software rasteriser's threads too): steadier than
        // the clock on a machine shared with other work.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  processor time: frame {cpu:0.00} ms, clear {bareCpu:0.00} ms, ratio {cpu / bareCpu:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {width}x{height}, {frames} frames each, alternating; per frame: {meshes / frames} meshes, {drawn / frames} drawn ({occluded / frames} more in view hidden behind nearer boxes), {calls / frames} draw calls"));
    }
}
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return code;

// Until the pilot has held fire for a second: the level has started and guards are in sight.
static bool ReachFight(RaylibHost host)
{
    int held = 0;
    for (int i = 0; i < 3600; i++)
    {
        Engine.Time.TargetFrameRate = 0; // uncapped: the level asks for 60 frames a second
        host.BeginFrame();
        Runtime.Tick(1f / 60f);
        host.Draw(null);
        var manager = LevelManager.Instance;
        bool fighting = manager is { IsDestroyed: false, LevelStarted: true, LevelFinished: false } && Pointer.IsDown;
        held = fighting ? held + 1 : 0;
        if (held >= 60) return true;
    }
    return false;
}

static (double Wall, double Cpu) Time(Action frame)
{
    Engine.Time.TargetFrameRate = 0;
    double cpu = ProcessCpu.Milliseconds();
    long start = Stopwatch.GetTimestamp();
    frame();
    return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, ProcessCpu.Milliseconds() - cpu);
}

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

// The level with the most guards and props: the heaviest frame the game draws.
static string Busiest(GameContent content)
{
    string best = "";
    int most = -1;
    foreach (var entry in content.Catalogue.Levels)
    {
        var def = content.Levels[entry.Number];
        int things = 0;
        foreach (var floor in def.Floors)
        {
            things += floor.Props.Count;
            foreach (var spot in floor.Spots) things += spot.Enemies.Count;
        }
        if (things > most)
        {
            most = things;
            best = entry.Name;
        }
    }
    return best;
}

/// <summary>The processor time the whole process has used, every thread counted (Linux; 0 elsewhere).</summary>
internal static partial class ProcessCpu
{
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockProcessCpuTime = 2;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockProcessCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
