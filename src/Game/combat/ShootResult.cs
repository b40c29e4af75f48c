namespace Game.Combat;

/// <summary>
/// A resolved shot ray: where it started, the aim direction (aim point minus start, not
/// normalised), where it stopped (the struck point, or 1000 units along the direction) and the
/// entity on the struck collider's own object, if any.
/// </summary>
public readonly record struct ShootResult(Vec3 StartPoint, Vec3 Direction, Vec3 EndPoint, EntityBehaviour? HittedObject);
