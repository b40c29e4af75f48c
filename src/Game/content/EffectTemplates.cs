using Engine;
using Game.World;
using Game.Pooling;

namespace Game.Content;

/// <summary>
/// The hit and debris effects as pooled templates (their names are their pool tags). Every
/// effect faces along its object's forward, which the hit effects turn to the struck surface's
/// normal, and starts over each time its pool hands it out.
/// <list type="bullet">
/// <item><see cref="WallImpact"/>: hot sparks and a puff of concrete dust (walls, pillars, cover);</item>
/// <item><see cref="MetalImpact"/>: a shower of bright sparks (barrels, screens);</item>
/// <item><see cref="WoodImpact"/>: splinters and brown dust (crates, desks, shelves, bricks);</item>
/// <item><see cref="GlassImpact"/>: pale glints (glass before its floor is entered);</item>
/// <item><see cref="BloodPuff"/>: a red puff (guards);</item>
/// <item><see cref="Debris"/>: the burst where a brick of a wall dies;</item>
/// <item><see cref="BulletHole"/>: the decal a bullet leaves on an obstacle.</item>
/// </list>
/// </summary>
public static class EffectTemplates
{
    /// <summary>A one-cycle effect on <paramref name="o"/> that throws <paramref name="count"/> particles at its start and lasts as long as they do.</summary>
    internal static ParticleEffect Burst(SceneObject o, int count, float speedMin, float speedMax, float lifeMin, float lifeMax,
        float sizeMin, float sizeMax, Rgba start, Rgba end, float cone, float gravity, ParticleBlend blend, float endSize = 0.2f, float drag = 0f)
    {
        var e = o.Add(new ParticleEffect
        {
            Duration = lifeMax + 0.05f, SpeedMin = speedMin, SpeedMax = speedMax, LifetimeMin = lifeMin, LifetimeMax = lifeMax,
            SizeMin = sizeMin, SizeMax = sizeMax, StartColor = start, EndColor = end, ConeAngle = cone, Gravity = gravity,
            Blend = blend, EndSize = endSize, Drag = drag, MaxParticles = count,
        });
        e.Bursts.Add(new ParticleBurst(0f, count));
        return e;
    }

    private static SceneObject Child(SceneObject o, string name)
    {
        var c = new SceneObject(name, parent: o);
        return c;
    }

    /// <summary>A pooled effect of <paramref name="bursts"/> (on the object and its children) that starts over each time it is handed out.</summary>
    private static Template Impact(string name, Action<SceneObject> bursts) => new(name, o =>
    {
        bursts(o);
        o.Add<RestartOnSpawn>();
    });

    public static readonly Template WallImpact = Impact("WallImpact", o =>
    {
        Burst(o, 10, 3f, 7f, 0.12f, 0.3f, 0.03f, 0.06f, new Rgba(1f, 0.9f, 0.55f), new Rgba(1f, 0.45f, 0.1f, 0f), 35f, 1.5f, ParticleBlend.Additive);
        Burst(Child(o, "Dust"), 6, 0.4f, 1.4f, 0.4f, 0.8f, 0.12f, 0.22f, new Rgba(0.75f, 0.72f, 0.66f, 0.8f), new Rgba(0.7f, 0.68f, 0.62f, 0f),
            40f, 0.1f, ParticleBlend.Alpha, endSize: 2.2f, drag: 2f);
    });

    public static readonly Template MetalImpact = Impact("MetalImpact", o =>
        Burst(o, 16, 4f, 9f, 0.15f, 0.35f, 0.025f, 0.05f, new Rgba(1f, 0.95f, 0.7f), new Rgba(1f, 0.55f, 0.15f, 0f), 50f, 2f, ParticleBlend.Additive));

    public static readonly Template WoodImpact = Impact("WoodImpact", o =>
    {
        Burst(o, 8, 2f, 5f, 0.3f, 0.6f, 0.04f, 0.08f, new Rgba(0.62f, 0.42f, 0.22f), new Rgba(0.5f, 0.34f, 0.2f, 0f), 45f, 1.8f, ParticleBlend.Alpha, endSize: 0.8f);
        Burst(Child(o, "Dust"), 5, 0.3f, 1f, 0.4f, 0.7f, 0.1f, 0.18f, new Rgba(0.78f, 0.66f, 0.5f, 0.7f), new Rgba(0.7f, 0.6f, 0.48f, 0f),
            40f, 0.1f, ParticleBlend.Alpha, endSize: 2f, drag: 2f);
    });

    public static readonly Template GlassImpact = Impact("GlassImpact", o =>
        Burst(o, 10, 2f, 5f, 0.2f, 0.45f, 0.03f, 0.06f, new Rgba(0.85f, 0.95f, 1f), new Rgba(0.6f, 0.85f, 1f, 0f), 40f, 1.5f, ParticleBlend.Additive));

    public static readonly Template BloodPuff = Impact("BloodPuff", o =>
        Burst(o, 10, 1.5f, 4f, 0.25f, 0.5f, 0.06f, 0.12f, new Rgba(0.85f, 0.05f, 0.05f, 0.95f), new Rgba(0.5f, 0f, 0f, 0f), 35f, 1.2f,
            ParticleBlend.Alpha, endSize: 1.6f, drag: 1.5f));

    public static readonly Template Debris = Impact("Debris", o =>
        Burst(o, 14, 1f, 3.5f, 0.4f, 0.9f, 0.06f, 0.14f, new Rgba(0.7f, 0.64f, 0.58f, 0.9f), new Rgba(0.6f, 0.56f, 0.5f, 0f), 180f, 0.8f,
            ParticleBlend.Alpha, endSize: 1.8f, drag: 1.5f));

    /// <summary>A dark, flat bullet hole; its face is its forward side, so a decal facing the normal lies on the surface.</summary>
    public static readonly Template BulletHole = new(BulletDecals.MarkName, o =>
    {
        o.Add(new MeshRenderer { Shape = MeshShape.Cube, Color = Rgba.FromHex("#1c1b1a") });
    }) { LocalScale = new Vec3(0.09f, 0.09f, 0.004f) };

    /// <summary>The blast of a barrel: a fireball, flying embers and (a moment later, on the caller's delay) rising smoke.</summary>
    public static void Explosion(SceneObject parent, float radius, out SceneObject smoke)
    {
        var fire = Child(parent, "Fireball");
        fire.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f); // upward
        Burst(fire, 60, radius * 1.2f, radius * 2.6f, 0.3f, 0.7f, 0.35f, 0.7f, new Rgba(1f, 0.85f, 0.4f), new Rgba(1f, 0.25f, 0.05f, 0f),
            180f, -0.2f, ParticleBlend.Additive, endSize: 1.8f, drag: 3f);
        var embers = Child(parent, "Embers");
        embers.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        Burst(embers, 30, 5f, 11f, 0.5f, 1.1f, 0.04f, 0.08f, new Rgba(1f, 0.8f, 0.3f), new Rgba(1f, 0.3f, 0.05f, 0f), 80f, 1.2f, ParticleBlend.Additive);
        smoke = new SceneObject("Smoke", active: false, parent: parent);
        smoke.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var s = smoke.Add(new ParticleEffect
        {
            Duration = 2.5f, Rate = 14f, LifetimeMin = 1.5f, LifetimeMax = 2.5f, SpeedMin = 0.6f, SpeedMax = 1.4f, SizeMin = 0.4f, SizeMax = 0.7f,
            EndSize = 3f, ConeAngle = 20f, Radius = 0.3f, Blend = ParticleBlend.Alpha, MaxParticles = 48,
            StartColor = new Rgba(0.25f, 0.24f, 0.24f, 0.7f), EndColor = new Rgba(0.4f, 0.4f, 0.42f, 0f),
        });
    }
}
