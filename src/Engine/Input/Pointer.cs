namespace Engine;

/// <summary>Something that says where the pointer is: the window's mouse, or a script (tests, autoplay).</summary>
public interface IPointerSource
{
    /// <summary>Position in pixels from the bottom-left of the window.</summary>
    Vec2 Position { get; }
    /// <summary>The primary button (or finger) is held.</summary>
    bool IsDown { get; }
    /// <summary>
    /// How often the button went down and up again since the last frame (0 when the source can't
    /// tell). A click shorter than a frame shows here though <see cref="IsDown"/> never saw it held.
    /// </summary>
    int TakeClicks() => 0;
}

/// <summary>A pointer moved by code: tests and the autoplay player set it each frame.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private int _clicks;
    public Vec2 Position { get; set; }
    public bool IsDown { get; set; }

    /// <summary>A press and release before the next frame samples the pointer (a very quick click).</summary>
    public void Click() => _clicks++;

    public int TakeClicks()
    {
        int n = _clicks;
        _clicks = 0;
        return n;
    }
}

/// <summary>
/// The pointer as the game sees it this frame, sampled once at the start of the frame.
/// Positions are pixels from the bottom-left of the window.
/// </summary>
public static class Pointer
{
    public static Vec2 Position { get; private set; }
    public static Vec2 Delta { get; private set; }
    public static bool IsDown { get; private set; }
    /// <summary>The button went down this frame.</summary>
    public static bool Pressed { get; private set; }
    /// <summary>The button went up this frame.</summary>
    public static bool Released { get; private set; }
    private static bool _hasPosition;

    internal static void Sample(IPointerSource? source)
    {
        if (source == null)
        {
            Pressed = Released = false;
            Delta = Vec2.Zero;
            return;
        }
        var p = source.Position;
        bool down = source.IsDown;
        // A click that went down and up between two frames is held for this one frame, so every
        // reader (a button, the weapon) sees it go down now and up in the next frame, once.
        if (!down && !IsDown && source.TakeClicks() > 0) down = true;
        // The first sample has no previous position: report no movement rather than a jump.
        Delta = _hasPosition ? p - Position : Vec2.Zero;
        Position = p;
        _hasPosition = true;
        Pressed = down && !IsDown;
        Released = !down && IsDown;
        IsDown = down;
    }

    internal static void Reset()
    {
        Position = Vec2.Zero;
        Delta = Vec2.Zero;
        IsDown = Pressed = Released = false;
        _hasPosition = false;
    }
}

/// <summary>The window's size in pixels (1280×720 when headless unless set).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }
    public static Vec2 Size => new(Width, Height);

    /// <summary>
    /// A window position counted from the top-left (how windowing libraries report the mouse)
    /// as the game's screen position, counted from the bottom-left. Its own inverse.
    /// </summary>
    public static Vec2 FlipVertical(Vec2 p) => new(p.X, Height - p.Y);
}
