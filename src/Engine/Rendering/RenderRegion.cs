namespace Engine;

/// <summary>
/// A part of the scene whose mesh renderers stand still (a building's structure, say): its
/// builder hands it over once built, and from then on the drawer does not walk its renderers
/// one by one every frame. It keeps each one's world placement and bounding sphere, and a sphere
/// around them all, and tries the whole region against the view first: a region out of view
/// costs one test, whatever it holds. A member that moves anyway (or whose mesh is swapped) makes
/// the region work its placements out again before it is next drawn, so nothing is ever drawn
/// where it no longer stands (a mesh changed in place keeps the bounds it had: the game's
/// regions hold boxes). Members switched off or destroyed are left out as anywhere else.
/// </summary>
public sealed class RenderRegion
{
    private static readonly List<RenderRegion> Registry = new(32);

    /// <summary>Every region holding renderers (the drawer's list).</summary>
    public static IReadOnlyList<RenderRegion> All => Registry;

    private readonly List<MeshRenderer> _members = new();
    private Member[] _cache = [];
    private bool _stale = true;

    /// <summary>One renderer's placement and bounding sphere as last read.</summary>
    public struct Member
    {
        public MeshRenderer Renderer;
        public Mat4 World;
        public Vec3 Centre;
        public float Radius;
    }

    /// <summary>The sphere around every member, as last worked out.</summary>
    public Vec3 Centre { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Renderers held (on or off).</summary>
    public int Count => _members.Count;

    /// <summary>
    /// Holds every mesh renderer below <paramref name="root"/> (itself included) that no region
    /// holds yet. Call it when the part is built; renderers added below it later are not held.
    /// </summary>
    public static RenderRegion Hold(SceneObject root)
    {
        var region = new RenderRegion();
        region.Take(root);
        if (region._members.Count > 0) Registry.Add(region);
        return region;
    }

    private void Take(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { Region: null, IsDestroyed: false } r)
            {
                r.JoinRegion(this);
                _members.Add(r);
                o.Transform.Region = this;
            }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Take(children[i]);
    }

    /// <summary>A member moved (or something above it did) or took another mesh: the placements are read again before the next drawing.</summary>
    internal void MemberMoved() => _stale = true;

    internal void Leave(MeshRenderer r)
    {
        _members.Remove(r);
        _stale = true;
        if (_members.Count == 0) Registry.Remove(this);
    }

    /// <summary>
    /// The members as placed now: read again only when one has moved since. The drawer's side of a
    /// region: their placements, spheres and meshes, in the order they were held.
    /// </summary>
    public ReadOnlySpan<Member> Members
    {
        get
        {
            if (_stale) Refresh();
            return _cache.AsSpan(0, _members.Count);
        }
    }

    private void Refresh()
    {
        _stale = false;
        if (_cache.Length < _members.Count) _cache = new Member[_members.Count];
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        for (int i = 0; i < _members.Count; i++)
        {
            var r = _members[i];
            var world = r.Transform.WorldMatrix;
            r.GetWorldBounds(world, out var centre, out float radius);
            _cache[i] = new Member { Renderer = r, World = world, Centre = centre, Radius = radius };
            min = Vec3.Min(min, centre - new Vec3(radius));
            max = Vec3.Max(max, centre + new Vec3(radius));
        }
        Centre = (min + max) * 0.5f;
        Radius = _members.Count == 0 ? 0f : (max - min).Length() * 0.5f;
        // Reading the placements cleaned every member's transform: the next move is heard again.
    }

    /// <summary>Forgets every region (a new run of the engine).</summary>
    internal static void ResetAll()
    {
        foreach (var region in Registry)
            foreach (var r in region._members) r.JoinRegion(null);
        Registry.Clear();
    }
}
