using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's keyboard for the keys the game listens to. Held keys come from the key state;
/// presses also from the window's queue of pressed keys, which keeps a press and release that
/// both fell between two frames (the state alone never shows those).
/// </summary>
internal sealed class RaylibKeys : IKeySource
{
    private static readonly Key[] All = Enum.GetValues<Key>();
    private readonly int[] _presses = new int[All.Length];
    private long _drainedFrame = -1;

    public bool IsDown(Key key) => RL.IsKeyDown(ToRaylib(key)) || (key == Key.Enter && RL.IsKeyDown(KeyboardKey.KpEnter));

    public int TakePresses(Key key)
    {
        // The queue is emptied once per frame (the window refills it while polling events at the end of the frame).
        if (_drainedFrame != Time.FrameCount)
        {
            _drainedFrame = Time.FrameCount;
            Array.Clear(_presses);
            for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
                for (int i = 0; i < All.Length; i++)
                    if ((int)ToRaylib(All[i]) == k || (All[i] == Key.Enter && k == (int)KeyboardKey.KpEnter)) _presses[i]++;
        }
        int n = _presses[(int)key];
        _presses[(int)key] = 0;
        return n;
    }

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.P => KeyboardKey.P,
        Key.R => KeyboardKey.R,
        Key.F3 => KeyboardKey.F3,
        Key.F12 => KeyboardKey.F12,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => KeyboardKey.Null,
    };
}
