using Engine;
using Game.Combat;
using Game.Core;
using Game.Player;

namespace Game.Enemies;

/// <summary>
/// Immortal, the boss walks to a random point near its start point (both offsets on the same
/// side, each at least <c>_minRange</c> of the movement radius) in <c>_defenseTime</c>, turning
/// toward its target; then it picks one of its two attacks at even odds.
/// </summary>
public sealed class BossDefenseState : BossState
{
    // Authored.
    internal float _defenseTime = 1f;
    internal float _rotationSpeed = 1f;
    internal float _enterSpeedMultiplier = 1f;
    internal float _exitSpeedMultiplier = 1f;
    internal float _minRange;

    private readonly MyTimer _timer = new(0f, 0f, true);
    private Vec3 _targetPoint;
    private float _speed;

    public override string Name => "Defense";
    public Vec3 TargetPoint => _targetPoint;
    public MyTimer Timer => _timer;

    public override void Enter()
    {
        base.Enter();
        var boss = Boss;
        _timer.Restart(_defenseTime);
        float idle = boss.Animator?.GetFloat(BossBehaviour.IdleNumParam) ?? 0f;
        Trigger(BossBehaviour.ToIdleParam);
        boss.SetParamSmooth(idle, 1f, BossBehaviour.IdleNumParam, 0.5f);
        boss.Stats.IsImmortal = true;
        boss.OnDefensing.Invoke();
        SetPlayerSpeed(_enterSpeedMultiplier);
        int side = 2 * Rng.Range(0, 2) - 1;
        float x = Rng.Range(_minRange, 1f) * boss.MovementRadius * side;
        float z = Rng.Range(_minRange, 1f) * boss.MovementRadius * side;
        _targetPoint = new Vec3(x, 0f, z) + boss.StartPoint;
        _speed = _defenseTime > 0f ? Vec3.Distance(boss.Transform.Position, _targetPoint) / _defenseTime : float.PositiveInfinity;
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        float dt = Time.Delta;
        if (!FaceTarget(_rotationSpeed * dt)) return;
        var t = Boss.Transform;
        t.Position = MathUtil.MoveTowards(t.Position, _targetPoint, _speed * dt);
        _timer.Tick(dt);
    }

    public override void Transition()
    {
        base.Transition();
        if (!_timer.Finished) return;
        int r = Rng.Range(1, 101);
        StateMachine?.ChangeState(r <= 50 ? "Throwing" : "Shooting");
    }

    public override void Exit()
    {
        base.Exit();
        SetPlayerSpeed(_exitSpeedMultiplier);
    }
}
