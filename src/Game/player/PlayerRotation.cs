using Engine;
using Game.Core;

namespace Game.Player;

/// <summary>
/// The player's facing: the root always turns to face the tower's vertical axis through the
/// origin, while the visible model turns towards the aim (<see cref="LastAngle"/>, offset by
/// <c>_offsetAngle</c>). Both turns run on scaled time.
/// </summary>
public sealed class PlayerRotation
{
    /// <summary>Horizontal angle of the aim relative to the player's facing, in degrees (written by the aiming every frame).</summary>
    public float LastAngle;

    // Authored.
    internal Transform? _model;
    internal Transform? _lookPoint;
    internal float _offsetAngle = -15f;
    internal float _modelRotationSpeed = 5f;

    private Transform? _transform;

    public Transform? Model => _model;

    public void Initialize(Transform transform) => _transform = transform;

    public void Rotate()
    {
        var t = _transform;
        if (t == null) return;
        float dt = Time.Delta;
        var p = t.Position;
        var direction = Rotation.Up * p.Y - p; // towards the vertical axis, at the player's height
        t.LookInDirectionSmooth(direction, dt * 50f);
        if (_model != null)
            _model.LocalRotation = Rotation.Nlerp(_model.LocalRotation, Rotation.Euler(0f, LastAngle + _offsetAngle, 0f), dt * _modelRotationSpeed);
        if (_lookPoint != null) _lookPoint.Position = new Vec3(0f, t.Position.Y, 0f);
    }
}
