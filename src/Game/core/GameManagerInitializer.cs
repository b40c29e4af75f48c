using Engine;
using Game.Persistence;

namespace Game.Core;

/// <summary>
/// Sets the game state up when it is the first to run in the process, and then grants the start
/// weapon: marked bought, and selected when nothing is selected. Put it before the loader.
/// </summary>
public sealed class GameManagerInitializer : Component
{
    // Authored: the weapon every player owns from the start.
    internal WeaponData _startWeapon = null!;

    protected override void OnCreated()
    {
        if (GameManager.Initialized) return;
        GameManager.Initialize();
        if (_startWeapon == null)
        {
            Log.Error("Start weapon is missing!");
            return;
        }
        var inventory = GameManager.InventoryDataManager;
        inventory.SetWeaponData(_startWeapon.ID, true);
        if (string.IsNullOrEmpty(inventory.SelectedWeaponID)) inventory.SelectedWeaponID = _startWeapon.ID;
    }
}
