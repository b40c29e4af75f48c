using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine owned by a component. Its body yields what to wait for:
/// <c>null</c> (the next frame), <see cref="Wait.Seconds"/> (scaled time),
/// <see cref="Wait.RealSeconds"/>, <see cref="Wait.Until"/> / <see cref="Wait.While"/>,
/// or another <see cref="Routine"/> (until it ends). Waits are checked in later frames only.
/// A routine whose body is a <see cref="RoutineBody"/> is kept with that body and started again
/// by it: each start is a new run of the same object.
/// </summary>
public sealed class Routine
{
    private enum WaitKind { NextFrame, Scaled, Real, Until, While, Other }

    private readonly IEnumerator _body;
    // Counts the runs, so the runner can tell an entry of a past run from the current one.
    internal int Run;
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

    /// <summary>A kept routine's next run: its body goes back to the beginning.</summary>
    internal void Restart()
    {
        _body.Reset();
        _kind = WaitKind.NextFrame;
        _condition = null;
        _other = null;
        Run++;
        IsRunning = true;
    }

    /// <summary>Made with its body, before its first run.</summary>
    internal static Routine Kept(Component owner, RoutineBody body) => new(owner, body) { IsRunning = false };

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
    /// <summary>Scaled seconds. A kept body may give its wait a new length for each run: the length is read when the wait is yielded.</summary>
    public sealed class ScaledSeconds(float duration) { public float Duration { get; set; } = duration; }
    public sealed class RealTimeSeconds(float duration) { public float Duration { get; set; } = duration; }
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
    // A kept routine stopped and started again within a frame has an entry of its past run
    // still here: the run number tells it apart, so the new run goes last, as a new routine would.
    private readonly record struct Entry(Routine Routine, int Run)
    {
        public bool Current => Routine.IsRunning && Routine.Run == Run;
    }

    private readonly List<Entry> _running = new(64);

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        _running.Add(new Entry(r, r.Run));
        r.Advance();
    }

    public void Step()
    {
        // Routines started during this pass begin waiting from this frame: they are appended
        // and checked by ReadyToResume, which refuses the frame they yielded in.
        for (int i = 0; i < _running.Count; i++)
        {
            var e = _running[i];
            if (e.Current && e.Routine.ReadyToResume()) e.Routine.Advance();
        }
        _running.RemoveAll(static e => !e.Current);
    }

    public void Clear() => _running.Clear();
}

/// <summary>
/// A routine body that a component makes once and starts as often as it likes. A compiler-made
/// iterator is a new object at every call and cannot go back to its beginning; this one can, so
/// starting it again makes nothing. Write the body as <see cref="Step"/>: it is called with 0 at
/// the start and then once after each wait with the number of waits so far, keeps what it needs
/// between steps in its own fields, and returns what to wait for next (whatever an iterator may
/// yield) or <see cref="End"/>. A body runs once at a time; <see cref="RoutineBodies{T}"/> gives
/// each of several overlapping runs a body of its own.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private int _step;
    private object? _current;

    /// <summary>Made with its owner, with the routine it runs in (so a start makes neither).</summary>
    protected RoutineBody(Component owner)
    {
        Routine = Routine.Kept(owner, this);
        owner.KeepRoutine();
    }

    internal Routine Routine { get; }
    public Component Owner => Routine.Owner;
    public bool IsRunning => Routine.IsRunning;

    /// <summary>What <see cref="Step"/> returns when the body is over.</summary>
    protected static readonly object End = new();

    /// <summary>The part of the body after its <paramref name="step"/>-th wait; returns the next wait or <see cref="End"/>.</summary>
    protected abstract object? Step(int step);

    object? IEnumerator.Current => _current;

    bool IEnumerator.MoveNext()
    {
        var next = Step(_step++);
        if (ReferenceEquals(next, End))
        {
            _current = null;
            return false;
        }
        _current = next;
        return true;
    }

    void IEnumerator.Reset()
    {
        _step = 0;
        _current = null;
    }
}

/// <summary>
/// The bodies of one kept routine of a component: <see cref="Free"/> hands out one that is not
/// running, so runs that overlap each get their own as fresh iterators would; a new body is made
/// only when all made so far are running. The first <c>made</c> (at least one) are made with the
/// list: a component whose runs are known to overlap in a fight makes room for them ahead.
/// </summary>
public sealed class RoutineBodies<T> where T : RoutineBody
{
    private readonly List<T> _bodies;
    private readonly Func<T> _make;

    public RoutineBodies(Func<T> make, int made = 1)
    {
        _make = make;
        made = Math.Max(1, made);
        _bodies = new List<T>(Math.Max(2, made));
        for (int i = 0; i < made; i++) _bodies.Add(make());
    }

    public int Count => _bodies.Count;

    public T Free()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsRunning) return _bodies[i];
        var body = _make();
        _bodies.Add(body);
        return body;
    }
}

/// <summary>
/// A method called <c>delay</c> scaled seconds after <see cref="Start"/>, by a kept routine of its
/// component: the same as starting an iterator that yields <see cref="Wait.Seconds"/> and then
/// calls it, without making anything at each start. Starts that overlap each wait their own time;
/// <c>overlapping</c> of them are made for ahead, further ones make their wait when they come.
/// </summary>
public sealed class DelayedCall
{
    private readonly DelayedCall<Action> _calls;
    private readonly Action _call;

    public DelayedCall(Component owner, Action call, int overlapping = 1)
    {
        _call = call;
        _calls = new DelayedCall<Action>(owner, static c => c(), overlapping);
    }

    public Routine Start(float delay) => _calls.Start(delay, _call);
}

/// <summary>A <see cref="DelayedCall"/> handing its method the value given at the start.</summary>
public sealed class DelayedCall<T>
{
    private readonly RoutineBodies<Body> _bodies;

    public DelayedCall(Component owner, Action<T> call, int overlapping = 1) => _bodies = new(() => new Body(owner, call), overlapping);

    public Routine Start(float delay, T value)
    {
        var body = _bodies.Free();
        body.Wait.Duration = delay;
        body.Value = value;
        return body.Owner.StartRoutine(body);
    }

    private sealed class Body(Component owner, Action<T> call) : RoutineBody(owner)
    {
        public readonly Wait.ScaledSeconds Wait = new(0f);
        public T Value = default!;

        protected override object? Step(int step)
        {
            if (step == 0) return Wait;
            var value = Value;
            Value = default!;
            call(value);
            return End;
        }
    }
}
