using Engine;
using Game.Core;

namespace Game.Session;

/// <summary>
/// The run as a whole: one line per finished level on the output ("level 3 completed in 41 s",
/// the play time in the whole seconds the level reports), and an end after a set number of
/// levels (soak runs and checks). The quit waits until the end screen has been dealt with
/// (the next scene is on its way), so money claimed there is saved, or at most a few seconds.
/// </summary>
public static class PlaySession
{
    /// <summary>Quit after this many levels have ended; null plays on.</summary>
    public static int? LevelsToPlay { get; set; }
    public static TextWriter Output { get; set; } = Console.Out;
    /// <summary>Quit after this many levels have been won; null plays on.</summary>
    public static int? WinsToPlay { get; set; }
    public static int LevelsEnded { get; private set; }
    public static int LevelsWon { get; private set; }
    public static bool Done => (LevelsToPlay is { } n && LevelsEnded >= n) || (WinsToPlay is { } w && LevelsWon >= w);

    public static void Reset()
    {
        LevelsToPlay = null;
        WinsToPlay = null;
        LevelsEnded = 0;
        LevelsWon = 0;
        Output = Console.Out;
    }

    internal static void Ended(LevelManager level, bool completed)
    {
        LevelsEnded++;
        if (completed) LevelsWon++;
        Output.WriteLine($"level {level.LevelNumber} {(completed ? "completed" : "failed")} in {MathUtil.RoundToInt(level.PlayTime)} s");
        Output.Flush();
    }
}

/// <summary>Reports its level's end to the <see cref="PlaySession"/> and ends the run when enough levels have been played.</summary>
public sealed class PlaySessionHook : Component
{
    /// <summary>
    /// Real seconds to wait for the end screen's button before quitting anyway: an end screen may
    /// play a video (about six seconds) and fly its coins before the money is saved.
    /// </summary>
    public const float QuitGrace = 15f;

    private float _doneAt = -1f;

    protected override void OnCreated() => LevelManager.Instance?.OnLevelFinished.Subscribe(HandleFinished);

    private void HandleFinished(bool completed)
    {
        PlaySession.Ended(LevelManager.Instance!, completed);
        if (PlaySession.Done) _doneAt = Time.RealSinceStart;
    }

    protected override void OnFrame()
    {
        if (_doneAt >= 0f && Time.RealSinceStart - _doneAt > QuitGrace) GameLoop.Quit(0);
    }

    // The level's scene is going away (next level, retry): if the run is over, this is the end.
    protected override void OnDestroyed()
    {
        LevelManager.Instance?.OnLevelFinished.Unsubscribe(HandleFinished);
        if (PlaySession.Done) GameLoop.Quit(0);
    }
}
