using Engine;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>The lose screen: revive for a video, or restart the level.</summary>
internal static class LoseScreen
{
    private static class Layout
    {
        public static readonly Rgba ShadeColor = new(0.12f, 0.02f, 0.03f, 0.6f);
        public static readonly Vec2 CardSize = new(720f, 440f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 150f, 700f, 80f, 60f);
        public static readonly UIPlace Line = UIPlace.Mid(0f, 70f, 700f, 40f, 28f);
        public static readonly UIPlace Revive = UIPlace.Mid(0f, -30f, 440f, 90f, 34f);
        public static readonly UIPlace Restart = UIPlace.Mid(0f, -140f, 320f, 64f, 28f);
    }

    public static SceneObject Build(LevelUI ui, SceneObject canvasObject)
    {
        var lose = Shade(canvasObject, "Lose Screen", Layout.ShadeColor);
        Card(lose, "Card", Vec2.Zero, Layout.CardSize);
        Caption(lose, "YOU WERE SHOT DOWN", Palette.Red, Layout.Title);
        Caption(lose, "Watch a video to carry on from this floor", Rgba.White, Layout.Line);
        var l = lose.Add<UILose>();
        ui.Lose = l;
        ui.ReviveButton = Button(lose, "REVIVE: WATCH VIDEO", Palette.Video, Layout.Revive, l.Review);
        l._reviveButton = ui.ReviveButton;
        ui.LoseRestartButton = Button(lose, "RESTART LEVEL", Palette.Grey, Layout.Restart, () => { });
        l._videoNote = VideoNoteLine(lose);
        return lose;
    }
}
