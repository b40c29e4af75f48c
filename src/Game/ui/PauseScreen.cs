using Engine;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>The pause screen: a card with RESUME, RESTART LEVEL, SETTINGS and QUIT over a dim shade.</summary>
internal static class PauseScreen
{
    private static class Layout
    {
        public static readonly Vec2 CardSize = new(520f, 560f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 205f, 500f, 80f, 64f);
        public static readonly UIPlace Resume = UIPlace.Mid(0f, 100f, 340f, 80f, 36f);
        public static readonly UIPlace Restart = UIPlace.Mid(0f, 0f, 340f, 70f, 30f);
        public static readonly UIPlace Settings = UIPlace.Mid(0f, -85f, 340f, 64f, 28f);
        public static readonly UIPlace Quit = UIPlace.Mid(0f, -160f, 340f, 64f, 28f);
        public static readonly UIPlace Hint = UIPlace.Mid(0f, -235f, 400f, 36f, 24f);
        public static readonly Rgba HintColor = new(1f, 1f, 1f, 0.8f);
    }

    public static SceneObject Build(LevelUI ui, SceneObject canvasObject)
    {
        var pause = Shade(canvasObject, "Pause Screen", Palette.Dim);
        var main = UIBuild.Fill("Pause Card", pause).Object;
        Card(main, "Card", Vec2.Zero, Layout.CardSize);
        Caption(main, "PAUSED", Rgba.White, Layout.Title);
        ui.ResumeButton = Button(main, "RESUME", Palette.Blue, Layout.Resume, () => { });
        ui.RestartButton = Button(main, "RESTART LEVEL", Palette.Orange, Layout.Restart, () => { });
        Caption(main, "Esc or P resumes", Layout.HintColor, Layout.Hint);

        ui.SettingsButton = Button(main, "SETTINGS", Palette.Grey, Layout.Settings, () =>
        {
            main.SetActive(false);
            ui.OpenSettings(() => main.SetActive(true));
        });
        ui.PauseQuitButton = Button(main, "QUIT", Palette.Grey, Layout.Quit, () =>
        {
            main.SetActive(false);
            ui.OpenQuitPrompt(() => main.SetActive(true));
        });
        return pause;
    }
}
