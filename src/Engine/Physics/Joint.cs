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
/// </summary>
public sealed class Joint : Component
{
    private Constraint? _socket;
    private Constraint? _swing;
    private Constraint? _turn;
    private BodyLink? _ownLink;
    private BodyLink? _otherLink;
    private bool _otherIsWorld;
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

    protected override void OnDisabled()
    {
        SetEnabled(false);
        Physics.World.JointChanged(this, false);
    }

    protected override void OnDestroyed()
    {
        RemoveConstraints();
        _ownLink = _otherLink = null;
    }

    /// <summary>Makes or switches the constraints to match whether both bodies are in the simulation.</summary>
    internal void Refresh(PhysicsWorld world)
    {
        var own = world.LinkOf(Get<Rigidbody>());
        BodyLink? other = ConnectedBody != null ? world.LinkOf(ConnectedBody) : null;
        bool ready = IsActiveAndEnabled && own != null && (ConnectedBody == null || other != null) && own != other;
        if (!ready)
        {
            SetEnabled(false);
            return;
        }
        bool sameBodies = _socket != null && _socket.IsValid && _ownLink == own && _otherLink == other
                          && _otherIsWorld == (ConnectedBody == null);
        if (!sameBodies)
        {
            RemoveConstraints();
            Create(world, own!, other);
        }
        SetEnabled(true);
    }

    private void Create(PhysicsWorld world, BodyLink own, BodyLink? other)
    {
        var jw = world.Jitter;
        RigidBody b1 = other?.Body ?? jw.NullBody;
        RigidBody b2 = own.Body;
        var t = Transform;
        JVector anchor = t.TransformPoint(Anchor);
        var axisWorld = Vec3.Normalize(t.TransformDirection(Axis.LengthSquared() > 1e-12f ? Axis : Vec3.UnitY));
        JVector axis = axisWorld;

        var socket = jw.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        _socket = socket;
        float low = MathF.Min(LowLimit, HighLimit), high = MathF.Max(LowLimit, HighLimit);
        if (Kind == JointKind.Hinge)
        {
            var hinge = jw.CreateConstraint<HingeAngle>(b1, b2);
            hinge.Initialize(axis, AngularLimit.FromDegree(low, high));
            _turn = hinge;
        }
        else
        {
            float swing = MathUtil.Clamp(SwingLimit, 0f, 180f);
            if (swing < 180f)
            {
                var cone = jw.CreateConstraint<ConeLimit>(b1, b2);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
                _swing = cone;
            }
            if (low > -180f || high < 180f)
            {
                var twist = jw.CreateConstraint<TwistAngle>(b1, b2);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
                _turn = twist;
            }
        }
        _ownLink = own;
        _otherLink = other;
        _otherIsWorld = other == null;
        _jitter = jw;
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
