using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

// Queries: ray casts, sphere overlaps and capsule sweeps. None of them allocates: the filters
// are delegates made once, their settings live in fields, results go into the caller's lists.
internal sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostNearest = null!;
    private DynamicTree.RayCastFilterPost _rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private int _queryMask;
    private bool _queryTriggers;
    private BodyLink? _queryExclude;
    private Vec3 _queryOrigin;
    private Vec3 _queryDirection;
    private List<RayHit>? _queryAll;

    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        _rayPostNearest = static r => r.Lambda > 0f; // a ray that starts inside a collider doesn't strike it
        _rayPostAll = CollectHit;
        _sweepPre = AcceptProxy;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accept(s.Owner);

    private bool Accept(Collider c)
    {
        var link = c.Link;
        return link != null && link.InWorld && link.ShapesAdded && link != _queryExclude
               && (_queryMask & (1 << c.Object.Layer)) != 0
               && (_queryTriggers || !c.IsTrigger);
    }

    private bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is ColliderShape s)
            _queryAll!.Add(new RayHit(s.Owner, _queryOrigin + _queryDirection * r.Lambda, r.Normal, r.Lambda));
        return false; // keep looking: every hit passes through here
    }

    private void SetQuery(int mask, bool triggers, BodyLink? exclude)
    {
        _queryMask = mask;
        _queryTriggers = triggers;
        _queryExclude = exclude;
    }

    internal bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, int mask, bool triggers, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(len) || !IsFinite(origin)) return false;
        JVector dir = direction / len;
        SetQuery(mask, triggers, null);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = Jitter.DynamicTree.RayCast(origin, dir, _rayPre, _rayPostNearest, out proxy, out normal, out lambda);
        else
            found = Jitter.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPostNearest, out proxy, out normal, out lambda);
        _queryExclude = null;
        if (!found || proxy is not ColliderShape s) return false;
        hit = new RayHit(s.Owner, origin + (Vec3)dir * lambda, normal, lambda);
        return true;
    }

    internal int RayCastAll(Vec3 origin, Vec3 direction, float maxDistance, int mask, bool triggers, List<RayHit> results)
    {
        results.Clear();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(len) || !IsFinite(origin)) return 0;
        var dir = direction / len;
        SetQuery(mask, triggers, null);
        _queryOrigin = origin;
        _queryDirection = dir;
        _queryAll = results;
        try
        {
            if (float.IsPositiveInfinity(maxDistance))
                Jitter.DynamicTree.RayCast(origin, dir, _rayPre, _rayPostAll, out _, out _, out _);
            else
                Jitter.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
        }
        finally { _queryAll = null; }
        // Nearest first; equal distances keep the order found (insertion sort is stable and allocation-free).
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
        return results.Count;
    }

    internal int OverlapSphere(Vec3 centre, float radius, int mask, bool triggers, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFinite(centre)) return 0;
        SetQuery(mask, triggers, null);
        var box = new JBoundingBox(centre - new Vec3(radius), centre + new Vec3(radius));
        _treeHits.Clear();
        Jitter.DynamicTree.Query(_treeHits, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = centre;
        foreach (var proxy in _treeHits)
        {
            if (proxy is not ColliderShape s || !Accept(s.Owner)) continue;
            if (results.Contains(s.Owner)) continue; // a mesh collider has many shapes
            ref var d = ref s.RigidBody.Data;
            JVector rel = d.Position - c;
            if (NarrowPhase.Overlap(sphere, s, d.Orientation, rel)) results.Add(s.Owner);
        }
        _treeHits.Clear();
        // Creation order: the same scene gives the same order whatever moved where.
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Id > x.Id)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
        return results.Count;
    }

    /// <summary>Sweeps an upright capsule (centre, radius, half the straight part) along a unit direction.</summary>
    internal bool SweepCapsule(Vec3 centre, float radius, float halfLength, Vec3 direction, float maxDistance, int mask,
        BodyLink? exclude, out Collider? struck, out Vec3 normal, out float distance)
    {
        struck = null;
        normal = default;
        distance = 0f;
        SetQuery(mask, false, exclude);
        JQuaternion q = JQuaternion.Identity;
        JVector p = centre;
        JVector dir = direction;
        bool found = Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, dir, maxDistance, _sweepPre, null,
            out var proxy, out _, out _, out var n, out float lambda);
        _queryExclude = null;
        if (!found || proxy is not ColliderShape s) return false;
        struck = s.Owner;
        normal = n;
        distance = lambda;
        return true;
    }

    /// <summary>
    /// Every solid collider that comes within <paramref name="reach"/> of an upright capsule, into
    /// <paramref name="into"/> (cleared first): the normal from the capsule toward it and the signed
    /// penetration (negative: the gap between them).
    /// </summary>
    internal int CapsuleContacts(Vec3 centre, float radius, float halfLength, float reach, int mask, BodyLink? exclude,
        List<CapsuleContact> into)
    {
        into.Clear();
        SetQuery(mask, false, exclude);
        var ext = new Vec3(radius + reach, radius + halfLength + reach, radius + reach);
        var box = new JBoundingBox(centre - ext, centre + ext);
        _treeHits.Clear();
        Jitter.DynamicTree.Query(_treeHits, box);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        JVector c = centre;
        foreach (var proxy in _treeHits)
        {
            if (proxy is not ColliderShape s || !Accept(s.Owner)) continue;
            ref var d = ref s.RigidBody.Data;
            JVector rel = d.Position - c;
            if (!NarrowPhase.Collision(capsule, s, d.Orientation, rel, out _, out _, out JVector n, out float depth)) continue;
            if (depth < -reach) continue;
            into.Add(new CapsuleContact(n, depth));
        }
        _treeHits.Clear();
        _queryExclude = null;
        return into.Count;
    }

    internal static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A collider near a capsule: <see cref="Normal"/> runs from the capsule toward it; a positive <see cref="Penetration"/> is an overlap, a negative one the gap.</summary>
internal readonly record struct CapsuleContact(Vec3 Normal, float Penetration);
