/*
 * Checks how an object pooler hands out, reuses, grows and rebuilds its copies. The tests get
 * their pooler from MakePooler and their templates from ProbeTemplate, whose copies carry a Probe
 * that records what it sees at the moment of a spawn. Pools are then added by tag, either
 * directly, from an authored list, or by components that use them, and the tests read back counts,
 * order and identity. Authored pools and those of switched-off users appear only once Runtime.Tick
 * has run a frame, so what is registered before that tick matters.
 */
using Engine;
using Game.World;
using Game.Pooling;

namespace Game.Tests.Pooling;

public class ObjectPoolerTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the runtime is reset before each one and no
    /// scene object carries over from the test before.
    /// </summary>
    public ObjectPoolerTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    /// <summary>Counts its creations and spawns, and whether it was active when reset.</summary>
    private sealed class Probe : Component, IPooledObject
    {
        public int Spawns;
        public bool WasActiveAtSpawn;
        public Vec3 PositionAtSpawn;
        /// <summary>
        /// Static, so it counts over all probes and outlives a test; a test that reads it must set
        /// it to zero first.
        /// </summary>
        public static int Creations;
        protected override void OnCreated() => Creations++;
        /// <summary>
        /// Records the state as it stands when the pooler calls, which shows what has and hasn't
        /// yet been done to the copy at that point.
        /// </summary>
        public void OnObjectSpawn()
        {
            Spawns++;
            WasActiveAtSpawn = Object.ActiveInHierarchy;
            PositionAtSpawn = Transform.Position;
        }
    }

    private static Template ProbeTemplate(string name = "probe", bool active = true) =>
        new(name, o => o.Add<Probe>(), active);

    /// <summary>
    /// The object is made switched off so that the authored pools are in the list before SetActive
    /// wakes the pooler. No frame runs here, so the caller still has time to register pools ahead
    /// of the authored ones.
    /// </summary>
    private static ObjectPooler MakePooler(params Pool[] authored)
    {
        var o = new SceneObject("Pooler", active: false);
        var p = o.Add<ObjectPooler>(x => x.Pools.AddRange(authored));
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// With 20 copies, the first spawn and the 19 after it use each copy once, so the 21st comes
    /// round to the first again. Its probe then counts 2 spawns, and the position it saw is still
    /// the old (1, 2, 3), not the new (5, 0, 0).
    /// </summary>
    [Fact]
    public void TwentyFirstSpawnReusesTheFirstAfterResettingIt()
    {
        var pooler = MakePooler();
        pooler.AddPool("probe", ProbeTemplate(), 20);
        var first = pooler.SpawnObjectFromPool("probe", new Vec3(1, 2, 3), Quat.Identity)!;
        for (int i = 0; i < 19; i++) pooler.SpawnObjectFromPool("probe", Vec3.Zero, Quat.Identity);

        var again = pooler.SpawnObjectFromPool("probe", new Vec3(5, 0, 0), Rotation.Euler(0, 90, 0));

        Assert.Same(first, again);
        var probe = again!.Get<Probe>()!;
        Assert.Equal(2, probe.Spawns);
        Assert.True(probe.WasActiveAtSpawn);                     // still in use when taken over
        Assert.Equal(new Vec3(1, 2, 3), probe.PositionAtSpawn);  // reset happens before it is placed
        Assert.Equal(new Vec3(5, 0, 0), again.Transform.Position);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(20, pooler.GetPooledObjectsCount("probe"));
        // The copies are children of the pooler, so an extra one made for the 21st spawn would
        // show here.
        Assert.Equal(20, pooler.Object.Children.Count);
    }

    /// <summary>
    /// A spawned copy moves from the front to the back: copies 0, 1, 2 are listed as 1, 2, 0 after
    /// one spawn. The copy at the front is thus the one that has gone longest without being
    /// spawned.
    /// </summary>
    [Fact]
    public void RingOrderListsTheNextToSpawnFirst()
    {
        var pooler = MakePooler();
        pooler.AddPool("probe", ProbeTemplate(), 3);
        var made = pooler.GetPooledObjects("probe")!;
        Assert.Equal(pooler.Object.Children, made);           // in the order they were made
        Assert.All(made, c => Assert.False(c.ActiveSelf));

        var spawned = pooler.SpawnObjectFromPool("probe", Vec3.Zero, Quat.Identity);
        Assert.Equal([made[1], made[2], made[0]], pooler.GetPooledObjects("probe")!);
        Assert.Same(made[0], spawned);
        Assert.Null(pooler.GetPooledObjects("unknown"));
    }

    /// <summary>
    /// Both overloads of AddPool must refuse a tag that is taken. Sizes 2, 7 and 4 and names a, b
    /// and c differ so that the surviving pool can be told apart; two refusals give two log
    /// entries.
    /// </summary>
    [Fact]
    public void KnownTagIsRefusedAndTheFirstPoolKept()
    {
        var pooler = MakePooler();
        var a = ProbeTemplate("a");
        using var log = Log.Capture();
        pooler.AddPool("tag", a, 2);
        pooler.AddPool("tag", ProbeTemplate("b"), 7);
        pooler.AddPool(new Pool("tag", ProbeTemplate("c"), 4));

        Assert.Equal(2, log.Count("Object has already exist!"));
        Assert.Equal(2, pooler.GetPooledObjectsCount("tag"));
        Assert.Single(pooler.Pools);
        Assert.Same(a, pooler.Pools[0].Prefab);
        Assert.All(pooler.GetPooledObjects("tag")!, c => Assert.Equal("a", c.Name));
    }

    /// <summary>
    /// Unlike AddPool, the forced call extends a pool whose tag is known: 4 calls of 3 copies give
    /// 12, under a single entry in Pools.
    /// </summary>
    [Fact]
    public void ForcedGrowthAddsUp()
    {
        var pooler = MakePooler();
        var t = ProbeTemplate();
        for (int i = 0; i < 4; i++) pooler.AddPoolForced("fx", t, 3);
        Assert.Equal(12, pooler.GetPooledObjectsCount("fx"));
        Assert.Equal(12, pooler.GetPooledObjects("fx")!.Length);
        Assert.Single(pooler.Pools);
    }

    /// <summary>
    /// An unknown tag is no exception: the spawn returns null with one log entry, and the count
    /// reads 0.
    /// </summary>
    [Fact]
    public void UnknownTagSpawnsNothingAndSaysSo()
    {
        var pooler = MakePooler();
        using var log = Log.Capture();
        Assert.Null(pooler.SpawnObjectFromPool("nothing", Vec3.Zero, Quat.Identity));
        Assert.Equal(1, log.Count("Pool object is null!"));
        Assert.Equal(0, pooler.GetPooledObjectsCount("nothing"));
        Assert.False(pooler.ContainsTag("nothing"));
    }

    /// <summary>
    /// The authored bullet pool asks for 2 copies and the weapon for 20, so the count tells whose
    /// pool was made. The refused authored entry stays in the list, which is why Pools holds 3
    /// entries for two tags.
    /// </summary>
    [Fact]
    public void AuthoredPoolsAreMadeBeforeTheFirstFrameUnlessAlreadyRegistered()
    {
        var authoredWeapon = new Pool("bullet", ProbeTemplate("authored"), 2);
        var fx = new Pool("fx", ProbeTemplate("fx"), 4);
        var pooler = MakePooler(authoredWeapon, fx);
        Assert.False(pooler.ContainsTag("fx"));              // not before the first frame

        var weaponTemplate = ProbeTemplate("weapon's");
        // Has to come before the tick, since the pooler makes its authored pools during that first
        // frame.
        pooler.AddPool("bullet", weaponTemplate, 20);        // a weapon registered it first
        Runtime.Tick(1f / 60f);

        Assert.Equal(20, pooler.GetPooledObjectsCount("bullet"));
        Assert.All(pooler.GetPooledObjects("bullet")!, c => Assert.Equal("weapon's", c.Name));
        Assert.Equal(4, pooler.GetPooledObjectsCount("fx"));
        Assert.Equal(3, pooler.Pools.Count);                 // two authored, the weapon's appended
    }

    /// <summary>Takes copies from a pool of its own, which it makes on demand.</summary>
    private sealed class User : Component, IPoolUser
    {
        public string Tag = "";
        public int Prepared;
        public void PreparePools()
        {
            Prepared++;
            var pooler = ObjectPooler.Live!;
            // The check lets PreparePools be called again without AddPool refusing the tag and
            // logging it.
            if (!pooler.ContainsTag(Tag)) pooler.AddPool(Tag, ProbeTemplate(Tag), 3);
        }
    }

    /// <summary>
    /// User never calls PreparePools itself, so Prepared counts only the calls made by the pooler.
    /// One call for the spare and none for the user in play shows that the pooler picks by active
    /// state.
    /// </summary>
    [Fact]
    public void PoolsOfSwitchedOffUsersAreMadeOnThePoolersFirstFrameAndActiveUsersAreLeftToThemselves()
    {
        // A weapon held in reserve (switched off below an active holder) and one in use.
        var holder = new SceneObject("Holder");
        var reserve = new SceneObject("Reserve", parent: holder, active: false);
        var spare = reserve.Add(new User { Tag = "spare" });
        var inUse = new SceneObject("InUse").Add(new User { Tag = "used" });
        var pooler = MakePooler();
        Runtime.Tick(1f / 60f);

        Assert.Equal(3, pooler.GetPooledObjectsCount("spare"));
        Assert.Equal(1, spare.Prepared);
        Assert.Equal(0, inUse.Prepared);   // its own first frame is where it makes them
        Assert.False(pooler.ContainsTag("used"));
    }

    /// <summary>
    /// OnCreated runs for a copy once it is first active. Copies of an active template get there
    /// while the pool is filled, giving 3; those of an inactive one wait, and a single spawn
    /// creates just 1 of the 3.
    /// </summary>
    [Fact]
    public void ActiveTemplateCopiesAreCreatedWhileMadeInactiveOnesOnFirstSpawn()
    {
        var pooler = MakePooler();
        Probe.Creations = 0;
        pooler.AddPool("on", ProbeTemplate("on"), 3);
        Assert.Equal(3, Probe.Creations);

        Probe.Creations = 0;
        pooler.AddPool("off", ProbeTemplate("off", active: false), 3);
        Assert.Equal(0, Probe.Creations);
        pooler.SpawnObjectFromPool("off", Vec3.Zero, Quat.Identity);
        Assert.Equal(1, Probe.Creations);
    }

    /// <summary>
    /// Destroying the wall takes its child with it, leaving a dead copy in the ring. The third
    /// spawn reaches that slot and must return a living copy, with the pool still holding 2.
    /// </summary>
    [Fact]
    public void DestroyedCopyIsRebuiltInItsSlot()
    {
        var pooler = MakePooler();
        pooler.AddPool("probe", ProbeTemplate(), 2);
        var a = pooler.SpawnObjectFromPool("probe", Vec3.Zero, Quat.Identity)!;
        var wall = new SceneObject("wall");
        a.SetParent(wall);   // a decal stuck to a wall that later breaks
        wall.Destroy();
        // Uses the second copy, so that the next spawn comes round to the slot of the destroyed
        // one.
        pooler.SpawnObjectFromPool("probe", Vec3.Zero, Quat.Identity);

        var again = pooler.SpawnObjectFromPool("probe", Vec3.One, Quat.Identity);
        Assert.NotNull(again);
        Assert.False(again!.IsDestroyed);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(2, pooler.GetPooledObjects("probe")!.Length);
    }

    [Fact]
    public void PooledParticlesTopUpOnlyBelowTheirMaximum()
    {
        var pooler = MakePooler();
        var fx = ProbeTemplate("spark");
        for (int i = 0; i < 3; i++)
        {
            // Made switched off so that the prefab is set before the emitter wakes and fills its
            // pool.
            var o = new SceneObject($"emitter {i}", active: false);
            o.Add<PooledParticles>(p => p._prefab = fx);
            o.SetActive(true);
        }
        // The pool is found under the template's name, so emitters with the same prefab share it.
        // Three of them leave 5 copies in all.
        Assert.Equal(5, pooler.GetPooledObjectsCount("spark"));

        var emitter = new SceneObject("emitter", active: false);
        emitter.Transform.Position = new Vec3(4, 5, 6);
        var pp = emitter.Add<PooledParticles>(p => { p._prefab = fx; p._maxCount = 8; p._poolCount = 2; });
        emitter.SetActive(true);
        // 5 is below this emitter's maximum of 8, so it adds its own 2, giving 7. The maximum only
        // decides whether to add; the pool isn't filled up to it.
        Assert.Equal(7, pooler.GetPooledObjectsCount("spark"));

        pp.SpawnParticle();
        Assert.NotNull(pp.LastParticle);
        Assert.Equal(new Vec3(4, 5, 6), pp.LastParticle!.Transform.Position);
    }
}
