using Engine;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>
/// The one question before the game closes, from the start and pause screens: "Quit the game?"
/// with YES, QUIT and NO. The save is written as at any close of the window; NO (or Esc)
/// goes back to the screen it was asked from.
/// </summary>
public static class QuitPrompt
{
    private static class Layout
    {
        public static readonly Vec2 CardSize = new(560f, 300f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 80f, 520f, 70f, 52f);
        public static readonly UIPlace Line = UIPlace.Mid(0f, 15f, 520f, 36f, 24f);
        public static readonly UIPlace Yes = UIPlace.Mid(-125f, -80f, 220f, 70f, 30f);
        public static readonly UIPlace No = UIPlace.Mid(125f, -80f, 220f, 70f, 30f);
        public static readonly Rgba LineColor = new(1f, 1f, 1f, 0.85f);
    }

    public const string Question = "Quit the game?";

    /// <summary>What quitting does: the program's loop ends and the save is written as it closes.</summary>
    public static readonly Action QuitTheGame = static () => GameLoop.Quit(0);

    /// <summary>
    /// What YES does: <see cref="QuitTheGame"/>, unless something above the game leads elsewhere
    /// (the level editor's play-test goes back to the editor, so its unsaved edits are not lost;
    /// tests listen instead).
    /// </summary>
    public static Action Quit = QuitTheGame;

    internal static SceneObject Build(LevelUI ui, SceneObject canvasObject)
    {
        var prompt = Shade(canvasObject, "Quit Prompt", Palette.Dim);
        Card(prompt, "Card", Vec2.Zero, Layout.CardSize);
        Caption(prompt, Question, Rgba.White, Layout.Title);
        Caption(prompt, "Your progress is saved.", Layout.LineColor, Layout.Line);
        ui.QuitYesButton = Button(prompt, "YES, QUIT", Palette.Orange, Layout.Yes, () => Quit());
        // Enter on the question keeps the game: quitting takes a deliberate choice.
        ui.QuitNoButton = Button(prompt, "NO", Palette.Blue, Layout.No, ui.CloseQuitPrompt);
        ui.QuitNoButton.IsDefault = true;
        return prompt;
    }
}
