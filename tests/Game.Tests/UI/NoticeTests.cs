/*
 * Checks how notices reach the player: one queued in Notices is taken up by the banner of a loaded
 * level and leaves the queue after its full display time. A TestGame is ticked by hand in frames
 * of Dt, so display time is counted in frames, not waited for. Both level tests initialise the
 * game before opening a scene. The last two tests need no level: one calls the line wrapping
 * directly, the other loads the message scene and reads the exit code.
 */
using Engine;
using Game.Core;
using Game.Tests.Core;
using Game.UI;
using Sdk;
using Game.Persistence;
using Game.Stages;

namespace Game.Tests.UI;

/// <summary>What the player must know shown in the window: the notice card over the level screens, and the screen of a folder in use.</summary>
public sealed class NoticeTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly TestGame _game = new();

    public NoticeTests()
    {
        ShippedScreens.Register();
    }

    public void Dispose() => _game.Dispose();

    private static NoticeBanner Open(string scene)
    {
        Scenes.Load(scene);
        TestGame.Frames(2, Dt);
        return LevelUI.Instance!.Notice;
    }

    [Fact]
    public void ABrokenSaveIsToldOnceOnTheLevelScreensInWordsAndPlayGoesOn()
    {
        // The JSON stops after its colon, so it cannot be parsed; it has to be on disk before
        // Initialize for the failure to be met there.
        File.WriteAllText(_game.SavePath, "{\"LevelData\":");
        GameManager.Initialize();

        var banner = Open("Level_1");
        Assert.Contains("kept as " + _game.BadPath, banner.Showing);
        Assert.True(Scenes.FindObject("Notice")!.ActiveInHierarchy);

        // The cast drops a part frame, so two extra frames carry the clock past ShowSeconds.
        TestGame.Frames((int)(NoticeBanner.ShowSeconds / Dt) + 2, Dt);
        Assert.Null(banner.Showing);
        Assert.False(Scenes.FindObject("Notice")!.ActiveSelf);
        LevelManager.Instance.StartLevel(); // the level plays as ever

        // Told: the next scene and a second failure of the same kind show nothing.
        SaveDataManagerBreaksAgain();
        Assert.Null(Open("Level_2").Showing);
    }

    private void SaveDataManagerBreaksAgain()
    {
        File.WriteAllText(_game.SavePath, "{\"LevelData\":");
        Game.Persistence.SaveDataManager.UpdateActualData();
    }

    [Fact]
    public void NoticesOfDifferentKindsShowOneAfterAnotherAndACutShortOneIsShownAgain()
    {
        GameManager.Initialize();
        Notices.Post("a", "first notice");
        Notices.Post("b", "second notice");
        // Kind "a" is still pending, so this text is dropped: once the first notice ends, Pending
        // holds just "second notice".
        Notices.Post("a", "first again");

        Assert.Equal("first notice", Open("Level_1").Showing);
        // A change of scene before it was read in full: shown again from the start.
        var banner = Open("Level_1");
        Assert.Equal("first notice", banner.Showing);
        TestGame.Frames((int)(NoticeBanner.ShowSeconds / Dt) + 2, Dt);
        Assert.Equal("second notice", banner.Showing);
        Assert.Equal(new[] { "second notice" }, Notices.Pending);
    }

    /// <summary>
    /// At width 30 the first line ends at "saved" with 28 characters, since " in" would make it 31.
    /// A word longer than the width stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("short", 20, "short")]
    [InlineData("Your progress can't be saved in /data (No space left on device).", 30, "Your progress can't be saved\nin /data (No space left on\ndevice).")]
    [InlineData("a /a/very/long/path/that/fits/no/line b", 10, "a\n/a/very/long/path/that/fits/no/line\nb")]
    public void ANoticeIsBrokenIntoLinesThatFitTheCard(string text, int width, string lines)
    {
        Assert.Equal(lines, NoticeBanner.Wrap(text, width));
    }

    [Fact]
    public void TheFolderInUseScreenSaysSoAndItsQuitEndsTheGameWithItsCode()
    {
        MessageScene.Register("Tower Breach is already running", "Another game holds this save folder.", 4);
        Scenes.Load(MessageScene.Name);
        TestGame.Frames(1, Dt);

        Assert.Contains(Scenes.FindAll<UIText>(), t => t.Text == "Another game holds this save folder.");
        var quit = Assert.Single(Scenes.FindAll<UIButton>());
        quit.Click();
        Assert.Equal(4, GameLoop.ExitCode);
    }
}
