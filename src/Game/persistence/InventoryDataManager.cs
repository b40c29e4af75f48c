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

    /// <summary>
    /// The most money the player can hold. The save keeps a 32-bit whole number; the cap stays well
    /// inside it so no sum of money the game forms (a tripled reward, a bonus on top) can wrap round.
    /// </summary>
    public const int MaxMoney = 999_999_999;

    /// <summary>An amount of money kept inside 0..<see cref="MaxMoney"/>.</summary>
    public static int ClampMoney(long amount) => (int)Math.Clamp(amount, 0L, MaxMoney);

    /// <summary><paramref name="a"/> + <paramref name="b"/> as money: never wraps, never negative, never above the cap.</summary>
    public static int SumMoney(int a, int b) => ClampMoney((long)a + b);

    /// <summary><paramref name="amount"/> × <paramref name="times"/> as money (a tripled reward), capped like a sum.</summary>
    public static int TimesMoney(int amount, int times) => ClampMoney((long)amount * times);

    /// <summary>Adds <paramref name="count"/>; the money stops at <see cref="MaxMoney"/> (and a negative count never takes it below 0).</summary>
    public void AddMoney(int count)
    {
        _money = SumMoney(_money, count);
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
        // A negative payment is no gain past the cap either.
        _money = ClampMoney((long)_money - count);
        OnMoneyRemoved.Invoke();
        OnMoneyValueChanged.Invoke();
        return true;
    }

    /// <summary>Stores the record (<paramref name="id"/>, <paramref name="bought"/>), replacing any record of that id.</summary>
    public void SetWeaponData(string id, bool bought) => _weapons[id] = new Weapon(id, bought);

    /// <summary>The record of <paramref name="id"/>; (id, false) when there is none (not stored).</summary>
    public Weapon GetWeaponData(string id) =>
        _weapons.TryGetValue(id, out var record) ? record : new Weapon(id, false);

    /// <summary>The ids of the weapons bought, in ordinal order.</summary>
    public List<string> BoughtWeaponIds()
    {
        var ids = new List<string>();
        foreach (var w in _weapons.Values)
            if (w.Bought) ids.Add(w.ID);
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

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
        // A file edited by hand (or from before the cap) may hold more, or less than nothing.
        _money = ClampMoney(section.Money);
    }
}
