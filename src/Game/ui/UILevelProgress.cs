using Engine;
using Game.Core;
using Game.Level;
using Game.World;
using Game.Pooling;

namespace Game.UI;

/// <summary>The row of floor cells during play: one per floor (boss floors their own look), ticked in order as floors are finished.</summary>
public sealed class UILevelProgress : Component
{
    // Authored.
    internal UIText? _levelText;
    internal UIRect? _container;
    internal Template? _commonPrefab;
    internal Template? _bossPrefab;
    internal HorizontalLayoutGroup? _layout;
    internal float _cellWidth = 40f;

    private Queue<UIToggle> _toggles = new();
    private readonly List<UIToggle> _cells = new();
    private readonly List<FloorBehaviour> _floors = new();
    private Action? _exit;

    public IReadOnlyList<UIToggle> Cells => _cells;

    protected override void OnCreated()
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed) return;
        if (_levelText != null) _levelText.Text = "Level " + level.LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _toggles = new Queue<UIToggle>();
        _exit = HandleSpotExit;
        int n = 0;
        foreach (var f in level.Floors)
        {
            n++;
            var floor = f as FloorBehaviour;
            floor?.OnExit.Subscribe(_exit);
            if (floor != null) _floors.Add(floor);
            var prefab = floor is { IsBossSpot: true } ? _bossPrefab : _commonPrefab;
            var toggle = prefab?.Instantiate(_container?.Object ?? Object).Get<UIToggle>();
            if (toggle == null) continue;
            _toggles.Enqueue(toggle);
            _cells.Add(toggle);
        }
        float spacing = _layout?.Spacing ?? 0f;
        _container?.SetHorizontalSize(_cellWidth * n + spacing * (n - 1));
    }

    protected override void OnDestroyed()
    {
        if (_exit == null) return;
        foreach (var floor in _floors) floor.OnExit.Unsubscribe(_exit);
    }

    private void HandleSpotExit()
    {
        if (_toggles.Count > 0) _toggles.Dequeue().Check();
    }
}
