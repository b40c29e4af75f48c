using System.Diagnostics;
using Engine;
using Game.Combat;
using Game.Content;
using Game.Content.Data;
using Game.Core;
using Game.Level;
using Game.World;

namespace DestructionBench;

/// <summary>
/// What a barrel chain costs: the first level, headless, its first floor entered; then one of
/// its barrels is shot, and at the blast every breakable of the floor (props, the glass ring) is
/// ruined and every brick of its walls knocked out, so all of the floor's debris flies at once.
/// Times the frames before the blast (the floor as it is fought), the two seconds after it (the
/// debris in the air, the slow motion) and the seconds after that (the debris at rest), and
/// counts the managed bytes allocated in each. The whole run is done twice, the first as the
/// warm-up, and a third time without the blast, for the same frames with nothing breaking.
/// Usage: [seconds measured after the blast, default 6].
/// </summary>
public static class Program
{
    private const float Dt = 0.016f;

    public static int Main(string[] args)
    {
        float after = args.Length >= 1 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 6f;
        Log.ToConsole = false;
        var content = GameContent.Load(ContentFiles.FindContentFolder());
        LoadingScene.Register();
        LevelScenes.Register(content);
        var scene = LoadingScene.Catalogue.Levels[0].Scene;

        Run(scene, after, true, out _);
        var r = Run(scene, after, true, out var described);
        var calm = Run(scene, after, false, out _);

        Console.WriteLine($"scene: {described}");
        Console.WriteLine($"frames of {Dt} s (real), one physics step per frame at full speed");
        Console.WriteLine($"before the blast   : {r.Before.Ms:F3} ms/frame, {r.Before.Bytes:F1} bytes/frame ({r.Before.Frames} frames)");
        Console.WriteLine($"first 2 s after    : {r.Flying.Ms:F3} ms/frame, {r.Flying.Bytes:F1} bytes/frame ({r.Flying.Frames} frames)");
        Console.WriteLine($"after that         : {r.Resting.Ms:F3} ms/frame, {r.Resting.Bytes:F1} bytes/frame ({r.Resting.Frames} frames)");
        Console.WriteLine($"blast frame        : {r.BlastMs:F3} ms, {r.BlastBytes} bytes");
        Console.WriteLine($"the same frames without the blast: {calm.Flying.Ms:F3} then {calm.Resting.Ms:F3} ms/frame, {calm.Flying.Bytes:F1} then {calm.Resting.Bytes:F1} bytes/frame");
        Console.WriteLine($"debris in the air / no blast: {r.Flying.Ms / calm.Flying.Ms:F2}; at rest / no blast: {r.Resting.Ms / calm.Resting.Ms:F2}");
        Console.WriteLine($"what the destruction adds: {r.Flying.Ms - calm.Flying.Ms:F3} ms/frame in the air, {r.Resting.Ms - calm.Resting.Ms:F3} at rest; {r.Flying.Bytes - calm.Flying.Bytes:F1} and {r.Resting.Bytes - calm.Resting.Bytes:F1} bytes/frame");
        Console.WriteLine($"aim: under 1 ms a frame with the debris flying: {(r.Flying.Ms < 1.0 ? "yes" : "no")}; nothing allocated per frame after the blast: {(r.Flying.Bytes == 0 && r.Resting.Bytes == 0 ? "yes" : "no")}");
        return 0;
    }

    private readonly record struct Span(double Ms, double Bytes, int Frames);
    private readonly record struct Result(Span Before, Span Flying, Span Resting, double BlastMs, long BlastBytes);

    private static Result Run(string scene, float after, bool blast, out string described)
    {
        Runtime.Reset(keepSceneRegistrations: true);
        Rng.Seed(3);
        Scenes.Load(scene);
        Frames(5);
        LevelManager.Instance!.StartLevel();
        var floor = Scenes.FindObject("Floor 1")!.Get<FloorBehaviour>()!;
        var visuals = floor.Get<FloorVisualizer>()!;
        floor.Enter();
        Frames(30);

        var barrels = Scenes.FindAll<ExplousionBarrel>();
        var floorY = floor.Transform.Position.Y;
        var barrel = barrels.First(b => MathF.Abs(b.Transform.Position.Y - floorY) < 3f);
        var bricks = Scenes.FindAll<DestroyablePiece>().Where(p => MathF.Abs(p.Transform.Position.Y - floorY) < 3f).ToList();
        int pieces = visuals.Destroyables.Sum(d => d!.Pieces.Length) + bricks.Count;
        described = $"Level_1 floor 1: {visuals.Destroyables.Count} breakables ({pieces} loose pieces and bricks), {barrels.Count(b => MathF.Abs(b.Transform.Position.Y - floorY) < 3f)} barrels, {Physics.BodyCount} bodies before the blast";

        var before = Measure(120);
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
        return new Result(before, flying, resting, blastMs, blastBytes);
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
        return new Span(ms / frames, (double)bytes / frames, frames);
    }
}
