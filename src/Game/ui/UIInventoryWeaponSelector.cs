using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;
using Game.Player;
using Game.World;
using Game.Pooling;

namespace Game.UI;

/// <summary>
/// The inventory row: one cell per owned weapon, in catalogue order, sized to fit; tapping a cell
/// equips it and unequips the others, and <see cref="OnWeaponSelected"/> tells the player's weapon
/// changer. The cells are built on creation and again by <see cref="Rebuild"/> (a purchase in the
/// shop wires that, so a weapon bought here can be carried at once).
/// </summary>
public sealed class UIInventoryWeaponSelector : Component, IWeaponSelector
{
    public Signal OnWeaponSelected { get; } = new();

    // Authored.
    internal HorizontalLayoutGroup? _horizontalGroup;
    internal WeaponDataStorage? _weapons;
    internal Template? _cellPrefab;
    internal SceneObject? _container;
    internal float _cellWidth = 150f;
    internal float _cellSpacing = 16f;
    /// <summary>The widest the row may be (its card's inside); a longer row is drawn smaller as a whole. 0: no limit.</summary>
    internal float _maxWidth;

    private readonly List<UIWeaponInventoryCell> _inventoryCells = new();
    private UIRect? _containerRect;
    private Routine? _lastRoutine;
    private Action<UIWeaponInventoryCell>? _equipping;

    public IReadOnlyList<UIWeaponInventoryCell> Cells => _inventoryCells;
    public float ContainerWidth => _containerRect?.RectSize.X ?? 0f;

    protected override void OnCreated()
    {
        _containerRect = (_container ?? Object).Get<UIRect>();
        Build();
    }

    /// <summary>Drops the cells and builds them again from the inventory as it is now.</summary>
    public void Rebuild()
    {
        foreach (var cell in _inventoryCells)
        {
            cell.OnEqipped.Unsubscribe(_equipping!);
            cell.Object.DestroyNow();
        }
        _inventoryCells.Clear();
        Build();
    }

    private void Build()
    {
        if (_weapons == null || _cellPrefab == null) return;
        _equipping ??= HandleEqupping;
        var inventory = GameManager.InventoryDataManager;
        foreach (var weapon in _weapons.Weapons)
        {
            if (!inventory.GetWeaponData(weapon.ID).Bought) continue;
            var cell = _cellPrefab.Instantiate(_container ?? Object).Get<UIWeaponInventoryCell>();
            if (cell == null) continue;
            cell.OnEqipped.Subscribe(_equipping);
            cell.Inintialize(weapon);
            _inventoryCells.Add(cell);
        }
        int n = _inventoryCells.Count;
        _containerRect?.SetHorizontalSize((_cellWidth + 40f) * 1.05f + (_cellWidth * (n - 1) + _cellSpacing * n));
        (_container ?? Object).Transform.LocalScale = new Vec3(RowScale(n));
    }

    /// <summary>The row's scale for <paramref name="count"/> cells: 1 while they fit the card (the carried one a tenth larger), smaller beyond.</summary>
    public float RowScale(int count)
    {
        float row = _cellWidth * (count + 0.1f) + _cellSpacing * Math.Max(0, count - 1);
        return _maxWidth > 0f && row > _maxWidth ? _maxWidth / row : 1f;
    }

    public void HandleEqupping(UIWeaponInventoryCell cell)
    {
        foreach (var other in _inventoryCells)
            if (other != cell) other.Unequip();
        StopRoutine(_lastRoutine);
        _lastRoutine = Object.ActiveInHierarchy ? StartRoutine(UpdatingGroup(0.21f)) : null;
        OnWeaponSelected.Invoke();
    }

    private IEnumerator UpdatingGroup(float time)
    {
        float elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += Time.Delta;
            if (_horizontalGroup != null)
            {
                _horizontalGroup.Enabled = false;
                _horizontalGroup.Enabled = true;
            }
            yield return null;
        }
    }
}

/// <summary>One owned weapon in the inventory row: icon, name, stars; the equipped cell stands a little larger.</summary>
public sealed class UIWeaponInventoryCell : Component
{
    public readonly WiredEvent OnEquippedEvent = new();
    public readonly WiredEvent OnUnequippedEvent = new();
    public readonly Signal<UIWeaponInventoryCell> OnEqipped = new();

    // Authored.
    internal WeaponData? _data;
    internal List<UIToggle> _stars = new();
    internal UIText? _nameText;
    internal UIImage? _iconImage;
    internal float _scaleTime = 0.2f;

    private Routine? _lastRoutine;
    private bool _equipped;

    public WeaponData? Data => _data;
    public bool Equipped => _equipped;
    public IReadOnlyList<UIToggle> Stars => _stars;

    public void Inintialize(WeaponData data)
    {
        _data = data;
        if (_nameText != null) TextFit.Show(_nameText, data.Name);
        if (_iconImage != null) _iconImage.Sprite = WeaponIcons.For(data);
        for (int i = 0; i < _stars.Count; i++) _stars[i].Checked = i + 1 <= data.Stars;
        if (GameManager.InventoryDataManager.SelectedWeaponID == data.ID) Equip();
    }

    public void Equip()
    {
        if (_equipped || _data == null) return;
        _equipped = true;
        SetScale(1.1f, 1f);
        GameManager.InventoryDataManager.SelectedWeaponID = _data.ID;
        OnEqipped.Invoke(this);
        OnEquippedEvent.Invoke();
    }

    public void Unequip()
    {
        if (!_equipped) return;
        _equipped = false;
        SetScale(1f, 1.1f);
        OnUnequippedEvent.Invoke();
    }

    public void SetScale(float targetScale, float startScale)
    {
        StopRoutine(_lastRoutine);
        // A cell on a hidden screen takes its size at once (a routine needs an active object).
        if (!Object.ActiveInHierarchy)
        {
            Transform.LocalScale = new Vec3(targetScale);
            return;
        }
        _lastRoutine = StartRoutine(SettingScale(targetScale, startScale));
    }

    private IEnumerator SettingScale(float targetScale, float startScale)
    {
        float scale = startScale;
        float speed = MathF.Abs(targetScale - startScale) / _scaleTime;
        while (scale != targetScale)
        {
            scale = MathUtil.MoveTowards(scale, targetScale, Time.Delta * speed);
            Transform.LocalScale = new Vec3(scale);
            yield return null;
        }
    }
}
