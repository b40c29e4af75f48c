using Engine;
using Game.Combat;
using Game.Player;

namespace Game.UI;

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
