namespace Game.Combat;

/// <summary>What kind of thing an entity is; decides how a bullet hit on it is shown.</summary>
public enum EntityType : int
{
    /// <summary>A combatant: hits on it count as enemy hits.</summary>
    Entity = 0,
    /// <summary>Cover: hits on it count as obstacle hits.</summary>
    Shelter = 1,
    /// <summary>No kind: hits on it count as obstacle hits.</summary>
    None = 2,
}
