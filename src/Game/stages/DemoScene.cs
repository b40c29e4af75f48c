/*
 * Fills a fixed scene from code, with no content files or level data. Register ties Build to the
 * scene name, and Build creates the objects in a single pass. After that only the mover changes:
 * its Orbit component starts an endless routine on creation and repositions its own object each
 * frame.
 */
using System.Collections;
using Engine;

namespace Game.Stages;

/// <summary>A few lit shapes, one moved by a routine, and a caption: proves the window draws.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera");
        cam.Add<Camera>();
        cam.Transform.Position = new Vec3(0, 4, -10);
        cam.Transform.LookAt(new Vec3(0, 1, 0));

        var floor = new SceneObject("Floor");
        floor.Add(new MeshRenderer { Color = Rgba.FromHex("#5b6b7a") });
        floor.Transform.LocalScale = new Vec3(12, 0.2f, 12);

        Rgba[] palette = [Rgba.FromHex("#e8553d"), Rgba.FromHex("#f2b134"), Rgba.FromHex("#3fa7d6"), Rgba.FromHex("#59cd90")];
        // Spaces the boxes 3 apart and centred on x = 0 (-4.5, -1.5, 1.5, 4.5), turned 0 to 60
        // degrees; the count must not exceed the palette's length.
        for (int i = 0; i < 4; i++)
        {
            var box = new SceneObject($"Box {i}");
            box.Add(new MeshRenderer { Color = palette[i], Shape = i % 2 == 0 ? MeshShape.Cube : MeshShape.Sphere });
            box.Transform.Position = new Vec3(-4.5f + i * 3f, 1f, 2f);
            box.Transform.EulerAngles = new Vec3(0, i * 20f, 0);
        }

        var mover = new SceneObject("Mover");
        mover.Add(new MeshRenderer { Color = Rgba.FromHex("#b86bff") });
        mover.Transform.LocalScale = new Vec3(0.8f);
        mover.Add<Orbit>();

        var caption = new SceneObject("Caption");
        caption.Add(new ScreenText { Text = "Tower Breach", Position = new Vec2(24, Screen.Height - 60), Size = 36 });
    }

    /// <summary>Circles the centre with a routine that waits a frame at a time.</summary>
    private sealed class Orbit : Component
    {
        private float _angle;

        protected override void OnCreated() => StartRoutine(Circle());

        private IEnumerator Circle()
        {
            while (true)
            {
                // Scaling by the frame's time keeps the speed at 60 degrees a second, a lap in 6
                // seconds, whatever the frame rate.
                _angle += 60f * Time.Delta;
                var q = Rotation.Euler(0, _angle, 0);
                // The same rotation swings the 3-unit arm and turns the object, so its local Z
                // keeps pointing outward.
                Transform.SetPositionAndRotation(new Vec3(0, 1.5f, 0) + Rotation.Rotate(q, new Vec3(0, 0, 3)), q);
                // Without this yield the loop would never hand control back.
                yield return null;
            }
        }
    }
}
