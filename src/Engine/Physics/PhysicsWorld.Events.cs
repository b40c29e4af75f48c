using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Contacts and triggers: found during the step, delivered right after it on the main thread.
internal sealed partial class PhysicsWorld
{
    private readonly struct PendingContact
    {
        public PendingContact(Collider receiver, in Contact contact, ulong mineShape, ulong theirShape)
        {
            Receiver = receiver;
            Contact = contact;
            MineShape = mineShape;
            TheirShape = theirShape;
        }

        public readonly Collider Receiver;
        public readonly Contact Contact;
        // The two shapes' ids: numbered as they were made, the same in every run of a level.
        public readonly ulong MineShape, TheirShape;
    }

    // The solver raises the contacts a step begins in an order that depends on where its objects
    // happen to sit in memory, which differs from one run of the program to the next. They are
    // delivered in the order of their shapes' ids instead, so a replay (and a second run from the
    // same seed) sees the same hits in the same order: a bullet that grazes a head and a hand in
    // one step stops on the same one every time.
    private static readonly Comparison<PendingContact> ByShapes = (a, b) =>
        a.MineShape != b.MineShape ? a.MineShape.CompareTo(b.MineShape) : a.TheirShape.CompareTo(b.TheirShape);

    private readonly struct TriggerPair
    {
        public TriggerPair(Collider trigger, Collider other, long key)
        {
            Trigger = trigger;
            Other = other;
            Key = key;
        }

        public readonly Collider Trigger;
        public readonly Collider Other;
        public readonly long Key;
    }

    private readonly struct TriggerEvent
    {
        public TriggerEvent(in TriggerPair pair, bool enter)
        {
            Pair = pair;
            Enter = enter;
        }

        public readonly TriggerPair Pair;
        public readonly bool Enter;
    }

    private bool _recording;
    // Each contact begun in a step is recorded for both of its bodies. A blast that throws a
    // floor's debris about begins a couple of hundred in one step (180 on level 1's second
    // floor), which grew these two lists (taking turns) in the middle of a fight: each has room
    // for 256 contacts begun at once.
    private const int PendingRoom = 512;
    private List<PendingContact> _pending = new(PendingRoom);
    private List<PendingContact> _delivering = new(PendingRoom);
    private List<TriggerPair> _pairs = new(256);
    private HashSet<long> _pairKeys = new(256);
    private List<TriggerPair> _previousPairs = new(256);
    private HashSet<long> _previousPairKeys = new(256);
    private readonly List<TriggerEvent> _triggerEvents = new(128);
    private readonly List<IDynamicTreeProxy> _treeHits = new(64);

    /// <summary>A body began touching another (raised by the world for each of the two bodies).</summary>
    internal void RecordContact(BodyLink self, Arbiter arbiter)
    {
        if (!_recording) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        bool selfFirst = arbiter.Body1 == self.Body;
        var otherBody = selfFirst ? arbiter.Body2 : arbiter.Body1;
        if (otherBody.Tag is not BodyLink other) return;
        // The key's first shape belongs to the arbiter's first body.
        ulong mineShape = selfFirst ? cd.Key.Key1 : cd.Key.Key2, theirShape = selfFirst ? cd.Key.Key2 : cd.Key.Key1;
        var mine = self.ColliderOf(mineShape);
        var theirs = other.ColliderOf(theirShape);
        if (mine == null || theirs == null) return;

        uint used = cd.UsageMask;
        ref var c = ref cd.Contact0;
        if ((used & ContactData.MaskContact0) == 0)
        {
            if ((used & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((used & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else if ((used & ContactData.MaskContact3) != 0) c = ref cd.Contact3;
            else return;
        }
        // The point lies on the other collider's surface; the normal runs from the first body to the second.
        JVector point = selfFirst ? arbiter.Body2.Position + c.RelativePosition2 : arbiter.Body1.Position + c.RelativePosition1;
        JVector normal = selfFirst ? -c.Normal : c.Normal;
        Vec3 relative = (Vec3)otherBody.Velocity - (Vec3)self.Body.Velocity;
        _pending.Add(new PendingContact(mine, new Contact(theirs, point, normal, relative), mineShape, theirShape));
    }

    private void DeliverContacts()
    {
        if (_pending.Count == 0) return;
        (_pending, _delivering) = (_delivering, _pending);
        if (_delivering.Count > 1) _delivering.Sort(ByShapes);
        foreach (var p in _delivering)
        {
            var receiver = p.Receiver;
            var link = receiver.Link;
            if (!receiver.IsActiveAndEnabled || link == null) continue;
            var obj = receiver.Object;
            // A handler may switch its own object off (a bullet ending on its first hit): the
            // body's object is taken first and asked again before it hears anything.
            var bodyObj = link.Object;
            DeliverCollision(obj, p.Contact);
            if (bodyObj != obj && bodyObj.ActiveInHierarchy) DeliverCollision(bodyObj, p.Contact);
        }
        _delivering.Clear();
    }

    private static void DeliverCollision(SceneObject obj, in Contact contact)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try { comp.RunCollisionStart(contact); }
            catch (Exception e) { Log.Error($"{comp}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    // Some body's collider hears triggers (found when the lists are rebuilt; a hearing component
    // joining any object rebuilds them).
    private bool _bodiesHearTriggers;

    /// <summary>Some component of the collider's object, or of its body's object, overrides a trigger hook: it is told of the pairs it is in.</summary>
    private static bool HearsTriggers(Collider c)
    {
        if (c.Object.TriggerHearers > 0) return true;
        var o = c.Link?.Object;
        return o != null && o != c.Object && o.TriggerHearers > 0;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void FindTriggerPairs()
    {
        // The pairs of the last step become the previous ones.
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        (_pairKeys, _previousPairKeys) = (_previousPairKeys, _pairKeys);
        _pairs.Clear();
        _pairKeys.Clear();

        var tree = Jitter.DynamicTree;
        foreach (var trigger in _triggers)
        {
            var tl = trigger.Link;
            if (tl == null || !tl.InWorld || !tl.ShapesAdded || !trigger.IsTrigger) continue;
            // A trigger without a body meets only bodies; when neither it nor any body can hear a
            // trigger, what it meets would reach no one (a guard's volume, which blasts find by
            // overlap): it is not looked at.
            bool hears = HearsTriggers(trigger);
            if (tl.Owner == null && !hears && !_bodiesHearTriggers) continue;
            foreach (var ts in trigger.Shapes)
            {
                var box = ts.WorldBoundingBox;
                _treeHits.Clear();
                tree.Query(_treeHits, box);
                foreach (var proxy in _treeHits)
                {
                    if (proxy is not ColliderShape s) continue;
                    var other = s.Owner;
                    var ol = other.Link;
                    if (ol == null || ol == tl || !ol.InWorld) continue;
                    // Two triggers meet once: the one created first looks for the other.
                    if (other.IsTrigger && other.Id < trigger.Id) continue;
                    // Colliders without a rigid body on either side never meet (a wall inside a trigger).
                    if (tl.Owner == null && ol.Owner == null) continue;
                    // A character's volume and its own bones share a group: never tested against each other.
                    if (!PairAllowed(trigger, other)) continue;
                    // Neither side would hear of it.
                    if (!hears && !HearsTriggers(other)) continue;
                    long key = PairKey(trigger, other);
                    if (_pairKeys.Contains(key)) continue;
                    ref var da = ref ts.RigidBody.Data;
                    ref var db = ref s.RigidBody.Data;
                    if (!NarrowPhase.Overlap(ts, s, da.Orientation, db.Orientation, da.Position, db.Position)) continue;
                    _pairKeys.Add(key);
                    _pairs.Add(new TriggerPair(trigger, other, key));
                }
            }
        }

        // Fast bodies may cross a thin trigger between two steps: sweep their path.
        foreach (var link in _continuous)
        {
            if (!link.InWorld || !link.ShapesAdded || !link.Body.IsActive) continue;
            JVector from = link.PreviousPosition, to = link.Body.Position;
            JVector d = to - from;
            if (d.LengthSquared() < 1e-10f) continue;
            Collider? mover = null;
            foreach (var c in link.Colliders)
                if (!c.IsTrigger) { mover = c; break; }
            if (mover == null) continue;
            var box = new JBoundingBox(JVector.Min(from, to) - new JVector(1e-3f), JVector.Max(from, to) + new JVector(1e-3f));
            _treeHits.Clear();
            tree.Query(_treeHits, box);
            foreach (var proxy in _treeHits)
            {
                if (proxy is not ColliderShape s || !s.Owner.IsTrigger) continue;
                var trigger = s.Owner;
                var tl = trigger.Link;
                if (tl == null || tl == link || !tl.InWorld) continue;
                if (!PairAllowed(trigger, mover)) continue;
                long key = PairKey(trigger, mover);
                if (_pairKeys.Contains(key)) continue;
                if (!s.RayCast(from, d, out _, out float lambda) || lambda > 1f) continue;
                _pairKeys.Add(key);
                _pairs.Add(new TriggerPair(trigger, mover, key));
            }
        }

        foreach (var p in _previousPairs)
            if (!_pairKeys.Contains(p.Key)) _triggerEvents.Add(new TriggerEvent(p, false));
        foreach (var p in _pairs)
            if (!_previousPairKeys.Contains(p.Key)) _triggerEvents.Add(new TriggerEvent(p, true));
    }

    private void DeliverTriggers()
    {
        // Exits were listed before enters: a body that left one trigger for another hears them in that order.
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var e = _triggerEvents[i];
            DeliverTrigger(e.Pair.Trigger, e.Pair.Other, e.Enter);
            DeliverTrigger(e.Pair.Other, e.Pair.Trigger, e.Enter);
        }
        _triggerEvents.Clear();
    }

    /// <summary>Tells the receiver's object (and its body's object) that <paramref name="other"/> entered or left; only live receivers hear it.</summary>
    private static void DeliverTrigger(Collider receiver, Collider other, bool enter)
    {
        if (!receiver.IsActiveAndEnabled) return;
        DeliverTriggerTo(receiver.Object, other, enter);
        var link = receiver.Link;
        if (link != null && link.Object != receiver.Object && link.Object.ActiveInHierarchy)
            DeliverTriggerTo(link.Object, other, enter);
    }

    private static void DeliverTriggerTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) comp.RunTriggerEnter(other);
                else comp.RunTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"{comp}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
