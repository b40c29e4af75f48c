using Engine;

namespace Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public required List<string> Journal { get; init; }
    public string Id { get; init; } = "p";
    public Action<Probe>? OnCreatedAction { get; init; }
    public Action<Probe>? OnFrameAction { get; init; }

    private void Note(string hook) => Journal.Add($"{Id}.{hook}");
    protected override void OnCreated() { Note("created"); OnCreatedAction?.Invoke(this); }
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

public class LifecycleTests
{
    public LifecycleTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    [Fact]
    public void OneFrameRunsHooksInTheDocumentedOrder()
    {
        var j = new List<string>();
        var o = new SceneObject("a");
        o.Add(new Probe { Journal = j, Id = "a" });
        var routineOwner = o.Add(new Probe { Journal = j, Id = "r" });
        routineOwner.StartRoutine(Routine(j));
        j.Clear();

        Time.PhysicsStep = 0.016f;
        Runtime.Tick(0.016f);

        Assert.Equal(new[]
        {
            "a.first", "r.first",
            "a.physics", "r.physics",
            "a.frame", "r.frame",
            "routine",
            "a.after", "r.after",
        }, j);

        static System.Collections.IEnumerator Routine(List<string> j)
        {
            yield return null;
            j.Add("routine");
        }
    }

    [Fact]
    public void BuilderSetsFieldsBeforeCreationAndActivationRunsParentFirst()
    {
        var j = new List<string>();
        var root = new SceneObject("root", active: false);
        var child = new SceneObject("child", parent: root);
        int seen = -1;
        var p = root.Add(new Probe { Journal = j, Id = "root", OnCreatedAction = _ => seen = 42 });
        child.Add(new Probe { Journal = j, Id = "child" });
        root.Add(new Probe { Journal = j, Id = "root2" });
        Assert.Empty(j); // nothing runs while inactive

        root.SetActive(true);
        Assert.Equal(42, seen);
        Assert.Equal(new[] { "root.created", "root.enabled", "root2.created", "root2.enabled", "child.created", "child.enabled" }, j);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void DeactivatingAnAncestorDisablesAndReactivatingEnablesWithoutSecondCreation()
    {
        var j = new List<string>();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", parent: root);
        var leaf = new SceneObject("leaf", parent: mid);
        leaf.Add(new Probe { Journal = j, Id = "leaf" });
        Runtime.Tick(0.016f);
        j.Clear();

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Runtime.Tick(0.016f); // no frame hooks while inactive
        root.SetActive(true);
        Runtime.Tick(0.016f);

        Assert.Equal(new[] { "leaf.disabled", "leaf.enabled", "leaf.physics", "leaf.frame", "leaf.after" }, j);
    }

    [Fact]
    public void ComponentAddedToActiveObjectIsCreatedAtOnceAndStartsNextPass()
    {
        var j = new List<string>();
        var o = new SceneObject("o");
        o.Add(new Probe
        {
            Journal = j, Id = "spawner",
            OnFrameAction = p => { if (Time.FrameCount == 0) p.Object.Add(new Probe { Journal = j, Id = "late" }); },
        });
        Runtime.Tick(0.016f);
        Assert.Equal(new[] { "spawner.created", "spawner.enabled", "spawner.first", "spawner.physics", "spawner.frame", "late.created", "late.enabled", "spawner.after" }, j);
        j.Clear();
        Runtime.Tick(0.016f);
        Assert.Equal(new[] { "late.first", "spawner.physics", "late.physics", "spawner.frame", "late.frame", "spawner.after", "late.after" }, j);
    }

    [Fact]
    public void DisablingAComponentStopsItsHooksAndDestroyRunsDisableThenDestroyAtFrameEnd()
    {
        var j = new List<string>();
        var o = new SceneObject("o");
        var p = o.Add(new Probe { Journal = j, Id = "p" });
        Runtime.Tick(0.016f);
        p.Enabled = false;
        Runtime.Tick(0.016f);
        p.Enabled = true;
        j.Clear();
        o.Add(new Probe { Journal = j, Id = "q", OnFrameAction = q => q.Object.Destroy() });
        Runtime.Tick(0.016f);
        Assert.True(o.IsDestroyed);
        Assert.Equal(new[]
        {
            "q.created", "q.enabled", "q.first",
            "p.physics", "q.physics", "p.frame", "q.frame", "p.after", "q.after",
            "p.disabled", "q.disabled", "p.destroyed", "q.destroyed",
        }, j);
    }

    private sealed class Ticking : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void ComponentsSwitchedOffOrDestroyedLeaveTheRegistryAtTheFrameEndAndOneSwitchedBackOnStays()
    {
        var off = new SceneObject("off").Add<Ticking>();
        var gone = new SceneObject("gone").Add<Ticking>();
        var back = new SceneObject("back").Add<Ticking>();
        Runtime.Tick(0.016f);
        int live = Runtime.LiveComponentCount;

        off.Enabled = false;
        gone.Object.Destroy();
        back.Enabled = false;
        back.Enabled = true;
        Runtime.Tick(0.016f);
        Assert.Equal(live - 2, Runtime.LiveComponentCount);
        Runtime.Tick(0.016f);
        Assert.Equal((1, 3), (off.Frames, back.Frames));
    }

    [Fact]
    public void FindsComponentsOnSelfChildrenAncestorsAndScenesIncludingInactive()
    {
        var j = new List<string>();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", active: false, parent: root);
        var leaf = new SceneObject("leaf", parent: hidden);
        var probe = leaf.Add(new Probe { Journal = j });

        Assert.Null(root.GetInChildren<Probe>());
        Assert.Same(probe, root.GetInChildren<Probe>(includeInactive: true));
        Assert.Null(leaf.Get<Camera>());
        Assert.Same(probe, leaf.GetInAncestors<Probe>());
        Assert.Empty(Scenes.FindAll<Probe>());
        Assert.Single(Scenes.FindAll<Probe>(includeInactive: true));
        Assert.Empty(j); // never active, never created
    }

    private class FrameOnly : Component
    {
        public required List<string> Journal { get; init; }
        public string Id { get; init; } = "f";
        public bool Throw { get; init; }
        protected override void OnFrame()
        {
            Journal.Add($"{Id}.frame");
            if (Throw) throw new InvalidOperationException("broken hook");
        }
    }

    // Inherits its only hook from its base class.
    private sealed class InheritsFrame : FrameOnly
    {
    }

    private sealed class AfterOnly(List<string> journal) : Component
    {
        protected override void OnAfterFrame() => journal.Add("after");
    }

    [Fact]
    public void EachHookReachesTheClassesThatHaveItInOrderAndAFailingHookLeavesTheRestRunning()
    {
        var j = new List<string>();
        var o = new SceneObject("a");
        o.Add(new FrameOnly { Journal = j, Id = "a" });
        o.Add(new FrameOnly { Journal = j, Id = "broken", Throw = true });
        o.Add(new AfterOnly(j));
        o.Add(new InheritsFrame { Journal = j, Id = "b" });
        Time.PhysicsStep = 0.016f;

        using (var log = Log.Capture())
        {
            Runtime.Tick(0.016f);
            Assert.Contains(log.Messages, m => m.Contains("broken hook", StringComparison.Ordinal));
        }
        Assert.Equal(new[] { "a.frame", "broken.frame", "b.frame", "after" }, j);

        // A component that leaves and comes back is called once a pass, not twice.
        var again = o.Get<AfterOnly>()!;
        again.Enabled = false;
        again.Enabled = true;
        j.Clear();
        using (Log.Capture())
            Runtime.Tick(0.016f);
        Assert.Equal(new[] { "a.frame", "broken.frame", "b.frame", "after" }, j);
    }

    // A class no other test makes: the first of its kind is switched on in the middle of play.
    private sealed class FirstOfItsKind : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void TheFirstComponentOfAClassSwitchedOnInPlayLooksNothingUp()
    {
        // Built switched off with the level (a guard's joint, a blast's smoke), on in a fight.
        var obj = new SceneObject("later");
        obj.SetActive(false);
        var c = obj.Add<FirstOfItsKind>();
        new SceneObject("host").Add<Host>();
        Runtime.Tick(0.016f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        obj.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"switching the first of its class on made {bytes} bytes");
        Runtime.Tick(0.016f);
        Runtime.Tick(0.016f);
        Assert.Equal(2, c.Frames);
    }
}
