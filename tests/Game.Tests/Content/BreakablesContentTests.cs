using Engine;
using Game.Content;
using Game.Data;
using Game.Enemies;
using Game.Level;
using Game.Tests.Core;
using Game.World;
using Game.Stages;

namespace Game.Tests.Content;

/// <summary>The first level as built from content/: its first floor's glass, props, walls and barrels.</summary>
public sealed class BreakablesContentTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly FloorBehaviour _floor;
    private readonly FloorVisualizer _visuals;

    public BreakablesContentTests()
    {
        LoadingScene.Register();
        LevelScenes.Register(GameContent.Load(ContentFiles.FindContentFolder()));
        Scenes.Load(LoadingScene.Catalogue.Levels[0].Scene);
        TestGame.Frames(2);
        _floor = Scenes.FindObject("Floor 1")!.Get<FloorBehaviour>()!;
        _visuals = _floor.Get<FloorVisualizer>()!;
    }

    public void Dispose() => _game.Dispose();

    private bool OnThisFloor(Component c) => MathF.Abs(c.Transform.Position.Y - _floor.Transform.Position.Y) < 3f;

    [Fact]
    public void EveryPaneOfTheRingAndEveryBreakablePropBelongsToTheFloorAndWaitsForIt()
    {
        var panes = _visuals.Destroyables.OfType<FragileObject>().ToList();
        Assert.Equal(4 * Game.Content.TowerBuilder.WindowsPerSide, panes.Count);
        Assert.Equal(4 * Game.Content.TowerBuilder.WindowsPerSide, _visuals.Renderers.Count);
        Assert.Contains(_visuals.Destroyables, d => d!.Name == "Shelf");
        Assert.All(_visuals.Destroyables, d => Assert.True(d!.Stats!.IsImmortal));
        Assert.All(panes, p => Assert.False(p.Get<BoxCollider>()!.IsTrigger));

        _floor.Enter();
        Assert.All(_visuals.Destroyables, d => Assert.False(d!.Stats!.IsImmortal));
        Assert.All(panes, p => Assert.True(p.Get<BoxCollider>()!.IsTrigger));
    }

    [Fact]
    public void BricksRestOnTheRowBelowAndTheBottomRowOnTheSlab()
    {
        var bricks = Scenes.FindAll<DestroyablePiece>().Where(OnThisFloor).ToList();
        Assert.NotEmpty(bricks);
        float bottom = bricks.Min(b => b.Transform.Position.Y);
        Assert.All(bricks, b => Assert.Equal(MathF.Abs(b.Transform.Position.Y - bottom) < 0.01f, b.PiecesLeft == 0));
        Assert.All(bricks, b => Assert.InRange(b.PiecesLeft, 0, 2));
    }

    [Fact]
    public void TheBarrelsBesideTheFirstGuardsReachThemAndEachOther()
    {
        var barrels = Scenes.FindAll<ExplousionBarrel>().Where(OnThisFloor).ToList();
        Assert.True(barrels.Count >= 2);
        Assert.Contains(barrels, b => b.ObjectsToKill.OfType<EnemyBehaviour>().Count() >= 2);
        Assert.Contains(barrels, b => b.ObjectsToKill.OfType<ExplousionBarrel>().Any(o => o != b));
        Assert.All(barrels, b => Assert.NotEmpty(b.ObjectsToDestroy));
    }
}
