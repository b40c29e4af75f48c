using Engine;

namespace Engine.Tests.IO;

public sealed class KeyScreenshotTests
{
    // A host that moves the keys before each frame (numbered from 1) and records where each frame's screenshot would go.
    private sealed class KeysHost(Action<int> beforeFrame) : IHost
    {
        private int _frame;
        public List<string> Shots { get; } = new();
        public bool CloseRequested => false;
        public float FrameSeconds => 1f / 60f;
        public void BeginFrame() => beforeFrame(++_frame);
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
            int[] held = [2, 4, 5]; // held over 4-5: one shot
            using var host = new KeysHost(frame => keys.Set(Key.F12, held.Contains(frame)));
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

    [Fact]
    public void TwentyQuickF12TapsGiveTwentyShotsEvenWhenSeveralFallInOneFrame()
    {
        Runtime.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var keys = new ScriptedKeys();
            Runtime.KeySource = keys;
            // 20 taps, none ever seen held: singles, a pair and a burst of five inside one frame.
            var taps = new Dictionary<int, int> { [2] = 1, [3] = 1, [5] = 2, [6] = 1, [9] = 5, [10] = 1, [11] = 1, [12] = 1, [20] = 3, [21] = 1, [22] = 1, [23] = 2 };
            // Taps that start and end between two frames, as a quick player gives them.
            using var host = new KeysHost(frame =>
            {
                for (int i = 0; i < taps.GetValueOrDefault(frame); i++) keys.Tap(Key.F12);
            });
            GameLoop.Run(host, new LoopOptions { Frames = 40, FixedDelta = 0.016f, ScreenshotFolder = dir });

            Assert.Equal(20, host.Shots.Count);
            Assert.Equal(20, Directory.GetFiles(dir, "screenshot-*.png").Length);
        }
        finally
        {
            Runtime.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }
}
