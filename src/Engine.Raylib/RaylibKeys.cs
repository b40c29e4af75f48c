using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's keyboard for the keys the game listens to.</summary>
internal sealed class RaylibKeys : IKeySource
{
    public bool IsDown(Key key) => RL.IsKeyDown(key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.P => KeyboardKey.P,
        Key.R => KeyboardKey.R,
        Key.F12 => KeyboardKey.F12,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => KeyboardKey.Null,
    }) || (key == Key.Enter && RL.IsKeyDown(KeyboardKey.KpEnter));
}
