using Engine;
using Game.Data;
using Game.Enemies;

namespace Game.Content;

/// <summary>Turns an enemy line of a level file into an armed enemy standing in its storey.</summary>
public static class EnemyCast
{
    /// <summary>
    /// The enemy under <paramref name="floor"/> (so the floor's turn applies), lowered by
    /// <paramref name="drop"/> from the route's height to the slab.
    /// </summary>
    public static EnemyBehaviour Build(SceneObject floor, EnemyDefinition d, WeaponCatalogueDefinition weapons, float drop, GuardTuning? guards = null)
    {
        // Guards open fire soon after they notice the player: with the 2-second wind-up a guard
        // left alone shoots every three to five seconds at the house pace (the level may press harder).
        var pace = guards ?? GuardTuning.Default;
        var setup = EnemySetup.From(d, weapons) with
        {
            TimeToShootMin = pace.TimeToShootMin,
            TimeToShootMax = pace.TimeToShootMax,
        };
        var placed = Vec3.Transform(d.Position + new Vec3(0f, drop, 0f), floor.Transform.WorldRotation) + floor.Transform.Position;
        var enemy = Characters.BuildEnemy(floor, placed, floor.Transform.EulerAngles.Y + d.Facing, setup);
        return enemy.Get<CommonEnemyBehaviour>()!;
    }
}
