using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Kept routines: started again and again, they keep a fresh iterator's timing and order and make nothing.</summary>
public class KeptRoutineTests
{
    public KeptRoutineTests() => Runtime.Reset();

    // Counts its passes into a log: "name:step" at each pass, then waits for the given wait.
    private sealed class Logger(Component owner, List<string> log, string name, object? wait, int steps) : RoutineBody(owner)
    {
        protected override object? Step(int step)
        {
            log.Add($"{name}:{step}");
            return step < steps ? wait : End;
        }
    }

    // Counts its passes and waits between them.
    private sealed class Counter(Component owner, object? wait, int steps) : RoutineBody(owner)
    {
        public int Passes;

        protected override object? Step(int step)
        {
            Passes++;
            return step < steps ? wait : End;
        }
    }

    private static IEnumerator Iterator(List<string> log, string name, object? wait, int steps)
    {
        for (int step = 0; ; step++)
        {
            log.Add($"{name}:{step}");
            if (step >= steps) yield break;
            yield return wait;
        }
    }

    // The log of a kept routine started at frame 0 and again (stopped first) at frame `again`.
    private static List<string> RunKept(object? wait, int again, int frames = 12)
    {
        Runtime.Reset();
        var h = new SceneObject("host").Add<Host>();
        var log = new List<string>();
        var body = new Logger(h, log, "a", wait, 2);
        var other = new Logger(h, log, "b", null, 1);
        for (int f = 0; f < frames; f++)
        {
            log.Add($"f{f}");
            if (f == 0 || f == again)
            {
                h.StopRoutine(body.Routine);
                h.StartRoutine(body);
            }
            // Another routine started after it in the same frame must still pass after it.
            if (f == again) h.StartRoutine(other);
            Runtime.Tick(0.1f);
        }
        return log;
    }

    public static TheoryData<string, int> Waits => new()
    {
        { "frame", 5 },
        { "seconds", 5 },
        { "seconds", 1 },   // started again while still waiting: the old run is stopped first
        { "real", 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void KeptRoutinePassesInTheFramesAndOrderOfAFreshIterator(string kind, int again)
    {
        object? wait = kind switch { "seconds" => Wait.Seconds(0.3f), "real" => Wait.RealSeconds(0.2f), _ => null };
        Assert.Equal(RunFresh(wait, again), RunKept(wait, again));
    }

    // The same with fresh iterators, the first stopped when the second starts.
    private static List<string> RunFresh(object? wait, int again)
    {
        Runtime.Reset();
        var h = new SceneObject("host").Add<Host>();
        var log = new List<string>();
        Routine? current = null;
        for (int f = 0; f < 12; f++)
        {
            log.Add($"f{f}");
            if (f == 0 || f == again)
            {
                h.StopRoutine(current);
                current = h.StartRoutine(Iterator(log, "a", wait, 2));
            }
            if (f == again) h.StartRoutine(Iterator(log, "b", null, 1));
            Runtime.Tick(0.1f);
        }
        return log;
    }

    [Fact]
    public void StartingARunningBodyIsRefusedAndBodiesGiveOverlappingRunsTheirOwn()
    {
        var h = new SceneObject("host").Add<Host>();
        var log = new List<string>();
        int made = 0;
        var bodies = new RoutineBodies<Logger>(() => new Logger(h, log, $"r{made++}", Wait.Seconds(0.25f), 1));
        var first = bodies.Free();
        h.StartRoutine(first);
        Assert.Throws<InvalidOperationException>(() => h.StartRoutine(first));
        var second = bodies.Free();
        Assert.NotSame(first, second);
        h.StartRoutine(second);
        Assert.Equal(2, bodies.Count);
        for (int i = 0; i < 4; i++) Runtime.Tick(0.1f);
        // Both ran to the end; the next start takes a finished body instead of making one.
        Assert.Equal(new[] { "r0:0", "r1:0", "r0:1", "r1:1" }, log);
        Assert.Same(first, bodies.Free());
        Assert.Equal(2, bodies.Count);

        var stranger = new SceneObject("other").Add<Host>();
        Assert.Throws<InvalidOperationException>(() => stranger.StartRoutine(first));
    }

    [Fact]
    public void DelayedCallsThatOverlapEachWaitTheirOwnTime()
    {
        var h = new SceneObject("host").Add<Host>();
        var heard = new List<(long frame, string value)>();
        var call = new DelayedCall<string>(h, v => heard.Add((Time.FrameCount, v)));
        call.Start(0.3f, "long");
        Runtime.Tick(0.1f);
        call.Start(0.1f, "short");
        for (int i = 0; i < 5; i++) Runtime.Tick(0.1f);
        Assert.Equal(new (long, string)[] { (1, "short"), (2, "long") }, heard);
    }

    [Fact]
    public void StartingKeptRoutinesAgainAllocatesNothing()
    {
        var h = new SceneObject("host").Add<Host>();
        int calls = 0;
        var call = new DelayedCall(h, () => calls++);
        var body = new Counter(h, Wait.Seconds(0.05f), 2);
        // Warm: the runner's and the log's storage, the code paths.
        // (The same starts with compiler-made iterators make a routine, an iterator and a wait each.)
        for (int i = 0; i < 3; i++) { call.Start(0.05f); h.StartRoutine(body); for (int f = 0; f < 4; f++) Runtime.Tick(0.05f); }

        // The starts themselves are measured: what a frame of the bare runtime makes is not theirs.
        long bytes = 0;
        for (int i = 0; i < 20; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            call.Start(0.05f);
            h.StopRoutine(body.Routine);
            h.StartRoutine(body);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int f = 0; f < 4; f++) Runtime.Tick(0.05f);
        }
        Assert.Equal(23, calls);
        Assert.Equal(23 * 3, body.Passes);
        Assert.True(bytes == 0, $"{bytes} bytes made by 20 starts of kept routines");
    }

    [Fact]
    public void OverlappingDelayedCallsMadeForAheadAllocateNothingAndEachWaitTheirOwnTime()
    {
        // A guard hears the blasts of a chain of barrels before it has turned to the first.
        var h = new SceneObject("host").Add<Host>();
        var heard = new List<(long frame, int value)>(8);
        var call = new DelayedCall<int>(h, v => heard.Add((Time.FrameCount, v)), overlapping: 3);
        // Warm: the code paths of a start and a call.
        call.Start(0.05f, 0);
        Runtime.Tick(0.1f);
        heard.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        call.Start(0.35f, 1);
        call.Start(0.15f, 2);
        call.Start(0.25f, 3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < 6; i++) Runtime.Tick(0.1f);

        Assert.True(bytes == 0, $"{bytes} bytes made by three overlapping starts");
        Assert.Equal(new (long, int)[] { (2, 2), (3, 3), (4, 1) }, heard);
        // A fourth overlapping start is still heard, with a wait made for it then.
        call.Start(0.1f, 4);
        call.Start(0.1f, 5);
        call.Start(0.1f, 6);
        call.Start(0.1f, 7);
        for (int i = 0; i < 3; i++) Runtime.Tick(0.1f);
        Assert.Equal(new[] { 2, 3, 1, 4, 5, 6, 7 }, heard.ConvertAll(x => x.value));
    }
}
