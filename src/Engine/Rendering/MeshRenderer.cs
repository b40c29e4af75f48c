namespace Engine;

/// <summary>The built-in low-poly shapes, each a unit shape centred on its object (scale sizes it).</summary>
public enum MeshShape { Cube, Sphere, Cylinder, Capsule, Plane }

/// <summary>Draws a lit shape with a flat colour at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    public Rgba Color { get; set; } = Rgba.White;
}

/// <summary>The camera the scene is drawn through: vertical field of view in degrees.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Rgba Background { get; set; } = Rgba.FromBytes(40, 48, 64);
    public static Camera? Main { get; internal set; }

    protected override void OnEnabled() => Main ??= this;
    protected override void OnDisabled()
    {
        if (Main == this) Main = null;
    }
}

/// <summary>A line of text drawn on screen at a pixel position from the bottom-left.</summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public Vec2 Position { get; set; }
    public float Size { get; set; } = 24f;
    public Rgba Color { get; set; } = Rgba.White;
}
