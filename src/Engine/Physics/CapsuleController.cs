using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>What a <see cref="CapsuleController.Move"/> ran into.</summary>
[Flags]
public enum MoveCollisions
{
    None = 0,
    /// <summary>A wall or anything too steep to stand on.</summary>
    Sides = 1,
    /// <summary>Something overhead.</summary>
    Above = 2,
    /// <summary>Ground it can stand on.</summary>
    Below = 4,
}

/// <summary>
/// The character capsule controller: an upright capsule moved by code with collide-and-slide.
/// <see cref="Move"/> goes as far as it can and slides the rest of the way along what it
/// meets; it is not pushed by anything and pushes nothing, and gravity is the caller's to add.
/// It is a collider too: rays and bodies meet it as a static capsule. It collides with solid
/// colliders on layers that collide with its own object's layer; triggers don't stop it.
/// The capsule stays upright whatever its object's rotation; it ignores the object's scale.
/// </summary>
public sealed class CapsuleController : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;

    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(1e-3f, value); ShapeChanged(); }
    }

    /// <summary>Full height including the round ends (at least twice the radius).</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>Gap kept between the capsule and what it touches, so it can slide without catching.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>The steepest ground, in degrees, that counts as standing (steeper is a wall).</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>True when the last move ended on ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move ran into.</summary>
    public MoveCollisions LastCollisions { get; private set; }

    /// <summary>How far the last move actually went.</summary>
    public Vec3 LastMotion { get; private set; }

    private float HalfLength => MathF.Max(_height * 0.5f - _radius, 0f);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, not per second) with collide-and-slide.
    /// If the capsule starts inside something it is first pushed out. Returns what it ran into
    /// or ends up touching (a character standing on the floor reports <see cref="MoveCollisions.Below"/>
    /// for a sideways move too).
    /// </summary>
    public MoveCollisions Move(Vec3 motion)
    {
        var t = Transform;
        var start = t.Position;
        if (!IsActiveAndEnabled || !PhysicsWorld.IsFinite(motion))
        {
            LastMotion = Vec3.Zero;
            return LastCollisions = MoveCollisions.None;
        }
        var world = Physics.World;
        int mask = world.CollisionMask(Object.Layer);
        var exclude = Link;
        float radius = _radius, half = HalfLength, skin = MathF.Max(SkinWidth, 1e-4f);
        float cosSlope = MathF.Cos(MathUtil.Clamp(SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        var centre = start + Center;

        // Free it first if it starts inside something or closer than the skin (a door closed on it,
        // a spawn in a wall, standing right on the floor): the sweeps then start from a gap.
        var flags = Separate(world, ref centre, radius, half, skin, mask, exclude, cosSlope);

        var remaining = motion;
        var firstDir = motion.LengthSquared() > 0f ? Vec3.Normalize(motion) : Vec3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < MinMove) break;
            var dir = remaining / dist;
            if (!world.SweepCapsule(centre, radius, half, dir, dist + skin, mask, exclude, out _, out var normal, out float hitDist))
            {
                centre += remaining;
                break;
            }
            // The sweep normal may face either way; the one that matters points back at the capsule.
            if (Vec3.Dot(normal, dir) > 0f) normal = -normal;
            if (normal.LengthSquared() < 1e-12f) normal = -dir;
            else normal = Vec3.Normalize(normal);
            float travel = MathF.Max(hitDist - skin, 0f);
            centre += dir * travel;
            flags |= Classify(normal, cosSlope);
            remaining = dir * (dist - travel);
            remaining -= normal * Vec3.Dot(remaining, normal);
            // Never slide back against the way we were asked to go (corners).
            if (Vec3.Dot(remaining, firstDir) < 0f && i > 0) break;
        }

        // A slide at a grazing angle may end nearer than the skin: keep the gap, and note what it touches.
        flags |= Separate(world, ref centre, radius, half, skin, mask, exclude, cosSlope);

        var moved = centre - Center - start;
        if (moved != Vec3.Zero) t.Position = start + moved;
        LastMotion = moved;
        LastCollisions = flags;
        IsGrounded = (flags & MoveCollisions.Below) != 0;
        // The capsule's own body follows at once, so the next move and queries see it here.
        world.SyncCollider(this);
        return flags;
    }

    private static readonly List<CapsuleContact> Contacts = new(16);

    /// <summary>Pushes the capsule out to a skin's gap from everything it overlaps; returns what it touches.</summary>
    private static MoveCollisions Separate(PhysicsWorld world, ref Vec3 centre, float radius, float half, float skin, int mask,
        BodyLink? exclude, float cosSlope)
    {
        var flags = MoveCollisions.None;
        for (int pass = 0; pass < 4; pass++)
        {
            world.CapsuleContacts(centre, radius, half, 2f * skin, mask, exclude, Contacts);
            float deepest = 1e-5f;
            Vec3 push = Vec3.Zero;
            foreach (var c in Contacts)
            {
                // The normal runs from the capsule into the other collider: what it touches lies that way.
                flags |= Classify(-c.Normal, cosSlope);
                float need = c.Penetration + skin;
                if (need > deepest)
                {
                    deepest = need;
                    push = -c.Normal * need;
                }
            }
            if (push == Vec3.Zero) break;
            centre += push;
        }
        Contacts.Clear();
        return flags;
    }

    private static MoveCollisions Classify(Vec3 normal, float cosSlope)
    {
        if (normal.Y >= cosSlope - 1e-4f) return MoveCollisions.Below;
        if (normal.Y < -0.5f) return MoveCollisions.Above;
        return MoveCollisions.Sides;
    }

    internal override void CreateShapes(Vec3 scale, bool convex, List<RigidBodyShape> into) =>
        into.Add(new CapsuleShape(_radius, HalfLength * 2f));

    internal override float ComputeVolume(Vec3 scale) => CapsuleVolume(_radius, HalfLength * 2f);
}
