using Engine;
using Game.Persistence;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>Before the level: the title and the tap to start, then the minigun and armour offers.</summary>
internal static class StartScreen
{
    private static class Layout
    {
        public static readonly Rgba AreaColor = new(0.03f, 0.05f, 0.11f, 0.42f);
        public static readonly Rgba BandColor = new(0.02f, 0.03f, 0.08f, 0.55f);
        public static readonly UIPlace Band = UIPlace.Mid(0f, 150f, 1400f, 200f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 175f, 1100f, 120f, 104f);
        public static readonly UIPlace Level = UIPlace.Mid(0f, 92f, 600f, 50f, 40f);
        public static readonly Rgba PromptColor = new(0.02f, 0.03f, 0.07f, 0.88f);
        public static readonly UIPlace Prompt = UIPlace.Mid(0f, -110f, 560f, 96f);
        public static readonly UIPlace PromptText = new(UIPlace.Centre, Vec2.Zero, new Vec2(540f, 80f), 48f);
        public static readonly Rgba HintColor = new(1f, 1f, 1f, 0.92f);
        public static readonly UIPlace Hint = new(UIPlace.Bottom, new Vec2(0f, 60f), new Vec2(1200f, 40f), 26f);
        // Under the money counter, which draws over every screen.
        public static readonly UIPlace Settings = new(UIPlace.TopRight, new Vec2(-140f, -118f), new Vec2(230f, 60f), 26f);
        public static readonly UIPlace Shop = new(UIPlace.TopRight, new Vec2(-140f, -188f), new Vec2(230f, 60f), 26f);
        public static readonly UIPlace Quit = new(UIPlace.TopRight, new Vec2(-140f, -258f), new Vec2(230f, 60f), 26f);

        public static readonly Vec2 CardSize = new(680f, 460f);
        public static readonly Rgba LineColor = new(1f, 1f, 1f, 0.85f);
        public static readonly UIPlace MinigunTitle = UIPlace.Mid(0f, 180f, 660f, 50f, 36f);
        public static readonly UIPlace Minigun = UIPlace.Mid(0f, 70f, 300f, 150f);
        public static readonly UIPlace MinigunLine = UIPlace.Mid(0f, -30f, 660f, 36f, 24f);
        public static readonly Vec2 BuyMinigun = new(-160f, -110f);
        public static readonly UIPlace VideoMinigun = UIPlace.Mid(160f, -110f, 290f, 76f, 26f);
        public static readonly UIPlace SkipMinigun = UIPlace.Mid(0f, -190f, 300f, 52f, 24f);

        public static readonly UIPlace ArmorTitle = UIPlace.Mid(0f, 180f, 660f, 50f, 40f);
        public const float ArmorX = -90f, ArmorStep = 90f, ArmorY = 80f, ArmorSize = 80f;
        public static readonly UIPlace ArmorLine = UIPlace.Mid(0f, -10f, 660f, 36f, 24f);
        public static readonly Vec2 BuyArmor = new(-160f, -100f);
        public static readonly UIPlace VideoArmor = UIPlace.Mid(160f, -100f, 290f, 76f, 28f);
        public static readonly UIPlace SkipArmor = UIPlace.Mid(0f, -185f, 300f, 52f, 24f);

        // A green button that pays: its word, a coin and the price.
        public static readonly Vec2 PriceSize = new(290f, 76f);
        public const float PriceFont = 30f;
        public static readonly Vec2 PriceLabel = new(-18f, 0f);
        public static readonly UIPlace PriceCoin = new(UIPlace.Right, new Vec2(-42f, 0f), new Vec2(40f));
    }

    public static SceneObject Build(LevelUI ui, SceneObject canvasObject, UIRayCaster raycaster, WeaponDataStorage storage, float pointSize)
    {
        var root = UIBuild.Fill("Start Screen", canvasObject).Object;

        // The tap area is the whole screen; nothing else on it takes presses.
        var panel = UIBuild.Fill("Start Panel", root).Object;
        var area = panel.Add(new UIImage { Sprite = Icons.White, Color = Layout.AreaColor });
        ui.StartArea = area;
        var band = UIBuild.Image("Title Band", panel, Icons.White, Layout.BandColor, Layout.Band.Anchor, Layout.Band.Position, Layout.Band.Size);
        band.RaycastTarget = false;
        Caption(panel, "TOWER BREACH", Palette.Gold, Layout.Title);
        var levelText = Caption(panel, "LEVEL", Rgba.White, Layout.Level);
        var pill = UIBuild.Image("Prompt", panel, Icons.Panel, Layout.PromptColor, Layout.Prompt.Anchor, Layout.Prompt.Position, Layout.Prompt.Size);
        pill.RaycastTarget = false;
        var prompt = Caption(pill.Object, "CLICK TO START", Rgba.White, Layout.PromptText);
        prompt.Object.Add(new UIPulse());
        var hint = Caption(panel, "Drag the mouse to aim  -  hold the button to fire  -  Esc pauses", Layout.HintColor, Layout.Hint);
        AimHint.Build(panel, hint);
        ui.StartSettingsButton = Button(panel, "SETTINGS", Palette.Grey, Layout.Settings, () => ui.OpenSettings(null));
        ui.StartShopButton = Button(panel, "SHOP", Palette.Green, Layout.Shop, () => ui.Victory.OpenShopFromStart());
        ui.StartQuitButton = Button(panel, "QUIT", Palette.Grey, Layout.Quit, () => ui.OpenQuitPrompt(null));
        var starter = root.Add(new UILevelStarter { _raycaster = raycaster, _castTarget = area });

        var minigun = storage.GetWeaponById("minigun") ?? FirstBonus(storage);
        var start = new UIStart { _starter = starter, _startUI = panel, _levelText = levelText, _minigunData = minigun, _armorUnit = pointSize };

        // The minigun for this level.
        var offer = Shade(root, "Minigun Offer", Palette.Dim);
        Card(offer, "Card", Vec2.Zero, Layout.CardSize);
        Caption(offer, "TAKE THE MINIGUN INTO THIS LEVEL?", Palette.Gold, Layout.MinigunTitle);
        Icon(offer, "Minigun", minigun != null ? WeaponIcons.For(minigun) : Sprites.Minigun, Layout.Minigun);
        Caption(offer, "Shreds every guard in sight - for this level only", Layout.LineColor, Layout.MinigunLine);
        ui.BuyMinigunButton = PriceButton(offer, "BUY", start._price, Layout.BuyMinigun, start.BuyMinigun);
        PriceGate.On(ui.BuyMinigunButton, () => start.Price);
        ui.VideoMinigunButton = Button(offer, "FREE: WATCH VIDEO", Palette.Video, Layout.VideoMinigun, start.GetRewardedMinigun);
        ui.SkipMinigunButton = Button(offer, "NO THANKS, START", Palette.Grey, Layout.SkipMinigun, start.StartLevel);

        // Armour.
        var shield = Shade(root, "Armor Offer", Palette.Dim);
        Card(shield, "Card", Vec2.Zero, Layout.CardSize);
        Caption(shield, "PUT ON ARMOUR?", Palette.Gold, Layout.ArmorTitle);
        for (int i = 0; i < 3; i++)
            Icon(shield, "Armor", Sprites.ArmorCell, UIPlace.Centre, new Vec2(Layout.ArmorX + i * Layout.ArmorStep, Layout.ArmorY), new Vec2(Layout.ArmorSize));
        Caption(shield, "Armour takes the hits before your health does", Layout.LineColor, Layout.ArmorLine);
        ui.BuyArmorButton = PriceButton(shield, "1 FOR", UIStart.ArmorPrice, Layout.BuyArmor, start.BuyArmor);
        PriceGate.On(ui.BuyArmorButton, static () => UIStart.ArmorPrice);
        ui.VideoArmorButton = Button(shield, "3 FOR A VIDEO", Palette.Video, Layout.VideoArmor, start.BuyArmorFull);
        ui.SkipArmorButton = Button(shield, "NO THANKS, START", Palette.Grey, Layout.SkipArmor, start.StartLevel);
        start._shieldUI = shield;
        start._offerUI = offer;
        start._buyButton = ui.BuyArmorButton.Object;
        start._rewardButton = ui.VideoArmorButton.Object;
        start._videoButtons.AddRange([ui.VideoMinigunButton, ui.VideoArmorButton]);
        start._videoNote = VideoNoteLine(root);
        ui.Start = root.Add(start);
        return root;
    }

    private static WeaponData? FirstBonus(WeaponDataStorage storage)
    {
        foreach (var w in storage.Weapons)
            if (w.IsBonusWeapon) return w;
        return null;
    }

    private static UIButton PriceButton(SceneObject parent, string word, int price, Vec2 position, Action onClick)
    {
        var b = Button(parent, "", Palette.Green, position, Layout.PriceSize, Layout.PriceFont, onClick);
        var label = b.Object.GetInChildren<UIText>(includeInactive: true)!;
        label.Text = word + "  " + price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Rect.AnchoredPosition = Layout.PriceLabel;
        Icon(b.Object, "Coin", Sprites.Coin, Layout.PriceCoin);
        return b;
    }
}
