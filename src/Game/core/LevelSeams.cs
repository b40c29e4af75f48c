using Engine;

namespace Game.Core;

/// <summary>
/// The player as the level manager sees it. <c>PlayerBehaviour</c> implements this: before the
/// first frame the level manager finds the one implementation in the scene and listens for the
/// player's death (the player's health component raising its death signal).
/// </summary>
public interface ILevelPlayer
{
    /// <summary>Calls <paramref name="onDied"/> each time the player's health component reports its death.</summary>
    void SubscribeDeath(Action onDied);
}

/// <summary>
/// The player as a rider of the route, as the folders below the player see it: the floors ask how
/// far along it is, the boss slows it down, combat (and the rope, listening for its death) take it as
/// the player's entity. <c>PlayerBehaviour</c> implements this.
/// </summary>
public interface IRouteRider
{
    /// <summary>Whether the rider's object has been destroyed.</summary>
    bool IsDestroyed { get; }

    /// <summary>How far along the current floor's path the rider is.</summary>
    float CurrentDistance { get; }

    /// <summary>Scales the rider's speed along the route (1 is its own speed).</summary>
    void SetSpeedMultiplier(float multiplier);
}

/// <summary>The rider of the route in play.</summary>
public static class RouteRider
{
    /// <summary>
    /// The scene's rider, or null before one was made; it may have been destroyed since. Set by the
    /// game's wiring (stages/GameWiring.cs) to <c>PlayerBehaviour.Instance</c>.
    /// </summary>
    public static Func<IRouteRider?> Current { get; set; } = static () => null;
}

/// <summary>
/// A floor of the level's route as the level manager and the checkpoint system see it.
/// <c>FloorBehaviour</c> implements this; <see cref="NextFloor"/> is its <c>NextSpot</c>.
/// </summary>
public interface ILevelFloor
{
    /// <summary>The floor's placement in the world.</summary>
    Transform Transform { get; }

    /// <summary>The next floor on the route; null on the last floor.</summary>
    ILevelFloor? NextFloor { get; set; }
}

/// <summary>
/// Where the level manager's calls to the outside go: the ads it has loaded for a level, the
/// analytics of a level's start and end. Set by the game's wiring (stages/GameWiring.cs) to the
/// services' ads manager and analytics handler.
/// </summary>
public interface ILevelReporter
{
    /// <summary>A level scene was made: the interstitial and rewarded ads load for it.</summary>
    void LevelLoaded();

    /// <summary>The player started the level.</summary>
    void LevelStarted();

    /// <summary>The level ended, won or lost, after <paramref name="seconds"/> of play.</summary>
    void LevelEnded(bool won, int seconds);
}

/// <summary>A progress bar image with a fill amount from 0 to 1 (the loading scene's bar).</summary>
public interface IFillBar
{
    float FillAmount { get; set; }
}

/// <summary>A character capsule moved by collide-and-slide steps (the engine's character controller).</summary>
public interface ICharacterMover
{
    /// <summary>Moves the capsule by <paramref name="motion"/>, sliding along what it touches.</summary>
    void Move(Vec3 motion);
}
