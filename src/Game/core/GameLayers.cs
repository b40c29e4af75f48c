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

    public const string EnemyName = "Enemy";
    public const string AllyName = "Ally";
    public const string ProjectileName = "Projectile";
    public const string IgnoreProjectileName = "IgnoreProjectile";

    /// <summary>Names the layers in the table (once; again is a no-op).</summary>
    public static void Register()
    {
        Layers.Register(Enemy, EnemyName);
        Layers.Register(Ally, AllyName);
        Layers.Register(Projectile, ProjectileName);
        Layers.Register(IgnoreProjectile, IgnoreProjectileName);
    }
}
