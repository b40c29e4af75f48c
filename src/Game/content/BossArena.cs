using Engine;
using Game.Data;

namespace Game.Content;

/// <summary>
/// The boss's storey dressed as his arena: a dark red dais with a hazard-yellow rim under the
/// ground he walks while defending, a lit ring of floor lamps round it, floodlight pylons in the
/// four corners with glowing heads and red banners. All of it is looks only (no colliders), so
/// shots, sight lines and the guards' cover stay as the level file sets them.
/// </summary>
public static class BossArena
{
    public static readonly Rgba Dais = Rgba.FromHex("#5a1a1f");
    public static readonly Rgba Rim = Rgba.FromHex("#f2c14e");
    public static readonly Rgba Pylon = Rgba.FromHex("#2b2f38");
    public static readonly Rgba Lamp = Rgba.FromHex("#fff1c9");
    public static readonly Rgba Banner = Rgba.FromHex("#b3202a");

    /// <summary>Floor lamps round the dais.</summary>
    public const int RingLamps = 10;

    /// <summary>Dresses <paramref name="storey"/> (its slab top at local height 0) round the boss of <paramref name="boss"/>.</summary>
    public static SceneObject Dress(SceneObject storey, TowerLook look, BossDefinition boss)
    {
        ArgumentNullException.ThrowIfNull(boss);
        var arena = new SceneObject("Arena", parent: storey);
        var centre = new Vec3(boss.Position.X, 0f, boss.Position.Z);
        float radius = MathF.Min(boss.MovementRadius + 1.4f, look.HalfWidth - 0.8f);

        // The dais: a low disc, and a wider, thinner one beneath it that shows as its rim.
        Disc(arena, "Dais Rim", centre + new Vec3(0f, 0.012f, 0f), radius + 0.18f, 0.02f, Rim, 0.35f);
        Disc(arena, "Dais", centre + new Vec3(0f, 0.025f, 0f), radius, 0.02f, Dais, 0f);
        for (int i = 0; i < RingLamps; i++)
        {
            float a = i * MathF.Tau / RingLamps;
            var at = centre + new Vec3(MathF.Cos(a) * (radius + 0.45f), 0.06f, MathF.Sin(a) * (radius + 0.45f));
            TowerBuilder.Block(arena, $"Floor Lamp {i + 1}", at, new Vec3(0.16f, 0.1f, 0.16f), Lamp, solid: false, glow: 1.4f);
        }

        // Pylons in the corners, clear of the windows, with a floodlight head under the ceiling and a banner.
        float h = look.FloorHeight - TowerBuilder.SlabThickness;
        float c = look.HalfWidth - 0.9f;
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1f : 1f, sz = (i & 2) == 0 ? -1f : 1f;
            var foot = new Vec3(sx * c, 0f, sz * c);
            TowerBuilder.Block(arena, $"Pylon {i + 1}", foot + new Vec3(0f, h * 0.5f, 0f), new Vec3(0.22f, h, 0.22f), Pylon, solid: false);
            TowerBuilder.Block(arena, $"Floodlight {i + 1}", foot + new Vec3(-sx * 0.2f, h - 0.45f, -sz * 0.2f), new Vec3(0.5f, 0.28f, 0.5f),
                Lamp, solid: false, glow: 1.8f);
            TowerBuilder.Block(arena, $"Banner {i + 1}", foot + new Vec3(-sx * 0.35f, h - 1.5f, 0f), new Vec3(0.04f, 1.5f, 0.7f),
                Banner, solid: false, glow: 0.15f);
        }
        return arena;
    }

    private static void Disc(SceneObject parent, string name, Vec3 at, float radius, float height, Rgba color, float glow)
    {
        TowerBuilder.Block(parent, name, at, new Vec3(radius * 2f, height, radius * 2f), color, solid: false, glow, MeshShape.Cylinder);
    }
}
