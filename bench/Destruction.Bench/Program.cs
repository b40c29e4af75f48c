using System.Diagnostics;
using Engine;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Level;
using Game.World;
using Game.Stages;

namespace DestructionBench;

/// <summary>
/// What a barrel chain costs: the first level, headless. Its first floor is entered, one of its
/// barrels shot, and at the blast every breakable of the floor (props, the glass ring) is ruined
/// and every brick of its walls knocked out, so all of the floor's debris flies at once; then the
/// floor is left (its debris freezes 5 s later) and the same is done on the second floor, in the
/// same world, now that the pools and the physics world's tables have grown. Each blast times the
/// frames before it (the floor as it is fought), the two seconds after it (the debris in the
/// air, the slow motion) and the seconds after that (the debris at rest), and counts the managed
/// bytes allocated. The same sequence without any blast gives the frames to compare with, and a
/// first pass of everything warms the code up. Usage: [seconds measured after a blast, default 6].
/// </summary>
public static class Program
{
    private const float Dt = 0.016f;

    public static int Main(string[] args)
    {
        float after = args.Length >= 1 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 6f;
        GameRegistrations.RegisterAll();
        Log.ToConsole = false;
        // A scratch data folder: the level reads its services settings there, never the player's.
        var dataDir = Path.Combine(Path.GetTempPath(), $"destruction-bench-{Environment.ProcessId}");
        DataFolder.Override(dataDir);
        var content = GameContent.Load(ContentFiles.FindContentFolder());
        LoadingScene.Register();
        LevelScenes.Register(content);
        var scene = LoadingScene.Catalogue.Levels[0].Scene;

        Run(scene, after, blast: true);
        var r = Run(scene, after, blast: true);
        var calm = Run(scene, after, blast: false);

        Console.WriteLine($"frames of {Dt} s (real), one physics step per frame");
        for (int i = 0; i < r.Length; i++)
        {
            var (b, c) = (r[i], calm[i]);
            Console.WriteLine($"{b.Scene}");
            Console.WriteLine($"  before the blast : {b.Before.Ms:F3} ms/frame, {b.Before.Bytes:F1} bytes/frame");
            Console.WriteLine($"  blast frame      : {b.BlastMs:F3} ms, {b.BlastBytes} bytes");
            Console.WriteLine($"  first 2 s after  : {b.Flying.Ms:F3} ms/frame, {b.Flying.Bytes:F1} bytes/frame (no blast: {c.Flying.Ms:F3} ms, {c.Flying.Bytes:F1} bytes)");
            Console.WriteLine($"  after that       : {b.Resting.Ms:F3} ms/frame, {b.Resting.Bytes:F1} bytes/frame (no blast: {c.Resting.Ms:F3} ms, {c.Resting.Bytes:F1} bytes)");
            Console.WriteLine($"  debris in the air / no blast: {b.Flying.Ms / c.Flying.Ms:F2}; at rest / no blast: {b.Resting.Ms / c.Resting.Ms:F2}; " +
                $"added: {b.Flying.Ms - c.Flying.Ms:F3} ms and {b.Flying.Bytes - c.Flying.Bytes:F1} bytes a frame in the air, {b.Resting.Ms - c.Resting.Ms:F3} ms and {b.Resting.Bytes - c.Resting.Bytes:F1} bytes at rest");
        }
        var last = r[^1];
        Console.WriteLine($"aim (second blast, pools grown): under 1 ms a frame with the debris flying: {(last.Flying.Ms < 1.0 ? "yes" : "no")}; " +
            $"nothing allocated per frame after the blast: {(last.Flying.Bytes == 0 && last.Resting.Bytes == 0 ? "yes" : "no")}");
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    private readonly record struct Span(double Ms, double Bytes);
    private readonly record struct Result(string Scene, Span Before, Span Flying, Span Resting, double BlastMs, long BlastBytes);

    private static Result[] Run(string scene, float after, bool blast)
    {
        Runtime.Reset(keepSceneRegistrations: true);
        Rng.Seed(3);
        Scenes.Load(scene);
        Frames(5);
        LevelManager.Instance!.StartLevel();
        var first = Blast("Floor 1", after, blast);
        Scenes.FindObject("Floor 1")!.Get<FloorBehaviour>()!.Exit();
        Frames((int)(6f / Dt));   // the first floor's debris freezes
        var second = Blast("Floor 2", after, blast);
        return [first, second];
    }

    private static Result Blast(string floorName, float after, bool blast)
    {
        var floor = Scenes.FindObject(floorName)!.Get<FloorBehaviour>()!;
        var visuals = floor.Get<FloorVisualizer>()!;
        floor.Enter();
        Frames(30);
        float y = floor.Transform.Position.Y;
        bool OnFloor(Component c) => MathF.Abs(c.Transform.Position.Y - y) < 3f;
        var barrels = Scenes.FindAll<ExplousionBarrel>().Where(OnFloor).ToList();
        var bricks = Scenes.FindAll<DestroyablePiece>().Where(OnFloor).ToList();
        int pieces = visuals.Destroyables.Sum(d => d!.Pieces.Length) + bricks.Count;
        string described = $"Level_1 {floorName}: {visuals.Destroyables.Count} breakables ({pieces} loose pieces and bricks), {barrels.Count} barrels, {Physics.BodyCount} bodies before the blast";

        var before = Measure(120);
        var barrel = barrels[0];
        if (blast) barrel.Stats.TakeDamage(null, 999f);
        Frames(6);   // the barrel's 0.1 s fuse
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        if (blast)
        {
            foreach (var d in visuals.Destroyables) d!.Ruin(barrel.Transform.Position, 1.5f);
            foreach (var brick in bricks) brick.Stats.TakeDamage(barrel, 999f);
        }
        Runtime.Tick(Dt);
        double blastMs = sw.Elapsed.TotalMilliseconds;
        long blastBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        var flying = Measure((int)(2f / Dt));
        var resting = Measure((int)(MathF.Max(0.5f, after - 2f) / Dt));
        return new Result(described, before, flying, resting, blastMs, blastBytes);
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Dt);
    }

    private static Span Measure(int frames)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Frames(frames);
        double ms = sw.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return new Span(ms / frames, (double)bytes / frames);
    }
}
