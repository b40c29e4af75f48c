using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Content;
using Game.Data;
using Game.Player;
using Game.Stages;

// How the simulation grows with the guards: the level of content/ whose guards number nearest
// to 15 (or the one named) as it is, then with every guard doubled and quadrupled (the copies stand beside the original), each played by the
// autoplay pilot, headless, in one process. The three kinds of run take turns (1x 2x 4x 1x ...),
// and each prints the median simulation cost of a frame once the level has settled, with its
// 99th percentile; the aim is a quadrupled level costing at most 4.5 times the level as authored.
// The turns go frame after frame without waiting; then each kind is played once more paced as
// the window paces it (60 frames a second, the rest of each frame spent waiting), which is what
// players get: a frame that follows a wait finds the processor's caches cold, and costs more.
//   dotnet run -c Release --project bench/Level.Bench [-- --frames N --rounds N --level NAME --no-paced]
int frames = 900, rounds = 3;
string? levelName = null;
bool paced = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--no-paced")
    {
        paced = false;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"{args[i]} needs a value");
        return 2;
    }
    string option = args[i], value = args[++i];
    switch (option)
    {
        case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--level": levelName = value; break;
        default: Console.Error.WriteLine($"unknown option {option}"); return 2;
    }
}

Log.ToConsole = false;
GameRegistrations.RegisterAll();
var dataDir = Path.Combine(Path.GetTempPath(), $"level-bench-{Environment.ProcessId}");
DataFolder.Override(dataDir);
Rng.Seed(1);
var content = GameContent.Load(ContentFiles.FindContentFolder());
var (entry, level) = Pick(content, levelName);
LevelBuilder.Autoplay = true;
// The save and the player's data, as the loading scene would have read them before a level.
Game.Core.GameManager.Initialize();
LoadingScene.Register();
_ = new HeadlessHost();

int[] factors = [1, 2, 4];
var medians = factors.ToDictionary(f => f, _ => new List<double>());
var p99s = factors.ToDictionary(f => f, _ => new List<double>());
int guards = Guards(level);
// A first round warms every code path up (the compiler's later tiers too) and is not counted.
foreach (int f in factors) Run(content, entry, Multiply(level, f), frames, null);
for (int round = 0; round < rounds; round++)
    foreach (int f in factors)
    {
        var (median, p99) = Run(content, entry, Multiply(level, f), frames, null);
        medians[f].Add(median);
        p99s[f].Add(p99);
    }

double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
foreach (int f in factors)
    Console.WriteLine(
        $"{entry.Name} with {guards * f} guards: simulation median {Ms(Median(medians[f]))} ms p99 {Ms(Median(p99s[f]))} ms ({string.Join(", ", medians[f].Select(Ms))})");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{guards * 4} guards / {guards} guards: {Median(medians[4]) / Median(medians[1]):0.00} (aim: at most 4.5)"));
if (paced)
{
    var pacer = new FramePacer();
    foreach (int f in factors)
    {
        var (median, p99) = Run(content, entry, Multiply(level, f), frames, pacer);
        Console.WriteLine($"{entry.Name} with {guards * f} guards, paced at 60 frames a second: simulation median {Ms(median)} ms p99 {Ms(p99)} ms (aim: p99 at most 1 ms)");
    }
}
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return 0;

// One level load: 300 frames to settle (the start screen is clicked, the pilot reaches the first
// guards), then the measured frames; the player cannot be killed, so every run fights as long.
// With a pacer each frame first waits for its turn at 60 frames a second. The median and p99.
static (double Median, double P99) Run(GameContent content, CatalogueEntry entry, LevelDefinition level, int frames, FramePacer? pacer)
{
    var levels = content.Levels.ToDictionary(kv => kv.Key, kv => kv.Value);
    levels[entry.Number] = level;
    LevelScenes.Register(new GameContent { Weapons = content.Weapons, Catalogue = content.Catalogue, Levels = levels, Folder = content.Folder });
    Scenes.Load(entry.Name);
    var times = new double[frames];
    for (int i = 0; i < 300 + frames; i++)
    {
        if (PlayerBehaviour.Instance is { IsDestroyed: false } player) player.Stats.IsImmortal = true;
        pacer?.Wait(60);
        long start = Stopwatch.GetTimestamp();
        Runtime.Tick(1f / 60f);
        if (i >= 300) times[i - 300] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    return (times[frames / 2], times[Math.Min(frames - 1, frames * 99 / 100)]);
}

// Every guard of the level stands n times: the copies a step aside each, alternately left and right.
static LevelDefinition Multiply(LevelDefinition level, int n)
{
    if (n == 1) return level;
    var floors = level.Floors.Select(floor => floor with
    {
        Spots = floor.Spots.Select(spot => spot with
        {
            Enemies = spot.Enemies.SelectMany(e => Enumerable.Range(0, n).Select(k =>
                k == 0 ? e : e with { Position = e.Position + new Vec3(((k + 1) / 2) * (k % 2 == 1 ? 0.9f : -0.9f), 0f, 0.3f * k) })).ToList(),
        }).ToList(),
    }).ToList();
    return level with { Floors = floors };
}

static int Guards(LevelDefinition level) => level.Floors.Sum(f => f.Spots.Sum(s => s.Enemies.Count));

// The named level, or the one with nearest to 15 guards (the first of a tie).
static (CatalogueEntry, LevelDefinition) Pick(GameContent content, string? name)
{
    var entries = content.Catalogue.Levels;
    var entry = name != null
        ? entries.FirstOrDefault(e => e.Name == name) ?? throw new ArgumentException($"no level named '{name}'")
        : entries.OrderBy(e => Math.Abs(Guards(content.Levels[e.Number]) - 15)).First();
    return (entry, content.Levels[entry.Number]);
}
