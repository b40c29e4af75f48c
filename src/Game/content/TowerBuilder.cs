using Engine;
using Game.Data;
using Game.World;

namespace Game.Content;

/// <summary>
/// The tower's stone and glass: for each floor a slab, four walls with window openings between
/// pillars (a low sill below each window, a lintel above it), a tinted pane in every window and a
/// roof over the top floor. Everything solid gets a box collider on the default layer, so shots
/// and enemy orbs stop at walls and pillars, and shows sparks and dust where it is struck. The
/// storeys of the route leave their windows to <see cref="GlassBuilder"/> (panes that shatter);
/// the storeys below keep plain panes without colliders.
/// </summary>
public static class TowerBuilder
{
    /// <summary>Height of a floor slab.</summary>
    public const float SlabThickness = TowerLook.SlabThickness;
    /// <summary>Height of the sill under each window: low, so the player sees crouching enemies.</summary>
    public const float SillHeight = 0.55f;
    /// <summary>Height where the window ends and the lintel starts, above the slab.</summary>
    public const float WindowTop = 3.2f;
    /// <summary>Windows per wall side; pillars stand between them and at the corners.</summary>
    public const int WindowsPerSide = 3;
    public const float PillarWidth = 0.7f;
    public const float WallThickness = 0.35f;

    private static readonly Rgba Glass = new(0.66f, 0.86f, 0.98f, 0.26f);

    /// <summary>One storey: slab at <paramref name="slabY"/> (its top face), walls up to the next slab.</summary>
    public static SceneObject Storey(SceneObject parent, string name, float slabY, TowerLook look, float yaw, FloorLayout layout = FloorLayout.Open,
        bool panes = true)
    {
        var storey = new SceneObject(name, parent: parent);
        storey.Transform.Position = new Vec3(0f, slabY, 0f);
        storey.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        var wall = Rgba.FromHex(look.Wall);
        var interior = Rgba.FromHex(look.Interior);
        float w = look.HalfWidth;

        Block(storey, "Slab", new Vec3(0f, -SlabThickness * 0.5f, 0f), new Vec3(w * 2f + 0.4f, SlabThickness, w * 2f + 0.4f), interior * 0.85f);
        // A darker strip along the slab's outer edge reads as the storey line from outside.
        Block(storey, "Edge", new Vec3(0f, -SlabThickness - 0.08f, 0f), new Vec3(w * 2f + 0.6f, 0.16f, w * 2f + 0.6f), wall * 0.7f);
        Block(storey, "Back Light", new Vec3(0f, look.FloorHeight - SlabThickness - 0.03f, 0f), new Vec3(w * 1.2f, 0.05f, w * 1.2f),
            new Rgba(1f, 0.95f, 0.8f), glow: 0.8f);

        for (int side = 0; side < 4; side++) Side(storey, side, look, wall, panes);
        if (layout != FloorLayout.Open) Inside(storey, look, layout, interior);
        // The structure stands still: drawn by storey, the storeys out of view passed over whole.
        RenderRegion.Hold(storey);
        return storey;
    }

    /// <summary>Half the width of a storey's core (lifts and stairs), in units.</summary>
    public const float CoreHalfWidth = 2.2f;
    public const float InnerWallThickness = 0.3f;

    // The core in the middle, floor to ceiling, and for rooms a wall from each of its corners out
    // to the storey's corner: a guard in a room can be seen only through that side's windows.
    private static void Inside(SceneObject storey, TowerLook look, FloorLayout layout, Rgba interior)
    {
        float h = look.FloorHeight - SlabThickness;
        var tone = Rgba.Lerp(interior, Rgba.FromHex("#8a8f99"), 0.55f);
        Block(storey, "Core", new Vec3(0f, h * 0.5f, 0f), new Vec3(CoreHalfWidth * 2f, h, CoreHalfWidth * 2f), tone);
        if (layout != FloorLayout.Rooms) return;
        float w = look.HalfWidth - PillarWidth * 0.5f;
        float length = (w - CoreHalfWidth) * MathF.Sqrt(2f);
        float middle = (w + CoreHalfWidth) * 0.5f;
        for (int corner = 0; corner < 4; corner++)
        {
            var rot = Rotation.Euler(0f, 45f + corner * 90f, 0f);
            var wallPiece = Block(storey, "Inner Wall", Vec3.Transform(new Vec3(0f, h * 0.5f, middle * MathF.Sqrt(2f)), rot),
                new Vec3(InnerWallThickness, h, length), tone * 0.92f);
            wallPiece.Transform.LocalRotation = rot;
        }
    }

    /// <summary>The flat roof over the top storey, with a low parapet and a helipad mark.</summary>
    public static SceneObject Roof(SceneObject parent, float y, TowerLook look)
    {
        var roof = new SceneObject("Roof", parent: parent);
        roof.Transform.Position = new Vec3(0f, y, 0f);
        var wall = Rgba.FromHex(look.Wall);
        float w = look.HalfWidth;
        Block(roof, "Roof Slab", new Vec3(0f, -SlabThickness * 0.5f, 0f), new Vec3(w * 2f + 0.4f, SlabThickness, w * 2f + 0.4f), wall * 0.8f);
        for (int side = 0; side < 4; side++)
        {
            var rot = Rotation.Euler(0f, side * 90f, 0f);
            Block(roof, "Parapet", Vec3.Transform(new Vec3(0f, 0.35f, w), rot), RotatedSize(side, new Vec3(w * 2f + 0.4f, 0.7f, 0.3f)), wall);
        }
        Block(roof, "Pad", new Vec3(0f, 0.02f, 0f), new Vec3(4f, 0.04f, 4f), Rgba.FromHex("#3b4250"), solid: false);
        Block(roof, "Pad Mark", new Vec3(0f, 0.05f, 0f), new Vec3(0.5f, 0.04f, 2.4f), Rgba.FromHex("#f2c14e"), solid: false, glow: 0.3f);
        RenderRegion.Hold(roof);
        return roof;
    }

    /// <summary>The ground around the tower's foot.</summary>
    public static SceneObject Ground(SceneObject parent, float size)
    {
        var ground = new SceneObject("Ground", parent: parent);
        Block(ground, "Street", new Vec3(0f, -0.5f, 0f), new Vec3(size, 1f, size), Rgba.FromHex("#4a5560"));
        Block(ground, "Plaza", new Vec3(0f, 0.01f, 0f), new Vec3(size * 0.4f, 0.02f, size * 0.4f), Rgba.FromHex("#8c8f88"), solid: false);
        RenderRegion.Hold(ground);
        return ground;
    }

    /// <summary>
    /// The city around the tower: rings of plain blocks, lower and hazier further out, with lit
    /// windows as thin glowing bands. Its own fixed random source keeps every level's skyline the
    /// same and leaves the game's random sequence alone.
    /// </summary>
    public static SceneObject Skyline(SceneObject parent, float towerHeight)
    {
        var city = new SceneObject("Skyline", parent: parent);
        var random = new Random(7);
        Rgba[] tones = [Rgba.FromHex("#6f7f93"), Rgba.FromHex("#7d8a99"), Rgba.FromHex("#5f6d80"), Rgba.FromHex("#8a93a0")];
        for (int ring = 0; ring < 3; ring++)
        {
            float radius = 38f + ring * 26f;
            int count = 14 + ring * 6;
            for (int i = 0; i < count; i++)
            {
                float angle = (i + (float)random.NextDouble() * 0.6f) / count * MathF.Tau;
                float w = 7f + (float)random.NextDouble() * 9f;
                float d = 7f + (float)random.NextDouble() * 9f;
                float h = towerHeight * (0.18f + (float)random.NextDouble() * (0.45f - ring * 0.08f));
                var centre = new Vec3(MathF.Cos(angle) * radius, h * 0.5f, MathF.Sin(angle) * radius);
                var block = Block(city, "Building", centre, new Vec3(w, h, d), tones[random.Next(tones.Length)], solid: false);
                block.Transform.LocalEulerAngles = new Vec3(0f, angle * MathUtil.Rad2Deg, 0f);
                for (float y = 3f; y < h - 1f; y += 3.2f)
                    Block(city, "Windows", centre + new Vec3(0f, y - h * 0.5f, 0f), new Vec3(w + 0.06f, 0.5f, d + 0.06f),
                        Rgba.FromHex("#d9e6f2"), solid: false, glow: 0.15f).Transform.LocalEulerAngles = block.Transform.LocalEulerAngles;
            }
        }
        RenderRegion.Hold(city);
        return city;
    }

    // One wall side: corner pillars, pillars between the windows, sills, lintels and panes.
    // Side 0 faces local +z; the others turn by 90 degrees.
    private static void Side(SceneObject storey, int side, TowerLook look, Rgba wall, bool panes)
    {
        float w = look.HalfWidth;
        float h = look.FloorHeight - SlabThickness;
        var rot = Rotation.Euler(0f, side * 90f, 0f);
        float opening = WindowOpening(look);

        for (int i = 0; i <= WindowsPerSide; i++)
        {
            float x = -w + PillarWidth * 0.5f + i * (opening + PillarWidth);
            Block(storey, "Pillar", Vec3.Transform(new Vec3(x, h * 0.5f, w), rot), RotatedSize(side, new Vec3(PillarWidth, h, WallThickness + 0.1f)), wall);
        }
        for (int i = 0; i < WindowsPerSide; i++)
        {
            float x = -w + PillarWidth + opening * 0.5f + i * (opening + PillarWidth);
            Block(storey, "Sill", Vec3.Transform(new Vec3(x, SillHeight * 0.5f, w), rot), RotatedSize(side, new Vec3(opening, SillHeight, WallThickness)), wall * 0.92f);
            float lintel = h - WindowTop;
            Block(storey, "Lintel", Vec3.Transform(new Vec3(x, WindowTop + lintel * 0.5f, w), rot), RotatedSize(side, new Vec3(opening, lintel, WallThickness)), wall * 0.92f);
            // Frame bars around the pane, then the pane itself.
            Block(storey, "Frame", Vec3.Transform(new Vec3(x, SillHeight + 0.04f, w + 0.02f), rot), RotatedSize(side, new Vec3(opening, 0.08f, 0.12f)), Rgba.FromHex("#2b3038"), solid: false);
            Block(storey, "Frame", Vec3.Transform(new Vec3(x, WindowTop - 0.04f, w + 0.02f), rot), RotatedSize(side, new Vec3(opening, 0.08f, 0.12f)), Rgba.FromHex("#2b3038"), solid: false);
            if (!panes) continue;
            var pane = Block(storey, "Glass", WindowCentre(side, i, look), RotatedSize(side, new Vec3(opening, WindowTop - SillHeight, PaneThickness)), Glass, solid: false);
            pane.Get<MeshRenderer>()!.Material = GlassMaterial;
        }
    }

    public const float PaneThickness = 0.04f;

    /// <summary>The width of every window opening of a storey.</summary>
    public static float WindowOpening(TowerLook look) => (look.HalfWidth * 2f - (WindowsPerSide + 1) * PillarWidth) / WindowsPerSide;

    /// <summary>The centre of window <paramref name="i"/> of wall side <paramref name="side"/> (0 faces local +z; each next side turns 90 degrees), in the storey's space.</summary>
    public static Vec3 WindowCentre(int side, int i, TowerLook look)
    {
        float w = look.HalfWidth, opening = WindowOpening(look);
        float x = -w + PillarWidth + opening * 0.5f + i * (opening + PillarWidth);
        return Vec3.Transform(new Vec3(x, (SillHeight + WindowTop) * 0.5f, w), Rotation.Euler(0f, side * 90f, 0f));
    }

    /// <summary>The shared pane material: transparent, so panes draw after the opaque world, back to front.</summary>
    public static readonly Material GlassMaterial = new("Glass", Glass, transparent: true);

    // Sides 1 and 3 run along z: swap the box's x and z extents.
    private static Vec3 RotatedSize(int side, Vec3 size) => side % 2 == 0 ? size : new Vec3(size.Z, size.Y, size.X);

    /// <summary>
    /// A coloured box (or another <paramref name="shape"/> of that size), in the parent's space, with a
    /// box collider unless <paramref name="solid"/> is false.
    /// </summary>
    public static SceneObject Block(SceneObject parent, string name, Vec3 localCentre, Vec3 size, Rgba color, bool solid = true, float glow = 0f,
        MeshShape shape = MeshShape.Cube)
    {
        var o = new SceneObject(name, parent: parent);
        o.Transform.LocalPosition = localCentre;
        o.Transform.LocalScale = size;
        o.Add(new MeshRenderer { Shape = shape, Color = color, GlowPower = glow });
        if (solid)
        {
            o.Add(new BoxCollider { Size = Vec3.One });
            o.Add(new ImpactParticlesContainer { _prefabFX = EffectTemplates.WallImpact });
        }
        return o;
    }
}
