using Editor.Documents;
using Editor.Editing;
using Engine;
using Game.Content;

namespace Editor.View;

/// <summary>
/// The editor as a scene of the game: `--edit [LEVEL]` registers it and opens it first. The level
/// being edited and the view (camera, selection, messages) live here, outside the scene, so a
/// play-test (F5) can replace the scene and Esc bring it back exactly as it was.
/// </summary>
public static class EditorScene
{
    public const string Name = "editor";

    public static LevelEditor? Editor { get; private set; }
    public static EditorViewState State { get; private set; } = new();
    public static IEditorInput Input { get; private set; } = new ScriptedEditorInput();

    /// <summary>Opens <paramref name="level"/> of the content folder (see <see cref="LevelEditor.Open"/>) and registers the editor's scene.</summary>
    public static void Register(string contentFolder, string? level, IEditorInput input)
    {
        Input = input;
        Editor = LevelEditor.Open(EditorContent.Read(contentFolder), level);
        State = new EditorViewState();
        if (Editor.LoadFailure != null) State.Say($"{Editor.FileName} could not be read: see its problem", problem: true);
        else if (Editor.RewritesLayout) State.Say($"{Editor.FileName} is laid out unlike the shipped files: saving writes it in their layout");
        else if (Editor.IsNew) State.Say("a new level: Ctrl+S writes it and adds it to the catalogue");
        // Edits kept when the editor last closed unsaved: said, so they are not forgotten beside the level.
        else if (Editor.UnsavedCopy is { } kept) State.Say($"edits not saved last time are kept in {Path.GetFileName(kept)} beside the level");
        Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var root = new SceneObject("Editor", active: false);
        // The storeys' walls keep their hit effects in the pool, as in a level.
        new SceneObject("Object Pool", parent: root).Add<Game.Pooling.ObjectPooler>();
        root.Add<EditorController>().Setup(Editor!, State, Input);
        root.SetActive(true);
    }

    /// <summary>Plays the level as edited from the selected floor in this window; false (with the reason said) when it has problems.</summary>
    public static bool StartPlayTest(EditorViewState state)
    {
        var editor = Editor!;
        editor.EndGesture();
        var setup = PlayTest.Setup(editor, editor.SelectedFloor, out var reason);
        state.Say(reason, problem: setup == null);
        if (setup == null) return false;
        int from = editor.SelectedFloor;
        Scenes.Register(PlayTest.SceneName, scene =>
        {
            // On every load: the victory screen's "next" and the lose screen's retry play it again from the same floor.
            PlayTest.Begin(from);
            LevelBuilder.Build(scene, setup);
            new SceneObject("Back To The Editor").Add<BackToEditor>();
        });
        Scenes.Load(PlayTest.SceneName);
        return true;
    }
}

/// <summary>
/// In a play-test, Esc goes back to the editor (before the game's pause takes it), and so does
/// the screens' QUIT: quitting the program there would lose the edits not yet saved.
/// </summary>
public sealed class BackToEditor : Component
{
    protected override void OnCreated() => Game.UI.QuitPrompt.Quit = Return;

    protected override void OnDestroyed()
    {
        if (Game.UI.QuitPrompt.Quit == Return) Game.UI.QuitPrompt.Quit = Game.UI.QuitPrompt.QuitTheGame;
    }

    protected override void OnFrame()
    {
        EditorScene.Input.Sample();
        if (Keyboard.Pressed(Key.Escape)) Return();
    }

    private static readonly Action Return = static () =>
    {
        Time.Scale = 1f;
        PlayTest.End();
        EditorScene.State.Say("back from the play-test");
        Scenes.Load(EditorScene.Name);
    };
}
