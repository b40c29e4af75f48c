namespace Engine;

/// <summary>
/// A virtual camera: a way of looking at the scene that the real camera can take over.
/// Of the live ones (enabled, on an active object) the one with the highest <see cref="Priority"/>
/// drives the real camera through its <see cref="CameraBrain"/>; on equal priorities the one
/// made live most recently wins. Each frame it is in use, its pipeline runs:
/// <see cref="Body"/>, <see cref="Aim"/>, <see cref="Noise"/> and the finalize stage, each followed by the
/// <see cref="CameraExtension"/>s on this object. The state starts from this object's own world
/// placement and <see cref="Lens"/>; the rig never moves this object.
/// </summary>
public sealed class VirtualCamera : Component
{
    private readonly List<CameraExtension> _extensions = new(4);
    private CameraState _state;
    private long _lastFrame = long.MinValue;
    private bool _warnedInvalid;

    public int Priority { get; set; } = 10;
    public CameraLens Lens { get; set; } = CameraLens.Default;
    /// <summary>What the body follows.</summary>
    public Transform? Follow { get; set; }
    /// <summary>What the aim looks at.</summary>
    public Transform? LookAt { get; set; }
    public CameraBody? Body { get; set; }
    public CameraAim? Aim { get; set; }
    public CameraNoise? Noise { get; set; }
    /// <summary>The blend used when this camera takes over; none uses the brain's default.</summary>
    public CameraBlend? BlendIn { get; set; }

    /// <summary>The state computed the last time this camera was in use.</summary>
    public CameraState State => _state;
    /// <summary>Whether this camera can take part in choosing the view.</summary>
    public bool IsLive => IsActiveAndEnabled;
    /// <summary>Order of becoming live; the later one wins a tie of priorities.</summary>
    internal long LiveSince { get; private set; }

    protected override void OnEnabled()
    {
        LiveSince = CameraRigModule.NextSequence();
        CameraRigModule.Register(this);
    }

    protected override void OnDisabled() => CameraRigModule.Unregister(this);

    /// <summary>
    /// Runs the pipeline once per frame (later calls in the same frame return the same state).
    /// </summary>
    internal ref readonly CameraState UpdateState(float deltaTime)
    {
        long frame = Time.FrameCount;
        if (_lastFrame == frame) return ref _state;
        bool snap = _lastFrame != frame - 1;
        _lastFrame = frame;

        var t = Transform;
        var state = new CameraState(t.Position, t.WorldRotation, Lens);
        Object.GetAll(_extensions);
        try
        {
            RunStage(Body, CameraStage.Body, ref state, deltaTime, snap);
            RunStage(Aim, CameraStage.Aim, ref state, deltaTime, snap);
            RunStage(Noise, CameraStage.Noise, ref state, deltaTime, snap);
            Finalize(ref state);
            RunExtensions(CameraStage.Finalize, ref state, deltaTime);
            Finalize(ref state);
        }
        finally
        {
            _extensions.Clear();
        }

        if (state.IsValid)
        {
            _state = state;
            _warnedInvalid = false;
        }
        else
        {
            // A target that went to NaN or an extension that broke the numbers: hold the last good view.
            if (!_warnedInvalid) Log.Warning($"virtual camera '{Name}': the computed view is not a number; the last good view is kept");
            _warnedInvalid = true;
            if (snap) _state = new CameraState(t.Position, t.WorldRotation, Lens);
        }
        return ref _state;
    }

    private void RunStage(CameraPipelineStage? stage, CameraStage which, ref CameraState state, float deltaTime, bool snap)
    {
        if (stage != null)
        {
            try { stage.Apply(this, ref state, deltaTime, snap); }
            catch (Exception e) { Log.Error($"virtual camera '{Name}', {which} stage: {e.GetType().Name}: {e.Message}"); }
        }
        RunExtensions(which, ref state, deltaTime);
    }

    private void RunExtensions(CameraStage stage, ref CameraState state, float deltaTime)
    {
        for (int i = 0; i < _extensions.Count; i++)
        {
            var e = _extensions[i];
            if (!e.IsActiveAndEnabled) continue;
            try { e.AfterStage(this, stage, ref state, deltaTime); }
            catch (Exception ex) { Log.Error($"{e}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private static void Finalize(ref CameraState state)
    {
        if (state.RawOrientation.LengthSquared() > 1e-12f) state.RawOrientation = Quat.Normalize(state.RawOrientation);
        if (state.OrientationCorrection.LengthSquared() > 1e-12f) state.OrientationCorrection = Quat.Normalize(state.OrientationCorrection);
        if (float.IsFinite(state.Lens.FieldOfView)) state.Lens.FieldOfView = MathUtil.Clamp(state.Lens.FieldOfView, 1f, 179f);
    }
}
