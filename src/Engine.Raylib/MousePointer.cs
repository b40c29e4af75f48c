using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// The mouse as the pointer: left button held is the finger down, y counted from the bottom.
/// Until the mouse first moves raylib reports a stale position, and the first real position
/// would read as a jump: the pointer's history is dropped at that first move.
/// </summary>
internal sealed class MousePointer : IPointerSource
{
    private bool _moved;
    private bool _sampled;
    private System.Numerics.Vector2 _first;
    private int _clicks;

    public Vec2 Position { get; private set; }
    public bool IsDown { get; private set; }

    public void Update()
    {
        var p = RL.GetMousePosition();
        if (!_sampled)
        {
            _sampled = true;
            _first = p;
        }
        else if (!_moved && p != _first)
        {
            _moved = true;
            if (!IsDown) Pointer.Reset(); // the stale position never counts as where the finger came from
        }
        Position = Screen.FlipVertical(p);
        bool wasDown = IsDown;
        IsDown = RL.IsMouseButtonDown(MouseButton.Left);
        // A click inside one frame: raylib's button events set its previous state to the press, so
        // the button reads released now though it was up at the last frame too. Counted for this
        // frame only, so a click nobody took (under a video) is never seen later.
        _clicks = !IsDown && !wasDown && RL.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0;
    }

    public int TakeClicks()
    {
        int n = _clicks;
        _clicks = 0;
        return n;
    }
}
