namespace Game.Combat;

/// <summary>Something that passes damage aimed at it on to an entity (the entity itself, or a hit box on its body).</summary>
public interface ITakeDamage
{
    /// <summary>The entity that receives the damage; none for a hit box without an owner.</summary>
    EntityBehaviour? Damageable { get; }
}

/// <summary>Something an attacker can aim at: world points of its head, body and feet.</summary>
public interface ITarget
{
    Vec3 HeadPoint { get; }
    Vec3 BodyPoint { get; }
    Vec3 FeetPoint { get; }
}
