using Engine;
using Game.Core;
using Game.Persistence;
using Game.Services;
using Game.World;
using Game.Pooling;

namespace Game.UI;

/// <summary>
/// The shop: up to three weapons the player does not own yet (bonus weapons never), in catalogue
/// order, one cell each. The cells are built once, on creation.
/// </summary>
public sealed class UIWeaponShop : Component
{
    public const int Budget = 3;

    // Authored.
    internal WeaponDataStorage? _storage;
    internal Template? _cellPrefab;
    internal SceneObject? _container;

    private readonly List<UIWeaponShopCell> _cells = new();
    private Action<UIWeaponShopCell>? _buying;

    public IReadOnlyList<UIWeaponShopCell> Cells => _cells;

    protected override void OnCreated()
    {
        if (_storage == null || _cellPrefab == null) return;
        _buying = HandleBuying;
        var inventory = GameManager.InventoryDataManager;
        int budget = Budget;
        foreach (var weapon in _storage.Weapons)
        {
            if (budget == 0) break;
            if (inventory.GetWeaponData(weapon.ID).Bought || weapon.IsBonusWeapon) continue;
            var cell = _cellPrefab.Instantiate(_container ?? Object).Get<UIWeaponShopCell>();
            if (cell == null) continue;
            cell.Inintialize(weapon);
            cell.OnBuyed.Subscribe(_buying);
            _cells.Add(cell);
            budget--;
        }
    }

    public void HandleBuying(UIWeaponShopCell cell) { }
}

/// <summary>One weapon on sale: icon, name, price; <see cref="Buy"/> pays, selects, marks it bought, saves and reports.</summary>
public sealed class UIWeaponShopCell : Component
{
    public readonly Signal<UIWeaponShopCell> OnBuyed = new();
    public readonly WiredEvent OnBuyedEvent = new();

    // Authored.
    internal UIImage? _iconImage;
    internal UIText? _priceText;
    internal UIText? _nameText;
    internal WeaponData? _data;

    public WeaponData? Data => _data;

    public void Inintialize(WeaponData data)
    {
        _data = data;
        if (_nameText != null) TextFit.Show(_nameText, data.Name);
        if (_iconImage != null) _iconImage.Sprite = WeaponIcons.For(data);
        _priceText?.SetNumber(data.Price);
    }

    public void Buy()
    {
        if (_data == null) return;
        var inventory = GameManager.InventoryDataManager;
        if (!inventory.RemoveMoney(_data.Price)) return;
        inventory.SelectedWeaponID = _data.ID;
        inventory.SetWeaponData(_data.ID, true);
        GameManager.SaveAllData();
        AnalyticsEventsHandler.SendWeaponBought(_data.Name);
        OnBuyed.Invoke(this);
        OnBuyedEvent.Invoke();
    }
}

/// <summary>The icon of a weapon: its file names an icon ("rifle", "minigun"); an unknown name shows the pistol.</summary>
public static class WeaponIcons
{
    public static Sprite For(WeaponData data)
    {
        var name = data.Icon;
        if (name.Length > 0)
        {
            var sprite = Icons.Get(char.ToUpperInvariant(name[0]) + name[1..]);
            if (sprite != null) return sprite;
        }
        return Sprites.Pistol;
    }
}
