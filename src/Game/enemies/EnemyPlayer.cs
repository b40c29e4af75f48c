using Game.Combat;

namespace Game.Enemies;

/// <summary>Where enemies find the player they fight.</summary>
internal static class EnemyPlayer
{
    /// <summary>The player of the running scene.</summary>
    public static EntityBehaviour? Current { get; set; }
}
