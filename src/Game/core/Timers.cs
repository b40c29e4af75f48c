namespace Game.Core;

/// <summary>
/// A count-up timer with a cool-down. It reads no clock: its owner feeds it a step, scaled or
/// real as the owner needs. A finished timer stops growing.
/// </summary>
public sealed class MyTimer
{
    public float CoolDown;
    public float Time { get; private set; }
    public bool IsActive;

    public MyTimer(float coolDown, float startTime, bool active)
    {
        CoolDown = coolDown;
        Time = startTime;
        IsActive = active;
    }

    /// <summary>The cool-down has elapsed.</summary>
    public bool Finished => CoolDown <= Time;

    public void Start() => IsActive = true;
    public void Stop() => IsActive = false;

    public void Tick(float val)
    {
        if (IsActive && Time < CoolDown) Time += val;
    }

    /// <summary>Back to 0 (leaves <see cref="IsActive"/> as it is).</summary>
    public void Reset() => Time = 0f;

    /// <summary>Starts over from 0 with a new cool-down, running: the same timer, nothing made.</summary>
    public void Restart(float coolDown)
    {
        CoolDown = coolDown;
        Time = 0f;
        IsActive = true;
    }
}

/// <summary>An unlimited stopwatch, advanced by its owner.</summary>
public sealed class StopWatch
{
    public float Time { get; private set; }
    public bool IsActive;

    public StopWatch(float startTime, bool active)
    {
        Time = startTime;
        IsActive = active;
    }

    public void Start() => IsActive = true;
    public void Stop() => IsActive = false;

    public void Tick(float val)
    {
        if (IsActive) Time += val;
    }

    public void Reset() => Time = 0f;

    /// <summary>At least <paramref name="val"/> seconds have accumulated.</summary>
    public bool Check(float val) => val <= Time;
}
