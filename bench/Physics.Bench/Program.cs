using System.Diagnostics;
using Engine;

namespace PhysicsBench;

/// <summary>
/// The step cost of a scene shaped like a busy floor of the tower: 20 animated characters
/// (15 kinematic bones each, jointed, on the enemy layer), 40 projectiles in flight, 100
/// loose debris boxes, and every frame 100 ray casts and 2 sphere overlaps. One physics step
/// per frame. Prints the time per frame and the managed bytes allocated per frame once the
/// scene has settled into its steady state. Usage: [frames to measure, default 3000]; projectiles
/// fly discretely and sweep their own steps with a ray, as the game's do (BENCH_CONTINUOUS=1: the
/// solver's continuous detection instead, without the rays).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = args.Length >= 1 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        BenchLayers.Register();
        Log.ToConsole = false;

        var scene = new BenchScene();
        // The first pass runs every code path of the measured one (JIT, pools and tables grown);
        // the second is the steady state that is reported.
        var warm = new Measurement(600);
        warm.Run(scene);
        var m = new Measurement(frames);
        m.Run(scene);

        var step = Stats(m.Step);
        var queries = Stats(m.Queries);
        var total = Stats(m.Step.Zip(m.Queries, (a, b) => a + b).ToArray());
        Console.WriteLine($"scene: {scene.Describe()}");
        Console.WriteLine($"frames: {frames} measured after {warm.Step.Length} warm-up frames, one physics step each");
        Console.WriteLine($"step (animation + components + simulation + contacts): median {step.Median:F3} ms, mean {step.Mean:F3}, p95 {step.P95:F3}");
        Console.WriteLine($"queries (100 rays + 2 sphere overlaps):                 median {queries.Median:F3} ms, mean {queries.Mean:F3}, p95 {queries.P95:F3}");
        Console.WriteLine($"frame (step + queries):                                median {total.Median:F3} ms, mean {total.Mean:F3}, p95 {total.P95:F3}");
        Console.WriteLine($"share of the step inside the solver's own phases: {m.Simulation / frames / step.Mean:F2}");
        foreach (var (phase, ms) in m.Phases())
            if (ms / frames >= 0.001) Console.WriteLine($"  {phase,-16} {ms / frames:F3} ms");
        Console.WriteLine($"queries / step: {queries.Median / step.Median:F2}");
        Console.WriteLine($"managed bytes allocated per frame: {(double)m.Allocated / frames:F1} ({m.Allocated} in {frames} frames, {m.Collections} gen-0 collections)");
        Console.WriteLine($"activity: {scene.ProjectileHits} projectile hits, {scene.RayHits} ray hits, {scene.OverlapHits} overlap results");
        Console.WriteLine($"aim: step under 0.5 ms: {(step.Median < 0.5 ? "yes" : "no")} (frame under 0.5 ms: {(total.Median < 0.5 ? "yes" : "no")}); no steady-state allocation: {(m.Allocated == 0 ? "yes" : "no")}");
        return 0;
    }

    private static (double Mean, double Median, double P95) Stats(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return (values.Average(), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)]);
    }

    private sealed class Measurement
    {
        public readonly double[] Step;
        public readonly double[] Queries;
        private readonly double[] _phases = new double[(int)Jitter2.World.Timings.Last];
        public double Simulation;
        public long Allocated;
        public int Collections;

        public Measurement(int frames)
        {
            Step = new double[frames];
            Queries = new double[frames];
        }

        public void Run(BenchScene scene)
        {
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < Step.Length; i++)
            {
                sw.Restart();
                scene.Step();
                Step[i] = sw.Elapsed.TotalMilliseconds;
                var timings = Physics.World.Jitter.DebugTimings;
                for (int k = 0; k < _phases.Length; k++)
                {
                    _phases[k] += timings[k];
                    Simulation += timings[k];
                }
                sw.Restart();
                scene.Queries();
                Queries[i] = sw.Elapsed.TotalMilliseconds;
            }
            Allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Collections = GC.CollectionCount(0) - gcBefore;
        }

        public IEnumerable<(Jitter2.World.Timings Phase, double Ms)> Phases()
        {
            for (int k = 0; k < _phases.Length; k++) yield return ((Jitter2.World.Timings)k, _phases[k]);
        }
    }
}
