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
        long frame = 0;
        while (!_quit && !host.CloseRequested)
        {
            if (options.Frames is { } max && frame >= max) break;
            host.BeginFrame();
            float dt = options.FixedDelta ?? MathF.Min(host.FrameSeconds, 0.1f);
            Runtime.Tick(dt);
            frame++;
            string? shot = options.ScreenshotPath != null && frame == options.ScreenshotFrame ? options.ScreenshotPath : null;
            host.Draw(shot);
        }
        return ExitCode;
    }
}
