using Engine;

namespace Game.Core;

/// <summary>
/// The game's layers in the engine's layer table: the guards and what breaks ("Enemy"), the
/// player's side ("Ally"), shots ("Projectile"), and what shots pass through ("IgnoreProjectile").
/// </summary>
public static class GameLayers
{
    public const int Enemy = 6;
    public const int Ally = 7;
    public const int Projectile = 8;
    /// <summary>Objects projectiles pass through.</summary>
    public const int IgnoreProjectile = 9;

    /// <summary>Names the layers in the table (once; again is a no-op).</summary>
    public static void Register()
    {
        Layers.Register(Enemy, "Enemy");
        Layers.Register(Ally, "Ally");
        Layers.Register(Projectile, "Projectile");
        Layers.Register(IgnoreProjectile, "IgnoreProjectile");
    }
}
