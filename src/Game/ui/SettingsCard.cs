using Engine;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>The settings, over the start screen or the pause screen (opened from either).</summary>
internal static class SettingsCard
{
    private static class Layout
    {
        public static readonly Rgba ShadeColor = new(0f, 0f, 0f, 0.35f);
        public static readonly Vec2 CardSize = new(600f, 690f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 290f, 500f, 70f, 52f);
        public const float FirstRowY = 220f;
        public static readonly UIPlace Back = UIPlace.Mid(0f, -300f, 240f, 60f, 30f);
    }

    public static void Build(LevelUI ui, SceneObject canvasObject)
    {
        var screen = Shade(canvasObject, "Settings Screen", Layout.ShadeColor);
        var card = UIBuild.Fill("Settings", screen).Object;
        Card(card, "Card", Vec2.Zero, Layout.CardSize);
        Caption(card, "SETTINGS", Rgba.White, Layout.Title);
        var settings = card.Add(new UISettingsPanel { _rows = card, _firstRowY = Layout.FirstRowY });
        settings.AddStandardRows();
        settings.AddDesktopRows();
        ui.Settings = settings;
        ui.SettingsBack = Button(card, "BACK", Palette.Blue, Layout.Back, ui.CloseSettings);
        ui.SettingsScreen = screen;
    }
}
