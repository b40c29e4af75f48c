using Engine;

namespace Game.Combat;

/// <summary>
/// Development lines (shot rays, launch lines). They change nothing in play; whoever draws
/// them (a debug overlay) sets <see cref="Drawer"/>; with none set, nothing happens.
/// </summary>
public static class DevLines
{
    /// <summary>Draws a line from, to, in a colour, for so many seconds.</summary>
    public static Action<Vec3, Vec3, Rgba, float>? Drawer { get; set; }

    public static void Draw(Vec3 from, Vec3 to, Rgba color, float seconds) => Drawer?.Invoke(from, to, color, seconds);
}
