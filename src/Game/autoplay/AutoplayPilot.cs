using Engine;
using Game.Core;
using Game.Enemies;
using Game.UI;
using Game.Player;

namespace Game.Autoplay;

/// <summary>
/// A hand on the pointer for demos, soak runs and tests: it plays the level the way a person
/// does, through the same input. It presses the start area, then for the nearest living enemy
/// that can be hurt it holds the button and drags so that the crosshair settles on the enemy's
/// body (firing all the while, as holding does), lets go for a moment between targets. On the
/// screens it does what a player would, after a short look: takes the armour offer when it can
/// pay, triples the reward through the video (and takes the plain claim when the video gave
/// nothing), buys the cheapest weapon it can afford and carries it, goes on to the next level; a
/// lost level it revives through the video once, then restarts.
/// It fights what it can see first (a guard behind the core or a wall waits). How well it plays is
/// its <see cref="PilotSkill"/>: the regular hand by default, or a beginner's (slow to react to a
/// new target, sloppy at first and settling onto it) or a practised player's.
/// </summary>
public sealed class AutoplayPilot : Component, IPointerSource
{
    /// <summary>Real seconds spent looking at an end screen before pressing its button.</summary>
    internal float _readTime = 1.2f;
    private PilotSkill _skill = DefaultSkill;

    /// <summary>The hand a pilot starts with; the program sets it from the command line.</summary>
    public static PilotSkill DefaultSkill { get; set; } = PilotSkill.Regular;

    public PilotSkill Skill => _skill;

    /// <summary>Plays on with <paramref name="skill"/>'s hand from the next frame.</summary>
    public void Use(PilotSkill skill) => _skill = skill;

    /// <summary>A new player's hand (<see cref="PilotSkill.Novice"/>): over half a second to react, a slow drag, a first aim off by a hand's width that takes a while to correct, a wandering aim, fire in bursts.</summary>
    public void PlayAsBeginner() => Use(PilotSkill.Novice);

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
    // The enemies of the loaded scenes, kept between frames: the scene is walked again only when an enemy has been made.
    private readonly EnemyRoster _enemies = new();
    private Vec2 _error;
    private float _heldSince;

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
        // The hands were measured dragging: the pilot drags whatever the player's settings pick.
        if (aim != null && aim.HandMode == null) aim.HandMode = AimMode.Drag;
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
                _error = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * _skill.AimError;
                if (!lost) hadTarget = false; // switching while holding: no release
                if (_skill.NoticeTime > 0f && !hadTarget) _waitUntil = Time.RealSinceStart + _skill.NoticeTime;
            }
            if (hadTarget || _target == null)
            {
                // Let go between targets: the crosshair drifts home while the hand moves on.
                _down = false;
                _waitUntil = Time.RealSinceStart + (hadTarget ? _skill.ReleaseTime : 0f);
                return;
            }
            if (Time.RealSinceStart < _waitUntil) return;
        }
        steer:
        if (_down && Time.RealSinceStart - _heldSince > _skill.HoldTime)
        {
            // A long enough hold: the finger comes up for a moment, and the crosshair drifts home.
            _down = false;
            _waitUntil = Time.RealSinceStart + _skill.ReleaseTime;
            return;
        }
        _error *= MathF.Pow(0.5f, Time.RealDelta / MathF.Max(0.01f, _skill.SettleTime));
        var off = _error;
        if (_skill.Drift > 0f)
        {
            float t = Time.RealSinceStart;
            off += new Vec2(MathF.Sin(t * 1.3f), MathF.Cos(t * 0.9f)) * _skill.Drift;
        }
        Steer(aim, camera, AimPoint(_target!), off);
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
        var step = error * _skill.Gain;
        float length = step.Length();
        if (length > _skill.MaxStep) step *= _skill.MaxStep / length;
        if (!_down)
        {
            _down = true; // touch down where the hand is: the first held frame drags nothing
            _heldSince = Time.RealSinceStart;
            return;
        }
        _position += step;
    }

    /// <summary>Alive, in the scene and open to harm: a guard whose spot the player has reached, a boss outside its volley or with its weak spot open.</summary>
    internal static bool CanFight(EnemyBehaviour enemy) =>
        !enemy.IsDestroyed && enemy.Object.ActiveInHierarchy && !enemy.Stats.IsDead && (!enemy.Stats.IsImmortal || WeakSpotOpen(enemy));

    // A boss in its volley can only be hurt through its weak spot; otherwise the middle of the body.
    private static Vec3 AimPoint(EnemyBehaviour enemy) =>
        WeakSpotOpen(enemy) ? ((BossBehaviour)enemy).WeakSpot!.HitBoxes[0].Transform.Position : BodyPoint(enemy);

    /// <summary>The middle of an enemy's body: where a hand aims, and what must be on screen for the enemy to be seen.</summary>
    internal static Vec3 BodyPoint(EnemyBehaviour enemy) =>
        enemy is BossBehaviour boss ? boss.BodyPoint : enemy.Transform.Position + Rotation.Up * 1.15f;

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
    private static EnemyBehaviour? Nearest(Vec3 from, EnemyRoster roster, Camera camera)
    {
        EnemyBehaviour? best = null;
        float bestDistance = float.MaxValue;
        foreach (var enemy in roster.All)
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
            Click(_skill.TakesOffers && inventory.Money >= UIStart.ArmorPrice ? screens.BuyArmorButton : screens.SkipArmorButton);
        else if (screens.SkipArmorButton.Object.ActiveInHierarchy) Click(screens.SkipArmorButton);
        else if (screens.SkipMinigunButton.Object.ActiveInHierarchy) Click(screens.SkipMinigunButton);
    }

    // After the level: triple the reward through the video (the plain claim when that gave nothing), buy the
    // cheapest weapon it can afford and carry it, go on; on a loss revive through the video once per level, then restart.
    private void UseEndScreens(LevelUI screens, LevelManager level)
    {
        // One who passes on videos claims the plain reward at once; the others try the video once.
        if (_skill.TakesOffers && screens.TripleButton.Object.ActiveInHierarchy && !_tripleTried)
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
            if (_skill.TakesOffers && _revivedLevel != level.LevelNumber)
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
