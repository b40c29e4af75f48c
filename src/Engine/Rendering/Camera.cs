namespace Engine;

/// <summary>
/// The eye the scene is drawn through: a perspective camera with a vertical field of view
/// (degrees) that a camera rig may change every frame. Conversions between world, screen
/// (pixels from the bottom-left) and viewport (0..1 from the bottom-left) positions work
/// headless as well, against <see cref="Screen"/>'s size.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> EnabledCameras = new(4);

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Rgba Background { get; set; } = Rgba.FromBytes(40, 48, 64);
    /// <summary>Among enabled cameras the highest depth is the main one (ties: the first enabled).</summary>
    public float Depth { get; set; }

    /// <summary>The camera the scene is drawn through: the enabled camera with the highest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < EnabledCameras.Count; i++)
                if (best == null || EnabledCameras[i].Depth > best.Depth) best = EnabledCameras[i];
            return best;
        }
    }

    protected override void OnEnabled() => EnabledCameras.Add(this);
    protected override void OnDisabled() => EnabledCameras.Remove(this);

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;

    private float TanHalf => MathF.Tan(MathUtil.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>
    /// Where a world point appears: x, y in pixels from the bottom-left, z its distance in front
    /// of the camera along the view direction (negative behind it).
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vec3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint"/>, with x and y in 0..1 across the view.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float z = Vec3.Dot(d, t.Forward);
        float x = Vec3.Dot(d, t.Right);
        float y = Vec3.Dot(d, t.Up);
        float tan = TanHalf;
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = x / (depth * tan * Aspect);
        float ny = y / (depth * tan);
        return new Vec3(0.5f + nx * 0.5f, 0.5f + ny * 0.5f, z);
    }

    /// <summary>The world point at a screen position (pixels from the bottom-left) and z units in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen) =>
        ViewportToWorldPoint(new Vec3(screen.X / MathF.Max(1, Screen.Width), screen.Y / MathF.Max(1, Screen.Height), screen.Z));

    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var t = Transform;
        float tan = TanHalf;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        return t.Position + t.Forward * viewport.Z + t.Right * (nx * tan * Aspect * viewport.Z) + t.Up * (ny * tan * viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen position (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vec2 screen) =>
        ViewportPointToRay(new Vec2(screen.X / MathF.Max(1, Screen.Width), screen.Y / MathF.Max(1, Screen.Height)));

    public Ray ScreenPointToRay(Vec3 screen) => ScreenPointToRay(new Vec2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var t = Transform;
        float tan = TanHalf;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var dir = Vec3.Normalize(t.Forward + t.Right * (nx * tan * Aspect) + t.Up * (ny * tan));
        float toNear = Near / MathF.Max(1e-6f, Vec3.Dot(dir, t.Forward));
        return new Ray(t.Position + dir * toNear, dir);
    }

    public static Vec2 ScreenToViewportPoint(Vec2 screen) => new(screen.X / MathF.Max(1, Screen.Width), screen.Y / MathF.Max(1, Screen.Height));
    public static Vec2 ViewportToScreenPoint(Vec2 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height);
}

/// <summary>
/// The scene's light: one directional light (a sun) and an ambient light that blends from a
/// ground colour below to a sky colour above, plus distance fog towards the camera's background.
/// </summary>
public static class Lighting
{
    /// <summary>The direction the light travels in (from the sun into the scene), world space.</summary>
    public static Vec3 Direction { get; set; }
    public static Rgba SunColor { get; set; }
    public static Rgba SkyAmbient { get; set; }
    public static Rgba GroundAmbient { get; set; }
    /// <summary>Distance at which fog starts, and where it has fully taken the colour of the background.</summary>
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }

    static Lighting()
    {
        PresentationModule.Ensure();
        Reset();
    }

    /// <summary>The house light: a warm sun from the upper left behind the viewer, a cool sky.</summary>
    public static void Reset()
    {
        Direction = Vec3.Normalize(new Vec3(0.45f, -0.8f, 0.4f));
        SunColor = new Rgba(1f, 0.96f, 0.88f);
        SkyAmbient = new Rgba(0.52f, 0.58f, 0.68f);
        GroundAmbient = new Rgba(0.30f, 0.27f, 0.26f);
        FogStart = 60f;
        FogEnd = 220f;
    }
}

/// <summary>A line of text drawn on screen at a pixel position from the bottom-left (development captions; the interface uses <see cref="UIText"/>).</summary>
public sealed class ScreenText : Component
{
    private static readonly LiveList<ScreenText> Registry = new(8, static t => t._index, static (t, i) => t._index = i);
    private int _index = -1;

    /// <summary>Every enabled caption on an active object (the drawing list: no scene walk per frame).</summary>
    public static IReadOnlyList<ScreenText> All => Registry.Items;

    public string Text { get; set; } = "";
    public Vec2 Position { get; set; }
    public float Size { get; set; } = 24f;
    public Rgba Color { get; set; } = Rgba.White;

    protected override void OnEnabled() => Registry.Add(this);
    protected override void OnDisabled() => Registry.Remove(this);
}
