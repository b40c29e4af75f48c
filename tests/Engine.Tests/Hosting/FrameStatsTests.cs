using System.Text.RegularExpressions;
using Engine;

namespace Engine.Tests.Hosting;

public class FrameStatsTests
{
    public FrameStatsTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    /// <summary>Allocates a 1000-byte array every frame while it is young.</summary>
    private sealed class Allocator : Component
    {
        public int Frames { get; init; } = int.MaxValue;
        private int _seen;
        public byte[]? Last;
        protected override void OnFrame()
        {
            if (_seen++ < Frames) Last = new byte[1000];
        }
    }

    [Theory]
    // scene counted as play, frames the allocator allocates, bytes per frame expected (lowest, highest)
    [InlineData(true, int.MaxValue, 1000, 1100)]
    [InlineData(true, 250, 0, 0)]         // garbage only while the scene settles is not steady play
    [InlineData(false, int.MaxValue, 0, 0)] // a scene that is not play is not counted
    public void BytesPerFrameCountSteadyFramesOfPlayScenesOnly(bool play, int allocatingFrames, long lowest, long highest)
    {
        Scenes.Register("arena", _ => new SceneObject("a").Add(new Allocator { Frames = allocatingFrames }));
        var stats = new FrameStats { IsPlayScene = s => play && s.Name == "arena" };
        Scenes.Load("arena");
        GameLoop.Run(new HeadlessHost(), new LoopOptions { Frames = FrameStats.WarmFrames + 200, FixedDelta = 1f / 60f, Stats = stats });

        Assert.Equal(FrameStats.WarmFrames + 200, stats.Frames);
        Assert.InRange(stats.BytesPerFrame, lowest, highest);
        Assert.Equal(play ? 200 : 0, stats.SteadyFrames);
        Assert.Matches(new Regex(@"^stats: 500 frames, simulation median \d+\.\d\d ms p99 \d+\.\d\d ms, draw median 0\.00 ms, \d+ bytes per frame, gc \d+/\d+/\d+$"), stats.Summary());
    }

    [Fact]
    public void ALoadStartsTheSettlingAgainAndItsFrameIsNotTimed()
    {
        Scenes.Register("arena", _ => new SceneObject("a").Add(new Allocator()));
        Scenes.Register("next", _ => { });
        var stats = new FrameStats();
        Scenes.Load("arena");
        var host = new HeadlessHost();
        GameLoop.Run(host, new LoopOptions { Frames = FrameStats.WarmFrames + 10, FixedDelta = 1f / 60f, Stats = stats });
        long steady = stats.SteadyFrames;
        Assert.Equal(10, steady);

        // A load during a frame: that frame and the next 300 are left out of the bytes.
        new SceneObject("loader").Add(new LoadOnFrame { Scene = "next" });
        GameLoop.Run(host, new LoopOptions { Frames = FrameStats.WarmFrames, FixedDelta = 1f / 60f, Stats = stats });
        Assert.Equal(steady, stats.SteadyFrames);
        Assert.True(stats.TimedFrames < stats.Frames - 1);
    }

    private sealed class LoadOnFrame : Component
    {
        public required string Scene { get; init; }
        protected override void OnFrame() => Scenes.Load(Scene);
    }
}
