using Engine;
using Game.Enemies;
using Game.Combat;
using Game.Data;
using Game.Core;
using Game.Level;
using Game.Persistence;
using Game.Player;
using Game.Sounds;
using Game.World;
using Game.Bodies;

namespace Game.Content;

/// <summary>
/// The player's side of a level scene: the player with its body, weapons and aim; the three
/// virtual cameras (start, over the shoulder, death) and their controller; the helicopter the
/// player hangs from, with its rope.
/// </summary>
public static class PlayerRig
{
    /// <summary>Height of the chest above the feet of the player's figure.</summary>
    public const float ChestHeight = 1.15f;

    /// <summary>The player under <paramref name="root"/>; <paramref name="lookPoint"/> is the point on the tower's axis it turns to (the cameras look there).</summary>
    public static PlayerBehaviour Build(SceneObject root, FloorBehaviour start, LevelDefinition def, WeaponDataStorage storage,
        WeaponCatalogueDefinition weapons, out Transform lookPoint)
    {
        var o = new SceneObject("Player", parent: root);
        o.Layer = GameConstants.AllyLayerIndex;
        // The player's own point is its chest, where enemies aim: the figure hangs below and around it.
        var model = new SceneObject("Figure", parent: o);
        model.Transform.LocalPosition = new Vec3(0f, -ChestHeight, 0f);
        var figure = Characters.BuildPlayerBody(model);
        var hand = Characters.Grip(figure, "Weapons");
        var look = new SceneObject("Look Point", parent: root);
        lookPoint = look.Transform;

        var tuning = def.Player;
        o.Add(new EntityStats { _maxHealth = tuning.Health });
        GameAudio.Player(o);
        o.Add<PlayerInput>();
        var player = o.Add(new PlayerBehaviour
        {
            _startSpot = start,
            _speed = tuning.Speed,
            _acceleration = tuning.Acceleration,
            _transitionTime = tuning.TransitionTime,
            _headPoint = figure.Head.Object,
            _bodyPoint = figure.Chest.Object,
            // Hit, a short stagger, then limp, hanging by the rope hand.
            _ragdollDelay = 0.35f,
            _ropeHand = figure.Bone(Bones.HandL).Object.Get<Rigidbody>(),
        });

        var mounted = new List<WeaponObject>();
        foreach (var wd in weapons.Weapons)
        {
            if (storage.GetWeaponById(wd.Id) != null) mounted.Add(ProjectileTemplates.CreateWeapon(wd, hand, enemy: false));
        }

        var aim = def.Aim;
        // The crosshair's rectangle is authored in pixels of the 1280x720 reference screen, centred.
        var half = new Vec2(aim.CrosshairArea.X / 2560f, aim.CrosshairArea.Y / 1440f);
        o.Add(new PlayerAimBehaviour
        {
            _shooting = new ShootingBehaviour((1 << Layers.Default) | GameConstants.EnemyMask),
            _rotation = new PlayerRotation { _model = model.Transform, _lookPoint = look.Transform },
            _weaponChanger = new PlayerWeaponChanger { _weapons = mounted, _storage = storage },
            _crosshairSpeed = aim.CrosshairSpeed,
            _crosshairReturnSpeed = aim.CrosshairReturnSpeed,
            _sensitivity = aim.Sensitivity,
            _cornersStart = new Vec2(0.5f) - half,
            _cornersEnd = new Vec2(0.5f) + half,
        });
        o.Add<PlayerBodyFade>();
        return player;
    }

    /// <summary>The start camera (the tower from afar), the default camera over the shoulder and the death camera pulling back.</summary>
    public static void Cameras(SceneObject root, PlayerBehaviour player, Transform look)
    {
        VirtualCamera Make(string name, Vec3 offset, float fov, int priority, float damping, Transform? lookAt = null, Vec3 lookOffset = default,
            float screenY = 0.45f, float screenX = 0.5f) =>
            Camera(root, player, name, offset, fov, priority, damping, lookAt ?? look, lookOffset, screenY, screenX);
        var start = Make("Start Camera", new Vec3(-7f, 2.4f, -17f), 50f, CameraController.SelectedPriority, 0.6f);
        // Over the right shoulder and a little high: the figure sits at the lower left, outside
        // most of the crosshair's rectangle (and fades while aiming, PlayerBodyFade).
        var main = Make("Default Camera", new Vec3(1.9f, 1.0f, -3.4f), 46f, CameraController.IdlePriority, 0.25f);
        main.Object.Add(new CameraAimController { _maxOffsetAngle = 6f, _speed = 2f });
        // Aiming narrows the view so the guard under the crosshair reads large; letting go widens it to look around.
        main.Object.Add(new CameraZoomController { _zoomStart = 38f, _zoomEnd = 46f, _zoomSpeed = 10f });
        main.Object.Add<LockZRotationExtension>();
        main.Object.Add<ImpulseListener>();
        // The death camera backs off and keeps the body hanging limp from the rope at the left of
        // the picture, beside the lose screen's panel in the middle.
        var death = Make("Death Camera", new Vec3(2.2f, 1.6f, -7.5f), 55f, CameraController.IdlePriority, 1.2f,
            lookAt: player.Transform, lookOffset: new Vec3(0f, -1.1f, 0f), screenY: 0.42f, screenX: 0.12f);
        main.Object.SetActive(false);
        death.Object.SetActive(false);
        new SceneObject("Camera Controller", parent: root).Add(new CameraController
        {
            _startCamera = start,
            _defaultCamera = main,
            _deathCamera = death,
        });
    }

    /// <summary>
    /// The camera of the boss's entrance: from behind the player's shoulder, higher and further back
    /// than the shoulder camera, looking at <paramref name="boss"/>'s body; off until the entrance selects it.
    /// </summary>
    public static VirtualCamera BossCamera(SceneObject root, PlayerBehaviour player, BossBehaviour boss)
    {
        var vc = Camera(root, player, "Boss Camera", new Vec3(1.6f, 1.6f, -5.2f), 42f, CameraController.IdlePriority, 0.5f,
            boss._bodyPoint ?? boss.Transform, Vec3.Zero, 0.5f, 0.5f);
        vc.Object.SetActive(false);
        return vc;
    }

    private static VirtualCamera Camera(SceneObject root, PlayerBehaviour player, string name, Vec3 offset, float fov, int priority, float damping,
        Transform lookAt, Vec3 lookOffset, float screenY, float screenX)
    {
        var o = new SceneObject(name, parent: root);
        return o.Add(new VirtualCamera
        {
            Priority = priority,
            Follow = player.Transform,
            LookAt = lookAt,
            Lens = new CameraLens(fov),
            Body = new FollowBody { Offset = offset, Space = FollowSpace.Target, Damping = new Vec3(damping) },
            Aim = new LookAtAim { Damping = damping * 0.5f, ScreenPosition = new Vec2(screenX, screenY), TargetOffset = lookOffset },
        });
    }

    /// <summary>
    /// The helicopter above the player and the rope down to the player's left hand. It hovers with
    /// its rotor idling until the level starts; "Start" spins the rotor up and its sound eases in.
    /// </summary>
    public static void Helicopter(SceneObject root, PlayerBehaviour player)
    {
        var heli = new SceneObject("Helicopter", parent: root);
        var body = Rgba.FromHex("#2f3b4c");
        var trim = Rgba.FromHex("#f2c14e");
        TowerBuilder.Block(heli, "Cabin", new Vec3(0f, 0f, 0f), new Vec3(1.6f, 1.5f, 3.2f), body, solid: false);
        TowerBuilder.Block(heli, "Windscreen", new Vec3(0f, 0.15f, 1.55f), new Vec3(1.4f, 0.8f, 0.3f), Rgba.FromHex("#9fd3f0"), solid: false, glow: 0.2f);
        TowerBuilder.Block(heli, "Tail", new Vec3(0f, 0.3f, -3f), new Vec3(0.35f, 0.35f, 3.4f), body, solid: false);
        TowerBuilder.Block(heli, "Fin", new Vec3(0f, 0.8f, -4.5f), new Vec3(0.12f, 1.1f, 0.6f), trim, solid: false);
        TowerBuilder.Block(heli, "Stripe", new Vec3(0f, -0.2f, 0f), new Vec3(1.62f, 0.18f, 3.22f), trim, solid: false);
        TowerBuilder.Block(heli, "Skid L", new Vec3(-0.75f, -1f, 0f), new Vec3(0.1f, 0.1f, 3f), Rgba.FromHex("#1b1f26"), solid: false);
        TowerBuilder.Block(heli, "Skid R", new Vec3(0.75f, -1f, 0f), new Vec3(0.1f, 0.1f, 3f), Rgba.FromHex("#1b1f26"), solid: false);
        var rotor = new SceneObject(RotorBone, parent: heli);
        rotor.Transform.LocalPosition = new Vec3(0f, 0.95f, 0f);
        TowerBuilder.Block(rotor, "Blade", Vec3.Zero, new Vec3(7.5f, 0.05f, 0.3f), Rgba.FromHex("#15181d"), solid: false);
        TowerBuilder.Block(rotor, "Blade", Vec3.Zero, new Vec3(0.3f, 0.05f, 7.5f), Rgba.FromHex("#15181d"), solid: false);
        // The rope leaves the belly; its anchor leans back along the way of flight, so the rope bows behind.
        var anchor = new SceneObject("Rope Anchor", parent: heli);
        anchor.Transform.LocalPosition = new Vec3(0f, -0.8f, 0f);
        anchor.Transform.LocalRotation = Rotation.Euler(-60f, 0f, 0f);

        heli.Add(new HelicopterFlight { _player = player });
        var animator = heli.Add(new Animator { Controller = HelicopterController });
        // The rotor's loop starts low and swells once the flight starts.
        GameAudio.Helicopter(heli).Volume = 0.1f;
        heli.Add(new HelicopterBehaviour { _animator = animator, _targetVolume = 0.2f, _volumeSpeed = 0.1f });

        var hand = player.Object.FindDescendant(Bones.HandL)?.Transform ?? player.Transform;
        var rope = new SceneObject("Rope", parent: root);
        rope.Add(new LineRenderer { Width = 0.05f, Color = Rgba.FromHex("#e8dcc0") });
        rope.Add(new RopeRenderer { _pointsCount = 16, _offsetStrength = 1.4f, _distance = 5f, _source = anchor.Transform, _target = hand });
    }

    /// <summary>The name of the helicopter's rotor, the one part its animations turn.</summary>
    public const string RotorBone = "Rotor";

    /// <summary>The rotor idles (a turn a second) until "Start", then spins up to four turns a second.</summary>
    public static readonly AnimatorController HelicopterController = MakeHelicopterController();

    private static AnimatorController MakeHelicopterController()
    {
        static PoseClip Spin(string name, float secondsPerTurn) => new PoseClip(name, secondsPerTurn, loop: true)
            .AddRotation(RotorBone, 0f, new Vec3(0f, 0f, 0f))
            .AddRotation(RotorBone, secondsPerTurn / 3f, new Vec3(0f, 120f, 0f))
            .AddRotation(RotorBone, secondsPerTurn * 2f / 3f, new Vec3(0f, 240f, 0f));
        var c = new AnimatorController("Helicopter");
        c.AddTrigger(HelicopterBehaviour.StartTrigger);
        var idle = c.BaseLayer.AddState("Idle", Spin("RotorIdle", 1f));
        var flying = c.BaseLayer.AddState("Flying", Spin("RotorFlying", 0.25f));
        idle.AddTransition(flying, 1.2f).When(HelicopterBehaviour.StartTrigger);
        return c;
    }
}

/// <summary>
/// The helicopter's flight: above and a little outside the player as it circles, turned along
/// the route, lagging a little behind as a pilot would.
/// </summary>
public sealed class HelicopterFlight : Component
{
    internal PlayerBehaviour? _player;
    /// <summary>Height of the cabin above the player, and how far out from the tower it hovers.</summary>
    internal float _height = 7f, _outward = 1.5f;

    private bool _placed;

    protected override void OnAfterFrame()
    {
        if (_player == null || _player.IsDestroyed) return;
        var p = _player.Transform.Position;
        var outward = MathUtil.Normalized(new Vec3(p.X, 0f, p.Z));
        if (outward == Vec3.Zero) outward = Rotation.Forward;
        var goal = p + Rotation.Up * _height + outward * _outward;
        Transform.Position = _placed ? Vec3.Lerp(Transform.Position, goal, MathUtil.Clamp01(Time.Delta * 3f)) : goal;
        _placed = true;
        var tangent = Vec3.Cross(Rotation.Up, outward);
        Transform.WorldRotation = Rotation.LookRotation(tangent, Rotation.Up);
    }
}
