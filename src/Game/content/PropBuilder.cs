using Engine;
using Game.Combat;
using Game.Data;
using Game.Core;
using Game.Sounds;
using Game.World;

namespace Game.Content;

/// <summary>
/// The furniture of a floor, built from its props list, in the storey's turned space:
/// <list type="bullet">
/// <item>crates, desks (with a monitor), shelves and screens: breakable props on the layer "Enemy"
///   (bullets hurt them) whose broken model is a handful of loose rigid pieces;</item>
/// <item>red barrels: breakable too, and explosive (see <see cref="Explosive"/>);</item>
/// <item>walls: stacked bricks, each shot off by itself, each falling when the bricks under it are gone;</item>
/// <item>cover and pillars: solid stone that takes decals and never breaks.</item>
/// </list>
/// Broken pieces fly on the layer projectiles pass through, so debris never eats a shot.
/// </summary>
public static class PropBuilder
{
    /// <summary>Tuning of the level's explosive barrels.</summary>
    public const float BarrelRadius = 3.5f;
    public const float BarrelSoundRadius = 7f;
    public const int BarrelDamage = 200;
    public const float BarrelForce = 1.5f;
    public const float BarrelSlowMotionTime = 2f;
    public const float BarrelTimeScale = 0.3f;
    public const float BarrelShake = 2.5f;

    private static readonly Rgba Wood = Rgba.FromHex("#b07d45");
    private static readonly Rgba DarkWood = Rgba.FromHex("#6d4c35");
    private static readonly Rgba Metal = Rgba.FromHex("#4a5260");
    private static readonly Rgba BarrelRed = Rgba.FromHex("#d8432e");
    private static readonly Rgba BrickColor = Rgba.FromHex("#a65a45");
    private static readonly Rgba ScreenGlow = Rgba.FromHex("#7fd4ff");

    /// <summary>What a floor's props give the floor visuals: the breakables.</summary>
    public sealed class Breakables
    {
        public readonly List<DestroyableObject?> Props = new();
    }

    /// <summary>The floor's props under <paramref name="holder"/>.</summary>
    public static void Build(SceneObject holder, FloorDefinition floor, Breakables into)
    {
        foreach (var p in floor.Props)
        {
            switch (p.Kind)
            {
                case PropKind.Cover:
                case PropKind.Pillar:
                    var block = TowerBuilder.Block(holder, p.Kind.ToString(), p.Position + new Vec3(0f, p.Size.Y * 0.5f, 0f), p.Size,
                        p.Kind == PropKind.Cover ? Rgba.FromHex("#7b8794") : Rgba.FromHex("#c9c2b5"));
                    block.Transform.LocalEulerAngles = new Vec3(0f, p.Yaw, 0f);
                    break;
                case PropKind.Wall:
                    Wall(holder, p);
                    break;
                default:
                    into.Props.Add(Breakable(holder, p));
                    break;
            }
        }
    }

    /// <summary>The explosive part of a barrel with the level's tuning.</summary>
    public static ExplousionBarrel Explosive() => new()
    {
        _type = EntityType.Shelter,
        _radius = BarrelRadius,
        _soundRadius = BarrelSoundRadius,
        _forceMultiplier = BarrelForce,
        _damage = BarrelDamage,
        _enemyMask = GameConstants.EnemyMask,
        _destroyableMask = Layers.MaskOf(Layers.Default) | GameConstants.EnemyMask,
        _slowMotionTime = BarrelSlowMotionTime,
        _targetTimeScale = BarrelTimeScale,
        _shakeStrength = BarrelShake,
    };

    // ---- breakable props -------------------------------------------------------------------

    private static DestroyableObject Breakable(SceneObject holder, PropDefinition p)
    {
        var root = new SceneObject(p.Kind.ToString(), parent: holder) { Layer = GameLayers.Enemy };
        root.Transform.LocalPosition = p.Position;
        root.Transform.LocalEulerAngles = new Vec3(0f, p.Yaw, 0f);
        var s = p.Size;
        var collider = root.Add(new BoxCollider { Size = s, Center = new Vec3(0f, s.Y * 0.5f, 0f) });
        var (health, effect) = p.Kind switch
        {
            PropKind.Barrel => (1f, EffectTemplates.MetalImpact),
            PropKind.Screen => (20f, EffectTemplates.MetalImpact),
            PropKind.Shelf => (60f, EffectTemplates.WoodImpact),
            _ => (45f, EffectTemplates.WoodImpact),
        };
        root.Add(new EntityStats { _maxHealth = health });
        // Props are cover to the game: hits on them are obstacle hits.
        if (p.Kind != PropKind.Barrel) root.Add(new EmptyEntity { _type = EntityType.Shelter });
        var solid = new SceneObject("Solid", parent: root);
        var broken = new SceneObject("Broken", active: false, parent: root) { Layer = GameConstants.IgnoreProjectileIndex };
        var pieces = new List<Rigidbody?>();
        var colliders = new List<Collider?>();
        var parts = new Parts(solid, broken, pieces, colliders);
        switch (p.Kind)
        {
            case PropKind.Table: Desk(parts, s); break;
            case PropKind.Shelf: Shelf(parts, s); break;
            case PropKind.Screen: Screen(parts, s); break;
            case PropKind.Barrel: Barrel(parts, s); break;
            default: Crate(parts, s); break;
        }
        var destroyable = root.Add(new DestroyableObject
        {
            _solidModel = solid,
            _brokenModel = broken,
            _brokenPieces = pieces,
            _colliders = colliders,
            _forceStrength = 2f,
            _forceRange = 5f,
        });
        root.Add(new ImpactParticlesContainer { _prefabFX = effect });
        GameAudio.Destroyable(destroyable, p.Kind switch { PropKind.Barrel => "barrel", PropKind.Screen => "metal", _ => "wood" });
        if (p.Kind == PropKind.Barrel) root.Add(Explosive());
        // Once broken the intact shape no longer stops anything.
        destroyable.OnDestroyed.Subscribe(() => collider.Enabled = false);
        return destroyable;
    }

    private readonly record struct Parts(SceneObject Solid, SceneObject Broken, List<Rigidbody?> Pieces, List<Collider?> Colliders)
    {
        /// <summary>The same box in the intact look and as a loose piece.</summary>
        public void Both(string name, Vec3 centre, Vec3 size, Rgba color, float mass, float glow = 0f)
        {
            Look(name, centre, size, color, glow);
            Piece(name, centre, size, color, mass, glow);
        }

        public void Look(string name, Vec3 centre, Vec3 size, Rgba color, float glow = 0f, MeshShape shape = MeshShape.Cube) =>
            Shape(Solid, name, centre, size, color, glow, shape);

        public void Piece(string name, Vec3 centre, Vec3 size, Rgba color, float mass, float glow = 0f)
        {
            var o = Shape(Broken, name, centre, size, color, glow, MeshShape.Cube);
            Colliders.Add(o.Add(new BoxCollider()));
            Pieces.Add(o.Add(new Rigidbody { Mass = mass, AngularDrag = 0.3f }));
        }

        private static SceneObject Shape(SceneObject parent, string name, Vec3 centre, Vec3 size, Rgba color, float glow, MeshShape shape)
        {
            var o = new SceneObject(name, parent: parent);
            o.Transform.LocalPosition = centre;
            o.Transform.LocalScale = size;
            o.Add(new MeshRenderer { Shape = shape, Color = color, GlowPower = glow });
            return o;
        }
    }

    // Six planks: four sides, lid and floor; the intact crate is one box with two dark bands.
    private static void Crate(Parts k, Vec3 s)
    {
        float t = 0.08f * MathF.Min(s.X, s.Z);
        k.Look("Body", new Vec3(0f, s.Y * 0.5f, 0f), s, Wood);
        k.Look("Band", new Vec3(0f, s.Y * 0.2f, 0f), new Vec3(s.X * 1.02f, s.Y * 0.08f, s.Z * 1.02f), DarkWood);
        k.Look("Band", new Vec3(0f, s.Y * 0.8f, 0f), new Vec3(s.X * 1.02f, s.Y * 0.08f, s.Z * 1.02f), DarkWood);
        for (int side = -1; side <= 1; side += 2)
        {
            k.Piece("Plank", new Vec3(0f, s.Y * 0.5f, side * (s.Z - t) * 0.5f), new Vec3(s.X, s.Y, t), Wood, 0.5f);
            k.Piece("Plank", new Vec3(side * (s.X - t) * 0.5f, s.Y * 0.5f, 0f), new Vec3(t, s.Y, s.Z - 2f * t), Wood, 0.5f);
            k.Piece("Plank", new Vec3(0f, side < 0 ? t * 0.5f : s.Y - t * 0.5f, 0f), new Vec3(s.X - 2f * t, t, s.Z - 2f * t), DarkWood, 0.4f);
        }
    }

    // A desk with a monitor on it: the top breaks in two, the legs and the monitor fly on their own.
    private static void Desk(Parts k, Vec3 s)
    {
        const float top = 0.07f, leg = 0.08f;
        float legHeight = s.Y - top;
        k.Look("Top", new Vec3(0f, s.Y - top * 0.5f, 0f), new Vec3(s.X, top, s.Z), DarkWood);
        k.Piece("Top", new Vec3(-s.X * 0.25f, s.Y - top * 0.5f, 0f), new Vec3(s.X * 0.5f, top, s.Z), DarkWood, 0.8f);
        k.Piece("Top", new Vec3(s.X * 0.25f, s.Y - top * 0.5f, 0f), new Vec3(s.X * 0.5f, top, s.Z), DarkWood, 0.8f);
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
                k.Both("Leg", new Vec3(x * (s.X - leg) * 0.5f, legHeight * 0.5f, z * (s.Z - leg) * 0.5f), new Vec3(leg, legHeight, leg), Metal, 0.3f);
        var monitor = new Vec3(s.X * 0.5f, s.Y * 0.45f, 0.05f);
        k.Both("Monitor", new Vec3(0f, s.Y + monitor.Y * 0.5f, s.Z * 0.15f), monitor, Rgba.FromHex("#22262d"), 0.4f);
        k.Look("Display", new Vec3(0f, s.Y + monitor.Y * 0.5f, s.Z * 0.15f - 0.03f), new Vec3(monitor.X * 0.9f, monitor.Y * 0.85f, 0.01f), ScreenGlow, glow: 0.9f);
    }

    // Two uprights, three boards and a few boxes standing on them.
    private static void Shelf(Parts k, Vec3 s)
    {
        const float upright = 0.06f, board = 0.05f;
        for (int x = -1; x <= 1; x += 2)
            k.Both("Upright", new Vec3(x * (s.X - upright) * 0.5f, s.Y * 0.5f, 0f), new Vec3(upright, s.Y, s.Z), DarkWood, 0.6f);
        Rgba[] boxes = [Rgba.FromHex("#c8a36b"), Rgba.FromHex("#5f7fa3"), Rgba.FromHex("#a34f4f")];
        for (int i = 0; i < 3; i++)
        {
            float y = board * 0.5f + i * (s.Y - board) * 0.5f;
            k.Both("Board", new Vec3(0f, y, 0f), new Vec3(s.X - 2f * upright, board, s.Z), Wood, 0.4f);
            if (i == 2) continue;
            var box = new Vec3(s.X * 0.25f, MathF.Min(0.35f, s.Y * 0.3f), s.Z * 0.7f);
            k.Both("Box", new Vec3((i - 0.5f) * s.X * 0.4f, y + board * 0.5f + box.Y * 0.5f, 0f), box, boxes[i], 0.3f);
        }
        var last = new Vec3(s.X * 0.2f, MathF.Min(0.3f, s.Y * 0.25f), s.Z * 0.6f);
        k.Both("Box", new Vec3(s.X * 0.2f, s.Y * 0.5f + board * 0.5f + last.Y * 0.5f, 0f), last, boxes[2], 0.3f);
    }

    // A standing display: base, post and a glowing panel that cracks in two.
    private static void Screen(Parts k, Vec3 s)
    {
        float panel = s.Y * 0.55f, post = s.Y - panel;
        k.Both("Base", new Vec3(0f, 0.03f, 0f), new Vec3(s.X * 0.5f, 0.06f, s.Z), Metal, 0.5f);
        k.Both("Post", new Vec3(0f, post * 0.5f, 0f), new Vec3(0.08f, post, 0.08f), Metal, 0.3f);
        float y = post + panel * 0.5f;
        k.Look("Panel", new Vec3(0f, y, 0f), new Vec3(s.X, panel, 0.08f), Rgba.FromHex("#22262d"));
        k.Look("Display", new Vec3(0f, y, -0.045f), new Vec3(s.X * 0.92f, panel * 0.88f, 0.01f), ScreenGlow, glow: 0.9f);
        for (int x = -1; x <= 1; x += 2)
            k.Piece("Panel", new Vec3(x * s.X * 0.25f, y, 0f), new Vec3(s.X * 0.5f, panel, 0.08f), ScreenGlow, 0.3f, glow: 0.5f);
    }

    // A red drum with white bands; it bursts into staves and its lid, with a fireball and smoke.
    private static void Barrel(Parts k, Vec3 s)
    {
        k.Look("Drum", new Vec3(0f, s.Y * 0.5f, 0f), s, BarrelRed, glow: 0.15f, shape: MeshShape.Cylinder);
        for (int i = 1; i <= 2; i++)
            k.Look("Band", new Vec3(0f, s.Y * i / 3f, 0f), new Vec3(s.X * 1.04f, s.Y * 0.07f, s.Z * 1.04f), Rgba.FromHex("#f0ece4"),
                shape: MeshShape.Cylinder);
        float t = 0.07f;
        for (int side = -1; side <= 1; side += 2)
        {
            k.Piece("Stave", new Vec3(side * (s.X - t) * 0.5f, s.Y * 0.5f, 0f), new Vec3(t, s.Y, s.Z * 0.7f), BarrelRed, 0.4f);
            k.Piece("Stave", new Vec3(0f, s.Y * 0.5f, side * (s.Z - t) * 0.5f), new Vec3(s.X * 0.7f, s.Y, t), BarrelRed, 0.4f);
        }
        k.Piece("Lid", new Vec3(0f, s.Y - 0.03f, 0f), new Vec3(s.X * 0.75f, 0.06f, s.Z * 0.75f), Rgba.FromHex("#8e2a1d"), 0.3f);
        var blast = new SceneObject("Blast", parent: k.Broken);
        blast.Transform.LocalPosition = new Vec3(0f, s.Y * 0.5f, 0f);
        EffectTemplates.Explosion(blast, BarrelRadius * 0.5f, out var smoke);
        blast.Add(new EnablingDelayed { _objectsToEnable = { smoke }, _time = 0.35f, _triggerOnEnable = true });
    }

    // ---- walls of stacked bricks -----------------------------------------------------------

    /// <summary>Bricks this long (about), this high; odd rows are laid half a brick over.</summary>
    public const float BrickLength = 0.6f, BrickHeight = 0.3f;

    /// <summary>
    /// A wall of bricks in running bond. Every brick rests on the bricks of the row below that it
    /// overlaps; it falls once all of them are gone. The bottom row stands on the slab for good.
    /// </summary>
    public static List<DestroyablePiece> Wall(SceneObject holder, PropDefinition p)
    {
        var wall = new SceneObject("Wall", parent: holder);
        wall.Transform.LocalPosition = p.Position;
        wall.Transform.LocalEulerAngles = new Vec3(0f, p.Yaw, 0f);
        var s = p.Size;
        int cols = Math.Max(2, (int)MathF.Round(s.X / BrickLength));
        int rows = Math.Max(1, (int)MathF.Round(s.Y / BrickHeight));
        float length = s.X / cols, height = s.Y / rows;
        var bricks = new List<DestroyablePiece>();
        var below = new List<(float From, float To, EntityStats Stats)>();
        var row = new List<(float From, float To, EntityStats Stats)>();
        for (int r = 0; r < rows; r++)
        {
            row.Clear();
            float offset = r % 2 == 1 ? length * 0.5f : 0f;
            for (float from = -s.X * 0.5f; from < s.X * 0.5f - 1e-3f;)
            {
                float to = MathF.Min(s.X * 0.5f, from + (from == -s.X * 0.5f && offset > 0f ? offset : length));
                var links = new List<EntityStats?>();
                foreach (var b in below)
                    if (b.To > from + 1e-3f && b.From < to - 1e-3f) links.Add(b.Stats);
                var brick = Brick(wall, new Vec3((from + to) * 0.5f, (r + 0.5f) * height, 0f), new Vec3(to - from, height, s.Z), links, (r + bricks.Count) % 2);
                bricks.Add(brick);
                row.Add((from, to, brick.Stats));
                from = to;
            }
            (below, row) = (row, below);
        }
        return bricks;
    }

    private static DestroyablePiece Brick(SceneObject wall, Vec3 centre, Vec3 size, List<EntityStats?> links, int shade)
    {
        var o = new SceneObject("Brick", parent: wall) { Layer = GameLayers.Enemy };
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = size * 0.985f;
        o.Add(new MeshRenderer { Shape = MeshShape.Cube, Color = shade == 0 ? BrickColor : BrickColor * 0.88f });
        o.Add(new BoxCollider());
        o.Add(new Rigidbody { Mass = 1.2f, IsKinematic = true });
        var stats = o.Add(new EntityStats { _maxHealth = 25f });
        var piece = o.Add(new DestroyablePiece { _type = EntityType.Shelter, _stats = stats, _linkedPieces = links, _forceStrength = 3f });
        o.Add(new DestroyablePieceFX { _particlesPrefab = EffectTemplates.Debris });
        o.Add(new ImpactParticlesContainer { _prefabFX = EffectTemplates.WallImpact });
        return piece;
    }
}
