namespace Engine;

/// <summary>
/// The clock. Gameplay reads scaled time (<see cref="Delta"/>, <see cref="SinceStart"/>);
/// interface timers read real time. Inside a physics step <see cref="Delta"/> is the
/// step length. The physics step length is set by the game (time scale × 0.016 s);
/// a zero length runs no steps.
/// </summary>
public static class Time
{
    public const float DefaultPhysicsStep = 0.016f;

    private static float _scale = 1f;
    private static float _frameDelta;

    public static float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            _scale = value;
        }
    }

    /// <summary>Scaled seconds of this frame (the step length inside a physics step).</summary>
    public static float Delta => InPhysicsStep ? PhysicsStep : _frameDelta;
    /// <summary>Real seconds of this frame, independent of the time scale.</summary>
    public static float RealDelta { get; private set; }
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float PhysicsStep { get; set; } = DefaultPhysicsStep;
    /// <summary>Most physics steps one frame may run; the rest of the backlog is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 8;
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double SinceStartPrecise { get; private set; }
    public static float SinceStart => (float)SinceStartPrecise;
    /// <summary>Real seconds since start.</summary>
    public static double RealSinceStartPrecise { get; private set; }
    public static float RealSinceStart => (float)RealSinceStartPrecise;
    /// <summary>Scaled seconds of physics time simulated since start.</summary>
    public static double PhysicsTime { get; internal set; }
    public static long FrameCount { get; internal set; }

    /// <summary>Frames per second the window aims for; −1 for no limit.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    public static bool VSync { get; set; }
    /// <summary>Keep the screen from dimming while playing (nothing to do on the desktop).</summary>
    public static bool ScreenNeverSleeps { get; set; }

    internal static void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        RealDelta = realDelta;
        _frameDelta = realDelta * _scale;
        SinceStartPrecise += _frameDelta;
        RealSinceStartPrecise += realDelta;
    }

    internal static void Reset()
    {
        _scale = 1f;
        _frameDelta = 0f;
        RealDelta = 0f;
        PhysicsStep = DefaultPhysicsStep;
        MaxPhysicsStepsPerFrame = 8;
        InPhysicsStep = false;
        SinceStartPrecise = 0;
        RealSinceStartPrecise = 0;
        PhysicsTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
        VSync = false;
        ScreenNeverSleeps = false;
    }
}
