using Engine;

namespace Game.Core;

/// <summary>The collision layers the combat code relies on, by number and by name.</summary>
public static class GameConstants
{
    public const int EnemyLayerIndex = GameLayers.Enemy;
    public const int AllyLayerIndex = GameLayers.Ally;
    public const int ProjectileLayerIndex = GameLayers.Projectile;
    /// <summary>Objects on this layer are passed through by projectiles.</summary>
    public const int IgnoreProjectileIndex = GameLayers.IgnoreProjectile;

    public const string EnemyLayerName = GameLayers.EnemyName;
    public const string AllyLayerName = GameLayers.AllyName;
    public const string ProjectileLayerName = GameLayers.ProjectileName;

    /// <summary>The bit of the layer named "Enemy" in the layer table (0 when no layer has the name).</summary>
    public static int EnemyMask => MaskOf(EnemyLayerName);
    public static int AllyMask => MaskOf(AllyLayerName);
    public static int ProjectileMask => MaskOf(ProjectileLayerName);

    // Looked up on every read, so a renamed layer table is followed at once.
    private static int MaskOf(string name)
    {
        int layer = Layers.NameToLayer(name);
        return layer >= 0 ? 1 << layer : 0;
    }
}
