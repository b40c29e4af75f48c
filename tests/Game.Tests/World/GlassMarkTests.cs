using Engine;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.Pooling;
using Game.World;

namespace Game.Tests.World;

/// <summary>A window pane shattering: the bullet holes on it and the shards it leaves.</summary>
public sealed class GlassMarkTests
{
    private const float Step = 0.016f;

    public GlassMarkTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        CombatPlayer.Reset();
        ProjectileTemplates.SetupLayers();
        new SceneObject("Pool").Add<ObjectPooler>();
        new SceneObject("Time").Add<TimeController>();
        new SceneObject("Shake").Add<CameraShake>();
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Step);
    }

    [Fact]
    public void TheMarksLeaveWithTheirPane()
    {
        var holder = new SceneObject("Glass");
        var pane = GlassBuilder.Pane(holder, new Vec3(0f, 1f, 0f), 180f, new Vec3(2f, 1.6f, 0.04f), 3);
        var fragile = pane.Get<FragileObject>()!;
        fragile.Stats!.IsImmortal = true; // its floor not entered yet: solid glass that takes marks
        var shooter = Game.Tests.Enemies.EnemyFixture.Entity("Shooter", new Vec3(0f, 1f, -6f));
        var template = ProjectileTemplates.BulletFor(Game.Tests.Combat.CombatArena.Definition(), enemy: false);
        ObjectPooler.Live!.AddPool(template.Name, template, 5);
        Frames(1);

        foreach (float x in new[] { -0.4f, 0.4f })
        {
            var bullet = ObjectPooler.Live.SpawnObjectFromPool(template.Name, new Vec3(x, 1f, -3f), Quat.Identity)!.Get<BulletBehaviour>()!;
            bullet.SetMovementDirection(new ShootResult(bullet.Transform.Position, Vec3.UnitZ, new Vec3(x, 1f, 1f), null), shooter, null);
            Frames(20);
        }
        var marks = ObjectPooler.Live.GetPooledObjects(EffectTemplates.BulletHole.Name)!.Where(m => m.ActiveInHierarchy).ToList();
        Assert.Equal(2, marks.Count);
        Assert.All(marks, m => Assert.True(MathF.Abs(m.Transform.Position.Z) < 0.1f, $"a mark at {m.Transform.Position}")); // on the glass

        fragile.Stats.IsImmortal = false;
        fragile.Ruin(shooter.Transform.Position, 1f);
        Frames(30);

        // Nothing of them is drawn any more: the drawing list holds no renderer of theirs.
        Assert.All(marks, m => Assert.DoesNotContain(m.Get<MeshRenderer>()!, MeshRenderer.All));
    }

    // Glass takes marks while its floor is still ahead (solid); entering the floor clears the glass
    // to a faint tint, so the marks on it go too rather than hang in the air. Other children stay.
    [Fact]
    public void TheMarksGoWhenTheGlassClearsAsItsFloorIsEntered()
    {
        var holder = new SceneObject("Glass");
        var pane = GlassBuilder.Pane(holder, new Vec3(0f, 1f, 0f), 180f, new Vec3(2f, 1.6f, 0.04f), 3);
        var handler = holder.Add(new Game.Level.GlassHandler { _glasses = [pane.Get<MeshRenderer>()] });
        ObjectPooler.Live!.AddPool(EffectTemplates.BulletHole.Name, EffectTemplates.BulletHole, 3);
        Frames(1);
        var marks = new[] { -0.4f, 0.4f }.Select(x =>
        {
            var mark = ObjectPooler.Live.SpawnObjectFromPool(EffectTemplates.BulletHole.Name, new Vec3(x, 1f, 0f), Quat.Identity)!;
            mark.SetParent(pane);
            return mark;
        }).ToList();
        var shards = pane.Children.Single(c => c.Name == "Shards");
        Frames(1);
        Assert.All(marks, m => Assert.True(m.ActiveInHierarchy));

        handler.ClearMarks();
        Frames(1);

        Assert.All(marks, m => Assert.DoesNotContain(m.Get<MeshRenderer>()!, MeshRenderer.All));
        Assert.True(pane.ActiveSelf);
        Assert.Contains(shards, pane.Children);
    }

    [Fact]
    public void ShardsAreNoBrighterThanThePaneTheyCameFrom()
    {
        var pane = GlassBuilder.Pane(new SceneObject("Glass"), Vec3.Zero, 0f, new Vec3(2f, 1.6f, 0.04f), 5);
        var look = pane.Get<MeshRenderer>()!;
        look.Color = new Rgba(0.6f, 0.8f, 0.95f, 0.5f); // the floor's tint at the moment it breaks
        var shards = pane.GetAllInChildren<MeshRenderer>(includeInactive: true).Where(r => r != look).ToList();
        Frames(1);

        pane.Get<FragileObject>()!.Ruin(new Vec3(0f, 0f, -3f), 1f);
        Frames(1);

        Assert.NotEmpty(shards);
        Assert.All(shards, r =>
        {
            var (c, p) = (r.Color, look.Color);
            Assert.True(c.R <= p.R && c.G <= p.G && c.B <= p.B && c.A <= p.A, $"a shard of {c} off a pane of {p}");
            Assert.True(r.GlowPower <= look.GlowPower);
        });
    }
}
