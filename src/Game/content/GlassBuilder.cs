using Engine;
using Game.Sounds;
using Game.Combat;
using Game.Data;
using Game.Core;
using Game.Level;
using Game.World;
using Game.Pooling;

namespace Game.Content;

/// <summary>
/// The ring of glass around a floor of the route: a pane in every window of its storey, each a
/// fragile object that shatters into flying shards when a bullet passes into it (once its floor
/// is entered; before that it is solid glass that takes decals). One glass handler per storey
/// groups the panes for the floor visuals.
/// </summary>
public static class GlassBuilder
{
    /// <summary>How deep the pane's trigger volume reaches into the storey behind the glass.</summary>
    /// <remarks>
    /// A player bullet travels up to 1.5 units in one physics step and only sees trigger volumes
    /// at the step's positions: a pane as thin as the glass would let most bullets through
    /// unnoticed. The volume's outer face is the glass itself, so a bullet stopped by solid glass
    /// (a floor not entered yet) strikes the pane where it is drawn.
    /// </remarks>
    public const float TriggerDepth = 1.6f;
    /// <summary>Shards per pane, across and up.</summary>
    public const int ShardColumns = 2, ShardRows = 2;

    /// <summary>The panes of <paramref name="storey"/>; their props go to <paramref name="props"/> (the floor visuals keep them immortal and freeze their shards).</summary>
    public static GlassHandler Ring(SceneObject storey, TowerLook look, List<DestroyableObject?> props)
    {
        var holder = new SceneObject("Glass", parent: storey);
        var panes = new List<MeshRenderer?>();
        float opening = TowerBuilder.WindowOpening(look);
        var size = new Vec3(opening, TowerBuilder.WindowTop - TowerBuilder.SillHeight, TowerBuilder.PaneThickness);
        for (int side = 0; side < 4; side++)
            for (int i = 0; i < TowerBuilder.WindowsPerSide; i++)
            {
                var pane = Pane(holder, TowerBuilder.WindowCentre(side, i, look), side * 90f, size, (side * TowerBuilder.WindowsPerSide + i) * 7);
                panes.Add(pane.Get<MeshRenderer>());
                props.Add(pane.Get<FragileObject>());
            }
        return holder.Add(new GlassHandler { _glasses = panes });
    }

    /// <summary>One pane: the glass (renderer, trigger-capable collider, health, fragile object) and its shards, hidden until it breaks.</summary>
    public static SceneObject Pane(SceneObject parent, Vec3 localCentre, float yaw, Vec3 size, int seed)
    {
        var pane = new SceneObject("Pane", parent: parent);
        pane.Transform.LocalPosition = localCentre;
        pane.Transform.LocalEulerAngles = new Vec3(0f, yaw, 0f);
        pane.Transform.LocalScale = size;
        pane.Add(new MeshRenderer { Shape = MeshShape.Cube, Material = TowerBuilder.GlassMaterial });
        // Local units: the pane is scaled to its size, the volume reaches inward (local -z) from the glass's outer face.
        float depth = TriggerDepth / size.Z;
        pane.Add(new BoxCollider { Size = new Vec3(1f, 1f, depth), Center = new Vec3(0f, 0f, 0.5f - depth * 0.5f) });
        pane.Add(new EntityStats { _maxHealth = 1f });
        var shards = new SceneObject("Shards", active: false, parent: pane) { Layer = GameConstants.IgnoreProjectileIndex };
        var pieces = new List<Rigidbody?>();
        var colliders = new List<Collider?>();
        var shardLooks = new List<MeshRenderer>();
        // Uneven cuts, the same for a pane every run.
        var random = new Random(seed);
        float[] xs = Cuts(ShardColumns, random), ys = Cuts(ShardRows, random);
        for (int cx = 0; cx < ShardColumns; cx++)
            for (int cy = 0; cy < ShardRows; cy++)
            {
                var shard = new SceneObject("Shard", parent: shards);
                float w = xs[cx + 1] - xs[cx], h = ys[cy + 1] - ys[cy];
                shard.Transform.LocalPosition = new Vec3(xs[cx] + w * 0.5f - 0.5f, ys[cy] + h * 0.5f - 0.5f, 0f);
                shard.Transform.LocalScale = new Vec3(w * 0.97f, h * 0.97f, 1f);
                shardLooks.Add(shard.Add(new MeshRenderer { Shape = MeshShape.Cube, Material = TowerBuilder.GlassMaterial }));
                colliders.Add(shard.Add(new BoxCollider()));
                pieces.Add(shard.Add(new Rigidbody { Mass = 0.2f, AngularDrag = 0.5f }));
            }
        var fragile = pane.Add(new FragileObject { _solidModel = pane, _brokenModel = shards, _brokenPieces = pieces, _colliders = colliders, _forceStrength = 1.2f, _forceRange = 5f });
        GameAudio.Destroyable(fragile, "glass");
        pane.Add(new ImpactParticlesContainer { _prefabFX = EffectTemplates.GlassImpact });
        var look = pane.Get<MeshRenderer>()!;
        fragile.OnDestroyed.Subscribe(() =>
        {
            TintShards(look, shardLooks);
            // Glints burst from the pane as it goes (from the pool its container fills).
            ObjectPooler.Live?.SpawnObjectFromPool(EffectTemplates.GlassImpact.Name, pane.Transform.Position, pane.Transform.WorldRotation);
        });
        return pane;
    }

    /// <summary>
    /// How much of the pane's colour a shard keeps. A shard lying face up on the floor takes up to
    /// about twice the light of the upright pane it came from; darkened this much it never lies
    /// there brighter than the glass still standing beside it.
    /// </summary>
    public const float ShardShade = 0.6f;

    // The shards take the pane's tint of the moment it breaks (the floor fades it), darkened, and
    // no glow, as clear as the pane was.
    private static void TintShards(MeshRenderer pane, List<MeshRenderer> shards)
    {
        var c = pane.Color;
        var shard = new Rgba(c.R * ShardShade, c.G * ShardShade, c.B * ShardShade, c.A);
        foreach (var r in shards)
        {
            r.Color = shard;
            r.GlowPower = MathF.Min(pane.GlowPower, r.GlowPower);
        }
    }

    // Cut points 0..1 with n pieces of roughly equal size.
    private static float[] Cuts(int n, Random random)
    {
        var cuts = new float[n + 1];
        cuts[n] = 1f;
        for (int i = 1; i < n; i++) cuts[i] = (i + ((float)random.NextDouble() - 0.5f) * 0.5f) / n;
        return cuts;
    }
}
