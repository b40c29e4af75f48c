using Engine;
using Game.Combat;
using Game.Content.Data;
using Game.Persistence;
using Game.World;

namespace Game.Content;

/// <summary>Weapon objects made from the weapon file: the kind picks the class, the look is a small gun in the hand.</summary>
public static class Armory
{
    /// <summary>One of the player's weapons under <paramref name="hand"/>; switched off until chosen.</summary>
    public static WeaponObject PlayerWeapon(SceneObject hand, WeaponDefinition d, WeaponData data) =>
        Mount(hand, d, data, ProjectileTemplates.PlayerBullet, Rgba.FromHex("#20242b"));

    /// <summary>An enemy's weapon under <paramref name="hand"/>, firing glowing orbs at the player.</summary>
    public static WeaponObject EnemyWeapon(SceneObject hand, WeaponDefinition d) =>
        Mount(hand, d, DataAssets.BuildWeapon(d), ProjectileTemplates.EnemyShot, Rgba.FromHex("#3a3f47"));

    private static WeaponObject Mount(SceneObject hand, WeaponDefinition d, WeaponData data, Template bullet, Rgba color)
    {
        var o = new SceneObject(d.Id, parent: hand);
        // The gun points along the hand's forward axis; the muzzle is its front end.
        float length = d.Kind == "minigun" ? 0.75f : d.Kind == "burst" ? 0.6f : 0.32f;
        TowerBuilder.Block(o, "Gun", new Vec3(0f, 0f, length * 0.5f), new Vec3(0.09f, 0.13f, length), color, solid: false);
        TowerBuilder.Block(o, "Grip", new Vec3(0f, -0.1f, 0.05f), new Vec3(0.07f, 0.16f, 0.08f), color * 0.8f, solid: false);
        var muzzle = new SceneObject("Muzzle", parent: o);
        muzzle.Transform.LocalPosition = new Vec3(0f, 0.02f, length + 0.05f);
        WeaponObject weapon = d.Kind switch
        {
            "burst" => new BurstWeapon { _bullet = bullet },
            "minigun" => new MinigunWeapon { _bullet = bullet, _barrel = o.Transform, _rotationSpeed = 900f, _chargeTime = 0.6f },
            _ => new CommonWeapon { _bullet = bullet },
        };
        weapon._data = data;
        weapon._shootPoint = muzzle.Transform;
        return o.Add(weapon);
    }
}
