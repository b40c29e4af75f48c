using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Persistence;
using Game.Player;
using Game.World;
using Game.Pooling;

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

    /// <summary>The canvas's reference size: every screen's layout is in these units, scaled to the window.</summary>
    public static readonly Vec2 ReferenceSize = new(1280, 720);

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
    internal HitMarker HitMarker = null!;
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
    internal UIButton StartQuitButton = null!, PauseQuitButton = null!, QuitYesButton = null!, QuitNoButton = null!;
    internal UIButton StartShopButton = null!, ShopBackButton = null!;
    internal SceneObject QuitPromptScreen = null!;
    private Action? _afterQuitPrompt;
    internal Transform? CoinTarget;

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

    /// <summary>The quit question is up (over the start or the pause screen).</summary>
    public bool QuitPromptOpen => QuitPromptScreen is { ActiveSelf: true };

    /// <summary>Asks "Quit the game?"; <paramref name="afterNo"/> runs when NO (or Esc) closes the question.</summary>
    public void OpenQuitPrompt(Action? afterNo)
    {
        _afterQuitPrompt = afterNo;
        QuitPromptScreen.SetActive(true);
        UIFocus.Focus(null);
    }

    public void CloseQuitPrompt()
    {
        if (!QuitPromptOpen) return;
        QuitPromptScreen.SetActive(false);
        var after = _afterQuitPrompt;
        _afterQuitPrompt = null;
        after?.Invoke();
        UIFocus.Focus(null);
    }

    /// <summary>The shop is up over the start screen (opened with its SHOP button).</summary>
    public bool ShopFromStartOpen => Victory._fromStart;

    /// <summary>The shop's cells, in catalogue order.</summary>
    public IReadOnlyList<UIWeaponShopCell> ShopCells => Shop.Cells;

    // ---- building -----------------------------------------------------------------------------

    // The frame counter, bottom-left, off until the settings switch it on.
    private static readonly UIPlace FpsCounter = new(UIPlace.BottomLeft, new Vec2(60f, 20f), new Vec2(100f, 30f), 22f);
    private static readonly Rgba FpsColor = new(0.7f, 1f, 0.7f, 0.9f);

    /// <summary>Builds the screens under <paramref name="root"/>, back to front; each screen's file holds its own layout table.</summary>
    public static LevelUI Build(SceneObject root, WeaponDataStorage storage, PlayerBehaviour player)
    {
        var o = new SceneObject("Screens", parent: root);
        o.Add(new UIRect());
        var canvas = o.Add(new Canvas { SortOrder = 10, ReferenceResolution = ReferenceSize });
        var raycaster = o.Add<UIRayCaster>();
        var ui = new LevelUI();
        float pointSize = HealthCells.PointSize(player.Stats, HealthCellCount);

        // Back to front.
        var progress = HudScreen.Build(ui, o, canvas, pointSize);
        var start = StartScreen.Build(ui, o, raycaster, storage, pointSize);
        var pause = PauseScreen.Build(ui, o);
        var lose = LoseScreen.Build(ui, o);
        var victory = VictoryScreen.Build(ui, o, storage);
        // The money counter over every screen, so the shop's card never hides it.
        var additional = UIBuild.Fill("Additional", o).Object;
        MoneyOverlay.Counter(ui, additional);
        MoneyOverlay.CoinBurst(ui, o);
        SettingsCard.Build(ui, o); // over every other screen
        ui.QuitPromptScreen = QuitPrompt.Build(ui, o);
        ui.Notice = NoticeBanner.Build(o); // what the player must know, over everything, taking no presses

        var fps = UIBuild.Text("FPS", o, "0", FpsCounter.Font, FpsColor, FpsCounter.Anchor, FpsCounter.Position, FpsCounter.Size, bold: true);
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

        WorldSigns.Shield(player);
        EdgeIndicators.Build(progress, canvas, WorldSigns.Indicators(root));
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
}
