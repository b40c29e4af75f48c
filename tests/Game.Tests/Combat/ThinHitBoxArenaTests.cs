using Game.Core;
using Engine;
using Game.Combat;
using Game.Content;
using Game.World;
using Game.Pooling;

namespace Game.Tests.Combat;

/// <summary>
/// An automated shooter 20 units from a row of thin (0.1 unit deep) hit boxes fires 1000 player
/// bullets at random points on them, moving sideways between shots. A bullet moves much further
/// in one physics step than a box is deep; every bullet must still end on the box it was aimed
/// at: no pass-throughs (a wall behind the row would take them), none taken over in flight.
/// </summary>
public class ThinHitBoxArenaTests
{
    private const int Bullets = 1000;
    private const int Boxes = 10;
    private const float RowZ = 20f;
    private const float Depth = 0.1f;
    private static readonly Vec3 BoxSize = new(0.6f, 1.6f, Depth);

    [Theory]
    [InlineData(ProjectileTemplates.PlayerBulletSpeed)]
    [InlineData(90f)]   // the fastest weapon of the weapon file
    [InlineData(250f)]  // far beyond: 4 units a step
    public void EveryBulletEndsOnTheBoxItWasAimedAt(float speed)
    {
        Runtime.Reset();
        Log.ToConsole = false;
        CombatPlayer.Reset();
        ProjectileTemplates.SetupLayers();
        Rng.Seed(1234);
        var pooler = new SceneObject("Pooler").Add<ObjectPooler>();

        var row = new SceneObject("Row", active: false);
        row.Add<EntityStats>(s => s._maxHealth = 1e9f);
        row.Add<EmptyEntity>();
        var boxes = new SceneObject[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject($"Box {i}", parent: row) { Layer = GameLayers.Enemy };
            box.Transform.Position = new Vec3(-4.5f + i, 1f, RowZ);
            box.Add(new Rigidbody());
            box.Add(new BoxCollider { Size = BoxSize });
            boxes[i] = box;
        }
        row.Add<SetupHitbox>().SetupHitBoxes();
        row.SetActive(true);
        var backWall = CombatArena.Box("Back wall", new Vec3(0f, 1f, RowZ + 3f), new Vec3(40f, 10f, 0.5f));

        var shooterObject = new SceneObject("Shooter", active: false);
        shooterObject.Add<EntityStats>();
        var shooter = shooterObject.Add<EmptyEntity>();
        shooterObject.SetActive(true);
        var shooting = new ShootingBehaviour(CombatArena.ShootingMask);
        shooting.Initialize(shooter);
        shooting.SetWeapon(ProjectileTemplates.CreateWeapon(CombatArena.Definition(fireRate: 0f, bulletSpeed: speed), shooterObject, enemy: false));
        CombatArena.Frames(1);

        string tag = ProjectileTemplates.PlayerBulletAt(speed).Name;
        var aimedAt = new Dictionary<BulletBehaviour, SceneObject>();
        int hits = 0, wrongBox = 0, passThroughs = 0, takenOver = 0, fired = 0;
        foreach (var copy in pooler.GetPooledObjects(tag)!)
        {
            var bullet = copy.Get<BulletBehaviour>()!;
            bullet.OnHitted.Subscribe(h =>
            {
                if (h.HitTransform == backWall.Transform) passThroughs++;
                else if (h.Target != null) hits++;
                if (h.HitTransform != aimedAt[bullet].Transform) wrongBox++;
            });
        }

        for (int frame = 0; fired < Bullets || frame < 100000; frame++)
        {
            if (fired < Bullets && frame % 2 == 0)
            {
                var next = pooler.GetPooledObjects(tag)![0];
                if (next.ActiveSelf) takenOver++;
                shooterObject.Transform.Position = new Vec3(Rng.Range(-3f, 3f), Rng.Range(0.5f, 1.5f), 0f);
                var box = boxes[Rng.Range(0, Boxes)];
                var aim = box.Transform.Position + new Vec3(
                    Rng.Range(-0.5f, 0.5f) * (BoxSize.X - 0.12f), Rng.Range(-0.5f, 0.5f) * (BoxSize.Y - 0.12f), 0f);
                shooting.ShootAtPoint(aim);
                aimedAt[next.Get<BulletBehaviour>()!] = box;
                fired++;
            }
            CombatArena.Frames(1);
            if (fired == Bullets && pooler.GetPooledObjects(tag)!.All(c => !c.ActiveSelf)) break;
        }

        Assert.Equal((Bullets, 0, 0, 0), (hits, passThroughs, wrongBox, takenOver));
    }
}
