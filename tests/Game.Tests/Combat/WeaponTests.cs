using Engine;
using Game.Combat;
using Game.Content;
using Game.World;

namespace Game.Tests.Combat;

/// <summary>Shot resolution, fire delays and the weapon kinds, fired in the arena.</summary>
public class WeaponTests
{
    [Fact]
    public void TwoShotsInOneFrameOnlyTheFirstIsAccepted()
    {
        var arena = new CombatArena();
        var weapon = arena.ArmPlayer(CombatArena.Definition());
        int shots = 0, launched = 0;
        arena.PlayerShooting.OnShoot.Subscribe(() => shots++);
        weapon.OnShoot.Subscribe(() => launched++);

        arena.PlayerShooting.ShootAtPoint(CombatArena.WallPoint);
        var first = arena.PlayerShooting.LastShootResult;
        bool second = arena.PlayerShooting.ShootAtPoint(CombatArena.BodyCentre);

        Assert.False(second);
        Assert.Equal(first, arena.PlayerShooting.LastShootResult);
        Assert.Equal((1, 1), (shots, launched));
        Assert.False(arena.PlayerShooting.DeleyOver);
    }

    [Fact]
    public void MissGoesAThousandUnitsAlongTheAim()
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition());
        var muzzle = arena.PlayerShooting.ShootPoint!.Position;
        var aim = new Vec3(0f, 30f, 40f);

        Assert.False(arena.PlayerShooting.ShootAtPoint(aim));
        var r = arena.PlayerShooting.LastShootResult;
        Assert.Equal(muzzle, r.StartPoint);
        Assert.Equal(aim - muzzle, r.Direction);
        Assert.Equal(1000f, Vec3.Distance(r.StartPoint, r.EndPoint), 2);
        Assert.Equal(0f, Vec3.Cross(r.EndPoint - muzzle, aim - muzzle).Length(), 1);
        Assert.Null(r.HittedObject);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]   // slow motion
    [InlineData(0.05f)]
    public void FireDelayIsRealSecondsWhateverTheTimeScale(float scale)
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition(fireRate: 0.32f));
        Time.Scale = scale;
        var accepted = new List<(double Real, double Scaled)>();
        arena.PlayerShooting.OnShoot.Subscribe(() => accepted.Add((Time.RealSinceStartPrecise, Time.SinceStartPrecise)));
        // The player holds the screen: a shot is asked for every frame.
        for (int i = 0; i < 200 && accepted.Count < 2; i++)
        {
            arena.PlayerShooting.ShootAtPoint(CombatArena.WallPoint);
            CombatArena.Frames(1);
        }
        Assert.Equal(2, accepted.Count);
        double waited = accepted[1].Real - accepted[0].Real;
        Assert.Equal(waited * scale, accepted[1].Scaled - accepted[0].Scaled, 4);

        // The gate opens at the first frame that reaches the delay.
        Assert.InRange(waited, 0.32 - 1e-4, 0.32 + CombatArena.Step + 1e-4);
    }

    [Fact]
    public void DelayCutShortBySwitchingTheShooterOffDoesNotJamIt()
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition(fireRate: 5f));
        arena.PlayerShooting.ShootAtPoint(CombatArena.WallPoint);
        arena.Player.Object.SetActive(false); // its routines stop with it
        arena.PlayerShooting.StartFireDelay(); // an enemy cancelling its attack while switched off, say
        arena.Player.Object.SetActive(true);
        Assert.True(arena.PlayerShooting.DeleyOver);
        Assert.True(arena.PlayerShooting.CanShoot);
    }

    [Fact]
    public void SetWeaponWithNoneChangesNothing()
    {
        var arena = new CombatArena();
        var weapon = arena.ArmPlayer(CombatArena.Definition());
        int changed = 0;
        arena.PlayerShooting.OnWeaponChanged.Subscribe(() => changed++);
        arena.PlayerShooting.SetWeapon(null);
        Assert.Same(weapon, arena.PlayerShooting.Weapon);
        Assert.Same(arena.Player, weapon.Owner);
        Assert.Equal(0, changed);
    }

    /// <summary>The scaled times at which the weapon launched, and the end points its bullets were given.</summary>
    private static (List<double> Times, List<Vec3> Ends) RecordBurst(CombatArena arena, WeaponObject weapon, ShootingBehaviour shooting, Vec3 aim, int frames, float dt)
    {
        var times = new List<double>();
        weapon.OnShoot.Subscribe(() => times.Add(Time.SinceStartPrecise));
        double start = Time.SinceStartPrecise;
        arena.Aim.Point = aim;
        shooting.ShootAtPoint(aim);
        for (int i = 0; i < frames; i++)
        {
            // The crosshair drifts as recoil would move it.
            arena.Aim.Point += new Vec3(0.5f, 0f, 0f);
            CombatArena.Frames(1, dt);
        }
        var tag = ((BurstWeapon)weapon)._bullet!.Name;
        var ends = arena.Pooler.GetPooledObjects(tag)!.TakeLast(3).Select(o => o.Get<BulletBehaviour>()!.EndPoint).ToList();
        return (times.Select(t => Math.Round(t - start, 4)).ToList(), ends);
    }

    [Theory]
    [InlineData(1f, new[] { 0.0, 0.1, 0.2 })]
    [InlineData(0.5f, new[] { 0.0, 0.1, 0.2 })] // scaled seconds: twice as long in real time
    public void BurstOfThreeLaunchesAtItsScaledTimesAndFollowsThePlayersCrosshair(float scale, double[] expected)
    {
        var arena = new CombatArena();
        Time.Scale = scale;
        var weapon = arena.ArmPlayer(CombatArena.Definition(kind: "burst", fireRate: 0.5f));
        var aim = new Vec3(0f, 3f, 20f);

        var (times, ends) = RecordBurst(arena, weapon, arena.PlayerShooting, aim, frames: 40, dt: 0.02f);

        Assert.Equal(expected, times);
        Assert.Equal(aim, ends[0]);
        Assert.True(ends[1].X > aim.X && ends[2].X > ends[1].X, "later bullets follow the crosshair");
    }

    [Fact]
    public void WeaponEventsInvokeOncePerProjectile()
    {
        var arena = new CombatArena();
        var weapon = arena.ArmPlayer(CombatArena.Definition(kind: "burst"));
        var events = weapon.Object.Add<WeaponEvents>(e => e._weapon = weapon);
        int invoked = 0;
        events.OnShoot.Wire(() => invoked++);
        arena.PlayerShooting.ShootAtPoint(CombatArena.WallPoint);
        CombatArena.Frames(20, 0.02f);
        Assert.Equal(3, invoked);
    }

    [Fact]
    public void EnemyBurstFollowsTheFirstRay()
    {
        var arena = new CombatArena();
        var o = new SceneObject("Gunman", active: false);
        o.Transform.Position = new Vec3(2f, 1f, 15f);
        o.Add<EntityStats>();
        var gunman = o.Add<EmptyEntity>();
        o.SetActive(true);
        var shooting = new ShootingBehaviour(CombatArena.ShootingMask);
        shooting.Initialize(gunman);
        // A player's burst (tracers) in an enemy's hands: only the owner decides the re-aim.
        var weapon = ProjectileTemplates.CreateWeapon(CombatArena.Definition(kind: "burst"), o, enemy: false);
        shooting.SetWeapon(weapon);
        CombatArena.Frames(1);

        var aim = new Vec3(0f, 3f, 40f);
        var (times, ends) = RecordBurst(arena, weapon, shooting, aim, frames: 15, dt: 0.02f);
        Assert.Equal(3, times.Count);
        Assert.All(ends, e => Assert.Equal(shooting.LastShootResult.EndPoint, e));
    }

    [Fact]
    public void MinigunFiresOnlyAtFullChargeAndSpinsDownWhenReleased()
    {
        var arena = new CombatArena();
        var weapon = (MinigunWeapon)arena.ArmPlayer(CombatArena.Definition(kind: "minigun", fireRate: 0.05f));
        int launched = 0, accepted = 0;
        weapon.OnShoot.Subscribe(() => launched++);
        arena.PlayerShooting.OnShoot.Subscribe(() => accepted++);
        var target = arena.Enemy.Transform.Position + new Vec3(-3f, 1f, 0f);

        arena.Aim.IsAimimng = true;
        CombatArena.Frames(25, 0.02f); // half a second of the one-second charge
        Assert.False(weapon.CanShoot);
        Assert.Equal(0.05f, weapon.SpinVolume, 4);           // half of the 0.1 volume factor
        Assert.Equal(0.05f, weapon.Get<AudioSource>()!.Volume, 4);
        var spinning = arena.PlayerShooting.ShootAtPoint(target);
        Assert.False(spinning);
        Assert.Equal((0, 1), (launched, accepted));           // accepted, nothing launched

        CombatArena.Frames(26, 0.02f);
        Assert.True(weapon.CanShoot);
        for (int i = 0; i < 20; i++)
        {
            arena.PlayerShooting.ShootAtPoint(target);
            CombatArena.Frames(1, 0.02f);
        }
        Assert.True(launched >= 5, $"launched {launched}");
        Assert.Equal(launched + 1, accepted);

        arena.Aim.IsAimimng = false;
        CombatArena.Frames(1, 0.02f);
        int before = launched;
        CombatArena.Frames(5, 0.02f);
        arena.PlayerShooting.ShootAtPoint(target);
        Assert.Equal(before, launched);                        // below full charge: no more bullets
        CombatArena.Frames(60, 0.02f);
        Assert.Equal(0f, weapon.CurrentCharge);
    }

    [Fact]
    public void WeaponsOfOneBulletShareOnePoolAndTheBossWeaponUsesTwo()
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition(bulletSpeed: 60f));
        var other = ProjectileTemplates.CreateWeapon(CombatArena.Definition(bulletSpeed: 60f), arena.Player.Object, enemy: false);
        CombatArena.Frames(1);
        Assert.Same(ProjectileTemplates.PlayerBullet, other.Get<CommonWeapon>()!._bullet);
        Assert.Equal(20, arena.Pooler.GetPooledObjectsCount("PlayerBullet"));

        var (_, _, gun) = CombatArena.Shooter<BossWeaponObject>("Boss", new Vec3(0f, 1f, 12f), (_, w) =>
        {
            w._bulletNonDamagable = ProjectileTemplates.BossShot;
            w._bulletDamagable = ProjectileTemplates.EnemyShot;
            w._data = ProjectileTemplates.ToWeaponData(CombatArena.Definition(damage: 4f));
        });
        Assert.Equal(20, arena.Pooler.GetPooledObjectsCount("BossShot"));
        Assert.Equal(5, arena.Pooler.GetPooledObjectsCount("EnemyShot"));

        gun.CanDamage = true;
        var first = arena.Pooler.GetPooledObjects("EnemyShot")![0];
        SceneObject? sixth = null;
        for (int i = 0; i < 6; i++)
        {
            gun.StartShoot(Vec3.Zero, CombatArena.ShootingMask);
            sixth = arena.Pooler.GetPooledObjects("EnemyShot")!.Last();
        }
        Assert.Same(first, sixth);
        Assert.All(arena.Pooler.GetPooledObjects("BossShot")!, c => Assert.False(c.ActiveSelf));
        // A damaging shot aimed at the zero point homes on the player all the same.
        Assert.Equal(arena.Player.BodyPoint, sixth!.Get<BulletBehaviour>()!.EndPoint);
    }

    // Each gun's tracer is its own: another colour or build is another template (and pool);
    // the same look at the same speed shares one.
    [Fact]
    public void WeaponsShareATracerPoolOnlyWhenTheirTracersLookAlike()
    {
        Runtime.Reset();
        var red = new Game.Data.TracerLook("#ff0000", 0.1f, 0.7f);
        var a = ProjectileTemplates.BulletFor(CombatArena.Definition() with { Tracer = red }, enemy: false);
        var b = ProjectileTemplates.BulletFor(CombatArena.Definition(kind: "burst") with { Tracer = red }, enemy: false);
        var plain = ProjectileTemplates.BulletFor(CombatArena.Definition(), enemy: false);
        Assert.Same(a, b);
        Assert.NotEqual(a.Name, plain.Name);
        var copy = a.Instantiate();
        var look = copy.GetInChildren<MeshRenderer>()!;
        Assert.Equal(Rgba.FromHex("#ff0000"), look.Color);
        Assert.Equal(0.7f, look.Transform.LocalScale.Y, 1e-4f); // the capsule lies along the flight
    }
}
