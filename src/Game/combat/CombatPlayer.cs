namespace Game.Combat;

/// <summary>The player's aiming controller as weapons see it: whether the screen is held, and the world point under the crosshair.</summary>
public interface IPlayerAim
{
    bool IsAimimng { get; }
    Vec3 GetShootPoint();
}

/// <summary>
/// The player as combat sees it. The player's entity and its aiming controller register here
/// when they are created; weapons ask whether their owner is the player and where the crosshair
/// points, homing projectiles fly to the player's body point. The player's entity is expected
/// to implement <see cref="ITarget"/>.
/// </summary>
public static class CombatPlayer
{
    public static EntityBehaviour? Entity { get; set; }
    public static IPlayerAim? Aim { get; set; }

    /// <summary>The player's aim points, when the player is there.</summary>
    public static ITarget? Target => Entity as ITarget;

    public static bool IsPlayer(EntityBehaviour? entity) => entity != null && entity == Entity;

    /// <summary>Forgets the player (a fresh game).</summary>
    public static void Reset()
    {
        Entity = null;
        Aim = null;
    }
}
