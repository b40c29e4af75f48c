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
        // The boss's bar sits just over its head: its sign floats above the bar.
        public const float SignOverEnemy = 0.6f, SignOverBoss = 0.95f;
        public static readonly Vec2 Bar = new(160f, 24f), BarFill = new(152f, 16f);
        // Close over the head: higher, the storey's lintel hides it from the player's window view.
        public const float BarOverHead = 0.4f;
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

    internal static void Indicators(SceneObject root)
    {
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
            if (enemy is BossBehaviour boss) BossBar(boss);
        }
    }

    /// <summary>A health bar floating over <paramref name="boss"/>'s head, shown once it targets the player.</summary>
    public static BossHealthBar BossBar(EntityBehaviour boss)
    {
        var head = boss.Object.FindDescendant("Head") ?? boss.Object;
        var canvas = UIBuild.WorldCanvas("Boss Bar", head, Layout.Bar);
        canvas.Transform.LocalPosition = new Vec3(0f, Layout.BarOverHead, 0f);
        var bar = UIBuild.Fill("Bar", canvas.Object).Object;
        bar.Add(new UIImage { Sprite = Icons.White, Color = Layout.BarBack });
        var fill = UIBuild.Image("Fill", bar, Icons.White, Layout.BarColor, new Vec2(0.5f), Vec2.Zero, Layout.BarFill);
        return canvas.Object.Add(new BossHealthBar { _entity = boss, _bar = bar, _healthBar = fill });
    }
}
