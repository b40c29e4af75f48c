using Engine;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>The pause screen: a card with RESUME, RESTART LEVEL and SETTINGS over a dim shade.</summary>
internal static class PauseScreen
{
    private static class Layout
    {
        public static readonly Vec2 CardSize = new(520f, 480f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 165f, 500f, 80f, 64f);
        public static readonly UIPlace Resume = UIPlace.Mid(0f, 60f, 340f, 80f, 36f);
        public static readonly UIPlace Restart = UIPlace.Mid(0f, -40f, 340f, 70f, 30f);
        public static readonly UIPlace Settings = UIPlace.Mid(0f, -125f, 340f, 64f, 28f);
        public static readonly UIPlace Hint = UIPlace.Mid(0f, -195f, 400f, 36f, 24f);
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
        return pause;
    }
}
