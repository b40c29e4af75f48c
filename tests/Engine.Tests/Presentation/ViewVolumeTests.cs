using Engine;

namespace Engine.Tests.Presentation;

public class ViewVolumeTests
{
    public ViewVolumeTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    // An eye at the origin looking along +z, 90° tall and 2:1 wide (the sides at |x| = 2z, |y| = z), 1 to 100 deep.
    private static readonly ViewVolume View = new(Vec3.Zero, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, 90f, 2f, 1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, 0.2f, 0.5f, false)]   // wholly before the near plane
    [InlineData(0f, 0f, 0.8f, 0.5f, true)]    // reaching over the near plane
    [InlineData(0f, 0f, 101f, 0.5f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]  // reaching back over it
    [InlineData(19f, 0f, 10f, 0.5f, true)]    // inside the right side
    [InlineData(23f, 0f, 10f, 0.5f, false)]   // outside the right side (2 wide per unit deep)
    [InlineData(-21f, 0f, 10f, 1f, true)]     // a sphere across the left side
    [InlineData(0f, 12f, 10f, 1f, false)]     // above the top (1 tall per unit deep)
    [InlineData(0f, -10.5f, 10f, 1f, true)]   // across the bottom
    [InlineData(0f, 40f, 10f, 30f, true)]     // a big sphere whose edge reaches in
    public void SeesWhatReachesIntoThePyramidOfTheView(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vec3(x, y, z), radius));

    [Fact]
    public void ACameraLooksWhereItsObjectFaces()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var o = new SceneObject("eye");
        var cam = o.Add(new Camera { FieldOfView = 60f, Near = 0.1f, Far = 50f });
        o.Transform.Position = new Vec3(5f, 0f, 0f);
        o.Transform.EulerAngles = new Vec3(0f, 90f, 0f); // facing +x

        var view = ViewVolume.Of(cam);
        Assert.True(view.Sees(new Vec3(15f, 0f, 0f), 0.5f));
        Assert.False(view.Sees(new Vec3(5f, 0f, 10f), 0.5f)); // what was ahead is now on its left
        Assert.False(view.Sees(new Vec3(60f, 0f, 0f), 0.5f));
    }

    [Fact]
    public void ARenderersBoundsFollowItsPlacementAndLargestScale()
    {
        var o = new SceneObject("crate");
        var r = o.Add(new MeshRenderer { Shape = MeshShape.Cube });
        o.Transform.Position = new Vec3(1f, 2f, 3f);
        o.Transform.LocalScale = new Vec3(1f, 4f, 2f);
        o.Transform.EulerAngles = new Vec3(0f, 45f, 0f);

        r.GetWorldBounds(out var centre, out float radius);
        Assert.True(Vec3.Distance(new Vec3(1f, 2f, 3f), centre) < 1e-4f);
        // The unit cube's corners are sqrt(3)/2 from its centre; the tallest axis stretches it 4 times.
        Assert.Equal(MathF.Sqrt(3f) * 0.5f * 4f, radius, 3);

        var mesh = Mesh.FromTriangles("off centre", [new Vec3(2, 0, 0), new Vec3(4, 0, 0), new Vec3(2, 2, 0)]);
        Assert.Equal((new Vec3(3, 1, 0), MathF.Sqrt(2f)), mesh.LocalBounds);
        mesh.SetTriangles([new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(2, 0, 0)]);
        Assert.Equal(new Vec3(1, 0, 1), mesh.LocalBounds.Centre);
    }
}
