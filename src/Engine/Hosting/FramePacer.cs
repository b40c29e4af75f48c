using System.Diagnostics;

namespace Engine;

/// <summary>
/// Holds frames to a rate as the window does: each frame begins no sooner than one period after
/// the last, sleeping while more than 2 ms are left and spinning the rest. A frame far behind
/// (a load, a stall) starts the count again from now instead of rushing to catch up. The window
/// paces its frames with one; a headless run given <c>--paced</c> does too, so what its frames
/// cost is what they cost in play (a frame that follows a wait finds its caches cold).
/// </summary>
public sealed class FramePacer
{
    private long _nextFrameAt;
    private int _fps;

    /// <summary>Waits until the next frame at <paramref name="fps"/> frames a second is due (0 or less: no wait).</summary>
    public void Wait(int fps)
    {
        if (fps != _fps)
        {
            _fps = fps;
            _nextFrameAt = 0;
        }
        if (fps <= 0) return;
        long period = Stopwatch.Frequency / fps;
        long now = Stopwatch.GetTimestamp();
        if (_nextFrameAt == 0 || now - _nextFrameAt > period) _nextFrameAt = now;
        while (now < _nextFrameAt)
        {
            if (_nextFrameAt - now > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(64);
            now = Stopwatch.GetTimestamp();
        }
        _nextFrameAt += period;
    }
}
