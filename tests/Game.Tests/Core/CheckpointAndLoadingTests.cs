using Engine;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Persistence;
using Game.Stages;

namespace Game.Tests.Core;

public class CheckpointAndLoadingTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]   // not a position of this scene's floor list: no checkpoint
    [InlineData(-1, 0)]
    public void TheStartFloorHoversAboveTheCheckpointFloorAndLeadsToIt(int lastFloorIndex, int expected)
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var levels = new TestLevels(2, floorCount: 3);
        GameManager.LevelDataManager.LastFloorIndex = lastFloorIndex;

        var manager = levels.Open(1);

        var floor = manager.Floors[expected];
        var start = TestLevels.StartFloor;
        Assert.Same(floor, start.NextFloor);
        Assert.True(MathUtil.VectorsEqual(floor.Transform.Position + new Vec3(0, 2.5f, 0), start.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEndOfTheLevelClearsTheCheckpoint(bool completed)
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var levels = new TestLevels(2);
        GameManager.LevelDataManager.LastFloorIndex = 2;
        var manager = levels.Open(1);

        if (completed) manager.ComplateLevel(); else TestLevels.Player.Die();

        Assert.Equal(0, GameManager.LevelDataManager.LastFloorIndex);
    }

    private sealed class RecordingBar : IFillBar
    {
        public List<float> Values { get; } = new();
        public float FillAmount
        {
            get => Values.Count > 0 ? Values[^1] : 0f;
            set => Values.Add(value);
        }
    }

    [Theory]
    [InlineData(null, 1, false)]  // a new installation
    [InlineData(4, 4, false)]
    [InlineData(9, 1, true)]      // a number this catalogue lacks: the first level instead
    public void TheLoaderOpensTheSavedLevelAfterAQuarterSecond(int? savedIndex, int opened, bool fallback)
    {
        using var game = new TestGame();
        var levels = new TestLevels(5);
        if (savedIndex is { } index)
        {
            GameManager.Initialize();
            GameManager.LevelDataManager.CurrentLevelIndex = index;
        }
        using var log = Log.Capture();
        var bar = new RecordingBar();
        var loader = new SceneObject("Loader", active: false);
        loader.Add<StartLevelLoader>(c =>
        {
            c._storage = levels.Catalogue;
            c._bar = bar;
        });
        loader.SetActive(true);

        TestGame.Frames(4, 0.05f);
        Assert.Empty(bar.Values);
        Assert.True(loader.IsAlive);
        TestGame.Frames(10, 0.05f);

        Assert.True(GameManager.Initialized);
        Assert.Same(levels[opened], LevelManager.Instance.Level);
        Assert.True(loader.IsDestroyed);
        Assert.Equal(1f, bar.Values[^1]);
        Assert.Equal(fallback, log.Messages.Any(m => m == $"The catalogue has no level {savedIndex}; loading level 1 instead"));
    }

    [Fact]
    public void TheBarNeverShowsAValueBetween0Point8And1()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        // A level that takes several frames to build, reporting its progress as it goes.
        Scenes.Register("slow-level", SlowBuild);
        var bar = new RecordingBar();
        var slowCatalogue = new LevelDataStorage("Slow", [new LevelData("Slow", "slow-level", 1)]);
        var loader = new SceneObject("Loader", active: false);
        loader.Add<LoadStartLevel>(c =>
        {
            c._storage = slowCatalogue;
            c._bar = bar;
        });
        loader.SetActive(true);

        TestGame.Frames(40, 0.05f);

        Assert.NotNull(Scenes.FindObject("Slow Level Root"));
        Assert.True(bar.Values.Count >= 4, string.Join(", ", bar.Values));
        Assert.DoesNotContain(bar.Values, v => v > 0.8f && v < 1f);
        Assert.Equal(1f, bar.Values[^1]);
        Assert.Contains(bar.Values, v => v > 0f && v <= 0.8f);

        static IEnumerable<float> SlowBuild(Scene scene)
        {
            new SceneObject("Slow Level Root");
            for (int i = 1; i <= 9; i++) yield return i / 10f;
        }
    }

    [Fact]
    public void TheLoadingSceneGivesANewPlayerTheStartWeaponAndOpensLevel1()
    {
        using var game = new TestGame();
        LoadingScene.Register();
        Game.Stages.LevelScenes.Register(Game.Data.GameContent.Load(Game.Data.ContentFiles.FindContentFolder()));
        Scenes.Load(LoadingScene.Name);

        var inventory = GameManager.InventoryDataManager;
        Assert.True(inventory.GetWeaponData("pistol").Bought);
        Assert.Equal("pistol", inventory.SelectedWeaponID);

        TestGame.Frames(40, 0.016f);

        var manager = LevelManager.Instance;
        Assert.NotNull(manager);
        Assert.False(manager.IsDestroyed);
        Assert.Equal(1, manager.Level.Number);
        Assert.Equal(1f, Time.Scale);
        // The services object is kept across the load, once.
        Assert.Single(Scenes.FindAll<Game.Services.AnalitycsHandler>());
    }

    private static GameContent RealContent() => GameContent.Load(ContentFiles.FindContentFolder());

    [Fact]
    public void TheLoadingSceneReadsTheLevelCatalogueAndTheStartWeaponFromTheContentFiles()
    {
        using var game = new TestGame();
        var content = RealContent();

        var levels = LoadingScene.Catalogue.Levels;

        Assert.Equal(content.Catalogue.Levels.Select(e => (e.Name, e.Number, e.Reward, e.Name, e.Next)),
            levels.Select(l => (l.AssetName, l.Number, l.Reward, l.Scene, l.NextLevel.Number)));
        foreach (var l in levels) Assert.Same(l.NextLevel, LoadingScene.Catalogue.GetLevelByNumber(l.NextLevel.Number));
        var start = content.Weapons.Weapons.Single(w => w.Id == content.Weapons.StartWeapon);
        Assert.Equal((start.Id, start.Name, start.Damage, start.FireRate, start.Price),
            (LoadingScene.StartWeapon.ID, LoadingScene.StartWeapon.Name, LoadingScene.StartWeapon.Damage,
             LoadingScene.StartWeapon.FireRate, LoadingScene.StartWeapon.Price));
        Assert.Equal(content.Weapons.Weapons.Select(w => w.Id), LoadingScene.Weapons.Weapons.Select(w => w.ID));
    }

    [Fact]
    public void CatalogueEntriesAreChainedByTheirNextNumbersNotByTheirOrder()
    {
        var catalogue = DataAssets.BuildLevelCatalogue(new LevelCatalogueDefinition(
        [
            new CatalogueEntry("Roof", "roof.json", 2, 50, 3),
            new CatalogueEntry("Lobby", "lobby.json", 1, 10, 2),
            new CatalogueEntry("Vault", "vault.json", 3, 90, 2),
        ]));

        Assert.Equal(new[] { "Roof", "Lobby", "Vault" }, catalogue.Levels.Select(l => l.AssetName));
        Assert.Equal(new[] { 3, 2, 2 }, catalogue.Levels.Select(l => l.NextLevel.Number));
        Assert.Same(catalogue.GetLevelByNumber(2), catalogue.GetLevelByNumber(3)!.NextLevel);
        Assert.Equal("Lobby", catalogue.GetLevelByNumber(1)!.Scene);
    }

    [Theory]
    [InlineData("new")]
    [InlineData("last")]
    [InlineData("unknown")]  // a save from another version: the first catalogue entry instead
    public void TheLoadingSceneOpensTheCatalogueLevelTheSaveNames(string save)
    {
        using var game = new TestGame();
        var entries = RealContent().Catalogue.Levels;
        int saved = save switch { "new" => 1, "last" => entries[^1].Number, _ => entries.Max(e => e.Number) + 7 };
        var expected = save == "unknown" ? entries[0] : entries.Single(e => e.Number == saved);
        if (save != "new")
        {
            GameManager.Initialize();
            GameManager.LevelDataManager.CurrentLevelIndex = saved;
        }
        using var log = Log.Capture();
        LoadingScene.Register();
        Game.Stages.LevelScenes.Register(RealContent());
        Scenes.Load(LoadingScene.Name);

        TestGame.Frames(40, 0.016f);

        Assert.Equal(expected.Name, Scenes.Active!.Name);
        Assert.Equal(expected.Number, LevelManager.Instance.Level.Number);
        Assert.Equal(save == "unknown",
            log.Messages.Contains($"The catalogue has no level {saved}; loading level {entries[0].Number} instead"));
    }
}
