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
    private readonly FramePacer? _pacer;

    public ScriptedPointer Pointer { get; } = new();
    public bool CloseRequested => false;
    public float FrameSeconds => 1f / 60f;

    /// <param name="paced">Each frame waits as a window's does (the rate the game asks for, 60 a second when it asks none), instead of following the last at once.</param>
    public HeadlessHost(bool paced = false)
    {
        Runtime.PointerSource = Pointer;
        if (paced) _pacer = new FramePacer();
    }

    /// <summary>The rate a paced run keeps when the game asks for none.</summary>
    public const int DefaultPacedRate = 60;

    public void BeginFrame() => _pacer?.Wait(Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultPacedRate);

    public void Draw(string? screenshotPath)
    {
        if (screenshotPath != null) Log.Warning("screenshots need a window; none written when headless");
    }

    public void Dispose() { }
}
