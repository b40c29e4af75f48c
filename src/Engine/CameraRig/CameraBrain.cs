namespace Engine;

/// <summary>
/// Sits on the real camera's object and drives it from the virtual cameras. Once a frame, after
/// every after-frame hook, it takes the highest-priority live virtual camera, blends from the
/// previous view when the choice changes (the new camera's <see cref="VirtualCamera.BlendIn"/>, else
/// <see cref="DefaultBlend"/>), and writes the result to this object's transform and to the
/// <see cref="Camera"/>'s field of view. With no live virtual camera the real camera is left where it is.
/// A blend that is interrupted by another switch starts from the view shown at that moment.
/// </summary>
public sealed class CameraBrain : Component
{
    private Camera? _camera;
    private VirtualCamera? _live;
    private VirtualCamera? _blendFrom;     // a still-live outgoing camera, followed during the blend
    private CameraState _blendFromState;  // the frozen view blended from when the outgoing camera is gone
    private CameraState _state;
    private bool _hasState;
    private bool _blending;
    private float _blendElapsed;
    private CameraBlend _blend;

    public CameraBlend DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);
    /// <summary>
    /// Run blends, damping and extensions on real time instead of scaled time. Off by default:
    /// a paused game freezes the view, slow motion slows the camera with the world.
    /// </summary>
    public bool UseRealTime { get; set; }

    /// <summary>The virtual camera the view is on (or blending towards).</summary>
    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>Eased weight of the live camera in the current blend (1 outside a blend).</summary>
    public float BlendWeight => _blending ? _blend.Ease(_blendElapsed / _blend.Duration) : 1f;
    /// <summary>The view written to the real camera last frame.</summary>
    public CameraState State => _state;
    /// <summary>Raised when a different virtual camera takes over (the new one as argument).</summary>
    public Signal<VirtualCamera> OnCameraActivated { get; } = new();

    protected override void OnEnabled() => CameraRigModule.Register(this);

    protected override void OnDisabled() => CameraRigModule.Unregister(this);

    internal void UpdateRig()
    {
        float dt = UseRealTime ? Time.RealDelta : Time.Delta;
        var best = CameraRigModule.Best();
        if (best == null)
        {
            _live = null;
            _blendFrom = null;
            _blending = false;
            return;
        }

        bool switched = best != _live;
        if (switched)
        {
            var blend = best.BlendIn ?? DefaultBlend;
            if (!_hasState || blend.IsCut)
            {
                _blending = false;
                _blendFrom = null;
            }
            else
            {
                if (!_blending && _live != null && _live.IsLive) _blendFrom = _live;
                else
                {
                    _blendFrom = null;
                    _blendFromState = _state;
                }
                _blend = blend;
                _blendElapsed = 0f;
                _blending = true;
            }
            _live = best;
        }
        else if (_blending)
        {
            _blendElapsed += dt;
        }

        var to = best.UpdateState(dt);
        if (_blending)
        {
            if (_blendFrom != null)
            {
                if (_blendFrom.IsLive) _blendFromState = _blendFrom.UpdateState(dt);
                else _blendFrom = null; // gone mid-blend: keep blending from where it was last
            }
            if (_blendElapsed >= _blend.Duration)
            {
                _blending = false;
                _blendFrom = null;
                _state = to;
            }
            else
            {
                _state = CameraState.Blend(_blendFromState, to, _blend.Ease(_blendElapsed / _blend.Duration));
            }
        }
        else
        {
            _state = to;
        }
        _hasState = true;

        Transform.SetPositionAndRotation(_state.FinalPosition, _state.FinalOrientation);
        if (_camera == null || _camera.IsDestroyed) _camera = Get<Camera>();
        if (_camera != null) _camera.FieldOfView = _state.Lens.FieldOfView;
        if (switched) OnCameraActivated.Invoke(best);
    }
}
