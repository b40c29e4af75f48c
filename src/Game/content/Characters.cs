using Game.Core;
using Engine;
using Game.Sounds;
using Game.World;
using Game.Combat;
using Game.Data;
using Game.Enemies;
using Game.Persistence;
using Game.Bodies;

namespace Game.Content;

/// <summary>
/// Box-built characters: enemies and the player's body.
/// <code>
/// // An enemy of a level file, facing 45 degrees, ready to fight:
/// SceneObject enemy = Characters.BuildEnemy(floorObject, position, 45f, EnemySetup.From(definition, content.Weapons));
/// var behaviour = enemy.Get&lt;CommonEnemyBehaviour&gt;();   // hand it to its spot (SpotTarget)
///
/// // The player's model under the player's root (before the root is activated):
/// CharacterBody body = Characters.BuildPlayerBody(playerRoot);
/// player._headPoint = body.Head.Object; player._bodyPoint = body.Chest.Object;
/// weaponHolder.SetParent(body.RightHand.Object, false);     // weapons sit in body.RightHand
/// </code>
/// <see cref="BuildEnemy"/> returns the enemy's root, already active: an <see cref="EntityStats"/>
/// with the setup's health, a <see cref="CommonEnemyBehaviour"/> with the setup's tuning and its
/// weapon armed in the right hand (a <see cref="CommonWeapon"/> or <see cref="BurstWeapon"/>
/// launching <see cref="ProjectileTemplates.EnemyShot"/>; the scene needs an ObjectPooler), a
/// trigger capsule on the root on the "Enemy" layer (explosions find the enemy by it), and the
/// "Model" child: the bones, the <see cref="Animator"/> with <see cref="Poses.Enemy"/>, the
/// <see cref="RagdollController"/> (kinematic until death, then falling with a push away from
/// the killer), the <see cref="BoxSkin"/> and the <see cref="AttackTell"/> at the muzzle.
/// Every bone is a box <see cref="HitBox"/> on the "Enemy" layer with a rigid body held to its
/// parent by a <see cref="Joint"/>; the head has its <see cref="HeadshotHandler"/>.
/// <para>
/// <see cref="BuildPlayerBody"/> adds the "Model" child to the player's root (call it while the
/// root is still inactive, before PlayerBehaviour is added or at least before activation, so
/// the player finds the animator and the ragdoll on creation): the same skeleton in blue on the
/// "Ally" layer, <see cref="Poses.Player"/>, and a ragdoll that stays kinematic at death until the
/// player's death routine calls <see cref="RagdollController.Kill"/>.
/// </para>
/// The model's origin is at the feet; the character faces +z of its root.
/// </summary>
public static class Characters
{
    public static readonly Rgba EnemyShirt = Rgba.FromHex("#d7262b");
    public static readonly Rgba PlayerShirt = Rgba.FromHex("#2166e0");
    public static readonly Rgba Skin = Rgba.FromHex("#e9b48c");
    public static readonly Rgba Trousers = Rgba.FromHex("#23262e");
    public static readonly Rgba Boots = Rgba.FromHex("#121214");
    public static readonly Rgba Gun = Rgba.FromHex("#2a2c30");
    public static readonly Rgba Hair = Rgba.FromHex("#3b2a1e");
    public static readonly Rgba MuzzleGlow = Rgba.FromHex("#ff6a1a");

    /// <summary>Speed (units per second) given to every body of a killed character, away from its killer.</summary>
    public const float DeathPush = 2.5f;

    /// <summary>Builds an enemy under <paramref name="parent"/> (none: the scene root) and activates it.</summary>
    public static SceneObject BuildEnemy(SceneObject? parent, Vec3 position, float facingYawDegrees, EnemySetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var root = new SceneObject(setup.Name, active: false, parent: parent);
        root.Layer = GameLayers.Enemy;
        root.Transform.Position = position;
        root.Transform.WorldRotation = Rotation.Euler(0f, facingYawDegrees, 0f);

        root.Add(new EntityStats { _maxHealth = setup.Health });
        var volume = root.Add(new CapsuleCollider { IsTrigger = true, Radius = 0.35f, Height = 1.8f, Center = new Vec3(0, 0.9f, 0) });
        // Every hit on the body shows, also while the guard can't be hurt yet.
        root.Add(new ImpactParticlesContainer { _prefabFX = EffectTemplates.BloodPuff });

        var body = BuildBody(root, GameLayers.Enemy, setup.ShirtColor ?? EnemyShirt, Poses.Enemy, killOnDeath: true, setup.HeadHealth);
        volume.CollisionGroup = body.CollisionGroup;
        var weapon = ArmEnemy(body, setup.Weapon);

        // The muzzle tell: a glowing ball that grows through the wind-up.
        var glowLook = new SceneObject("WindUp", parent: body.SkinObject);
        var glow = glowLook.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = MuzzleGlow, GlowPower = 0f, Visible = false });
        body.Skin.Add(weapon.ShootPoint, glowLook.Transform, Vec3.Zero, Quat.Identity);
        body.Model.Add(new AttackTell { _glow = glow });

        root.Add(new CommonEnemyBehaviour
        {
            _shooting = new ShootingBehaviour(1 << Layers.Default, weapon),
            _lookAngle = setup.LookAngle,
            _startIdleNum = setup.IdlePose,
            _sitAtStart = setup.Sitting,
            _rotationSpeed = setup.RotationSpeed,
            _timeToShootMin = setup.TimeToShootMin,
            _timeToShootMax = setup.TimeToShootMax,
        });
        GameAudio.Enemy(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>Builds the player's model under <paramref name="playerRoot"/> (see the type's remarks).</summary>
    public static CharacterBody BuildPlayerBody(SceneObject playerRoot)
    {
        ArgumentNullException.ThrowIfNull(playerRoot);
        return BuildBody(playerRoot, GameLayers.Ally, PlayerShirt, Poses.Player, killOnDeath: false, headHealth: 1f);
    }

    /// <summary>The enemy's gun in its right hand, with its data; the kind follows the weapon's definition.</summary>
    private static WeaponObject ArmEnemy(CharacterBody body, WeaponDefinition? definition)
    {
        var d = definition ?? EnemySetup.DefaultWeapon;
        var o = Grip(body, d.Id);
        var data = DataAssets.BuildWeapon(d);
        // The orb takes the weapon's own flight time (its "bulletSpeed" in the weapon file).
        var bullet = ProjectileTemplates.BulletFor(d, enemy: true);
        var muzzle = new SceneObject("ShootPoint", parent: o);
        muzzle.Transform.LocalPosition = new Vec3(0f, 0.04f, 0.3f);
        WeaponObject weapon = d.Kind == "burst"
            ? o.Add(new BurstWeapon { _data = data, _bullet = bullet, _shootPoint = muzzle.Transform })
            : o.Add(new CommonWeapon { _data = data, _bullet = bullet, _shootPoint = muzzle.Transform });
        AddGunLook(body, o.Transform, d.Kind == "burst");
        GameAudio.Weapon(weapon, d.Id, d.Kind, enemy: true);
        return weapon;
    }

    /// <summary>
    /// An object held in the right fist with its forward axis along the arm (forward when the arm
    /// points forward): weapons go under it. Projectiles pass through it.
    /// </summary>
    public static SceneObject Grip(CharacterBody body, string name)
    {
        var o = new SceneObject(name, parent: body.RightHand.Object);
        o.Layer = GameLayers.IgnoreProjectile;
        o.Transform.LocalPosition = new Vec3(0f, -0.07f, 0.02f);
        o.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        return o;
    }

    private static void AddGunLook(CharacterBody body, Transform gun, bool rifle)
    {
        float length = rifle ? 0.55f : 0.3f;
        body.AddPiece(gun, "Gun", new Vec3(0f, 0.04f, length * 0.5f - 0.04f), new Vec3(0.06f, 0.08f, length), Gun);
        body.AddPiece(gun, "Grip", new Vec3(0f, -0.04f, 0f), new Vec3(0.05f, 0.12f, 0.06f), Gun);
        if (rifle) body.AddPiece(gun, "Stock", new Vec3(0f, 0.02f, -0.14f), new Vec3(0.05f, 0.1f, 0.14f), Gun);
    }

    // ---- the skeleton -------------------------------------------------------------------------

    /// <summary>One bone: its pivot relative to the parent's, its box hanging from the pivot, its weight and joint.</summary>
    private readonly record struct BoneLayout(
        string Name, string? Parent, Vec3 Offset, Vec3 Size, Vec3 Centre, float Mass,
        JointKind Kind, float Swing, float Low, float High, Vec3 Axis);

    private static readonly Vec3 Down = -Vec3.UnitY;
    private static readonly Vec3 Side = Vec3.UnitX;

    // Fifteen bones. Boxes hang from their pivots (limbs downwards, the torso and head upwards).
    private static readonly BoneLayout[] Skeleton =
    [
        new(Bones.Hips, null, new Vec3(0, Bones.HipsHeight, 0), new Vec3(0.34f, 0.2f, 0.2f), new Vec3(0, 0, 0), 8f, JointKind.Ball, 0, 0, 0, Vec3.UnitY),
        new(Bones.Spine, Bones.Hips, new Vec3(0, 0.1f, 0), new Vec3(0.32f, 0.22f, 0.19f), new Vec3(0, 0.11f, 0), 6f, JointKind.Ball, 25, -20, 20, Vec3.UnitY),
        new(Bones.Chest, Bones.Spine, new Vec3(0, 0.22f, 0), new Vec3(0.42f, 0.28f, 0.22f), new Vec3(0, 0.14f, 0), 8f, JointKind.Ball, 25, -20, 20, Vec3.UnitY),
        new(Bones.Neck, Bones.Chest, new Vec3(0, 0.28f, 0), new Vec3(0.1f, 0.08f, 0.1f), new Vec3(0, 0.04f, 0), 1f, JointKind.Ball, 30, -30, 30, Vec3.UnitY),
        new(Bones.Head, Bones.Neck, new Vec3(0, 0.08f, 0), new Vec3(0.22f, 0.25f, 0.24f), new Vec3(0, 0.125f, 0.01f), 4f, JointKind.Ball, 35, -45, 45, Vec3.UnitY),
        new(Bones.UpperArmL, Bones.Chest, new Vec3(-0.27f, 0.25f, 0), new Vec3(0.11f, 0.3f, 0.11f), new Vec3(0, -0.15f, 0), 2f, JointKind.Ball, 85, -45, 45, Down),
        new(Bones.ForearmL, Bones.UpperArmL, new Vec3(0, -0.3f, 0), new Vec3(0.1f, 0.26f, 0.1f), new Vec3(0, -0.13f, 0), 1.5f, JointKind.Hinge, 0, -135, 5, Side),
        new(Bones.HandL, Bones.ForearmL, new Vec3(0, -0.26f, 0), new Vec3(0.08f, 0.1f, 0.07f), new Vec3(0, -0.05f, 0), 0.6f, JointKind.Ball, 45, -30, 30, Down),
        new(Bones.UpperArmR, Bones.Chest, new Vec3(0.27f, 0.25f, 0), new Vec3(0.11f, 0.3f, 0.11f), new Vec3(0, -0.15f, 0), 2f, JointKind.Ball, 85, -45, 45, Down),
        new(Bones.ForearmR, Bones.UpperArmR, new Vec3(0, -0.3f, 0), new Vec3(0.1f, 0.26f, 0.1f), new Vec3(0, -0.13f, 0), 1.5f, JointKind.Hinge, 0, -135, 5, Side),
        new(Bones.HandR, Bones.ForearmR, new Vec3(0, -0.26f, 0), new Vec3(0.08f, 0.1f, 0.07f), new Vec3(0, -0.05f, 0), 0.6f, JointKind.Ball, 45, -30, 30, Down),
        new(Bones.ThighL, Bones.Hips, new Vec3(-0.1f, -0.05f, 0), new Vec3(0.15f, 0.42f, 0.16f), new Vec3(0, -0.21f, 0), 5f, JointKind.Ball, 75, -25, 25, Down),
        new(Bones.ShinL, Bones.ThighL, new Vec3(0, -0.42f, 0), new Vec3(0.13f, 0.42f, 0.14f), new Vec3(0, -0.21f, 0), 3.5f, JointKind.Hinge, 0, -5, 135, Side),
        new(Bones.ThighR, Bones.Hips, new Vec3(0.1f, -0.05f, 0), new Vec3(0.15f, 0.42f, 0.16f), new Vec3(0, -0.21f, 0), 5f, JointKind.Ball, 75, -25, 25, Down),
        new(Bones.ShinR, Bones.ThighR, new Vec3(0, -0.42f, 0), new Vec3(0.13f, 0.42f, 0.14f), new Vec3(0, -0.21f, 0), 3.5f, JointKind.Hinge, 0, -5, 135, Side),
    ];

    /// <summary>The number of bones (and ragdoll bodies) of every character.</summary>
    public static int BoneCount => Skeleton.Length;

    /// <summary>
    /// The skeleton under <paramref name="root"/> as the "Model" child, drawn <paramref name="scale"/>
    /// times a guard's size (the poses and physics scale with it). An infinite head health gives
    /// the head no headshot handler of its own.
    /// </summary>
    internal static CharacterBody BuildBody(SceneObject root, int layer, Rgba shirt, AnimatorController controller, bool killOnDeath, float headHealth,
        float scale = 1f)
    {
        var model = new SceneObject("Model", parent: root);
        model.Layer = layer;
        model.Transform.LocalScale = new Vec3(scale);
        var skinObject = new SceneObject("Skin", parent: model);
        int group = Physics.NewCollisionGroup();
        var bones = new Dictionary<string, SceneObject>(Skeleton.Length);
        var muscles = new List<RagdollController.Muscle>(Skeleton.Length);

        foreach (var layout in Skeleton)
        {
            var parent = layout.Parent == null ? model : bones[layout.Parent];
            var bone = new SceneObject(layout.Name, parent: parent) { Layer = layer };
            bone.Transform.LocalPosition = layout.Offset;
            var rb = bone.Add(new Rigidbody { Mass = layout.Mass, IsKinematic = true, CollisionGroup = group, AngularDrag = 0.5f, Drag = 0.05f });
            var box = bone.Add(new BoxCollider { Size = layout.Size, Center = layout.Centre });
            Joint? joint = null;
            if (layout.Parent != null)
            {
                joint = bone.Add(new Joint
                {
                    Kind = layout.Kind,
                    ConnectedBody = bones[layout.Parent].Get<Rigidbody>(),
                    Anchor = Vec3.Zero,
                    Axis = layout.Axis,
                    SwingLimit = layout.Swing,
                    LowLimit = layout.Low,
                    HighLimit = layout.High,
                });
            }
            muscles.Add(new RagdollController.Muscle { RigidBody = rb, Collider = box, Joint = joint });
            bones[layout.Name] = bone;
        }

        // Hit boxes: every body kinematic, swept, with its HitBox; the head with its own health.
        model.Add<SetupHitbox>().SetupHitBoxes();
        if (float.IsFinite(headHealth)) bones[Bones.Head].Add(new HeadshotHandler { _health = headHealth });

        var animator = model.Add(new Animator { Controller = controller });
        var skin = model.Add<BoxSkin>();
        var ragdoll = model.Add(new RagdollController
        {
            _muscles = muscles,
            _animator = animator,
            _force = DeathPush,
            _startState = RagdollState.Kinemathic,
            _killOnDeath = killOnDeath,
        });

        var body = new CharacterBody(model, skinObject, skin, animator, ragdoll, bones) { CollisionGroup = group };
        Dress(body, shirt);
        return body;
    }

    /// <summary>The look: a box per bone in its colour, plus boots, belt, hair and face.</summary>
    private static void Dress(CharacterBody b, Rgba shirt)
    {
        var sleeve = Rgba.Lerp(shirt, Rgba.Black, 0.18f);
        foreach (var layout in Skeleton)
        {
            var colour = layout.Name switch
            {
                Bones.Hips or Bones.ThighL or Bones.ThighR or Bones.ShinL or Bones.ShinR => Trousers,
                Bones.Neck or Bones.Head or Bones.HandL or Bones.HandR => Skin,
                Bones.ForearmL or Bones.ForearmR => sleeve,
                _ => shirt,
            };
            b.AddPiece(b.Bone(layout.Name), layout.Name + " look", layout.Centre, layout.Size, colour);
        }
        b.AddPiece(b.Bone(Bones.Hips), "Belt", new Vec3(0, 0.08f, 0), new Vec3(0.35f, 0.05f, 0.21f), Boots);
        b.AddPiece(b.Bone(Bones.ShinL), "BootL", new Vec3(0, -0.44f, 0.05f), new Vec3(0.14f, 0.07f, 0.26f), Boots);
        b.AddPiece(b.Bone(Bones.ShinR), "BootR", new Vec3(0, -0.44f, 0.05f), new Vec3(0.14f, 0.07f, 0.26f), Boots);
        var head = b.Bone(Bones.Head);
        b.AddPiece(head, "Hair", new Vec3(0, 0.24f, -0.01f), new Vec3(0.235f, 0.05f, 0.25f), Hair);
        b.AddPiece(head, "HairBack", new Vec3(0, 0.16f, -0.115f), new Vec3(0.235f, 0.14f, 0.03f), Hair);
        b.AddPiece(head, "EyeL", new Vec3(-0.05f, 0.14f, 0.132f), new Vec3(0.035f, 0.03f, 0.01f), Boots);
        b.AddPiece(head, "EyeR", new Vec3(0.05f, 0.14f, 0.132f), new Vec3(0.035f, 0.03f, 0.01f), Boots);
        b.AddPiece(b.Bone(Bones.Chest), "Collar", new Vec3(0, 0.27f, 0), new Vec3(0.2f, 0.03f, 0.16f), sleeve);
    }
}
