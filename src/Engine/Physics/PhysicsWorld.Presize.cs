using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Engine;

// The solver keeps its bookkeeping in collections that start small and grow the first times play
// needs more of them: a body's contact set and connection list, each island's body set, the
// spare islands a split takes, the broad phase's list of free tree nodes. Grown in play, they
// allocate in the middle of a fight (a shot landing, a guard falling onto debris, a ragdoll
// settling, a dead guard's bones switched off). They are grown here instead, once a
// level's bodies are made (on the first step after new bodies), to more than a busy level holds.
// The solver names these only inside itself (SolverInternals lists each, and a test reads them);
// a build that keeps them otherwise grows them as before.
internal sealed partial class PhysicsWorld
{
    /// <summary>Contacts and connections each moving body has room for: a bone, a shot or a piece of debris among others.</summary>
    internal const int PresizedBodyContacts = 16;
    /// <summary>Bodies each island has room for: a ragdoll with the debris it lies in.</summary>
    internal const int PresizedIslandBodies = 64;
    /// <summary>The most contacts a fixed body (a floor slab, the street) is sized for.</summary>
    internal const int MaxPresizedStaticContacts = 512;
    /// <summary>How far around a fixed body the moving bodies that may come to lie on it are counted.</summary>
    private const float StaticReach = 4f;

    // ---- the world's own collections, grown when the world is made ---------------------------

    // Its contacts, its sorted work lists and a pool of contact records; the swept shots' work
    // (a query record per shot in flight, the shot set, the swept pairs); and the narrow phase's
    // scratch, which it makes on its first deep contact.
    private const int PresizedContacts = 1024;
    private const int PresizedSweeps = 64;

    private static void PresizeSolver(JWorld w)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        try
        {
            var type = typeof(JWorld);
            if (type.GetField(SolverInternals.ContactPool, flags)?.GetValue(w) is Stack<Arbiter> pool)
            {
                pool.EnsureCapacity(PresizedContacts);
                while (pool.Count < PresizedContacts) pool.Push(new Arbiter());
            }
            if (type.GetField(SolverInternals.Contacts, flags)?.GetValue(w) is { } sharded
                && sharded.GetType().GetField(SolverInternals.ContactShards, flags)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var d in shards) d.EnsureCapacity(Math.Max(8, 2 * PresizedContacts / shards.Length));
            foreach (var f in type.GetFields(flags))
            {
                var value = f.GetValue(w);
                switch (value)
                {
                    case System.Collections.IList list when value.GetType().GetProperty("Capacity") is { } capacity:
                        if ((int)capacity.GetValue(list)! < PresizedContacts) capacity.SetValue(list, PresizedContacts);
                        break;
                    case Dictionary<int, int> map:
                        map.EnsureCapacity(PresizedContacts);
                        break;
                    case Dictionary<ArbiterKey, Arbiter> pairs:
                        pairs.EnsureCapacity(PresizedSweeps);
                        break;
                    case HashSet<RigidBody> set:
                        set.EnsureCapacity(PresizedSweeps);
                        break;
                    // The bags of contacts begun and broken in a step, empty while the world is new.
                    case not null when value.GetType() is { IsGenericType: true } bag && bag.Name.StartsWith(SolverInternals.BagTypePrefix, StringComparison.Ordinal)
                                       && bag.GetField(SolverInternals.BagItems, flags) is { } items && items.GetValue(value) is Array { Length: < PresizedContacts }:
                        items.SetValue(value, Array.CreateInstance(bag.GetGenericArguments()[0], PresizedContacts));
                        break;
                }
            }
            GrowSweepQueries(w, PresizedSweeps);
        }
        catch (Exception e) when (e is System.Reflection.TargetException or MemberAccessException or InvalidCastException
                                      or ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // Left to grow as it needs.
        }
        SetUpSolverTypes();
        WarmNarrowPhase();
    }

    [ThreadStatic] private static bool _narrowPhaseWarm;

    /// <summary>
    /// The narrow phase keeps its solver's scratch per thread, made on the first deep contact. It
    /// is made on the thread that makes a world and again on the thread that steps, at its first
    /// step after a level's bodies arrive: a level built on a worker while the window opens made
    /// it only there, and the first deep contact of play (about 35 KB) came on the main thread.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        if (_narrowPhaseWarm) return;
        _narrowPhaseWarm = true;
        var probe = new BoxShape(1f);
        NarrowPhase.Collision(probe, probe, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
    }

    private static bool _solverTypesSetUp;

    /// <summary>What the solver sets up on first use in its types, done once, when the first world is made.</summary>
    private static void SetUpSolverTypes()
    {
        if (_solverTypesSetUp) return;
        _solverTypesSetUp = true;
        Type[] types;
        try { types = typeof(JWorld).Assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
        RegisterConstraintKinds(types);
        MakeSolverLambdas(types);
    }

    /// <summary>
    /// Each kind of constraint enters itself in the solver's table of kinds the first time one of
    /// its kind is used, which grows the table: a guard's joints held for the first time in a
    /// fight did. Every kind is entered here instead.
    /// </summary>
    private static void RegisterConstraintKinds(Type[] types)
    {
        foreach (var t in types)
            if (!t.IsAbstract && !t.ContainsGenericParameters && t.IsSubclassOf(typeof(Jitter2.Dynamics.Constraints.Constraint)))
                RuntimeHelpers.RunClassConstructor(t.TypeHandle);
    }

    /// <summary>
    /// The solver's small functions without captures (a sort's order of shapes, for one) are each
    /// made the first time they run and kept from then on, which was a shot's first sweep in a
    /// fight. Each is made here instead, once, exactly as it would be then: the same method on
    /// the same holder, kept in the same place.
    /// </summary>
    private static void MakeSolverLambdas(Type[] types)
    {
        const System.Reflection.BindingFlags statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        const System.Reflection.BindingFlags members = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var holder in types)
        {
            if (holder.Name != "<>c" || holder.ContainsGenericParameters || holder.GetField("<>9", statics)?.GetValue(null) is not { } instance) continue;
            foreach (var cache in holder.GetFields(statics))
            {
                // "<>9__19_0" keeps the function "<Name>b__19_0".
                if (!cache.Name.StartsWith("<>9__", StringComparison.Ordinal) || !typeof(Delegate).IsAssignableFrom(cache.FieldType) || cache.GetValue(null) != null) continue;
                string suffix = "b__" + cache.Name["<>9__".Length..];
                foreach (var m in holder.GetMethods(members))
                    if (m.Name.EndsWith(suffix, StringComparison.Ordinal) && !m.ContainsGenericParameters)
                    {
                        try { cache.SetValue(null, Delegate.CreateDelegate(cache.FieldType, instance, m)); }
                        catch (ArgumentException) { /* left to be made when it first runs */ }
                        break;
                    }
            }
        }
    }

    /// <summary>One query record per shape swept in a step, each with room for what it strikes.</summary>
    private static void GrowSweepQueries(JWorld w, int count)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        try
        {
            if (typeof(JWorld).GetField(SolverInternals.SweepQueries, flags)?.GetValue(w) is not System.Collections.IList queries
                || queries.GetType().GetGenericArguments() is not [var queryType]) return;
            while (queries.Count < count)
            {
                var query = Activator.CreateInstance(queryType, flags | System.Reflection.BindingFlags.Public, null, [w], null)!;
                if (queryType.GetField(SolverInternals.QueryHits)?.GetValue(query) is { } hits && hits.GetType().GetProperty("Capacity") is { } hitCapacity)
                    hitCapacity.SetValue(hits, 16);
                queries.Add(query);
            }
        }
        catch (Exception e) when (e is System.Reflection.TargetException or MemberAccessException or InvalidCastException
                                      or ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // Left to grow as it needs.
        }
    }

    // ---- each body's and island's collections, grown after new bodies ---------------------------

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SolverInternals.BodyContacts)]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SolverInternals.BodyConnections)]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SolverInternals.IslandBodies)]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SolverInternals.SweptBodies)]
    private static extern ref HashSet<RigidBody> SweptBodies(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SolverInternals.IslandPool)]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SolverInternals.TreeFreeNodes)]
    private static extern ref Stack<int> FreeTreeNodes(DynamicTree tree);

    private static bool _presizeUnavailable;
    private bool _presizeDue;
    // Fixed bodies whose contact sets are not sized yet, and the moving bodies of this world (in it or not yet).
    private readonly List<BodyLink> _unsizedStatics = new(256);
    private readonly List<BodyLink> _movingBodies = new(1024);

    /// <summary>A body was made for <paramref name="link"/>: its own collections are grown now, its island and a fixed body's contacts on the next step.</summary>
    internal void BodyMade(BodyLink link)
    {
        _presizeDue = true;
        if (link.Owner == null)
        {
            _unsizedStatics.Add(link);
            return;
        }
        _movingBodies.Add(link);
        if (_presizeUnavailable) return;
        try
        {
            ContactSet(link.Body).EnsureCapacity(PresizedBodyContacts);
            Connections(link.Body).EnsureCapacity(PresizedBodyContacts);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            // Another solver build keeps them elsewhere: they grow as they need, as before.
            _presizeUnavailable = true;
        }
    }

    private void PresizeAfterNewBodies()
    {
        _presizeDue = false;
        WarmNarrowPhase();
        if (_presizeUnavailable) return;
        try
        {
            PresizeIslands();
            PresizeStatics();
            GrowIslandSearch(_movingBodies.Count);
            // Switching bodies off (a dead guard's bones) hands their shapes' tree nodes back to the
            // tree's list of free nodes: it gets room for every node the tree has.
            var tree = Jitter.DynamicTree;
            FreeTreeNodes(tree).EnsureCapacity(tree.Nodes.Length);
            // Every body that sweeps when it moves may come to (a guard's bones do, from its death on).
            int swept = 0, sweptShapes = 0;
            foreach (var link in _movingBodies)
                if (link.Owner is { CollisionDetection: CollisionDetection.Continuous })
                {
                    swept++;
                    sweptShapes += Math.Max(1, link.Colliders.Count);
                }
            SweptBodies(Jitter).EnsureCapacity(swept);
            GrowSweepQueries(Jitter, sweptShapes);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            _presizeUnavailable = true;
        }
    }

    // Splitting an island walks it from both bodies of the broken contact with two queues and
    // two lists of the bodies seen. The solver keeps them per thread, makes them on the first
    // split and grows them the first times an island that large splits (a guard's bones sliding
    // apart, debris scattering): they are made here, on the thread that steps, with room for all.
    private static readonly System.Reflection.FieldInfo[] IslandSearch = FindIslandSearch();

    private static System.Reflection.FieldInfo[] FindIslandSearch()
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic;
        var helper = typeof(JWorld).Assembly.GetType(SolverInternals.IslandHelperType);
        if (helper == null) return [];
        var found = new List<System.Reflection.FieldInfo>(4);
        foreach (var f in helper.GetFields(flags))
            if ((f.FieldType == typeof(Queue<RigidBody>) || f.FieldType == typeof(List<RigidBody>)) && !f.IsInitOnly) found.Add(f);
        return found.ToArray();
    }

    /// <summary>The island search gets room for <paramref name="bodies"/> moving bodies: an island holds no more.</summary>
    private static void GrowIslandSearch(int bodies)
    {
        foreach (var f in IslandSearch)
            switch (f.GetValue(null))
            {
                case Queue<RigidBody> queue: queue.EnsureCapacity(bodies); break;
                case List<RigidBody> list: list.EnsureCapacity(bodies); break;
                case null when f.FieldType == typeof(Queue<RigidBody>): f.SetValue(null, new Queue<RigidBody>(bodies)); break;
                case null: f.SetValue(null, new List<RigidBody>(bodies)); break;
            }
    }

    /// <summary>Every island (in use and pooled) gets room, and the pool holds an island for every body, so a split never makes one.</summary>
    private void PresizeIslands()
    {
        foreach (var island in Jitter.Islands.Elements) IslandBodies(island).EnsureCapacity(PresizedIslandBodies);
        var pool = IslandPool(Jitter);
        foreach (var island in pool) IslandBodies(island).EnsureCapacity(PresizedIslandBodies);
        int spare = Jitter.RigidBodies.Count - Jitter.Islands.Count - pool.Count;
        for (int i = 0; i < spare; i++)
        {
            var island = new Island();
            IslandBodies(island).EnsureCapacity(PresizedIslandBodies);
            pool.Push(island);
        }
    }

    /// <summary>
    /// A fixed body touches every moving body that comes to rest on it: its contact set gets room
    /// for the moving bodies around it now (the guards' bones, the props' pieces, a few shots).
    /// </summary>
    private void PresizeStatics()
    {
        _movingBodies.RemoveAll(static l => l.Destroyed);
        // Bodies not yet in the simulation (a collider switched off at load) wait for a later step.
        int kept = 0;
        for (int s = 0; s < _unsizedStatics.Count; s++)
        {
            var link = _unsizedStatics[s];
            if (!IsCurrent(link)) continue;
            var shapes = link.Body.Shapes;
            if (!link.InWorld || shapes.Count == 0)
            {
                _unsizedStatics[kept++] = link;
                continue;
            }
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
            Vec3 min = (Vec3)box.Min - new Vec3(StaticReach), max = (Vec3)box.Max + new Vec3(StaticReach);
            int near = 0;
            foreach (var other in _movingBodies)
            {
                var p = other.Object.Transform.Position;
                if (p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z) near++;
            }
            ContactSet(link.Body).EnsureCapacity(Math.Min(MaxPresizedStaticContacts, PresizedBodyContacts + near));
        }
        _unsizedStatics.RemoveRange(kept, _unsizedStatics.Count - kept);
    }
}
