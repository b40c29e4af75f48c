using Engine;

namespace Game.Enemies;

/// <summary>
/// Tells a character's animator how fast the character goes over the ground: every frame it
/// eases the float "MoveSpeed" toward the horizontal speed of <see cref="_body"/> (units per
/// second), so a legs layer can stride while the character walks and stand when it stops. It
/// stops writing once the animator is switched off (a ragdoll).
/// </summary>
public sealed class StrideSpeed : Component
{
    public static int MoveSpeedParam { get; } = Animator.ParameterId("MoveSpeed");

    // Authored: the moving root and the animator it drives; how quickly the value follows.
    internal Transform? _body;
    internal Animator? _animator;
    internal float _dampTime = 0.15f;

    private Vec3 _last;

    protected override void OnFirstFrame() => _last = _body?.Position ?? Vec3.Zero;

    protected override void OnAfterFrame()
    {
        if (_body == null || _animator == null || !_animator.Enabled) return;
        var at = _body.Position;
        float dt = Time.Delta;
        var step = at - _last;
        _last = at;
        if (dt <= 0f) return;
        float speed = new Vec2(step.X, step.Z).Length() / dt;
        _animator.SetFloat(MoveSpeedParam, speed, _dampTime, dt);
    }
}
