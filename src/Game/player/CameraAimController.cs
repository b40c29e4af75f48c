using Engine;
using Game.Core;

namespace Game.Player;

/// <summary>
/// Turns the view slightly left while the crosshair is in the left half of the screen, up to
/// <see cref="MaxOffsetAngle"/> degrees at the left edge, eased; the right half gives no offset.
/// </summary>
public sealed class CameraAimController : CameraExtension
{
    // Authored.
    internal float _maxOffsetAngle = 0.5f;
    internal float _speed = 1f;

    private PlayerAimBehaviour? _aim;
    private Camera? _camera;
    private float _offsetAngle;

    public float MaxOffsetAngle => _maxOffsetAngle;
    /// <summary>The current eased yaw offset in degrees.</summary>
    public float OffsetAngle => _offsetAngle;

    public CameraAimController() => ApplyAfter = CameraStage.Body;

    protected override void OnCreated()
    {
        _aim = Scenes.Find<PlayerAimBehaviour>();
        _camera = Camera.Main;
    }

    protected override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed) return;
        _aim ??= Scenes.Find<PlayerAimBehaviour>();
        if (_aim == null) return;

        float x = Camera.ScreenToViewportPoint(new Vec2(_aim.CrosshairPosition.X, _aim.CrosshairPosition.Y)).X;
        float v = MathUtil.InverseLerp(0.5f, 0f, x);
        _offsetAngle = MathUtil.Lerp(_offsetAngle, v * _maxOffsetAngle, deltaTime * _speed);
        var e = Rotation.ToEuler(state.RawOrientation);
        state.RawOrientation = Rotation.Euler(e.X, e.Y - _offsetAngle, e.Z);
    }
}
