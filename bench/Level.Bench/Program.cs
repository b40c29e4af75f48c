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
// and each prints the median simulation cost of a frame once the level has settled; the aim is
// a quadrupled level costing at most 4.5 times the level as authored.
//   dotnet run -c Release --project bench/Level.Bench [-- --frames N --rounds N --level NAME]
int frames = 900, rounds = 3;
string? levelName = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--level": levelName = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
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
int guards = Guards(level);
// A first round warms every code path up (the compiler's later tiers too) and is not counted.
foreach (int f in factors) Run(content, entry, Multiply(level, f), frames);
for (int round = 0; round < rounds; round++)
    foreach (int f in factors)
        medians[f].Add(Run(content, entry, Multiply(level, f), frames));

double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
foreach (int f in factors)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{entry.Name} with {guards * f} guards: simulation median {Median(medians[f]):0.000} ms ({string.Join(", ", medians[f].Select(m => m.ToString("0.000", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{guards * 4} guards / {guards} guards: {Median(medians[4]) / Median(medians[1]):0.00} (aim: at most 4.5)"));
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return 0;

// One level load: 300 frames to settle (the start screen is clicked, the pilot reaches the first
// guards), then the measured frames; the player cannot be killed, so every run fights as long.
static double Run(GameContent content, CatalogueEntry entry, LevelDefinition level, int frames)
{
    var levels = content.Levels.ToDictionary(kv => kv.Key, kv => kv.Value);
    levels[entry.Number] = level;
    LevelScenes.Register(new GameContent { Weapons = content.Weapons, Catalogue = content.Catalogue, Levels = levels, Folder = content.Folder });
    Scenes.Load(entry.Name);
    var times = new double[frames];
    for (int i = 0; i < 300 + frames; i++)
    {
        if (PlayerBehaviour.Instance is { IsDestroyed: false } player) player.Stats.IsImmortal = true;
        long start = Stopwatch.GetTimestamp();
        Runtime.Tick(1f / 60f);
        if (i >= 300) times[i - 300] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    return times[frames / 2];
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
