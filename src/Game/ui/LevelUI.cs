using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Persistence;
using Game.Player;
using Game.World;

namespace Game.UI;

/// <summary>
/// Builds the screens of a level scene and keeps a hand on their buttons (the autoplay pilot and
/// the tests press them as a player would). One screen canvas, 1280×720 reference units scaled to
/// the window, holds, back to front: the in-play HUD (progress, health, armour, crosshair,
/// pop-ups, damage flash), the start screen with its offers, the pause screen with its settings,
/// the lose and victory screens with the shop, then the money counter and the flying coins. Over every
/// enemy floats a world sign; over the boss, its health bar.
/// </summary>
public sealed class LevelUI : Component
{
    public const int HealthCellCount = 5;
    // Armour comes one unit bought or three for a video, so three cells hold the most a level starts with.
    public const int ArmorCellCount = 3;
    public const int StarCount = 5;
    public const float InventoryCellWidth = 150f;

    public static LevelUI? Instance { get; private set; }

    internal UILevelController Controller = null!;
    internal UIStart Start = null!;
    internal UIVictory Victory = null!;
    internal UILose Lose = null!;
    internal UIWeaponShop Shop = null!;
    internal UIInventoryWeaponSelector Inventory = null!;
    internal UIMoneyCounter Money = null!;
    internal MoneyClaimFX Coins = null!;
    internal UISettingsPanel Settings = null!;
    internal AimUI Aim = null!;
    internal NoticeBanner Notice = null!;
    internal UIImage StartArea = null!;
    internal UIButton PauseButton = null!, ResumeButton = null!, RestartButton = null!, SettingsButton = null!, SettingsBack = null!;
    internal UIButton StartSettingsButton = null!;
    internal SceneObject SettingsScreen = null!;
    private Action? _afterSettings;
    internal UIButton BuyMinigunButton = null!, VideoMinigunButton = null!, SkipMinigunButton = null!;
    internal UIButton BuyArmorButton = null!, VideoArmorButton = null!, SkipArmorButton = null!;
    internal UIButton ClaimButton = null!, TripleButton = null!, BonusButton = null!, NextLevelButton = null!;
    internal UIButton ReviveButton = null!, LoseRestartButton = null!;
    internal SceneObject ShopPanel = null!;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The settings screen is up (over the start or the pause screen).</summary>
    public bool SettingsOpen => SettingsScreen is { ActiveSelf: true };

    /// <summary>Shows the settings over whatever is on screen; <paramref name="afterClose"/> runs when BACK (or Esc) closes them.</summary>
    public void OpenSettings(Action? afterClose)
    {
        _afterSettings = afterClose;
        Settings.Refresh();
        SettingsScreen.SetActive(true);
        UIFocus.Focus(null);
    }

    public void CloseSettings()
    {
        if (!SettingsOpen) return;
        SettingsScreen.SetActive(false);
        var after = _afterSettings;
        _afterSettings = null;
        after?.Invoke();
        UIFocus.Focus(null);
    }

    /// <summary>The shop's cells, in catalogue order.</summary>
    public IReadOnlyList<UIWeaponShopCell> ShopCells => Shop.Cells;

    // ---- building -----------------------------------------------------------------------------

    public static LevelUI Build(SceneObject root, WeaponDataStorage storage, PlayerBehaviour player)
    {
        var o = new SceneObject("Screens", parent: root);
        o.Add(new UIRect());
        var canvas = o.Add(new Canvas { SortOrder = 10, ReferenceResolution = new Vec2(1280, 720) });
        var raycaster = o.Add<UIRayCaster>();
        var ui = new LevelUI();
        float pointSize = HealthCells.PointSize(player.Stats, HealthCellCount);

        // Back to front.
        var progress = Hud(ui, o, canvas, pointSize);
        var start = StartScreen(ui, o, raycaster, storage, pointSize);
        var pause = PauseScreen(ui, o);
        var lose = LoseScreen(ui, o);
        var victory = VictoryScreen(ui, o, storage);
        // The money counter over every screen, so the shop's card never hides it.
        var additional = UIBuild.Fill("Additional", o).Object;
        MoneyCounter(ui, additional);
        CoinBurst(ui, o);
        SettingsCard(ui, o); // over every other screen
        ui.Notice = NoticeBanner.Build(o); // what the player must know, over everything, taking no presses

        var fps = UIBuild.Text("FPS", o, "0", 22f, new Rgba(0.7f, 1f, 0.7f, 0.9f), new Vec2(0f, 0f), new Vec2(60f, 20f), new Vec2(100f, 30f), bold: true);
        fps.ShadowColor = Palette.Shadow;
        fps.Object.SetActive(false);
        o.Add(new UIDebug { _fpsCounter = fps });

        ui.Controller = o.Add(new UILevelController
        {
            _targetCamera = Camera.Main,
            _startUI = start,
            _progressUI = progress,
            _pauseUI = pause,
            _loseUI = lose,
            _victoryUI = victory,
            _additionalUI = additional,
        });
        WireButtons(ui);
        o.Add(ui);

        Shield(player);
        Indicators(root);
        return ui;
    }

    private static void WireButtons(LevelUI ui)
    {
        // Enter (or the pad's A) presses each screen's main button when no button has the focus.
        foreach (var main in new[] { ui.ResumeButton, ui.ClaimButton, ui.NextLevelButton, ui.LoseRestartButton, ui.SkipMinigunButton, ui.SkipArmorButton })
            main.IsDefault = true;
        var c = ui.Controller;
        ui.PauseButton.OnClick.Wire(c.Pause);
        ui.ResumeButton.OnClick.Wire(c.Resume);
        ui.RestartButton.OnClick.Wire(c.RestartLevel);
        ui.LoseRestartButton.OnClick.Wire(c.RestartLevel);
        ui.NextLevelButton.OnClick.Wire(c.LoadNextLevel);
    }

    private static UIText Caption(SceneObject parent, string text, float size, Rgba color, Vec2 anchor, Vec2 position, Vec2 box)
    {
        var t = UIBuild.Text(text.Length > 0 ? text : "Text", parent, text, size, color, anchor, position, box, bold: true);
        t.ShadowColor = Palette.Shadow;
        return t;
    }

    private static UIButton Button(SceneObject parent, string label, Rgba color, Vec2 position, Vec2 size, float font, Action onClick, Vec2? anchor = null)
    {
        var b = UIBuild.Button(label, parent, label, color, anchor ?? new Vec2(0.5f), position, size, font);
        b.OnClick.Wire(onClick);
        return b;
    }

    // The line that says a video gave nothing, low on the screen below the cards (hidden until then).
    private static UIText VideoNoteLine(SceneObject parent)
    {
        var note = Caption(parent, "", 26f, Palette.Gold, new Vec2(0.5f, 0f), new Vec2(0f, 28f), new Vec2(1240f, 38f));
        note.Object.Name = "Video Note";
        note.Object.SetActive(false);
        return note;
    }

    private static UIImage Card(SceneObject parent, string name, Vec2 position, Vec2 size)
    {
        var card = UIBuild.Image(name, parent, Icons.Panel, Palette.Card, new Vec2(0.5f), position, size);
        return card;
    }

    // A full-screen shade that also stops presses reaching what lies under the screen.
    private static SceneObject Shade(SceneObject parent, string name, Rgba shade)
    {
        var s = UIBuild.Fill(name, parent).Object;
        s.Add(new UIImage { Sprite = Icons.White, Color = shade });
        s.SetActive(false);
        return s;
    }

    private static UIImage Icon(SceneObject parent, string name, Sprite sprite, Vec2 anchor, Vec2 position, Vec2 size, Rgba? color = null)
    {
        var image = UIBuild.Image(name, parent, sprite, color ?? Rgba.White, anchor, position, size);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    // ---- in play ------------------------------------------------------------------------------

    private static SceneObject Hud(LevelUI ui, SceneObject canvasObject, Canvas canvas, float pointSize)
    {
        var hud = UIBuild.Fill("Progress", canvasObject).Object;

        // The damage flash under everything else.
        var overlay = UIBuild.Fill("Damage Overlay", hud).Object;
        var flashObject = UIBuild.Fill("Flash", overlay).Object;
        var flash = flashObject.Add(new UIImage { Sprite = Icons.White, Color = Rgba.Red.WithAlpha(0f), RaycastTarget = false });
        flashObject.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.Flash, 0.35f, 1f, new Rgba(0.85f, 0.05f, 0.05f, 0.38f), flash);
        overlay.Add<UIHealthOverlay>();

        // Floors: the level caption and a cell per floor.
        var levelText = Caption(hud, "Level", 30f, Rgba.White, new Vec2(0.5f, 1f), new Vec2(0f, -28f), new Vec2(300f, 40f));
        var row = UIBuild.Rect("Floors", hud, new Vec2(0.5f, 1f), new Vec2(0f, -66f), new Vec2(100f, 36f));
        var layout = row.Object.Add(new HorizontalLayoutGroup { Spacing = 10f });
        Template Cell(string name, Sprite off, Sprite on) => new(name, c =>
        {
            c.Add(new UIRect { Size = new Vec2(36f) });
            var image = c.Add(new UIImage { Sprite = off, RaycastTarget = false, PreserveAspect = true });
            c.Add(new UIToggle { _targetGraphics = image, _checkedSprite = on, _uncheckedSprite = off });
        });
        hud.Add(new UILevelProgress
        {
            _levelText = levelText, _container = row, _layout = layout, _cellWidth = 36f,
            _commonPrefab = Cell("Floor Cell", Sprites.StarEmpty, Sprites.Star),
            _bossPrefab = Cell("Boss Cell", Sprites.FaceSkull, Sprites.Star),
        });

        ui.PauseButton = UIBuild.Image("Pause", hud, Sprites.Pause, Rgba.White, new Vec2(1f, 1f), new Vec2(-48f, -44f), new Vec2(60f, 60f)).Object
            .Add(new UIButton());

        // Health and armour, top-left: one row shows at a time.
        var healthRow = CellRow(hud, "Health", HealthCellCount, Sprites.HealthCell, Sprites.HealthCellEmpty, out var healthCells);
        hud.Add(new PlayerHealthBar { _healthCells = healthCells, _health = healthRow, _pointSize = pointSize });
        var armorRow = CellRow(hud, "Armor", ArmorCellCount, Sprites.ArmorCell, Sprites.ArmorCellEmpty, out var armorCells);
        var back = Icon(armorRow, "Badge Back", Icons.Circle, new Vec2(0f, 0.5f), new Vec2(-30f, 0f), new Vec2(50f), Palette.Blue);
        var front = Icon(armorRow, "Badge", Sprites.ArmorCell, new Vec2(0f, 0.5f), new Vec2(-30f, 0f), new Vec2(38f));
        var fronts = new List<Sprite>();
        var backs = new List<Sprite>();
        for (int i = 0; i < ArmorCellCount; i++)
        {
            fronts.Add(Sprites.ArmorCell);
            backs.Add(Icons.Circle);
        }
        hud.Add(new PlayerArmorBar
        {
            _shieldCells = armorCells, _shield = armorRow, _frontImage = front, _backImage = back,
            _spritesFront = fronts, _spritesBack = backs, _pointSize = pointSize,
        });
        armorRow.SetActive(false);

        // Pop-ups: first kill, floor cleared.
        var popup = UIBuild.Rect("Emotion", hud, new Vec2(0.5f), new Vec2(0f, 170f), new Vec2(130f));
        var face = popup.Object.Add(new UIImage { Sprite = Sprites.FaceHappy, Color = Rgba.White.WithAlpha(0f), RaycastTarget = false, PreserveAspect = true });
        var caption = Caption(popup.Object, "", 40f, Palette.Gold.WithAlpha(0f), new Vec2(0.5f), new Vec2(0f, -95f), new Vec2(600f, 50f));
        popup.Object.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.PopUp, 1.6f, 1f, Rgba.White, face, caption);
        popup.Object.Add(new LevelEmotionsHandler
        {
            _target = face, _caption = caption,
            _emotions = new List<Sprite> { Sprites.FaceHappy, Sprites.FaceLaugh, Sprites.FaceCool },
            _firstBloodEmotions = Sprites.FaceAngry,
            _captions = new Dictionary<Sprite, string>
            {
                [Sprites.FaceHappy] = "FLOOR CLEARED!",
                [Sprites.FaceLaugh] = "NICE SHOOTING!",
                [Sprites.FaceCool] = "FLOOR CLEARED!",
                [Sprites.FaceAngry] = "FIRST BLOOD!",
            },
        });

        // The crosshair, on top of the HUD.
        var cross = Icon(hud, "Crosshair", Sprites.Crosshair, new Vec2(0f, 0f), Vec2.Zero, new Vec2(56f));
        var crossAnimator = cross.Object.Add<UIAnimator>().AddClip("Shoot", UIAnimator.Effect.Pop, 0.12f, 0.18f);
        // On the canvas itself, which is always on: the crosshair must hear the level start that switches the HUD on.
        ui.Aim = canvasObject.Add(new AimUI { _crosshair = cross.Object, _animator = crossAnimator, _canvas = canvas });
        cross.Object.SetActive(false);

        hud.SetActive(false);
        return hud;
    }

    private static SceneObject CellRow(SceneObject hud, string name, int count, Sprite on, Sprite off, out List<UIToggle> toggles)
    {
        var holder = UIBuild.Rect(name, hud, new Vec2(0f, 1f), new Vec2(70f + count * 20f, -44f), new Vec2(count * 40f, 40f));
        var row = UIBuild.Fill("Cells", holder.Object);
        row.Object.Add(new HorizontalLayoutGroup { Spacing = 6f });
        toggles = new List<UIToggle>(count);
        for (int i = 0; i < count; i++)
        {
            var cell = Icon(row.Object, $"Cell {i + 1}", on, new Vec2(0.5f), Vec2.Zero, new Vec2(34f));
            cell.Object.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.Pop, 0.3f, 0.5f);
            toggles.Add(cell.Object.Add(new UIToggle { _targetGraphics = cell, _checkedSprite = on, _uncheckedSprite = off, _checked = true }));
        }
        return holder.Object;
    }

    // ---- before the level ---------------------------------------------------------------------

    private static SceneObject StartScreen(LevelUI ui, SceneObject canvasObject, UIRayCaster raycaster, WeaponDataStorage storage, float pointSize)
    {
        var root = UIBuild.Fill("Start Screen", canvasObject).Object;

        // The tap area is the whole screen; nothing else on it takes presses.
        var panel = UIBuild.Fill("Start Panel", root).Object;
        var area = panel.Add(new UIImage { Sprite = Icons.White, Color = new Rgba(0.03f, 0.05f, 0.11f, 0.42f) });
        ui.StartArea = area;
        var band = UIBuild.Image("Title Band", panel, Icons.White, new Rgba(0.02f, 0.03f, 0.08f, 0.55f), new Vec2(0.5f), new Vec2(0f, 150f), new Vec2(1400f, 200f));
        band.RaycastTarget = false;
        Caption(panel, "TOWER BREACH", 104f, Palette.Gold, new Vec2(0.5f), new Vec2(0f, 175f), new Vec2(1100f, 120f));
        var levelText = Caption(panel, "LEVEL", 40f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 92f), new Vec2(600f, 50f));
        var pill = UIBuild.Image("Prompt", panel, Icons.Panel, new Rgba(0.02f, 0.03f, 0.07f, 0.88f), new Vec2(0.5f), new Vec2(0f, -110f), new Vec2(560f, 96f));
        pill.RaycastTarget = false;
        var prompt = Caption(pill.Object, "CLICK TO START", 48f, Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(540f, 80f));
        prompt.Object.Add(new UIPulse());
        var hint = Caption(panel, "Drag the mouse to aim  -  hold the button to fire  -  Esc pauses", 26f, new Rgba(1f, 1f, 1f, 0.92f),
            new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(1200f, 40f));
        AimHint.Build(panel, hint);
        // Under the money counter, which draws over every screen.
        ui.StartSettingsButton = Button(panel, "SETTINGS", Palette.Grey, new Vec2(-140f, -118f), new Vec2(230f, 60f), 26f,
            () => ui.OpenSettings(null), anchor: new Vec2(1f, 1f));
        var starter = root.Add(new UILevelStarter { _raycaster = raycaster, _castTarget = area });

        var minigun = storage.GetWeaponById("minigun") ?? FirstBonus(storage);
        var start = new UIStart { _starter = starter, _startUI = panel, _levelText = levelText, _minigunData = minigun, _armorUnit = pointSize };

        // The minigun for this level.
        var offer = Shade(root, "Minigun Offer", Palette.Dim);
        Card(offer, "Card", Vec2.Zero, new Vec2(680f, 460f));
        Caption(offer, "TAKE THE MINIGUN INTO THIS LEVEL?", 36f, Palette.Gold, new Vec2(0.5f), new Vec2(0f, 180f), new Vec2(660f, 50f));
        Icon(offer, "Minigun", minigun != null ? WeaponIcons.For(minigun) : Sprites.Minigun, new Vec2(0.5f), new Vec2(0f, 70f), new Vec2(300f, 150f));
        Caption(offer, "Shreds every guard in sight - for this level only", 24f, new Rgba(1f, 1f, 1f, 0.85f), new Vec2(0.5f), new Vec2(0f, -30f), new Vec2(660f, 36f));
        ui.BuyMinigunButton = PriceButton(offer, "BUY", start._price, new Vec2(-160f, -110f), start.BuyMinigun);
        ui.VideoMinigunButton = Button(offer, "FREE: WATCH VIDEO", Palette.Video, new Vec2(160f, -110f), new Vec2(290f, 76f), 26f, start.GetRewardedMinigun);
        ui.SkipMinigunButton = Button(offer, "NO THANKS, START", Palette.Grey, new Vec2(0f, -190f), new Vec2(300f, 52f), 24f, start.StartLevel);

        // Armour.
        var shield = Shade(root, "Armor Offer", Palette.Dim);
        Card(shield, "Card", Vec2.Zero, new Vec2(680f, 460f));
        Caption(shield, "PUT ON ARMOUR?", 40f, Palette.Gold, new Vec2(0.5f), new Vec2(0f, 180f), new Vec2(660f, 50f));
        for (int i = 0; i < 3; i++) Icon(shield, "Armor", Sprites.ArmorCell, new Vec2(0.5f), new Vec2(-90f + i * 90f, 80f), new Vec2(80f));
        Caption(shield, "Armour takes the hits before your health does", 24f, new Rgba(1f, 1f, 1f, 0.85f), new Vec2(0.5f), new Vec2(0f, -10f), new Vec2(660f, 36f));
        ui.BuyArmorButton = PriceButton(shield, "1 FOR", UIStart.ArmorPrice, new Vec2(-160f, -100f), start.BuyArmor);
        ui.VideoArmorButton = Button(shield, "3 FOR A VIDEO", Palette.Video, new Vec2(160f, -100f), new Vec2(290f, 76f), 28f, start.BuyArmorFull);
        ui.SkipArmorButton = Button(shield, "NO THANKS, START", Palette.Grey, new Vec2(0f, -185f), new Vec2(300f, 52f), 24f, start.StartLevel);
        start._shieldUI = shield;
        start._offerUI = offer;
        start._buyButton = ui.BuyArmorButton.Object;
        start._rewardButton = ui.VideoArmorButton.Object;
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

    // A green button that pays: its word, a coin and the price.
    private static UIButton PriceButton(SceneObject parent, string word, int price, Vec2 position, Action onClick)
    {
        var b = Button(parent, "", Palette.Green, position, new Vec2(290f, 76f), 30f, onClick);
        var label = b.Object.GetInChildren<UIText>(includeInactive: true)!;
        label.Text = word + "  " + price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Rect.AnchoredPosition = new Vec2(-18f, 0f);
        Icon(b.Object, "Coin", Sprites.Coin, new Vec2(1f, 0.5f), new Vec2(-42f, 0f), new Vec2(40f));
        return b;
    }

    // ---- pause --------------------------------------------------------------------------------

    private static SceneObject PauseScreen(LevelUI ui, SceneObject canvasObject)
    {
        var pause = Shade(canvasObject, "Pause Screen", Palette.Dim);
        var main = UIBuild.Fill("Pause Card", pause).Object;
        Card(main, "Card", Vec2.Zero, new Vec2(520f, 480f));
        Caption(main, "PAUSED", 64f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 165f), new Vec2(500f, 80f));
        ui.ResumeButton = Button(main, "RESUME", Palette.Blue, new Vec2(0f, 60f), new Vec2(340f, 80f), 36f, () => { });
        ui.RestartButton = Button(main, "RESTART LEVEL", Palette.Orange, new Vec2(0f, -40f), new Vec2(340f, 70f), 30f, () => { });
        Caption(main, "Esc or P resumes", 24f, new Rgba(1f, 1f, 1f, 0.8f), new Vec2(0.5f), new Vec2(0f, -195f), new Vec2(400f, 36f));

        ui.SettingsButton = Button(main, "SETTINGS", Palette.Grey, new Vec2(0f, -125f), new Vec2(340f, 64f), 28f, () =>
        {
            main.SetActive(false);
            ui.OpenSettings(() => main.SetActive(true));
        });
        return pause;
    }

    // The settings, over the start screen or the pause screen (opened from either).
    private static void SettingsCard(LevelUI ui, SceneObject canvasObject)
    {
        var screen = Shade(canvasObject, "Settings Screen", new Rgba(0f, 0f, 0f, 0.35f));
        var card = UIBuild.Fill("Settings", screen).Object;
        Card(card, "Card", Vec2.Zero, new Vec2(600f, 690f));
        Caption(card, "SETTINGS", 52f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 290f), new Vec2(500f, 70f));
        var settings = card.Add(new UISettingsPanel { _rows = card, _firstRowY = 220f });
        settings.AddStandardRows();
        settings.AddDesktopRows();
        ui.Settings = settings;
        ui.SettingsBack = Button(card, "BACK", Palette.Blue, new Vec2(0f, -300f), new Vec2(240f, 60f), 30f, ui.CloseSettings);
        ui.SettingsScreen = screen;
    }

    // ---- after the level ----------------------------------------------------------------------

    private static SceneObject LoseScreen(LevelUI ui, SceneObject canvasObject)
    {
        var lose = Shade(canvasObject, "Lose Screen", new Rgba(0.12f, 0.02f, 0.03f, 0.6f));
        Card(lose, "Card", Vec2.Zero, new Vec2(720f, 440f));
        Caption(lose, "YOU WERE SHOT DOWN", 60f, Palette.Red, new Vec2(0.5f), new Vec2(0f, 150f), new Vec2(700f, 80f));
        Caption(lose, "Watch a video to carry on from this floor", 28f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 70f), new Vec2(700f, 40f));
        var l = lose.Add<UILose>();
        ui.Lose = l;
        ui.ReviveButton = Button(lose, "REVIVE: WATCH VIDEO", Palette.Video, new Vec2(0f, -30f), new Vec2(440f, 90f), 34f, l.Review);
        ui.LoseRestartButton = Button(lose, "RESTART LEVEL", Palette.Grey, new Vec2(0f, -140f), new Vec2(320f, 64f), 28f, () => { });
        l._videoNote = VideoNoteLine(lose);
        return lose;
    }

    private static SceneObject VictoryScreen(LevelUI ui, SceneObject canvasObject, WeaponDataStorage storage)
    {
        var root = Shade(canvasObject, "Victory Screen", Palette.Dim);
        var panel = UIBuild.Fill("Victory Panel", root).Object;
        Card(panel, "Card", Vec2.Zero, new Vec2(720f, 500f));
        Caption(panel, "LEVEL COMPLETE!", 68f, Palette.Gold, new Vec2(0.5f), new Vec2(0f, 175f), new Vec2(700f, 90f));
        Caption(panel, "You earned", 30f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 95f), new Vec2(400f, 40f));
        Icon(panel, "Coin", Sprites.Coin, new Vec2(0.5f), new Vec2(-70f, 30f), new Vec2(70f));
        var reward = Caption(panel, "0", 72f, Rgba.White, new Vec2(0.5f), new Vec2(80f, 30f), new Vec2(200f, 90f));
        reward.Align = TextAlign.Left;
        var victory = new UIVictory { _rewardText = reward, _victoryUI = panel };

        var triple = Button(panel, "", Palette.Video, new Vec2(0f, -80f), new Vec2(520f, 100f), 30f, victory.GetDoubleReward);
        var tripleLabel = triple.Object.GetInChildren<UIText>(includeInactive: true)!;
        tripleLabel.Text = "WATCH VIDEO: x3 =";
        tripleLabel.Rect.AnchoredPosition = new Vec2(-70f, 0f);
        Icon(triple.Object, "Coin", Sprites.Coin, new Vec2(1f, 0.5f), new Vec2(-150f, 0f), new Vec2(48f));
        var tripleText = Caption(triple.Object, "0", 44f, Palette.Gold, new Vec2(1f, 0.5f), new Vec2(-70f, 0f), new Vec2(110f, 60f));
        tripleText.Align = TextAlign.Left;
        ui.TripleButton = triple;
        ui.ClaimButton = Button(panel, "CLAIM", Palette.Green, new Vec2(0f, -185f), new Vec2(300f, 70f), 34f, victory.GetDefaultReward);
        victory._rewardButtonText = tripleText;
        victory._doubleRewardButton = triple.Object;
        victory._continueButton = ui.ClaimButton.Object;

        var shop = UIBuild.Fill("Shop", root).Object;
        ui.ShopPanel = shop;
        Card(shop, "Card", new Vec2(0f, 20f), new Vec2(920f, 650f));
        Caption(shop, "WEAPON SHOP", 52f, Palette.Gold, new Vec2(0.5f), new Vec2(0f, 300f), new Vec2(700f, 70f));
        var inventory = InventoryRow(ui, shop, storage);
        var cells = UIBuild.Rect("Shop Cells", shop, new Vec2(0.5f), new Vec2(0f, 140f), new Vec2(3 * 250f + 2 * 24f, 250f));
        cells.Object.Add(new HorizontalLayoutGroup { Spacing = 24f, ChildAlignment = HorizontalAlign.Center });
        Caption(shop, "Every weapon is yours - well done!", 30f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 140f), new Vec2(700f, 50f))
            .Object.Add(new ShowWhenEmpty { _container = cells.Object });
        ui.Shop = shop.Add(new UIWeaponShop { _storage = storage, _container = cells.Object, _cellPrefab = ShopCell(inventory) });
        ui.BonusButton = Button(shop, "+400 FOR A VIDEO", Palette.Video, new Vec2(0f, -30f), new Vec2(380f, 62f), 28f, victory.GetBonusMoney);
        victory._bonusMoneysButton = ui.BonusButton.Object;
        ui.NextLevelButton = Button(shop, "NEXT LEVEL  >", Palette.Green, new Vec2(-190f, 60f), new Vec2(320f, 80f), 36f, () => { }, new Vec2(1f, 0f));
        shop.SetActive(false);
        victory._shopUI = shop;
        victory._videoNote = VideoNoteLine(root);
        // On the canvas itself: the victory screen is off when the level ends, and the reward must be read then.
        ui.Victory = canvasObject.Add(victory);
        return root;
    }

    private static UIInventoryWeaponSelector InventoryRow(LevelUI ui, SceneObject shop, WeaponDataStorage storage)
    {
        Caption(shop, "YOUR WEAPONS - click one to carry it into the next level", 24f, Rgba.White, new Vec2(0.5f), new Vec2(0f, -92f), new Vec2(900f, 36f));
        var row = UIBuild.Rect("Inventory Cells", shop, new Vec2(0.5f), new Vec2(0f, -195f), new Vec2(400f, 160f));
        var group = row.Object.Add(new HorizontalLayoutGroup { Spacing = 16f, ChildAlignment = HorizontalAlign.Center });
        var cell = new Template("Inventory Cell", c =>
        {
            c.Add(new UIRect { Size = new Vec2(InventoryCellWidth, 160f) });
            var back = c.Add(new UIImage { Sprite = Icons.Panel, Type = ImageType.Sliced, Color = Palette.Cell });
            var button = c.Add(new UIButton { Target = back });
            var icon = Icon(c, "Icon", Sprites.Pistol, new Vec2(0.5f), new Vec2(0f, 30f), new Vec2(120f, 64f));
            var name = Caption(c, "", 20f, Rgba.White, new Vec2(0.5f), new Vec2(0f, -18f), new Vec2(144f, 28f));
            var tag = Caption(c, "CARRIED", 18f, Palette.Gold, new Vec2(0.5f), new Vec2(0f, 66f), new Vec2(144f, 24f));
            tag.Object.SetActive(false);
            var stars = new List<UIToggle>(StarCount);
            for (int i = 0; i < StarCount; i++)
            {
                var star = Icon(c, "Star", Sprites.StarEmpty, new Vec2(0.5f), new Vec2(-52f + i * 26f, -52f), new Vec2(24f));
                stars.Add(star.Object.Add(new UIToggle { _targetGraphics = star, _checkedSprite = Sprites.Star, _uncheckedSprite = Sprites.StarEmpty }));
            }
            var component = c.Add(new UIWeaponInventoryCell { _stars = stars, _nameText = name, _iconImage = icon });
            button.OnClick.Wire(component.Equip);
            component.OnEquippedEvent.Wire(() =>
            {
                back.Color = Rgba.FromHex("#8a6a12");
                tag.Object.SetActive(true);
            });
            component.OnUnequippedEvent.Wire(() =>
            {
                back.Color = Palette.Cell;
                tag.Object.SetActive(false);
            });
        });
        ui.Inventory = row.Object.Add(new UIInventoryWeaponSelector
        {
            _horizontalGroup = group, _weapons = storage, _cellPrefab = cell, _container = row.Object,
            _cellWidth = InventoryCellWidth, _cellSpacing = 16f,
        });
        return ui.Inventory;
    }

    private static Template ShopCell(UIInventoryWeaponSelector inventory) => new("Shop Cell", c =>
    {
        c.Add(new UIRect { Size = new Vec2(250f, 250f) });
        c.Add(new UIImage { Sprite = Icons.Panel, Type = ImageType.Sliced, Color = Palette.Cell, RaycastTarget = false });
        var icon = Icon(c, "Icon", Sprites.Pistol, new Vec2(0.5f), new Vec2(0f, 62f), new Vec2(200f, 100f));
        var name = Caption(c, "", 24f, Rgba.White, new Vec2(0.5f), new Vec2(0f, -8f), new Vec2(240f, 32f));
        Icon(c, "Coin", Sprites.Coin, new Vec2(0.5f), new Vec2(-34f, -46f), new Vec2(34f));
        var price = Caption(c, "0", 30f, Palette.Gold, new Vec2(0.5f), new Vec2(22f, -46f), new Vec2(100f, 40f));
        var owned = Caption(c, "BOUGHT!", 30f, Palette.Green, new Vec2(0.5f), new Vec2(0f, -96f), new Vec2(200f, 40f));
        owned.Object.SetActive(false);
        var cell = c.Add(new UIWeaponShopCell { _iconImage = icon, _nameText = name, _priceText = price });
        var buy = Button(c, "BUY", Palette.Green, new Vec2(0f, -96f), new Vec2(170f, 52f), 28f, cell.Buy);
        cell.OnBuyedEvent.Wire(() =>
        {
            buy.Object.SetActive(false);
            owned.Object.SetActive(true);
            inventory.Rebuild();
        });
    });

    private static void MoneyCounter(LevelUI ui, SceneObject parent)
    {
        var panel = UIBuild.Image("Money", parent, Icons.Panel, new Rgba(0.02f, 0.03f, 0.07f, 0.8f), new Vec2(1f, 1f), new Vec2(-140f, -44f), new Vec2(230f, 62f));
        panel.RaycastTarget = false;
        var coin = Icon(panel.Object, "Coin", Sprites.Coin, new Vec2(0f, 0.5f), new Vec2(36f, 0f), new Vec2(48f));
        var text = Caption(panel.Object, "0", 38f, Rgba.White, new Vec2(0.5f), new Vec2(28f, 0f), new Vec2(150f, 50f));
        text.Align = TextAlign.Right;
        var animator = panel.Object.Add<UIAnimator>()
            .AddClip("Adding", UIAnimator.Effect.Pop, 0.75f, 0.12f)
            .AddClip("Removing", UIAnimator.Effect.Pop, 0.75f, 0.06f)
            .AddClip("NEMoney", UIAnimator.Effect.Shake, 0.45f, 16f, Palette.Red, text);
        ui.Money = panel.Object.Add(new UIMoneyCounter { _moneyText = text, _animator = animator });
        ui.CoinTarget = coin.Transform;
    }

    internal Transform? CoinTarget;

    private static void CoinBurst(LevelUI ui, SceneObject canvasObject)
    {
        var layer = UIBuild.Fill("Coins", canvasObject).Object;
        var coin = new Template("Flying Coin", c =>
        {
            c.Add(new UIRect { Size = new Vec2(60f) });
            c.Add(new UIImage { Sprite = Sprites.Coin, RaycastTarget = false, PreserveAspect = true });
        });
        ui.Coins = layer.Add(new MoneyClaimFX
        {
            _moneyUIPrefab = coin, _targetPoint = ui.CoinTarget, _parent = layer,
            _startSpeed = 1.8f, _endSpeed = 1f, _spawnRadius = 190f, _startScale = 1.1f, _targetScale = 0.75f,
        });
    }

    // ---- in the world -------------------------------------------------------------------------

    private static void Shield(PlayerBehaviour player)
    {
        var holder = new SceneObject("Shield", parent: player.Object);
        var bubble = new SceneObject("Bubble", parent: holder);
        bubble.Transform.LocalPosition = new Vec3(0f, -0.35f, 0f);
        bubble.Transform.LocalScale = new Vec3(1.5f, 2.1f, 1.5f);
        bubble.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = new Rgba(0.35f, 0.75f, 1f, 0.16f), GlowPower = 0.6f });
        bubble.SetActive(false);
        holder.Add(new PlayerShieldVisualizer { _shield = bubble });
    }

    private static void Indicators(SceneObject root)
    {
        var signs = new SceneObject("Enemy Signs", parent: root);
        foreach (var enemy in root.GetAllInChildren<EnemyBehaviour>(includeInactive: true))
        {
            var canvas = UIBuild.WorldCanvas("Sign", signs, new Vec2(60f, 60f));
            var warning = UIBuild.Image("Warning", canvas.Object, Sprites.Warning, Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(60f));
            var attack = UIBuild.Image("Attack", canvas.Object, Sprites.AttackSign, Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(60f));
            warning.Object.SetActive(false);
            attack.Object.SetActive(false);
            var head = enemy.Object.FindDescendant("Head")?.Transform ?? enemy.Transform;
            WarningIcon icon = enemy is BossBehaviour ? new BossWarningIcon() : new EnemyWarningIcon();
            icon._enemy = enemy;
            icon._target = head;
            // The boss's bar sits just over its head: its sign floats above the bar.
            icon._offset = new Vec3(0f, enemy is BossBehaviour ? 0.95f : 0.6f, 0f);
            icon._warning = warning.Object;
            icon._preparingAttack = attack.Object;
            canvas.Object.Add(icon);
            if (enemy is BossBehaviour boss) BossBar(boss);
        }
    }

    /// <summary>A health bar floating over <paramref name="boss"/>'s head, shown once it targets the player.</summary>
    public static BossHealthBar BossBar(EntityBehaviour boss)
    {
        var head = boss.Object.FindDescendant("Head") ?? boss.Object;
        var canvas = UIBuild.WorldCanvas("Boss Bar", head, new Vec2(160f, 24f));
        // Close over the head: higher, the storey's lintel hides it from the player's window view.
        canvas.Transform.LocalPosition = new Vec3(0f, 0.4f, 0f);
        var bar = UIBuild.Fill("Bar", canvas.Object).Object;
        bar.Add(new UIImage { Sprite = Icons.White, Color = new Rgba(0f, 0f, 0f, 0.7f) });
        var fill = UIBuild.Image("Fill", bar, Icons.White, Rgba.FromHex("#e03131"), new Vec2(0.5f), Vec2.Zero, new Vec2(152f, 16f));
        return canvas.Object.Add(new BossHealthBar { _entity = boss, _bar = bar, _healthBar = fill });
    }
}

/// <summary>A slow beat of the scale and brightness that draws the eye to a prompt.</summary>
public sealed class UIPulse : Component
{
    private UIText? _text;

    protected override void OnCreated() => _text = Get<UIText>();

    protected override void OnFrame()
    {
        float k = 0.5f + 0.5f * MathF.Sin(Time.RealSinceStart * 4f);
        Transform.LocalScale = new Vec3(1f + 0.05f * k);
        if (_text != null) _text.Color = Rgba.Lerp(Rgba.White, Palette.Gold, k);
    }
}

/// <summary>Shows its object only while <see cref="_container"/> has no active children (the shop's "all owned" line).</summary>
public sealed class ShowWhenEmpty : Component
{
    internal SceneObject? _container;
    private UIText? _text;

    protected override void OnCreated() => _text = Get<UIText>();

    protected override void OnFrame()
    {
        if (_container == null || _text == null) return;
        bool empty = true;
        var kids = _container.Children;
        for (int i = 0; i < kids.Count && empty; i++) empty = !kids[i].ActiveSelf;
        _text.Enabled = empty;
    }
}
