using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal enum PairKind : byte { Contact, Trigger }

    internal struct Pair
    {
        public long Key;          // lower collider id in the high half
        public Collider A, B;     // A has the lower id
        public Arbiter? Arbiter;  // solver contacts only; valid until the next step
        public PairKind Kind;
        public bool Swept;        // found by our own test (a moving kinematic body against a static or kinematic one)
        public Vector3 Point, Normal; // swept contacts: the contact point and the normal pushing B away from A
        public float Separation;
        public ulong ShapeA, ShapeB;  // the library shapes that touch, of A and of B: which of a pair's finds is kept
    }

    /// <summary>Colliders sorted by layer, for the passes that want only those on the layers something sees.</summary>
    private sealed class LayerLists
    {
        private readonly List<Collider>[] _lists = new List<Collider>[32];
        /// <summary>The layers with at least one collider.</summary>
        public uint Layers;

        // Room on every layer for a crowd's bones or a demolition's pieces, so that play does not grow the lists.
        public LayerLists()
        {
            for (int i = 0; i < _lists.Length; i++) _lists[i] = new List<Collider>(128);
        }

        public void Clear()
        {
            for (uint layers = Layers; layers != 0; layers &= layers - 1) _lists[System.Numerics.BitOperations.TrailingZeroCount(layers)].Clear();
            Layers = 0;
        }

        public void Add(Collider c, int layer)
        {
            _lists[layer].Add(c);
            Layers |= 1u << layer;
        }

        public List<Collider> On(int layer) => _lists[layer];

        /// <summary>How many colliders lie on the layers of <paramref name="mask"/>.</summary>
        public int CountOn(uint mask)
        {
            int n = 0;
            for (uint layers = mask & Layers; layers != 0; layers &= layers - 1) n += _lists[System.Numerics.BitOperations.TrailingZeroCount(layers)].Count;
            return n;
        }
    }

    private readonly LayerLists _listening = new(), _solidByLayer = new();

    /// <summary>
    /// Pairs in the order found, with a key-sorted, de-duplicated view (a mesh touches through many triangles).
    /// The order found follows the physics library's own containers, which differ from process to process (its
    /// set of touching pairs is laid out by the runtime's per-process hash seed), so nothing may depend on it:
    /// of the finds of one collider pair the view keeps the one with the lowest shape ids, a solver contact
    /// before one of our own tests.
    /// </summary>
    internal sealed class PairList
    {
        // Sized for a busy scene (piles of fragments, fallen ragdolls) so that play does not grow them.
        public Pair[] Items = new Pair[512];
        public int Count;
        public long[] Keys = new long[512];
        public int[] Order = new int[512];
        public int Sorted;

        public void Add(in Pair p)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Keys, Items.Length);
                Array.Resize(ref Order, Items.Length);
            }
            Items[Count++] = p;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
            Sorted = 0;
        }

        public ref Pair At(int sortedIndex) => ref Items[Order[sortedIndex]];

        public void SortUnique()
        {
            for (int i = 0; i < Count; i++) { Keys[i] = Items[i].Key; Order[i] = i; }
            // Primitive keys with their indices: no comparer delegate, and only 12 bytes move per swap.
            if (Count > 1) Array.Sort(Keys, Order, 0, Count);
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                if (w > 0 && Keys[w - 1] == Keys[r])
                {
                    // Equal keys come out of the sort in an order that depends on where they stood: choose by content.
                    if (Before(in Items[Order[r]], in Items[Order[w - 1]])) Order[w - 1] = Order[r];
                    continue;
                }
                Keys[w] = Keys[r];
                Order[w] = Order[r];
                w++;
            }
            Sorted = w;
        }

        private static bool Before(in Pair x, in Pair y)
        {
            if (x.Swept != y.Swept) return !x.Swept;
            if (x.ShapeA != y.ShapeA) return x.ShapeA < y.ShapeA;
            return x.ShapeB < y.ShapeB;
        }
    }

    /// <param name="shapeA">The shape of <paramref name="a"/> that touches (0 when the pair is not told apart by shapes).</param>
    private void AddPair(Collider a, Collider b, Arbiter? arbiter, PairKind kind, ulong shapeA = 0, ulong shapeB = 0)
    {
        if (a.Id > b.Id) { (a, b) = (b, a); (shapeA, shapeB) = (shapeB, shapeA); }
        _current.Add(new Pair { Key = ((long)a.Id << 32) | (uint)b.Id, A = a, B = b, Arbiter = arbiter, Kind = kind, ShapeA = shapeA, ShapeB = shapeB });
    }

    private void AddSweptPair(Collider a, Collider b, ulong shapeA, ulong shapeB, Vector3 point, Vector3 normalAtoB, float separation)
    {
        if (a.Id > b.Id) { (a, b) = (b, a); (shapeA, shapeB) = (shapeB, shapeA); normalAtoB = -normalAtoB; }
        _current.Add(new Pair
        {
            Key = ((long)a.Id << 32) | (uint)b.Id, A = a, B = b, Kind = PairKind.Contact,
            Swept = true, Point = point, Normal = normalAtoB, Separation = separation, ShapeA = shapeA, ShapeB = shapeB,
        });
    }

    /// <summary>
    /// The solver makes no contacts between bodies of which none is dynamic. A kinematic body moved by its
    /// transform still reports touching static and kinematic colliders: tested here for the bodies that
    /// moved in this step, and for every such pair that touched at the last step until it separates.
    /// Only pairs someone listens to are looked for: a moving collider that listens itself looks through the
    /// tree; one that does not (an animated bone, say) can only meet a resting collider that listens, and
    /// those few are compared with it directly.
    /// </summary>
    private void CollectKinematicContacts()
    {
        var listening = _listening;
        listening.Clear();
        uint listeningLayers = 0;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.CachedTrigger || !c.Registered || c.Shapes.Length == 0 || c.Host is not { } h || !(h.IsStatic || h.Kinematic)) continue;
            if (Receivers(c) == null) continue;
            listening.Add(c, c.CachedLayer);
            listeningLayers |= c.LayerBit;
        }

        // Pairs of the last step between bodies that have not moved since: still touching unless a static one
        // was moved by code. Pairs with a moving body are found again below while they touch, and tested once.
        for (int i = 0; i < _previous.Sorted; i++)
        {
            ref var p = ref _previous.At(i);
            if (!p.Swept || !p.A.Registered || !p.B.Registered || p.A.CachedTrigger || p.B.CachedTrigger) continue;
            if (p.A.Host is not { } ha || p.B.Host is not { } hb || IsMovingKinematic(ha) || IsMovingKinematic(hb)) continue;
            if ((LayerMasks[p.A.CachedLayer] & p.B.LayerBit) == 0) continue;
            TestSwept(p.A, p.B);
        }

        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var host = bodies[i];
            if (!IsMovingKinematic(host)) continue;
            foreach (var c in host.Colliders)
            {
                if (c.CachedTrigger) continue;
                uint mask = LayerMasks[c.CachedLayer];
                if (Receivers(c) != null) CollectKinematicFromTree(host, c, mask);
                else if ((mask & listeningLayers) != 0) CollectKinematicFromListening(host, c, mask);
            }
        }
        _query.Clear();
    }

    private static bool IsMovingKinematic(PhysicsBody b) => b.Kinematic && b.HasKinematicTarget;

    /// <summary>Every static or kinematic collider that the moving collider <paramref name="c"/> (which listens) touches.</summary>
    private void CollectKinematicFromTree(PhysicsBody host, Collider c, uint mask)
    {
        foreach (var shape in c.Shapes)
        {
            _query.Clear();
            World.DynamicTree.Query(_query, shape.WorldBoundingBox);
            for (int q = 0; q < _query.Count; q++)
            {
                if (_query[q] is not RigidBodyShape s || s.RigidBody is not { } ob || ob.Tag is not PhysicsBody other || other == host) continue;
                if (!other.IsStatic && !other.Kinematic) continue; // the solver reports those
                var o = ColliderOf(ob, s.ShapeId);
                if (o == null || o.CachedTrigger || !o.Registered) continue;
                if ((mask & o.LayerBit) == 0) continue;
                if (host.NoCollideCount > 0 && host.IgnoresBody(ob)) continue;
                TestSwept(shape, c, s, o);
            }
        }
    }

    /// <summary>The resting colliders that listen and that the moving collider <paramref name="c"/> (which does not) touches.</summary>
    private void CollectKinematicFromListening(PhysicsBody host, Collider c, uint mask)
    {
        var listening = _listening;
        for (uint layers = mask & listening.Layers; layers != 0; layers &= layers - 1)
        {
            var list = listening.On(System.Numerics.BitOperations.TrailingZeroCount(layers));
            for (int k = 0; k < list.Count; k++)
            {
                var o = list[k];
                var other = o.Host!;
                if (other == host) continue;
                if (host.NoCollideCount > 0 && host.IgnoresBody(other.Body)) continue;
                TestSweptNear(c, o);
            }
        }
    }

    /// <summary>Tests the shape pairs of two colliders whose bounds meet, up to the first that touches.</summary>
    private bool TestSweptNear(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
        {
            var boxA = sa.WorldBoundingBox;
            foreach (var sb in b.Shapes)
                if (BoxesMeet(in boxA, sb.WorldBoundingBox) && TestSwept(sa, a, sb, b)) return true;
        }
        return false;
    }

    private static bool BoxesMeet(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void TestSwept(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
            foreach (var sb in b.Shapes)
                if (TestSwept(sa, a, sb, b)) return;
    }

    private bool TestSwept(RigidBodyShape sa, Collider a, RigidBodyShape sb, Collider b)
    {
        // Either collider may be the one whose search found the pair, and the test is not exactly symmetric
        // (its point differs in the last digits with the shapes the other way round): always the lower id first.
        if (a.Id > b.Id) { (sa, sb) = (sb, sa); (a, b) = (b, a); }
        var ba = sa.RigidBody!; var bb = sb.RigidBody!;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (!NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb)) return false;
        NarrowPhase.Collision(sa, sb, qa, qb, pa, pb, out var pointA, out var pointB, out var normal, out float penetration);
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f) n = Vector3.UnitY;
        AddSweptPair(a, b, sa.ShapeId, sb.ShapeId, ((Vector3)pointA + (Vector3)pointB) * 0.5f, Vector3.Normalize(n), -MathF.Abs(penetration));
        return true;
    }

    /// <summary>Gathers the touching collider pairs of this step: the solver's contacts and our own trigger overlap tests.</summary>
    private void CollectPairs()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _shapesChangedSinceStep = false;

        int step = ++_pairSteps;
        CollectContacts(_bodies, step);
        CollectContacts(_statics, step);

        if (KinematicContacts) CollectKinematicContacts();

        var triggers = _triggers;
        if (triggers.Count > 0)
        {
            var solid = _solidByLayer;
            solid.Clear();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!c.CachedTrigger && c.Registered && c.Shapes.Length > 0 && c.Host != null) solid.Add(c, c.CachedLayer);
            }
            for (int i = 0; i < triggers.Count; i++) CollectTrigger(triggers[i]);
        }

        _current.SortUnique();
    }

    private int _pairSteps;

    /// <summary>
    /// The solver's contacts of the bodies that a behaviour listens to. Pairs that nobody listens to need no
    /// tracking (a listener added later hears a begin), and most of a pile's are such: a body that nobody hears is
    /// not looked at, its contacts with one that is heard are found from there.
    /// </summary>
    private void CollectContacts(List<PhysicsBody> links, int step)
    {
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (!Listening(link, step)) continue;
            var body = link.Body;
            foreach (var arb in body.Contacts)
            {
                // An arbiter shows up on both bodies: taken at its first body when that one is heard too.
                var first = arb.Body1;
                if (first != body && first.Tag is PhysicsBody p1 && Listening(p1, step)) continue;
                // An arbiter lives while its shapes touch; its contact slots may all have broken right after
                // the solve (a rolling or pushed body), so its existence is what counts.
                ref var d = ref arb.Handle.Data;
                var ca = ColliderOf(arb.Body1, d.Key.Key1) ?? ColliderOf(arb.Body2, d.Key.Key1);
                var cb = ColliderOf(arb.Body2, d.Key.Key2) ?? ColliderOf(arb.Body1, d.Key.Key2);
                if (ca == null || cb == null || ca == cb) continue;
                if (Receivers(ca) == null && Receivers(cb) == null) continue;
                AddPair(ca, cb, arb, PairKind.Contact, d.Key.Key1, d.Key.Key2);
            }
        }
    }

    /// <summary>Whether a behaviour hears any collider of the body; worked out once in a pair collection.</summary>
    private static bool Listening(PhysicsBody b, int step)
    {
        if (b.ListeningStep == step) return b.Listening;
        b.ListeningStep = step;
        var colliders = b.Colliders;
        bool listening = false;
        for (int i = 0; i < colliders.Count && !listening; i++) listening = Receivers(colliders[i]) != null;
        b.Listening = listening;
        return listening;
    }

    /// <summary>
    /// Below this many colliders on the layers a trigger sees, they are each compared with the trigger instead of
    /// searching the tree: a radar that sees only the player spans a crowd of bodies it never reports.
    /// </summary>
    private const int TriggerCandidatesCompared = 48;

    private void CollectTrigger(Collider trigger)
    {
        var host = trigger.Host;
        if (host == null || trigger.Shapes.Length == 0) return;
        uint mask = LayerMasks[trigger.CachedLayer];
        bool triggerListens = Receivers(trigger) != null;
        if (_solidByLayer.CountOn(mask) <= TriggerCandidatesCompared) CollectTriggerFromLayers(trigger, host, mask, triggerListens);
        else CollectTriggerFromTree(trigger, host, mask, triggerListens);
    }

    private void CollectTriggerFromLayers(Collider trigger, PhysicsBody host, uint mask, bool triggerListens)
    {
        var solid = _solidByLayer;
        for (uint layers = mask & solid.Layers; layers != 0; layers &= layers - 1)
        {
            var list = solid.On(System.Numerics.BitOperations.TrailingZeroCount(layers));
            for (int k = 0; k < list.Count; k++)
            {
                var o = list[k];
                var other = o.Host!;
                if (other == host || (host.IsStatic && other.IsStatic)) continue;
                if (!triggerListens && Receivers(o) == null) continue;
                if (TriggerTouches(trigger, o)) AddPair(trigger, o, null, PairKind.Trigger);
            }
        }
    }

    /// <summary>Whether a shape of the trigger overlaps a shape of the collider.</summary>
    private static bool TriggerTouches(Collider trigger, Collider o)
    {
        var tBody = trigger.Host!.Body;
        JQuaternion tRot = tBody.Orientation;
        JVector tPos = tBody.Position;
        foreach (var tShape in trigger.Shapes)
        {
            var box = tShape.WorldBoundingBox;
            bool squareBox = IsSquareBox(tShape, tRot);
            foreach (var s in o.Shapes)
            {
                var sBox = s.WorldBoundingBox;
                if (!BoxesMeet(in box, in sBox)) continue;
                if (squareBox && Inside(in sBox, in box)) return true;
                var sBody = s.RigidBody!;
                JQuaternion oRot = sBody.Orientation;
                JVector oPos = sBody.Position;
                if (NarrowPhase.Overlap(tShape, s, tRot, oRot, tPos, oPos)) return true;
            }
        }
        return false;
    }

    private void CollectTriggerFromTree(Collider trigger, PhysicsBody host, uint mask, bool triggerListens)
    {
        var tBody = host.Body;
        JQuaternion tRot = tBody.Orientation;
        JVector tPos = tBody.Position;
        foreach (var tShape in trigger.Shapes)
        {
            _query.Clear();
            var box = tShape.WorldBoundingBox;
            // A box lying square to the world is its own bounds: whatever lies wholly inside them overlaps it.
            bool squareBox = IsSquareBox(tShape, tRot);
            World.DynamicTree.Query(_query, box);
            for (int q = 0; q < _query.Count; q++)
            {
                if (_query[q] is not RigidBodyShape s || s == tShape) continue;
                var sBody = s.RigidBody;
                if (sBody == null || sBody.Tag is not PhysicsBody other || other == host) continue;
                if (host.IsStatic && other.IsStatic) continue;
                var o = ColliderOf(sBody, s.ShapeId);
                if (o == null || o.CachedTrigger || !o.Registered) continue;
                if ((mask & o.LayerBit) == 0) continue;
                if (!triggerListens && Receivers(o) == null) continue;
                if (!(squareBox && Inside(s.WorldBoundingBox, in box)))
                {
                    JQuaternion oRot = sBody.Orientation;
                    JVector oPos = sBody.Position;
                    if (!NarrowPhase.Overlap(tShape, s, tRot, oRot, tPos, oPos)) continue;
                }
                AddPair(trigger, o, null, PairKind.Trigger);
            }
        }
        _query.Clear();
    }

    /// <summary>A box shape placed on its body without a turn, on a body that is not turned.</summary>
    private static bool IsSquareBox(RigidBodyShape shape, in JQuaternion bodyRotation)
    {
        if (MathF.Abs(bodyRotation.W) < 0.999999f) return false;
        if (shape is BoxShape) return true;
        return shape is TransformedShape { OriginalShape: BoxShape } t && t.Transformation.Equals(JMatrix.Identity);
    }

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer)
        => inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y
           && inner.Min.Z >= outer.Min.Z && inner.Max.Z <= outer.Max.Z;

    private enum Phase { Begin, Stay, End }

    /// <summary>Compares this step's pairs with the last step's and calls the behaviours.</summary>
    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            var cur = _current; int nc = cur.Sorted;
            var prev = _previous; int np = prev.Sorted;
            var ck = cur.Keys; var pk = prev.Keys;
            int i = 0, j = 0;
            while (i < nc || j < np)
            {
                if (j >= np || (i < nc && ck[i] < pk[j])) { Deliver(in cur.At(i), Phase.Begin); i++; }
                else if (i >= nc || pk[j] < ck[i]) { Deliver(in prev.At(j), Phase.End); j++; }
                else
                {
                    ref var c = ref cur.At(i);
                    ref var p = ref prev.At(j);
                    if (c.Kind == p.Kind) Deliver(in c, Phase.Stay);
                    else { Deliver(in p, Phase.End); Deliver(in c, Phase.Begin); }
                    i++; j++;
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
        Flush();
    }

    private void Deliver(in Pair p, Phase phase)
    {
        if (p.Kind == PairKind.Trigger)
        {
            DeliverTrigger(p.A, p.B, phase);
            DeliverTrigger(p.B, p.A, phase);
            return;
        }
        DeliverContact(in p, true, phase);
        DeliverContact(in p, false, phase);
    }

    private void DeliverTrigger(Collider self, Collider other, Phase phase)
    {
        var list = Receivers(self);
        if (list == null) return;
        for (int k = 0; k < list.Length; k++)
        {
            var r = list[k];
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: r.OnTriggerEnter(other); break;
                    case Phase.Stay: r.OnTriggerStay(other); break;
                    default: r.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, r); }
        }
    }

    private void DeliverContact(in Pair p, bool selfIsA, Phase phase)
    {
        var self = selfIsA ? p.A : p.B;
        var other = selfIsA ? p.B : p.A;
        var list = Receivers(self);
        if (list == null) return;
        bool filled = false;
        for (int k = 0; k < list.Length; k++)
        {
            var r = list[k];
            if (!r.IsActiveAndEnabled) continue;
            if (!filled)
            {
                FillContact(self, other, phase == Phase.End ? null : p.Arbiter);
                if (p.Swept && phase != Phase.End)
                    _contact.AddPoint(new ContactPoint(p.Point, selfIsA ? -p.Normal : p.Normal, p.Separation));
                filled = true;
            }
            try
            {
                switch (phase)
                {
                    case Phase.Begin: r.OnContactBegin(_contact); break;
                    case Phase.Stay: r.OnContactStay(_contact); break;
                    default: r.OnContactEnd(_contact); break;
                }
            }
            catch (Exception e) { Log.Exception(e, r); }
        }
    }

    private void FillContact(Collider self, Collider other, Arbiter? arbiter)
    {
        var c = _contact;
        c.This = self;
        c.Other = other;
        c.ThisRigidbody = self.Host?.Rigidbody ?? self.LastRigidbody;
        c.OtherRigidbody = other.Host?.Rigidbody ?? other.LastRigidbody;
        c.ClearPoints();
        if (arbiter == null) return;
        ref var d = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        bool selfIsBody1 = self.Host != null && self.Host.Body == b1;
        Vector3 p1 = b1.Position, p2 = b2.Position;
        float impulse = 0;
        uint live = (d.UsageMask | (d.UsageMask >> 4)) & 0xF;
        if (live == 0) live = 1;
        for (int k = 0; k < 4; k++)
        {
            if ((live & (1u << k)) == 0) continue;
            ref var cp = ref ContactAt(ref d, k);
            Vector3 n = cp.Normal;
            Vector3 w1 = p1 + (Vector3)cp.RelativePosition1;
            Vector3 w2 = p2 + (Vector3)cp.RelativePosition2;
            float sep = -Vector3.Dot(w1 - w2, n);
            var normal = selfIsBody1 ? -n : n;
            c.AddPoint(new ContactPoint((w1 + w2) * 0.5f, normal, sep));
            impulse += cp.Impulse;
        }
        c.Impulse = impulse;
        if (c.PointCount > 0)
        {
            var at = c.GetPoint(0).Point;
            var selfBody = selfIsBody1 ? b1 : b2;
            var otherBody = selfIsBody1 ? b2 : b1;
            c.RelativeVelocity = PointVelocity(otherBody, at) - PointVelocity(selfBody, at);
        }
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 at)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 v = b.Velocity, w = b.AngularVelocity, p = b.Position;
        return v + Vector3.Cross(w, at - p);
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int k)
    {
        switch (k)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    // ---- receivers ------------------------------------------------------------------------------

    private static readonly ConcurrentDictionary<Type, bool> TakesCallbacks = new();

    private static bool HasCallbacks(Type t) => TakesCallbacks.GetOrAdd(t, static type =>
    {
        string[] names = ["OnContactBegin", "OnContactStay", "OnContactEnd", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];
        foreach (var n in names)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != n || m.GetParameters().Length != 1) continue;
                if (m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) return true;
            }
        }
        return false;
    });

    private static bool SameItems(Component[]? array, List<Component> list)
    {
        if (array == null || array.Length != list.Count) return false;
        for (int i = 0; i < array.Length; i++) if (!ReferenceEquals(array[i], list[i])) return false;
        return true;
    }

    private static readonly RunLocal<List<Component>> ReceiverScratches = new(() => new List<Component>());
    private static List<Component> ReceiverScratch => ReceiverScratches.Value;

    /// <summary>Behaviours on the collider's object and on its body's object (each once) that take physics callbacks.</summary>
    private static Component[]? Receivers(Collider c)
    {
        var owner = c.Owner;
        if (owner.IsDestroyed) return null;
        var bodyObject = (c.Host?.Rigidbody ?? c.LastRigidbody)?.Owner;
        if (bodyObject == owner || (bodyObject != null && bodyObject.IsDestroyed)) bodyObject = null;
        ref var cache = ref c.Receivers;
        var oc = owner.ComponentList;
        var bc = bodyObject?.ComponentList;
        if (cache.List != null && cache.BodyObject == bodyObject
            && cache.OwnerCount == oc.Count && cache.OwnerLast == oc[^1]
            && cache.BodyCount == (bc?.Count ?? 0) && cache.BodyLast == (bc != null ? bc[^1] : null))
            return cache.List.Length == 0 ? null : cache.List;
        var list = ReceiverScratch;
        list.Clear();
        foreach (var comp in oc) if (!comp.IsDestroyed && HasCallbacks(comp.GetType())) list.Add(comp);
        if (bc != null) foreach (var comp in bc) if (!comp.IsDestroyed && HasCallbacks(comp.GetType())) list.Add(comp);
        cache.List = list.Count == 0 ? [] : SameItems(cache.List, list) ? cache.List! : list.ToArray();
        list.Clear();
        cache.BodyObject = bodyObject;
        cache.OwnerCount = oc.Count;
        cache.OwnerLast = oc[^1];
        cache.BodyCount = bc?.Count ?? 0;
        cache.BodyLast = bc != null ? bc[^1] : null;
        return cache.List.Length == 0 ? null : cache.List;
    }
}
