namespace Engine;

/// <summary>
/// The keyboard's (and pad's) way through the interface. The arrows move the focus to the
/// nearest button in that direction; Enter presses the focused button, or, when none has the
/// focus, the default button in view (<see cref="UIButton.IsDefault"/>). Only buttons a press
/// could reach count: active, interactable, and not covered at their centre by something in
/// front (a panel over the start screen hides the start screen's buttons from the arrows too).
/// Runs once a frame after the pointer, at the end of the frame.
/// </summary>
public static class UIFocus
{
    private static readonly List<UIButton> Live = new(32);
    private static UIButton? _focused;

    /// <summary>The button with the focus, if it can still be pressed.</summary>
    public static UIButton? Focused => _focused is { } f && Reachable(f) ? f : null;

    /// <summary>Gives <paramref name="button"/> the focus (null: none).</summary>
    public static void Focus(UIButton? button)
    {
        var old = _focused;
        _focused = button;
        old?.ApplyTint();
        button?.ApplyTint();
    }

    internal static void Add(UIButton b)
    {
        if (!Live.Contains(b)) Live.Add(b);
    }

    internal static void Remove(UIButton b)
    {
        Live.Remove(b);
        if (_focused == b) _focused = null;
    }

    internal static void Reset()
    {
        Live.Clear();
        _focused = null;
    }

    internal static void HandleKeys()
    {
        if (_focused != null && !Reachable(_focused)) Focus(null);
        if (Keyboard.Pressed(Key.Up)) Move(new Vec2(0f, 1f));
        else if (Keyboard.Pressed(Key.Down)) Move(new Vec2(0f, -1f));
        else if (Keyboard.Pressed(Key.Left)) Move(new Vec2(-1f, 0f));
        else if (Keyboard.Pressed(Key.Right)) Move(new Vec2(1f, 0f));
        if (Keyboard.Pressed(Key.Enter)) (Focused ?? DefaultButton())?.Click();
    }

    /// <summary>Moves the focus one step in <paramref name="direction"/>; with no focus yet, the default (or first) button in view takes it.</summary>
    public static void Move(Vec2 direction)
    {
        var from = Focused;
        if (from == null)
        {
            Focus(DefaultButton() ?? FirstReachable());
            return;
        }
        var origin = Centre(from);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Live.Count; i++)
        {
            var b = Live[i];
            if (b == from || !Reachable(b)) continue;
            var d = Centre(b) - origin;
            float along = Vec2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along <= 1f || across > along) continue; // only what lies within 45° of the way pressed
            // Straight ahead beats nearer but off to the side.
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) Focus(best);
    }

    private static UIButton? DefaultButton()
    {
        for (int i = Live.Count - 1; i >= 0; i--)
            if (Live[i].IsDefault && Reachable(Live[i])) return Live[i];
        return null;
    }

    // Top to bottom, then left to right: the reading order of the buttons in view.
    private static UIButton? FirstReachable()
    {
        UIButton? best = null;
        Vec2 bestAt = default;
        for (int i = 0; i < Live.Count; i++)
        {
            var b = Live[i];
            if (!Reachable(b)) continue;
            var c = Centre(b);
            if (best == null || c.Y > bestAt.Y + 1f || (MathF.Abs(c.Y - bestAt.Y) <= 1f && c.X < bestAt.X))
            {
                best = b;
                bestAt = c;
            }
        }
        return best;
    }

    private static bool Reachable(UIButton b) =>
        !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable && UILayout.ButtonAt(Centre(b)) == b;

    private static Vec2 Centre(UIButton b)
    {
        var rect = b.Object.Get<UIRect>();
        if (rect == null) return new Vec2(float.NaN);
        Span<Vec3> corners = stackalloc Vec3[4];
        rect.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vec2(c.X, c.Y);
    }
}
