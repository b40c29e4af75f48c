using Game.Core;

namespace Game.Combat;

/// <summary>The player's aiming controller as weapons see it: whether the screen is held, and the world point under the crosshair.</summary>
public interface IPlayerAim
{
    bool IsAimimng { get; }
    Vec3 GetShootPoint();
}

/// <summary>
/// The player as combat sees it: weapons ask whether their owner is the player and where the
/// crosshair points, homing projectiles fly to the player's body point. The entity is the
/// scene's rider of the route (<see cref="RouteRider"/>, the player) unless a stand-in was set (a tool, a test rig); the
/// aiming controller registers itself on creation.
/// </summary>
public static class CombatPlayer
{
    private static EntityBehaviour? _entity;
    private static IPlayerAim? _aim;

    /// <summary>The player's entity: the stand-in when one is set and alive in its scene, else the scene's player.</summary>
    public static EntityBehaviour? Entity
    {
        get
        {
            if (_entity is { IsDestroyed: false }) return _entity;
            return RouteRider.Current() is EntityBehaviour { IsDestroyed: false } player ? player : null;
        }
        set => _entity = value;
    }

    /// <summary>The player's aiming controller (none once its scene went away).</summary>
    public static IPlayerAim? Aim
    {
        get => _aim is Engine.Component { IsDestroyed: true } ? null : _aim;
        set => _aim = value;
    }

    /// <summary>The player's aim points, when the player is there.</summary>
    public static ITarget? Target => Entity as ITarget;

    public static bool IsPlayer(EntityBehaviour? entity) => entity != null && entity == Entity;

    /// <summary>Forgets the stand-ins (a fresh game).</summary>
    public static void Reset()
    {
        _entity = null;
        _aim = null;
    }
}
