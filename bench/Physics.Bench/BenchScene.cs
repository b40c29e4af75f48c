using Engine;

namespace PhysicsBench;

/// <summary>Builds the bench's scene and drives it: animation, projectiles, queries.</summary>
internal sealed class BenchScene
{
    private static readonly int Characters = Count("BENCH_CHARACTERS", 20);
    private static readonly int Projectiles = Count("BENCH_PROJECTILES", 40);
    private static readonly int Debris = Count("BENCH_DEBRIS", 100);

    /// <summary>
    /// The game flies its projectiles discretely and sweeps each step itself with one ray; the
    /// solver's own sweep (continuous detection) is kept for comparison with BENCH_CONTINUOUS=1.
    /// </summary>
    internal static readonly bool ContinuousProjectiles = Environment.GetEnvironmentVariable("BENCH_CONTINUOUS") == "1";

    private static int Count(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int n) ? n : fallback;
    private const int Rays = 100;

    private readonly List<SceneObject> _characterRoots = new();
    private readonly List<Transform> _limbs = new();
    private readonly List<Projectile> _projectiles = new();
    private readonly List<RayHit> _rayHits = new(16);
    private readonly List<Collider> _overlaps = new(64);
    private readonly int _shootMask = Layers.MaskOf(BenchLayers.Enemy) | Layers.MaskOf(Layers.Default);
    private int _frame;
    private int _bones;

    public int ProjectileHits;
    public int RayHits;
    public int OverlapHits;

    public BenchScene()
    {
        Runtime.Reset();
        Physics.SetLayerCollision(BenchLayers.Projectile, BenchLayers.Projectile, false);
        Physics.SetLayerCollision(BenchLayers.Projectile, BenchLayers.IgnoreProjectile, false);
        Physics.WarmUp();

        // The floor of the tower and its outer wall.
        Static("floor", new Vec3(0, -0.5f, 0), new Vec3(60, 1, 60));
        for (int side = 0; side < 4; side++)
        {
            float a = side * MathF.PI / 2f;
            var at = new Vec3(MathF.Sin(a) * 20f, 2f, MathF.Cos(a) * 20f);
            var wall = Static($"wall{side}", at, new Vec3(40, 4, 0.5f));
            wall.Transform.EulerAngles = new Vec3(0, side * 90f, 0);
        }

        for (int i = 0; i < Characters; i++) BuildCharacter(i);
        for (int i = 0; i < Debris; i++) BuildDebris(i);
        for (int i = 0; i < Projectiles; i++)
        {
            var o = new SceneObject($"shot{i}", active: false) { Layer = BenchLayers.Projectile };
            o.Add<SphereCollider>(c => c.Radius = 0.05f);
            o.Add<Rigidbody>(r => { r.Mass = 0.05f; r.UseGravity = false; r.CollisionDetection = ContinuousProjectiles ? CollisionDetection.Continuous : CollisionDetection.Discrete; });
            var p = o.Add<Projectile>(p => p.Scene = this);
            _projectiles.Add(p);
            Launch(p, i);
        }
    }

    public string Describe() =>
        $"{Characters} characters × 15 kinematic bones ({_bones} bodies), {Projectiles} projectiles " +
        $"({(ContinuousProjectiles ? "continuous" : "discrete, one sweep ray a step each")}), {Debris} debris boxes, " +
        $"{Rays} rays + 2 sphere overlaps a frame; {Physics.BodyCount} bodies in the world";

    private static SceneObject Static(string name, Vec3 at, Vec3 size)
    {
        var o = new SceneObject(name, active: false);
        o.Transform.Position = at;
        o.Add<BoxCollider>(c => c.Size = size);
        o.SetActive(true);
        return o;
    }

    /// <summary>A standing character: a spine of five bones and four limbs of two or three, jointed to their parents.</summary>
    private void BuildCharacter(int index)
    {
        float angle = index * MathF.Tau / Characters;
        var at = new Vec3(MathF.Sin(angle) * 12f, 0, MathF.Cos(angle) * 12f);
        var root = new SceneObject($"enemy{index}", active: false) { Layer = BenchLayers.Enemy };
        root.Transform.Position = at;
        int group = Physics.NewCollisionGroup();

        SceneObject Bone(string name, SceneObject parent, Vec3 local, Vec3 size)
        {
            var o = new SceneObject(name, parent: parent) { Layer = BenchLayers.Enemy };
            o.Transform.LocalPosition = local;
            o.Add<BoxCollider>(c => c.Size = size);
            var body = o.Add<Rigidbody>(r =>
            {
                r.IsKinematic = true;
                r.CollisionDetection = CollisionDetection.Continuous;
                r.CollisionGroup = group;
                r.Mass = 3f;
            });
            if (parent.Get<Rigidbody>() is { } parentBody)
                o.Add<Joint>(j => { j.ConnectedBody = parentBody; j.Anchor = -local * 0.5f; j.Axis = Vec3.Normalize(local); });
            _bones++;
            return o;
        }

        var pelvis = Bone("pelvis", root, new Vec3(0, 1f, 0), new Vec3(0.35f, 0.2f, 0.2f));
        var spine = pelvis;
        for (int s = 0; s < 4; s++) spine = Bone($"spine{s}", spine, new Vec3(0, 0.18f, 0), new Vec3(0.3f, 0.16f, 0.18f));
        foreach (float side in new[] { -1f, 1f })
        {
            var arm = spine.Parent!;
            for (int a = 0; a < 3; a++)
            {
                arm = Bone($"arm{side}{a}", arm, new Vec3(side * (a == 0 ? 0.3f : 0.26f), 0, 0), new Vec3(0.24f, 0.09f, 0.09f));
                if (a == 0) _limbs.Add(arm.Transform);
            }
            var leg = pelvis;
            for (int l = 0; l < 2; l++)
            {
                leg = Bone($"leg{side}{l}", leg, new Vec3(l == 0 ? side * 0.12f : 0, -0.42f, 0), new Vec3(0.13f, 0.38f, 0.13f));
                if (l == 0) _limbs.Add(leg.Transform);
            }
        }
        root.SetActive(true);
        _characterRoots.Add(root);
    }

    private static void BuildDebris(int index)
    {
        var o = new SceneObject($"debris{index}", active: false) { Layer = BenchLayers.IgnoreProjectile };
        o.Transform.Position = new Vec3(-6f + (index % 10) * 1.3f, 0.3f + (index / 10) * 0.7f, -4f + (index % 3) * 0.4f);
        o.Transform.EulerAngles = new Vec3(index * 7 % 40, index * 13 % 360, 0);
        o.Add<BoxCollider>(c => c.Size = new Vec3(0.5f, 0.3f, 0.4f));
        o.Add<Rigidbody>(r => r.Mass = 2f);
        o.SetActive(true);
    }

    /// <summary>Places a projectile at a muzzle on the circle outside the floor, flying at a character.</summary>
    internal void Launch(Projectile p, int seed)
    {
        var o = p.Object;
        float a = (seed * 37 + _frame) % 360 * MathUtil.Deg2Rad;
        var from = new Vec3(MathF.Sin(a) * 18f, 1.3f + seed % 5 * 0.1f, MathF.Cos(a) * 18f);
        var target = _characterRoots[(seed + _frame) % Characters].Transform.Position + new Vec3(0, 1.3f, 0);
        o.Transform.Position = from;
        p.Velocity = Vec3.Normalize(target - from) * (60f + seed % 5 * 10f);
        o.SetActive(true);
        o.Get<Rigidbody>()!.Velocity = p.Velocity;
    }

    /// <summary>The animation's part of a frame: characters walk a little circle and swing their limbs.</summary>
    public void Animate()
    {
        _frame++;
        float t = _frame * Time.DefaultPhysicsStep;
        for (int i = 0; i < _characterRoots.Count; i++)
        {
            var root = _characterRoots[i].Transform;
            float a = i * MathF.Tau / Characters + t * 0.2f;
            root.Position = new Vec3(MathF.Sin(a) * 12f, 0, MathF.Cos(a) * 12f);
            root.EulerAngles = new Vec3(0, a * MathUtil.Rad2Deg + 90f, 0);
        }
        float swing = MathF.Sin(t * 6f) * 30f;
        for (int i = 0; i < _limbs.Count; i++)
            _limbs[i].LocalEulerAngles = new Vec3(i % 2 == 0 ? swing : -swing, 0, 0);
        // Pooled shots that ended come back at a muzzle.
        for (int i = 0; i < _projectiles.Count; i++)
            if (!_projectiles[i].Object.ActiveSelf) Launch(_projectiles[i], i);
    }

    public void Queries()
    {
        for (int i = 0; i < Rays; i++)
        {
            // Aim rays from the player's circle across the floor (the crosshair and the shot rays).
            float a = (i * 3.6f + _frame) * MathUtil.Deg2Rad;
            var from = new Vec3(MathF.Sin(a) * 18f, 1.5f, MathF.Cos(a) * 18f);
            var dir = new Vec3(-MathF.Sin(a + 0.3f), -0.02f, -MathF.Cos(a + 0.3f));
            if (i % 10 == 0)
                RayHits += Physics.RayCastAll(from, dir, _rayHits, 40f, _shootMask);
            else if (Physics.RayCast(from, dir, out _, 40f, _shootMask))
                RayHits++;
        }
        OverlapHits += Physics.OverlapSphere(new Vec3(0, 0.5f, -3), 2.5f, _overlaps, Layers.Everything);
        OverlapHits += Physics.OverlapSphere(_characterRoots[_frame % Characters].Transform.Position, 5f, _overlaps, Layers.MaskOf(BenchLayers.Enemy));
    }

    /// <summary>One frame up to its queries: the animation, then a frame of one physics step.</summary>
    public void Step()
    {
        Animate();
        Runtime.Tick(Time.DefaultPhysicsStep);
    }
}

/// <summary>
/// A bullet as the game flies it: velocity set every physics step and the step's way swept with one
/// ray cast (discrete mode); back to its pool on a hit, on its first contact or when far away.
/// </summary>
internal sealed class Projectile : Component
{
    public BenchScene Scene = null!;
    public Vec3 Velocity;
    private Rigidbody _body = null!;
    private int _mask;

    protected override void OnCreated()
    {
        _body = Get<Rigidbody>()!;
        _mask = Physics.CollisionMask(BenchLayers.Projectile);
    }

    protected override void OnPhysicsStep()
    {
        _body.Velocity = Velocity;
        var from = Transform.Position;
        if (from.LengthSquared() > 30f * 30f) { Object.SetActive(false); return; }
        if (BenchScene.ContinuousProjectiles) return;
        var step = Velocity * Time.PhysicsStep;
        float length = step.Length();
        if (length < 1e-6f) return;
        if (Physics.RayCast(from, step / length, out _, length, _mask)) End();
    }

    protected override void OnCollisionStart(in Contact contact) => End();

    private void End()
    {
        Scene.ProjectileHits++;
        Object.SetActive(false);
    }
}
