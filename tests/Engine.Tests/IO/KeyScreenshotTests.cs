using Engine;

namespace Engine.Tests.IO;

public sealed class KeyScreenshotTests
{
    // A host that holds F12 down on the frames it is told and records where each frame's screenshot would go.
    private sealed class F12Host(ScriptedKeys keys, params int[] pressOn) : IHost
    {
        private int _frame;
        public List<string> Shots { get; } = new();
        public bool CloseRequested => false;
        public float FrameSeconds => 1f / 60f;
        public void BeginFrame() => keys.Set(Key.F12, pressOn.Contains(++_frame));
        public void Draw(string? screenshotPath)
        {
            if (screenshotPath == null) return;
            Shots.Add(screenshotPath);
            File.WriteAllText(screenshotPath, "png");
        }
        public void Dispose() { }
    }

    [Fact]
    public void F12ShotsAreNumberedPastTheOnesEarlierRunsLeft()
    {
        Runtime.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var older = Path.Combine(dir, "screenshot-0001.png");
        File.WriteAllText(older, "an earlier session's shot");
        try
        {
            var keys = new ScriptedKeys();
            Runtime.KeySource = keys;
            using var host = new F12Host(keys, 2, 4, 5); // held over 4-5: one shot
            GameLoop.Run(host, new LoopOptions { Frames = 6, FixedDelta = 0.016f, ScreenshotFolder = dir });

            Assert.Equal(2, host.Shots.Count);
            Assert.Equal(2, host.Shots.Distinct().Count());
            Assert.All(host.Shots, s => Assert.Matches(@"screenshot-\d{4}\.png$", s));
            Assert.Equal("an earlier session's shot", File.ReadAllText(older));
        }
        finally
        {
            Runtime.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }
}
