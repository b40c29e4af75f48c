/*
 * Answers the level editor's input queries from Raylib in two ways. Buttons, modifiers and key
 * presses are asked of Raylib at the moment they are read, while the wheel and the typed text are
 * copies that hold still until the next Sample. Sample therefore has to run once a frame, before
 * Wheel or Typed is read.
 */
using Editor.View;
using Raylib_cs;

namespace Game.Desktop;

using RL = Raylib_cs.Raylib;

/// <summary>The window's mouse buttons, wheel, keys and typed characters as the level editor reads them.</summary>
internal sealed class WindowEditorInput : IEditorInput
{
    private readonly System.Text.StringBuilder _typed = new();

    public bool RightDown => RL.IsMouseButtonDown(MouseButton.Right);
    public bool MiddleDown => RL.IsMouseButtonDown(MouseButton.Middle);
    public float Wheel { get; private set; }
    public bool Ctrl => RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
    public bool Shift => RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
    public string Typed { get; private set; } = "";

    /// <summary>
    /// Enter is the one key with two sources: the keypad's Enter counts as well as the mapped one.
    /// </summary>
    public bool Pressed(EditorKey key) => RL.IsKeyPressed(ToRaylib(key)) || (key == EditorKey.Enter && RL.IsKeyPressed(KeyboardKey.KpEnter));

    public void Sample()
    {
        Wheel = RL.GetMouseWheelMove();
        _typed.Clear();
        // Raylib queues typed characters and hands out one code point per call, 0 once the queue
        // is empty, so the loop drains it. A code point above U+FFFF becomes two chars: 0x1F600
        // appends a surrogate pair.
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed()) _typed.Append(char.ConvertFromUtf32(c));
        Typed = _typed.ToString();
    }

    /// <summary>
    /// A key without an arm here falls to Null, so a new EditorKey needs its own arm before Pressed
    /// can report it.
    /// </summary>
    private static KeyboardKey ToRaylib(EditorKey key) => key switch
    {
        EditorKey.Z => KeyboardKey.Z, EditorKey.Y => KeyboardKey.Y, EditorKey.S => KeyboardKey.S, EditorKey.C => KeyboardKey.C,
        EditorKey.V => KeyboardKey.V, EditorKey.G => KeyboardKey.G, EditorKey.P => KeyboardKey.P, EditorKey.B => KeyboardKey.B,
        EditorKey.N => KeyboardKey.N, EditorKey.F => KeyboardKey.F, EditorKey.Q => KeyboardKey.Q, EditorKey.E => KeyboardKey.E,
        EditorKey.T => KeyboardKey.T, EditorKey.One => KeyboardKey.One, EditorKey.Two => KeyboardKey.Two, EditorKey.Three => KeyboardKey.Three,
        EditorKey.Delete => KeyboardKey.Delete, EditorKey.Backspace => KeyboardKey.Backspace, EditorKey.Enter => KeyboardKey.Enter,
        EditorKey.Escape => KeyboardKey.Escape, EditorKey.Tab => KeyboardKey.Tab, EditorKey.F1 => KeyboardKey.F1, EditorKey.F5 => KeyboardKey.F5,
        EditorKey.Up => KeyboardKey.Up, EditorKey.Down => KeyboardKey.Down, EditorKey.Left => KeyboardKey.Left, EditorKey.Right => KeyboardKey.Right,
        EditorKey.PageUp => KeyboardKey.PageUp, EditorKey.PageDown => KeyboardKey.PageDown,
        EditorKey.Comma => KeyboardKey.Comma, EditorKey.Period => KeyboardKey.Period,
        _ => KeyboardKey.Null,
    };
}
