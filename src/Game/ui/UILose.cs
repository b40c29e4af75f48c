using Game.Core;
using Game.Player;
using Game.Services;

namespace Game.UI;

/// <summary>The lose screen's revive: after a rewarded video the level restarts at the floor the player fell on.</summary>
public sealed class UILose : Engine.Component
{
    private bool _asked;

    public void Review()
    {
        if (_asked) return;
        _asked = true;
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed) return; // the screen is gone (a completion that waited for a later video)
            var level = LevelManager.Instance;
            if (level == null || level.IsDestroyed) return;
            GameManager.LevelDataManager.LastFloorIndex = level.GetFloorIndex(PlayerBehaviour.Instance?.CurrentFloor);
            GameManager.LevelDataManager.Revived = true;
            GameManager.UserDataManager.OfferNumber += 1;
            level.RestartLevel();
        }, "review");
    }
}
