using Engine;
using Game.Core;
using Game.Player;

namespace Game.UI;

/// <summary>
/// The screens around a level until the full set arrives: "tap to start", the heads-up display
/// (level number, health bar, crosshair), the victory panel that pays the level's money and goes
/// on, and the lose panel that retries. Every button is a real interface button, so the autoplay
/// pilot presses them with the pointer like a player.
/// </summary>
public sealed class LevelScreens : Component, ICrosshairDisplay
{
    public static LevelScreens? Instance { get; private set; }

    internal int _levelNumber;
    internal Canvas? _canvas;
    internal SceneObject? _startPanel, _victoryPanel, _losePanel, _pausePanel, _hud;
    internal UIButton? _startButton, _claimButton, _retryButton, _resumeButton, _pauseButton;
    internal UIText? _rewardText, _startHint;
    internal UIImage? _healthFill, _crosshairImage;
    internal UIRect? _crosshairRect;

    private readonly SceneObject _crosshairPoint = new("Crosshair Point");
    private bool _claimed;
    private float _hitFlash;

    /// <summary>Real seconds the crosshair stays red and swollen after a hit lands.</summary>
    public const float HitFlashTime = 0.15f;

    /// <summary>Where the crosshair is, in screen pixels from the bottom-left; the aiming moves it.</summary>
    public Transform Crosshair => _crosshairPoint.Transform;
    public UIButton? StartButton => _startButton;
    public UIButton? ClaimButton => _claimButton;
    public UIButton? RetryButton => _retryButton;
    public UIButton? ResumeButton => _resumeButton;
    public bool PauseShown => _pausePanel is { ActiveSelf: true };

    /// <summary>Builds the screens under <paramref name="root"/>; shown in front of the world.</summary>
    public static LevelScreens Build(SceneObject root, int levelNumber)
    {
        var o = new SceneObject("Screens", parent: root);
        o.Add(new UIRect());
        var canvas = o.Add(new Canvas { SortOrder = 10, ReferenceResolution = new Vec2(1280, 720) });
        o.Add<UIRayCaster>();
        var screens = new LevelScreens { _levelNumber = levelNumber, _canvas = canvas };
        screens._crosshairPoint.Transform.Position = new Vec3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);

        // Heads-up display.
        var hud = UIBuild.Fill("HUD", o).Object;
        UIBuild.Text("Level", hud, $"LEVEL {levelNumber}", 34f, Rgba.White, new Vec2(0.5f, 1f), new Vec2(0f, -36f), new Vec2(400f, 50f), bold: true)
            .ShadowColor = new Rgba(0f, 0f, 0f, 0.5f);
        UIBuild.Image("Health Back", hud, Icons.Panel, new Rgba(0f, 0f, 0f, 0.45f), new Vec2(0f, 1f), new Vec2(170f, -36f), new Vec2(280f, 26f));
        var fill = UIBuild.Image("Health Fill", hud, Icons.White, Rgba.FromHex("#5ad16a"), new Vec2(0f, 1f), new Vec2(170f, -36f), new Vec2(268f, 16f));
        fill.FillAmount = 1f;
        screens._healthFill = fill;
        var cross = UIBuild.Image("Crosshair", hud, Icons.Crosshair, Rgba.White, new Vec2(0f, 0f), Vec2.Zero, new Vec2(56f, 56f));
        cross.RaycastTarget = false;
        screens._crosshairImage = cross;
        var pauseImage = UIBuild.Image("Pause", hud, Icons.Pause, Rgba.White, new Vec2(1f, 1f), new Vec2(-44f, -40f), new Vec2(52f, 52f));
        screens._pauseButton = pauseImage.Object.Add(new UIButton { Target = pauseImage });
        screens._crosshairRect = cross.Rect;
        screens._hud = hud;

        // Start: the whole screen is the start area.
        var start = UIBuild.Fill("Start Screen", o).Object;
        var startArea = start.Add(new UIImage { Sprite = Icons.White, Color = new Rgba(0.05f, 0.08f, 0.14f, 0.35f) });
        screens._startButton = start.Add(new UIButton { Target = startArea, HoverTint = Rgba.White, PressedTint = Rgba.White });
        UIBuild.Text("Title", start, $"LEVEL {levelNumber}", 84f, Rgba.White, new Vec2(0.5f, 0.5f), new Vec2(0f, 90f), new Vec2(900f, 110f), bold: true)
            .ShadowColor = new Rgba(0f, 0f, 0f, 0.5f);
        screens._startHint = UIBuild.Text("Hint", start, "CLICK TO START", 40f, Rgba.FromHex("#ffe08a"), new Vec2(0.5f, 0.5f), new Vec2(0f, -40f),
            new Vec2(900f, 60f), bold: true);
        UIBuild.Text("How", start, "Drag to aim  -  hold to fire  -  Esc pauses", 24f, new Rgba(1f, 1f, 1f, 0.85f), new Vec2(0.5f, 0f),
            new Vec2(0f, 70f), new Vec2(900f, 40f));
        screens._startPanel = start;

        screens._victoryPanel = Panel(o, "Victory Screen", "LEVEL COMPLETE", Rgba.FromHex("#ffd24a"), "CLAIM", Rgba.FromHex("#37b24d"),
            out screens._claimButton, out screens._rewardText);
        screens._losePanel = Panel(o, "Lose Screen", "YOU WERE SHOT DOWN", Rgba.FromHex("#ff6b5a"), "RETRY", Rgba.FromHex("#e8590c"),
            out screens._retryButton, out _);
        screens._pausePanel = Panel(o, "Pause Screen", "PAUSED", Rgba.White, "RESUME", Rgba.FromHex("#1c7ed6"),
            out screens._resumeButton, out var pauseHint);
        pauseHint!.Text = "Esc to resume";
        pauseHint.FontSize = 30f;

        o.Add(screens);
        return screens;
    }

    private static SceneObject Panel(SceneObject parent, string name, string title, Rgba titleColor, string button, Rgba buttonColor,
        out UIButton? pressed, out UIText? detail)
    {
        var panel = UIBuild.Fill(name, parent).Object;
        panel.Add(new UIImage { Sprite = Icons.White, Color = new Rgba(0.03f, 0.05f, 0.1f, 0.6f) });
        UIBuild.Text("Title", panel, title, 72f, titleColor, new Vec2(0.5f, 0.5f), new Vec2(0f, 120f), new Vec2(1100f, 100f), bold: true)
            .ShadowColor = new Rgba(0f, 0f, 0f, 0.6f);
        detail = UIBuild.Text("Detail", panel, "", 44f, Rgba.White, new Vec2(0.5f, 0.5f), new Vec2(0f, 20f), new Vec2(900f, 60f), bold: true);
        pressed = UIBuild.Button(button, panel, button, buttonColor, new Vec2(0.5f, 0.5f), new Vec2(0f, -110f), new Vec2(320f, 84f), 38f);
        panel.SetActive(false);
        return panel;
    }

    protected override void OnCreated()
    {
        Instance = this;
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed)
        {
            Log.Error("Level screens: the level manager is missing!");
            return;
        }
        level.OnLevelStarted.Subscribe(HandleLevelStarted);
        level.OnLevelFinished.Subscribe(HandleLevelFinished);
        _startButton?.OnClick.AddListener(() => LevelManager.Instance?.StartLevel());
        _claimButton?.OnClick.AddListener(Claim);
        _retryButton?.OnClick.AddListener(() => LevelManager.Instance?.RestartLevel());
        _resumeButton?.OnClick.AddListener(() => SetPaused(false));
        _pauseButton?.OnClick.AddListener(() => SetPaused(true));
        _hud?.SetActive(false);
        // Every hit on a guard flashes the crosshair: the player sees at once that the shot landed.
        foreach (var enemy in Scenes.FindAll<Game.Enemies.EnemyBehaviour>(includeInactive: true))
            enemy.Stats.OnDamageTaken.Subscribe(_ => _hitFlash = HitFlashTime);
    }

    /// <summary>The crosshair is showing a landed hit.</summary>
    public bool HitFlashing => _hitFlash > 0f;

    private void HandleLevelStarted()
    {
        _startPanel?.SetActive(false);
        _hud?.SetActive(true);
    }

    private void HandleLevelFinished(bool completed)
    {
        _hud?.SetActive(false);
        if (completed)
        {
            if (_rewardText != null) _rewardText.Text = $"+{LevelManager.Instance!.MoneysClaimed} money";
            _victoryPanel?.SetActive(true);
        }
        else _losePanel?.SetActive(true);
    }

    /// <summary>Pays the level's money once, saves it at once, and opens the next level.</summary>
    private void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        var level = LevelManager.Instance!;
        GameManager.InventoryDataManager.AddMoney(level.MoneysClaimed);
        GameManager.SaveAllData();
        level.LoadNextLevel();
    }

    /// <summary>Pauses or resumes a running level, showing or hiding the pause screen.</summary>
    public void SetPaused(bool paused)
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed || !level.LevelStarted || level.LevelFinished) return;
        if (paused == level.GamePaused) return;
        if (paused) level.PauseGame();
        else level.ResumeGame();
        _pausePanel?.SetActive(paused);
        _hud?.SetActive(!paused);
    }

    // Read once: parsing the text every frame made garbage.
    private static readonly Rgba HitFlashColor = Rgba.FromHex("#ff3b30");

    protected override void OnFrame()
    {
        if (Keyboard.Pressed(Key.Escape) || Keyboard.Pressed(Key.P))
            SetPaused(!(LevelManager.Instance is { GamePaused: true }));
        // The crosshair image sits on the crosshair point, in canvas units.
        if (_crosshairRect != null && _canvas != null)
        {
            float scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
            var p = _crosshairPoint.Transform.Position;
            _crosshairRect.AnchoredPosition = new Vec2(p.X, p.Y) / scale;
            _hitFlash = MathF.Max(0f, _hitFlash - Time.RealDelta);
            float f = _hitFlash / HitFlashTime;
            _crosshairRect.Size = new Vec2(56f * (1f + 0.3f * f));
            if (_crosshairImage != null) _crosshairImage.Color = Rgba.Lerp(Rgba.White, HitFlashColor, f);
        }
        if (_healthFill != null && PlayerBehaviour.Instance is { IsDestroyed: false } player)
            _healthFill.FillAmount = player.Stats.MaxHealth > 0f ? player.Stats.CurrentHealth / player.Stats.MaxHealth : 0f;
        if (_startHint != null && _startPanel != null && _startPanel.ActiveSelf)
        {
            // A slow pulse draws the eye to the start prompt.
            float a = 0.65f + 0.35f * MathF.Sin(Time.RealSinceStart * 4f);
            _startHint.Color = new Rgba(1f, 0.88f, 0.54f, a);
        }
    }

    protected override void OnDestroyed()
    {
        var level = LevelManager.Instance;
        if (level != null)
        {
            level.OnLevelStarted.Unsubscribe(HandleLevelStarted);
            level.OnLevelFinished.Unsubscribe(HandleLevelFinished);
        }
        if (Instance == this) Instance = null;
        _crosshairPoint.Destroy();
    }
}
