using Engine;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Enemies;
using Game.Persistence;
using Game.Player;
using Game.Services;
using Sdk;
using Game.Session;
using Game.Stages;

namespace Game.Tests.Core;

/// <summary>A run of level 1 driven by a hand on the pointer, recorded, then played again in a fresh process.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly string _replayDir;
    private readonly StringWriter _output = new();

    public ReplayTests()
    {
        _replayDir = _game.DataDir + "-replay";
        PlaySession.Reset();
        PlaySession.Output = _output;
        LoadingScene.Register();
        LevelScenes.Register(GameContent.Load(ContentFiles.FindContentFolder()));
    }

    public void Dispose()
    {
        PlaySession.Reset();
        _game.Dispose();
        try { Directory.Delete(_replayDir, recursive: true); }
        catch (IOException) { }
    }

    private string ReplayPath => Path.Combine(_game.DataDir, "..", Path.GetFileName(_game.DataDir) + ".replay");

    // What the run ended as: the files it wrote, what it printed, and the live state of the level.
    private string State()
    {
        var level = LevelManager.Instance;
        var aim = Scenes.Find<PlayerAimBehaviour>();
        int alive = Scenes.FindAll<EnemyBehaviour>().Count(e => !e.Stats.IsDead);
        return string.Join("\n",
            File.ReadAllText(Path.Combine(DataFolder.Path, SaveDataManager.SaveFileName)),
            File.Exists(Path.Combine(DataFolder.Path, LocalAnalyticsService.FileName)) ? File.ReadAllText(Path.Combine(DataFolder.Path, LocalAnalyticsService.FileName)) : "",
            _output.ToString(),
            $"frame {Time.FrameCount}, real {Time.RealSinceStartPrecise:R}, game {Time.SinceStartPrecise:R}, started {level?.LevelStarted}",
            $"crosshair {aim?.CrosshairPosition}, health {PlayerBehaviour.Instance?.Stats.CurrentHealth:R}, enemies alive {alive}",
            $"next random {Rng.NextULong()}");
    }

    [Fact]
    public void ARecordedRunPlaysBackToTheSameStateInAFreshProcess()
    {
        File.WriteAllText(Path.Combine(_game.DataDir, SaveDataManager.SaveFileName),
            "{\"LevelData\":{\"LevelStarts\":[],\"CurrentLevelIndex\":1,\"LevelLoopNumber\":0},\"InventoryData\":{\"SelectedWeaponID\":\"\",\"Money\":40,\"Weapons\":[]},\"UserData\":{\"Name\":\"Player#1234\",\"UseMusic\":true,\"UseSoundFX\":false,\"TutorialCleared\":false}}");
        AnalyticsEventsHandler.Service = new LocalAnalyticsService();
        SettingsStore.Load();
        SettingsStore.Change(s => s.AimMode = AimMode.Pointer);
        Rng.Seed(99);
        var pointer = new ScriptedPointer();
        string recorded;
        using (var recorder = new InputRecorder(ReplayPath, "test", 99, RunRecording.StartValues([], [LocalAnalyticsService.FileName])))
        {
            Runtime.InputTap = recorder;
            Scenes.Load(LoadingScene.Name);
            Runtime.PointerSource = pointer;
            // Uneven frame steps, as a real window gives them.
            var steps = new Random(5);
            for (int i = 0; i < 900; i++)
            {
                // Click to start, then sweep the crosshair across the tower, firing in bursts.
                pointer.IsDown = i is 80 or 81 || (i > 300 && i % 120 < 80);
                pointer.Position = i < 200 ? new Vec2(640, 360) : new Vec2(640 + 400 * MathF.Sin(i * 0.02f), 360 + 150 * MathF.Cos(i * 0.031f));
                Runtime.Tick(0.008f + (float)steps.NextDouble() * 0.02f);
            }
            recorder.Finish();
            recorded = State();
        }
        Assert.Contains("Level_Started", recorded);

        _game.FreshProcess();
        DataFolder.Override(_replayDir);
        AnalyticsEventsHandler.Service = new LocalAnalyticsService();
        _output.GetStringBuilder().Clear();
        PlaySession.Reset();
        PlaySession.Output = _output;
        Rng.Seed(1); // whatever the new process drew from: the replay brings its own seed
        var replay = ReplayFile.Read(ReplayPath, "test");
        RunRecording.PrepareReplay(replay, [LocalAnalyticsService.FileName]);
        Assert.Equal(AimMode.Pointer, SettingsStore.Current.AimMode);
        var player = new InputReplayer(replay);
        Runtime.InputTap = player;
        Scenes.Load(LoadingScene.Name);
        while (!player.Ended) Runtime.Tick(1f); // the live step is ignored
        Assert.Equal(recorded, State());
        Assert.False(File.Exists(Path.Combine(_replayDir, SettingsStore.FileName))); // the settings file was left alone

        // A second replay into the same folder would overwrite its progress: refused.
        Assert.Contains("already holds SaveData.dat", Assert.Throws<ReplayException>(() => RunRecording.PrepareReplay(replay, [LocalAnalyticsService.FileName])).Message);
    }
}
