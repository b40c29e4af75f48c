using Engine;
using Game.Player;
using Game.Tests.Support;

namespace Game.Tests.Player;

/// <summary>The level's camera choice (start, default after the start, death on a loss) and the aiming zoom.</summary>
public class CameraTests : PointerRouteTest
{
    private static VirtualCamera Virtual(string name, int priority, params Component[] extensions)
    {
        var o = new SceneObject(name, active: false);
        var vc = o.Add(new VirtualCamera { Priority = priority, Lens = new CameraLens(50f) });
        foreach (var e in extensions) o.Add(e);
        o.SetActive(true);
        return vc;
    }

    private static void Brain()
    {
        var brain = new SceneObject("Main Camera", active: false);
        brain.Add<Camera>();
        brain.Add<CameraBrain>();
        brain.SetActive(true);
    }

    private CameraController Controller(out VirtualCamera start, out VirtualCamera main, out VirtualCamera death)
    {
        Brain();
        start = Virtual("Start", CameraController.SelectedPriority);
        main = Virtual("Default", CameraController.IdlePriority);
        death = Virtual("Death", CameraController.IdlePriority);
        var s = start; var m = main; var d = death;
        var o = new SceneObject("Camera Controller", active: false);
        var c = o.Add(new CameraController { _startCamera = s, _defaultCamera = m, _deathCamera = d });
        o.SetActive(true);
        Runtime.Tick(Dt);
        return c;
    }

    [Theory]
    [InlineData(false, "Death")]
    [InlineData(true, "Default")]   // a won level keeps the view over the shoulder
    public void TheDefaultCameraTakesOverTheFrameAfterTheStartAndALossSwitchesToTheDeathCamera(bool won, string last)
    {
        var controller = Controller(out var start, out var main, out var death);
        Assert.Same(start, controller.CurrentCamera);

        _level.StartLevel();
        Assert.Same(start, controller.CurrentCamera); // not in the frame of the start itself
        Runtime.Tick(Dt);
        Runtime.Tick(Dt);
        Assert.Same(main, controller.CurrentCamera);
        Assert.Equal(CameraController.SelectedPriority, main.Priority);
        Assert.Equal(CameraController.IdlePriority, start.Priority);
        Assert.False(start.Object.ActiveSelf);

        if (won) _level.ComplateLevel();
        else _level.FailLevel();
        Runtime.Tick(Dt);
        Assert.Equal(last, controller.CurrentCamera!.Name);
        Assert.True(controller.CurrentCamera.Object.ActiveSelf);
        if (!won) Assert.False(main.Object.ActiveSelf);
    }

    [Fact]
    public void AimingNarrowsTheViewAtTheZoomSpeedAndLettingGoWidensIt()
    {
        Brain();
        var start = Route.Common(Vec3.Zero, 5f);
        Route.Player(start, aim: _ => { });
        var zoom = new CameraZoomController { _zoomStart = 40f, _zoomEnd = 50f, _zoomSpeed = 20f };
        var camera = Virtual("Default", 10, zoom);
        Runtime.Tick(Dt);
        Assert.Equal(42f, zoom.Zoom, 3); // not aiming: widening from the start value, 20 degrees a second

        _level.StartLevel();
        for (int i = 0; i < 21; i++) Runtime.Tick(Dt); // aiming begins 2 real seconds after the start
        Assert.Equal(50f, zoom.Zoom, 3);
        _pointer.IsDown = true;
        for (int i = 0; i < 2; i++) Runtime.Tick(Dt);
        Assert.True(Scenes.Find<PlayerAimBehaviour>()!.IsAimimng);
        float held = zoom.Zoom;
        Runtime.Tick(Dt);
        Assert.Equal(held - 2f, zoom.Zoom, 3);
        Assert.Equal(zoom.Zoom, camera.State.Lens.FieldOfView, 3);
        for (int i = 0; i < 10; i++) Runtime.Tick(Dt);
        Assert.Equal(40f, zoom.Zoom, 3); // and no further

        _pointer.IsDown = false;
        Runtime.Tick(Dt);
        Assert.Equal(42f, zoom.Zoom, 3); // let go: widening at once
    }
}
