/*
 * Checks that a play test is built from the document in the editor's memory and starts on the
 * chosen floor. The test edits a level, deletes its file, turns the document into a LevelSetup and
 * runs that as a scene without a window. PlayTest.Begin and PlayTest.End bracket the run, and the
 * game state between them is static.
 */
using Editor.Documents;
using Editor.Editing;
using Engine;
using Game.Content;
using Game.Core;
using Game.Enemies;
using Game.Player;

namespace Editor.Tests;

public sealed class PlayTestTests : IDisposable
{
    private readonly HeadlessEditor _game = new();
    private ContentCopy Content => _game.Content;

    public void Dispose() => _game.Dispose();

    // Builds the play-test headless from a floor and runs its first frames; the guards it holds.
    private static List<CommonEnemyBehaviour> Play(LevelSetup setup, int fromFloor)
    {
        // The starting floor is set before the scene is loaded; the three ticks then let the built
        // objects run their first frames.
        PlayTest.Begin(fromFloor);
        Scenes.Register(PlayTest.SceneName, s => LevelBuilder.Build(s, setup));
        Scenes.Load(PlayTest.SceneName);
        for (int i = 0; i < 3; i++) Runtime.Tick(Time.DefaultPhysicsStep);
        return Scenes.FindAll<CommonEnemyBehaviour>(includeInactive: true);
    }

    [Fact]
    public void APlayTestBuildsTheEditedLevelAndStartsAtTheSelectedFloorNotTheFileOnDisk()
    {
        var editor = Content.Open("Level_2");
        // Counted before the edits, so the result can be checked as this number plus the one added
        // guard.
        int onDisk = editor.Document.PlacedOn(1).Count(i => i.Kind == ItemKind.Guard);
        editor.SelectedFloor = 1;
        editor.AddGuard(1, 1.5, -2.5);
        editor.Move(ItemRef.OfGuard(1, 0, 0), -3, 3);
        // With the file gone, the setup can only come from the editor's document.
        File.Delete(Content.LevelPath(editor.FileName));

        var setup = PlayTest.Setup(editor, editor.SelectedFloor, out var reason);

        Assert.NotNull(setup);
        // Floors are counted from 0 in the code and from 1 in the message, so index 1 reads as
        // floor 2.
        Assert.Equal("playing from floor 2", reason);
        Assert.Equal(editor.Document.FloorCount, setup.Definition.Floors.Count);
        var edited = setup.Definition.Floors[1];
        Assert.Equal(new Vec3(-3, 0, 3), edited.Spots[0].Enemies[0].Position);
        Assert.Equal(new Vec3(1.5f, 0, -2.5f), edited.Spots[^1].Enemies[^1].Position);
        Assert.Equal(onDisk + 1, edited.Spots.Sum(s => s.Enemies.Count));

        int guards = setup.Definition.Floors.Sum(f => f.Spots.Sum(s => s.Enemies.Count));
        Assert.Equal(guards, Play(setup, editor.SelectedFloor).Count);
        // Play has begun (no start screen to tap), on the way to the selected floor, a storey below the top one.
        Assert.True(LevelManager.Instance!.LevelStarted);
        var floors = LevelManager.Instance.Floors;
        float y = PlayerBehaviour.Instance!.Transform.Position.Y;
        // The player may be anywhere from the selected floor's height up to StartFloorHeight above
        // it, with half a unit to spare at both ends.
        Assert.InRange(y, floors[1].Transform.Position.Y - 0.5f, floors[1].Transform.Position.Y + CheckpointSystem.StartFloorHeight + 0.5f);
        PlayTest.End();
        // Ending the play test must leave the last floor index at 0, not at the floor just played.
        Assert.Equal(0, GameManager.LevelDataManager.LastFloorIndex);
    }
}
