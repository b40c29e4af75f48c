using Engine;
using Game.Core;
using Game.Player;
using Game.Tests.Support;

namespace Game.Tests.Player;

/// <summary>Drag aim, kept in SETTINGS for those who like it.</summary>
public class AimTests : PointerRouteTest
{
    public AimTests() => SettingsStore.Change(s => s.AimMode = AimMode.Drag);

    private (PlayerAimBehaviour aim, TestWeapon weapon) Aiming(Action<PlayerAimBehaviour>? setup = null, float spread = 0f) =>
        AimingPlayer(setup, spread);

    private void StartAndWaitForShooting(PlayerAimBehaviour aim)
    {
        _level.StartLevel();
        int frames = 0;
        while (!aim.CanShoot && frames++ < 100) Runtime.Tick(Dt);
        Assert.True(aim.CanShoot);
    }

    private void Hold(float x, float y)
    {
        _pointer.Position = new Vec2(x, y);
        _pointer.IsDown = true;
        Runtime.Tick(Dt);
    }

    private void Release()
    {
        _pointer.IsDown = false;
        Runtime.Tick(Dt);
    }

    [Fact]
    public void FirstHeldFrameKeepsTheCrosshairAndTheDragDecaysOnRealTime()
    {
        var (aim, _) = Aiming(a => a._crosshairSpeed = 1f); // k = 0.1 per 0.1 s frame
        StartAndWaitForShooting(aim);
        Time.Scale = 0.25f; // slow motion: the crosshair keeps its pace
        var centre = new Vec3(640, 360, 0);
        Assert.Equal(centre, aim.CrosshairPosition);

        Hold(100, 100); // touching down far from the crosshair does not jump it
        Assert.True(aim.IsAimimng);
        Assert.Equal(centre, aim.CrosshairPosition);

        Hold(200, 100); // a drag of 100 px: the crosshair covers a tenth of it
        Assert.Equal(650f, aim.CrosshairPosition.X, 1e-3f);
        Assert.Equal(90f, aim.AimDirection.X, 1e-3f);
        Hold(200, 100); // holding still: the rest decays by (1 − k) a frame
        Assert.Equal(659f, aim.CrosshairPosition.X, 1e-3f);
        Assert.Equal(81f, aim.AimDirection.X, 1e-3f);
        Assert.Equal(360f, aim.CrosshairPosition.Y, 1e-3f);
    }

    [Fact]
    public void TheRectangleHoldsTheCrosshairOnItsEdgeUntilTheStoredDragIsCancelled()
    {
        var (aim, _) = Aiming(a =>
        {
            a._crosshairSpeed = 10f; // k = 1
            a._cornersStart = new Vec2(0.25f, 0.25f);
            a._cornersEnd = new Vec2(0.75f, 0.75f);
        });
        StartAndWaitForShooting(aim);
        Hold(0, 0);
        Hold(1000, 0); // would go to 1640: stays on the edge at 960, 680 px of it stored
        Assert.Equal(960f, aim.CrosshairPosition.X, 1e-3f);
        Assert.Equal(360f, aim.CrosshairPosition.Y, 1e-3f); // a level drag leaves the height alone
        Assert.Equal(680f, aim.AimDirection.X, 1e-3f);
        Hold(700, 0); // back by 300: still on the edge
        Assert.Equal(960f, aim.CrosshairPosition.X, 1e-3f);
        Hold(300, 0); // back by 400 more: the stored drag is used up and the crosshair leaves the edge
        Assert.Equal(940f, aim.CrosshairPosition.X, 1e-3f);
    }

    [Theory]
    [InlineData(10f, 640f)]   // k = 1: exactly on the centre
    [InlineData(5f, 704f)]    // k = 0.5: half of the way from 768
    public void ReleasingReturnsTowardsTheExactCentreEvenOutsideTheRectangle(float returnSpeed, float expectedX)
    {
        var (aim, _) = Aiming(a =>
        {
            a._crosshairSpeed = 10f;
            a._crosshairReturnSpeed = returnSpeed;
            a._cornersStart = new Vec2(0.6f, 0.6f); // the centre lies outside the rectangle
            a._cornersEnd = new Vec2(0.9f, 0.9f);
        });
        StartAndWaitForShooting(aim);
        Hold(0, 0);
        Hold(0, 0);
        // pulled into the rectangle's corner
        Assert.Equal(768f, aim.CrosshairPosition.X, 1e-3f);
        Assert.Equal(432f, aim.CrosshairPosition.Y, 1e-3f);
        Release();
        Assert.False(aim.IsAimimng);
        Assert.Equal(Vec3.Zero, aim.AimDirection);
        Assert.Equal(expectedX, aim.CrosshairPosition.X, 1e-3f);
        if (returnSpeed >= 10f) Assert.Equal(new Vec3(640, 360, 0), aim.CrosshairPosition);
    }

    [Fact]
    public void ShootingWaitsTwoRealSecondsThenFiresWhileHeldWithRecoilFromSpread()
    {
        var (aim, weapon) = Aiming(a => a._crosshairSpeed = 1f, spread: 4f);
        _level.StartLevel();
        Time.Scale = 0.1f; // the 2 s are real seconds
        _pointer.IsDown = true;
        for (int i = 0; i < 19; i++) Runtime.Tick(Dt);
        Assert.False(aim.CanShoot);
        Assert.Equal(0, weapon.Shots);
        Runtime.Tick(Dt);
        Assert.True(aim.CanShoot);
        Assert.Equal(1, weapon.Shots);
        var offset = aim.AimOffset;
        Assert.NotEqual(Vec3.Zero, offset);
        Assert.InRange(offset.X, -4f, 4f);
        Assert.InRange(offset.Y, -4f, 4f);
        Assert.Equal(0f, offset.Z);
        var before = aim.CrosshairPosition;
        Runtime.Tick(Dt);
        Assert.Equal(2, weapon.Shots); // holding fires continuously
        Assert.NotEqual(before, aim.CrosshairPosition); // the recoil pushes the crosshair though the pointer is still
        Release();
        Assert.Equal(2, weapon.Shots);
    }

    [Fact]
    public void AClickShorterThanAFrameFiresOnce()
    {
        var (_, weapon) = Aiming(a => a._crosshairSpeed = 1f);
        _level.StartLevel();
        for (int i = 0; i < 25; i++) Runtime.Tick(Dt); // past the first shot's wait
        _pointer.Click(); // down and up again between two frames
        for (int i = 0; i < 5; i++) Runtime.Tick(Dt);
        Assert.Equal(1, weapon.Shots);
    }

    // Steady fire with the hand still: every shot kicks the shown crosshair, the kick springs
    // back, and the player's own aim (shown position minus the kick) never moves. Rows: pistol,
    // rifle, minigun-like cadences.
    [Theory]
    [InlineData(8f, 0.32f)]
    [InlineData(6f, 0.1f)]
    [InlineData(5f, 0.06f)]
    public void SteadyFireKicksTheCrosshairAndItComesBackInsteadOfCreeping(float spread, float fireRate)
    {
        var (aim, weapon) = Aiming(a => a._crosshairSpeed = 14f, spread);
        weapon._data = new Game.Persistence.WeaponData("pistol", "pistol", damage: 1f, fireRate: fireRate, spread: spread);
        Rng.Seed(3);
        StartAndWaitForShooting(aim);
        const float dt = 0.016f;
        _pointer.Position = new Vec2(300, 200);
        _pointer.IsDown = true;
        Runtime.Tick(dt);
        var held = aim.CrosshairPosition - aim.RecoilKick; // the first shot has already kicked
        float largest = 0f, sumX = 0f, sumY = 0f;
        int frames = (int)(6f / dt);
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(dt);
            var off = aim.CrosshairPosition - held;
            largest = MathF.Max(largest, off.Length());
            sumX += off.X;
            sumY += off.Y;
            // The player's aim stays exactly where it was held.
            Assert.Equal(held.X, aim.CrosshairPosition.X - aim.RecoilKick.X, 1e-2f);
            Assert.Equal(held.Y, aim.CrosshairPosition.Y - aim.RecoilKick.Y, 1e-2f);
        }
        Assert.True(weapon.Shots > 15);
        Assert.True(largest > spread * 0.3f, $"the kick is felt (largest {largest:0.0} px)");
        Assert.True(largest < spread * 4f, $"the kick stays a kick (largest {largest:0.0} px)");
        // On average the crosshair sits where it is held: no creep in any direction.
        Assert.InRange(sumX / frames, -spread * 0.5f, spread * 0.5f);
        Assert.InRange(sumY / frames, -spread * 0.5f, spread * 0.5f);

        _pointer.IsDown = false; // let go: the kick is gone within half a second
        for (int i = 0; i < 30; i++) Runtime.Tick(dt);
        Assert.True(aim.RecoilKick.Length() < 0.05f);
    }

    [Fact]
    public void PausingFreezesTheCrosshairAndStopsShooting()
    {
        var (aim, weapon) = Aiming(a => a._crosshairSpeed = 1f);
        StartAndWaitForShooting(aim);
        Hold(0, 0);
        Hold(100, 0);
        int shots = weapon.Shots;
        var where = aim.CrosshairPosition;
        _level.PauseGame();
        Hold(500, 0);
        Hold(900, 0);
        Assert.Equal(where, aim.CrosshairPosition);
        Assert.Equal(shots, weapon.Shots);
    }

    [Fact]
    public void TheActiveWeaponIsTheOnlyOneShownAndSelectionsSwapIt()
    {
        var start = Route.Common(Vec3.Zero, 5f);
        TestWeapon pistol = null!, rifle = null!;
        PlayerAimBehaviour aim = null!;
        GameManager.Initialize();
        GameManager.InventoryDataManager.SelectedWeaponID = "rifle";
        var selector = new SceneObject("Selector", active: false).Add<TestSelector>();
        Route.Player(start, parts: o =>
        {
            pistol = Route.Weapon(o, "pistol");
            rifle = Route.Weapon(o, "rifle");
        }, aim: a =>
        {
            a._weaponChanger._weapons.AddRange([pistol, rifle]);
            a._weaponChanger._storage = new Game.Persistence.WeaponDataStorage("Weapons", [pistol.Data!, rifle.Data!]);
            aim = a;
        });
        Assert.Same(rifle, aim.Shooting.Weapon);
        Assert.True(rifle.Object.ActiveSelf);
        Assert.False(pistol.Object.ActiveSelf);
        Assert.Same(PlayerBehaviour.Instance, rifle.Owner);

        GameManager.InventoryDataManager.SelectedWeaponID = "pistol";
        selector.OnWeaponSelected.Invoke(); // the inventory screen picked another weapon
        Assert.Same(pistol, aim.Shooting.Weapon);
        Assert.False(rifle.Object.ActiveSelf);
        Assert.True(pistol.Object.ActiveSelf);
        Assert.Null(rifle.Owner);

        aim.WeaponChanger.SetWeapon(rifle.Data!); // handed over for this level
        Assert.Same(rifle, aim.Shooting.Weapon);
        Assert.Equal("pistol", GameManager.InventoryDataManager.SelectedWeaponID);

        GameManager.InventoryDataManager.SelectedWeaponID = "unknown";
        Assert.Same(pistol, aim.WeaponChanger.GetCurretWeapon()); // the first weapon is the fallback
    }

    private sealed class TestSelector : Component, IWeaponSelector
    {
        public Signal OnWeaponSelected { get; } = new();
    }
}
