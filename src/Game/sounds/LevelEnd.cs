using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Sounds;

/// <summary>Subscribes a component to the level's end, and lets go of it again.</summary>
internal static class LevelEnd
{
    public static void Subscribe(Action<bool> handler, string who)
    {
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelFinished.Subscribe(handler);
        else Log.Warning($"Level manager is missing for {who}!");
    }

    public static void Unsubscribe(Action<bool> handler) => LevelManager.Instance?.OnLevelFinished.Unsubscribe(handler);
}
