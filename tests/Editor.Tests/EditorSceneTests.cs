using Editor.Documents;
using Editor.Editing;
using Editor.View;
using Engine;

namespace Editor.Tests;

/// <summary>The editor's scene run headless, its keys and pointer scripted.</summary>
public sealed class EditorSceneTests : IDisposable
{
    private readonly HeadlessEditor _game = new();
    private ContentCopy Content => _game.Content;
    private readonly ScriptedEditorInput _input = new();
    private readonly ScriptedKeys _keys = new();
    private readonly ScriptedPointer _pointer = new() { Position = new Vec2(640, 360) };

    public EditorSceneTests()
    {
        Runtime.KeySource = _keys;
        Runtime.PointerSource = _pointer;
        EditorScene.Register(Content.Folder, "Level_1", _input);
        Scenes.Load(EditorScene.Name);
        Frames(2);
    }

    public void Dispose() => _game.Dispose();

    private static LevelEditor Editor => EditorScene.Editor!;

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f);
    }

    private void Press(EditorKey key, bool ctrl = false)
    {
        _input.Ctrl = ctrl;
        _input.Press(key);
        Frames(1);
        _input.Ctrl = false;
    }

    private static string Facing(ItemRef guard) => ((JsonScalar)JsonPath.Get(Editor.Document.Root, guard.Path + ".facing")!).Raw;

    [Fact]
    public void KeysTurnUndoRedoAddAtThePointerAndSave()
    {
        var guard = ItemRef.OfGuard(0, 0, 0);
        Editor.Selection = guard;
        Press(EditorKey.E);
        Assert.Equal("15", Facing(guard));
        Press(EditorKey.Z, ctrl: true);
        Assert.Equal("0.0", Facing(guard));
        Press(EditorKey.Y, ctrl: true);
        Assert.Equal("15", Facing(guard));

        int props = Editor.Document.Props(0).Count;
        Press(EditorKey.B);
        Assert.Equal(props + 1, Editor.Document.Props(0).Count);
        Assert.Equal(ItemRef.OfProp(0, props), Editor.Selection);
        Assert.Empty(Editor.Problems);

        Press(EditorKey.S, ctrl: true);
        var saved = LevelDocument.Parse(File.ReadAllText(Content.LevelPath("level1.json")));
        Assert.Equal(Editor.Document.Text, saved.Text);
        Assert.Equal("saved content/levels/level1.json", EditorScene.State.Message);
    }

    private static string Status() => Scenes.FindAll<UIText>().Single(t => t.Text.Contains(" · undo ")).Text;

    [Fact]
    public void TheStatusLineFollowsEditsUndoSavesAndTheView()
    {
        Assert.Equal("saved · undo 0 · redo 0 · view: Orbit", Status());
        Editor.Selection = ItemRef.OfGuard(0, 0, 0);
        Press(EditorKey.E);
        Assert.Equal("unsaved changes · undo 1 · redo 0 · view: Orbit", Status());
        Press(EditorKey.Z, ctrl: true);
        Assert.Equal("saved · undo 0 · redo 1 · view: Orbit", Status());
        Press(EditorKey.Y, ctrl: true);
        Press(EditorKey.S, ctrl: true);
        Assert.Equal("saved · undo 1 · redo 0 · view: Orbit", Status());
        Press(EditorKey.Two);
        Assert.Equal("saved · undo 1 · redo 0 · view: Top", Status());
    }

    [Fact]
    public void APlayTestRunsTheEditedLevelInTheSameLoopAndEscBringsTheEditorBackAsItWas()
    {
        Editor.SelectedFloor = 1;
        Editor.AddGuard(1, 0, 2);
        string edited = Editor.Document.Text;
        var selection = Editor.Selection;

        Press(EditorKey.F5);
        Frames(2);
        Assert.Equal(PlayTest.SceneName, Scenes.Active!.Name);
        int guards = Enumerable.Range(0, Editor.Document.FloorCount).Sum(f => Editor.Document.PlacedOn(f).Count(i => i.Kind == ItemKind.Guard));
        Assert.Equal(guards, Scenes.FindAll<Game.Enemies.CommonEnemyBehaviour>(includeInactive: true).Count);

        _keys.Tap(Key.Escape);
        Frames(2);
        Assert.Equal(EditorScene.Name, Scenes.Active!.Name);
        Assert.Equal(edited, Editor.Document.Text);
        Assert.Equal(selection, Editor.Selection);
        Assert.Equal(1, Editor.SelectedFloor);
        Assert.Equal(1, Editor.UndoCount);
        Assert.Equal(0, Game.Core.GameManager.LevelDataManager.LastFloorIndex);
    }

    // The screens' QUIT in a play-test leads back to the editor: ending the program there would
    // lose the edits not yet saved. Out of the play-test it quits the game again.
    [Fact]
    public void QuitInAPlayTestGoesBackToTheEditorWithTheEditsKept()
    {
        Editor.AddGuard(0, 0, 2);
        string edited = Editor.Document.Text;
        Press(EditorKey.F5);
        Frames(2);
        Assert.Equal(PlayTest.SceneName, Scenes.Active!.Name);

        Game.UI.QuitPrompt.Quit();
        Frames(2);

        Assert.Equal(EditorScene.Name, Scenes.Active!.Name);
        Assert.Equal(edited, Editor.Document.Text);
        Assert.Same(Game.UI.QuitPrompt.QuitTheGame, Game.UI.QuitPrompt.Quit);
    }

    [Fact]
    public void APlayTestOfALevelWithAProblemIsRefusedWithTheReason()
    {
        Editor.Move(ItemRef.OfGuard(0, 0, 0), 30, 0);
        Press(EditorKey.F5);
        Frames(1);
        Assert.Equal(EditorScene.Name, Scenes.Active!.Name);
        Assert.StartsWith("can't play: 1 problem", EditorScene.State.Message);
    }

    [Fact]
    public void DraggingAGuardMovesItOnItsStoreyAsOneStepOfTheHistory()
    {
        var controller = Scenes.Find<EditorController>()!;
        var guard = ItemRef.OfGuard(0, 1, 1);
        var handle = controller.View!.Handles.First(h => h.Item == guard);
        var on = controller.Camera.WorldToScreenPoint(handle.World);
        var (x, z, _) = Editor.Placement(guard);

        _pointer.Position = new Vec2(on.X, on.Y);
        Frames(1);
        _pointer.IsDown = true;
        for (int i = 1; i <= 5; i++)
        {
            _pointer.Position = new Vec2(on.X - 8 * i, on.Y);
            Frames(1);
        }
        _pointer.IsDown = false;
        Frames(1);

        Assert.Equal(guard, Editor.Selection);
        var (x2, z2, _) = Editor.Placement(guard);
        Assert.True(Math.Abs(x2 - x) + Math.Abs(z2 - z) > 0.5, $"moved from ({x}, {z}) to ({x2}, {z2})");
        Assert.Equal(1, Editor.UndoCount);
        Editor.Undo();
        Assert.False(Editor.HasChanges);
    }

    [Theory]
    [InlineData("Level_5")]
    [InlineData("Level_3")]
    [InlineData("Level_10")]
    public void EveryFloorOfALevelIsShownWithItsPiecesAndEveryViewWithoutAFault(string level)
    {
        using var log = Log.Capture();
        EditorScene.Register(Content.Folder, level, _input);
        Scenes.Load(EditorScene.Name);
        Frames(1);
        var controller = Scenes.Find<EditorController>()!;
        for (int floor = 0; floor < Editor.Document.FloorCount; floor++)
        {
            Assert.Equal(floor, Editor.SelectedFloor);
            foreach (var key in new[] { EditorKey.Two, EditorKey.Three, EditorKey.One, EditorKey.Tab, EditorKey.E }) Press(key);
            Assert.Equal(Editor.Document.PlacedOn(floor).Count(), controller.View!.Handles.Count(h => h.Kind == HandleKind.Item));
            Press(EditorKey.PageDown);
        }
        Assert.Equal(Editor.Document.FloorCount - 1, Editor.SelectedFloor);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("level2.json", "{ \"floors\": [ { \"kind\": ")]
    [InlineData("catalogue.json", "[]")]
    [InlineData("../weapons.json", "{}")]
    public void ABrokenContentFileOpensTheEditorWithItsProblemListed(string file, string text)
    {
        File.WriteAllText(Content.LevelPath(file), text);
        using var log = Log.Capture();
        EditorScene.Register(Content.Folder, "Level_2", _input);
        Scenes.Load(EditorScene.Name);
        Frames(3);
        Press(EditorKey.F5);
        Press(EditorKey.S, ctrl: true);

        Assert.Equal(EditorScene.Name, Scenes.Active!.Name);
        Assert.Contains(Editor.Problems, p => p.File.EndsWith(Path.GetFileName(file), StringComparison.Ordinal));
        Assert.StartsWith("not saved", EditorScene.State.Message);
        Assert.Equal(text, File.ReadAllText(Content.LevelPath(file)));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void TypingIntoAFieldSetsItsValueAsTyped()
    {
        var guard = ItemRef.OfGuard(0, 0, 0);
        Editor.Selection = guard;
        Frames(1);
        EditorScene.State.EditingPath = guard.Path + ".sightTime";
        _input.Type("0.25x");
        Frames(1);
        _input.Press(EditorKey.Enter);
        Frames(1);
        Assert.Equal("0.25", ((JsonScalar)JsonPath.Get(Editor.Document.Root, guard.Path + ".sightTime")!).Raw);
        Assert.Null(EditorScene.State.EditingPath);
    }
}
