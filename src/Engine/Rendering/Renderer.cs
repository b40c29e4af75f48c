namespace Engine;

/// <summary>
/// Something drawn with a material. The material is shared; <see cref="SetPropertyBlock"/> gives
/// this renderer its own "_Color" and "_GlowPower" without touching the material.
/// </summary>
public abstract class Renderer : Component
{
    private PropertyBlock? _block;
    private bool _hasColor, _hasGlow;
    private Rgba _color;
    private float _glow;

    /// <summary>The shared material (never changed by per-renderer overrides).</summary>
    public Material Material { get; set; } = Material.Default;

    /// <summary>Copies this renderer's overrides into <paramref name="block"/> (empty when it has none).</summary>
    public void GetPropertyBlock(PropertyBlock block) => block.CopyFrom(_block);

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/> (null clears them).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block?.Clear();
        }
        else
        {
            _block ??= new PropertyBlock();
            _block.CopyFrom(block);
        }
        Refresh();
    }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    private void Refresh()
    {
        var b = _block;
        _hasColor = b != null && b.HasColor(Material.ColorProperty);
        _color = _hasColor ? b!.GetColor(Material.ColorProperty) : default;
        _hasGlow = b != null && b.HasFloat(Material.GlowProperty);
        _glow = _hasGlow ? b!.GetFloat(Material.GlowProperty) : 0f;
    }

    /// <summary>
    /// The colour this renderer is drawn with: its "_Color" override, else the material's.
    /// Setting it is a shorthand for an override of "_Color" (other overrides stay).
    /// </summary>
    public Rgba Color
    {
        get => _hasColor ? _color : Material.Color;
        set
        {
            _block ??= new PropertyBlock();
            _block.SetColor(Material.ColorProperty, value);
            _hasColor = true;
            _color = value;
        }
    }

    /// <summary>The glow this renderer is drawn with: its "_GlowPower" override, else the material's.</summary>
    public float GlowPower
    {
        get => _hasGlow ? _glow : Material.GlowPower;
        set
        {
            _block ??= new PropertyBlock();
            _block.SetFloat(Material.GlowProperty, value);
            _hasGlow = true;
            _glow = value;
        }
    }

    /// <summary>Drawn in the see-through pass: a transparent material or a colour with alpha below 1.</summary>
    public bool IsTransparent => Material.Transparent || Color.A < 0.999f;
}

/// <summary>The built-in low-poly shapes, each a unit shape centred on its object (scale sizes it).</summary>
public enum MeshShape { Cube, Sphere, Cylinder, Capsule, Plane }

/// <summary>Draws a lit, flat-shaded mesh at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly LiveList<MeshRenderer> Registry = new(1024, static r => r._index, static (r, i) => r._index = i);
    // The drawn renderers no region holds: what the drawer walks one by one.
    private static readonly LiveList<MeshRenderer> LooseRegistry = new(1024, static r => r._looseIndex, static (r, i) => r._looseIndex = i);

    /// <summary>Mesh renderers in existence, on or off (what a frame could draw at the most).</summary>
    public static int Existing => Registry.Existing;
    private int _index = -1, _looseIndex = -1;

    public MeshRenderer()
    {
        Registry.Made();
        LooseRegistry.Made();
    }

    private protected override void Release()
    {
        base.Release();
        Registry.Released();
        LooseRegistry.Released();
        Region?.Leave(this);
        Region = null;
    }

    /// <summary>The region that holds this renderer (see <see cref="RenderRegion"/>), or null.</summary>
    public RenderRegion? Region { get; private set; }

    /// <summary>Drawn this frame unless hidden: switched on, on an active object.</summary>
    public bool IsLive => _index >= 0;

    internal void JoinRegion(RenderRegion? region)
    {
        Region = region;
        if (region != null) LooseRegistry.Remove(this);
        else if (_index >= 0) LooseRegistry.Add(this);
    }

    /// <summary>The enabled mesh renderers on active objects that no region holds (the drawer walks these one by one, and the regions' members by region).</summary>
    public static IReadOnlyList<MeshRenderer> Loose => LooseRegistry.Items;
    private Mesh _mesh = Mesh.Cube;

    /// <summary>Every enabled mesh renderer on an active object (the drawing list).</summary>
    public static IReadOnlyList<MeshRenderer> All => Registry.Items;

    /// <summary>One of the built-in shapes; setting it replaces <see cref="Mesh"/>.</summary>
    public MeshShape Shape
    {
        get => _mesh.Shape ?? MeshShape.Cube;
        set => Mesh = Mesh.ForShape(value);
    }

    /// <summary>The mesh drawn: a built-in shape or one built in code.</summary>
    public Mesh Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value ?? Mesh.Cube;
            Region?.MemberMoved();
        }
    }

    /// <summary>False hides the mesh without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>A sphere in world space around everything this renderer draws (its mesh's bounds, placed and scaled).</summary>
    public void GetWorldBounds(out Vec3 centre, out float radius) => GetWorldBounds(Transform.WorldMatrix, out centre, out radius);

    /// <summary>The same sphere for this renderer's world matrix <paramref name="world"/> already read.</summary>
    public void GetWorldBounds(in Mat4 world, out Vec3 centre, out float radius)
    {
        var (c, r) = _mesh.LocalBounds;
        centre = Vec3.Transform(c, world);
        radius = r * ViewVolume.LargestScale(world);
    }

    protected override void OnEnabled()
    {
        Registry.Add(this);
        if (Region == null) LooseRegistry.Add(this);
    }

    protected override void OnDisabled()
    {
        Registry.Remove(this);
        LooseRegistry.Remove(this);
    }
}
