using Tests.Shared;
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
    public void AnInvokeCallsExactlyTheCallbacksSubscribedWhenItBegan()
    {
        // The outer invoke adds "late" and removes "b" before "b" has run, then invokes again from
        // inside: the inner invoke sees the signal as it is then (late in, b out), the outer one
        // goes on with what it began with (b still called, late not).
        var s = new Signal<int>();
        var seen = new List<string>();
        Action<int> late = v => seen.Add($"late{v}");
        Action<int> b = v => seen.Add($"b{v}");
        Action<int> a = v =>
        {
            seen.Add($"a{v}");
            if (v != 1) return;
            s.Subscribe(late);
            s.Unsubscribe(b);
            s.Invoke(2);
        };
        s.Subscribe(a);
        s.Subscribe(b);
        s.Invoke(1);
        Assert.Equal(new[] { "a1", "a2", "late2", "b1" }, seen);
        seen.Clear();
        s.Invoke(3);
        Assert.Equal(new[] { "a3", "late3" }, seen);
        Assert.Equal(2, s.Count);
    }

    [Fact]
    public void ClearingDuringInvokeStillFinishesThatInvokeAndEmptiesTheNext()
    {
        var s = new Signal();
        var seen = new List<string>();
        s.Subscribe(() => { seen.Add("a"); s.Clear(); s.Subscribe(() => seen.Add("new")); });
        s.Subscribe(() => seen.Add("b"));
        s.Invoke();
        Assert.Equal(1, s.Count);
        s.Invoke();
        Assert.Equal(new[] { "a", "b", "new" }, seen);
    }

    [Fact]
    public void ACallbackThatThrowsLeavesTheSignalWhole()
    {
        var s = new Signal();
        var seen = new List<string>();
        Action once = null!;
        once = () => { seen.Add("once"); s.Unsubscribe(once); throw new InvalidOperationException(); };
        s.Subscribe(once);
        s.Subscribe(() => seen.Add("b"));
        Assert.Throws<InvalidOperationException>(() => s.Invoke());
        s.Invoke();
        Assert.Equal(new[] { "once", "b" }, seen);
        Assert.Equal(1, s.Count);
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
        Assert.Equal(0, SteadyBytes.Of(() =>
        {
            for (int i = 0; i < 1000; i++) s.Invoke(i);
        }));
    }

    [Fact]
    public void SubscribingAndUnsubscribingAllocateNothingOnceGrown()
    {
        // Handlers that come and go in play (a floor's, a state's), some from inside an invoke.
        var s = new Signal<int>();
        int sum = 0;
        Action<int> keep = v => sum += v, come = v => sum -= v;
        Action<int> toggle = v => { s.Unsubscribe(come); s.Subscribe(come); };
        s.Subscribe(keep);
        s.Subscribe(toggle);
        s.Subscribe(come);
        s.Invoke(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            s.Unsubscribe(come);
            s.Subscribe(come);
            s.Invoke(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, s.Count);

        // Fresh signals that each hold one callback until it unsubscribes itself (a spot's "cleared").
        var fresh = new Signal[100];
        for (int i = 0; i < fresh.Length; i++) fresh[i] = new Signal();
        Action once = null!;
        int current = 0;
        once = () => fresh[current].Unsubscribe(once);
        fresh[0].Subscribe(once);
        fresh[0].Invoke();
        int left = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (current = 1; current < fresh.Length; current++)
        {
            fresh[current].Subscribe(once);
            fresh[current].Invoke();
            left += fresh[current].Count;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, left);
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

    [Fact]
    public void AKeptSignalSubscribedAndLeftAgainAndAgainAllocatesNothing()
    {
        // A boss's throw listens to its animation and its health for the length of the throw.
        // On a thread of its own, whose pool of spare arrays is empty, as at the start of play.
        long bytes = -1;
        int heard = 0;
        var worker = new Thread(() =>
        {
            var s = new Signal<string>();
            Action<string> h = _ => heard++;
            s.Keep(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                s.Subscribe(h);
                s.Invoke("throw");
                s.Unsubscribe(h);
                s.Invoke("nothing");
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        worker.Start();
        worker.Join();
        Assert.Equal(0, bytes);
        Assert.Equal(100, heard);
    }
}
