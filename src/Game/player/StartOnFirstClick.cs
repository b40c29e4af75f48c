using Engine;
using Game.Core;

namespace Game.Player;

/// <summary>
/// Starts the level on the first press of the pointer inside the window, for level scenes that
/// have no start screen of their own (test arenas, levels opened directly). It does nothing once
/// the level has started, and the press that starts the level is not also taken as aiming, since
/// shooting only begins 2 seconds later.
/// </summary>
public sealed class StartOnFirstClick : Component
{
    protected override void OnFrame()
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed || level.LevelStarted) return;
        if (!Pointer.Pressed) return;
        var p = Pointer.Position;
        if (p.X < 0f || p.Y < 0f || p.X > Screen.Width || p.Y > Screen.Height) return;
        level.StartLevel();
    }
}
