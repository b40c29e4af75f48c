namespace Engine;

/// <summary>The pad buttons the game listens to.</summary>
public enum PadButton { A, B, Start, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>Something that says what a gamepad is doing: the window's first pad, or a script.</summary>
public interface IGamepadSource
{
    bool Connected { get; }
    /// <summary>The left stick, each axis −1..1, +y up.</summary>
    Vec2 LeftStick { get; }
    /// <summary>The right trigger, 0 (released) to 1 (fully pulled).</summary>
    float RightTrigger { get; }
    bool IsDown(PadButton button);
}

/// <summary>A gamepad moved by code (tests; no device is needed).</summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    private readonly HashSet<PadButton> _down = new();
    public bool Connected { get; set; } = true;
    public Vec2 LeftStick { get; set; }
    public float RightTrigger { get; set; }
    public void Set(PadButton button, bool down)
    {
        if (down) _down.Add(button);
        else _down.Remove(button);
    }
    public bool IsDown(PadButton button) => Connected && _down.Contains(button);
}

/// <summary>
/// The mouse and a gamepad as one pointer. The left stick pushes the pointer across the screen
/// (past a small dead zone, faster the further it leans); the right trigger holds it down like
/// the left mouse button. Moving the mouse puts the pointer back under it, so either device can
/// take over at any moment. <see cref="Update"/> runs once a frame before the pointer is sampled.
/// </summary>
public sealed class PadPointer : IPointerSource
{
    private readonly IPointerSource _mouse;
    private readonly IGamepadSource _pad;
    private Vec2 _lastMouse;
    private bool _hasMouse;

    /// <summary>Pixels per second at full tilt, before <see cref="Sensitivity"/>.</summary>
    public float Speed { get; set; } = 900f;
    /// <summary>A multiplier on <see cref="Speed"/> (the player's setting).</summary>
    public float Sensitivity { get; set; } = 1f;
    /// <summary>Stick leans below this are ignored (worn sticks never rest at zero).</summary>
    public float DeadZone { get; set; } = 0.2f;
    /// <summary>How far the trigger is pulled before it counts as held.</summary>
    public float TriggerThreshold { get; set; } = 0.5f;

    public PadPointer(IPointerSource mouse, IGamepadSource pad)
    {
        _mouse = mouse;
        _pad = pad;
    }

    public Vec2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public int TakeClicks() => _mouse.TakeClicks();

    /// <summary>Takes this frame's mouse and pad state; <paramref name="dt"/> is the frame's real seconds.</summary>
    public void Update(float dt)
    {
        var mouse = _mouse.Position;
        if (!_hasMouse || mouse != _lastMouse) Position = mouse;
        _hasMouse = true;
        _lastMouse = mouse;
        bool padDown = false;
        if (_pad.Connected)
        {
            var stick = _pad.LeftStick;
            float lean = MathF.Min(1f, stick.Length());
            if (lean > DeadZone)
            {
                // Rescaled so the push starts from nothing at the dead zone's edge.
                float k = (lean - DeadZone) / (1f - DeadZone) / lean;
                var p = Position + stick * (k * Speed * Sensitivity * dt);
                Position = new Vec2(Math.Clamp(p.X, 0f, Screen.Width), Math.Clamp(p.Y, 0f, Screen.Height));
            }
            padDown = _pad.RightTrigger >= TriggerThreshold;
        }
        IsDown = _mouse.IsDown || padDown;
    }
}

/// <summary>
/// The keyboard and a gamepad as one keyboard: Start is Esc (pause), B is Esc too (back out of a
/// panel), A is Enter (press the focused button), the pad's cross is the arrow keys.
/// </summary>
public sealed class PadKeys : IKeySource
{
    private readonly IKeySource _keys;
    private readonly IGamepadSource _pad;

    public PadKeys(IKeySource keys, IGamepadSource pad)
    {
        _keys = keys;
        _pad = pad;
    }

    public int TakePresses(Key key) => _keys.TakePresses(key);

    public bool IsDown(Key key) => _keys.IsDown(key) || (_pad.Connected && key switch
    {
        Key.Escape => _pad.IsDown(PadButton.Start) || _pad.IsDown(PadButton.B),
        Key.Enter => _pad.IsDown(PadButton.A),
        Key.Up => _pad.IsDown(PadButton.DPadUp),
        Key.Down => _pad.IsDown(PadButton.DPadDown),
        Key.Left => _pad.IsDown(PadButton.DPadLeft),
        Key.Right => _pad.IsDown(PadButton.DPadRight),
        _ => false,
    });
}
