using Engine;
using Game.Content;

namespace Game.Tests.Content;

public class DemoSceneTests
{
    [Fact]
    public void DemoSceneAllocatesNothingPerFrameAfterTheFirstSecond()
    {
        Runtime.Reset();
        DemoScene.Register();
        Scenes.Load(DemoScene.Name);
        using var host = new HeadlessHost();
        for (int i = 0; i < 60; i++) { host.BeginFrame(); Runtime.Tick(1f / 60f); host.Draw(null); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { host.BeginFrame(); Runtime.Tick(1f / 60f); host.Draw(null); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var mover = Scenes.FindObject("Mover")!;
        Assert.Equal(3f, new Vec2(mover.Transform.Position.X, mover.Transform.Position.Z).Length(), 0.01f); // it did move around its circle
    }
}
