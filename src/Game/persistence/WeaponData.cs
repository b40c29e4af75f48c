using Game.Core;

namespace Game.Persistence;

/// <summary>
/// One authored weapon: identity, display name, combat numbers, shop price, star rating and icon.
/// Ownership is not kept here but in the inventory, keyed by <see cref="ID"/>.
/// </summary>
public sealed class WeaponData : DataAsset
{
    private readonly string _id;
    private readonly string _name;
    private readonly float _damage;
    private readonly float _fireRate;
    private readonly float _spread;
    private readonly bool _isBonusWeapon;
    private readonly int _price;
    private readonly int _stars;
    private readonly string _icon;

    /// <param name="fireRate">Real seconds after a shot before the next may be fired (a period).</param>
    /// <param name="icon">Name of the icon image the shop and inventory cells show.</param>
    public WeaponData(string id, string name, float damage = 0f, float fireRate = 0f, float spread = 0f,
        bool isBonusWeapon = false, int price = 0, int stars = 0, string icon = "", string? assetName = null)
        : base(assetName ?? id)
    {
        _id = id ?? "";
        _name = name ?? "";
        _damage = damage;
        _fireRate = fireRate;
        _spread = spread;
        _isBonusWeapon = isBonusWeapon;
        _price = price;
        _stars = stars;
        _icon = icon ?? "";
    }

    public string ID => _id;
    public string Name => _name;
    public float Damage => _damage;
    public float FireRate => _fireRate;
    public float Spread => _spread;
    public bool IsBonusWeapon => _isBonusWeapon;
    public int Price => _price;
    public int Stars => _stars;
    public string Icon => _icon;
}

/// <summary>The weapon catalogue, in shop order.</summary>
public sealed class WeaponDataStorage : DataAsset
{
    private readonly List<WeaponData> _weapons;

    public WeaponDataStorage(string assetName, IEnumerable<WeaponData> weapons) : base(assetName)
    {
        _weapons = new List<WeaponData>(weapons);
    }

    /// <summary>A new array with the catalogue's weapons in order (the catalogue can't be changed through it).</summary>
    public WeaponData[] Weapons => _weapons.ToArray();

    /// <summary>The first weapon whose <c>ID</c> equals <paramref name="id"/> exactly, or null.</summary>
    public WeaponData? GetWeaponById(string id)
    {
        for (int i = 0; i < _weapons.Count; i++)
            if (string.Equals(_weapons[i].ID, id, StringComparison.Ordinal)) return _weapons[i];
        return null;
    }

    /// <summary>Whether the inventory marks the weapon as bought (false when it has no record).</summary>
    /// <summary>The save's inventory, asked who owns a weapon. Set by the game's wiring (stages/GameWiring.cs) to the game manager's.</summary>
    public static Func<InventoryDataManager> Inventory { get; set; } = static () => null!;

    public bool CheckIfWeaponBought(WeaponData data) => Inventory().GetWeaponData(data.ID).Bought;
}
