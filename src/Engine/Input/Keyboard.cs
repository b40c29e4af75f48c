namespace Engine;

/// <summary>The keys the game listens to (the arrows move the focus between buttons).</summary>
public enum Key { Escape, Space, Enter, P, R, F3, F12, Up, Down, Left, Right }

/// <summary>Something that says which keys are held: the window's keyboard, or a script.</summary>
public interface IKeySource
{
    bool IsDown(Key key);

    /// <summary>
    /// How often the key went down since the last call (0 when the source can't tell). A press
    /// and release between two frames shows here though <see cref="IsDown"/> never saw it held.
    /// </summary>
    int TakePresses(Key key) => 0;
}

/// <summary>A keyboard moved by code (tests).</summary>
public sealed class ScriptedKeys : IKeySource
{
    private readonly HashSet<Key> _down = new();
    private readonly int[] _taps = new int[Enum.GetValues<Key>().Length];
    public void Set(Key key, bool down)
    {
        if (down) _down.Add(key);
        else _down.Remove(key);
    }
    public bool IsDown(Key key) => _down.Contains(key);

    /// <summary>A press and release before the next frame samples the keyboard (a very short tap).</summary>
    public void Tap(Key key) => _taps[(int)key]++;

    public int TakePresses(Key key)
    {
        int n = _taps[(int)key];
        _taps[(int)key] = 0;
        return n;
    }
}

/// <summary>The keyboard as the game sees it this frame, sampled once at the start of the frame.</summary>
public static class Keyboard
{
    private static readonly Key[] All = Enum.GetValues<Key>();
    private static readonly bool[] Down = new bool[All.Length];
    private static readonly int[] WentDown = new int[All.Length];

    /// <summary>Every key the game listens to, in the enum's order.</summary>
    public static ReadOnlySpan<Key> Keys => All;

    public static bool IsDown(Key key) => Down[(int)key];
    /// <summary>The key went down this frame.</summary>
    public static bool Pressed(Key key) => WentDown[(int)key] > 0;
    /// <summary>How often the key went down since the last frame: taps shorter than a frame count too.</summary>
    public static int Presses(Key key) => WentDown[(int)key];

    internal static void Sample(IKeySource? source)
    {
        for (int i = 0; i < All.Length; i++)
        {
            bool down = source != null && source.IsDown(All[i]);
            int edge = down && !Down[i] ? 1 : 0;
            // A press the source reported is also the edge seen here when the key is still held: the larger count holds both.
            WentDown[i] = Math.Max(edge, source?.TakePresses(All[i]) ?? 0);
            Down[i] = down;
        }
    }

    internal static void Reset()
    {
        Array.Clear(Down);
        Array.Clear(WentDown);
    }
}
