namespace Engine;

/// <summary>A collision contact as the receiving object sees it: the other collider, the first contact point and a normal pointing at the receiver.</summary>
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
