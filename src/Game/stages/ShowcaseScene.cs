using Game.UI;
using Engine;

namespace Game.Stages;

/// <summary>
/// Everything the window can draw in one view: rows of lit shapes (built-in and built in code,
/// some glowing), tinted glass panes in front of them (one shared material, one pane with its
/// own tint), a looping spark burst, a rope-like line, and an interface with a title, a button,
/// a filled bar and every code-drawn icon. Used to look at the drawing and to time it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        Lighting.Direction = Vec3.Normalize(new Vec3(0.5f, -0.75f, 0.45f));
        Lighting.SunColor = new Rgba(1f, 0.95f, 0.86f);
        Lighting.SkyAmbient = new Rgba(0.50f, 0.57f, 0.70f);
        Lighting.GroundAmbient = new Rgba(0.34f, 0.30f, 0.28f);
        Lighting.FogStart = 25f;
        Lighting.FogEnd = 120f;

        var camObject = new SceneObject("Camera");
        var cam = camObject.Add<Camera>();
        cam.Background = Rgba.FromHex("#8fb3d9");
        camObject.Transform.Position = new Vec3(0, 4.6f, -9.5f);
        camObject.Transform.LookAt(new Vec3(0, 2.2f, 3f));

        BuildWorld();
        BuildEffects();
        BuildInterface();
    }

    private static MeshRenderer Shape(string name, MeshShape shape, Rgba color, Vec3 position, Vec3 scale, float yaw = 0f, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent: parent);
        var r = o.Add(new MeshRenderer { Shape = shape, Color = color });
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.Transform.EulerAngles = new Vec3(0, yaw, 0);
        return r;
    }

    private static void BuildWorld()
    {
        Shape("Ground", MeshShape.Cube, Rgba.FromHex("#c9b99a"), new Vec3(0, -0.1f, 40), new Vec3(260, 0.2f, 200));
        Shape("Deck", MeshShape.Cube, Rgba.FromHex("#7d8a99"), new Vec3(0, 0.15f, 3), new Vec3(14, 0.3f, 8));

        // A tower of crates: one draw call for all of them.
        Rgba[] crate = [Rgba.FromHex("#e07a5f"), Rgba.FromHex("#f2cc8f"), Rgba.FromHex("#81b29a"), Rgba.FromHex("#5fa8d3"), Rgba.FromHex("#b39ddb")];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 6 - y; x++)
                Shape($"Crate {x},{y}", MeshShape.Cube, crate[(x + y) % crate.Length],
                    new Vec3(-6.2f + x * 1.05f + y * 0.52f, 0.8f + y * 1.0f, 5.5f), new Vec3(0.95f), yaw: (x * 7 + y * 3) % 11 - 5);

        // Characters: a capsule body with a sphere head.
        Rgba[] shirt = [Rgba.FromHex("#3d5a80"), Rgba.FromHex("#ee6c4d"), Rgba.FromHex("#2a9d8f"), Rgba.FromHex("#e9c46a")];
        for (int i = 0; i < 4; i++)
        {
            var at = new Vec3(-1.5f + i * 1.4f, 1.2f, 3.2f + (i % 2) * 0.8f);
            Shape($"Body {i}", MeshShape.Capsule, shirt[i], at, new Vec3(0.7f, 0.45f, 0.7f));
            Shape($"Head {i}", MeshShape.Sphere, Rgba.FromHex("#f1c9a5"), at + new Vec3(0, 0.75f, 0), new Vec3(0.45f));
            if (i == 2) WorldSign(at + new Vec3(0, 1.55f, 0));
        }

        // Columns and barrels.
        for (int i = 0; i < 3; i++)
            Shape($"Barrel {i}", MeshShape.Cylinder, Rgba.FromHex("#d62828"), new Vec3(3.6f + i * 0.9f, 0.75f, 2.4f + (i % 2) * 0.7f), new Vec3(0.7f, 0.9f, 0.7f));
        for (int i = 0; i < 4; i++)
            Shape($"Column {i}", MeshShape.Cylinder, Rgba.FromHex("#e8e2d6"), new Vec3(-6.5f + i * 4.3f, 2.3f, 7.5f), new Vec3(0.6f, 4.3f, 0.6f));
        Shape("Roof", MeshShape.Cube, Rgba.FromHex("#6d597a"), new Vec3(0, 4.6f, 7.5f), new Vec3(14.5f, 0.35f, 1.4f));

        // Glowing lamps (glow rides with the colour, so they share the sphere batch).
        for (int i = 0; i < 3; i++)
        {
            var lamp = Shape($"Lamp {i}", MeshShape.Sphere, Rgba.FromHex("#ffd166"), new Vec3(-4.3f + i * 4.3f, 4.1f, 6.7f), new Vec3(0.45f));
            lamp.GlowPower = 1.2f;
        }

        // A mesh built in code: a pointed arrow sign on a post, uploaded once, drawn instanced.
        var arrow = new MeshBuilder()
            .AddBox(new Vec3(0, 0.9f, 0), new Vec3(0.12f, 1.8f, 0.12f))
            .AddBox(new Vec3(-0.15f, 1.7f, 0), new Vec3(0.9f, 0.32f, 0.08f));
        var tipA = new Vec3(0.3f, 1.94f, -0.04f); var tipB = new Vec3(0.3f, 1.46f, -0.04f); var tipC = new Vec3(0.62f, 1.7f, -0.04f);
        var tipA2 = tipA + new Vec3(0, 0, 0.08f); var tipB2 = tipB + new Vec3(0, 0, 0.08f); var tipC2 = tipC + new Vec3(0, 0, 0.08f);
        var inside = new Vec3(0.4f, 1.7f, 0f);
        arrow.AddOutwardTriangle(tipA, tipB, tipC, inside).AddOutwardTriangle(tipA2, tipB2, tipC2, inside)
            .AddOutwardTriangle(tipA, tipC, tipC2, inside).AddOutwardTriangle(tipA, tipC2, tipA2, inside)
            .AddOutwardTriangle(tipB, tipC, tipC2, inside).AddOutwardTriangle(tipB, tipC2, tipB2, inside);
        var arrowMesh = arrow.Build("Arrow sign");
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject($"Sign {i}");
            o.Add(new MeshRenderer { Mesh = arrowMesh, Color = i == 0 ? Rgba.FromHex("#f4a261") : Rgba.FromHex("#90be6d") });
            o.Transform.Position = new Vec3(5.2f + i * 1.4f, 0.3f, 4.8f);
            o.Transform.EulerAngles = new Vec3(0, -20f + i * 25f, 0);
        }

        // Glass: one shared see-through material; the middle pane gets its own tint through an
        // override, and the shared material keeps its colour.
        var glass = new Material("Glass", new Rgba(0.62f, 0.86f, 1f, 0.32f), transparent: true);
        var block = new PropertyBlock();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"Pane {i}");
            var r = o.Add(new MeshRenderer { Shape = MeshShape.Cube, Material = glass });
            o.Transform.Position = new Vec3(-3.4f + i * 3.4f, 1.65f, 0.6f);
            o.Transform.LocalScale = new Vec3(3.2f, 2.7f, 0.06f);
            if (i == 1)
            {
                r.GetPropertyBlock(block);
                block.SetColor(Material.ColorProperty, new Rgba(1f, 0.55f, 0.75f, 0.38f));
                r.SetPropertyBlock(block);
            }
        }
        for (int i = 0; i < 4; i++)
            Shape($"Frame {i}", MeshShape.Cube, Rgba.FromHex("#40485a"), new Vec3(-5.1f + i * 3.4f, 1.65f, 0.6f), new Vec3(0.12f, 2.8f, 0.12f));
    }

    /// <summary>An enemy's sign in the world: a warning mark over a health bar, turned to the camera.</summary>
    private static void WorldSign(Vec3 position)
    {
        var holder = new SceneObject("Enemy sign");
        holder.Transform.Position = position;
        holder.Add<FaceCamera>();
        var canvas = UIBuild.WorldCanvas("Sign canvas", holder, new Vec2(120, 90), unitsPerMetre: 70f);
        var root = canvas.Object;
        UIBuild.Image("Warning", root, Sprites.Warning, Rgba.White, new Vec2(0.5f, 1f), new Vec2(0, -28), new Vec2(52, 52));
        UIBuild.Image("Bar back", root, Icons.White, new Rgba(0.1f, 0.1f, 0.14f, 0.8f), new Vec2(0.5f, 0f), new Vec2(0, 14), new Vec2(110, 16));
        var bar = UIBuild.Image("Bar", root, Icons.White, Rgba.FromHex("#e5484d"), new Vec2(0.5f, 0f), new Vec2(0, 14), new Vec2(104, 10));
        bar.FillAmount = 0.45f;
        var name = UIBuild.Text("Name", root, "Guard", 26, Rgba.White, new Vec2(0.5f, 0f), new Vec2(0, 34), new Vec2(120, 26), bold: true);
        name.ShadowColor = new Rgba(0, 0, 0, 0.5f);
    }

    private static void BuildEffects()
    {
        var sparks = new ParticleEffect
        {
            Duration = 0.9f, Looping = true, ConeAngle = 70f, SpeedMin = 2.5f, SpeedMax = 6f,
            LifetimeMin = 0.5f, LifetimeMax = 1.1f, SizeMin = 0.2f, SizeMax = 0.38f, EndSize = 0.35f,
            Gravity = 0.6f, Drag = 0.8f, MaxParticles = 600,
            // See-through rather than added light: added light washes out to white against a bright sky.
            Blend = ParticleBlend.Alpha,
            StartColor = new Rgba(1f, 0.78f, 0.25f), EndColor = new Rgba(0.95f, 0.25f, 0.08f, 0f),
        };
        sparks.Bursts.Add(new ParticleBurst(0f, 220));
        sparks.Bursts.Add(new ParticleBurst(0.45f, 120));
        // Start in the middle of a cycle so the first frames already show a burst in flight.
        RisingEffect("Sparks", new Vec3(4.5f, 1.6f, 2.6f), sparks, prewarm: 0.25f);
        RisingEffect("Smoke", new Vec3(4.5f, 1.4f, 3.1f), new ParticleEffect
        {
            // Few, moderate puffs: big see-through particles are the costliest thing to draw (overdraw).
            Duration = 2f, Looping = true, Rate = 14f, ConeAngle = 20f, SpeedMin = 0.6f, SpeedMax = 1.2f,
            LifetimeMin = 1.5f, LifetimeMax = 2.5f, SizeMin = 0.4f, SizeMax = 0.7f, EndSize = 1.8f,
            Blend = ParticleBlend.Alpha,
            StartColor = new Rgba(0.42f, 0.42f, 0.48f, 0.7f), EndColor = new Rgba(0.7f, 0.7f, 0.75f, 0f),
        }, prewarm: 2f);

        // A tracer circling the deck, leaving a trail.
        var tracer = new SceneObject("Tracer");
        tracer.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Rgba.FromHex("#fff3b0"), GlowPower = 1.5f });
        tracer.Transform.LocalScale = new Vec3(0.16f);
        tracer.Add(new TrailRenderer { Lifetime = 0.45f, StartWidth = 0.14f, MinVertexDistance = 0.05f });
        tracer.Add<Circling>();

        // A rope from the top left, sagging towards the characters.
        var rope = new SceneObject("Rope");
        var line = rope.Add(new LineRenderer { StartWidth = 0.07f, EndWidth = 0.04f, StartColor = Rgba.FromHex("#f8f4e3"), EndColor = Rgba.FromHex("#e9c46a") });
        var points = new Vec3[12];
        var from = new Vec3(-7f, 6.5f, 1.5f);
        var to = new Vec3(-1.5f, 2.2f, 3.2f);
        for (int i = 0; i < points.Length; i++)
        {
            float t = i / (float)(points.Length - 1);
            points[i] = Vec3.Lerp(from, to, t) - new Vec3(0, MathF.Sin(t * MathF.PI) * 0.9f, 0);
        }
        line.SetPositions(points);
    }

    /// <summary>An effect pointing up at <paramref name="position"/>, run ahead by <paramref name="prewarm"/> seconds and playing.</summary>
    private static void RisingEffect(string name, Vec3 position, ParticleEffect fx, float prewarm)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Add(fx);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vec3(-90f, 0, 0); // forward points up
        o.SetActive(true);
        fx.Simulate(prewarm);
        fx.Play();
    }

    private static void BuildInterface()
    {
        var canvas = UIBuild.ScreenCanvas("Interface");
        var root = canvas.Object;
        var ink = Rgba.FromHex("#1d2230");

        // Title and caption, top left.
        var title = UIBuild.Text("Title", root, "Tower Breach", 54, Rgba.White, new Vec2(0, 1), new Vec2(290, -52), new Vec2(520, 70), TextAlign.Left, bold: true);
        title.ShadowColor = new Rgba(0, 0, 0, 0.35f);
        var caption = UIBuild.Text("Caption", root, "Floor 3 of 5  ·  clear every spot", 24, Rgba.FromHex("#1d2230"), new Vec2(0, 1), new Vec2(290, -102), new Vec2(520, 34), TextAlign.Left);
        _ = caption;

        // Money, top right: a coin and a counter.
        var money = UIBuild.Image("Money", root, Icons.Panel, new Rgba(0.11f, 0.13f, 0.19f, 0.72f), new Vec2(1, 1), new Vec2(-130, -52), new Vec2(210, 64));
        UIBuild.Image("Coin", money.Object, Sprites.Coin, Rgba.White, new Vec2(0, 0.5f), new Vec2(36, 0), new Vec2(52, 52));
        var count = UIBuild.Text("Count", money.Object, "", 34, Rgba.White, new Vec2(1, 0.5f), new Vec2(-72, 0), new Vec2(120, 50), TextAlign.Right, bold: true);
        count.SetNumber(1250);

        // Health: a label and a bar filled to 70 %.
        var barBack = UIBuild.Image("Health back", root, Icons.Panel, new Rgba(0.11f, 0.13f, 0.19f, 0.72f), new Vec2(0.5f, 0), new Vec2(0, 150), new Vec2(460, 40));
        var bar = UIBuild.Image("Health bar", barBack.Object, Icons.White, Rgba.FromHex("#59cd90"), new Vec2(0.5f), Vec2.Zero, new Vec2(440, 22));
        bar.FillAmount = 0.7f;
        UIBuild.Text("Health label", barBack.Object, "HEALTH", 20, Rgba.White, new Vec2(0, 1), new Vec2(50, 16), new Vec2(100, 26), TextAlign.Left, bold: true);

        // A row of every code-drawn icon, laid out by a group.
        var rowRect = UIBuild.Image("Icon row", root, Icons.Panel, new Rgba(1f, 1f, 1f, 0.82f), new Vec2(0.5f, 0), new Vec2(0, 62), new Vec2(1000, 70));
        var group = rowRect.Object.Add(new HorizontalLayoutGroup { Spacing = 4, ChildAlignment = HorizontalAlign.Center });
        _ = group;
        foreach (var sprite in Icons.All)
        {
            if (sprite == Icons.White || sprite == Icons.Panel || sprite == Icons.SoftDot) continue;
            // White silhouettes (weapons) read on the light row when inked.
            bool silhouette = sprite == Sprites.Pistol || sprite == Sprites.Rifle || sprite == Sprites.Shotgun || sprite == Sprites.Minigun
                || sprite == Sprites.Sniper || sprite == Sprites.Smg || sprite == Icons.Circle || sprite == Sprites.Pause || sprite == Sprites.Grenade;
            var img = UIBuild.Image(sprite.Name, rowRect.Object, sprite, silhouette ? ink : Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(34, 34));
            img.PreserveAspect = true;
        }

        // A button, bottom right, and a pause button top right under the money.
        var play = UIBuild.Button("Play", root, "NEXT LEVEL", Rgba.FromHex("#ee6c4d"), new Vec2(1, 0), new Vec2(-170, 160), new Vec2(260, 78), fontSize: 30);
        play.OnClick.AddListener(() => Log.Info("next level pressed"));
        UIBuild.Button("Shop", root, "SHOP", Rgba.FromHex("#3d8bfd"), new Vec2(0, 0), new Vec2(130, 160), new Vec2(180, 78), fontSize: 30);
    }

    /// <summary>Flies its object round the deck, a full turn every three seconds.</summary>
    private sealed class Circling : Component
    {
        protected override void OnFrame()
        {
            float a = Time.SinceStart * MathF.Tau / 3f;
            Transform.Position = new Vec3(MathF.Cos(a) * 5.5f, 2.6f + MathF.Sin(a * 2f) * 0.4f, 3.5f + MathF.Sin(a) * 2.2f);
        }
    }
}
