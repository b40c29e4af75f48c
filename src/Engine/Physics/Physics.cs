using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Which layer pairs never touch, as project data: pairs of layer names or numbers.</summary>
public sealed class LayerCollisionSettings
{
    /// <summary>Each entry names two layers (e.g. ["Shots", "Glass"], or their numbers) that pass through each other.</summary>
    public List<string[]> Ignore = new();
}

/// <summary>
/// The physics of the game: settings, the layer collision matrix and queries. The simulation
/// is created on first use (the first collider, rigid body or call here) and registers itself
/// with <see cref="Runtime"/> as an engine module, so it steps after the components' physics
/// hooks in every physics step; <see cref="Runtime.Reset"/> gives it a fresh, empty world
/// with default settings (all layers collide, gravity −9.81 on y).
/// <para>
/// Queries see the bodies as the last physics step left them, plus bodies that joined since;
/// after moving objects from code, <see cref="SyncTransforms"/> updates the bodies at once.
/// Queries allocate nothing: results go into lists the caller keeps.
/// </para>
/// </summary>
public static class Physics
{
    private static PhysicsWorld? _world;

    internal static PhysicsWorld World
    {
        get
        {
            if (_world == null)
            {
                _world = new PhysicsWorld();
                Runtime.AddModule(_world);
                SceneObject.LayerChanged += o => _world.ObjectLayerChanged(o);
                SceneObject.TriggerHearerAdded += _world.MembershipChanged;
            }
            return _world;
        }
    }

    /// <summary>Gravity in units per second squared.</summary>
    public static Vec3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Constraint solver iterations per substep for every body (default 6).</summary>
    public static int SolverIterations
    {
        get => World.SolverIterations;
        set => World.SolverIterations = value;
    }

    /// <summary>Substeps per physics step (default 2: violent ragdoll pushes stay together).</summary>
    public static int Substeps
    {
        get => World.Substeps;
        set => World.Substeps = value;
    }

    /// <summary>Physics steps simulated since the world was made (or reset).</summary>
    public static long StepCount => World.StepCount;

    /// <summary>Bodies in the simulation now (static colliders included).</summary>
    public static int BodyCount => World.BodyCount;

    // ---- layers ---------------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (and trigger each other).</summary>
    public static void SetLayerCollision(int a, int b, bool collide) => World.SetLayerCollision(a, b, collide);

    public static bool GetLayerCollision(int a, int b)
    {
        if (a is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(b), "layers are 0..31");
        return World.LayersCollide(a, b);
    }

    /// <summary>The mask of every layer that collides with <paramref name="layer"/> (for queries that should meet what the layer touches).</summary>
    public static int CollisionMask(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        return World.CollisionMask(layer);
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetLayerCollisions()
    {
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                World.SetLayerCollision(a, b, true);
    }

    /// <summary>
    /// Applies project data: all layers collide except the pairs listed. A layer is a name from
    /// the layer table or a number 0..31; an entry that isn't two known layers is logged and skipped.
    /// Returns false when an entry was skipped.
    /// </summary>
    public static bool ApplyLayerCollisions(LayerCollisionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ResetLayerCollisions();
        bool ok = true;
        foreach (var pair in settings.Ignore ?? new List<string[]>())
        {
            if (pair == null || pair.Length != 2 || !TryLayer(pair[0], out int a) || !TryLayer(pair[1], out int b))
            {
                Log.Warning($"Layer collisions: can't read the pair [{(pair == null ? "" : string.Join(", ", pair))}]; skipped");
                ok = false;
                continue;
            }
            World.SetLayerCollision(a, b, false);
        }
        return ok;
    }

    private static bool TryLayer(string? text, out int layer)
    {
        layer = -1;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out layer))
            return layer is >= 0 and < 32;
        layer = Layers.NameToLayer(text);
        return layer >= 0;
    }

    /// <summary>A collision group number no body uses yet (for one ragdoll's parts).</summary>
    public static int NewCollisionGroup() => Interlocked.Increment(ref _nextGroup);
    private static int _nextGroup;

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>
    /// The first collider a ray strikes on the layers in <paramref name="layerMask"/>, closer than
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not struck. Trigger
    /// colliders are passed through unless <paramref name="hitTriggers"/>.
    /// </summary>
    public static bool RayCast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool hitTriggers = false) =>
        World.RayCast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);

    /// <summary>Every collider a ray strikes (as <see cref="RayCast"/>), nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public static int RayCastAll(Vec3 origin, Vec3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.RayCastAll(origin, direction, maxDistance, layerMask, hitTriggers, results);
    }

    /// <summary>
    /// Every collider on the layers in <paramref name="layerMask"/> that overlaps the sphere, into
    /// <paramref name="results"/> (cleared first), in the order the colliders were created, so the same
    /// scene always gives the same order. Triggers count unless <paramref name="hitTriggers"/> is false.
    /// </summary>
    public static int OverlapSphere(Vec3 centre, float radius, List<Collider> results, int layerMask = Layers.Everything,
        bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapSphere(centre, radius, layerMask, hitTriggers, results);
    }

    /// <summary>
    /// Makes the bodies and shapes of everything under <paramref name="root"/> now, switched off
    /// or not, so that switching it on later (a prop's broken pieces) builds nothing in the
    /// middle of play. Colliders under a rigid body are made as they move, convex.
    /// </summary>
    public static void Prepare(SceneObject root) => World.Prepare(root, null);

    /// <summary>Places every body at its object's transform now (queries then see what code just moved).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    // ---- warm-up --------------------------------------------------------------------------------

    /// <summary>
    /// Runs a small throwaway simulation (falling boxes, spheres and capsules, a jointed chain, a
    /// fast continuous body, queries) so the first real scene doesn't pause to compile the
    /// physics code. Call it while a loading screen shows; the game's world is not touched.
    /// </summary>
    public static void WarmUp()
    {
        _ = World; // the module exists before the first scene
        using var w = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            ThreadModel = Jitter2.World.ThreadModelType.Regular,
            SubstepCount = PhysicsWorld.DefaultSubsteps,
            CcdIterations = 1,
        };
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;

        for (int i = 0; i < 12; i++)
        {
            var b = w.CreateRigidBody();
            RigidBodyShape s = (i % 3) switch
            {
                0 => new BoxShape(0.5f),
                1 => new SphereShape(0.3f),
                _ => new CapsuleShape(0.2f, 0.5f),
            };
            b.AddShape(new TransformedShape(s, new JVector(0f, 0.1f, 0f)));
            b.Position = new JVector(i * 0.7f - 4f, 1f + i * 0.3f, 0f);
        }

        RigidBody? previous = null;
        for (int i = 0; i < 4; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(0.2f, 0.5f, 0.2f));
            b.Position = new JVector(5f, 3f - i * 0.5f, 0f);
            if (previous != null)
            {
                var socket = w.CreateConstraint<BallSocket>(previous, b);
                socket.Initialize(new JVector(5f, 3.25f - i * 0.5f, 0f));
                var cone = w.CreateConstraint<ConeLimit>(previous, b);
                cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 40f));
                var twist = w.CreateConstraint<TwistAngle>(previous, b);
                twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20f, 20f));
                var hinge = w.CreateConstraint<HingeAngle>(previous, b);
                hinge.Initialize(JVector.UnitX, AngularLimit.FromDegree(-60f, 0f));
                hinge.IsEnabled = false;
            }
            previous = b;
        }

        var bullet = w.CreateRigidBody();
        bullet.AddShape(new SphereShape(0.05f));
        bullet.Position = new JVector(0f, 1f, -10f);
        bullet.AffectedByGravity = false;
        bullet.EnableCcd = true;
        bullet.BeginCollide += static _ => { };
        var wall = w.CreateRigidBody();
        wall.AddShape(new BoxShape(2f, 2f, 0.1f));
        wall.Position = new JVector(0f, 1f, 0f);
        wall.MotionType = MotionType.Kinematic;

        var hits = new List<IDynamicTreeProxy>();
        var sphere = SupportPrimitives.CreateSphere(1f);
        for (int i = 0; i < 40; i++)
        {
            bullet.Velocity = new JVector(0f, 0f, 60f);
            wall.Velocity = new JVector(0f, 0f, 0.1f);
            w.Step(Time.DefaultPhysicsStep, false);
            w.DynamicTree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, 10f, null, null, out _, out _, out _);
            w.DynamicTree.SweepCastCapsule(0.3f, 0.5f, JQuaternion.Identity, new JVector(0f, 3f, 0f), -JVector.UnitY, 5f,
                null, null, out _, out _, out _, out _, out _);
            hits.Clear();
            w.DynamicTree.Query(hits, new JBoundingBox(new JVector(-2f), new JVector(2f)));
            foreach (var p in hits)
                if (p is RigidBodyShape s)
                {
                    ref var d = ref s.RigidBody.Data;
                    NarrowPhase.Overlap(sphere, s, d.Orientation, d.Position);
                    NarrowPhase.Overlap(s, s, d.Orientation, d.Orientation, d.Position, d.Position);
                }
        }

        // The game's own query paths, on its (possibly empty) world.
        var rays = new List<RayHit>();
        var found = new List<Collider>();
        RayCast(new Vec3(0f, 100f, 0f), -Vec3.UnitY, out _, 1f);
        RayCastAll(new Vec3(0f, 100f, 0f), -Vec3.UnitY, rays, 1f);
        OverlapSphere(new Vec3(0f, 1000f, 0f), 0.5f, found);
    }
}
