/*
 * Checks the dressing of the boss's storey, first on a bare storey object passed to
 * BossArena.Dress and then in whole levels loaded from the content folder. TestGame is created
 * with each test instance and released by Dispose.
 */
using Engine;
using Game.Content;
using Game.Data;
using Game.Stages;
using Game.Tests.Core;

namespace Game.Tests.Content;

/// <summary>The boss's storey dressed as his arena.</summary>
public sealed class BossArenaTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheDaisLiesUnderTheGroundHeWalksAndNothingOfTheArenaStopsAShotOrASightLine()
    {
        var storey = new SceneObject("Storey");
        var boss = new BossDefinition(new Vec3(1f, 0f, -2f), 0f, 0f, 700f, MovementRadius: 1.5f, 100f, 5, 150f, 5f, 2.5f, 1.5f);
        var arena = BossArena.Dress(storey, new TowerLook(4.5f, 7f, "#8fa3b8", "#d9b38c"), boss);

        var dais = arena.FindDescendant("Dais")!.Transform;
        Assert.Equal(1f, dais.Position.X, 0.001f);
        Assert.Equal(-2f, dais.Position.Z, 0.001f);
        // A scale of X gives a radius of half X, so a walk of 1.5 needs a dais at least 5 across.
        Assert.True(dais.LocalScale.X * 0.5f >= boss.MovementRadius + 1f, "the dais is narrower than his walk");
        // Inactive children are searched too, so a switched-off collider also fails this.
        Assert.Empty(arena.GetAllInChildren<Collider>(includeInactive: true));
        Assert.Equal(BossArena.RingLamps, arena.GetAllInChildren<MeshRenderer>().Count(r => r.Object.Name.StartsWith("Floor Lamp")));
    }

    [Theory]
    [InlineData("Level_5", 4)]
    [InlineData("Level_10", 5)]
    public void EachBossLevelDressesItsBossStoreyAndNoOther(string level, int bossStorey)
    {
        LoadingScene.Register();
        var content = GameContent.Load(ContentFiles.FindContentFolder());
        LevelScenes.Register(content);
        Scenes.Load(level);
        Runtime.Tick(0.016f);
        var dais = Assert.Single(Scenes.FindAll<MeshRenderer>(includeInactive: true), r => r.Object.Name == "Dais");
        // The dais hangs under the arena root, which hangs under the storey, hence two parents up.
        Assert.Equal($"Storey {bossStorey}", dais.Object.Parent!.Parent!.Name);
    }
}
