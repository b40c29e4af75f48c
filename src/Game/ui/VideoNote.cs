using Engine;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The line a screen shows when the video the player asked for gave nothing: why (none could be
/// played, or it was closed before its end) and what is still there to take. Hidden again when
/// the player asks for another video or the screen moves on.
/// </summary>
internal static class VideoNote
{
    public static string Reason(RewardedMiss miss) =>
        miss == RewardedMiss.ClosedEarly ? "The video was closed before its end" : "No video could be played just now";

    public static void Show(UIText? note, RewardedMiss miss, string whatIsLeft)
    {
        if (note == null) return;
        note.Text = Reason(miss) + " - " + whatIsLeft;
        note.Object.SetActive(true);
    }

    public static void Hide(UIText? note) => note?.Object.SetActive(false);
}
