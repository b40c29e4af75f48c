using System.Collections;
using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Persistence;
using Game.Player;
using Game.World;
using Game.Bodies;
using Game.Content;
using Game.Pooling;

namespace Game.Stages;

/// <summary>
/// A small arena for the enemies: a floor, three enemies (one kneeling behind a crate), the
/// player's body hanging from a rope as their target, and a camera over the player's shoulder.
/// A script runs the fight: the spot is entered, the enemies wake one by one, turn, wind up
/// (the glow at their muzzles) and shoot; the player's scripted shots make them flinch and
/// finally kill them, and they fall as ragdolls. Each moment is written to the log with its time.
/// </summary>
public static class EnemiesDemoScene
{
    public const string Name = "enemies-demo";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        DemoStage("Level_Demo", Name, new Vec3(-2.6f, 2.9f, -4.2f), new Vec3(0.6f, 1.0f, 3.4f));

        var floor = new SceneObject("Floor");
        floor.Add(new BoxCollider { Size = new Vec3(24f, 0.2f, 24f) });
        var floorLook = new SceneObject("Look", parent: floor);
        floorLook.Transform.LocalScale = new Vec3(24f, 0.2f, 24f);
        floorLook.Add(new MeshRenderer { Color = Rgba.FromHex("#b9a48a") });
        floor.Transform.Position = new Vec3(0f, -0.1f, 0f);
        Block("Wall", new Vec3(0f, 2f, 10f), new Vec3(24f, 4f, 0.3f), Rgba.FromHex("#8fa3b8"));
        // The crate lets shots through, so the kneeling guard behind it takes the scripted shots
        // and its orbs reach the player.
        Block("Crate", new Vec3(2.3f, 0.4f, 4.6f), new Vec3(0.9f, 0.8f, 0.7f), Rgba.FromHex("#9a6b3d")).Layer = GameLayers.IgnoreProjectile;

        // The player: its real body and behaviour, hanging in the air at the edge of the floor.
        var player = DemoPlayer(new Vec3(0f, 0.6f, -0.5f), new WeaponData("pistol", "Pistol", damage: 40f, fireRate: 0.1f), out var weapon, out var body);
        var rope = new SceneObject("Rope");
        rope.Add(new MeshRenderer { Color = Rgba.FromHex("#d8c9a0") });
        rope.Add(new RopeFollow { _hand = body.Bone(Bones.HandL) });

        var enemies = new[]
        {
            Characters.BuildEnemy(null, new Vec3(-2.2f, 0f, 5.2f), 200f, new EnemySetup { Name = "Enemy A", IdlePose = 0, LookAngle = 90f }),
            Characters.BuildEnemy(null, new Vec3(0.6f, 0f, 6.6f), 150f, new EnemySetup { Name = "Enemy B", IdlePose = 1, LookAngle = 90f }),
            Characters.BuildEnemy(null, new Vec3(2.5f, 0f, 5.4f), 205f, new EnemySetup { Name = "Enemy C", IdlePose = 2, Sitting = true, LookAngle = 90f }),
        };

        var director = new SceneObject("Director", active: false);
        director.Add(new Director
        {
            _enemies = Array.ConvertAll(enemies, e => e.Get<CommonEnemyBehaviour>()!),
            _shooting = new ShootingBehaviour((1 << Layers.Default) | (1 << GameLayers.Enemy), null),
            _weapon = weapon,
            _player = player,
        });
        director.SetActive(true);
    }

    /// <summary>A demo's level manager (not started), pool and camera at <paramref name="eye"/> looking at <paramref name="look"/>.</summary>
    internal static Camera DemoStage(string levelName, string sceneName, Vec3 eye, Vec3 look)
    {
        ProjectileTemplates.SetupLayers();
        var level = new LevelData(levelName, sceneName, 1);
        var manager = new SceneObject("Level", active: false);
        manager.Add(new LevelManager { _currentLevel = level, _storage = new LevelDataStorage("Levels", [level]) });
        manager.SetActive(true);
        new SceneObject("Pool").Add<ObjectPooler>();
        var cam = new SceneObject("Camera");
        var camera = cam.Add(new Camera { FieldOfView = 50f });
        cam.Transform.Position = eye;
        cam.Transform.LookAt(look);
        return camera;
    }

    /// <summary>
    /// The player's real body and behaviour at <paramref name="at"/> with a pistol of <paramref name="data"/>
    /// in its hand (not yet handed to a shooter), registered as the player combat aims at; active.
    /// </summary>
    internal static PlayerBehaviour DemoPlayer(Vec3 at, WeaponData data, out CommonWeapon weapon, out CharacterBody body)
    {
        var playerObject = new SceneObject("Player", active: false);
        playerObject.Transform.Position = at;
        playerObject.Add(new EntityStats { _maxHealth = 1000f });
        playerObject.Add<PlayerInput>();
        body = Characters.BuildPlayerBody(playerObject);
        var player = playerObject.Add(new PlayerBehaviour { _headPoint = body.Head.Object, _bodyPoint = body.Chest.Object });
        var gun = Characters.Grip(body, "PlayerGun");
        var muzzle = new SceneObject("ShootPoint", parent: gun);
        muzzle.Transform.LocalPosition = new Vec3(0f, 0.04f, 0.3f);
        weapon = gun.Add(new CommonWeapon { _data = data, _bullet = ProjectileTemplates.PlayerBullet, _shootPoint = muzzle.Transform });
        body.AddPiece(gun.Transform, "Gun", new Vec3(0f, 0.04f, 0.11f), new Vec3(0.06f, 0.08f, 0.3f), Characters.Gun);
        playerObject.SetActive(true);
        // Enemy shots home on the player registered with combat.
        CombatPlayer.Entity = player;
        return player;
    }

    private static SceneObject Block(string name, Vec3 position, Vec3 size, Rgba colour)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new BoxCollider { Size = size });
        var look = new SceneObject("Look", parent: o);
        look.Transform.LocalScale = size;
        look.Add(new MeshRenderer { Color = colour });
        return o;
    }

    /// <summary>A rope from the player's left hand straight up.</summary>
    private sealed class RopeFollow : Component
    {
        internal Transform? _hand;

        protected override void OnAfterFrame()
        {
            if (_hand == null) return;
            var top = _hand.Position;
            Transform.SetPositionAndRotation(top + new Vec3(0f, 4f, 0f), Quat.Identity);
            Transform.LocalScale = new Vec3(0.035f, 8f, 0.035f);
        }
    }

    /// <summary>The fight's script, on scaled time from the start of the level.</summary>
    private sealed class Director : Component
    {
        internal CommonEnemyBehaviour[] _enemies = [];
        internal ShootingBehaviour _shooting = new();
        internal WeaponObject? _weapon;
        internal PlayerBehaviour? _player;
        private float _time;

        protected override void OnCreated()
        {
            _shooting.Initialize(_player!);
            _shooting.SetWeapon(_weapon);
            for (int i = 0; i < _enemies.Length; i++)
            {
                var e = _enemies[i];
                e.OnAttacking.Subscribe(() => Say($"{e.Name} winds up"));
                e.Shooting.OnShoot.Subscribe(() => Say($"{e.Name} shoots"));
                e.Stats.OnDamageTaken.Subscribe(_ => Say($"{e.Name} hit ({e.Stats.CurrentHealth:0} left)"));
                e.Stats.OnDied.Subscribe(_ => Say($"{e.Name} dies"));
            }
            _player!.Stats.OnDamageTaken.Subscribe(_ => Say("player hit"));
            StartRoutine(Script());
        }

        protected override void OnFrame() => _time += Time.Delta;

        private void Say(string what) => Log.Info($"[demo {_time:0.00}s frame {Time.FrameCount}] {what}");

        private IEnumerator Script()
        {
            yield return null;
            LevelManager.Instance.StartLevel();
            foreach (var e in _enemies) e.HandleSpotEntering();
            Say("level started, spot entered");
            for (int i = 0; i < _enemies.Length; i++)
            {
                yield return Wait.Seconds(0.6f);
                _enemies[i].TriggerToPlayer();
                Say($"{_enemies[i].Name} sees the player");
            }
            yield return Wait.Seconds(3.0f);
            Shoot(_enemies[1], Bones.Chest);
            yield return Wait.Seconds(2.0f);
            Shoot(_enemies[0], Bones.Head);
            yield return Wait.Seconds(1.5f);
            for (int i = 0; i < 3; i++)
            {
                Shoot(_enemies[2], Bones.Chest);
                yield return Wait.Seconds(0.25f);
            }
            yield return Wait.Seconds(1.5f);
            Shoot(_enemies[1], Bones.Head);
        }

        private void Shoot(CommonEnemyBehaviour enemy, string bone)
        {
            var target = enemy.Object.FindDescendant(bone);
            if (target == null) return;
            var point = target.Transform.TransformPoint(new Vec3(0f, bone == Bones.Head ? 0.12f : 0.14f, 0f));
            _shooting.ShootAtPoint(point);
            _player?.GetInChildren<Animator>()?.SetTrigger("Shoot");
            Say($"player fires at {enemy.Name}'s {bone}");
        }
    }
}
