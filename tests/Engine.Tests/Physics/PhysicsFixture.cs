using Engine;


namespace Engine.Tests.Physics;

/// <summary>Starts every test from a fresh engine and builds small physics scenes.</summary>
public abstract class PhysicsFixture
{
    protected const float Dt = Time.DefaultPhysicsStep;

    protected PhysicsFixture()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    /// <summary>Runs frames of one physics step each.</summary>
    protected static void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Runtime.Tick(Dt);
    }

    protected static SceneObject StaticBox(Vec3 position, Vec3 size, int layer = 0, string name = "wall")
    {
        var o = new SceneObject(name, active: false) { Layer = layer };
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => c.Size = size);
        o.SetActive(true);
        return o;
    }

    protected static SceneObject DynamicBox(Vec3 position, Vec3 size, float mass = 1f, int layer = 0, string name = "box")
    {
        var o = new SceneObject(name, active: false) { Layer = layer };
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => c.Size = size);
        o.Add<Rigidbody>(r => r.Mass = mass);
        o.SetActive(true);
        return o;
    }

    protected static SceneObject DynamicSphere(Vec3 position, float radius, int layer = 0, string name = "ball")
    {
        var o = new SceneObject(name, active: false) { Layer = layer };
        o.Transform.Position = position;
        o.Add<SphereCollider>(c => c.Radius = radius);
        o.Add<Rigidbody>();
        o.SetActive(true);
        return o;
    }

    protected static SceneObject Floor(float y = 0f) => StaticBox(new Vec3(0, y - 0.5f, 0), new Vec3(50, 1, 50), name: "floor");
}

/// <summary>Writes down every contact and trigger hook its object receives.</summary>
public sealed class Recorder : Component
{
    public readonly List<Contact> Collisions = new();
    public readonly List<Collider> Entered = new();
    public readonly List<Collider> Exited = new();
    public readonly List<long> CollisionSteps = new();

    protected override void OnCollisionStart(in Contact contact)
    {
        Collisions.Add(contact);
        CollisionSteps.Add(Engine.Physics.StepCount);
    }

    protected override void OnTriggerEnter(Collider other) => Entered.Add(other);
    protected override void OnTriggerExit(Collider other) => Exited.Add(other);
}
