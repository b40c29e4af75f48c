using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine owned by a component. Its body yields what to wait for:
/// <c>null</c> (the next frame), <see cref="Wait.Seconds"/> (scaled time),
/// <see cref="Wait.RealSeconds"/>, <see cref="Wait.Until"/> / <see cref="Wait.While"/>,
/// or another <see cref="Routine"/> (until it ends). Waits are checked in later frames only.
/// </summary>
public sealed class Routine
{
    private enum WaitKind { NextFrame, Scaled, Real, Until, While, Other }

    private readonly IEnumerator _body;
    private WaitKind _kind;
    private double _resumeAt;
    private Func<bool>? _condition;
    private Routine? _other;
    private long _waitFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs the body up to its next wait.</summary>
    internal void Advance()
    {
        if (!IsRunning) return;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"routine on {Owner} failed: {e}");
            more = false;
        }
        if (!IsRunning) return; // stopped from inside
        if (!more) { Stop(); return; }
        // A wait begun between frames may end in the coming frame; one begun inside a frame, from the next.
        _waitFrame = Runtime.InFrame ? Time.FrameCount : Time.FrameCount - 1;
        switch (_body.Current)
        {
            case null: _kind = WaitKind.NextFrame; break;
            case Wait.ScaledSeconds s: _kind = WaitKind.Scaled; _resumeAt = Time.SinceStartPrecise + s.Duration; break;
            case Wait.RealTimeSeconds r: _kind = WaitKind.Real; _resumeAt = Time.RealSinceStartPrecise + r.Duration; break;
            case Wait.Condition c: _kind = c.ResumeWhen ? WaitKind.Until : WaitKind.While; _condition = c.Predicate; break;
            case Routine other: _kind = WaitKind.Other; _other = other; break;
            default: _kind = WaitKind.NextFrame; break;
        }
    }

    // Times within this of the target count as reached (float steps rarely sum exactly).
    private const double Tolerance = 1e-5;

    internal bool ReadyToResume()
    {
        if (Time.FrameCount <= _waitFrame) return false;
        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => Time.SinceStartPrecise + Tolerance >= _resumeAt,
            WaitKind.Real => Time.RealSinceStartPrecise + Tolerance >= _resumeAt,
            WaitKind.Until => _condition!(),
            WaitKind.While => !_condition!(),
            WaitKind.Other => !_other!.IsRunning,
            _ => true,
        };
    }
}

/// <summary>What a routine can wait for. The wait objects hold only their length, so a routine may keep and reuse one.</summary>
public static class Wait
{
    public sealed class ScaledSeconds(float duration) { public float Duration { get; } = duration; }
    public sealed class RealTimeSeconds(float duration) { public float Duration { get; } = duration; }
    public sealed class Condition(Func<bool> predicate, bool resumeWhen)
    {
        public Func<bool> Predicate { get; } = predicate;
        public bool ResumeWhen { get; } = resumeWhen;
    }

    /// <summary>Waits for scaled seconds (stands still while time is paused).</summary>
    public static ScaledSeconds Seconds(float s) => new(s);
    /// <summary>Waits for real seconds, whatever the time scale.</summary>
    public static RealTimeSeconds RealSeconds(float s) => new(s);
    public static Condition Until(Func<bool> predicate) => new(predicate, true);
    public static Condition While(Func<bool> predicate) => new(predicate, false);
}

/// <summary>The running routines, advanced once a frame after the frame updates.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = new(64);

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        _running.Add(r);
        r.Advance();
    }

    public void Step()
    {
        // Routines started during this pass begin waiting from this frame: they are appended
        // and checked by ReadyToResume, which refuses the frame they yielded in.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.ReadyToResume()) r.Advance();
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    public void Clear() => _running.Clear();
}
