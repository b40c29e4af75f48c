using Engine;
using Game.Combat;
using Game.Player;

namespace Game.UI;

/// <summary>
/// The player's health and armour as rows of cells. Health and armour share one number, the
/// player's health: what is above the maximum is armour. The bars count in points of
/// <see cref="HealthCells.PointSize"/> health each (a cell shows while any of its point is left),
/// so a player with 100 health reads as five cells of 20.
/// </summary>
public static class HealthCells
{
    /// <summary>Health one cell stands for. Levels set it from the player's maximum health and the number of cells.</summary>
    public static float PointSize(EntityStats stats, int cells) => cells > 0 && stats.MaxHealth > 0f ? stats.MaxHealth / cells : 1f;

    /// <summary>Whole points in <paramref name="health"/>: a started point counts.</summary>
    public static float Points(float health, float pointSize) => MathF.Ceiling(health / pointSize - 1e-4f);
}

/// <summary>The health row: a cell about to empty plays "Trigger", and 0.1 s later the row shows the health of that moment.</summary>
public sealed class PlayerHealthBar : Component
{
    // Authored.
    internal List<UIToggle> _healthCells = new();
    internal SceneObject? _health;
    internal float _pointSize = 1f;

    private readonly List<UIAnimator?> _animatorCells = new();
    private readonly DelayedCall<EntityStats> _settingCells;

    internal static readonly int TriggerParam = Animator.ParameterId("Trigger");
    internal const float CellsDelay = 0.1f;

    /// <summary>Hits within <see cref="CellsDelay"/> of each other that the bars are made ready for (a few guards firing at once).</summary>
    internal const int HitsAtOnce = 4;

    public PlayerHealthBar() => _settingCells = new DelayedCall<EntityStats>(this, SetCells, HitsAtOnce);
    private EntityStats? _stats;

    protected override void OnCreated()
    {
        _stats = PlayerBehaviour.Instance?.Stats;
        if (_stats == null) Log.Warning("PlayerHealthBar: no player to watch.");
        _stats?.OnHealthChanged.Subscribe(HandleHealthChanged);
        foreach (var cell in _healthCells) _animatorCells.Add(cell.Object.Get<UIAnimator>());
    }

    protected override void OnFirstFrame()
    {
        if (_stats != null) HandleHealthChanged(_stats);
    }

    protected override void OnDestroyed() => _stats?.OnHealthChanged.Unsubscribe(HandleHealthChanged);

    private void HandleHealthChanged(EntityStats stats)
    {
        _health?.SetActive(!(stats.CurrentHealth > stats.MaxHealth));
        if (!Object.ActiveInHierarchy) return;
        // The cells about to go out flash now; they are set 0.1 s later.
        float h = HealthCells.Points(stats.CurrentHealth, _pointSize);
        for (int i = 0; i < _healthCells.Count; i++)
            if (h - 1 < i && _healthCells[i].Checked) _animatorCells[i]?.SetTrigger(TriggerParam);
        _settingCells.Start(CellsDelay, stats);
    }

    private void SetCells(EntityStats stats)
    {
        float h = HealthCells.Points(stats.CurrentHealth, _pointSize);
        for (int i = 0; i < _healthCells.Count; i++) _healthCells[i].Checked = h - 1 >= i;
    }
}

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
        for (int i = 0; i < _shieldCells.Count; i++)
        {
            _shieldCells[i].Checked = a >= i;
            int n = (int)a;
            // More armour than pictures shows the last picture; none left shows the first.
            if (_frontImage != null && _spritesFront.Count > 0) _frontImage.Sprite = _spritesFront[Math.Clamp(n, 0, _spritesFront.Count - 1)];
            if (_backImage != null && _spritesBack.Count > 0) _backImage.Sprite = _spritesBack[Math.Clamp(n, 0, _spritesBack.Count - 1)];
        }
    }
}

/// <summary>The red flash over the screen on every hit the player takes.</summary>
public sealed class UIHealthOverlay : Component
{
    private UIAnimator? _animator;
    private EntityStats? _stats;

    protected override void OnCreated()
    {
        _animator = GetInChildren<UIAnimator>(includeInactive: true);
        _stats = PlayerBehaviour.Instance?.Stats;
        _stats?.OnDamageTaken.Subscribe(HandleDamage);
    }

    protected override void OnDestroyed() => _stats?.OnDamageTaken.Unsubscribe(HandleDamage);

    private void HandleDamage(EntityStats stats) => _animator?.SetTrigger("Trigger");
}
