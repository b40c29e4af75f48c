using System.Collections;
using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// A shine that sweeps across an element to draw the eye to it: <see cref="_target"/> slides from
/// +<see cref="_range"/> to -<see cref="_range"/> along x, one sweep every <see cref="_frequency"/>
/// seconds (the stopwatch keeps counting during a sweep), after a start delay. Scaled time.
/// </summary>
public sealed class UIHighlight : Component
{
    // Authored.
    internal float _speed = 0.5f;
    internal Transform? _target;
    internal float _range = 100f;
    internal float _frequency = 1f;
    internal float _startDelay;

    private readonly StopWatch _watch = new(0f, true);
    private MyTimer _startTimer = new(0f, 0f, true);
    private Routine? _lastRoutine;

    public bool Sweeping => _lastRoutine != null;

    protected override void OnCreated() => _startTimer = new MyTimer(_startDelay, 0f, true);

    protected override void OnFrame()
    {
        _startTimer.Tick(Time.Delta);
        if (!_startTimer.Finished) return;
        _watch.Tick(Time.Delta);
        if (_lastRoutine != null) return;
        if (_watch.Time >= _frequency)
        {
            _watch.Reset();
            _lastRoutine = StartRoutine(Highlighting());
        }
    }

    private IEnumerator Highlighting()
    {
        var start = new Vec3(_range, 0f, 0f);
        var end = new Vec3(-_range, 0f, 0f);
        var current = start;
        float t = 0f;
        while (true)
        {
            if (MathUtil.VectorsEqual(current, end))
            {
                _lastRoutine = null;
                yield break;
            }
            t = MathUtil.MoveTowards(t, 1f, Time.Delta * _speed);
            current = MathUtil.Lerp(start, end, t);
            if (_target != null) _target.LocalPosition = current;
            yield return null;
        }
    }
}
