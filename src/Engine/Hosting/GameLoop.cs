namespace Engine;

/// <summary>How the loop runs: for how long, with which frame step, and when to take a screenshot.</summary>
public sealed class LoopOptions
{
    /// <summary>Quit after this many frames (null: until the window closes or <see cref="GameLoop.Quit"/>).</summary>
    public long? Frames { get; set; }
    /// <summary>Advance every frame by exactly this many real seconds.</summary>
    public float? FixedDelta { get; set; }
    public string? ScreenshotPath { get; set; }
    public long ScreenshotFrame { get; set; } = 1;
    /// <summary>Also take a screenshot every this many frames ("-0001", "-0002", ... before the extension); null: none.</summary>
    public long? ScreenshotEvery { get; set; }
    /// <summary>Where F12 screenshots go (numbered "screenshot-0001.png", ...); null: F12 does nothing.</summary>
    public string? ScreenshotFolder { get; set; }
    /// <summary>Where the loop records what its frames cost (null: nothing is measured).</summary>
    public FrameStats? Stats { get; set; }
}

/// <summary>Runs frames on a host until told to stop.</summary>
public static class GameLoop
{
    private static bool _quit;
    public static int ExitCode { get; private set; }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        _quit = true;
        ExitCode = exitCode;
    }

    public static int Run(IHost host, LoopOptions options)
    {
        _quit = false;
        ExitCode = 0;
        _pendingKeyShots = 0;
        long frame = 0;
        var stats = options.Stats;
        bool drawn = host is not HeadlessHost;
        while (!_quit && !host.CloseRequested)
        {
            if (options.Frames is { } max && frame >= max) break;
            if (Runtime.InputTap is { Ended: true }) break; // a replay has played its last frame
            host.BeginFrame();
            stats?.BeginFrame();
            float dt = options.FixedDelta ?? MathF.Min(host.FrameSeconds, 0.1f);
            Runtime.Tick(dt);
            frame++;
            stats?.BeginDraw();
            host.Draw(ScreenshotFor(options, frame));
            stats?.EndFrame(drawn);
        }
        return ExitCode;
    }

    private static int _keyShots;
    // F12 presses not yet written: two presses within one frame give two shots, one per frame.
    private static int _pendingKeyShots;

    // The frame's screenshot path, if this frame takes one: the requested frame, every n-th frame
    // of a series, or F12 pressed by the player.
    private static string? ScreenshotFor(LoopOptions options, long frame)
    {
        if (options.ScreenshotFolder != null) _pendingKeyShots += Keyboard.Presses(Key.F12);
        var path = options.ScreenshotPath;
        if (path != null && frame == options.ScreenshotFrame) return path;
        if (path != null && options.ScreenshotEvery is > 0 and var every && frame % every == 0)
            return Path.Combine(Path.GetDirectoryName(path) ?? "",
                $"{Path.GetFileNameWithoutExtension(path)}-{frame / every:D4}{Path.GetExtension(path)}");
        if (options.ScreenshotFolder == null || _pendingKeyShots == 0) return null;
        _pendingKeyShots--;
        return NextKeyShot(options.ScreenshotFolder);
    }

    // The next free "screenshot-NNNN.png": numbering goes on past the files earlier runs left,
    // so a new session never overwrites the player's older screenshots.
    private static string NextKeyShot(string folder)
    {
        string path;
        do path = Path.Combine(folder, $"screenshot-{++_keyShots:D4}.png");
        while (File.Exists(path));
        return path;
    }
}
