using Game.Data;

namespace Game.Content;

/// <summary>
/// How one enemy is built: what a level file says of it (see <see cref="EnemyDefinition"/>) plus
/// tuning the files leave at the construction defaults.
/// </summary>
public sealed record EnemySetup
{
    public string Name { get; init; } = "Enemy";
    public float Health { get; init; } = 100f;
    /// <summary>The enemy weapon (from the enemy weapons of weapons.json); none: <see cref="DefaultWeapon"/>.</summary>
    public WeaponDefinition? Weapon { get; init; }
    /// <summary>Idle pose 0, 1 or 2; -1 picks one at random.</summary>
    public int IdlePose { get; init; }
    /// <summary>Start kneeling (the level files call it sitting).</summary>
    public bool Sitting { get; init; }
    /// <summary>Full opening angle of the field of view, degrees.</summary>
    public float LookAngle { get; init; } = 30f;
    public float RotationSpeed { get; init; } = 5f;
    public float TimeToShootMin { get; init; } = 1f;
    public float TimeToShootMax { get; init; } = 3f;
    /// <summary>The head's own health: a hit that spends it kills outright.</summary>
    public float HeadHealth { get; init; } = 1f;
    /// <summary>The shirt colour; none: the enemies' red.</summary>
    public Engine.Rgba? ShirtColor { get; init; }

    /// <summary>The guard pistol, for setups that name no weapon.</summary>
    public static readonly WeaponDefinition DefaultWeapon =
        new("enemy_pistol", "Guard Pistol", 8f, 0.5f, 0f, false, 0, 0, "common", "pistol", 1.1f);

    /// <summary>The setup of an enemy read from a level file; its weapon is looked up among the enemy weapons.</summary>
    public static EnemySetup From(EnemyDefinition definition, WeaponCatalogueDefinition? weapons, string name = "Enemy")
    {
        ArgumentNullException.ThrowIfNull(definition);
        WeaponDefinition? weapon = null;
        if (weapons != null)
            foreach (var w in weapons.EnemyWeapons)
                if (w.Id == definition.Weapon) weapon = w;
        return new EnemySetup
        {
            Name = name,
            Health = definition.Health,
            Weapon = weapon,
            IdlePose = definition.IdlePose,
            Sitting = definition.Sitting,
            LookAngle = definition.LookAngle,
        };
    }
}
