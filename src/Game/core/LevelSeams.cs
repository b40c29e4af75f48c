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
