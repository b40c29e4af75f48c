using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

internal enum MotionKind { Static, Kinematic, Dynamic }

/// <summary>
/// One simulated body and the scene object it stands for: a <see cref="Rigidbody"/>'s body, or
/// the static body of a collider that has none. The body's origin is its centre of mass,
/// <see cref="ComOffset"/> away from the object's origin (in the object's rotated, world-scaled frame).
/// </summary>
internal sealed class BodyLink
{
    private readonly Action<Arbiter> _onBeginCollide;

    internal BodyLink(PhysicsWorld world, SceneObject obj, Rigidbody? owner)
    {
        World = world;
        Generation = world.Generation;
        Object = obj;
        Owner = owner;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = MotionType.Static;
        Body.AffectedByGravity = owner?.UseGravity ?? false;
        _onBeginCollide = OnBeginCollide;
        Body.BeginCollide += _onBeginCollide;
        Presize(Body);
    }

    // The solver gives every body an empty contact set and connection list that grow on its
    // first contacts: in the middle of play, the first time a bone is struck or a shot lands.
    // They are grown here, when the body is made (while a level loads), so play allocates
    // nothing for them. Room for a few contacts covers a bone or a shot; a floor grows once to
    // what lies on it and keeps that.
    private const int PresizedContacts = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    private static bool _presizeUnavailable;

    private static void Presize(RigidBody body)
    {
        if (_presizeUnavailable) return;
        try
        {
            ContactSet(body).EnsureCapacity(PresizedContacts);
            Connections(body).EnsureCapacity(PresizedContacts);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            // Another solver build keeps them elsewhere: they grow as they need, as before.
            _presizeUnavailable = true;
        }
    }

    internal readonly PhysicsWorld World;
    internal readonly int Generation;
    internal readonly RigidBody Body;
    internal readonly SceneObject Object;
    internal readonly Rigidbody? Owner;
    internal readonly List<Collider> Colliders = new(1);

    internal Vec3 ComOffset;
    /// <summary>The object's world pose the body was last placed at or wrote.</summary>
    internal Vec3 SyncedPosition;
    internal Quat SyncedRotation = Quat.Identity;
    internal bool InWorld;
    internal bool ShapesAdded;
    internal bool Destroyed;
    internal int Depth;
    internal JVector PreviousPosition;

    internal MotionKind Kind => Owner == null ? MotionKind.Static : Owner.IsKinematic ? MotionKind.Kinematic : MotionKind.Dynamic;
    internal int Group => Owner?.CollisionGroup ?? 0;
    internal bool Continuous => Owner != null && !Owner.IsKinematic && Owner.CollisionDetection == CollisionDetection.Continuous;

    internal Collider? ColliderOf(ulong shapeId)
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var shapes = Colliders[i].Shapes;
            for (int j = 0; j < shapes.Count; j++)
                if (shapes[j].ShapeId == shapeId) return Colliders[i];
        }
        return null;
    }

    internal void ReadObjectPose(out Vec3 position, out Quat rotation)
    {
        var t = Object.Transform;
        position = t.Position;
        rotation = t.WorldRotation;
    }

    private void OnBeginCollide(Arbiter arbiter) => World.RecordContact(this, arbiter);

    public override string ToString() => $"body of {Object.Name}";
}
