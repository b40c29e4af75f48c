using Engine;
using Game.Core;
using Game.Enemies;
using Game.UI;

namespace Game.Player;

/// <summary>
/// A hand on the pointer for demos, soak runs and tests: it plays the level the way a person
/// does, through the same input. It presses the start area, then for the nearest living enemy
/// that can be hurt it holds the button and drags so that the crosshair settles on the enemy's
/// body (firing all the while, as holding does), lets go for a moment between targets. On the
/// screens it does what a player would, after a short look: takes the armour offer when it can
/// pay, triples the reward through the video (and takes the plain claim when the video gave
/// nothing), buys the cheapest weapon it can afford and carries it, goes on to the next level; a
/// lost level it revives through the video once, then restarts.
/// It fights what it can see first (a guard behind the core or a wall waits), and its hand can be
/// made a beginner's: slow to react to a new target, sloppy at first and settling onto it.
/// </summary>
public sealed class AutoplayPilot : Component, IPointerSource
{
    /// <summary>Fraction of the remaining crosshair error dragged per frame.</summary>
    internal float _gain = 0.35f;
    /// <summary>Longest drag per frame, in pixels: a hand, not a teleport.</summary>
    internal float _maxStep = 60f;
    /// <summary>Real seconds the hand is lifted after a target falls.</summary>
    internal float _releaseTime = 0.35f;
    /// <summary>Real seconds spent looking at an end screen before pressing its button.</summary>
    internal float _readTime = 1.2f;
    /// <summary>Real seconds between taking a new target and starting to drag towards it.</summary>
    internal float _reactionTime;
    /// <summary>Pixels the hand is off on a new target at first; the error halves every <see cref="_settleTime"/>.</summary>
    internal float _aimError;
    internal float _settleTime = 0.4f;

    /// <summary>A new player's hand: over half a second to react, a slow drag and a first aim off by a hand's width that takes a while to correct.</summary>
    public void PlayAsBeginner()
    {
        _gain = 0.05f;
        _maxStep = 15f;
        _releaseTime = 0.8f;
        _reactionTime = 0.6f;
        _aimError = 90f;
        _settleTime = 0.7f;
    }

    private Vec2 _position;
    private bool _down;
    private EnemyBehaviour? _target;
    private float _waitUntil;
    private float _endSeenAt = -1f;
    private int _clickFrames;
    private float _nextActionAt;
    private bool _shopped;
    // The reward video was asked for on this victory screen: if it gave nothing, the plain claim is taken.
    private bool _tripleTried;
    private string? _boughtId;
    // The level number revived last (a player revives a failed level once, then restarts it).
    private static int _revivedLevel = -1;
    private PlayerAimBehaviour? _aim;
    private readonly List<EnemyBehaviour> _enemies = new();
    private Vec2 _error;

    /// <summary>While set (and its object active), the hand aims at this instead of the enemies: a demo points it at a barrel or a pane.</summary>
    public Transform? ForcedTarget { get; set; }

    public Vec2 Position => _position;
    public bool IsDown => _down;
    public EnemyBehaviour? Target => _target;

    protected override void OnCreated()
    {
        _position = new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        Runtime.PointerSource = this;
    }

    protected override void OnDestroyed()
    {
        _down = false;
        if (Runtime.PointerSource == this) Runtime.PointerSource = null;
    }

    // The pointer is sampled at the start of a frame: what is set here is what the next frame sees.
    protected override void OnAfterFrame()
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed) return;
        if (_clickFrames > 0)
        {
            // A click: down for one frame, then up over the same place.
            _down = --_clickFrames > 0;
            return;
        }
        var screens = LevelUI.Instance;
        if (!level.LevelStarted)
        {
            _down = false;
            if (screens != null) UseStartScreens(screens);
            return;
        }
        if (level.LevelFinished)
        {
            _down = false;
            if (_endSeenAt < 0f) _endSeenAt = Time.RealSinceStart;
            if (Time.RealSinceStart - _endSeenAt < _readTime || Time.RealSinceStart < _nextActionAt) return;
            if (screens != null) UseEndScreens(screens, level);
            return;
        }
        if (level.GamePaused) return;
        Fight();
    }

    private void Fight()
    {
        var aim = _aim is { IsDestroyed: false } ? _aim : _aim = Scenes.Find<PlayerAimBehaviour>();
        var camera = Camera.Main;
        var player = PlayerBehaviour.Instance;
        if (aim == null || camera == null || player == null) return;
        if (Time.RealSinceStart < _waitUntil) return;
        if (ForcedTarget is { } forced && forced.Object.ActiveInHierarchy)
        {
            Steer(aim, camera, forced.Position);
            return;
        }

        bool lost = _target == null || !CanFight(_target);
        if (lost || !InSight(_target!, camera))
        {
            bool hadTarget = _target != null;
            var previous = _target;
            var next = Nearest(player.Transform.Position, _enemies, camera);
            if (!lost && next == previous) goto steer; // nothing better in sight: keep on it
            _target = next;
            if (_target != null)
            {
                // A new target: the hand reacts late and lands off it.
                float angle = Rng.Range(0f, MathF.PI * 2f);
                _error = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * _aimError;
                if (!lost) hadTarget = false; // switching while holding: no release
                if (_reactionTime > 0f && !hadTarget) _waitUntil = Time.RealSinceStart + _reactionTime;
            }
            if (hadTarget || _target == null)
            {
                // Let go between targets: the crosshair drifts home while the hand moves on.
                _down = false;
                _waitUntil = Time.RealSinceStart + (hadTarget ? _releaseTime : 0f);
                return;
            }
            if (Time.RealSinceStart < _waitUntil) return;
        }
        steer:
        _error *= MathF.Pow(0.5f, Time.RealDelta / MathF.Max(0.01f, _settleTime));
        Steer(aim, camera, AimPoint(_target!), _error);
    }

    // Drags so that the crosshair settles on the world point (off it by the hand's error, in pixels).
    private void Steer(PlayerAimBehaviour aim, Camera camera, Vec3 point, Vec2 off = default)
    {
        var screen = camera.WorldToScreenPoint(point);
        if (screen.Z <= 0f)
        {
            _down = false;
            return;
        }
        // The aiming still owes the crosshair the drag it has not applied yet: steer on what is left.
        var error = new Vec2(screen.X, screen.Y) + off - new Vec2(aim.CrosshairPosition.X, aim.CrosshairPosition.Y)
                    - new Vec2(aim.AimDirection.X, aim.AimDirection.Y);
        var step = error * _gain;
        float length = step.Length();
        if (length > _maxStep) step *= _maxStep / length;
        if (!_down)
        {
            _down = true; // touch down where the hand is: the first held frame drags nothing
            return;
        }
        _position += step;
    }

    private static bool CanFight(EnemyBehaviour enemy) =>
        !enemy.IsDestroyed && enemy.Object.ActiveInHierarchy && !enemy.Stats.IsDead && (!enemy.Stats.IsImmortal || WeakSpotOpen(enemy));

    // A boss in its volley can only be hurt through its weak spot; otherwise the middle of the body.
    private static Vec3 AimPoint(EnemyBehaviour enemy)
    {
        if (enemy is not BossBehaviour boss) return enemy.Transform.Position + Rotation.Up * 1.15f;
        return WeakSpotOpen(boss) ? boss.WeakSpot!.HitBoxes[0].Transform.Position : boss.BodyPoint;
    }

    private static bool WeakSpotOpen(EnemyBehaviour enemy) =>
        enemy is BossBehaviour { WeakSpot: { CanHandleDamage: true, HitBoxes.Count: > 0 } };

    // Nothing solid between the camera and the point the hand aims at.
    private static bool InSight(EnemyBehaviour enemy, Camera camera)
    {
        var eye = camera.Transform.Position;
        var to = AimPoint(enemy) - eye;
        float distance = to.Length();
        return distance < 1e-3f || !Physics.RayCast(eye, to / distance, out _, distance - 0.3f, 1 << Layers.Default);
    }

    // The nearest enemy that can be fought, one in sight before any that is not.
    private static EnemyBehaviour? Nearest(Vec3 from, List<EnemyBehaviour> enemies, Camera camera)
    {
        EnemyBehaviour? best = null;
        float bestDistance = float.MaxValue;
        enemies.Clear();
        Scenes.FindAll(enemies);
        foreach (var enemy in enemies)
        {
            if (!CanFight(enemy)) continue;
            float d = Vec3.DistanceSquared(enemy.Transform.Position, from) + (InSight(enemy, camera) ? 0f : 1e6f);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }
        return best;
    }

    // Before the level: tap the start area; on an offer take the armour when it can pay, otherwise start as it is.
    private void UseStartScreens(LevelUI screens)
    {
        if (Time.RealSinceStart < _nextActionAt) return;
        if (screens.StartArea.Object.ActiveInHierarchy)
        {
            Press(screens.StartArea.Rect);
            return;
        }
        var inventory = GameManager.InventoryDataManager;
        if (screens.BuyArmorButton.Object.ActiveInHierarchy)
            Click(inventory.Money >= UIStart.ArmorPrice ? screens.BuyArmorButton : screens.SkipArmorButton);
        else if (screens.SkipArmorButton.Object.ActiveInHierarchy) Click(screens.SkipArmorButton);
        else if (screens.SkipMinigunButton.Object.ActiveInHierarchy) Click(screens.SkipMinigunButton);
    }

    // After the level: triple the reward through the video (the plain claim when that gave nothing), buy the
    // cheapest weapon it can afford and carry it, go on; on a loss revive through the video once per level, then restart.
    private void UseEndScreens(LevelUI screens, LevelManager level)
    {
        if (screens.TripleButton.Object.ActiveInHierarchy && !_tripleTried)
        {
            _tripleTried = Click(screens.TripleButton);
            return;
        }
        if (screens.ClaimButton.Object.ActiveInHierarchy)
        {
            Click(screens.ClaimButton);
            return;
        }
        if (screens.ShopPanel.ActiveInHierarchy)
        {
            _revivedLevel = -1;
            if (!_shopped)
            {
                var cell = CheapestAffordable(screens.ShopCells, GameManager.InventoryDataManager.Money);
                if (cell != null && cell.Object.GetInChildren<UIButton>() is { } buy)
                {
                    if (Click(buy))
                    {
                        _shopped = true;
                        _boughtId = cell.Data!.ID;
                    }
                    return;
                }
                _shopped = true;
            }
            if (_boughtId != null)
            {
                foreach (var owned in screens.Inventory.Cells)
                    if (owned.Data?.ID == _boughtId && owned.Object.Get<UIButton>() is { } equip)
                    {
                        if (Click(equip)) _boughtId = null;
                        return;
                    }
                _boughtId = null;
            }
            Click(screens.NextLevelButton);
            return;
        }
        if (screens.ReviveButton.Object.ActiveInHierarchy)
        {
            if (_revivedLevel != level.LevelNumber)
            {
                _revivedLevel = level.LevelNumber;
                Click(screens.ReviveButton);
            }
            else Click(screens.LoseRestartButton);
        }
    }

    private static UIWeaponShopCell? CheapestAffordable(IReadOnlyList<UIWeaponShopCell> cells, int money)
    {
        UIWeaponShopCell? best = null;
        foreach (var cell in cells)
            if (cell.Data is { } data && data.Price <= money && (best == null || data.Price < best.Data!.Price)) best = cell;
        return best;
    }

    // A button is pressed once it is laid out where the hand goes (a screen shown this frame is not yet).
    private bool Click(UIButton button)
    {
        var rect = button.Object.Get<UIRect>();
        if (rect == null || UILayout.ButtonAt(Centre(rect)) != button) return false;
        Press(rect);
        return true;
    }

    private static Vec2 Centre(UIRect rect)
    {
        Span<Vec3> corners = stackalloc Vec3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        return new Vec2(centre.X, centre.Y);
    }

    private void Press(UIRect rect)
    {
        _nextActionAt = Time.RealSinceStart + _readTime * 0.5f;
        _position = Centre(rect);
        _down = true;
        _clickFrames = 2;
    }
}
