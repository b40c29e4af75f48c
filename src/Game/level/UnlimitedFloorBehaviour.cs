using Engine;

namespace Game.Level;

/// <summary>
/// A floor with one spot whose enemies each watch a window of the circle. The spot is entered with
/// the floor, the player keeps circling at full speed, and each enemy notices the player when the
/// player's path time passes through its window; the floor finishes when all of them are dead.
/// Leaving it, the player keeps circling forward while gliding to the next circle.
/// </summary>
public sealed class UnlimitedFloorBehaviour : FloorBehaviour
{
    // Authored.
    internal SpotBehaviour _spot = new();

    private SpotBehaviour.SpotTarget[] _currentEnemies = Array.Empty<SpotBehaviour.SpotTarget>();
    private float _lastTime;

    public SpotBehaviour Spot => _spot;

    public override float SpeedMultiplier => 1f;

    protected override void OnCreated()
    {
        base.OnCreated();
        _spot.Inintialize();
        _currentEnemies = _spot.Enemies;
        _spot.OnSpotCleared.Subscribe(HandleSpotCleared);
    }

    private protected override ReadOnlySpan<SpotBehaviour> FloorSpots => new(ref _spot);

    private void HandleSpotCleared()
    {
        // The spot of a floor already finished (its enemies died before it was entered) raises
        // its signal again when entered; the floor finishes once and raises OnExit once.
        if (_finished) return;
        Exit();
    }

    public override void Enter()
    {
        base.Enter();
        _lastTime = PlayerTime;
        _spot.TriggerEnter();
    }

    protected override void OnFrame()
    {
        if (!_entered) return;
        float time = PlayerTime;
        var enemies = _currentEnemies;
        for (int i = 0; i < enemies.Length; i++)
        {
            var target = enemies[i];
            float w = MathUtil.InverseLerp(0f, 360f, target.SightAngle * 0.5f);
            float wrap = time < _lastTime ? 1f : 0f;
            if (time >= target.SightTime - w && target.SightTime + w >= _lastTime - wrap)
                target.Enemy?.TriggerToPlayer();
        }
        _lastTime = time;
    }

    public override float GetBlendEndTime(CirclePath first, CirclePath second, float time, float lastTime)
    {
        Turn(first, second, out _, out _, out float d);
        return lastTime + 0.25f + MathUtil.Sign(d) * TurnFraction(d);
    }

    public override Vec3 GetBlendPoint(CirclePath first, CirclePath second, float time, float lastTime)
    {
        Turn(first, second, out var e1, out var e2, out float d);
        float c = MathUtil.Clamp01(time);
        float radius = MathUtil.Lerp(first.Radius, second.Radius, time);
        var p1 = first.Transform.Position;
        var centre = p1 + (second.Transform.Position - p1) * c;
        var angles = new Vec3(e1.X + (e2.X - e1.X) * c, e1.Y + d * c, e1.Z + (e2.Z - e1.Z) * c);
        float pathTime = MathUtil.Lerp(lastTime, lastTime + 0.25f + MathUtil.Sign(d) * TurnFraction(d), time);
        return CirclePath.GetPointAtTime(pathTime, radius, centre, Rotation.Euler(angles));
    }

    private static void Turn(CirclePath first, CirclePath second, out Vec3 e1, out Vec3 e2, out float d)
    {
        e1 = first.Transform.EulerAngles;
        e2 = second.Transform.EulerAngles;
        d = e2.Y - e1.Y;
    }

    private static float TurnFraction(float d) => MathUtil.InverseLerp(0f, 360f, d < 0f ? d + 360f : d);
}
