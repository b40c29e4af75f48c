namespace Editor.View;

/// <summary>The keys the editor listens to beyond the game's own.</summary>
public enum EditorKey
{
    Z, Y, S, C, V, G, P, B, N, F, Q, E, T,
    One, Two, Three,
    Delete, Backspace, Enter, Escape, Tab,
    F1, F5,
    Up, Down, Left, Right, PageUp, PageDown,
    Comma, Period,
}

/// <summary>
/// The mouse and keyboard as the editor needs them: the game's pointer (left button, position)
/// comes through the engine like everywhere else; the editor also orbits with the right button,
/// pans with the middle one, zooms with the wheel, takes shortcuts with Ctrl and Shift and reads
/// typed numbers. The program hands in the window's; tests script one.
/// </summary>
public interface IEditorInput
{
    bool RightDown { get; }
    bool MiddleDown { get; }
    /// <summary>Wheel turns since the last frame (positive: away from the user).</summary>
    float Wheel { get; }
    bool Ctrl { get; }
    bool Shift { get; }
    bool Pressed(EditorKey key);
    /// <summary>Characters typed since the last frame.</summary>
    string Typed { get; }
    /// <summary>Called once at the start of each editor frame, before anything is read.</summary>
    void Sample() { }
}

/// <summary>An editor input moved by code: each pressed key and typed text counts for one frame.</summary>
public sealed class ScriptedEditorInput : IEditorInput
{
    private readonly HashSet<EditorKey> _pressed = new(), _next = new();
    private string _typed = "", _nextTyped = "";
    private float _wheel, _nextWheel;

    public bool RightDown { get; set; }
    public bool MiddleDown { get; set; }
    public bool Ctrl { get; set; }
    public bool Shift { get; set; }
    public float Wheel => _wheel;
    public string Typed => _typed;

    public void Press(EditorKey key) => _next.Add(key);
    public void Type(string text) => _nextTyped += text;
    public void Turn(float wheel) => _nextWheel += wheel;
    public bool Pressed(EditorKey key) => _pressed.Contains(key);

    public void Sample()
    {
        _pressed.Clear();
        _pressed.UnionWith(_next);
        _next.Clear();
        (_typed, _nextTyped) = (_nextTyped, "");
        (_wheel, _nextWheel) = (_nextWheel, 0);
    }
}
