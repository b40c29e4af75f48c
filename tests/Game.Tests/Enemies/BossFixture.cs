using Engine;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.Enemies;
using Game.Persistence;
using Game.Tests.Support;
using Game.World;
using Game.Pooling;

namespace Game.Tests.Enemies;

/// <summary>
/// A level (not started unless asked), a player entity, and a boss built the way the content
/// builder wires it but small: a body and a weak-spot hit box, a volley gun and a throwable in
/// its hand (real boss weapon kinds over a pooler), a kinematic shield, a blast effect, three
/// glows and an animator with the boss parameters and no transitions (fired triggers stay readable).
/// Every shot of either weapon is recorded with the gun's damage switch at that moment.
/// </summary>
internal sealed class BossFixture
{
    public const float Dt = 0.05f;

    public readonly LevelManager Level;
    public readonly EmptyEntity Player;
    public readonly BossBehaviour Boss;
    public readonly Animator Animator;
    public readonly AnimatorEventsHandler Events;
    public readonly BossWeaponObject Gun;
    public readonly ThrowingWeaponObject Throwable;
    public readonly DamagableBossPart Part;
    public readonly HitBox WeakSpot;
    public readonly HitBox Body;
    public readonly Rigidbody Shield;
    public readonly ParticleEffect Blast;
    public readonly BossGlow CoreGlow, HandGlow, VisorGlow;
    public readonly MeshRenderer CoreLook;
    /// <summary>One entry per shot: "D" damaging, "h" harmless, "T" thrown.</summary>
    public readonly List<string> Shots = new();

    public BossFixture(Action<BossBehaviour>? setup = null, float gunFireRate = 0.1f, float throwFireRate = 0f, float healthToBreak = 1f,
        float health = 100f, bool start = true)
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Rng.Seed(7);
        CombatPlayer.Reset();
        ProjectileTemplates.SetupLayers();
        Level = Route.Level();
        new SceneObject("Pooler").Add<ObjectPooler>();

        var p = new SceneObject("Player", active: false);
        p.Transform.Position = new Vec3(0f, 1.5f, -12f);
        p.Add(new EntityStats { _maxHealth = 1000f });
        Player = p.Add<EmptyEntity>();
        p.SetActive(true);
        CombatPlayer.Entity = Player;

        var o = new SceneObject("Boss", active: false) { Layer = GameLayers.Enemy };
        o.Transform.Position = new Vec3(1f, 0f, 2f);
        o.Add(new EntityStats { _maxHealth = health });
        Body = HitBoxObject("Body", o, new Vec3(0f, 1.5f, 0f), new Vec3(0.8f, 1.2f, 0.5f));
        WeakSpot = HitBoxObject("Core", Body.Object, new Vec3(0f, 0.2f, 0.3f), new Vec3(0.2f, 0.2f, 0.1f));
        CoreLook = WeakSpot.Object.Add(new MeshRenderer { Shape = MeshShape.Sphere, GlowPower = 2f });

        var model = new SceneObject("Model", parent: o);
        var controller = new AnimatorController("Boss test");
        controller.AddFloat("IdleNum");
        controller.AddFloat("AttackType");
        foreach (var t in new[] { "OnHitted", "ToIdle", "Shoot", "Throw" }) controller.AddTrigger(t);
        controller.BaseLayer.AddState("Pose", new PoseClip("Pose", 1f));
        Animator = model.Add(new Animator { Controller = controller });
        Events = model.Add<AnimatorEventsHandler>();

        var hand = new SceneObject("Hand", parent: o);
        hand.Transform.LocalPosition = new Vec3(0.5f, 1.5f, 0.5f);
        Gun = new SceneObject("Gun", active: false, parent: hand).Add(new BossWeaponObject
        {
            _data = new WeaponData("boss_gun", "Boss Gun", damage: 5f, fireRate: gunFireRate, spread: 0f),
            _bulletNonDamagable = ProjectileTemplates.BossShot,
            _bulletDamagable = ProjectileTemplates.EnemyShot,
        });
        Gun.Object.SetActive(true);
        Throwable = new SceneObject("Throwable", active: false, parent: hand).Add(new ThrowingWeaponObject
        {
            _data = new WeaponData("boss_throw", "Boss Throw", damage: 12f, fireRate: throwFireRate, spread: 0f),
            _bullet = ProjectileTemplates.BossThrownBox,
        });
        Gun.OnShootStarted.Subscribe(() => Shots.Add(Gun.CanDamage ? "D" : "h"));
        Throwable.OnShootStarted.Subscribe(() => Shots.Add("T"));

        var shield = new SceneObject("Shield", parent: o);
        shield.Transform.LocalPosition = new Vec3(-0.6f, 1.4f, 0.4f);
        shield.Add(new BoxCollider { Size = new Vec3(0.8f, 1f, 0.1f) });
        Shield = shield.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
        Blast = new SceneObject("Blast", parent: o).Add(new ParticleEffect { PlayOnEnable = false, Duration = 0.5f, Rate = 50f });

        CoreGlow = Glow(o, "CoreGlow", CoreLook);
        HandGlow = Glow(o, "HandGlow", new SceneObject("HandLook", parent: hand).Add(new MeshRenderer()));
        VisorGlow = Glow(o, "VisorGlow", new SceneObject("VisorLook", parent: o).Add(new MeshRenderer()));
        Part = o.Add(new DamagableBossPart { _hitBoxes = [WeakSpot], _healthToBreak = healthToBreak });

        var boss = new BossBehaviour
        {
            _shooting = new ShootingBehaviour(1 << Layers.Default, Gun),
            _shield = Shield,
            _movementRadius = 2f,
            _glow = [CoreGlow, HandGlow, VisorGlow],
        };
        boss._shootingState._part = Part;
        boss._shootingState._weapon = Gun;
        boss._shootingState._glow = CoreGlow;
        boss._throwingState._weapon = Throwable;
        boss._throwingState._handGlow = HandGlow;
        boss._throwingState._bossGlow = VisorGlow;
        boss._throwingState._particles = Blast;
        setup?.Invoke(boss);
        Boss = o.Add(boss);
        o.SetActive(true);
        Runtime.Tick(Dt); // first-frame hooks: the weapons make their pools
        if (start) Level.StartLevel();
    }

    private static HitBox HitBoxObject(string name, SceneObject parent, Vec3 local, Vec3 size)
    {
        var o = new SceneObject(name, parent: parent) { Layer = GameLayers.Enemy };
        o.Transform.LocalPosition = local;
        o.Add(new Rigidbody { IsKinematic = true });
        o.Add(new BoxCollider { Size = size });
        return o.Add<HitBox>();
    }

    private static BossGlow Glow(SceneObject parent, string name, Renderer renderer) =>
        new SceneObject(name, parent: parent).Add(new BossGlow { _renderer = renderer });

    public string StateName => Boss.StateMachine.CurrentState?.Name ?? "";

    /// <summary>Puts the machine into <paramref name="state"/> as a transition of its own would (a fresh hook call first).</summary>
    public void Force(string state)
    {
        Boss.StateMachine.PhysicsUpdate(); // boss states do nothing on physics steps: this only opens the next change
        Boss.StateMachine.ChangeState(state);
    }

    /// <summary>A player bullet striking <paramref name="box"/>: the owner's health first, then the hit box's listeners.</summary>
    public void Hit(HitBox box, float damage)
    {
        box.Damageable!.Stats.TakeDamage(Player, damage);
        box.Trigger(new AttackInfo(Player, damage));
    }

    public bool Fired(string trigger) => Animator.GetBool(trigger);

    public static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }
}
