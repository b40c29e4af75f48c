using Engine;

namespace Game.Player;

/// <summary>
/// Narrows the field of view while the player aims (<see cref="ZoomStart"/>) and widens it again
/// when the hold ends (<see cref="ZoomEnd"/>), at <see cref="ZoomSpeed"/> degrees per scaled second.
/// </summary>
public sealed class CameraZoomController : CameraExtension
{
    // Authored.
    internal float _zoomStart = 55f;
    internal float _zoomEnd = 65f;
    internal float _zoomSpeed = 1f;

    private PlayerAimBehaviour? _aim;
    private float _zoom;

    public float ZoomStart => _zoomStart;
    public float ZoomEnd => _zoomEnd;
    public float ZoomSpeed => _zoomSpeed;
    /// <summary>The current field of view in degrees.</summary>
    public float Zoom => _zoom;

    public CameraZoomController() => ApplyAfter = CameraStage.Aim;

    protected override void OnCreated()
    {
        _aim = Scenes.Find<PlayerAimBehaviour>();
        _zoom = _zoomStart;
    }

    protected override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        _aim ??= Scenes.Find<PlayerAimBehaviour>();
        float target = _aim != null && _aim.IsAimimng ? _zoomStart : _zoomEnd;
        _zoom = MathUtil.MoveTowards(_zoom, target, _zoomSpeed * deltaTime);
        state.Lens.FieldOfView = _zoom;
    }
}
