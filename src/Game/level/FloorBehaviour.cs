using Engine;
using Game.Core;
using Game.Player;

namespace Game.Level;

/// <summary>
/// One floor of the route: a circle the player travels, linked one way to the next floor.
/// Entering raises <see cref="OnEnter"/>; finishing raises <see cref="OnExit"/>, after which the
/// player moves on to <see cref="NextSpot"/> or, on the last floor, completes the level.
/// </summary>
public class FloorBehaviour : Component, ILevelFloor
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
    }

    public virtual void Enter()
    {
        _entered = true;
        OnEnter.Invoke();
    }

    public virtual void Exit()
    {
        _finished = true;
        OnExit.Invoke();
    }

    /// <summary>Where the player is while gliding from this floor (circle <paramref name="first"/>) to the next (<paramref name="second"/>).</summary>
    public virtual Vec3 GetBlendPoint(CirclePath first, CirclePath second, float time, float lastTime) =>
        CirclePath.GetBlendPoint(first, second, time, lastTime);

    /// <summary>The path time on <paramref name="second"/> at which such a glide ends.</summary>
    public virtual float GetBlendEndTime(CirclePath first, CirclePath second, float time, float lastTime) => 0f;
}
