using Game.Core;
using Game.Player;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The lose screen's revive: after a rewarded video the level restarts at the floor the player
/// fell on. A video that gives nothing ends the wait with a line saying why; the revive can be
/// asked for again, or the level restarted.
/// </summary>
public sealed class UILose : Engine.Component
{
    /// <summary>The line that says a video gave nothing (hidden until then).</summary>
    internal Engine.UIText? _videoNote;
    /// <summary>The revive button: greyed and deaf while its video is on its way.</summary>
    internal Engine.UIButton? _reviveButton;

    private bool _asked;

    public void Review()
    {
        if (_asked) return;
        Asked(true);
        VideoNote.Hide(_videoNote);
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed || !_asked) return; // the screen is gone (a completion that waited for a later video)
            var level = LevelManager.Instance;
            if (level == null || level.IsDestroyed) return;
            GameManager.LevelDataManager.LastFloorIndex = level.GetFloorIndex(PlayerBehaviour.Instance?.CurrentFloor);
            GameManager.UserDataManager.OfferNumber += 1;
            level.RestartLevel();
        }, "review", miss =>
        {
            if (IsDestroyed || !_asked) return;
            Asked(false);
            VideoNote.Show(_videoNote, miss, "try again, or restart the level");
        });
    }

    private void Asked(bool on)
    {
        _asked = on;
        if (_reviveButton != null) _reviveButton.Interactable = !on;
    }
}
