using Engine;

namespace Game.Player;

/// <summary>
/// The inventory screen's weapon selector as the player's weapons see it: it raises
/// <see cref="OnWeaponSelected"/> after the player picks a weapon (the inventory's selection has
/// already changed). The shop's selector implements this; the level finds it also when inactive.
/// </summary>
public interface IWeaponSelector
{
    Signal OnWeaponSelected { get; }
}

/// <summary>
/// The heads-up crosshair as the aiming sees it: a transform whose position is the crosshair's
/// screen position in pixels from the bottom-left, z = 0. The HUD's aim display implements this.
/// </summary>
public interface ICrosshairDisplay
{
    Transform Crosshair { get; }
}
