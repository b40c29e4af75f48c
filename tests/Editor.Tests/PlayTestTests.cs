using Editor.Documents;
using Editor.Editing;
using Engine;
using Game.Content;
using Game.Core;
using Game.Enemies;

namespace Editor.Tests;

public sealed class PlayTestTests : IDisposable
{
    private readonly HeadlessEditor _game = new();
    private ContentCopy Content => _game.Content;

    public void Dispose() => _game.Dispose();

    // Builds the play-test headless and runs its first frame; the guards it holds.
    private static List<CommonEnemyBehaviour> Play(LevelSetup setup)
    {
        GameManager.Initialize();
        Scenes.Register(PlayTest.SceneName, s => LevelBuilder.Build(s, setup));
        Scenes.Load(PlayTest.SceneName);
        Runtime.Tick(Time.DefaultPhysicsStep);
        return Scenes.FindAll<CommonEnemyBehaviour>(includeInactive: true);
    }

    [Fact]
    public void APlayTestBuildsTheEditedLevelFromTheSelectedFloorNotTheFileOnDisk()
    {
        var editor = Content.Open("Level_2");
        int onDisk = editor.Document.PlacedOn(1).Count(i => i.Kind == ItemKind.Guard);
        editor.SelectedFloor = 1;
        editor.AddGuard(1, 1.5, -2.5);
        editor.Move(ItemRef.OfGuard(1, 0, 0), -3, 3);
        File.Delete(Content.LevelPath(editor.FileName));

        var setup = PlayTest.Setup(editor, editor.SelectedFloor, out var reason);

        Assert.NotNull(setup);
        Assert.Equal("playing from floor 2", reason);
        Assert.Equal(editor.Document.FloorCount - 1, setup.Definition.Floors.Count);
        var first = setup.Definition.Floors[0];
        Assert.Equal(new Vec3(-3, 0, 3), first.Spots[0].Enemies[0].Position);
        Assert.Equal(new Vec3(1.5f, 0, -2.5f), first.Spots[^1].Enemies[^1].Position);

        int guards = setup.Definition.Floors.Sum(f => f.Spots.Sum(s => s.Enemies.Count));
        Assert.Equal(guards, Play(setup).Count);
        Assert.Equal(onDisk + 1, first.Spots.Sum(s => s.Enemies.Count));
    }
}
