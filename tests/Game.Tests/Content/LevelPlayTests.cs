using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Game.Combat;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Enemies;
using Game.Player;
using Game.Tests.Core;
using Game.Autoplay;
using Game.Session;
using Game.Stages;

namespace Game.Tests.Content;

/// <summary>Whole levels built from content/ and played by the autoplay pilot, headless, frame by frame.</summary>
public sealed class LevelPlayTests : IDisposable
{
    private const float Dt = 0.016f;
    private readonly TestGame _game = new();
    private readonly StringWriter _output = new();
    private readonly List<string> _signals = new();
    private LevelManager? _watched;

    public LevelPlayTests()
    {
        PlaySession.Reset();
        PlaySession.Output = _output;
        PlaySession.LevelsToPlay = 1;
        LevelBuilder.Autoplay = true;
        Game.Services.GameServices.Ads = Game.Tests.UI.QuickAds.Network();
        LoadingScene.Register();
        LevelScenes.Register(GameContent.Load(ContentFiles.FindContentFolder()));
        Scenes.Load(LoadingScene.Name);
    }

    public void Dispose()
    {
        LevelBuilder.Autoplay = false;
        PlaySession.Reset();
        RunRecord.Reset();
        _game.Dispose();
    }

    // One frame, and the level signals of whichever level manager is loaded, in the order raised.
    private void Frame()
    {
        Runtime.Tick(Dt);
        var level = LevelManager.Instance;
        if (level == null || level == _watched || level.IsDestroyed) return;
        _watched = level;
        int number = level.LevelNumber;
        level.OnLevelStarted.Subscribe(() => _signals.Add($"started {number}"));
        level.OnLevelFinished.Subscribe(won => _signals.Add($"{(won ? "completed" : "failed")} {number}"));
    }

    private bool RunUntil(Func<bool> done, float gameSeconds)
    {
        for (int i = 0; i < gameSeconds / Dt; i++)
        {
            Frame();
            if (done()) return true;
        }
        return false;
    }

    // The level manager of this test's scene (an earlier test's stays published until replaced).
    private static LevelManager? Live => LevelManager.Instance is { IsDestroyed: false } level ? level : null;

    private JsonElement Save() => JsonDocument.Parse(_game.ReadSave()).RootElement;

    [Fact]
    public void LevelsLoadedOneAfterAnotherLeaveNothingOfTheEarlierOnesInTheSimulation()
    {
        // Breakable props and ragdolls have their bodies made while the level loads; a level left
        // before they were used must take them along, or every level played keeps the ones before.
        int[] bodies = new int[4];
        for (int round = 0; round < bodies.Length; round++)
        {
            Scenes.Load(round % 2 == 0 ? "Level_1" : "Level_2");
            RunUntil(() => false, 5f);
            bodies[round] = Engine.Physics.World.Jitter.RigidBodies.Count;
        }
        Assert.Equal(bodies[0], bodies[2]);
        Assert.Equal(bodies[1], bodies[3]);
    }

    [Fact]
    public void TheAutoplayPilotClearsLevelOneAndTheClaimedMoneyIsSaved()
    {
        Assert.True(RunUntil(() => GameManager.Initialized && GameManager.InventoryDataManager.Money > 0, 400f),
            "level 1 was not completed and claimed: " + string.Join(", ", _signals));

        Assert.Equal(new[] { "started 1", "completed 1" }, _signals);
        Assert.Matches(new Regex(@"^level 1 completed in \d+ s\r?\n$"), _output.ToString());
        // Nothing is drawn headless, so the icons' pixels are never painted (their layout is enough).
        Assert.False(Icons.Atlas.IsPainted);

        var save = Save();
        var levels = save.GetProperty("LevelData");
        Assert.Equal(2, levels.GetProperty("CurrentLevelIndex").GetInt32());
        Assert.Equal(0, levels.GetProperty("LevelLoopNumber").GetInt32());
        var starts = levels.GetProperty("LevelStarts");
        Assert.Equal(1, starts.GetArrayLength());
        Assert.Equal(1, starts[0].GetProperty("StartsCount").GetInt32());
        // The pilot claims through the video: three times the level's 80 to 110.
        int money = save.GetProperty("InventoryData").GetProperty("Money").GetInt32();
        Assert.InRange(money, 240, 330);
        Assert.Equal(0, money % 3);
        var video = Assert.Single(_game.Analytics.Named("video_ads_watch"));
        Assert.Contains("placement=triple_reward", RecordingAnalytics.Describe(video.Parameters));
        Assert.True(PlaySession.Done);
    }

    [Fact]
    public void TheAutoplayPilotBeatsTheBossThroughItsWholeLoopAndTheBossFallsAsARagdoll()
    {
        Scenes.Load("Level_5");
        Game.Enemies.BossBehaviour? boss = null;
        var states = new List<string>();
        float coreHits = 0f, throwDamage = 0f;
        bool done = RunUntil(() =>
        {
            if (boss == null && Live != null && Scenes.Find<Game.Enemies.BossBehaviour>() is { } found)
            {
                boss = found;
                boss.WeakSpot!.HitBoxes[0].OnHitted.Subscribe(h => coreHits += boss.WeakSpot!.CanHandleDamage ? h.LastAttack.Damage : 0f);
                boss.Stats.OnDamageTaken.Subscribe(s => throwDamage += boss.StateName == "Throwing" ? s.LastAttack.Damage : 0f);
            }
            var name = boss?.StateMachine.CurrentState?.Name;
            if (name != null && (states.Count == 0 || states[^1] != name)) states.Add(name);
            return Live is { LevelFinished: true };
        }, 240f);

        Assert.True(done, "the boss level never ended: " + string.Join(" > ", states));
        Assert.Equal(new[] { "started 5", "completed 5" }, _signals);
        Assert.NotNull(boss);
        Assert.True(boss!.Stats.IsDead);
        Assert.Equal("Idle", states[0]);
        Assert.Equal("Defense", states[1]);
        Assert.Contains("Shooting", states);
        Assert.Contains("Throwing", states);
        Assert.Contains("Delay", states);
        Assert.True(coreHits > 0f && throwDamage > 0f, $"core {coreHits}, throws {throwDamage}");
        Assert.Equal(Game.Bodies.RagdollState.Death, boss.Ragdoll!.State);
        Assert.Null(boss.Shield!.Object.Parent);
    }

    [Fact]
    public void AWeakPlayerFailsOnceAndTheFailureSavesNothing()
    {
        Assert.True(RunUntil(() => Live is { LevelStarted: true }, 30f));
        var player = PlayerBehaviour.Instance!;
        // One hit from any enemy ends the run, and this player's hand has left the mouse: the
        // guards of the first spot get all the time they need.
        player.Stats.TakeDamage(null, player.Stats.MaxHealth - 0.5f);
        Scenes.Find<AutoplayPilot>()!.Object.Destroy();
        string before = _game.ReadSave();

        Assert.True(RunUntil(() => Live!.LevelFinished, 300f), "the weak player was never killed");
        Assert.Equal(new[] { "started 1", "failed 1" }, _signals);
        Assert.Equal(before, _game.ReadSave());
        Assert.Matches(new Regex(@"^level 1 failed in \d+ s\r?\n$"), _output.ToString());

        // A little later, before anyone presses retry: still one failure, still nothing saved.
        var level = LevelManager.Instance!;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Same(level, LevelManager.Instance);
        Assert.Equal(2, _signals.Count);
        Assert.Equal(before, _game.ReadSave());
    }

    [Fact]
    public void EscapePausesTheRunningLevelAndPressingItAgainResumes()
    {
        var keys = new ScriptedKeys();
        Runtime.KeySource = keys;
        Assert.True(RunUntil(() => Live is { LevelStarted: true }, 30f));
        var level = LevelManager.Instance!;

        void Tap()
        {
            keys.Set(Key.Escape, true);
            Frame();
            keys.Set(Key.Escape, false);
            Frame();
        }

        Tap();
        Assert.True(level.GamePaused);
        Assert.Equal(0f, Time.Scale);
        Assert.True(Game.UI.UILevelController.Instance!.PauseShown);
        var position = PlayerBehaviour.Instance!.Transform.Position;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(position, PlayerBehaviour.Instance!.Transform.Position); // the world holds still

        Tap();
        Assert.False(level.GamePaused);
        Assert.Equal(1f, Time.Scale);
        Assert.False(Game.UI.UILevelController.Instance!.PauseShown);
    }

    [Fact]
    public void AHitOnAGuardFlashesTheCrosshairBriefly()
    {
        Assert.True(RunUntil(() => Live is { LevelStarted: true }, 30f));
        var screens = Game.UI.LevelUI.Instance!.Aim;
        var guard = Scenes.FindAll<Game.Enemies.EnemyBehaviour>()[0];
        Assert.False(screens.HitFlashing);

        guard.Stats.IsImmortal = false;
        guard.Stats.TakeDamage(null, 1f);
        Frame();
        Assert.True(screens.HitFlashing);
        for (int i = 0; i < 12; i++) Frame(); // 0.19 s
        Assert.False(screens.HitFlashing);
    }

    // A lost level shows the player's body gone limp, hanging by the rope hand under the
    // helicopter and framed by the death camera: neither a standing figure nor one that drops
    // out of sight down the tower.
    [Fact]
    public void TheDeadPlayerHangsLimpFromTheRopeInTheDeathCamerasView()
    {
        Assert.True(RunUntil(() => Live is { LevelStarted: true }, 30f));
        for (int i = 0; i < 200; i++) Frame();
        var player = PlayerBehaviour.Instance!;
        Scenes.Find<AutoplayPilot>()!.Object.Destroy();
        var root = player.Transform.Position;
        float standingChest = player.BodyPoint.Y - root.Y;
        player.Stats.TakeDamage(null, 999f);

        float lowestHead = float.MaxValue, highestChest = float.MinValue;
        for (int i = 0; i < (int)(4f / Dt); i++)
        {
            Frame();
            if (i * Dt < 1.5f) continue; // limp and swinging from here on
            lowestHead = MathF.Min(lowestHead, player.HeadPoint.Y - root.Y);
            highestChest = MathF.Max(highestChest, player.BodyPoint.Y - root.Y);
        }
        var ragdoll = player.GetInChildren<Game.Bodies.RagdollController>(includeInactive: true)!;
        Assert.Equal(Game.Bodies.RagdollState.Death, ragdoll.State);
        // Hanging below the grip, not standing, and still up at the rope (the street is 20 m down).
        Assert.True(highestChest < standingChest - 0.3f, $"the chest stays at {highestChest:0.00} (standing {standingChest:0.00})");
        Assert.True(lowestHead > -3f, $"the body fell away ({lowestHead:0.00} m below the player's point)");
        Assert.Same(CameraController.Instance!.DeathCamera, CameraController.Instance.CurrentCamera);
        var seen = Camera.Main!.WorldToViewportPoint(player.BodyPoint);
        Assert.True(seen.Z > 0f && seen.X is > 0.02f and < 0.22f && seen.Y is > 0.1f and < 0.8f, $"the body is at {seen} of the death camera's view (left of the lose panel)");
    }

    // The figure in front of the camera turns to a ghost while the player aims (the guns stay
    // solid) and is solid again once the level is over.
    [Fact]
    public void ThePlayersFigureFadesWhileAimingAndIsSolidWhenTheLevelIsOver()
    {
        Assert.True(RunUntil(() => Live is { LevelStarted: true }, 30f));
        var aim = Scenes.Find<PlayerAimBehaviour>()!;
        var fade = Scenes.Find<PlayerBodyFade>()!;
        int held = 0;
        Assert.True(RunUntil(() => (held = aim.IsAimimng ? held + 1 : 0) > 30, 60f), "the pilot never aimed");
        Assert.Equal(0.22f, fade.Alpha, 1e-3f);
        var skin = PlayerBehaviour.Instance!.GetInChildren<Game.Bodies.BoxSkin>(includeInactive: true)!;
        Assert.All(skin.Pieces, p => Assert.True(p.Look.Object.Get<Engine.MeshRenderer>()!.Color.A < 0.3f));
        var gun = aim.Shooting.Weapon!.Object.GetInChildren<Engine.MeshRenderer>()!;
        Assert.Equal(1f, gun.Color.A);

        PlayerBehaviour.Instance!.Stats.TakeDamage(null, 999f);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(1f, fade.Alpha);
        Assert.All(skin.Pieces, p => Assert.Equal(1f, p.Look.Object.Get<Engine.MeshRenderer>()!.Color.A));
    }

    // A beginner's hand (late to react, off at first, slow to settle) playing one level from its
    // start screen: whether it won, and the health left.
    private (bool Won, float HealthLeft) PlayAsBeginner(string level, string weapon)
    {
        Assert.True(RunUntil(() => GameManager.Initialized, 30f));
        GameManager.InventoryDataManager.SetWeaponData(weapon, true);
        GameManager.InventoryDataManager.SelectedWeaponID = weapon;
        Scenes.Load(level);
        Frame();
        Scenes.Find<AutoplayPilot>()!.PlayAsBeginner();
        Assert.True(RunUntil(() => Live is { LevelFinished: true }, 600f), $"{level} never ended");
        var stats = PlayerBehaviour.Instance!.Stats;
        return (!stats.IsDead, stats.CurrentHealth / stats.MaxHealth);
    }

    // The first level is a fair first minute: a new player wins it at the first try with more
    // than half of the health left.
    [Fact]
    public void ABeginnerWinsLevelOneAtTheFirstTryWithMoreThanHalfTheHealth()
    {
        var (won, left) = PlayAsBeginner("Level_1", "pistol");
        Assert.True(won, "the beginner lost level 1");
        Assert.True(left > 0.5f, $"the beginner won level 1 with {left:P0} of the health");
    }

    // By level 7 the guards press hard enough that the same hand, carrying the gun a player
    // would have bought by then, needs a second go.
    [Fact]
    public void ABeginnerNeedsASecondGoAtLevelSeven()
    {
        var (won, _) = PlayAsBeginner("Level_7", "burst");
        Assert.False(won, "a beginner cleared level 7 at the first try");
    }

    // A measuring run: a fresh save placed at a level, and the record of its attempts. The game
    // starts again on an empty data folder with the start set, as the program sets it.
    private void StartFreshAt(FreshStart start)
    {
        _game.FreshProcess();
        Game.Services.GameServices.Ads = Game.Tests.UI.QuickAds.Network();
        File.Delete(_game.SavePath);
        GameManager.FreshStart = start;
        Scenes.Load(LoadingScene.Name);
    }

    [Fact]
    public void AFreshSavePlacedAtLevelTwoPlaysItAndTheRecordKeepsTheAttemptWithWhatTheNextLevelStartsWith()
    {
        string record = Path.Combine(_game.DataDir, "run.json");
        RunRecord.Path = record;
        StartFreshAt(new FreshStart(2, 40, ["pistol", "rifle"]));
        // Until level 2's scene has gone (the record takes the money and weapons then).
        for (int i = 0; i < 200 / Dt && !(PlaySession.Done && Scenes.LoadedScenes.All(s => s.Name != "Level_2")); i++)
            Frame();
        Assert.True(PlaySession.Done, "level 2 was not won");

        var file = JsonDocument.Parse(File.ReadAllText(record)).RootElement;
        Assert.Equal("regular", file.GetProperty("Skill").GetString());
        var attempt = Assert.Single(file.GetProperty("Attempts").EnumerateArray().ToList());
        Assert.Equal(("Level_2", 2, true), (attempt.GetProperty("Level").GetString(), attempt.GetProperty("Number").GetInt32(), attempt.GetProperty("Won").GetBoolean()));
        Assert.Equal(JsonValueKind.Null, attempt.GetProperty("DeathCause").ValueKind);
        Assert.InRange(attempt.GetProperty("Seconds").GetSingle(), 30f, 150f);
        Assert.InRange(attempt.GetProperty("HeartsLeft").GetInt32(), 1, 10);
        Assert.InRange(attempt.GetProperty("HitsOffscreen").GetInt32(), 0, attempt.GetProperty("HitsTaken").GetInt32());
        Assert.InRange(attempt.GetProperty("LongestEmptySeconds").GetSingle(), 0.5f, 60f);
        // The tripled reward of 80 to 110; what is left after the shop is what the save holds.
        Assert.InRange(attempt.GetProperty("MoneyEarned").GetInt32(), 240, 330);
        var save = JsonDocument.Parse(_game.ReadSave()).RootElement.GetProperty("InventoryData");
        Assert.Equal(save.GetProperty("Money").GetInt32(), attempt.GetProperty("MoneyAfter").GetInt32());
        Assert.Equal(save.GetProperty("SelectedWeaponID").GetString(), attempt.GetProperty("Carried").GetString());
        Assert.Contains("rifle", attempt.GetProperty("Weapons").EnumerateArray().Select(w => w.GetString()));
    }

    [Fact]
    public void ASaveThatExistsIsNotPlacedAnywhere()
    {
        // The loading scene makes the fresh save at level 2; a second process with another start keeps it as it is.
        StartFreshAt(new FreshStart(2, 40, ["pistol", "rifle"]));
        Frame();
        _game.FreshProcess();
        GameManager.FreshStart = new FreshStart(9, 999, ["shotgun"]);
        GameManager.Initialize();
        Assert.Equal((2, 40, "rifle"), (GameManager.LevelDataManager.CurrentLevelIndex, GameManager.InventoryDataManager.Money, GameManager.InventoryDataManager.SelectedWeaponID));
    }

    [Theory]
    [InlineData("guard", "guard", false)]
    [InlineData("boss", "boss", false)]
    [InlineData("thrown", "boss", true)]
    [InlineData("other", "barrel", false)]
    [InlineData("other", null, false)]
    public void ADeathIsPutDownToWhatDealtTheLastBlow(string cause, string? attacker, bool thrown)
    {
        var o = new SceneObject("attacker", active: false);
        EntityBehaviour? who = attacker switch
        {
            "guard" => o.Add<CommonEnemyBehaviour>(),
            "boss" => o.Add<BossBehaviour>(),
            "barrel" => o.Add<EmptyEntity>(),
            _ => null,
        };
        Assert.Equal(cause, RunRecordHook.CauseOf(new AttackInfo(who, 10f, thrown)));
    }
}
