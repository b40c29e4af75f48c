using Engine;
using Game.Core;
using Game.Player;
using Game.Tests.Support;

namespace Game.Tests.Player;

/// <summary>Pointer aim beside the game's drag aim, and the settings that steer both.</summary>
public class AimModeTests : PointerRouteTest
{
    private (PlayerAimBehaviour aim, TestWeapon weapon) Aiming(Action<PlayerAimBehaviour>? setup = null, float spread = 0f)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Transform.Position = new Vec3(0f, 2f, -10f);
        var (aim, weapon) = AimingPlayer(setup, spread);
        _level.StartLevel();
        for (int i = 0; i < 25 && !aim.CanShoot; i++) Runtime.Tick(Dt);
        Assert.True(aim.CanShoot);
        return (aim, weapon);
    }

    private void Pointer(float x, float y, bool down)
    {
        _pointer.Position = new Vec2(x, y);
        _pointer.IsDown = down;
        Runtime.Tick(Dt);
    }

    [Fact]
    public void PointerAimPutsTheCrosshairAndTheShotUnderThePointerInsideTheRectangle()
    {
        SettingsStore.Change(s => s.AimMode = AimMode.Pointer);
        var (aim, weapon) = Aiming(a =>
        {
            a._cornersStart = new Vec2(0.1f, 0.1f);
            a._cornersEnd = new Vec2(0.9f, 0.9f);
        });
        Assert.Equal(AimMode.Pointer, aim.AimMode);

        Pointer(900, 200, down: false); // moving without the button: the crosshair follows, nothing fires
        Assert.Equal(new Vec3(900, 200, 0), aim.CrosshairPosition);
        Assert.Equal(0, weapon.Shots);

        Pointer(300, 500, down: true); // a press fires at once, under the pointer, with no drag to settle
        Assert.Equal(new Vec3(300, 500, 0), aim.CrosshairPosition);
        Assert.Equal(1, weapon.Shots);
        var screen = Camera.Main!.WorldToScreenPoint(aim.GetShootPoint());
        Assert.Equal(300f, screen.X, 0.5f);
        Assert.Equal(500f, screen.Y, 0.5f);

        Pointer(5, 710, down: true); // past the rectangle's corner: held on its edge
        Assert.Equal(new Vec3(128, 648, 0), aim.CrosshairPosition);
    }

    [Fact]
    public void PointerAimFeelsTheRecoilWhileFiringAndSettlesBackUnderThePointer()
    {
        SettingsStore.Change(s => s.AimMode = AimMode.Pointer);
        var (aim, weapon) = Aiming(a => a._recoilReturnSpeed = 10f, spread: 6f); // a kick falls to e^-1 in a 0.1 s frame
        Pointer(640, 360, down: true);
        Pointer(640, 360, down: true);
        Assert.True(weapon.Shots >= 2);
        Assert.NotEqual(new Vec3(640, 360, 0), aim.CrosshairPosition); // the kick moved it though the hand is still
        // Kicks spring back as they come: never more than the sum of the fading ones, 1 / (1 - e^-1) of one.
        Assert.InRange(Vec3.Distance(aim.CrosshairPosition, new Vec3(640, 360, 0)), 0f, 6f * MathF.Sqrt(2f) * 1.6f);
        int shots = weapon.Shots;
        for (int i = 0; i < 10; i++) Pointer(640, 360, down: false);
        Assert.InRange(Vec3.Distance(aim.CrosshairPosition, new Vec3(640, 360, 0)), 0f, 0.01f);
        Assert.Equal(shots, weapon.Shots);
    }

    [Fact]
    public void AGamepadAimsThroughThePointerItsStickMovesTheCrosshairAndItsTriggerFires()
    {
        SettingsStore.Change(s => s.AimMode = AimMode.Pointer);
        var pad = new ScriptedGamepad();
        var padPointer = new PadPointer(_pointer, pad) { Speed = 1000f, DeadZone = 0f };
        Runtime.PointerSource = padPointer;
        var (aim, weapon) = Aiming();
        void Frame()
        {
            padPointer.Update(Dt);
            Runtime.Tick(Dt);
        }
        _pointer.Position = new Vec2(640, 360);
        Frame();
        pad.LeftStick = new Vec2(0f, 1f); // up at full tilt: 100 px a frame
        Frame();
        Frame();
        Assert.Equal(new Vec3(640, 560, 0), aim.CrosshairPosition);
        Assert.Equal(0, weapon.Shots);
        pad.LeftStick = Vec2.Zero;
        pad.RightTrigger = 1f;
        Frame();
        Assert.Equal(1, weapon.Shots);
        Assert.True(aim.IsAimimng);
    }

    [Fact]
    public void TheSettingsSwitchTheModeOfARunningLevelAndScaleTheDrag()
    {
        SettingsStore.Change(s => s.AimMode = AimMode.Drag);
        var (aim, _) = Aiming(a => a._crosshairSpeed = 1f); // k = 0.1 per frame
        Assert.Equal(AimMode.Drag, aim.AimMode);
        SettingsStore.Change(s => s.MouseSensitivity = 2f);
        Pointer(100, 100, down: true);
        Pointer(200, 100, down: true); // 100 px dragged at twice the sensitivity: a tenth of 200
        Assert.Equal(660f, aim.CrosshairPosition.X, 1e-3f);

        SettingsStore.Change(s => s.AimMode = AimMode.Pointer);
        Pointer(200, 100, down: true);
        Assert.Equal(new Vec3(200, 100, 0), aim.CrosshairPosition);
    }
}
