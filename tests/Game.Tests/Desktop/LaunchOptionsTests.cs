using Game.Desktop;

namespace Game.Tests.Desktop;

public class LaunchOptionsTests
{
    [Fact]
    public void ReadsEveryFlag()
    {
        var o = LaunchOptions.Parse(["--headless", "--frames", "120", "--fixed-dt", "0.016", "--seed", "-3", "--data-dir", "/tmp/x",
            "--screenshot", "a.png", "--screenshot-frame", "30", "--width", "800", "--height", "600", "--scene", "demo", "--autoplay", "--levels", "3",
            "--verbose", "--show-ad", "rewarded", "--stats", "--paced"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.016f, o.FixedDelta);
        Assert.Equal(-3, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(("a.png", 30L), (o.ScreenshotPath, o.ScreenshotFrame));
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("demo", o.Scene);
        Assert.True(o.Autoplay);
        Assert.Equal(3, o.Levels);
        Assert.Equal((true, "rewarded"), (o.Verbose, o.ShowAd));
        Assert.True(o.Stats);
        Assert.True(o.Paced);
        Assert.False(LaunchOptions.Parse([]).Stats);
        Assert.False(LaunchOptions.Parse([]).Paced);
    }

    [Fact]
    public void ReadsTheMeasuringRunsFlags()
    {
        var o = LaunchOptions.Parse(["--skill", "Expert", "--wins", "1", "--run-record", "r.json", "--content", "/tmp/c",
            "--start-level", "7", "--start-money", "0", "--start-weapons", "pistol, rifle"]);
        Assert.Equal(("expert", 1, "r.json", "/tmp/c"), (o.Skill, o.Wins, o.RunRecordPath, o.ContentFolder));
        Assert.Equal((7, 0), (o.StartLevel, o.StartMoney));
        Assert.Equal(["pistol", "rifle"], o.StartWeapons!);
        Assert.Equal([new("skill", "expert"), new KeyValuePair<string, string>("wins", "1")], o.ReplayedChoices());
    }

    [Theory]
    [InlineData("--skill needs one of novice, regular, expert, got 'pro'", "--skill", "pro")]
    [InlineData("--start-money needs a whole number of 0 or more, got '-5'", "--start-money", "-5")]
    [InlineData("unknown option '--bogus' (see --help)", "--bogus")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of 1 or more, got '0'", "--frames", "0")]
    [InlineData("--fixed-dt needs seconds between 0 and 1, got 'abc'", "--fixed-dt", "abc")]
    [InlineData("--seed needs a whole number, got '1.5'", "--seed", "1.5")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--show-ad needs 'rewarded' or 'interstitial', got 'banner'", "--show-ad", "banner")]
    [InlineData("--data-dir needs a folder, got ''", "--data-dir", "")]
    [InlineData("--data-dir needs a folder, got '  '", "--data-dir", "  ")]
    [InlineData("--data-dir needs a folder, got 'a\0b'", "--data-dir", "a\0b")]
    public void BadFlagsGiveAClearMessage(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args)).Message);
}
