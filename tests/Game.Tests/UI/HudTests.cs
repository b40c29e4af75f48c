using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Player;
using Game.Tests.Enemies;
using Game.Tests.Support;
using Game.UI;
using Game.World;
using Game.Pooling;

namespace Game.Tests.UI;

/// <summary>The HUD around the player, the floor progress row and the signs over enemies.</summary>
public sealed class HudTests
{
    public HudTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    [Fact]
    public void AHitMarkShowsOnceAndAWeakerOneNeverCutsAStrongerShort()
    {
        var crosshair = new SceneObject("Crosshair");
        var marker = HitMarker.Build(crosshair);
        Runtime.Tick(0.016f);
        Assert.Null(marker.Showing);

        HitMarks.OnLanded.Invoke(HitMark.Kill);
        HitMarks.OnLanded.Invoke(HitMark.Hit); // the next bullet of the burst, a moment later
        Assert.Equal(HitMark.Kill, marker.Showing);
        Assert.Equal((1, 1, 0), (marker.Raised(HitMark.Kill), marker.Raised(HitMark.Hit), marker.Raised(HitMark.WeakSpot)));

        for (int i = 0; i < 10; i++) Runtime.Tick(0.016f); // past half its time: a new hit takes over
        HitMarks.OnLanded.Invoke(HitMark.Hit);
        Assert.Equal(HitMark.Hit, marker.Showing);
        for (int i = 0; i < 20; i++) Runtime.Tick(0.016f);
        Assert.Null(marker.Showing);
        crosshair.Destroy();
        Runtime.Tick(0.016f);
    }

    private static List<UIToggle> Cells(int count, out List<UIAnimator> animators)
    {
        var cells = new List<UIToggle>();
        animators = new List<UIAnimator>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Cell {i}", active: false);
            var image = o.Add(new UIImage());
            animators.Add(o.Add<UIAnimator>());
            cells.Add(o.Add(new UIToggle { _targetGraphics = image, _checkedSprite = Sprites.HealthCell, _uncheckedSprite = Sprites.HealthCellEmpty, _checked = true }));
            o.SetActive(true);
        }
        return cells;
    }

    private sealed record Bars(PlayerBehaviour Player, SceneObject HealthRow, List<UIToggle> Health, List<UIAnimator> HealthAnim,
        SceneObject ArmorRow, List<UIToggle> Armor, UIImage Front);

    private static Bars Build(float health = 3f)
    {
        Route.Level();
        var player = Route.Player(null, health: health);
        var healthRow = new SceneObject("Health");
        var armorRow = new SceneObject("Armor");
        var health_ = Cells(3, out var healthAnim);
        var armor = Cells(3, out _);
        var front = new SceneObject("Front").Add(new UIImage());
        var o = new SceneObject("HUD", active: false);
        o.Add(new PlayerHealthBar { _healthCells = health_, _health = healthRow });
        o.Add(new PlayerArmorBar
        {
            _shieldCells = armor, _shield = armorRow, _frontImage = front,
            _spritesFront = [Sprites.Star, Sprites.Coin, Sprites.ArmorCell], _spritesBack = [Sprites.Star, Sprites.Coin, Sprites.ArmorCell],
        });
        o.SetActive(true);
        Route.Frames(1, 0.02f);
        return new Bars(player, healthRow, health_, healthAnim, armorRow, armor, front);
    }

    [Fact]
    public void ALostHealthPointPlaysItsCellAtOnceAndEmptiesIt0Point1SecondsLater()
    {
        var b = Build();
        b.Player.Stats.TakeDamage(null, 1f);
        Assert.Equal(1, b.HealthAnim[2].FiredCount("Trigger"));
        Assert.Equal(0, b.HealthAnim[1].FiredCount("Trigger"));
        Assert.True(b.Health[2].Checked);
        Route.Frames(4, 0.02f);
        Assert.True(b.Health[2].Checked);
        Route.Frames(2, 0.02f);
        Assert.False(b.Health[2].Checked);
        Assert.True(b.Health[0].Checked && b.Health[1].Checked);
    }

    [Fact]
    public void ArmourTakesTheHealthRowsPlaceAndItsLastPointGivesItBack()
    {
        var b = Build();
        b.Player.Stats.Heal(1f); // 4 of 3
        Route.Frames(10, 0.02f);
        Assert.False(b.HealthRow.ActiveSelf);
        Assert.True(b.ArmorRow.ActiveSelf);

        b.Player.Stats.TakeDamage(null, 1f); // back to 3: the armour row goes at once, no animation
        Assert.False(b.ArmorRow.ActiveSelf);
        Assert.True(b.HealthRow.ActiveSelf);
        Route.Frames(10, 0.02f);
        Assert.All(b.Health, c => Assert.True(c.Checked));
    }

    [Fact]
    public void TwoArmourPointsCheckTwoCellsAndPickTheSecondPicture()
    {
        var b = Build();
        b.Player.Stats.Heal(2f); // 5 of 3
        Route.Frames(10, 0.02f);
        Assert.Equal(new[] { true, true, false }, b.Armor.Select(c => c.Checked));
        Assert.Same(Sprites.Coin, b.Front.Sprite);
    }

    [Theory]
    [InlineData(100f, 5, 100f, 5)]
    [InlineData(100f, 5, 81f, 5)]  // a started cell still shows
    [InlineData(100f, 5, 80f, 4)]
    [InlineData(100f, 5, 1f, 1)]
    [InlineData(100f, 5, 0f, 0)]
    [InlineData(100f, 5, 120f, 6)]
    public void HealthReadsInCellsOfAFifthOfTheMaximum(float max, int cells, float health, int points)
    {
        Route.Level();
        var player = Route.Player(null, health: max);
        float size = HealthCells.PointSize(player.Stats, cells);
        Assert.Equal(points, HealthCells.Points(health, size));
    }

    [Fact]
    public void TheDamageFlashPlaysOnEveryHit()
    {
        Route.Level();
        var player = Route.Player(null, health: 5f);
        var o = new SceneObject("Overlay", active: false);
        var animator = new SceneObject("Flash", parent: o).Add<UIAnimator>();
        o.Add<UIHealthOverlay>();
        o.SetActive(true);
        player.Stats.TakeDamage(null, 1f);
        player.Stats.TakeDamage(null, 1f);
        player.Stats.Heal(1f);
        Assert.Equal(2, animator.FiredCount("Trigger"));
    }

    private static (LevelManager Level, List<FloorBehaviour> Floors) LevelWithFloors(params bool[] boss)
    {
        var level = Route.Level();
        var floors = new List<FloorBehaviour>();
        foreach (bool b in boss)
        {
            var f = Route.Common(Vec3.Zero, 3f);
            f._isBossSpot = b;
            floors.Add(f);
            level._floors.Add(f);
        }
        return (level, floors);
    }

    private static Template Cell(string name) => new(name, c =>
    {
        c.Add(new UIRect());
        c.Add(new UIToggle());
    });

    [Fact]
    public void TheProgressRowHasACellPerFloorTickedInOrder()
    {
        var (_, floors) = LevelWithFloors(false, false, true);
        var o = new SceneObject("Progress", active: false);
        var container = new SceneObject("Row", parent: o).Add(new UIRect());
        var layout = container.Object.Add(new HorizontalLayoutGroup { Spacing = 10f });
        var text = o.Add(new UIText());
        var progress = o.Add(new UILevelProgress
        {
            _levelText = text, _container = container, _layout = layout, _cellWidth = 36f,
            _commonPrefab = Cell("Common"), _bossPrefab = Cell("Boss"),
        });
        o.SetActive(true);

        Assert.Equal("Level 1", text.Text);
        Assert.Equal(new[] { "Common", "Common", "Boss" }, progress.Cells.Select(c => c.Object.Name));
        Assert.Equal(3 * 36f + 2 * 10f, container.RectSize.X, 3);
        floors[0].OnExit.Invoke();
        Assert.Equal(new[] { true, false, false }, progress.Cells.Select(c => c.Checked));
        floors[2].OnExit.Invoke(); // one tick per finished floor, in floor order
        Assert.Equal(new[] { true, true, false }, progress.Cells.Select(c => c.Checked));
    }

    private static (LevelEmotionsHandler Handler, UIImage Target, UIAnimator Animator) Emotions()
    {
        var o = new SceneObject("Emotion", active: false);
        var target = o.Add(new UIImage());
        var animator = o.Add<UIAnimator>();
        var handler = o.Add(new LevelEmotionsHandler
        {
            _target = target, _emotions = [Sprites.FaceHappy, Sprites.FaceLaugh], _firstBloodEmotions = Sprites.FaceAngry,
        });
        o.SetActive(true);
        return (handler, target, animator);
    }

    [Fact]
    public void FinishedFloorsShowAnEmotionEachAndTheFirstKillItsOwnOnce()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 10f));
        var (_, floors) = (fixture.Level, new List<FloorBehaviour>());
        for (int i = 0; i < 2; i++)
        {
            var f = Route.Common(Vec3.Zero, 3f);
            floors.Add(f);
            fixture.Level._floors.Add(f);
        }
        var (a, _, _) = fixture.Enemy();
        var (b, _, _) = fixture.Enemy();
        var (handler, target, animator) = Emotions();

        floors[0].OnExit.Invoke();
        floors[1].OnExit.Invoke();
        Assert.Equal(2, animator.FiredCount("Trigger"));
        Assert.Contains(target.Sprite, new[] { Sprites.FaceHappy, Sprites.FaceLaugh });

        a.Stats.IsImmortal = b.Stats.IsImmortal = false;
        a.Stats.TakeDamage(null, 999f);
        Assert.Same(Sprites.FaceAngry, target.Sprite);
        b.Stats.TakeDamage(null, 999f);
        Assert.Equal(3, animator.FiredCount("Trigger"));

        fixture.Level.ComplateLevel();
        Assert.False(handler.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void ASenderWithTriggerOnceSendsOnce(bool once, int sent)
    {
        Route.Level();
        var (_, _, animator) = Emotions();
        var sender = Make(new LevelEmotionsSender { TriggerOnce = once });
        for (int i = 0; i < 3; i++) sender.Send(Sprites.FaceCool);
        Assert.Equal(sent, animator.FiredCount("Trigger"));
    }

    private static T Make<T>(T component) where T : Component
    {
        var o = new SceneObject(typeof(T).Name, active: false);
        o.Add(component);
        o.SetActive(true);
        return component;
    }

    private static EnemyWarningIcon Icon(CommonEnemyBehaviour enemy) => Make(new EnemyWarningIcon
    {
        _enemy = enemy, _target = enemy.Transform, _offset = new Vec3(0f, 2f, 0f),
        _warning = new SceneObject("Warning", active: false), _preparingAttack = new SceneObject("Attack", active: false),
    });

    [Fact]
    public void AGuardWithoutATargetNeverWarns()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 5f));
        var (enemy, _, _) = fixture.Enemy();
        var icon = Icon(enemy);
        EnemyFixture.Run(3f);
        Assert.False(icon.WarningShown || icon.AttackShown);
        Assert.Equal(enemy.Transform.Position + new Vec3(0f, 2f, 0f), icon.Transform.Position);
    }

    [Fact]
    public void ASignShownAfterItsGuardMovedAppearsOverTheGuardAtOnce()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 5f));
        var (enemy, _, _) = fixture.Enemy();
        var icon = Icon(enemy);
        EnemyFixture.Run(0.5f);
        enemy.Transform.Position = new Vec3(3f, 0f, 0f); // moved while its sign showed nothing
        icon.ShowWarning();
        Assert.Equal(new Vec3(3f, 2f, 0f), icon.Transform.Position);
    }

    [Fact]
    public void TheWarningWaitsForTheStunThenTheAttackSignTakesOverAndTheShotHidesBoth()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 5f));
        // Its attack comes well after the stun, so the warning has its moment first.
        var (enemy, _, _) = fixture.Enemy(e => e._timeToShootMin = e._timeToShootMax = 3f);
        var icon = Icon(enemy);
        enemy.Stats.IsImmortal = false;
        enemy.TriggerToPlayer();
        enemy.Stats.TakeDamage(fixture.Player, 1f); // stunned
        EnemyFixture.Run(0.5f);
        Assert.True(enemy.TargetInRange);
        Assert.False(icon.WarningShown); // still stunned

        bool sawWarning = false, sawAttack = false;
        for (int i = 0; i < 200 && !sawAttack; i++)
        {
            EnemyFixture.Run(0.05f);
            sawWarning |= icon.WarningShown;
            sawAttack |= icon.AttackShown;
        }
        Assert.True(sawWarning);
        Assert.True(sawAttack);
        Assert.False(icon.WarningShown);
        EnemyFixture.Run(2.1f); // the shot
        Assert.False(icon.WarningShown || icon.AttackShown);
        Assert.False(icon.WarningShown || icon.AttackShown);
        // The player stays in view: between attacks nothing shows, only the next wind-up.
        for (int i = 0; i < 60; i++)
        {
            EnemyFixture.Run(0.05f);
            Assert.False(icon.WarningShown);
        }
    }

    [Fact]
    public void AGuardsDeathHidesItsSign()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 5f));
        var (enemy, _, _) = fixture.Enemy();
        var icon = Icon(enemy);
        EnemyFixture.Run(0.1f);
        icon.ShowAttackPreparing();
        enemy.Stats.IsImmortal = false;
        enemy.Stats.TakeDamage(null, 999f);
        Assert.False(icon.WarningShown || icon.AttackShown);
    }

    [Fact]
    public void TheBossBarStaysHiddenUntilTheBossHasATargetButFollowsItsHealth()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 5f));
        var boss = EnemyFixture.Entity("Boss", Vec3.Zero);
        var bar = new SceneObject("Bar");
        var fill = new SceneObject("Fill").Add(new UIImage());
        var health = Make(new BossHealthBar { _entity = boss, _bar = bar, _healthBar = fill });
        Assert.False(health.Shown);

        boss.Stats.TakeDamage(null, 25f);
        Assert.False(health.Shown);
        Assert.Equal(0.75f, health.Fill, 3);
        boss.SetTarget(fixture.Player);
        Assert.True(health.Shown);
        boss.Stats.TakeDamage(null, 200f); // below 0: an empty bar, never a negative one
        Assert.Equal(0f, health.Fill);
        Assert.False(health.Shown);
    }

    [Fact]
    public void TheBossSignFollowsItsStateSignals()
    {
        var fixture = new BossFixture(start: false);
        var boss = fixture.Boss;
        var icon = Make(new BossWarningIcon
        {
            _enemy = boss, _warning = new SceneObject("Warning", active: false), _preparingAttack = new SceneObject("Attack", active: false),
        });
        Route.Frames(1, BossFixture.Dt);
        boss.OnPreparing.Invoke();
        Assert.True(icon.WarningShown);
        boss.OnAttacking.Invoke();
        Assert.True(icon.AttackShown && !icon.WarningShown);
        boss.OnDefensing.Invoke();
        Assert.False(icon.WarningShown || icon.AttackShown);
        boss.OnPreparing.Invoke();
        boss.Stats.IsImmortal = false;
        boss.Stats.TakeDamage(null, 999f);
        Assert.False(icon.WarningShown || icon.AttackShown);
    }

    [Fact]
    public void SignsTurnTheWayTheCameraLooksWithoutRoll()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.EulerAngles = new Vec3(20f, 135f, 10f);
        var sign = new SceneObject("Sign").Transform;
        WarningIcon.FaceTheCamera(sign, cam.Transform);
        var e = sign.EulerAngles;
        Assert.Equal(20f, e.X, 2);
        Assert.Equal(135f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }
}
