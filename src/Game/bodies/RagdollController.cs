using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.Bodies;

/// <summary>
/// A character's ragdoll: its bodies (muscles), switched between three conditions.
/// <list type="bullet">
/// <item><see cref="RagdollState.Disabled"/>: animated; the bodies' objects are switched off, so they
///   take no part in the physics and cannot be hit.</item>
/// <item><see cref="RagdollState.Kinemathic"/>: animated; the bodies are present and kinematic, following
///   the animated bones and carrying the character's hit boxes.</item>
/// <item><see cref="RagdollState.Death"/>: the animation stops and the bodies fall freely.</item>
/// </list>
/// On its owner's death it copies the last attack and, unless <c>_killOnDeath</c> is off (the
/// player waits for its death animation), falls at once with a push away from the attacker.
/// </summary>
public sealed class RagdollController : Component
{
    /// <summary>One body of the ragdoll: its rigid body, collider and joint to its parent's body.</summary>
    public sealed class Muscle
    {
        public Rigidbody? RigidBody;
        public Collider? Collider;
        public Joint? Joint;
    }

    // Authored.
    internal List<Muscle> _muscles = new();
    internal Animator? _animator;
    internal float _force = 100f;
    internal RagdollState _startState = RagdollState.Kinemathic;
    internal int _solverIterations = 3;
    internal bool _killOnDeath = true;

    private EntityBehaviour? _entity;
    private AttackInfo _lastAttack;

    /// <summary>The condition last applied.</summary>
    public RagdollState State { get; private set; }
    public IReadOnlyList<Muscle> Muscles => _muscles;
    public Animator? Animator => _animator;
    /// <summary>The owner's last attack, copied at its death.</summary>
    public AttackInfo LastAttack => _lastAttack;
    /// <summary>The horizontal push direction (not normalised) used by the last <see cref="Kill"/>.</summary>
    public Vec3 LastPushDirection { get; private set; }

    protected override void OnCreated()
    {
        _entity = GetInAncestors<EntityBehaviour>();
        _entity?.Stats.OnDied.Subscribe(HandleDeath);
        switch (_startState)
        {
            case RagdollState.Disabled: SetDisabled(); break;
            case RagdollState.Kinemathic: SetKinemathic(); break;
            default: SetEnabled(); break;
        }
        // The joints are made with the level, switched off: a death then only takes hold of them.
        for (int i = 0; i < _muscles.Count; i++) _muscles[i].Joint?.Prepare();
    }

    /// <summary>Animation on; every body's object switched off.</summary>
    public void SetDisabled()
    {
        State = RagdollState.Disabled;
        SetAnimation(true);
        SetJoints(false);
        SwitchBodiesOff();
    }

    /// <summary>Animation on; every body present and kinematic (following the bones).</summary>
    public void SetKinemathic()
    {
        State = RagdollState.Kinemathic;
        SetAnimation(true);
        SetJoints(false);
        SetBodies(kinematic: true);
    }

    /// <summary>Animation off; every body present and falling freely.</summary>
    public void SetEnabled()
    {
        State = RagdollState.Death;
        SetAnimation(false);
        SetBodies(kinematic: false);
        // The joints take hold only now, with every body placed exactly at its bone: kinematic
        // bodies trail the animated bones by a step, and a joint made while they trail would
        // hold each bone off its parent for good.
        Physics.SyncTransforms();
        SetJoints(true);
    }

    /// <summary>
    /// The ragdoll's death: the bodies go free, stop, and all get the same speed <c>_force</c>
    /// horizontally away from the last attacker (backwards when there is none; no push when the
    /// attacker stands straight above or below).
    /// </summary>
    public void Kill()
    {
        SetEnabled();
        var d = PushDirection();
        LastPushDirection = d;
        var push = d.LengthSquared() > 0f ? Vec3.Normalize(d) * _force : Vec3.Zero;
        for (int i = 0; i < _muscles.Count; i++)
        {
            var body = _muscles[i].RigidBody;
            if (body == null || body.IsDestroyed) continue;
            body.SolverIterations = _solverIterations;
            // Stopped, then given the push as a velocity change: the same as starting at the push.
            body.AngularVelocity = Vec3.Zero;
            body.Velocity = push;
        }
    }

    /// <summary>Switches the bodies off <paramref name="time"/> scaled seconds from now; the animation is not touched.</summary>
    public void DisableDelayed(float time)
    {
        // A switched-off character has no time running for it: there is nothing left to switch off later.
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        _disabling.Start(time);
    }

    // Made with the character: a death in the fight makes nothing.
    private readonly DelayedCall _disabling;

    public RagdollController() => _disabling = new DelayedCall(this, SwitchBodiesOff);

    private void SwitchBodiesOff()
    {
        for (int i = 0; i < _muscles.Count; i++) _muscles[i].RigidBody?.Object.SetActive(false);
    }

    private void HandleDeath(EntityStats stats)
    {
        _lastAttack = stats.LastAttack;
        if (_killOnDeath) Kill();
    }

    private Vec3 PushDirection()
    {
        var self = _entity != null ? _entity.Transform : Transform;
        var attacker = _lastAttack.Attacker;
        if (attacker != null && !attacker.IsDestroyed && attacker.Object.IsAlive)
        {
            var a = attacker.Transform.Position;
            var e = self.Position;
            return new Vec3(e.X - a.X, 0f, e.Z - a.Z);
        }
        var f = self.Forward;
        return new Vec3(-f.X, 0f, -f.Z);
    }

    private void SetAnimation(bool on)
    {
        if (_animator != null && !_animator.IsDestroyed) _animator.Enabled = on;
    }

    // While the bodies follow the animation their joints have nothing to do: they are kept off.
    private void SetJoints(bool on)
    {
        for (int i = 0; i < _muscles.Count; i++)
        {
            var joint = _muscles[i].Joint;
            if (joint != null && !joint.IsDestroyed) joint.Enabled = on;
        }
    }

    private void SetBodies(bool kinematic)
    {
        for (int i = 0; i < _muscles.Count; i++)
        {
            var body = _muscles[i].RigidBody;
            if (body == null || body.IsDestroyed) continue;
            body.Object.SetActive(true);
            body.IsKinematic = kinematic;
        }
    }
}
