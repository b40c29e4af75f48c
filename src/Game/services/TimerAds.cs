using Engine;

namespace Game.Services;

/// <summary>
/// Paces interstitial videos: one may be shown only once <see cref="StopTimer"/> real seconds
/// have passed since the last video of any kind. The measured state is static and carries over
/// between scenes; the component, one per scene, advances it on real time.
/// </summary>
public sealed class TimerAds : Component
{
    /// <summary>Real seconds since the last reset.</summary>
    public static float Timer;
    /// <summary>True once <see cref="Timer"/> has passed the interval; stays true until <see cref="Reset"/>.</summary>
    public static bool Finished;
    /// <summary>While true, <see cref="Timer"/> does not advance.</summary>
    public static bool Paused;

    /// <summary>The pacing interval in real seconds (scene data may set another).</summary>
    public float StopTimer = 60f;

    public static void Reset()
    {
        Timer = 0f;
        Finished = false;
        Paused = false;
    }

    public static void Pause() => Paused = true;
    public static void UnPause() => Paused = false;

    protected override void OnFrame()
    {
        if (!Finished && !Paused) Timer += Time.RealDelta;
        if (StopTimer < Timer) Finished = true;
    }
}
