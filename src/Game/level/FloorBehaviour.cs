using Engine;
using Game.Core;
using Game.Player;

namespace Game.Level;

/// <summary>
/// One floor of the route: a circle the player travels, linked one way to the next floor.
/// Entering raises <see cref="OnEnter"/>; finishing raises <see cref="OnExit"/>, after which the
/// player moves on to <see cref="NextSpot"/> or, on the last floor, completes the level.
/// </summary>
public abstract class FloorBehaviour : Component, ILevelFloor
{
    public readonly Signal OnEnter = new();
    public readonly Signal OnExit = new();

    /// <summary>The next floor of the route; empty on the last one (rewritten on the start floor by the checkpoint).</summary>
    public FloorBehaviour? NextSpot;

    // Authored.
    internal CirclePath _path = null!;
    internal bool _isBossSpot;

    private protected bool _entered;
    private protected bool _finished;
    // The player is on this floor or glides down to it: its guards move.
    private bool _near;

    /// <summary>The level manager and checkpoint see the route through this.</summary>
    ILevelFloor? ILevelFloor.NextFloor
    {
        get => NextSpot;
        set => NextSpot = value as FloorBehaviour;
    }

    public CirclePath Path => _path ??= Get<CirclePath>()!;
    public bool IsBossSpot => _isBossSpot;
    public bool IsEntered => _entered;
    public bool IsFinished => _finished;

    /// <summary>The player's path time on this floor's circle (0 while there is no player).</summary>
    public float PlayerTime
    {
        get
        {
            var player = RouteRider.Current();
            return player == null ? 0f : _path.GetTimeAtDistance(player.CurrentDistance);
        }
    }

    /// <summary>The factor the player's speed eases towards on this floor.</summary>
    public virtual float SpeedMultiplier => 1f;

    protected override void OnCreated()
    {
        // A floor built without a path reference uses the circle on its own object.
        _path ??= Get<CirclePath>() ?? throw new InvalidOperationException($"floor '{Name}' has no circle path");
        if (!_near) SetEnemiesAtRest(true);
    }

    /// <summary>The player is on this floor or glides down to it: its guards move (see <see cref="Enemies.EnemyBehaviour.AtRest"/>).</summary>
    public bool IsNear => _near;

    public virtual void Enter()
    {
        _entered = true;
        // The guards of the floor entered come to life; those of the next one when this one is
        // finished, as the player glides down to them (or at once, from a floor with nobody on
        // it: the start floor looks down on the first).
        BringNear();
        if (!HasEnemies) NextSpot?.BringNear();
        OnEnter.Invoke();
    }

    private void BringNear()
    {
        if (_near) return;
        _near = true;
        SetEnemiesAtRest(false);
    }

    /// <summary>The floor's spots (read in place: walking them makes nothing).</summary>
    private protected abstract ReadOnlySpan<SpotBehaviour> FloorSpots { get; }

    /// <summary>Tells every guard of the floor whether it is at rest.</summary>
    private void SetEnemiesAtRest(bool atRest)
    {
        foreach (var spot in FloorSpots) spot.SetEnemiesAtRest(atRest);
    }

    /// <summary>Some spot of the floor has a guard.</summary>
    private bool HasEnemies
    {
        get
        {
            foreach (var spot in FloorSpots)
                if (spot.HasEnemies) return true;
            return false;
        }
    }

    public virtual void Exit()
    {
        _finished = true;
        NextSpot?.BringNear();
        OnExit.Invoke();
    }

    /// <summary>Where the player is while gliding from this floor (circle <paramref name="first"/>) to the next (<paramref name="second"/>).</summary>
    public virtual Vec3 GetBlendPoint(CirclePath first, CirclePath second, float time, float lastTime) =>
        CirclePath.GetBlendPoint(first, second, time, lastTime);

    /// <summary>The path time on <paramref name="second"/> at which such a glide ends.</summary>
    public virtual float GetBlendEndTime(CirclePath first, CirclePath second, float time, float lastTime) => 0f;
}
