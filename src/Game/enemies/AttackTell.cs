using Engine;

namespace Game.Enemies;

/// <summary>
/// Shows an enemy's wind-up on its gun: from the announcement of an attack
/// (<see cref="EnemyBehaviour.OnAttacking"/>) a glowing ball grows at the muzzle over the
/// wind-up, and the shot itself flashes it. A cancelled attack puts it out at once. The warning
/// icon of the interface tells the same thing from afar; this is what reads on the body itself.
/// </summary>
public sealed class AttackTell : Component
{
    /// <summary>How long the muzzle flash of a shot stays.</summary>
    public const float FlashTime = 0.1f;

    // Authored.
    internal MeshRenderer? _glow;
    internal float _windUp = CommonEnemyBehaviour.WindUpTime;
    internal float _minSize = 0.05f;
    internal float _maxSize = 0.18f;

    private EnemyBehaviour? _enemy;
    private bool _charging;
    private float _time;
    private float _flash;
    private Action? _attacking, _interrupted, _shot;

    /// <summary>A wind-up is showing.</summary>
    public bool IsCharging => _charging;

    protected override void OnCreated()
    {
        _enemy = GetInAncestors<EnemyBehaviour>();
        _attacking = HandleAttacking;
        _interrupted = HandleInterrupted;
        _shot = HandleShot;
        if (_enemy != null)
        {
            _enemy.OnAttacking.Subscribe(_attacking);
            _enemy.OnInterrupted.Subscribe(_interrupted);
            _enemy.Shooting.OnShoot.Subscribe(_shot);
        }
        Show(0f, 0f);
    }

    protected override void OnDestroyed()
    {
        if (_enemy == null) return;
        _enemy.OnAttacking.Unsubscribe(_attacking!);
        _enemy.OnInterrupted.Unsubscribe(_interrupted!);
        _enemy.Shooting.OnShoot.Unsubscribe(_shot!);
    }

    private void HandleAttacking()
    {
        _charging = true;
        _time = 0f;
    }

    private void HandleInterrupted() => _charging = false;

    private void HandleShot() => _flash = FlashTime;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (_flash > 0f)
        {
            _flash -= dt;
            Show(_maxSize * 1.8f, 4f);
            return;
        }
        if (!_charging)
        {
            Show(0f, 0f);
            return;
        }
        _time += dt;
        float t = _windUp > 0f ? MathUtil.Clamp01(_time / _windUp) : 1f;
        // A slow pulse on top of the growth, quicker as the shot nears.
        float pulse = 0.85f + 0.15f * MathF.Sin(_time * (6f + 14f * t));
        Show(MathUtil.Lerp(_minSize, _maxSize, t) * pulse, 0.5f + 2.5f * t);
    }

    private void Show(float size, float glow)
    {
        if (_glow == null) return;
        _glow.Visible = size > 0f;
        _glow.Transform.LocalScale = new Vec3(MathF.Max(size, 1e-3f));
        _glow.GlowPower = glow;
    }
}
