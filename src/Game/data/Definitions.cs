namespace Game.Data;

// Plain records read from content/: what the level and weapon files say, checked on load.
// The builders in src/Game/content turn them into scene objects and data assets.

public enum FloorKind { Common, Unlimited, Boss }

public sealed record CatalogueEntry(string Name, string File, int Number, int Reward, int Next);

public sealed record LevelCatalogueDefinition(IReadOnlyList<CatalogueEntry> Levels);

public sealed record PlayerTuning(float Health, float Speed, float Acceleration, float TransitionTime);

public sealed record AimTuning(float Sensitivity, float CrosshairSpeed, float CrosshairReturnSpeed, Vec2 CrosshairArea);

public sealed record TowerLook(float FloorHeight, float HalfWidth, string Wall, string Interior)
{
    /// <summary>How thick each storey's floor slab is built: a storey's room is its height less this.</summary>
    public const float SlabThickness = 0.3f;
}

public sealed record EnemyDefinition(
    Vec3 Position, float Facing, float SightTime, float SightAngle, string Weapon, int IdlePose, bool Sitting, float Health, float LookAngle);

public sealed record SpotDefinition(float Start, float End, IReadOnlyList<EnemyDefinition> Enemies);

public enum PropKind { Crate, Table, Barrel, Cover, Pillar, Shelf, Screen, Wall }

public sealed record PropDefinition(PropKind Kind, Vec3 Position, float Yaw, Vec3 Size);

/// <summary>The boss of a boss floor: where it stands, when it notices the player, and the tuning of its fight.</summary>
public sealed record BossDefinition(
    Vec3 Position, float Facing, float SightTime, float Health, float MovementRadius, float WeakSpotHealth, int ShotsToDamage,
    float DamageToExit, float ThrowTime, float DefenseTime, float DelayTime);

/// <summary>A floor; a boss floor (<see cref="FloorKind.Boss"/>) circles like a common one and its boss joins its last spot.</summary>
/// <summary>
/// The inside of a storey: one open hall (glass all round, so a guard can be seen from most of
/// the circle), a solid core in the middle that hides the far side, or the core with four walls
/// out to the corners that make four rooms, each seen only through its own side's windows.
/// </summary>
public enum FloorLayout { Open, Core, Rooms }

public sealed record FloorDefinition(
    FloorKind Kind, float Radius, float Yaw, bool Boss, IReadOnlyList<Vec2> SpeedCurve,
    IReadOnlyList<SpotDefinition> Spots, IReadOnlyList<PropDefinition> Props, BossDefinition? BossFight = null,
    FloorLayout Layout = FloorLayout.Open);

/// <summary>
/// How hard a level's guards press: the wait between one shot and the wind-up of the next is
/// drawn between the two values (seconds), so a lower pair makes every guard left standing
/// shoot more often.
/// </summary>
public sealed record GuardTuning(float TimeToShootMin, float TimeToShootMax)
{
    public static readonly GuardTuning Default = new(1.2f, 2.8f);
}

public sealed record LevelDefinition(
    string Name, PlayerTuning Player, AimTuning Aim, TowerLook Tower, IReadOnlyList<FloorDefinition> Floors)
{
    public GuardTuning Guards { get; init; } = GuardTuning.Default;
}

/// <summary>How a weapon's tracer looks: its colour, its thickness and its length (units).</summary>
public sealed record TracerLook(string Color, float Width, float Length)
{
    public static readonly TracerLook Default = new("#fff6b0", 0.06f, 0.5f);
}

public sealed record WeaponDefinition(
    string Id, string Name, float Damage, float FireRate, float Spread, bool IsBonusWeapon, int Price, int Stars,
    string Kind, string Icon, float BulletSpeed, TracerLook? Tracer = null);

public sealed record WeaponCatalogueDefinition(
    IReadOnlyList<WeaponDefinition> Weapons, IReadOnlyList<WeaponDefinition> EnemyWeapons, string StartWeapon);
