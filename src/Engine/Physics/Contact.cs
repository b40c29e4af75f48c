namespace Engine;

/// <summary>
/// A collision contact as the receiving object sees it: the other collider, the first contact
/// point (on the other collider's surface), a normal pointing at the receiver, and the other
/// body's velocity relative to the receiver's at the moment of contact.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider other, Vec3 point, Vec3 normal, Vec3 relativeVelocity = default)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Other { get; }
    public Vec3 Point { get; }
    public Vec3 Normal { get; }
    public Vec3 RelativeVelocity { get; }
}

/// <summary>What a ray struck: the collider, the world point, the surface normal there and the distance from the ray's origin.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vec3 point, Vec3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vec3 Point { get; }
    public Vec3 Normal { get; }
    public float Distance { get; }
    /// <summary>The struck collider's scene object.</summary>
    public SceneObject Object => Collider.Object;
    /// <summary>The rigid body the struck collider moves with, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
