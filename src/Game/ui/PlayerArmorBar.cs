using Engine;
using Game.Combat;
using Game.Player;

namespace Game.UI;

/// <summary>The armour row, shown instead of the health row while there is armour; its badge pictures follow the armour left.</summary>
public sealed class PlayerArmorBar : Component
{
    // Authored.
    internal List<UIToggle> _shieldCells = new();
    internal SceneObject? _shield;
    internal UIImage? _frontImage, _backImage;
    internal List<Sprite> _spritesFront = new(), _spritesBack = new();
    internal float _pointSize = 1f;

    private readonly List<UIAnimator?> _animatorCells = new();
    private readonly DelayedCall<EntityStats> _settingCells;

    public PlayerArmorBar() => _settingCells = new DelayedCall<EntityStats>(this, SetCells, PlayerHealthBar.HitsAtOnce);
    private EntityStats? _stats;

    protected override void OnCreated()
    {
        _stats = PlayerBehaviour.Instance?.Stats;
        _stats?.OnHealthChanged.Subscribe(HandleHealthChanged);
        foreach (var cell in _shieldCells) _animatorCells.Add(cell.Object.Get<UIAnimator>());
    }

    protected override void OnFirstFrame()
    {
        if (_stats != null) HandleHealthChanged(_stats);
    }

    protected override void OnDestroyed() => _stats?.OnHealthChanged.Unsubscribe(HandleHealthChanged);

    private float Armor(EntityStats stats) =>
        HealthCells.Points(stats.CurrentHealth, _pointSize) - HealthCells.Points(stats.MaxHealth, _pointSize) - 1;

    private void HandleHealthChanged(EntityStats stats)
    {
        bool armor = stats.CurrentHealth > stats.MaxHealth;
        _shield?.SetActive(armor);
        if (!armor || !Object.ActiveInHierarchy) return;
        // The cells about to go out flash now; they are set 0.1 s later.
        float a = Armor(stats);
        for (int i = 0; i < _shieldCells.Count; i++)
            if (i > a && _shieldCells[i].Checked) _animatorCells[i]?.SetTrigger(PlayerHealthBar.TriggerParam);
        _settingCells.Start(PlayerHealthBar.CellsDelay, stats);
    }

    private void SetCells(EntityStats stats)
    {
        float a = Armor(stats);
        for (int i = 0; i < _shieldCells.Count; i++) _shieldCells[i].Checked = a >= i;
        if (_shieldCells.Count == 0) return;
        int n = (int)a;
        // More armour than pictures shows the last picture; none left shows the first.
        if (_frontImage != null && _spritesFront.Count > 0) _frontImage.Sprite = _spritesFront[Math.Clamp(n, 0, _spritesFront.Count - 1)];
        if (_backImage != null && _spritesBack.Count > 0) _backImage.Sprite = _spritesBack[Math.Clamp(n, 0, _spritesBack.Count - 1)];
    }
}
