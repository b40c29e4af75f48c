using Engine;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The lines a screen shows when the video the player asked for gave nothing, the same on every
/// screen that offers one: "No video right now, try again in a moment", and under it what
/// happened (a video closed before its end) and what is still there to take. Hidden again when
/// the player asks for another video or the screen moves on.
/// </summary>
internal static class VideoNote
{
    public const string Unavailable = "No video right now, try again in a moment";

    /// <summary>The first line: one wording for every miss (none loaded, none to fill, one that would not play, one closed early).</summary>
    public static string Reason(RewardedMiss miss) => Unavailable;

    public static string Text(RewardedMiss miss, string whatIsLeft) =>
        Unavailable + "\n" + (miss == RewardedMiss.ClosedEarly ? "The video was closed before its end - " + whatIsLeft : Capitalised(whatIsLeft));

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public static void Show(UIText? note, RewardedMiss miss, string whatIsLeft)
    {
        if (note == null) return;
        note.Text = Text(miss, whatIsLeft);
        note.Object.SetActive(true);
    }

    public static void Hide(UIText? note) => note?.Object.SetActive(false);
}
