using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Game.Content;

// Times drawing in one window, one run: a frame that only clears the screen, then the showcase
// scene, then the showcase with a crowd on top (a level's worth of characters, props, glass
// and sparks). Reports milliseconds per frame and the ratio to the clear-only frame, so the
// figures compare across machines. Needs a display (a virtual one will do).
//   dotnet run -c Release --project bench/Render.Bench [-- --frames N --width W --height H]
int frames = 240, width = 1280, height = 720;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int v = int.Parse(args[i + 1]);
    switch (args[i])
    {
        case "--frames": frames = v; break;
        case "--width": width = v; break;
        case "--height": height = v; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

ShowcaseScene.Register();
Scenes.Register("crowd", scene =>
{
    ShowcaseScene.Build(scene);
    BenchCrowd.Build();
});

RaylibHost host;
try
{
    host = new RaylibHost(width, height, "Render bench");
}
catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
{
    Console.Error.WriteLine($"no window ({e.Message}): run under a display, e.g. DISPLAY=:99");
    return 1;
}

using (host)
{
    // Uncapped: the loop would otherwise wait for the 60 fps target.
    Time.TargetFrameRate = 0;
    var clear = Measure(frames, () =>
    {
        host.BeginFrame();
        host.DrawClearOnly();
    });
    Report("clear only", clear, clear);
    foreach (var name in new[] { ShowcaseScene.Name, "crowd" })
    {
        Scenes.Load(name);
        Time.TargetFrameRate = 0;
        var result = Measure(frames, () =>
        {
            host.BeginFrame();
            Runtime.Tick(1f / 60f);
            host.Draw(null);
        });
        Report(name, result, clear, $"meshes {MeshRenderer.All.Count} in {host.MeshDrawCalls} draw calls, {host.ParticlesDrawn} particles");
    }
}
return 0;

static double[] Measure(int frames, Action frame)
{
    for (int i = 0; i < 30; i++) frame(); // warm up: first uploads, jitting
    var times = new double[frames];
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        frame();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times;
}

static void Report(string name, double[] t, double[] clear, string extra = "")
{
    double median = t[t.Length / 2], p90 = t[(int)(t.Length * 0.9)];
    double ratio = median / clear[clear.Length / 2];
    Console.WriteLine($"{name,-12} median {median,6:0.00} ms  p90 {p90,6:0.00} ms  {ratio,5:0.0}x clear-only  {extra}");
}

/// <summary>A level's worth of extra load: 450 character boxes, 200 props, 12 panes, 2000 sparks.</summary>
internal static class BenchCrowd
{
    public static void Build()
    {
        var rng = new Random(7);
        Rgba Random() => new((float)rng.NextDouble() * 0.6f + 0.3f, (float)rng.NextDouble() * 0.6f + 0.3f, (float)rng.NextDouble() * 0.6f + 0.3f);
        for (int i = 0; i < 450; i++)
        {
            var o = new SceneObject($"Crowd {i}");
            o.Add(new MeshRenderer { Shape = i % 3 == 0 ? MeshShape.Capsule : MeshShape.Cube, Color = Random() });
            o.Transform.Position = new Vec3(-14f + (i % 30) * 1f, 0.5f + (i / 30 % 3) * 1.1f, 10f + i / 90 * 1.5f);
            o.Transform.LocalScale = new Vec3(0.4f, 0.5f, 0.3f);
        }
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"Prop {i}");
            o.Add(new MeshRenderer { Shape = (MeshShape)(i % 3), Color = Random() });
            o.Transform.Position = new Vec3(-16f + (i % 40) * 0.8f, 0.4f, 18f + i / 40 * 1.2f);
            o.Transform.EulerAngles = new Vec3(0, i * 17 % 360, 0);
            o.Transform.LocalScale = new Vec3(0.6f);
        }
        var glass = new Material("Bench glass", new Rgba(0.6f, 0.85f, 1f, 0.3f), transparent: true);
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject($"Bench pane {i}");
            o.Add(new MeshRenderer { Material = glass });
            o.Transform.Position = new Vec3(-13f + i * 2.3f, 1.6f, 9f);
            o.Transform.LocalScale = new Vec3(2.2f, 3f, 0.05f);
        }
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject($"Bench sparks {i}");
            o.SetActive(false);
            var fx = o.Add(new ParticleEffect { Looping = true, Duration = 1f, ConeAngle = 180f, LifetimeMin = 2f, LifetimeMax = 2f, MaxParticles = 500 });
            fx.Bursts.Add(new ParticleBurst(0f, 500));
            o.Transform.Position = new Vec3(-9f + i * 6f, 2f, 12f);
            o.SetActive(true);
        }
    }
}
