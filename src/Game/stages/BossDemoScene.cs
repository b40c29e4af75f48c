using System.Collections;
using Engine;
using Game.Combat;
using Game.Data;
using Game.Core;
using Game.Enemies;
using Game.Persistence;
using Game.Player;
using Game.Content;

namespace Game.Stages;

/// <summary>
/// A close look at the boss: a walled floor, the boss, the player's body standing in as its
/// target, and a camera behind the player. A script starts the fight; the player's gun fires at
/// the boss's core while a volley has it open and at its body while it throws, until the boss
/// falls as a ragdoll. Every change of state is written to the log with its time and frame, so a
/// screenshot frame can be picked for each.
/// </summary>
public static class BossDemoScene
{
    public const string Name = "boss-demo";

    private static readonly BossDefinition Tuning = new(Vec3.Zero, 180f, 0f, Health: 500f, MovementRadius: 1.6f, WeakSpotHealth: 100f,
        ShotsToDamage: 5, DamageToExit: 150f, ThrowTime: 5f, DefenseTime: 2.5f, DelayTime: 1.5f);

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        EnemiesDemoScene.DemoStage("Level_Boss_Demo", Name, new Vec3(-1.4f, 2.8f, -2.6f), new Vec3(0f, 1.9f, 4f)).Background = Rgba.FromHex("#9cc3e6");

        TowerBuilder.Block(new SceneObject("Arena"), "Floor", new Vec3(0f, -0.1f, 0f), new Vec3(24f, 0.2f, 24f), Rgba.FromHex("#b9a48a"));
        TowerBuilder.Block(new SceneObject("Back"), "Wall", new Vec3(0f, 2.5f, 9f), new Vec3(24f, 5f, 0.3f), Rgba.FromHex("#8fa3b8"));

        var player = EnemiesDemoScene.DemoPlayer(new Vec3(0f, 0f, -7f), new WeaponData("pistol", "Pistol", damage: 34f, fireRate: 0.32f),
            out var weapon, out _);

        var boss = BossCast.Build(null, new Vec3(0f, 0f, 4f), 180f, Tuning);
        var director = new SceneObject("Director", active: false);
        director.Add(new Director
        {
            _boss = boss,
            _shooting = new ShootingBehaviour((1 << Layers.Default) | (1 << GameLayers.Enemy), null),
            _weapon = weapon,
            _player = player,
        });
        director.SetActive(true);
    }

    /// <summary>The fight's script: start, wake the boss, and fire at whatever the boss lets be hurt.</summary>
    private sealed class Director : Component
    {
        internal BossBehaviour? _boss;
        internal ShootingBehaviour _shooting = new();
        internal WeaponObject? _weapon;
        internal PlayerBehaviour? _player;
        private string _state = "";

        protected override void OnCreated()
        {
            _shooting.Initialize(_player!);
            _shooting.SetWeapon(_weapon);
            _boss!.Stats.OnDied.Subscribe(_ => Say("the boss dies"));
            StartRoutine(Script());
        }

        private static void Say(string what) => Log.Info($"[boss demo {Time.SinceStart:0.00}s frame {Time.FrameCount}] {what}");

        protected override void OnAfterFrame()
        {
            var boss = _boss!;
            var name = boss.StateMachine.CurrentState?.Name ?? "";
            if (name != _state) Say($"state {name} ({boss.Stats.CurrentHealth:0} health)");
            _state = name;
        }

        private IEnumerator Script()
        {
            yield return null;
            LevelManager.Instance.StartLevel();
            var boss = _boss!;
            boss.HandleSpotEntering();
            yield return Wait.Seconds(1f);
            boss.TriggerToPlayer();
            while (!boss.Stats.IsDead)
            {
                var part = boss.WeakSpot;
                if (part is { CanHandleDamage: true }) _shooting.ShootAtPoint(part.HitBoxes[0].Transform.Position);
                else if (!boss.Stats.IsImmortal) _shooting.ShootAtPoint(boss.BodyPoint);
                yield return null;
            }
        }
    }
}
