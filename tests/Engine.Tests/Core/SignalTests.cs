using Engine;

namespace Engine.Tests.Core;

public class SignalTests
{
    [Fact]
    public void CallbacksRunInSubscriptionOrderAndEmptySignalDoesNothing()
    {
        var s = new Signal<int>();
        s.Invoke(1); // nobody listening: nothing happens
        var seen = new List<string>();
        s.Subscribe(v => seen.Add($"a{v}"));
        s.Subscribe(v => seen.Add($"b{v}"));
        s.Subscribe(v => seen.Add($"c{v}"));
        s.Invoke(7);
        Assert.Equal(new[] { "a7", "b7", "c7" }, seen);
    }

    [Fact]
    public void UnsubscribingDuringInvokeIsSafeAndTakesEffectNextTime()
    {
        var s = new Signal();
        var seen = new List<string>();
        Action? b = null;
        Action a = () => { seen.Add("a"); s.Unsubscribe(b!); };
        b = () => seen.Add("b");
        Action self = null!;
        self = () => { seen.Add("self"); s.Unsubscribe(self); };
        s.Subscribe(a);
        s.Subscribe(self);
        s.Subscribe(b);
        s.Invoke();
        s.Invoke();
        Assert.Equal(new[] { "a", "self", "b", "a" }, seen);
    }

    [Fact]
    public void SubscribingTwiceCallsTwiceAndUnsubscribeRemovesOne()
    {
        var s = new Signal();
        int n = 0;
        Action h = () => n++;
        s.Subscribe(h);
        s.Subscribe(h);
        s.Invoke();
        s.Unsubscribe(h);
        s.Invoke();
        s.Unsubscribe(() => { }); // unknown: ignored
        Assert.Equal(3, n);
    }

    [Fact]
    public void InvokingAllocatesNothing()
    {
        var s = new Signal<int>();
        int sum = 0;
        s.Subscribe(v => sum += v);
        s.Invoke(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) s.Invoke(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WiredEventRunsWiredReactionsThenListeners()
    {
        var e = new WiredEvent();
        var seen = new List<string>();
        e.AddListener(() => seen.Add("listener"));
        e.Wire(() => seen.Add("reaction"));
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(new[] { "reaction", "listener", "reaction" }, seen);
    }
}
