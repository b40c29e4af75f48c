using System.Collections;
using Engine;
using Game.Combat;

namespace Game.Enemies;

/// <summary>
/// A character's ragdoll: its bodies, switched between animated-without-bodies, animated with
/// the bodies following the animation, and dead, where the bodies fall freely.
/// </summary>
public sealed class RagdollController : Component
{
    /// <summary>One body of the ragdoll.</summary>
    public sealed class Muscle
    {
        public SceneObject? Body;
    }

    // Authored.
    internal List<Muscle> _muscles = new();
    internal float _force = 100f;
    internal RagdollState _startState = RagdollState.Kinemathic;
    internal int _solverIterations = 3;
    internal bool _killOnDeath = true;

    private EntityBehaviour? _entity;
    private AttackInfo _lastAttack;

    public RagdollState State { get; private set; }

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
    }

    public void SetDisabled()
    {
        State = RagdollState.Disabled;
        SetBodiesActive(false);
    }

    public void SetKinemathic()
    {
        State = RagdollState.Kinemathic;
        SetBodiesActive(true);
    }

    public void SetEnabled()
    {
        State = RagdollState.Death;
        SetBodiesActive(true);
    }

    public void Kill() => SetEnabled();

    public void DisableDelayed(float time)
    {
        if (!Object.ActiveInHierarchy) return;
        StartRoutine(DisablingDelayed(time));
    }

    private IEnumerator DisablingDelayed(float time)
    {
        yield return Wait.Seconds(time);
        SetBodiesActive(false);
    }

    private void HandleDeath(EntityStats stats)
    {
        _lastAttack = stats.LastAttack;
        if (_killOnDeath) Kill();
    }

    private void SetBodiesActive(bool active)
    {
        for (int i = 0; i < _muscles.Count; i++) _muscles[i].Body?.SetActive(active);
    }
}
