using System.Runtime.CompilerServices;

namespace Engine.Tests;

/// <summary>
/// The layers these tests play with, named in the engine's layer table before the first test:
/// the engine names none of a game's layers itself.
/// </summary>
internal static class TestLayers
{
    public const int Enemy = 6;
    public const int Ally = 7;
    public const int Projectile = 8;
    public const int IgnoreProjectile = 9;

    [ModuleInitializer]
    internal static void Register()
    {
        Layers.Register(Enemy, "Enemy");
        Layers.Register(Ally, "Ally");
        Layers.Register(Projectile, "Projectile");
        Layers.Register(IgnoreProjectile, "IgnoreProjectile");
        // The sprite-atlas tests read a registered picture besides the engine's own.
        Icons.Register("Coin", static p => p.Clear().Circle(new Vec2(0.5f), 0.46f, Rgba.White));
        DataFolder.SetAppName("engine-tests");
    }
}
