using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The simulation behind <see cref="Physics"/>: one Jitter world, stepped single-threaded in
/// deterministic mode as an engine module. One step, in this order:
/// <list type="number">
/// <item>membership lists are brought up to date (bodies that joined or left, joints);</item>
/// <item>transforms are pushed: moved static colliders are placed, kinematic bodies get the
///   velocity that carries them to their transform within the step, dynamic bodies whose
///   transform was moved from code since the last step are placed there;</item>
/// <item>the world steps (contacts found in it are recorded, not yet delivered);</item>
/// <item>dynamic bodies write their pose to their transforms, parents before children;</item>
/// <item>trigger overlaps are found (sleeping bodies count as still inside; fast continuous
///   bodies are swept so they can't skip a thin trigger);</item>
/// <item>collision starts are delivered, then trigger exits, then trigger enters.</item>
/// </list>
/// </summary>
internal sealed partial class PhysicsWorld : IEngineModule
{
    public static readonly Vec3 DefaultGravity = new(0f, -9.81f, 0f);
    public const int DefaultSolverIterations = 6;
    public const int DefaultRelaxationIterations = 4;
    public const int DefaultSubsteps = 2;
    /// <summary>A kinematic body whose transform jumped farther than this in one step is placed, not swept there.</summary>
    public const float KinematicTeleportDistance = 3f;

    private readonly List<BodyLink> _links = new(2048);
    // Fixed bodies whose objects moved since the last step (see PushTransforms).
    private readonly List<BodyLink> _movedStatics = new(1024);
    private readonly List<BodyLink> _kinematic = new(1024);
    private readonly List<BodyLink> _dynamic = new(1024);
    private readonly List<BodyLink> _continuous = new(64);
    private readonly List<Collider> _triggers = new(32);
    private readonly List<Joint> _joints = new(1024);
    private readonly List<Joint> _preparing = new(1024);
    private readonly List<Arbiter> _arbiterScratch = new(16);
    private bool _membershipDirty;
    private bool _jointsDirty;
    private float _dampingStep = Time.DefaultPhysicsStep;
    private readonly uint[] _layerMatrix = new uint[32];
    private int _solverIterations = DefaultSolverIterations;
    private int _substeps = DefaultSubsteps;
    private Vec3 _gravity = DefaultGravity;

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _pairFilter;

    public PhysicsWorld()
    {
        _pairFilter = Filter;
        Jitter = NewJitterWorld();
        ResetLayerMatrix();
        InitQueries();
    }

    internal JWorld Jitter { get; private set; }
    /// <summary>Bumped by <see cref="Reset"/>: bodies of an older world are ignored.</summary>
    internal int Generation { get; private set; }
    internal long StepCount { get; private set; }
    internal int BodyCount => _links.Count;

    private JWorld NewJitterWorld()
    {
        var w = new JWorld
        {
            // Same results in every process and on every run: the game replays levels step by step.
            SolveMode = SolveMode.Deterministic,
            ThreadModel = JWorld.ThreadModelType.Regular,
            Gravity = _gravity,
            SubstepCount = _substeps,
            SolverIterations = (_solverIterations, DefaultRelaxationIterations),
            // One extra sweep pass is enough for projectiles; more buys nothing the game notices.
            CcdIterations = 1,
        };
        // The pair rules sit in the broad phase's own tree, so a pair that may never touch (two
        // bones of an animated character, a bone and the floor) is never listed at all instead of
        // being listed and turned down every step. The tree asks again whenever a shape is
        // re-inserted; when a rule changes without anything moving, ReconsiderPairs re-inserts.
        w.DynamicTree.Filter = _pairFilter;
        PresizeSolver(w);
        return w;
    }

    // ---- settings -----------------------------------------------------------------------------

    public Vec3 Gravity
    {
        get => _gravity;
        set { _gravity = value; Jitter.Gravity = value; }
    }

    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one solver iteration");
            _solverIterations = value;
            Jitter.SolverIterations = (value, DefaultRelaxationIterations);
        }
    }

    public int Substeps
    {
        get => _substeps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one substep");
            _substeps = value;
            Jitter.SubstepCount = value;
        }
    }

    // ---- layers -------------------------------------------------------------------------------

    internal void ResetLayerMatrix() => Array.Fill(_layerMatrix, uint.MaxValue);

    internal bool LayersCollide(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask (the matrix is kept symmetric, so this is its row).</summary>
    internal int CollisionMask(int layer) => (int)_layerMatrix[layer & 31];

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(b), "layers are 0..31");
        if (LayersCollide(a, b) == collide) return;
        if (collide)
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
        else
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
        // A pair turned off keeps its existing contacts unless they are removed; one turned on
        // is listed only once its bodies' shapes are looked at again.
        foreach (var link in _links)
            for (int i = 0; i < link.Colliders.Count; i++)
            {
                int l = link.Colliders[i].Object.Layer;
                if (l == a || l == b) { PairRulesChanged(link, null); break; }
            }
    }

    internal void ObjectLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Link != null && c.Link.InWorld)
            {
                PairRulesChanged(c.Link, c);
                // Pairs with triggers are found again next step under the new layer.
            }
    }

    // ---- the filter: which shape pairs may touch --------------------------------------------

    /// <summary>Whether two shapes may touch; the broad phase asks when it lists a pair and each step it looks at one.</summary>
    internal bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        // Only a simulated body can be pushed: two bodies that follow their transforms (kinematic
        // bones, static walls) never make a contact, nor hear of one. Checked first: it is the
        // cheapest test and rejects most pairs of an animated character's bones.
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        var ca = sa.Owner;
        var cb = sb.Owner;
        // Triggers are found by their own overlap pass and never touch anything.
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return PairAllowed(ca, cb);
    }

    internal bool PairAllowed(Collider a, Collider b)
    {
        var la = a.Link;
        var lb = b.Link;
        if (la == null || lb == null || la == lb) return false;
        if (!LayersCollide(a.Object.Layer, b.Object.Layer)) return false;
        int g = GroupOf(a, la);
        return g == 0 || g != GroupOf(b, lb);
    }

    private static int GroupOf(Collider c, BodyLink link) => link.Owner?.CollisionGroup ?? c.CollisionGroup;

    // ---- membership: colliders, rigid bodies, joints --------------------------------------------

    private bool IsCurrent(BodyLink? link) => link != null && link.Generation == Generation && !link.Destroyed;

    private BodyLink EnsureLink(Rigidbody rb)
    {
        if (!IsCurrent(rb.Link)) rb.Link = new BodyLink(this, rb.Object, rb);
        return rb.Link!;
    }

    /// <summary>The enabled rigid body on the object or its nearest ancestor, other than <paramref name="excluded"/>.</summary>
    private static Rigidbody? FindBodyOwner(SceneObject obj, Rigidbody? excluded)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb != excluded && rb.Enabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>Makes the links and shapes below <paramref name="o"/> ahead of its switching on; <paramref name="body"/> is the nearest rigid body above.</summary>
    internal void Prepare(SceneObject o, Rigidbody? body)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody rb && rb.Enabled && !rb.IsDestroyed)
            {
                EnsureLink(rb);
                body = rb;
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Enabled && !c.IsDestroyed)
                c.EnsureShapes(body != null || c is not MeshCollider { Convex: false });
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Prepare(children[i], body);
    }

    internal void ColliderEnabled(Collider c) => Home(c, null);

    private void Home(Collider c, Rigidbody? excluded)
    {
        var rb = FindBodyOwner(c.Object, excluded);
        BodyLink link;
        if (rb != null) link = EnsureLink(rb);
        else
        {
            if (!IsCurrent(c.OwnLink)) c.OwnLink = new BodyLink(this, c.Object, null);
            link = c.OwnLink!;
        }
        Attach(c, link);
        if (!link.InWorld) Join(link);
        else RefreshShapes(link);
    }

    internal void ColliderDisabled(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        Detach(c);
        if (!IsCurrent(link)) return;
        if (link.Owner == null) Leave(link);
        else if (link.InWorld && link.Object.ActiveInHierarchy) RefreshShapes(link);
    }

    private void Attach(Collider c, BodyLink link)
    {
        if (c.Link == link) return;
        if (c.Link != null) Detach(c);
        c.Link = link;
        link.Colliders.Add(c);
        MembershipChanged();
    }

    private void Detach(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        if (link.ShapesAdded && IsCurrent(link))
            foreach (var s in c.Shapes) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        link.Colliders.Remove(c);
        c.Link = null;
        MembershipChanged();
    }

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        var link = EnsureLink(rb);
        Adopt(rb.Object, link, true);
        if (!link.InWorld) Join(link);
        else RefreshShapes(link);
    }

    /// <summary>Takes over live colliders below the body's object that sit on another body (a rigid body added after its colliders).</summary>
    private void Adopt(SceneObject o, BodyLink link, bool root)
    {
        var comps = o.Components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && other.Enabled && !other.IsDestroyed) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.IsActiveAndEnabled || c.Link == link) continue;
            var old = c.Link;
            Detach(c);
            if (old != null && IsCurrent(old))
            {
                if (old.Owner == null) Leave(old);
                else if (old.InWorld) RefreshShapes(old);
            }
            Attach(c, link);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) Adopt(children[i], link, false);
    }

    /// <summary>A body joined ahead through its colliders whose own rigid body never came on: out of the simulation, at rest.</summary>
    internal void LeaveAhead(BodyLink link)
    {
        if (IsCurrent(link)) Leave(link);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        var link = rb.Link;
        if (!IsCurrent(link)) return;
        Leave(link!);
        if (!rb.Object.ActiveInHierarchy) return; // the whole object is going: its colliders leave by themselves
        // Only the rigid body was switched off: its colliders stay, as static colliders or on an ancestor's body.
        for (int i = link!.Colliders.Count - 1; i >= 0; i--)
        {
            var c = link.Colliders[i];
            Detach(c);
            if (c.IsActiveAndEnabled) Home(c, rb);
        }
    }

    internal void DestroyLink(BodyLink link)
    {
        if (!IsCurrent(link)) return;
        Leave(link);
        for (int i = link.Colliders.Count - 1; i >= 0; i--) Detach(link.Colliders[i]);
        link.Destroyed = true;
        Jitter.Remove(link.Body);
        _jointsDirty = true;
    }

    private void Join(BodyLink link)
    {
        if (link.InWorld || !IsCurrent(link)) return;
        link.InWorld = true;
        _links.Add(link);
        link.Object.Transform.Body = link;
        var body = link.Body;
        var owner = link.Owner;
        body.MotionType = ToMotionType(link.Kind);
        if (owner != null)
        {
            body.AffectedByGravity = owner.UseGravity;
            // Kinematic bodies are never swept by the solver (see BodyLink.Continuous): they follow
            // their transforms at animation speed, and sweeping three hundred bones a step costs
            // more than the rest of the step together. A shot still sweeps itself against them.
            body.EnableCcd = link.Continuous;
            ApplyDamping(link);
        }
        link.ComOffset = Vec3.Zero;
        RefreshShapes(link);
        if (link.Kind == MotionKind.Dynamic)
        {
            var (v, w) = owner!.StartVelocities;
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        if (link.Kind != MotionKind.Static) body.SetActivationState(true);
        MembershipChanged();
    }

    private void Leave(BodyLink link)
    {
        if (!link.InWorld) return;
        RemoveAllShapes(link);
        // Static clears velocities and puts the body to rest: a deactivated object starts from rest.
        link.Body.MotionType = MotionType.Static;
        link.Owner?.ForgetVelocities();
        link.InWorld = false;
        _links.Remove(link);
        if (link.Object.Transform.Body == link) link.Object.Transform.Body = null;
        link.CountStillAfresh();
        MembershipChanged();
    }

    internal void MembershipChanged()
    {
        _membershipDirty = true;
        _jointsDirty = true;
    }

    internal void JointChanged(Joint joint, bool live)
    {
        if (live) { if (!_joints.Contains(joint)) _joints.Add(joint); }
        else _joints.Remove(joint);
        _jointsDirty = true;
    }

    /// <summary>The joint wants its constraints made as soon as both its bodies are in the simulation.</summary>
    internal void JointPreparing(Joint joint)
    {
        if (!_preparing.Contains(joint)) _preparing.Add(joint);
        _jointsDirty = true;
    }

    private static MotionType ToMotionType(MotionKind kind) => kind switch
    {
        MotionKind.Dynamic => MotionType.Dynamic,
        MotionKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    // ---- shapes, mass, damping ----------------------------------------------------------------

    private static void RemoveAllShapes(BodyLink link)
    {
        var shapes = link.Body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) link.Body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        link.ShapesAdded = false;
    }

    /// <summary>Rebuilds the body from its colliders: shapes, centre of mass, mass; places it at its object.</summary>
    internal void RefreshShapes(BodyLink link)
    {
        if (!IsCurrent(link)) return;
        RemoveAllShapes(link);
        if (!link.InWorld) return;
        var owner = link.Owner;
        bool moving = link.Kind == MotionKind.Dynamic;
        link.ReadObjectPose(out var objPos, out var objRot);
        var invRot = Quat.Conjugate(objRot);

        Vec3 com = Vec3.Zero;
        float total = 0f;
        foreach (var c in link.Colliders)
        {
            // A non-convex mesh can't move with a simulated body: it counts as its hull there.
            bool convex = c is not MeshCollider m || m.Convex || moving;
            c.EnsureShapes(convex);
            var scale = c.Transform.LossyScale;
            if (c.Object == link.Object)
            {
                c.LocalCentre = c.Center * scale;
                c.LocalRotation = Quat.Identity;
            }
            else
            {
                var t = c.Transform;
                var relRot = Quat.Normalize(invRot * t.WorldRotation);
                c.LocalCentre = Vec3.Transform(t.Position - objPos, invRot) + Vec3.Transform(c.Center * scale, relRot);
                c.LocalRotation = relRot;
            }
            if (owner != null)
            {
                var centre = c.LocalCentre + Vec3.Transform(c.BuiltMassCentre, c.LocalRotation);
                com += centre * c.Volume;
                total += c.Volume;
            }
        }
        com = total > 0f ? com / total : Vec3.Zero;
        link.ComOffset = com;

        bool wantShapes = owner == null || owner.DetectCollisions;
        foreach (var c in link.Colliders)
        {
            var rot = Quat.Normalize(c.LocalRotation * c.IntrinsicRotation);
            JMatrix m = JMatrix.CreateFromQuaternion(rot);
            JVector tr = c.LocalCentre - com;
            foreach (var s in c.Shapes)
            {
                if (s.Translation != tr) s.Translation = tr;
                if (s.Transformation != m) s.Transformation = m;
                if (wantShapes) link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        link.ShapesAdded = wantShapes;
        RefreshMass(link);
        PlaceBody(link, objPos, objRot);
        _membershipDirty = true;
    }

    internal void RefreshMass(BodyLink link)
    {
        var owner = link.Owner;
        if (owner == null || !IsCurrent(link)) return;
        var body = link.Body;
        try
        {
            body.SetMassInertia();
            body.SetMassInertia(owner.Mass);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Shapes without volume (a flat mesh) or without mass (the triangles of a non-convex
            // mesh on a kinematic body): a unit ball's inertia of the body's mass.
            float i = 0.4f * owner.Mass;
            body.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), owner.Mass, false);
        }
    }

    internal void RefreshDamping(BodyLink link)
    {
        if (IsCurrent(link) && link.InWorld) ApplyDamping(link);
    }

    private void ApplyDamping(BodyLink link)
    {
        var owner = link.Owner;
        if (owner == null) return;
        // Velocity is multiplied by (1 - factor) each step; drag d per second gives 1 / (1 + d·dt).
        float dt = _dampingStep;
        float lin = owner.Drag * dt / (1f + owner.Drag * dt);
        float ang = owner.AngularDrag * dt / (1f + owner.AngularDrag * dt);
        link.Body.Damping = (MathUtil.Clamp01(lin), MathUtil.Clamp01(ang));
    }

    internal void MotionChanged(BodyLink link)
    {
        if (!IsCurrent(link) || !link.InWorld) return;
        var body = link.Body;
        body.MotionType = ToMotionType(link.Kind);
        body.EnableCcd = link.Continuous;
        RefreshShapes(link);
        body.SetActivationState(true);
        // Awake in its new kind: a kinematic body starts counting its still steps afresh.
        link.CountStillAfresh();
    }

    internal void ColliderShapeChanged(Collider c)
    {
        if (c.Link != null && c.Link.InWorld) RefreshShapes(c.Link);
    }

    internal void ColliderTriggerChanged(Collider c)
    {
        var link = c.Link;
        if (!IsCurrent(link) || !link!.InWorld) return;
        PairRulesChanged(link, c);
        _membershipDirty = true;
    }

    /// <summary>
    /// A rule the pair filter reads changed for the body (its layer, group or a trigger switch):
    /// its contacts go (those of one collider when given) and its shapes are looked at afresh, so
    /// pairs the rule now allows are listed without waiting for the body to move. Resting bodies
    /// there are woken: two sleeping bodies are never tested against each other, so a box asleep
    /// inside glass that just turned solid would otherwise stay inside it.
    /// </summary>
    internal void PairRulesChanged(BodyLink link, Collider? only)
    {
        if (!IsCurrent(link)) return;
        RemoveContacts(link, only);
        if (!link.InWorld || !link.ShapesAdded) return;
        var tree = Jitter.DynamicTree;
        foreach (var c in link.Colliders)
        {
            if (only != null && c != only) continue;
            foreach (var s in c.Shapes)
            {
                if (s.RigidBody != link.Body) continue;
                tree.Update(s);
                _treeHits.Clear();
                tree.Query(_treeHits, s.WorldBoundingBox);
                foreach (var proxy in _treeHits)
                    if (proxy is ColliderShape o && o.RigidBody.MotionType != MotionType.Static) o.RigidBody.SetActivationState(true);
                _treeHits.Clear();
            }
        }
        if (link.Kind != MotionKind.Static) link.Body.SetActivationState(true);
    }

    private static readonly Comparison<Arbiter> ByKey = (a, b) =>
    {
        ref var ka = ref a.Handle.Data.Key;
        ref var kb = ref b.Handle.Data.Key;
        return ka.Key1 != kb.Key1 ? ka.Key1.CompareTo(kb.Key1) : ka.Key2.CompareTo(kb.Key2);
    };

    /// <summary>Removes the body's contacts (those of one collider when given), so the filters decide afresh.</summary>
    internal void RemoveContacts(BodyLink link, Collider? only)
    {
        if (!IsCurrent(link)) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in link.Body.Contacts)
        {
            if (only != null)
            {
                ref var key = ref arbiter.Handle.Data.Key;
                bool mine = false;
                foreach (var s in only.Shapes)
                    if (s.ShapeId == key.Key1 || s.ShapeId == key.Key2) { mine = true; break; }
                if (!mine) continue;
            }
            _arbiterScratch.Add(arbiter);
        }
        // The body's contact set is walked in an order that differs between runs; removing them
        // in their shapes' order keeps the solver's islands, and so its results, the same in every run.
        if (_arbiterScratch.Count > 1) _arbiterScratch.Sort(ByKey);
        foreach (var a in _arbiterScratch) Jitter.Remove(a);
        _arbiterScratch.Clear();
    }

    private static void PlaceBody(BodyLink link, Vec3 objPos, Quat objRot)
    {
        var body = link.Body;
        body.Orientation = objRot;
        body.Position = objPos + Vec3.Transform(link.ComOffset, objRot);
        link.SyncedPosition = objPos;
        link.SyncedRotation = objRot;
    }

    // ---- the step -------------------------------------------------------------------------------

    public void PhysicsStep(float dt)
    {
        if (!(dt > 0f)) return;
        if (_membershipDirty) RebuildLists();
        if (_presizeDue) PresizeAfterNewBodies();
        if (_jointsDirty) RefreshJoints();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var l in _links) ApplyDamping(l);
        }
        PushTransforms(dt);
        _recording = true;
        try
        {
            Jitter.Step(dt, false);
        }
        finally
        {
            _recording = false;
        }
        PullTransforms();
        FindTriggerPairs();
        StepCount++;
        DeliverContacts();
        DeliverTriggers();
    }

    public void Reset()
    {
        Jitter.Dispose();
        Generation++;
        _gravity = DefaultGravity;
        _solverIterations = DefaultSolverIterations;
        _substeps = DefaultSubsteps;
        Jitter = NewJitterWorld();
        ResetLayerMatrix();
        _links.Clear();
        _kinematic.Clear();
        _dynamic.Clear();
        _continuous.Clear();
        _triggers.Clear();
        _bodiesHearTriggers = false;
        _joints.Clear();
        _preparing.Clear();
        _pending.Clear();
        _delivering.Clear();
        _pairs.Clear();
        _pairKeys.Clear();
        _previousPairs.Clear();
        _previousPairKeys.Clear();
        _triggerEvents.Clear();
        _unsizedStatics.Clear();
        _movingBodies.Clear();
        _movedStatics.Clear();
        _presizeDue = false;
        _membershipDirty = false;
        _jointsDirty = false;
        _dampingStep = Time.DefaultPhysicsStep;
        StepCount = 0;
    }

    private void RebuildLists()
    {
        _membershipDirty = false;
        _kinematic.Clear();
        _dynamic.Clear();
        _continuous.Clear();
        _triggers.Clear();
        _bodiesHearTriggers = false;
        // Room for as many bodies as the world has room for: a body changing kind in play (a guard's bones at its death) grows no list.
        _kinematic.EnsureCapacity(_links.Capacity);
        _dynamic.EnsureCapacity(_links.Capacity);
        _continuous.EnsureCapacity(_links.Capacity);
        foreach (var link in _links)
        {
            switch (link.Kind)
            {
                case MotionKind.Static: break; // placed again only when its object moves (_movedStatics)
                case MotionKind.Kinematic: _kinematic.Add(link); break;
                default:
                    link.Depth = DepthOf(link.Object);
                    InsertByDepth(_dynamic, link);
                    if (link.Continuous) _continuous.Add(link);
                    break;
            }
            if (!link.ShapesAdded) continue;
            foreach (var c in link.Colliders)
            {
                if (c.IsTrigger) _triggers.Add(c);
                if (link.Owner != null && HearsTriggers(c)) _bodiesHearTriggers = true;
            }
        }
    }

    private static int DepthOf(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Stable insertion by depth: parents write their pose before their children.</summary>
    private static void InsertByDepth(List<BodyLink> list, BodyLink link)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Depth > link.Depth) i--;
        list.Insert(i, link);
    }

    /// <summary>A fixed body's object moved: it is placed again at the next step.</summary>
    internal void StaticMoved(BodyLink link) => _movedStatics.Add(link);

    private void PushTransforms(float dt)
    {
        // Only fixed bodies whose objects moved are read (their transforms tell them): the
        // tower's hundreds of walls and floors are not touched in a step.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var link = _movedStatics[i];
            link.Moved = false;
            if (!link.InWorld || !IsCurrent(link)) continue;
            link.ReadObjectPose(out var p, out var r);
            if (p != link.SyncedPosition || r != link.SyncedRotation) PlaceBody(link, p, r);
        }
        _movedStatics.Clear();

        float inv = 1f / dt;
        foreach (var link in _kinematic)
        {
            // Asleep where its object stands, and nothing has moved the object since.
            if (link.Resting && !link.Moved) continue;
            link.Moved = false;
            link.ReadObjectPose(out var p, out var r);
            var body = link.Body;
            if (p == link.SyncedPosition && r == link.SyncedRotation)
            {
                // Its object stands still: the body stops where the object is and, from the
                // second still step on, sleeps. A sleeping body is not moved, swept or refitted in
                // the step, yet still blocks, is hit by rays and wakes when its object moves or
                // something wakes it. A guard held in a pose and a standing prop cost nothing then.
                if (!body.IsActive) continue;
                // (Something awake on it may keep it up; it stands still all the same.)
                int still = ++link.StillSteps;
                if (still == 1) SetVelocities(body, Vec3.Zero, Vec3.Zero);
                else if (still == 2)
                {
                    body.SetActivationState(false);
                    link.Resting = true;
                }
                continue;
            }
            link.CountStillAfresh();
            Vec3 target = p + Vec3.Transform(link.ComOffset, r);
            Vec3 current = body.Position;
            Vec3 delta = target - current;
            if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                PlaceBody(link, p, r);
                continue;
            }
            Vec3 v = delta * inv;
            Vec3 w = AngularVelocityBetween(body.Orientation, r, inv);
            SetVelocities(body, v, w);
            link.SyncedPosition = p;
            link.SyncedRotation = r;
        }

        foreach (var link in _dynamic)
        {
            link.ReadObjectPose(out var p, out var r);
            // Game code moved the transform since the pose we last wrote: the body follows.
            if (p != link.SyncedPosition || r != link.SyncedRotation) PlaceBody(link, p, r);
        }

        foreach (var link in _continuous) link.PreviousPosition = link.Body.Position;
    }

    /// <summary>
    /// Sets a moving body's velocities. The body's own setters schedule a wake-up every time they
    /// are called, which costs more than the rest of a kinematic body's step: an awake body gets
    /// its velocities written directly, a sleeping one is woken through the setters.
    /// </summary>
    internal static void SetVelocities(RigidBody body, Vec3 linear, Vec3 angular)
    {
        if (body.IsActive)
        {
            ref var data = ref body.Data;
            data.Velocity = linear;
            data.AngularVelocity = angular;
            return;
        }
        body.Velocity = linear;
        body.AngularVelocity = angular;
        if (linear != Vec3.Zero || angular != Vec3.Zero) body.SetActivationState(true);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in 1 / <paramref name="invDt"/> seconds.</summary>
    private static Vec3 AngularVelocityBetween(Quat from, Quat to, float invDt)
    {
        var q = Quat.Normalize(to * Quat.Conjugate(from));
        if (q.W < 0f) q = new Quat(-q.X, -q.Y, -q.Z, -q.W);
        var axis = new Vec3(q.X, q.Y, q.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, q.W);
        return axis / sinHalf * (angle * invDt);
    }

    private void PullTransforms()
    {
        foreach (var link in _dynamic)
        {
            var body = link.Body;
            if (!body.IsActive) continue;
            Quat r = body.Orientation;
            Vec3 p = (Vec3)body.Position - Vec3.Transform(link.ComOffset, r);
            var t = link.Object.Transform;
            t.SetPositionAndRotation(p, r);
            link.SyncedPosition = t.Position;
            link.SyncedRotation = t.WorldRotation;
        }
    }

    /// <summary>Places every body at its transform now (for code that moves objects and queries in the same frame).</summary>
    internal void SyncTransforms()
    {
        if (_membershipDirty) RebuildLists();
        foreach (var link in _links)
        {
            link.ReadObjectPose(out var p, out var r);
            if (p != link.SyncedPosition || r != link.SyncedRotation) PlaceBody(link, p, r);
        }
    }

    /// <summary>Places a static collider's body at its transform now (the capsule controller after a move).</summary>
    internal void SyncCollider(Collider c)
    {
        var link = c.Link;
        if (!IsCurrent(link) || !link!.InWorld || link.Owner != null) return;
        link.ReadObjectPose(out var p, out var r);
        if (p != link.SyncedPosition || r != link.SyncedRotation) PlaceBody(link, p, r);
    }

    // ---- joints ---------------------------------------------------------------------------------

    private void RefreshJoints()
    {
        _jointsDirty = false;
        // Prepared joints leave their list once made: a level's ragdolls are not looked at again
        // every time a shot joins the world.
        for (int i = _preparing.Count - 1; i >= 0; i--)
            if (_preparing[i].MakePrepared(this))
            {
                _preparing[i] = _preparing[^1];
                _preparing.RemoveAt(_preparing.Count - 1);
            }
        for (int i = 0; i < _joints.Count; i++) _joints[i].Refresh(this);
    }

    internal BodyLink? LinkOf(Rigidbody? rb) => rb != null && IsCurrent(rb.Link) && rb.Link!.InWorld ? rb.Link : null;
}
