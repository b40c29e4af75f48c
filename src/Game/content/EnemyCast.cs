using Engine;
using Game.Combat;
using Game.Content.Data;
using Game.Core;
using Game.Enemies;

namespace Game.Content;

/// <summary>Turns an enemy line of a level file into an armed enemy standing in its storey.</summary>
public static class EnemyCast
{
    /// <summary>
    /// The enemy under <paramref name="floor"/> (so the floor's turn applies), lowered by
    /// <paramref name="drop"/> from the route's height to the slab.
    /// </summary>
    public static EnemyBehaviour Build(SceneObject floor, EnemyDefinition d, WeaponCatalogueDefinition weapons, float drop)
    {
        var o = new SceneObject("Enemy", parent: floor);
        o.Transform.LocalPosition = d.Position + new Vec3(0f, drop, 0f);
        o.Transform.LocalEulerAngles = new Vec3(0f, d.Facing, 0f);
        var hand = Characters.BuildEnemyBody(o);
        var wd = weapons.EnemyWeapons.FirstOrDefault(w => w.Id == d.Weapon) ?? weapons.EnemyWeapons[0];
        var weapon = ProjectileTemplates.CreateWeapon(wd, hand, enemy: true);
        o.Add(new EntityStats { _maxHealth = d.Health });
        return o.Add(new CommonEnemyBehaviour
        {
            _shooting = new ShootingBehaviour((1 << Layers.Default) | GameConstants.AllyMask, weapon),
            _lookAngle = d.LookAngle,
            _startIdleNum = d.IdlePose,
            _sitAtStart = d.Sitting,
            // Guards open fire soon after they notice the player: with the 2-second wind-up a
            // guard left alone shoots every three to five seconds, so leaving one standing hurts.
            _timeToShootMin = 1.2f,
            _timeToShootMax = 2.8f,
        });
    }
}
