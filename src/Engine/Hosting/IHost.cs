namespace Engine;

/// <summary>What the game runs in: a window (desktop) or nothing (headless). Chosen once, at start.</summary>
public interface IHost : IDisposable
{
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Processes window events; the pointer source is current afterwards.</summary>
    void BeginFrame();
    /// <summary>Real seconds since the previous frame.</summary>
    float FrameSeconds { get; }
    /// <summary>Draws the loaded scenes; when <paramref name="screenshotPath"/> is set, writes this frame as a PNG there.</summary>
    void Draw(string? screenshotPath);
}

/// <summary>No window: nothing is drawn, the pointer is scripted, time is whatever the loop says.</summary>
public sealed class HeadlessHost : IHost
{
    public ScriptedPointer Pointer { get; } = new();
    public bool CloseRequested => false;
    public float FrameSeconds => 1f / 60f;

    public HeadlessHost() => Runtime.PointerSource = Pointer;

    public void BeginFrame() { }

    public void Draw(string? screenshotPath)
    {
        if (screenshotPath != null) Log.Warning("screenshots need a window; none written when headless");
    }

    public void Dispose() { }
}
