using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>How a rigid body looks for collisions between steps.</summary>
public enum CollisionDetection
{
    /// <summary>Contacts are found at the step's positions: cheap, fine for slow bodies.</summary>
    Discrete,
    /// <summary>The path between steps is swept too: fast small bodies (projectiles) never pass through thin colliders.</summary>
    Continuous,
}

/// <summary>
/// Makes its scene object a simulated body. Its colliders are the colliders on its object
/// and on descendants without a rigid body of their own.
/// <list type="bullet">
/// <item>Dynamic (the default): simulated; after every physics step the body's pose is written
///   to the transform. Moving the transform from code between steps places the body there.</item>
/// <item>Kinematic (<see cref="IsKinematic"/>): follows its transform by velocity each step, so it
///   pushes what it meets; animation or code moves the transform.</item>
/// </list>
/// The body joins the simulation when its object becomes active and leaves it (at rest) when
/// the object is deactivated; velocities set while it is out of the simulation apply when it
/// joins. Impulses and forces given while it is out, or to a kinematic body, do nothing.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private CollisionDetection _collisionDetection = CollisionDetection.Discrete;
    private int _collisionGroup;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;

    internal BodyLink? Link;

    /// <summary>Mass in kilograms (more than zero); inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be a positive number");
            _mass = value;
            if (InSimulation) Link!.World.RefreshMass(Link);
        }
    }

    /// <summary>Linear drag per second: each step the speed is divided by 1 + drag × step, so it falls about as e^(−drag × seconds).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); Link?.World.RefreshDamping(Link); }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/> for spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); Link?.World.RefreshDamping(Link); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link != null) Link.Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by contacts, gravity or impulses.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (InSimulation) Link!.World.MotionChanged(Link);
        }
    }

    /// <summary>Off: the body keeps moving but its colliders touch nothing and no query sees them.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (InSimulation) Link!.World.RefreshShapes(Link);
        }
    }

    public CollisionDetection CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Link != null)
            {
                Link.Body.EnableCcd = Link.Continuous;
                Link.World.MembershipChanged();
            }
        }
    }

    /// <summary>
    /// Bodies sharing a non-zero group never touch each other (the parts of one ragdoll).
    /// <see cref="Physics.NewCollisionGroup"/> hands out unused numbers.
    /// </summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            if (_collisionGroup == value) return;
            _collisionGroup = value;
            if (InSimulation) Link!.World.PairRulesChanged(Link, null);
        }
    }

    /// <summary>
    /// The solver iteration count content asks for this body. The simulation solves every body
    /// with one world-wide count (<see cref="Physics.SolverIterations"/>), so this value is kept
    /// for the content's sake and does not change how this body is solved.
    /// </summary>
    public int SolverIterations { get; set; } = 6;

    /// <summary>World-space velocity in units per second.</summary>
    public Vec3 Velocity
    {
        get => InSimulation ? Link!.Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (InSimulation && !_isKinematic) PhysicsWorld.SetVelocities(Link!.Body, value, Link.Body.AngularVelocity);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vec3 AngularVelocity
    {
        get => InSimulation ? Link!.Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (InSimulation && !_isKinematic) PhysicsWorld.SetVelocities(Link!.Body, Link.Body.Velocity, value);
        }
    }

    /// <summary>True while the body takes part in the simulation (its object is active).</summary>
    public bool InSimulation => Link != null && Link.InWorld;

    /// <summary>A resting body has been put to sleep by the simulation; contacts, impulses and moves wake it.</summary>
    public bool IsSleeping => InSimulation && !Link!.Body.IsActive;

    /// <summary>The world position of the body's centre of mass.</summary>
    public Vec3 CenterOfMass => InSimulation ? Link!.Body.Position : Transform.Position;

    public void WakeUp()
    {
        if (InSimulation) Link!.Body.SetActivationState(true);
    }

    /// <summary>Adds a force (newtons) for the next step.</summary>
    public void AddForce(Vec3 force)
    {
        if (!CanBePushed) return;
        JVector f = force;
        Link!.Body.AddForce(f);
    }

    /// <summary>Adds an impulse (kg·units/s) through the centre of mass, at once.</summary>
    public void AddImpulse(Vec3 impulse)
    {
        if (!CanBePushed || impulse == Vec3.Zero) return;
        JVector j = impulse;
        Link!.Body.ApplyImpulse(j);
    }

    /// <summary>Adds an impulse at a world point, at once: off-centre pushes also spin the body.</summary>
    public void AddImpulseAtPosition(Vec3 impulse, Vec3 worldPoint)
    {
        if (!CanBePushed || impulse == Vec3.Zero) return;
        JVector j = impulse;
        JVector p = worldPoint;
        Link!.Body.ApplyImpulse(j, p);
    }

    /// <summary>Changes the velocity by <paramref name="deltaVelocity"/> whatever the mass.</summary>
    public void AddVelocityChange(Vec3 deltaVelocity) => AddImpulse(deltaVelocity * _mass);

    /// <summary>
    /// An explosion's push: an impulse of up to <paramref name="strength"/> along the line from
    /// the centre to the body's centre of mass, falling off linearly to nothing at
    /// <paramref name="radius"/> (a radius of zero or less: no fall-off). A positive
    /// <paramref name="upwardModifier"/> moves the centre that far down for the direction only,
    /// so bodies are thrown upwards as well. A body at the very centre is thrown straight up.
    /// </summary>
    public void AddExplosionImpulse(float strength, Vec3 centre, float radius, float upwardModifier = 0f)
    {
        if (!CanBePushed) return;
        var com = Link!.Body.Position;
        Vec3 at = com;
        float distance = Vec3.Distance(at, centre);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        var from = centre - Vec3.UnitY * upwardModifier;
        var dir = at - from;
        dir = dir.LengthSquared() > 1e-12f ? Vec3.Normalize(dir) : Vec3.UnitY;
        AddImpulse(dir * (strength * falloff));
    }

    private bool CanBePushed => InSimulation && !_isKinematic;

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnEnabled() => Physics.World.RigidbodyEnabled(this);
    protected override void OnDisabled() => Physics.World.RigidbodyDisabled(this);
    private protected override void Release()
    {
        if (Link != null) Physics.World.DestroyLink(Link);
        Link = null;
    }

    /// <summary>The velocities to start from when joining the simulation.</summary>
    internal (Vec3 Linear, Vec3 Angular) StartVelocities => (_velocity, _angularVelocity);

    internal void ForgetVelocities()
    {
        _velocity = Vec3.Zero;
        _angularVelocity = Vec3.Zero;
    }
}
