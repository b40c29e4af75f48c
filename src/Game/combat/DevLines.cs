using Engine;

namespace Game.Combat;

/// <summary>
/// The weapons' development lines (a blue line from each shot's end back to the muzzle). They
/// change nothing in play. They are off unless a developer switches them on, so the game window
/// is not crossed by a line per bullet; a shooter's own <see cref="ShootingBehaviour.ShowDebugInfo"/>
/// draws its shot rays regardless.
/// </summary>
public static class DevLines
{
    public static bool ShowLaunchLines { get; set; }

    public static void Launch(Vec3 end, Vec3 muzzle)
    {
        if (ShowLaunchLines) DevelopmentLines.Add(end, muzzle, Rgba.Blue, 0.5f);
    }
}
