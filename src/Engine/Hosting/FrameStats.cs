using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// What the loop measures of itself for <c>--stats</c>: the simulation's and the drawing's cost per
/// frame, the managed bytes allocated per frame in steady play, and the collections. Costs go into
/// fixed histograms (10 µs buckets), so recording never allocates and the median and 99th percentile
/// come out at the end.
/// <para>
/// Steady play is a frame of a play scene (<see cref="IsPlayScene"/>) from its
/// <see cref="WarmFrames"/>-th frame on, in which no scene was loaded or being built. Loading frames
/// are left out of the costs as well: they measure the building of a scene, not a frame of play.
/// </para>
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames of each scene left out of the byte count while its first objects settle.</summary>
    public const int WarmFrames = 300;
    private const double BucketMs = 0.01;
    private const int Buckets = 20_000; // 200 ms; slower frames land in the last bucket

    private readonly int[] _simulation = new int[Buckets];
    private readonly int[] _draw = new int[Buckets];
    private long _simStart, _drawStart, _bytesStart;
    private int _loadsAtStart;
    private int _lastLoads = -1;
    private long _framesInScene;

    /// <summary>Which scenes count as play for the byte count (all of them when null).</summary>
    public Func<Scene, bool>? IsPlayScene { get; set; }
    /// <summary>Every frame the loop ran.</summary>
    public long Frames { get; private set; }
    /// <summary>Frames measured for costs (all but the loading ones).</summary>
    public long TimedFrames { get; private set; }
    public long DrawnFrames { get; private set; }
    public long SteadyFrames { get; private set; }
    public long SteadyBytes { get; private set; }
    public int Gen0 { get; private set; }
    public int Gen1 { get; private set; }
    public int Gen2 { get; private set; }

    private bool _drawing;

    public void BeginFrame()
    {
        _loadsAtStart = Scenes.LoadCount;
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        _simStart = Stopwatch.GetTimestamp();
    }

    public void BeginDraw()
    {
        _drawStart = Stopwatch.GetTimestamp();
        _drawing = true;
    }

    /// <summary>Closes the frame; <paramref name="drawn"/> says whether the host drew anything (false when headless).</summary>
    public void EndFrame(bool drawn)
    {
        long end = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        Frames++;
        long simEnd = _drawing ? _drawStart : end;
        bool loading = Scenes.LoadCount != _loadsAtStart || Scenes.IsBuilding || _lastLoads != _loadsAtStart;
        if (Scenes.LoadCount != _lastLoads)
        {
            _lastLoads = Scenes.LoadCount;
            _framesInScene = 0;
        }
        else _framesInScene++;
        if (!loading)
        {
            TimedFrames++;
            Add(_simulation, Stopwatch.GetElapsedTime(_simStart, simEnd).TotalMilliseconds);
            if (_drawing && drawn)
            {
                DrawnFrames++;
                Add(_draw, Stopwatch.GetElapsedTime(_drawStart, end).TotalMilliseconds);
            }
            var scene = Scenes.Active;
            if (_framesInScene >= WarmFrames && scene != null && (IsPlayScene == null || IsPlayScene(scene)))
            {
                SteadyFrames++;
                SteadyBytes += bytes;
            }
        }
        _drawing = false;
        Gen0 = GC.CollectionCount(0);
        Gen1 = GC.CollectionCount(1);
        Gen2 = GC.CollectionCount(2);
    }

    private static void Add(int[] histogram, double ms)
    {
        int i = (int)(ms / BucketMs);
        histogram[Math.Clamp(i, 0, Buckets - 1)]++;
    }

    /// <summary>The cost at quantile <paramref name="q"/> (0..1) in ms, from the middle of its bucket; 0 with no frames.</summary>
    private static double Quantile(int[] histogram, long count, double q)
    {
        if (count == 0) return 0;
        long rank = Math.Min(count - 1, (long)Math.Floor(q * count));
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen > rank) return (i + 0.5) * BucketMs;
        }
        return (histogram.Length - 0.5) * BucketMs;
    }

    public double SimulationMedianMs => Quantile(_simulation, TimedFrames, 0.5);
    public double SimulationP99Ms => Quantile(_simulation, TimedFrames, 0.99);
    public double DrawMedianMs => Quantile(_draw, DrawnFrames, 0.5);
    /// <summary>Managed bytes allocated per frame of steady play (0 when there was none).</summary>
    public long BytesPerFrame => SteadyFrames == 0 ? 0 : (long)Math.Round((double)SteadyBytes / SteadyFrames);

    /// <summary>The one line printed at exit.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"stats: {Frames} frames, simulation median {SimulationMedianMs:0.00} ms p99 {SimulationP99Ms:0.00} ms, draw median {DrawMedianMs:0.00} ms, {BytesPerFrame} bytes per frame, gc {Gen0}/{Gen1}/{Gen2}");
}
