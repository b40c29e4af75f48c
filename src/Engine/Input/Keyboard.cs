namespace Engine;

/// <summary>The keys the game listens to (the arrows move the focus between buttons).</summary>
public enum Key { Escape, Space, Enter, P, R, F12, Up, Down, Left, Right }

/// <summary>Something that says which keys are held: the window's keyboard, or a script.</summary>
public interface IKeySource
{
    bool IsDown(Key key);
}

/// <summary>A keyboard moved by code (tests).</summary>
public sealed class ScriptedKeys : IKeySource
{
    private readonly HashSet<Key> _down = new();
    public void Set(Key key, bool down)
    {
        if (down) _down.Add(key);
        else _down.Remove(key);
    }
    public bool IsDown(Key key) => _down.Contains(key);
}

/// <summary>The keyboard as the game sees it this frame, sampled once at the start of the frame.</summary>
public static class Keyboard
{
    private static readonly Key[] All = Enum.GetValues<Key>();
    private static readonly bool[] Down = new bool[All.Length];
    private static readonly bool[] WentDown = new bool[All.Length];

    /// <summary>Every key the game listens to, in the enum's order.</summary>
    public static ReadOnlySpan<Key> Keys => All;

    public static bool IsDown(Key key) => Down[(int)key];
    /// <summary>The key went down this frame.</summary>
    public static bool Pressed(Key key) => WentDown[(int)key];

    /// <summary>The held keys of a source as one bit per key (bit n is the key numbered n).</summary>
    public static uint Bits(IKeySource? source)
    {
        uint bits = 0;
        if (source == null) return 0;
        for (int i = 0; i < All.Length; i++)
            if (source.IsDown(All[i])) bits |= 1u << i;
        return bits;
    }

    internal static void Sample(IKeySource? source)
    {
        for (int i = 0; i < All.Length; i++)
        {
            bool down = source != null && source.IsDown(All[i]);
            WentDown[i] = down && !Down[i];
            Down[i] = down;
        }
    }

    internal static void Reset()
    {
        Array.Clear(Down);
        Array.Clear(WentDown);
    }
}
