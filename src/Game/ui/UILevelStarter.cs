using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// Notices the tap on the start area: every frame before the level starts in which the pointer is
/// held and the start area is the only interface element under it, <see cref="OnLevelStarted"/> is raised.
/// Enter (or the pad's A) does the same while no button has the focus and the start area is in view
/// (nothing lies over the middle of the screen).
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
        else if (Keyboard.Pressed(Key.Enter) && UIFocus.Focused == null && StartAreaAt(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f)))
            OnLevelStarted.Invoke();
    }

    /// <summary>Whether the start area, and nothing else, lies under the pointer.</summary>
    public bool StartAreaUnderPointer() => StartAreaAt(Pointer.Position);

    private bool StartAreaAt(Vec2 screen)
    {
        if (_raycaster == null || _castTarget == null) return false;
        _raycaster.Raycast(screen, _hits);
        bool only = _hits.Count == 1 && _hits[0] == _castTarget;
        _hits.Clear();
        return only;
    }
}
