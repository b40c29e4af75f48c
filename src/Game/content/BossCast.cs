using Game.Core;
using Engine;
using Game.Combat;
using Game.Data;
using Game.Enemies;
using Game.Persistence;
using Game.World;
using Game.Sounds;
using Game.Bodies;

namespace Game.Content;

/// <summary>
/// The boss, built in code like the guards: the guards' skeleton at <see cref="Scale"/> times their
/// size, in dark armour, with a shield on the left forearm, a glowing cyan core on its chest
/// (the weak spot: its own small hit box in front of the chest), a red visor, a heavy volley gun
/// and a throwable load in the right hand, a blast for an interrupted throw, and the five states
/// tuned from the level file (see <see cref="BossDefinition"/>). It falls as a ragdoll at death.
/// <code>
/// var boss = BossCast.Build(floorObject, definition, -LevelBuilder.RouteHeightAboveSlab); // hand it to its spot
/// </code>
/// </summary>
public static class BossCast
{
    /// <summary>His name on the title card of his entrance.</summary>
    public const string Title = "THE WARDEN";

    /// <summary>The boss's size against a guard's.</summary>
    public const float Scale = 1.6f;

    public static readonly Rgba Suit = Rgba.FromHex("#2c2f3b");
    public static readonly Rgba Armour = Rgba.FromHex("#5d6675");
    public static readonly Rgba ArmourEdge = Rgba.FromHex("#3e4450");
    public static readonly Rgba CoreColor = Rgba.FromHex("#3ff0ff");
    public static readonly Rgba VisorColor = Rgba.FromHex("#ff3528");
    public static readonly Rgba GloveGlow = Rgba.FromHex("#ff9a26");

    // The weapons: the volley gun's pace and the damaging orb's hurt, the throw's hurt. Construction tuning.
    public const float VolleyFireRate = 0.45f, VolleyDamage = 8f, ThrowDamage = 14f;
    /// <summary>Seconds the damaging orb of a volley takes to reach the player.</summary>
    public const float DamagingShotFlightTime = 1.3f;

    /// <summary>
    /// The boss of <paramref name="d"/> under <paramref name="floor"/> (the floor's turn applies),
    /// lowered by <paramref name="drop"/> from the route's height to the slab; active.
    /// </summary>
    public static BossBehaviour Build(SceneObject floor, BossDefinition d, float drop)
    {
        ArgumentNullException.ThrowIfNull(d);
        var placed = Vec3.Transform(d.Position + new Vec3(0f, drop, 0f), floor.Transform.WorldRotation) + floor.Transform.Position;
        return Build(floor, placed, floor.Transform.EulerAngles.Y + d.Facing, d);
    }

    /// <summary>The boss at a world position and facing, tuned by <paramref name="d"/>; active.</summary>
    public static BossBehaviour Build(SceneObject? parent, Vec3 position, float facingYawDegrees, BossDefinition d)
    {
        var root = new SceneObject("Boss", active: false, parent: parent) { Layer = GameLayers.Enemy };
        root.Transform.Position = position;
        root.Transform.WorldRotation = Rotation.Euler(0f, facingYawDegrees, 0f);
        root.Add(new EntityStats { _maxHealth = d.Health });
        var volume = root.Add(new CapsuleCollider { IsTrigger = true, Radius = 0.35f * Scale, Height = 1.8f * Scale, Center = new Vec3(0, 0.9f * Scale, 0) });
        // Rounds strike sparks off the armour, also while the boss can't be hurt.
        root.Add(new ImpactParticlesContainer { _prefabFX = EffectTemplates.MetalImpact });

        // No headshot: the boss is beaten through its core and its throws, not by one lucky round.
        var body = Characters.BuildBody(root, GameLayers.Enemy, Suit, BossPoses.Controller, killOnDeath: true, headHealth: float.PositiveInfinity, Scale);
        volume.CollisionGroup = body.CollisionGroup;
        Plates(body);
        body.Model.Add<AnimatorEventsHandler>();
        body.Model.Add(new StrideSpeed { _body = root.Transform, _animator = body.Animator });

        var (core, coreGlow) = Core(body);
        var visor = body.AddPiece(body.Head, "Visor", new Vec3(0f, 0.14f, 0.125f), new Vec3(0.2f, 0.05f, 0.02f), VisorColor);
        visor.GlowPower = 1.2f;
        var visorGlow = body.SkinObject.Add(new BossGlow { _renderer = visor, _glowSpeed = 2f, _glowStartValue = 1.2f });
        var glove = body.AddPiece(body.RightHand, "Glove glow", new Vec3(0f, -0.05f, 0f), new Vec3(0.09f, 0.11f, 0.08f), GloveGlow);
        glove.GlowPower = 0.2f;
        var gloveGlow = body.SkinObject.Add(new BossGlow { _renderer = glove, _glowSpeed = 2.5f, _glowStartValue = 0.2f });

        var gun = VolleyGun(body);
        var load = Throwable(body);
        var shield = Shield(body);
        var blast = Blast(root);
        var part = root.Add(new DamagableBossPart { _hitBoxes = [core], _healthToBreak = d.WeakSpotHealth });
        var bodyPoint = new SceneObject("Body Point", parent: body.Bone(Bones.Spine).Object);
        bodyPoint.Transform.LocalPosition = new Vec3(0f, 0.12f, 0f);

        var boss = new BossBehaviour
        {
            _shooting = new ShootingBehaviour(1 << Layers.Default, gun),
            _shield = shield,
            _movementRadius = d.MovementRadius,
            _glow = [coreGlow, visorGlow, gloveGlow],
            _bodyPoint = bodyPoint.Transform,
        };
        // The player glides on while the boss is out of reach, and slows for its attacks.
        boss._defenseState._defenseTime = d.DefenseTime;
        boss._defenseState._rotationSpeed = 2f;
        boss._defenseState._enterSpeedMultiplier = 1.4f;
        boss._defenseState._exitSpeedMultiplier = 0.8f;
        boss._defenseState._minRange = 0.35f;
        boss._shootingState._part = part;
        boss._shootingState._weapon = gun;
        boss._shootingState._glow = coreGlow;
        boss._shootingState._shotsToDamage = d.ShotsToDamage;
        boss._throwingState._weapon = load;
        boss._throwingState._handGlow = gloveGlow;
        boss._throwingState._bossGlow = visorGlow;
        boss._throwingState._particles = blast;
        boss._throwingState._damageToExit = d.DamageToExit;
        boss._throwingState._exitTime = d.ThrowTime;
        boss._delayState._delayTime = d.DelayTime;
        root.Add(boss);
        root.Add(new SlowFall { _stats = root.Get<EntityStats>() });
        GameAudio.Boss(root, gun, load);
        root.SetActive(true);
        return boss;
    }

    // Plates over the suit: chest and back, shoulders, thighs and shins, a helmet.
    private static void Plates(CharacterBody b)
    {
        b.AddPiece(b.Chest, "Breastplate", new Vec3(0f, 0.15f, 0.02f), new Vec3(0.46f, 0.3f, 0.23f), Armour);
        b.AddPiece(b.Chest, "Gorget", new Vec3(0f, 0.28f, 0f), new Vec3(0.26f, 0.05f, 0.2f), ArmourEdge);
        b.AddPiece(b.Bone(Bones.Spine), "Plackart", new Vec3(0f, 0.11f, 0.015f), new Vec3(0.35f, 0.2f, 0.21f), ArmourEdge);
        b.AddPiece(b.Bone(Bones.UpperArmL), "PauldronL", new Vec3(-0.02f, -0.03f, 0f), new Vec3(0.18f, 0.12f, 0.17f), Armour);
        b.AddPiece(b.Bone(Bones.UpperArmR), "PauldronR", new Vec3(0.02f, -0.03f, 0f), new Vec3(0.18f, 0.12f, 0.17f), Armour);
        b.AddPiece(b.Bone(Bones.ThighL), "TassetL", new Vec3(0f, -0.12f, 0.01f), new Vec3(0.17f, 0.22f, 0.18f), ArmourEdge);
        b.AddPiece(b.Bone(Bones.ThighR), "TassetR", new Vec3(0f, -0.12f, 0.01f), new Vec3(0.17f, 0.22f, 0.18f), ArmourEdge);
        b.AddPiece(b.Bone(Bones.ShinL), "GreaveL", new Vec3(0f, -0.2f, 0.01f), new Vec3(0.15f, 0.3f, 0.16f), Armour);
        b.AddPiece(b.Bone(Bones.ShinR), "GreaveR", new Vec3(0f, -0.2f, 0.01f), new Vec3(0.15f, 0.3f, 0.16f), Armour);
        b.AddPiece(b.Head, "Helmet", new Vec3(0f, 0.16f, -0.005f), new Vec3(0.25f, 0.22f, 0.26f), Armour);
        b.AddPiece(b.Head, "Crest", new Vec3(0f, 0.285f, -0.01f), new Vec3(0.05f, 0.05f, 0.24f), ArmourEdge);
    }

    // The weak spot: a small hit box of its own standing out of the breastplate, drawn as a glowing ball.
    private static (HitBox, BossGlow) Core(CharacterBody b)
    {
        var chest = b.Chest.Object;
        var o = new SceneObject("Core", parent: chest) { Layer = GameLayers.Enemy };
        o.Transform.LocalPosition = new Vec3(0f, 0.15f, 0.15f);
        var group = chest.Get<Rigidbody>()!.CollisionGroup;
        o.Add(new Rigidbody { IsKinematic = true, UseGravity = false, CollisionGroup = group, CollisionDetection = CollisionDetection.Discrete });
        o.Add(new BoxCollider { Size = new Vec3(0.21f, 0.21f, 0.09f) });
        var hitBox = o.Add<HitBox>();
        b.AddPiece(b.Chest, "Core rim", new Vec3(0f, 0.15f, 0.135f), new Vec3(0.26f, 0.26f, 0.03f), ArmourEdge);
        var look = new SceneObject("Core look", parent: b.SkinObject);
        look.Transform.LocalScale = new Vec3(0.2f);
        var renderer = look.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = CoreColor, GlowPower = 2f });
        b.Skin.Add(b.Chest, look.Transform, new Vec3(0f, 0.15f, 0.16f), Quat.Identity);
        var glow = b.SkinObject.Add(new BossGlow { _renderer = renderer, _glowSpeed = 1.5f, _glowStartValue = 2f });
        return (hitBox, glow);
    }

    // The volley gun: its looks are its own children, so hiding the weapon hides them.
    private static BossWeaponObject VolleyGun(CharacterBody b)
    {
        var grip = Characters.Grip(b, "Volley Gun");
        var muzzle = new SceneObject("ShootPoint", parent: grip);
        muzzle.Transform.LocalPosition = new Vec3(0f, 0.05f, 0.62f);
        Look(grip, "Barrel", new Vec3(0f, 0.05f, 0.28f), new Vec3(0.13f, 0.14f, 0.62f), Characters.Gun);
        Look(grip, "Drum", new Vec3(0f, -0.02f, 0.12f), new Vec3(0.18f, 0.2f, 0.2f), ArmourEdge);
        Look(grip, "Handle", new Vec3(0f, -0.06f, 0f), new Vec3(0.06f, 0.14f, 0.07f), Characters.Gun);
        var tip = Look(grip, "Muzzle glow", new Vec3(0f, 0.05f, 0.6f), new Vec3(0.09f, 0.09f, 0.03f), GloveGlow);
        tip.GlowPower = 1.5f;
        return grip.Add(new BossWeaponObject
        {
            _data = new WeaponData("boss_volley", "Volley Gun", VolleyDamage, VolleyFireRate, 0f),
            _bulletNonDamagable = ProjectileTemplates.BossShot,
            _bulletDamagable = ProjectileTemplates.EnemyShotTaking(DamagingShotFlightTime),
            _shootPoint = muzzle.Transform,
        });
    }

    // The load it throws: hidden until the throw's "Pick".
    private static ThrowingWeaponObject Throwable(CharacterBody b)
    {
        var grip = Characters.Grip(b, "Throwable");
        grip.SetActive(false);
        var point = new SceneObject("ShootPoint", parent: grip);
        point.Transform.LocalPosition = new Vec3(0f, 0f, 0.2f);
        Look(grip, "Load", new Vec3(0f, 0f, 0.2f), new Vec3(0.38f, 0.3f, 0.38f), Rgba.FromHex("#8a5a2b"));
        Look(grip, "Strap", new Vec3(0f, 0f, 0.2f), new Vec3(0.4f, 0.32f, 0.08f), Rgba.FromHex("#3b2a1a"));
        return grip.Add(new ThrowingWeaponObject
        {
            _data = new WeaponData("boss_throw", "Thrown Load", ThrowDamage, 0.5f, 0f),
            _bullet = ProjectileTemplates.BossThrownBox,
            _shootPoint = point.Transform,
        });
    }

    // The shield on the left forearm, turned so that it faces forward in the guard; kinematic until death.
    private static Rigidbody Shield(CharacterBody b)
    {
        var forearm = b.Bone(Bones.ForearmL).Object;
        var turn = Rotation.Euler(140f, 0f, 0f);
        var o = new SceneObject("Shield", parent: forearm);
        o.Transform.LocalRotation = turn;
        o.Transform.LocalPosition = new Vec3(0f, -0.14f, 0f) + Rotation.Rotate(turn, Vec3.UnitZ) * 0.08f;
        var rb = o.Add(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 6f });
        o.Add(new BoxCollider { Size = new Vec3(0.55f, 0.72f, 0.05f) });
        Look(o, "Plate", Vec3.Zero, new Vec3(0.55f, 0.72f, 0.05f), Armour);
        Look(o, "Boss", new Vec3(0f, 0.05f, 0.03f), new Vec3(0.16f, 0.16f, 0.03f), ArmourEdge);
        Look(o, "Rim", new Vec3(0f, 0.34f, 0.01f), new Vec3(0.57f, 0.05f, 0.06f), ArmourEdge);
        return rb;
    }

    private static ParticleEffect Blast(SceneObject root)
    {
        var o = new SceneObject("Throw Blast", parent: root);
        var effect = EffectTemplates.Burst(o, 50, 2f, 6f, 0.3f, 0.6f, 0.25f, 0.45f, new Rgba(1f, 0.8f, 0.35f), new Rgba(1f, 0.25f, 0.05f, 0f),
            180f, 0f, ParticleBlend.Additive, endSize: 0.05f, drag: 2f);
        // The throwing state plays it when a throw is cut short (the boss is built inactive, so
        // nothing has played yet); room for a second blast while the first one's sparks still fly.
        effect.PlayOnEnable = false;
        effect.Duration = 0.6f;
        effect.MaxParticles = 60;
        return effect;
    }

    private static MeshRenderer Look(SceneObject parent, string name, Vec3 centre, Vec3 size, Rgba colour)
    {
        var o = new SceneObject(name, parent: parent);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = size;
        return o.Add(new MeshRenderer { Shape = MeshShape.Cube, Color = colour });
    }
}
