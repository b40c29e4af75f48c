using System.Collections;
using Engine;

namespace Engine.Tests.Core;

internal sealed class Host : Component { }

public class RoutineTests
{
    public RoutineTests() => Runtime.Reset();

    private static int FramesUntilDone(float scale, Func<object> wait, float dt = 0.1f, int max = 100)
    {
        var o = new SceneObject("host");
        var h = o.Add<Host>();
        bool done = false;
        h.StartRoutine(Body());
        Time.Scale = scale;
        for (int f = 1; f <= max; f++)
        {
            Runtime.Tick(dt);
            if (done) return f;
        }
        return -1;

        IEnumerator Body()
        {
            yield return wait();
            done = true;
        }
    }

    [Theory]
    [InlineData(1f, 10)]    // 1 s of scaled time at 0.1 s frames
    [InlineData(0.5f, 20)]  // half speed: twice the frames
    [InlineData(0f, -1)]    // paused: never
    public void ScaledWaitFollowsTimeScale(float scale, int frames) =>
        Assert.Equal(frames, FramesUntilDone(scale, () => Wait.Seconds(1f)));

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void RealWaitIgnoresTimeScale(float scale) =>
        Assert.Equal(10, FramesUntilDone(scale, () => Wait.RealSeconds(1f)));

    [Fact]
    public void NextFrameAndConditionWaits()
    {
        Assert.Equal(1, FramesUntilDone(1f, () => null!));
        Runtime.Reset();
        Assert.Equal(4, FramesUntilDone(1f, () => Wait.Until(() => Time.FrameCount >= 3)));
    }

    [Fact]
    public void RoutineRunsToFirstWaitAtOnceAndStopsWhenStoppedOrObjectDeactivated()
    {
        var o = new SceneObject("host");
        var h = o.Add<Host>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }

        var r = h.StartRoutine(Count());
        Assert.Equal(1, ticks); // ran up to its first wait
        Runtime.Tick(0.016f);
        Assert.Equal(2, ticks);
        r.Stop();
        Runtime.Tick(0.016f);
        Assert.Equal(2, ticks);

        var r2 = h.StartRoutine(Count());
        o.SetActive(false);
        Assert.False(r2.IsRunning);
        o.SetActive(true);
        Runtime.Tick(0.016f);
        Assert.Equal(3, ticks);

        var r3 = h.StartRoutine(Count());
        o.Destroy();
        Assert.False(r3.IsRunning);
    }

    [Fact]
    public void WaitingForAnotherRoutine()
    {
        var h = new SceneObject("host").Add<Host>();
        var order = new List<string>();
        IEnumerator Inner() { yield return Wait.Seconds(0.2f); order.Add("inner"); }
        IEnumerator Outer() { yield return h.StartRoutine(Inner()); order.Add("outer"); }
        h.StartRoutine(Outer());
        for (int i = 0; i < 5; i++) Runtime.Tick(0.1f);
        Assert.Equal(new[] { "inner", "outer" }, order);
    }
}
