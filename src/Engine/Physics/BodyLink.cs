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
        world.BodyMade(this);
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
    /// <summary>Kinematic: steps in a row its object has not moved (see the kinematic pass of the step).</summary>
    internal int StillSteps;
    /// <summary>Kinematic: put to sleep where its object stands; left alone until the object moves.</summary>
    internal bool Resting;
    /// <summary>Kinematic: awake, with no still steps counted (it moved, changed kind or left the simulation).</summary>
    internal void CountStillAfresh()
    {
        StillSteps = 0;
        Resting = false;
    }
    /// <summary>Its object's transform changed since the step last read it (told by the transform).</summary>
    internal bool Moved;

    /// <summary>The object moved (its transform or a parent's): a fixed body is listed to be placed again at the next step.</summary>
    internal void ObjectMoved()
    {
        if (Moved) return;
        Moved = true;
        if (Owner == null) World.StaticMoved(this);
    }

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
