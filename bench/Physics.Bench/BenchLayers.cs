using Engine;

namespace PhysicsBench;

/// <summary>The layers the bench's scene uses, named in the engine's layer table before it is built.</summary>
internal static class BenchLayers
{
    public const int Enemy = 6;
    public const int Ally = 7;
    public const int Projectile = 8;
    public const int IgnoreProjectile = 9;

    public static void Register()
    {
        Layers.Register(Enemy, "Enemy");
        Layers.Register(Ally, "Ally");
        Layers.Register(Projectile, "Projectile");
        Layers.Register(IgnoreProjectile, "IgnoreProjectile");
    }
}
