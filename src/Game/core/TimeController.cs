using Engine;

namespace Game.Core;

/// <summary>
/// Owns the time scale of a level scene: instant changes for pause and resume, smooth
/// transitions over real seconds, timed slow-motion periods, and the return to normal speed
/// when the level ends. The physics step length always follows the scale (scale × 0.016 s).
/// </summary>
public sealed class TimeController : Component
{
    public const float PhysicsStepAtScaleOne = 0.016f;

    /// <summary>Raised every time the time scale is written.</summary>
    public readonly Signal OnChanged = new();
    /// <summary>The controller of the loaded level (never cleared).</summary>
    public static TimeController Instance { get; private set; } = null!;

    private float _startTimeToScale = 1f;
    private float _timeSpeed = 1f;
    private float _targetScale = 1f;
    private float _currentVal = 1f;
    private bool _ignoreScaleChange;
    private Routine? _timeScalePeriod;
    private readonly SlowMotion _slowMotion;

    public TimeController() => _slowMotion = new SlowMotion(this);

    /// <summary>Rate of the current transition in time-scale units per real second.</summary>
    private float _speed => MathF.Abs(_targetScale - _startTimeToScale) / _timeSpeed;

    /// <summary>Once the level has ended, transition requests are refused (instant changes still work).</summary>
    public bool IgnoresScaleChanges => _ignoreScaleChange;

    protected override void OnCreated()
    {
        Instance = this;
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelFinished.Subscribe(HandleLevelFinish);
        else Log.Error("Level manager is missing for the time controller!");
    }

    protected override void OnFrame()
    {
        // A full-screen video or the social service's screens stop time by writing the scale
        // directly; that freeze holds until they lift it again.
        if (Time.Scale == 0f && _currentVal != 0f) return;
        _currentVal = MathUtil.MoveTowards(_currentVal, _targetScale, Time.RealDelta * _speed);
        SetTimeScale(_currentVal);
    }

    /// <summary>
    /// Sets the scale at once, whatever state the level is in (pause 0, resume 1); drops any
    /// transition and any slow-motion period. A period counts real seconds, so one left running
    /// under the pause screen would end there and lift the scale back to 1 while the game is
    /// still paused; after a resume the scale is 1 already and the period has nothing left to do.
    /// </summary>
    public void SetTimeScaleInstant(float val)
    {
        StopPeriod();
        _targetScale = val;
        _currentVal = val;
        SetTimeScale(val);
    }

    /// <summary>Moves the scale to <paramref name="val"/> over <paramref name="speed"/> real seconds (both clamped to 0.01..1).</summary>
    public void SetTargetTimeScale(float val, float speed)
    {
        if (_ignoreScaleChange) return;
        val = MathUtil.Clamp(val, 0.01f, 1f);
        speed = MathUtil.Clamp(speed, 0.01f, 1f);
        _timeSpeed = speed;
        _targetScale = val;
        _startTimeToScale = Time.Scale;
    }

    /// <summary>
    /// A fall seen in slow motion: the scale drops to <paramref name="scale"/> (clamped to 0.01..1)
    /// at once and climbs back to 1 over one real second, the longest transition there is. When the
    /// fall ends the level in the same frame, the end's own return to 1 starts from the slow scale,
    /// so the fall is slowed either way. After the level's end it does nothing.
    /// </summary>
    public void SlowFall(float scale)
    {
        if (_ignoreScaleChange) return;
        SetTimeScaleInstant(MathUtil.Clamp(scale, 0.01f, 1f));
        SetTargetTimeScale(1f, 1f);
    }

    /// <summary>
    /// Slow motion for a while: move to <paramref name="val"/> within <paramref name="speedIn"/> real seconds,
    /// and <paramref name="period"/> real seconds after the request start moving back to 1 within
    /// <paramref name="speedOut"/>. A new period replaces a running one.
    /// </summary>
    public void SetTimeScalePeriod(float val, float speedIn, float speedOut, float period)
    {
        StopPeriod();
        _slowMotion.Set(val, speedIn, speedOut, period);
        _timeScalePeriod = StartRoutine(_slowMotion);
    }

    private void StopPeriod()
    {
        if (_timeScalePeriod == null) return;
        StopRoutine(_timeScalePeriod);
        _timeScalePeriod = null;
    }

    /// <summary>The period's body: toward the slow scale at once, back toward 1 when the period is over.</summary>
    private sealed class SlowMotion(TimeController controller) : RoutineBody(controller)
    {
        private readonly Wait.RealTimeSeconds _period = Wait.RealSeconds(0f);
        private float _scale, _speedIn, _speedOut;

        public void Set(float scale, float speedIn, float speedOut, float period)
        {
            _scale = scale;
            _speedIn = speedIn;
            _speedOut = speedOut;
            _period.Duration = period;
        }

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                controller.SetTargetTimeScale(_scale, _speedIn);
                return _period;
            }
            controller.SetTargetTimeScale(1f, _speedOut);
            return End;
        }
    }

    private void SetTimeScale(float val)
    {
        Write(val);
        OnChanged.Invoke();
    }

    /// <summary>Writes the engine's time scale and the physics step that goes with it.</summary>
    internal static void Write(float val)
    {
        if (float.IsNaN(val) || val < 0f) val = 0f;
        Time.Scale = val;
        // At scale 0 the step length is 0 too: the engine then runs no physics steps.
        Time.PhysicsStep = val * PhysicsStepAtScaleOne;
    }

    private void HandleLevelFinish(bool result)
    {
        SetTargetTimeScale(1f, 1.5f);
        _ignoreScaleChange = true;
    }

    protected override void OnDestroyed()
    {
        var level = LevelManager.Instance;
        level?.OnLevelFinished.Unsubscribe(HandleLevelFinish);
    }
}
