using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

// Triggers, contact reports and the layer matrix.
//
// Jitter has no triggers. Every pair of shapes whose boxes overlap passes through the broad-phase filter below
// once or more per step, whatever their motion types; pairs with a trigger are tested for overlap there (or,
// for fast bodies, swept over the step) and dropped, so they never reach the solver and never push. The
// overlap sets of two steps are compared afterwards to raise enter, stay and exit.
// Solid contacts come from Jitter's begin and end events, counted per collider pair because a mesh or a
// compound body touches through many shape pairs at once.
public sealed partial class PhysicsWorld
{
    enum ReportKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    struct Report
    {
        public ReportKind Kind;
        public Collider A, B;
        public Arbiter? Arbiter;       // enter: read after the step for the impulse
        public ArbiterKey Key;
        public bool Resolved;
        public Vector3 Point, Normal;  // normal pushes B away from A
        public float Impulse;
        public Vector3 RelativeVelocity; // B relative to A, before the impact
    }

    HashSet<long> previousOverlaps = new(64);
    HashSet<long> currentOverlaps = new(64);
    List<long> previousOrder = new(64);
    List<long> currentOrder = new(64);
    readonly Dictionary<int, Collider> colliderById = new(256);
    readonly Dictionary<long, int> contactCounts = new(64);
    readonly List<Report> reports = new(32);
    readonly List<Report> queuedExits = new(8);
    readonly List<long> keyScratch = new(8);
    readonly List<Ending> endings = new(8);

    /// <summary>A solid contact that broke and waits out the grace before its exit is reported.</summary>
    struct Ending
    {
        public long Key;
        public Collider A, B;
        public long Step;
    }

    int EndingIndex(long key)
    {
        for (int i = 0; i < endings.Count; i++)
            if (endings[i].Key == key) return i;
        return -1;
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    static int KeyLow(long key) => (int)(key >> 32);
    static int KeyHigh(long key) => (int)(key & 0xFFFFFFFF);

    Collider? ColliderOf(RigidBodyShape shape)
    {
        if (shape.RigidBody?.Tag is not BodyRecord rec) return null;
        var single = rec.Single;
        if (single != null) return single;
        return shapeOwners.TryGetValue(shape.ShapeId, out var c) ? c : null;
    }

    bool IgnoredPair(Collider a, Collider b)
        => Engine != null && Engine.Layers.IsIgnored(a.GameObject.Layer, b.GameObject.Layer);

    // ---- Broad phase: layers and triggers ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        bool aStatic = ba.MotionType == MotionType.Static, bStatic = bb.MotionType == MotionType.Static;
        if (aStatic && bStatic) return false;
        var ca = ColliderOf(sa);
        var cb = ColliderOf(sb);
        if (ca == null || cb == null) return true;
        if (IgnoredPair(ca, cb)) return false;
        // Two solids. Continuous collision sweeps moving bodies against the scenery only (see ContinuousBetweenMovingBodies).
        if (!ca.IsTrigger && !cb.IsTrigger) return aStatic || bStatic || continuousBetweenMoving || !Sweeping;
        if (Touching(sa, sb, ba, bb)) RecordOverlap(ca, cb);
        return false;
    }

    bool Touching(RigidBodyShape sa, RigidBodyShape sb, RigidBody ba, RigidBody bb)
    {
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        if (NarrowPhase.Overlap(sa, sb, in da.Orientation, in db.Orientation, in da.Position, in db.Position)) return true;
        // A body crossing a thin trigger within one step: sweep both over the step.
        var va = da.Velocity;
        var vb = db.Velocity;
        var rel = va - vb;
        if (rel.LengthSquared() * stepDt * stepDt < 0.0025f) return false;
        return NarrowPhase.Sweep(sa, sb, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
                   in va, in vb, out _, out _, out _, out float lambda) && lambda <= stepDt;
    }

    void RecordOverlap(Collider a, Collider b)
    {
        if (a == b) return;
        long key = PairKey(a.id, b.id);
        if (currentOverlaps.Add(key)) currentOrder.Add(key);
    }

    // ---- Solid contacts (called by Jitter during the step) ----

    void OnBeginCollide(BodyRecord rec, Arbiter arb)
    {
        if (!Primary(rec, arb)) return;
        if (!PairOf(arb, out var a, out var b, out var key)) return;
        contactCounts.TryGetValue(key, out int n);
        contactCounts[key] = n + 1;
        if (n != 0) return;
        int ending = EndingIndex(key);
        if (ending >= 0)
        {
            // Touching again within the grace: the same contact goes on.
            endings.RemoveAt(ending);
            return;
        }
        var relative = RelativeVelocity(arb);
        reports.Add(new Report
        {
            Kind = ReportKind.CollisionEnter, A = a, B = b, Arbiter = arb, Key = arb.Handle.Data.Key,
            RelativeVelocity = relative, Impulse = ImpactImpulse(arb, relative),
        });
    }

    void OnEndCollide(BodyRecord rec, Arbiter arb)
    {
        if (!Primary(rec, arb)) return;
        if (!PairOf(arb, out var a, out var b, out var key)) return;
        // An enter of this step that ends already: read its numbers while the arbiter is still valid.
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (r.Kind == ReportKind.CollisionEnter && !r.Resolved && r.Arbiter == arb)
            {
                Resolve(ref r);
                reports[i] = r;
            }
        }
        if (!contactCounts.TryGetValue(key, out int n)) return;
        if (n > 1) { contactCounts[key] = n - 1; return; }
        contactCounts.Remove(key);
        endings.Add(new Ending { Key = key, A = a, B = b, Step = stepCount });
    }

    /// <summary>Both bodies of a pair raise the event when neither is static; take it from one.</summary>
    static bool Primary(BodyRecord rec, Arbiter arb)
    {
        var first = arb.Body1.MotionType != MotionType.Static ? arb.Body1 : arb.Body2;
        return first == rec.Body;
    }

    /// <summary>The arbiter's two colliders; A is the one on the arbiter's first body.</summary>
    bool PairOf(Arbiter arb, out Collider a, out Collider b, out long key)
    {
        a = b = null!;
        key = 0;
        ref var data = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return false;
        if (c1 == c2) return false;
        if (c1.record?.Body != arb.Body1) (c1, c2) = (c2, c1);
        a = c1;
        b = c2;
        key = PairKey(a.id, b.id);
        return true;
    }

    /// <summary>
    /// What it takes to stop the approach along the normal: m_eff × closing speed. The solver's own impulse in
    /// the first step can be a fraction of it when the contact was predicted ahead of the touch.
    /// </summary>
    static float ImpactImpulse(Arbiter arb, Vector3 relative)
    {
        var n = arb.Handle.Data.Contact0.Normal.ToV();
        float closing = -Vector3.Dot(relative, n);
        if (!(closing > 0f)) return 0f;
        float inv = InverseMass(arb.Body1) + InverseMass(arb.Body2);
        return inv > 0f ? closing / inv : 0f;
    }

    static float InverseMass(RigidBody b) => b.MotionType == MotionType.Dynamic ? 1f / b.Mass : 0f;

    static Vector3 RelativeVelocity(Arbiter arb)
    {
        ref var d = ref arb.Handle.Data;
        var v1 = PointVelocity(arb.Body1, d.Contact0.RelativePosition1.ToV());
        var v2 = PointVelocity(arb.Body2, d.Contact0.RelativePosition2.ToV());
        return v2 - v1;
    }

    static Vector3 PointVelocity(RigidBody body, Vector3 offset)
    {
        if (body.Tag is not BodyRecord rec || rec.Rigidbody == null) return Vector3.Zero;
        return rec.StepVelocity + Vector3.Cross(rec.StepAngularVelocity, offset);
    }

    /// <summary>Mean point, normal and total normal impulse of the arbiter's live contacts.</summary>
    static void Resolve(ref Report r)
    {
        r.Resolved = true;
        var arb = r.Arbiter;
        if (arb == null) return;
        ref var d = ref arb.Handle.Data;
        if (!d.Key.Equals(r.Key)) return; // recycled for another pair meanwhile
        uint mask = (d.UsageMask | (d.UsageMask >> 4)) & 0xF;
        var basePos = arb.Body1.Position.ToV();
        Vector3 sum = Vector3.Zero;
        float impulse = 0f;
        int n = 0;
        Vector3 normal = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref d, i);
            sum += basePos + c.RelativePosition1.ToV();
            impulse += c.Impulse;
            if (n == 0) normal = c.Normal.ToV();
            n++;
        }
        if (n == 0) return;
        r.Point = sum / n;
        r.Normal = normal;
        r.Impulse = MathF.Max(r.Impulse, impulse);
    }

    static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        if (i == 0) return ref d.Contact0;
        if (i == 1) return ref d.Contact1;
        if (i == 2) return ref d.Contact2;
        return ref d.Contact3;
    }

    // ---- After the step ----

    void CollectReports()
    {
        // Enters: the arbiters have been solved once, so their impulses are in.
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (r.Kind != ReportKind.CollisionEnter || r.Resolved) continue;
            Resolve(ref r);
            reports[i] = r;
        }

        for (int i = 0; i < endings.Count; i++)
        {
            var e = endings[i];
            if (stepCount - e.Step <= ContactExitGrace) continue;
            reports.Add(new Report { Kind = ReportKind.CollisionExit, A = e.A, B = e.B });
            endings.RemoveAt(i--);
        }

        currentOrder.Sort();
        for (int i = 0; i < previousOrder.Count; i++)
        {
            long key = previousOrder[i];
            if (!currentOverlaps.Contains(key)) AddTriggerReport(ReportKind.TriggerExit, key);
        }
        for (int i = 0; i < currentOrder.Count; i++)
        {
            long key = currentOrder[i];
            if (!previousOverlaps.Contains(key)) AddTriggerReport(ReportKind.TriggerEnter, key);
        }
        for (int i = 0; i < currentOrder.Count; i++)
        {
            long key = currentOrder[i];
            if (previousOverlaps.Contains(key)) AddTriggerReport(ReportKind.TriggerStay, key);
        }
        (previousOverlaps, currentOverlaps) = (currentOverlaps, previousOverlaps);
        (previousOrder, currentOrder) = (currentOrder, previousOrder);
        currentOverlaps.Clear();
        currentOrder.Clear();
    }

    void AddTriggerReport(ReportKind kind, long key)
    {
        if (!colliderById.TryGetValue(KeyLow(key), out var a) || !colliderById.TryGetValue(KeyHigh(key), out var b)) return;
        reports.Add(new Report { Kind = kind, A = a, B = b });
    }

    /// <summary>A collider leaves the world: the pairs it was in end, reported at the next step.</summary>
    void DropReportsOf(Collider c)
    {
        int id = c.id;
        keyScratch.Clear();
        for (int i = 0; i < previousOrder.Count; i++)
        {
            long key = previousOrder[i];
            if (KeyLow(key) == id || KeyHigh(key) == id) keyScratch.Add(key);
        }
        for (int i = 0; i < keyScratch.Count; i++)
        {
            long key = keyScratch[i];
            previousOverlaps.Remove(key);
            previousOrder.Remove(key);
            var other = OtherOf(key, id);
            if (other != null) queuedExits.Add(new Report { Kind = ReportKind.TriggerExit, A = c, B = other });
        }
        keyScratch.Clear();
        foreach (var kv in contactCounts)
            if (KeyLow(kv.Key) == id || KeyHigh(kv.Key) == id) keyScratch.Add(kv.Key);
        keyScratch.Sort();
        for (int i = 0; i < keyScratch.Count; i++)
        {
            long key = keyScratch[i];
            contactCounts.Remove(key);
            var other = OtherOf(key, id);
            if (other != null) queuedExits.Add(new Report { Kind = ReportKind.CollisionExit, A = c, B = other });
        }
        keyScratch.Clear();
        for (int i = 0; i < endings.Count; i++)
        {
            var e = endings[i];
            if (e.A != c && e.B != c) continue;
            queuedExits.Add(new Report { Kind = ReportKind.CollisionExit, A = c, B = e.A == c ? e.B : e.A });
            endings.RemoveAt(i--);
        }
        colliderById.Remove(id);
    }

    Collider? OtherOf(long key, int id)
    {
        int other = KeyLow(key) == id ? KeyHigh(key) : KeyLow(key);
        return colliderById.TryGetValue(other, out var c) ? c : null;
    }

    void DispatchQueuedExits()
    {
        if (queuedExits.Count == 0) return;
        reports.AddRange(queuedExits);
        queuedExits.Clear();
        DispatchReports();
    }

    void DispatchReports()
    {
        // Callbacks may add queued exits (through queries that apply changes), never to this list.
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            Deliver(r.Kind, r.A, r.B, CollisionFor(in r, forA: true));
            Deliver(r.Kind, r.B, r.A, CollisionFor(in r, forA: false));
        }
        reports.Clear();
    }

    /// <summary>
    /// What a solid contact's report tells one side: the other collider, with the normal and the relative velocity
    /// as that side sees them (zero on exit). Null for a trigger report.
    /// </summary>
    static Collision? CollisionFor(in Report r, bool forA) => r.Kind switch
    {
        ReportKind.CollisionEnter => forA
            ? new Collision(r.B, r.Point, -r.Normal, r.Impulse, -r.RelativeVelocity)
            : new Collision(r.A, r.Point, r.Normal, r.Impulse, r.RelativeVelocity),
        ReportKind.CollisionExit => new Collision(forA ? r.B : r.A, Vector3.Zero, Vector3.Zero, 0f),
        _ => null,
    };

    /// <summary>
    /// One side of a report: to the components of the collider's own object, then to those of its rigidbody's
    /// object when that is another one (a collider on a child of the body).
    /// </summary>
    static void Deliver(ReportKind kind, Collider receiver, Collider other, Collision? collision)
    {
        if (receiver.IsDestroyed || !receiver.wanted) return;
        var own = receiver.GameObject;
        Deliver(kind, own, other, collision);
        var body = receiver.record?.Rigidbody;
        if (body != null && !body.IsDestroyed && body.GameObject != own) Deliver(kind, body.GameObject, other, collision);
    }

    static void Deliver(ReportKind kind, GameObject o, Collider other, Collision? collision)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerEnter: c.InvokeTriggerEnter(other); break;
                    case ReportKind.TriggerStay: c.InvokeTriggerStay(other); break;
                    case ReportKind.TriggerExit: c.InvokeTriggerExit(other); break;
                    case ReportKind.CollisionEnter: c.InvokeCollisionEnter(collision!); break;
                    default: c.InvokeCollisionExit(collision!); break;
                }
            }
            catch (Exception e) { Log.Exception("'" + o.Name + "' " + c.GetType().Name + ".On" + kind, e); }
        }
    }
}
