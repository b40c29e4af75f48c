using Engine;
using Engine.Raylib;
using Game.Desktop;
using Raylib_cs;

namespace Game.Tests.Desktop;

public class DesktopFlagsTests
{
    [Theory]
    [InlineData(new[] { "--check-content" }, null)]
    [InlineData(new[] { "--check-content", "my/levels" }, "my/levels")]
    [InlineData(new[] { "--check-content", "--headless" }, null)] // the next flag is not a folder
    public void CheckContentTakesAnOptionalFolder(string[] args, string? folder)
    {
        var o = LaunchOptions.Parse(args);
        Assert.True(o.CheckContent);
        Assert.Equal(folder, o.CheckContentFolder);
    }

    [Fact]
    public void AReplayTakesTheLaunchChoicesItWasRecordedWith()
    {
        var recorded = LaunchOptions.Parse(["--autoplay", "--levels", "2", "--scene", "Level_2", "--record", "a.replay"]);
        Assert.Equal("a.replay", recorded.RecordPath);
        var choices = recorded.ReplayedChoices().ToDictionary(p => p.Key, p => p.Value);

        var replay = LaunchOptions.Parse(["--replay", "a.replay", "--levels", "9"]);
        replay.UseReplayedChoices(name => choices.GetValueOrDefault(name));
        Assert.Equal((true, 2, "Level_2", "a.replay"), (replay.Autoplay, replay.Levels, replay.Scene, replay.ReplayPath));
        Assert.Equal("--record and --replay can't be used together",
            Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--record", "a", "--replay", "b"])).Message);
    }

    [Theory]
    [InlineData(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", LogLevel.Info, false)] // the game says it plays silently
    [InlineData(TraceLogLevel.Warning, "SHADER: Failed to compile", LogLevel.Warning, true)]
    [InlineData(TraceLogLevel.Error, "GLFW: no display", LogLevel.Error, true)]
    public void RaylibsMessagesGoToTheGamesLogAndTheMissingSoundDeviceOnlyToTheFile(TraceLogLevel level, string message, LogLevel to, bool console)
    {
        Assert.Equal((to, console), RaylibLog.Route(level, message));
    }
}
