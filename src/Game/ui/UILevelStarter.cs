using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// Notices the tap on the start area: every frame before the level starts in which the pointer is
/// held and the start area is the only interface element under it, <see cref="OnLevelStarted"/> is raised.
/// </summary>
public sealed class UILevelStarter : Component
{
    /// <summary>The start area was touched (not the level manager's signal of that name).</summary>
    public readonly Signal OnLevelStarted = new();

    // Authored.
    internal UIRayCaster? _raycaster;
    internal UIElement? _castTarget;

    private readonly List<UIElement> _hits = new(8);

    protected override void OnFrame()
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed || level.LevelStarted) return;
        if (Pointer.IsDown && StartAreaUnderPointer()) OnLevelStarted.Invoke();
    }

    /// <summary>Whether the start area, and nothing else, lies under the pointer.</summary>
    public bool StartAreaUnderPointer()
    {
        if (_raycaster == null || _castTarget == null) return false;
        _raycaster.Raycast(Pointer.Position, _hits);
        bool only = _hits.Count == 1 && _hits[0] == _castTarget;
        _hits.Clear();
        return only;
    }
}
