using System.Runtime.InteropServices;
using Engine;

namespace Game.Level;

/// <summary>
/// A floor with an ordered list of spots. As the player's path time reaches a spot's start the
/// spot becomes current, its enemies notice the player at their sight times, and the player's
/// speed follows the floor's curve across the spot. The floor finishes when its last spot is cleared.
/// A floor without spots never finishes by itself (the start floor).
/// </summary>
public sealed class CommonFloorBehaviour : FloorBehaviour
{
    // Authored.
    internal FloatCurve _speedCurve = FloatCurve.Constant(1f);
    internal List<SpotBehaviour> _spots = new();

    private readonly Queue<SpotBehaviour> _spotsQueue = new();
    // The current spot's own list (a spot's targets are only replaced while the level is built, never changed in play).
    private List<SpotBehaviour.SpotTarget> _currentEnemies = new();
    private SpotBehaviour? _currentSpot;
    // The spots not started, as at the last clear; and the copy a pass walks (a clear inside the
    // pass renews the first, not the second). Both sized with the floor: renewing them makes nothing.
    private readonly List<SpotBehaviour> _spotsLeft = new();
    private readonly List<SpotBehaviour> _pass = new();
    // Colours of the spots in the authoring drawing (cyan, blue, magenta, red, yellow).
    private readonly Rgba[] _gizmosColors =
    [
        new Rgba(0, 1, 1), new Rgba(0, 0, 1), new Rgba(1, 0, 1), new Rgba(1, 0, 0), Rgba.Yellow,
    ];

    private Action? _spotClearedHandler;

    public SpotBehaviour? CurrentSpot => _currentSpot;
    /// <summary>Spots not yet cleared, in route order (the current one first while it runs).</summary>
    public IReadOnlyList<SpotBehaviour> SpotsLeft => _spotsLeft;
    public IReadOnlyList<SpotBehaviour> Spots => _spots;
    public FloatCurve SpeedCurve => _speedCurve;
    internal IReadOnlyList<Rgba> GizmosColors => _gizmosColors;

    public override float SpeedMultiplier
    {
        get
        {
            var spot = _currentSpot;
            if (spot == null) return 1f;
            return _speedCurve.Evaluate(MathUtil.InverseLerp(spot.StartTime, spot.EndTime, PlayerTime));
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _spotClearedHandler = HandleSpotCleared;
        foreach (var spot in _spots)
        {
            spot.Inintialize();
            _spotsQueue.Enqueue(spot);
        }
        _spotsLeft.Capacity = _pass.Capacity = _spotsQueue.Count;
        RenewSpotsLeft();
    }

    protected override void OnFrame()
    {
        if (!_entered) return;

        if (_currentSpot == null && !_finished)
        {
            // The pass walks the spots left as they were when it began.
            var left = _pass;
            left.Clear();
            left.AddRange(_spotsLeft);
            float time = PlayerTime;
            for (int i = 0; i < left.Count; i++)
            {
                // One spot at a time: once a spot is current (and was not cleared at once) the
                // pass stops, so a player who is already past several starts (entering the floor
                // mid-turn, or a long frame) takes them one after another, never together.
                if (_currentSpot != null || _spotsQueue.Count == 0) break;
                if (left[i].StartTime <= time) MakeCurrent(_spotsQueue.Dequeue());
            }
        }

        var current = _currentSpot;
        if (current != null)
        {
            float time = PlayerTime;
            var enemies = _currentEnemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var enemy = enemies[i].Enemy;
                if (enemy == null) continue;
                if (MathUtil.Lerp(current.StartTime, current.EndTime, enemies[i].SightTime) < time) enemy.TriggerToPlayer();
            }
        }
    }

    private protected override ReadOnlySpan<SpotBehaviour> FloorSpots => CollectionsMarshal.AsSpan(_spots);

    private void MakeCurrent(SpotBehaviour spot)
    {
        _currentSpot = spot;
        _currentEnemies = spot._enemies;
        spot.OnSpotCleared.Subscribe(_spotClearedHandler!);
        spot.TriggerEnter();
    }

    private void HandleSpotCleared()
    {
        _currentSpot?.OnSpotCleared.Unsubscribe(_spotClearedHandler!);
        _currentSpot = null;
        RenewSpotsLeft();
        if (_spotsQueue.Count == 0) Exit();
    }

    private void RenewSpotsLeft()
    {
        _spotsLeft.Clear();
        foreach (var spot in _spotsQueue) _spotsLeft.Add(spot);
    }
}
