using Engine;

namespace Game.Persistence;

/// <summary>The player's money, the weapons the player has a record of, and the selected weapon.</summary>
public sealed class InventoryDataManager : ISaveable
{
    /// <summary>Raised after every change of the money.</summary>
    public readonly Signal OnMoneyValueChanged = new();
    /// <summary>Raised when a payment is refused.</summary>
    public readonly Signal OnNotEnoughMoney = new();
    /// <summary>Raised when money was added, before <see cref="OnMoneyValueChanged"/>.</summary>
    public readonly Signal OnMoneyAdded = new();
    /// <summary>Raised when money was spent, before <see cref="OnMoneyValueChanged"/>.</summary>
    public readonly Signal OnMoneyRemoved = new();

    /// <summary>
    /// <c>ID</c> of the weapon the player carries into a level; "" when none is selected.
    /// "No selection" is the empty string from the start, the same value the save file holds
    /// for it, so a game that runs without a readable save still gets its start weapon selected.
    /// </summary>
    public string SelectedWeaponID = "";
    private Dictionary<string, Weapon> _weapons = new(StringComparer.Ordinal);
    private int _money;

    /// <summary>Ownership record of one weapon.</summary>
    public struct Weapon
    {
        public string ID;
        public bool Bought;

        public Weapon(string id, bool bought)
        {
            ID = id;
            Bought = bought;
        }
    }

    /// <summary>The inventory section of the save record.</summary>
    public struct InventoryData
    {
        public string SelectedWeaponID;
        public int Money;
        public List<Weapon> Weapons;
    }

    public int Money => _money;

    public void AddMoney(int count)
    {
        _money += count;
        OnMoneyAdded.Invoke();
        OnMoneyValueChanged.Invoke();
    }

    /// <summary>Pays <paramref name="count"/>; refuses (and raises <see cref="OnNotEnoughMoney"/>) when the money is short.</summary>
    public bool RemoveMoney(int count)
    {
        if (_money < count)
        {
            OnNotEnoughMoney.Invoke();
            return false;
        }
        _money -= count;
        OnMoneyRemoved.Invoke();
        OnMoneyValueChanged.Invoke();
        return true;
    }

    /// <summary>Stores the record (<paramref name="id"/>, <paramref name="bought"/>), replacing any record of that id.</summary>
    public void SetWeaponData(string id, bool bought) => _weapons[id] = new Weapon(id, bought);

    /// <summary>The record of <paramref name="id"/>; (id, false) when there is none (not stored).</summary>
    public Weapon GetWeaponData(string id) =>
        _weapons.TryGetValue(id, out var record) ? record : new Weapon(id, false);

    public void PopulateSaveData(SaveData a_SaveData)
    {
        a_SaveData.InventoryData = new InventoryData
        {
            SelectedWeaponID = SelectedWeaponID,
            Money = _money,
            Weapons = SaveRecords.ToList(_weapons),
        };
    }

    public void LoadFromSaveData(SaveData a_SaveData)
    {
        var section = a_SaveData.InventoryData;
        // Built before anything is assigned: an id listed twice throws here and changes nothing.
        var weapons = SaveRecords.ToMap(section.Weapons, w => w.ID, StringComparer.Ordinal);
        SelectedWeaponID = section.SelectedWeaponID ?? "";
        _weapons = weapons;
        _money = section.Money;
    }
}
