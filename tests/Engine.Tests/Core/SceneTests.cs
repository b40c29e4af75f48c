using Engine;

namespace Engine.Tests.Core;

internal sealed class Marker : Component
{
    public static int Count;
    protected override void OnCreated() => Count++;
}

public class SceneTests
{
    public SceneTests()
    {
        Runtime.Reset();
        Marker.Count = 0;
        Scenes.Register("a", s => new SceneObject("in a").Add<Marker>());
        Scenes.Register("b", s => new SceneObject("in b").Add<Marker>());
    }

    [Fact]
    public void LoadReplacesLoadedScenesButKeepsObjectsKeptAcrossLoads()
    {
        Scenes.Load("a");
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var first = Scenes.FindObject("in a")!;
        Scenes.Load("b");
        Assert.True(first.IsDestroyed);
        Assert.Null(Scenes.FindObject("in a"));
        Assert.NotNull(Scenes.FindObject("in b"));
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.ActiveInHierarchy);
        Assert.Equal("b", Scenes.Active!.Name);
    }

    [Fact]
    public void LoadDuringAFrameTakesEffectAtItsEnd()
    {
        Scenes.Load("a");
        var host = new SceneObject("host").Add<Host>();
        bool seenDuringFrame = false;
        host.StartRoutine(Body());
        Runtime.Tick(0.016f);
        Assert.True(seenDuringFrame);
        Assert.NotNull(Scenes.FindObject("in b"));

        System.Collections.IEnumerator Body()
        {
            yield return null;
            Scenes.Load("b");
            seenDuringFrame = Scenes.FindObject("in a") != null;
        }
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        Scenes.Register("slow", Slow);
        Scenes.Load("a");
        var op = Scenes.LoadAsync("slow");
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { Runtime.Tick(0.016f); seen.Add(op.Progress); }

        Assert.Equal(new[] { 0.45f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f }, seen);
        Assert.False(op.IsDone);
        Assert.NotNull(Scenes.FindObject("in a"));      // old scene still there
        Assert.Equal(0, Marker.Count - 1);           // the staged object is not created yet

        op.AllowActivation = true;
        Runtime.Tick(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(Scenes.FindObject("in a"));
        Assert.True(Scenes.FindObject("staged")!.ActiveInHierarchy);
        Assert.Equal(2, Marker.Count);

        static IEnumerable<float> Slow(Scene s)
        {
            new SceneObject("staged").Add<Marker>();
            yield return 0.5f;
        }
    }

    [Fact]
    public void ReservedRootsTakeObjectsLeavingTheirParentsWithoutGrowing()
    {
        Scenes.Load("a");
        var scene = Scenes.Active!;
        var prop = new SceneObject("prop");
        var pieces = new SceneObject[40];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = new SceneObject($"piece {i}", parent: prop);
        scene.ReserveRoots(25);
        scene.ReserveRoots(15); // a second reservation adds to the first
        var roots = scene.RootList;
        int room = roots.Capacity;
        Assert.True(room >= roots.Count + pieces.Length);
        foreach (var piece in pieces) piece.Detach();
        Assert.Equal(room, roots.Capacity);
        Assert.Contains(pieces[^1], scene.Roots);
    }
}
