using Engine;
using Game.Services;
using Game.Persistence;

namespace Game.Core;

/// <summary>
/// The one controller of a loaded level scene: the level's data and floors, the play timer,
/// the money earned, and the level's states (waiting, running, completed, failed, with a pause
/// that can be laid over any of them). It raises the level signals and performs the scene
/// changes that restart the level or move on, saving the game first.
/// Content builders create it before every component that subscribes to it.
/// </summary>
public sealed class LevelManager : Component
{
    public readonly Signal OnPaused = new();
    public readonly Signal OnResumed = new();
    /// <summary>Raised once, when the level starts.</summary>
    public readonly Signal OnLevelStarted = new();
    /// <summary>Raised once, when the level ends: true = completed, false = failed.</summary>
    public readonly Signal<bool> OnLevelFinished = new();

    /// <summary>The manager of the loaded level (never cleared).</summary>
    public static LevelManager Instance { get; private set; } = null!;

    /// <summary>Where the ads and analytics calls go; set by the game's wiring (stages/GameWiring.cs).</summary>
    public static ILevelReporter? Reporter { get; set; }

    public bool LevelStarted { get; private set; }
    public bool LevelFinished { get; private set; }
    public bool GamePaused { get; private set; }

    // Authored (scene data).
    internal LevelData _currentLevel = null!;
    internal LevelDataStorage _storage = null!;
    internal List<ILevelFloor> _floors = new();

    private readonly StopWatch _timer = new(0f, false);
    private ILevelPlayer? _player;
    private int _startLoopNumber;
    private int _moneys;
    // Real seconds spent paused, so that what runs on real time in the fight stops with the game.
    private double _pausedAt;
    private double _pausedTotal;

    /// <summary>A new array with the level's floors in route order.</summary>
    public ILevelFloor[] Floors => _floors.ToArray();
    public int MoneysClaimed => _moneys;
    public LevelData Level => _currentLevel;
    /// <summary>The level number shown to the player and reported: it keeps growing across loops through the catalogue.</summary>
    public int LevelNumber => (int)Math.Min(int.MaxValue, _currentLevel.Number + (long)_startLoopNumber * _storage.LevelsCount);
    /// <summary>The loop number saved when this scene was created.</summary>
    public int LevelLoopNumber => _startLoopNumber;
    /// <summary>The loop number the game state holds now (one more than <see cref="LevelLoopNumber"/> after a wrapping completion here).</summary>
    public int ActualLevelLoopNumber => GameManager.LevelDataManager.LevelLoopNumber;
    /// <summary>
    /// Real seconds since start, less the time this level has spent paused: the clock of the
    /// fire delays, which slow motion never lengthens but a pause holds still.
    /// </summary>
    public double UnpausedRealTime =>
        Time.RealSinceStartPrecise - _pausedTotal - (GamePaused ? Time.RealSinceStartPrecise - _pausedAt : 0d);

    /// <summary><see cref="UnpausedRealTime"/> of the loaded level; plain real time without one.</summary>
    public static double FightClock
    {
        get
        {
            var level = Instance;
            return level != null && !level.IsDestroyed ? level.UnpausedRealTime : Time.RealSinceStartPrecise;
        }
    }

    /// <summary>Play time so far in scaled seconds.</summary>
    public float PlayTime => _timer.Time;

    protected override void OnCreated()
    {
        Instance = this;
        Time.TargetFrameRate = 60;
        Time.VSync = false;
        Time.ScreenNeverSleeps = true;
        // A level scene opened on its own (a test arena, --scene) still finds the game state set up.
        GameManager.Initialize();
        _startLoopNumber = ActualLevelLoopNumber;
        Reporter?.LevelLoaded();
    }

    protected override void OnFirstFrame()
    {
        _player = Scenes.Find<ILevelPlayer>();
        if (_player != null) _player.SubscribeDeath(HandlePlayerDeath);
        else Log.Error("Player is missing in level!");
        ResumeGame();
    }

    protected override void OnFrame()
    {
        if (_timer.IsActive) _timer.Tick(Time.Delta);
    }

    public void StartLevel()
    {
        if (LevelStarted) return;
        LevelStarted = true;
        // The start counts of loops before the last one are of levels no one can start again.
        if (_startLoopNumber >= 2 && _storage.LevelsCount > 0)
            GameManager.LevelDataManager.ForgetStartsBelow(_storage.Levels.Min(l => l.Number) + (long)(_startLoopNumber - 1) * _storage.LevelsCount);
        GameManager.LevelDataManager.AddLevelStartCount(LevelNumber);
        Reporter?.LevelStarted();
        _timer.Start();
        OnLevelStarted.Invoke();
    }

    public void ComplateLevel()
    {
        if (LevelFinished) return;
        var data = GameManager.LevelDataManager;
        var next = _currentLevel.NextLevel;
        if (next.Number < _currentLevel.Number && data.LevelLoopNumber < LevelDataManager.MaxLoopNumber) data.LevelLoopNumber += 1;
        data.CurrentLevelIndex = next.Number;
        LevelFinished = true;
        _moneys = Rng.Range(80, 111);
        Reporter?.LevelEnded(true, MathUtil.RoundToInt(_timer.Time));
        GameManager.SaveAllData();
        OnLevelFinished.Invoke(true);
    }

    public void FailLevel()
    {
        if (LevelFinished) return;
        LevelFinished = true;
        Reporter?.LevelEnded(false, MathUtil.RoundToInt(_timer.Time));
        OnLevelFinished.Invoke(false);
    }

    public void PauseGame()
    {
        SetTimeScaleInstant(0f);
        if (!GamePaused) _pausedAt = Time.RealSinceStartPrecise;
        GamePaused = true;
        OnPaused.Invoke();
    }

    public void ResumeGame()
    {
        SetTimeScaleInstant(1f);
        if (GamePaused) _pausedTotal += Time.RealSinceStartPrecise - _pausedAt;
        GamePaused = false;
        OnResumed.Invoke();
    }

    /// <summary>Resumes, saves and loads this level's scene again.</summary>
    public void RestartLevel()
    {
        ResumeGame();
        GameManager.SaveAllData();
        LoadScene(Object.Scene.Name);
    }

    /// <summary>Resumes, saves and loads the scene of the next level.</summary>
    public void LoadNextLevel()
    {
        ResumeGame();
        GameManager.SaveAllData();
        LoadScene(_currentLevel.NextLevel.Scene);
    }

    /// <summary>Position of <paramref name="floor"/> in the floor list; 0 when it is not listed (as for the first floor).</summary>
    public int GetFloorIndex(ILevelFloor? floor)
    {
        for (int i = 0; i < _floors.Count; i++)
            if (ReferenceEquals(_floors[i], floor)) return i;
        return 0;
    }

    public void SaveAll() => GameManager.SaveAllData();

    private void HandlePlayerDeath()
    {
        if (!LevelFinished) FailLevel();
    }

    private static void SetTimeScaleInstant(float val)
    {
        var controller = TimeController.Instance;
        if (controller != null && !controller.IsDestroyed) controller.SetTimeScaleInstant(val);
        else TimeController.Write(val); // a scene without a time controller still pauses and resumes
    }

    private static void LoadScene(string name)
    {
        if (Scenes.IsRegistered(name)) Scenes.Load(name);
        else Log.Error($"Scene '{name}' is missing!");
    }
}
