using Engine;

namespace Engine.Tests.Presentation;

public class RendererListTests
{
    public RendererListTests() => Runtime.Reset();

    [Fact]
    public void TheDrawingListHasRoomForEveryRendererMadeSoSwitchingThemOnGrowsNothing()
    {
        var list = (List<MeshRenderer>)MeshRenderer.All;
        // More renderers than the list starts with, made switched off (broken pieces, pooled decals).
        var parts = new List<SceneObject>();
        for (int i = 0; i < 3000; i++)
        {
            var o = new SceneObject($"piece {i}", active: false);
            o.Add<MeshRenderer>();
            parts.Add(o);
        }
        int room = list.Capacity;
        Assert.True(room >= list.Count + parts.Count, $"room for {room}, {list.Count} on and {parts.Count} off");

        foreach (var o in parts) o.SetActive(true);
        Assert.True(list.Count >= parts.Count);
        Assert.Equal(room, list.Capacity);
        foreach (var o in parts) o.Destroy();
        Runtime.Tick(0.016f);
    }
}
