using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>How a <see cref="Joint"/> lets its two bodies turn.</summary>
public enum JointKind
{
    /// <summary>A ball socket: swings inside a cone of <see cref="Joint.SwingLimit"/> around the axis and twists about it between the low and high limits (shoulders, hips, neck).</summary>
    Ball,
    /// <summary>A hinge: turns about the axis only, between the low and high limits (knees, elbows).</summary>
    Hinge,
}

/// <summary>
/// Holds this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to a fixed
/// point in the world when none) at <see cref="Anchor"/>, with limits for ragdolls. The
/// limits are measured from the pose both bodies have when the joint first holds them
/// (usually the character's rest pose): set the fields, then activate.
/// <para>
/// The joint holds while both bodies are in the simulation and the joint is enabled; it
/// lets go while either is out, and holds again with the same rest pose when they return.
/// Joints act only on moving bodies: while both are kinematic they wait.
/// </para>
/// <para>
/// A joint that starts switched off and takes hold in the middle of play (a ragdoll at its
/// character's death) is <see cref="Prepare"/>d: its constraints are made while the level is
/// built, so taking hold only measures the pose and allocates nothing.
/// </para>
/// </summary>
public sealed class Joint : Component
{
    private Constraint? _socket;
    private Constraint? _swing;
    private Constraint? _turn;
    private BodyLink? _ownLink;
    private BodyLink? _otherLink;
    private bool _otherIsWorld;
    // False until the constraints have measured the rest pose: made ahead by Prepare, they measure it at the first hold.
    private bool _measured;
    private Jitter2.World? _jitter;

    public JointKind Kind { get; set; } = JointKind.Ball;
    /// <summary>The body held to; null holds this body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody { get; set; }
    /// <summary>The joint point in this object's local space.</summary>
    public Vec3 Anchor { get; set; }
    /// <summary>In this object's local space: the twist axis of a ball joint (usually along the bone), the turning axis of a hinge.</summary>
    public Vec3 Axis { get; set; } = Vec3.UnitY;
    /// <summary>Ball: the largest swing away from the rest axis, in degrees (180: free).</summary>
    public float SwingLimit { get; set; } = 45f;
    /// <summary>Degrees: the lowest twist (ball) or hinge angle, from the rest pose.</summary>
    public float LowLimit { get; set; } = -30f;
    /// <summary>Degrees: the highest twist (ball) or hinge angle, from the rest pose.</summary>
    public float HighLimit { get; set; } = 30f;

    /// <summary>True while the joint holds its bodies together.</summary>
    public bool IsHolding => _socket != null && _socket.IsValid && _socket.IsEnabled;

    protected override void OnEnabled() => Physics.World.JointChanged(this, true);

    /// <summary>
    /// Makes the constraints at the next step in which both bodies are in the simulation, even
    /// while the joint is off; they still take the rest pose from the moment the joint first holds.
    /// </summary>
    public void Prepare() => Physics.World.JointPreparing(this);

    protected override void OnDisabled()
    {
        SetEnabled(false);
        Physics.World.JointChanged(this, false);
    }

    private protected override void Release()
    {
        RemoveConstraints();
        _ownLink = _otherLink = null;
    }

    /// <summary>Makes or switches the constraints to match whether both bodies are in the simulation.</summary>
    internal void Refresh(PhysicsWorld world)
    {
        if (!IsActiveAndEnabled || !MakeConstraints(world))
        {
            SetEnabled(false);
            return;
        }
        if (!_measured) Measure();
        SetEnabled(true);
    }

    /// <summary>For a prepared joint: makes the constraints, switched off; false while a body is still out of the simulation.</summary>
    internal bool MakePrepared(PhysicsWorld world)
    {
        if (IsDestroyed) return true;
        if (!MakeConstraints(world)) return false;
        // Made but not yet measured, the constraints must not act; an enabled joint takes hold in its own refresh.
        if (!_measured || !IsActiveAndEnabled) SetEnabled(false);
        return true;
    }

    /// <summary>Makes the constraints between the bodies as they are in the simulation now; false when a body is out.</summary>
    private bool MakeConstraints(PhysicsWorld world)
    {
        var own = world.LinkOf(Get<Rigidbody>());
        BodyLink? other = ConnectedBody != null ? world.LinkOf(ConnectedBody) : null;
        if (own == null || (ConnectedBody != null && other == null) || own == other) return false;
        bool sameBodies = _socket != null && _socket.IsValid && _ownLink == own && _otherLink == other
                          && _otherIsWorld == (ConnectedBody == null);
        if (!sameBodies)
        {
            RemoveConstraints();
            Create(world, own, other);
        }
        return true;
    }

    private void Create(PhysicsWorld world, BodyLink own, BodyLink? other)
    {
        var jw = world.Jitter;
        RigidBody b1 = other?.Body ?? jw.NullBody;
        RigidBody b2 = own.Body;
        _socket = jw.CreateConstraint<BallSocket>(b1, b2);
        float low = MathF.Min(LowLimit, HighLimit), high = MathF.Max(LowLimit, HighLimit);
        if (Kind == JointKind.Hinge) _turn = jw.CreateConstraint<HingeAngle>(b1, b2);
        else
        {
            if (MathUtil.Clamp(SwingLimit, 0f, 180f) < 180f) _swing = jw.CreateConstraint<ConeLimit>(b1, b2);
            if (low > -180f || high < 180f) _turn = jw.CreateConstraint<TwistAngle>(b1, b2);
        }
        _ownLink = own;
        _otherLink = other;
        _otherIsWorld = other == null;
        _jitter = jw;
        _measured = false;
    }

    /// <summary>Takes the rest pose and the limits from where both bodies are now.</summary>
    private void Measure()
    {
        var t = Transform;
        JVector anchor = t.TransformPoint(Anchor);
        JVector axis = Vec3.Normalize(t.TransformDirection(Axis.LengthSquared() > 1e-12f ? Axis : Vec3.UnitY));
        float low = MathF.Min(LowLimit, HighLimit), high = MathF.Max(LowLimit, HighLimit);
        if (_socket is BallSocket socket) socket.Initialize(anchor);
        if (_turn is HingeAngle hinge) hinge.Initialize(axis, AngularLimit.FromDegree(low, high));
        if (_swing is ConeLimit cone) cone.Initialize(axis, AngularLimit.FromDegree(0f, MathUtil.Clamp(SwingLimit, 0f, 180f)));
        if (_turn is TwistAngle twist) twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
        _socket?.ResetWarmStart();
        _swing?.ResetWarmStart();
        _turn?.ResetWarmStart();
        _measured = true;
    }

    private void SetEnabled(bool on)
    {
        if (_socket is { IsValid: true }) _socket.IsEnabled = on;
        if (_swing is { IsValid: true }) _swing.IsEnabled = on;
        if (_turn is { IsValid: true }) _turn.IsEnabled = on;
    }

    private void RemoveConstraints()
    {
        var w = _jitter;
        if (w != null && !w.IsDisposed)
        {
            // Removing a body removes its constraints too; only those still valid are removed here.
            if (_socket is { IsValid: true }) w.Remove(_socket);
            if (_swing is { IsValid: true }) w.Remove(_swing);
            if (_turn is { IsValid: true }) w.Remove(_turn);
        }
        _socket = _swing = _turn = null;
        _jitter = null;
    }
}
