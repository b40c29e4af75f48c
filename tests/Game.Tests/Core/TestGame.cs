using Engine;
using Game.Core;
using Game.Persistence;
using Game.Services;

namespace Game.Tests.Core;

/// <summary>
/// A fresh engine and a fresh process state for one test: no scenes, no game state, no cached
/// save, a new empty data folder, and analytics recorded in memory.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public string DataDir { get; }
    public RecordingAnalytics Analytics { get; } = new();

    public TestGame()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        FreshProcess();
        DataDir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Override(DataDir);
        Rng.Seed(12345);
    }

    /// <summary>As if the game had quit and started again: statics gone, the data folder kept.</summary>
    public void FreshProcess()
    {
        Runtime.Reset(keepSceneRegistrations: true);
        GameManager.Reset();
        TimerAds.Reset();
        FileManager.BeforeReplace = null;
        FileManager.BeforeMove = null;
        AnalyticsEventsHandler.Reset();
        AnalyticsEventsHandler.Service = Analytics;
        AdsManager.Reset();
        Game.Sounds.AudioManager.ResetLevels();
        GameServices.Reset();
        ServiceSettings.Reset();
    }

    public string SavePath => Path.Combine(DataDir, SaveDataManager.SaveFileName);
    public string BadPath => Path.Combine(DataDir, SaveDataManager.BadFileName);
    public string ReadSave() => File.ReadAllText(SavePath);

    /// <summary>Runs frames of <paramref name="dt"/> real seconds.</summary>
    public static void Frames(int count, float dt = 0.016f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    public void Dispose()
    {
        FileManager.BeforeReplace = null;
        FileManager.BeforeMove = null;
        Runtime.Reset();
        DataFolder.Override(null);
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Keeps every reported event in order.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, List<KeyValuePair<string, object>> Parameters)> Events { get; } = new();

    public void ReportEvent(string eventName, EventParameters parameters)
    {
        var list = new List<KeyValuePair<string, object>>();
        for (int i = 0; i < parameters.Count; i++) list.Add(parameters[i]);
        Events.Add((eventName, list));
    }

    public IEnumerable<(string Name, List<KeyValuePair<string, object>> Parameters)> Named(string name) =>
        Events.Where(e => e.Name == name);

    /// <summary>The parameters of an event as "name=value" in insertion order.</summary>
    public static string Describe(List<KeyValuePair<string, object>> parameters) =>
        string.Join(", ", parameters.Select(p => $"{p.Key}={EventParameters.Text(p.Value)}"));
}

/// <summary>The smallest player the level manager accepts: it dies when told.</summary>
internal sealed class FakePlayer : Component, ILevelPlayer
{
    private readonly Signal _died = new();
    public void SubscribeDeath(Action onDied) => _died.Subscribe(onDied);
    public void Die() => _died.Invoke();
}

/// <summary>The smallest floor of a route.</summary>
internal sealed class FakeFloor : Component, ILevelFloor
{
    public ILevelFloor? NextFloor { get; set; }
}

/// <summary>
/// A catalogue of levels "L1".."Ln" played by scenes "test-level-1".., the last leading back to
/// <c>wrapTo</c>, and a minimal scene for each: level manager, player, time controller, floors
/// and, when asked, a start floor with its checkpoint system.
/// </summary>
internal sealed class TestLevels
{
    public LevelDataStorage Catalogue { get; }
    public int FloorCount { get; }
    public bool WithCheckpoint { get; }

    public TestLevels(int count, int wrapTo = 1, int floorCount = 3, bool withCheckpoint = true)
    {
        FloorCount = floorCount;
        WithCheckpoint = withCheckpoint;
        var levels = new LevelData[count];
        for (int i = 0; i < count; i++) levels[i] = new LevelData($"L{i + 1}", $"test-level-{i + 1}", i + 1);
        for (int i = 0; i < count - 1; i++) levels[i].SetNextLevel(levels[i + 1]);
        levels[count - 1].SetNextLevel(levels[wrapTo - 1]);
        Catalogue = new LevelDataStorage("Test Levels", levels);
        foreach (var l in levels)
        {
            var level = l;
            Scenes.Register(level.Scene, scene => Build(level));
        }
    }

    public LevelData this[int number] => Catalogue.GetLevelByNumber(number)!;

    /// <summary>Loads the level's scene at once and runs its first frame.</summary>
    public LevelManager Open(int number, float dt = 0.016f)
    {
        Scenes.Load(this[number].Scene);
        Runtime.Tick(dt);
        return LevelManager.Instance;
    }

    public static FakePlayer Player => Scenes.Find<FakePlayer>()!;
    public static FakeFloor StartFloor => (FakeFloor)Scenes.FindObject("Start Floor")!.Get<FakeFloor>()!;

    private void Build(LevelData level)
    {
        var root = new SceneObject("Level", active: false);
        var managerObject = new SceneObject("Level Manager", parent: root);
        var floors = new List<ILevelFloor>();
        for (int i = 0; i < FloorCount; i++)
        {
            var o = new SceneObject($"Floor {i}", parent: root);
            o.Transform.Position = new Vec3(i, 10f - 3f * i, 2f * i);
            floors.Add(o.Add<FakeFloor>());
        }
        managerObject.Add<LevelManager>(m =>
        {
            m._currentLevel = level;
            m._storage = Catalogue;
            m._floors = floors;
        });
        new SceneObject("Player", parent: root).Add<FakePlayer>();
        new SceneObject("Time Controller", parent: root).Add<TimeController>();
        if (WithCheckpoint)
        {
            var start = new SceneObject("Start Floor", parent: root).Add<FakeFloor>();
            new SceneObject("Checkpoint", parent: root).Add<CheckpointSystem>(c => c._startFloor = start);
        }
        root.SetActive(true);
    }
}
