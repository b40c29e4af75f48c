using Engine;
using Game.Core;
using Game.Level;
using Game.Player;
using Game.Tests.Support;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The boss's entrance: his title card and the view turned on him as his floor is entered.</summary>
public sealed class BossEntranceTests
{
    private readonly LevelManager _level;
    private readonly CameraController _cameras;
    private readonly VirtualCamera _bossCamera;
    private readonly CommonFloorBehaviour _floor;
    private readonly BossEntrance _entrance;

    public BossEntranceTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        _level = Route.Level();
        VirtualCamera Camera(string name, bool on)
        {
            var o = new SceneObject(name, active: on);
            return o.Add(new VirtualCamera { Priority = CameraController.IdlePriority });
        }
        var start = Camera("Start", true);
        var shoulder = Camera("Shoulder", false);
        var death = Camera("Death", false);
        _bossCamera = Camera("Boss", false);
        _cameras = new SceneObject("Cameras").Add(new CameraController { _startCamera = start, _defaultCamera = shoulder, _deathCamera = death });
        _floor = Route.Common(Vec3.Zero, 12f);
        var screens = new SceneObject("Screens");
        var hud = new SceneObject("HUD", parent: screens);
        _entrance = BossEntrance.Build(screens, hud, _floor, _bossCamera, "THE WARDEN");
        _level.StartLevel();
        Route.Frames(2, 0.05f);
    }

    [Fact]
    public void HisFloorOpensWithHisCardAndTheViewOnHimThenHandsBackToTheShoulder()
    {
        Assert.False(_entrance.CardShown);
        Assert.Same(_cameras.DefaultCamera, _cameras.CurrentCamera);
        _floor.Enter();
        Assert.True(_entrance.CardShown);
        Assert.Same(_bossCamera, _cameras.CurrentCamera);
        Assert.Contains(_entrance.Object.GetAllInChildren<UIText>(includeInactive: true), t => t.Text == "THE WARDEN");
        Route.Frames((int)(BossEntrance.Seconds / 0.05f) + 2, 0.05f);
        Assert.False(_entrance.CardShown);
        Assert.Same(_cameras.DefaultCamera, _cameras.CurrentCamera);
        Assert.False(_bossCamera.Object.ActiveSelf);
    }

    [Fact]
    public void APlayerShotDownDuringTheEntranceKeepsTheDeathCamera()
    {
        _floor.Enter();
        _level.FailLevel();
        Assert.Same(_cameras.DeathCamera, _cameras.CurrentCamera);
        Route.Frames((int)(BossEntrance.Seconds / 0.05f) + 2, 0.05f);
        Assert.False(_entrance.CardShown);
        Assert.Same(_cameras.DeathCamera, _cameras.CurrentCamera);
    }

    [Fact]
    public void AFloorEnteredAfterTheLevelEndedPlaysNoEntrance()
    {
        _level.ComplateLevel();
        _floor.Enter();
        Assert.False(_entrance.CardShown);
        Assert.False(_entrance.Playing);
    }
}
