using Engine;
using Game.Combat;
using Game.Core;
using Game.Persistence;

namespace Game.Player;

/// <summary>
/// Picks which of the weapon objects mounted on the character is active: the inventory's selected
/// weapon, later selections made in the inventory screen, or a weapon handed over for one level
/// (which leaves the selection alone). The first weapon of the list is the fallback.
/// </summary>
public sealed class PlayerWeaponChanger
{
    // Authored.
    internal List<WeaponObject> _weapons = new();
    internal WeaponDataStorage? _storage;

    private PlayerAimBehaviour? _aim;
    private readonly Dictionary<string, WeaponObject> _weaponsDictionary = new(StringComparer.Ordinal);
    private Action? _selectionHandler;

    public IReadOnlyList<WeaponObject> Weapons => _weapons;

    public void Initialize(PlayerAimBehaviour aim)
    {
        _aim = aim;
        foreach (var weapon in _weapons)
        {
            if (weapon == null) continue;
            var id = weapon.Data?.ID;
            if (id == null)
            {
                Log.Warning($"Weapon object '{weapon.Name}' has no weapon data.");
                continue;
            }
            if (!_weaponsDictionary.TryAdd(id, weapon)) Log.Warning($"Weapon id '{id}' is mounted twice; the first is used.");
            // One weapon in the hands: the chosen one is switched on below, the rest stay off.
            weapon.Object.SetActive(false);
        }
        if (_weapons.Count == 0) Log.Error("The player has no weapons!");
        EquipSelectedWeapon();

        var selector = Scenes.Find<IWeaponSelector>(includeInactive: true);
        if (selector != null) selector.OnWeaponSelected.Subscribe(_selectionHandler ??= HandleWeaponChanges);
    }

    public void EquipSelectedWeapon()
    {
        var weapon = GetCurretWeapon();
        if (weapon != null) _aim?.SetWeapon(weapon);
    }

    /// <summary>The weapon object of the inventory's selection; the first weapon when the catalogue does not know it or it is not mounted.</summary>
    public WeaponObject? GetCurretWeapon()
    {
        var inventory = GameManager.Initialized ? GameManager.InventoryDataManager : null;
        var data = inventory != null ? _storage?.GetWeaponById(inventory.SelectedWeaponID) : null;
        if (data != null && _weaponsDictionary.TryGetValue(data.ID, out var weapon)) return weapon;
        return _weapons.Count > 0 ? _weapons[0] : null;
    }

    /// <summary>Makes the weapon of <paramref name="data"/> active for this level without changing the selection.</summary>
    public void SetWeapon(WeaponData data)
    {
        if (data != null && _weaponsDictionary.TryGetValue(data.ID, out var weapon))
        {
            _aim?.SetWeapon(weapon);
            return;
        }
        // A weapon the character does not carry: keep the one in hand rather than fight with nothing.
        Log.Warning($"The player carries no weapon '{data?.ID}'; the current weapon is kept.");
    }

    public void HandleWeaponChanges() => EquipSelectedWeapon();
}
