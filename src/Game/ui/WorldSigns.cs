using Engine;
using Game.Combat;
using Game.Enemies;
using Game.Player;

namespace Game.UI;

/// <summary>What the level's screens put in the world: the player's shield bubble, a sign over every enemy and the boss's health bar.</summary>
public static class WorldSigns
{
    private static class Layout
    {
        public static readonly Vec3 BubbleAt = new(0f, -0.35f, 0f), BubbleScale = new(1.5f, 2.1f, 1.5f);
        public static readonly Rgba Bubble = new(0.35f, 0.75f, 1f, 0.16f);
        public static readonly Vec2 Sign = new(60f, 60f);
        // The boss's bar floats straight over his helmet (0.5 above the head's joint at his size),
        // and his sign over the bar with a gap: the bar is 0.24 high, the sign 0.6.
        public const float SignOverEnemy = 0.6f, SignOverBoss = 1.25f;
        public static readonly Vec2 Bar = new(160f, 24f), BarFill = new(152f, 16f);
        public const float BarOverHead = 0.7f;
        public static readonly Rgba BarBack = new(0f, 0f, 0f, 0.7f);
        public static readonly Rgba BarColor = Rgba.FromHex("#e03131");
    }

    internal static void Shield(PlayerBehaviour player)
    {
        var holder = new SceneObject("Shield", parent: player.Object);
        var bubble = new SceneObject("Bubble", parent: holder);
        bubble.Transform.LocalPosition = Layout.BubbleAt;
        bubble.Transform.LocalScale = Layout.BubbleScale;
        bubble.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Layout.Bubble, GlowPower = 0.6f });
        bubble.SetActive(false);
        holder.Add(new PlayerShieldVisualizer { _shield = bubble });
    }

    internal static List<WarningIcon> Indicators(SceneObject root)
    {
        var icons = new List<WarningIcon>();
        var signs = new SceneObject("Enemy Signs", parent: root);
        foreach (var enemy in root.GetAllInChildren<EnemyBehaviour>(includeInactive: true))
        {
            var canvas = UIBuild.WorldCanvas("Sign", signs, Layout.Sign);
            var warning = UIBuild.Image("Warning", canvas.Object, Sprites.Warning, Rgba.White, new Vec2(0.5f), Vec2.Zero, Layout.Sign);
            var attack = UIBuild.Image("Attack", canvas.Object, Sprites.AttackSign, Rgba.White, new Vec2(0.5f), Vec2.Zero, Layout.Sign);
            warning.Object.SetActive(false);
            attack.Object.SetActive(false);
            var head = enemy.Object.FindDescendant("Head")?.Transform ?? enemy.Transform;
            WarningIcon icon = enemy is BossBehaviour ? new BossWarningIcon() : new EnemyWarningIcon();
            icon._enemy = enemy;
            icon._target = head;
            icon._offset = new Vec3(0f, enemy is BossBehaviour ? Layout.SignOverBoss : Layout.SignOverEnemy, 0f);
            icon._warning = warning.Object;
            icon._preparingAttack = attack.Object;
            canvas.Object.Add(icon);
            icons.Add(icon);
            if (enemy is BossBehaviour boss) BossBar(boss);
        }
        return icons;
    }

    /// <summary>A health bar floating over <paramref name="boss"/>'s head, shown once it targets the player.</summary>
    public static BossHealthBar BossBar(EntityBehaviour boss)
    {
        // Beside the boss, not under his head's joint: the joint turns and tilts with the pose, so
        // an offset in its space put the bar off to the side; the bar follows the head in world space.
        var head = (boss.Object.FindDescendant("Head") ?? boss.Object).Transform;
        var canvas = UIBuild.WorldCanvas("Boss Bar", boss.Object.Parent, Layout.Bar);
        var bar = UIBuild.Fill("Bar", canvas.Object).Object;
        bar.Add(new UIImage { Sprite = Icons.White, Color = Layout.BarBack });
        var fill = UIBuild.Image("Fill", bar, Icons.White, Layout.BarColor, new Vec2(0.5f), Vec2.Zero, Layout.BarFill);
        return canvas.Object.Add(new BossHealthBar
        {
            _entity = boss, _bar = bar, _healthBar = fill, _target = head, _offset = new Vec3(0f, Layout.BarOverHead, 0f),
        });
    }
}
