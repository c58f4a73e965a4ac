/*
 * Turns enabled, disabled and changed colliders and rigidbodies into Jitter bodies and shapes, and
 * takes them out again. The entry points set a wanted flag and queue the component; Sync compares
 * that flag with the component's record, which is null while it is out of the world, and builds or
 * removes what differs. It handles rigidbodies first, then colliders, then masses, because a
 * collider picks its owner by looking for a rigidbody with a record, and mass depends on the
 * colliders that ended up attached. Records, shapeOwners and colliderById must stay in step with
 * the Jitter world, so adding and removing go through the helpers here.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

// Building and taking apart bodies. Components only mark what changed; the changes are applied together
// before the next step or query, so the order of OnEnable calls inside a scene build does not matter.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The id is given out once, with 0 meaning none yet, so a collider that is disabled and
    /// enabled again keeps its id.
    /// </summary>
    internal void ColliderEnabled(Collider c)
    {
        if (c.id == 0) c.id = nextColliderId++;
        c.wanted = true;
        Queue(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        c.wanted = false;
        Queue(c);
    }

    /// <summary>
    /// A collider that is not wanted can be ignored, since its shapes are built afresh when it is
    /// enabled. Queuing alone does not force a rebuild: Sync rebuilds when shapeDirty is set or the
    /// owner has changed.
    /// </summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.wanted) Queue(c);
    }

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        rb.wanted = true;
        Queue(rb);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        rb.wanted = false;
        Queue(rb);
    }

    /// <summary>
    /// The queued flag keeps a component in the list once however often it changes. Sync reads
    /// wanted only when it gets there, so an enable followed by a disable before the next Sync
    /// builds nothing.
    /// </summary>
    void Queue(Collider c)
    {
        structureDirty = true;
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    void Queue(Rigidbody rb)
    {
        structureDirty = true;
        if (rb.queued) return;
        rb.queued = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>Applies the pending structural changes (called before each step and each query).</summary>
    internal void Sync()
    {
        if (!structureDirty) return;
        // Returning before structureDirty is cleared keeps the queues pending for the next call.
        if (stepping) return; // never while Jitter is stepping; picked up before the next step
        structureDirty = false;

        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.queued = false;
            bool want = rb.wanted && !rb.IsDestroyed;
            if (want && rb.record == null)
            {
                CreateDynamicRecord(rb);
                // Colliders below may so far be static or belong to a rigidbody higher up; queuing
                // them lets the collider pass find this nearer owner.
                QueueCollidersUnder(rb);
            }
            else if (!want && rb.record != null)
            {
                var rec = rb.record;
                // Detach removes the collider from rec.Colliders, so the loop runs over a copy.
                foreach (var c in rec.Colliders.ToArray())
                {
                    Detach(c);
                    // Queued here directly because a collider that has since been moved out from
                    // under this object would be missed by QueueCollidersUnder.
                    Queue(c);
                }
                // Back in the world later, it starts at rest, as a body built afresh.
                rb.ClearPush();
                RemoveRecord(rec);
                // Must be null before the collider pass, or FindOwner would hand colliders to a
                // record that has just been removed.
                rb.record = null;
                QueueCollidersUnder(rb);
            }
        }
        dirtyBodies.Clear();

        // Colliders queued while this loop runs (by the steps above) are handled in the same pass.
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            // Cleared before the work, so a later change can queue the collider again.
            c.queued = false;
            bool want = c.wanted && !c.IsDestroyed;
            var owner = want ? FindOwner(c) : null;
            if (c.record != null)
            {
                // Nothing is rebuilt if the shape is unchanged and the collider would land where
                // it already is: on the same rigidbody record, or on a static record when no owner
                // is found. A static collider that gains a rigidbody above it fails this test and
                // is detached, then attached to the body.
                bool same = !c.shapeDirty && want && (owner != null ? c.record == owner : c.record.Rigidbody == null);
                if (same) continue;
                Detach(c);
            }
            c.shapeDirty = false;
            if (!want) continue;
            if (owner != null) AttachToBody(c, owner);
            else CreateStaticRecord(c);
        }
        dirtyColliders.Clear();

        for (int i = 0; i < massDirty.Count; i++)
        {
            var rec = massDirty[i];
            // A record may have been marked by Detach and then removed in the same pass; its
            // rigidbody no longer points to it, so it is skipped.
            if (rec.Rigidbody?.record == rec) UpdateMass(rec);
        }
        massDirty.Clear();
        // Queue sets the flag again during the loops above, though that work is already done by
        // now.
        structureDirty = false;
    }

    /// <summary>
    /// Bodies whose set of colliders changed, each listed once, so attaching ten colliders to one
    /// body costs one mass calculation in Sync.
    /// </summary>
    readonly List<BodyRecord> massDirty = new(8);

    void QueueCollidersUnder(Rigidbody rb)
    {
        // A collider that is no longer wanted but still has a record is queued too, so that it
        // gets detached.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.wanted || c.record != null) Queue(c);
    }

    /// <summary>The nearest rigidbody in the world on this object or above it.</summary>
    static BodyRecord? FindOwner(Collider c)
    {
        // The search starts at the collider's own object. A rigidbody without a record, such as a
        // disabled one, is passed over and the search goes on to the parents.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.record != null) return rb.record;
        }
        return null;
    }

    /// <summary>
    /// Index must equal the record's place in its list, because RemoveRecord relies on it to remove
    /// without searching.
    /// </summary>
    BodyRecord AddRecord(RigidBody body, Rigidbody? rb, Transform t)
    {
        var list = rb != null ? movingRecords : staticRecords;
        var rec = new BodyRecord(body, rb, t) { Index = list.Count };
        body.Tag = rec;
        list.Add(rec);
        rec.LastPosition = t.Position;
        rec.LastRotation = t.Rotation;
        rec.Version = t.version;
        return rec;
    }

    void RemoveRecord(BodyRecord rec)
    {
        if (rec.OnBegin != null) rec.Body.BeginCollide -= rec.OnBegin;
        if (rec.OnEnd != null) rec.Body.EndCollide -= rec.OnEnd;
        world.Remove(rec.Body);
        var list = rec.Rigidbody != null ? movingRecords : staticRecords;
        int i = rec.Index;
        int last = list.Count - 1;
        // The last record fills the gap, so removal does not shift the list: taking index 1 out of
        // four moves the record at 3 to 1. This changes the order in which ComputeStateHash visits
        // moving bodies.
        if (i != last)
        {
            list[i] = list[last];
            list[i].Index = i;
        }
        list.RemoveAt(last);
        rec.Index = -1;
    }

    void CreateStaticRecord(Collider c)
    {
        shapeScratch.Clear();
        BuildRaw(c, c.Transform.LossyScale);
        // With no shapes, no body is made and c.record stays null; the collider is tried again
        // only when it is next queued.
        if (shapeScratch.Count == 0) return;
        var body = world.CreateRigidBody();
        var t = c.Transform;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            var ls = shapeScratch[i];
            // A shape with no offset or turn goes in as it is, without a wrapper. Shifted stays
            // null for static entries, as their body sits at the transform itself.
            bool plain = ls.Translation == Vector3.Zero && ls.Rotation == Quaternion.Identity;
            var shape = plain ? ls.Shape : new TransformedShape(ls.Shape, ls.Translation.ToJ(), ls.Rotation.ToMatrix());
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.entries.Add(new ShapeEntry { Shape = shape, Raw = ls.Shape, Offset = ls.Translation, Rotation = ls.Rotation });
            shapeOwners[shape.ShapeId] = c;
        }
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        var rec = AddRecord(body, null, t);
        rec.Colliders.Add(c);
        c.record = rec;
        colliderById[c.id] = c;
        shapeScratch.Clear();
    }

    void CreateDynamicRecord(Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        var t = rb.Transform;
        var rec = AddRecord(body, rb, t);
        rb.record = rec;
        body.AffectedByGravity = false;
        // Moving bodies never sleep: a sleeping car is not collision-checked and would leave its trigger bay.
        body.DeactivationTime = TimeSpan.MaxValue;
        body.EnableCcd = false;
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        body.Damping = (0f, 0f);
        // Has to run before the position is set, since it settles rb.centerOfMass. No colliders
        // are attached yet, so this is the no-solid case; Sync computes the mass again after
        // attaching them.
        UpdateMass(rec);
        // With the transform at (0, 1, 0), unrotated, and a centre of mass of (0, -0.5, 0), the
        // body goes to (0, 0.5, 0).
        body.Position = (t.Position + Vector3.Transform(rb.centerOfMass, t.Rotation)).ToJ();
        body.Orientation = t.Rotation.ToJ();
        // Taking the velocities also zeroes them, so they are applied to one body only.
        var v = rb.TakePendingVelocity(out var w);
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        if (rb.IsKinematic) body.MotionType = MotionType.Kinematic;
        // The delegates are kept in the record because RemoveRecord needs the same instances to
        // unsubscribe.
        rec.OnBegin = a => OnBeginCollide(rec, a);
        rec.OnEnd = a => OnEndCollide(rec, a);
        body.BeginCollide += rec.OnBegin;
        body.EndCollide += rec.OnEnd;
    }

    void AttachToBody(Collider c, BodyRecord rec)
    {
        // A refused collider gets no record at all: it does not fall back to being static.
        if (c.StaticOnly)
        {
            Log.Error(c.GetType().Name + " on '" + c.SafeName + "' cannot move with rigidbody '" + rec.Rigidbody!.Name + "'; use a convex collider");
            return;
        }
        shapeScratch.Clear();
        var ct = c.Transform;
        BuildRaw(c, ct.LossyScale);
        if (shapeScratch.Count == 0) return;
        var bt = rec.Transform;
        // The collider's pose is expressed in the rigidbody's rotated but unscaled frame, as
        // BuildRaw has already been given the scale. Unrotated, with the body at x = 10, the
        // collider at 12 and the centre of mass at 0.5, Offset is 2 and the shape is placed at
        // 1.5. Offset is stored without the centre of mass so that UpdateMass can shift the shape
        // again.
        var inv = Quaternion.Inverse(bt.Rotation);
        var relPos = Vector3.Transform(ct.Position - bt.Position, inv);
        var relRot = Quaternion.Normalize(inv * ct.Rotation);
        var com = rec.CenterOfMass;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            var ls = shapeScratch[i];
            var offset = relPos + Vector3.Transform(ls.Translation, relRot);
            var rot = Quaternion.Normalize(relRot * ls.Rotation);
            var shifted = new TransformedShape(ls.Shape, (offset - com).ToJ(), rot.ToMatrix());
            rec.Body.AddShape(shifted, MassInertiaUpdateMode.Preserve);
            c.entries.Add(new ShapeEntry { Shape = shifted, Raw = ls.Shape, Offset = offset, Rotation = rot, Shifted = shifted });
            shapeOwners[shifted.ShapeId] = c;
        }
        rec.Colliders.Add(c);
        c.record = rec;
        colliderById[c.id] = c;
        if (!massDirty.Contains(rec)) massDirty.Add(rec);
        shapeScratch.Clear();
    }

    void BuildRaw(Collider c, Vector3 scale)
    {
        try { c.BuildShapes(scale, shapeScratch); }
        catch (Exception e)
        {
            Log.Exception("Building the shape of '" + c.SafeName + "'", e);
            // Drops shapes added before the failure, so callers see an empty list and attach
            // nothing.
            shapeScratch.Clear();
        }
    }

    /// <summary>
    /// The entries are needed to find the shapes in shapeOwners and on the body, so they are
    /// cleared last. A static collider is the only one on its record, so the whole body goes; a
    /// rigidbody keeps its body and has its mass marked for recalculation.
    /// </summary>
    void Detach(Collider c)
    {
        var rec = c.record;
        if (rec == null) return;
        DropReportsOf(c);
        for (int i = 0; i < c.entries.Count; i++) shapeOwners.Remove(c.entries[i].Shape.ShapeId);
        if (rec.Rigidbody == null)
        {
            RemoveRecord(rec);
        }
        else
        {
            for (int i = 0; i < c.entries.Count; i++) rec.Body.RemoveShape(c.entries[i].Shape, MassInertiaUpdateMode.Preserve);
            rec.Colliders.Remove(c);
            if (!massDirty.Contains(rec)) massDirty.Add(rec);
        }
        c.entries.Clear();
        c.record = null;
    }

    /// <summary>
    /// Mass, inertia and centre of mass from the solid colliders (unit density, scaled to the rigidbody's mass).
    /// Jitter keeps a body's centre of mass at its origin, so every shape is shifted by the centre of mass and
    /// the body sits that far from the transform.
    /// </summary>
    internal void UpdateMass(BodyRecord rec)
    {
        var rb = rec.Rigidbody!;
        float total = 0f;
        Vector3 weighted = Vector3.Zero;
        Matrix4x4 rotated = default;     // sum of the shapes' own inertia, rotated into the body frame
        Matrix4x4 spread = default;      // sum of m (|c|² E − c cᵀ)
        bool anySolid = false;
        for (int ci = 0; ci < rec.Colliders.Count; ci++)
        {
            var c = rec.Colliders[ci];
            // Triggers add no mass, but their shapes are still shifted further down.
            if (c.IsTrigger) continue;
            for (int i = 0; i < c.entries.Count; i++)
            {
                var e = c.entries[i];
                e.Raw.CalculateMassInertia(out JSymmetricMatrix i0, out JVector jc0, out float m);
                // Written as a negation so that NaN is skipped along with zero and negative
                // masses.
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                anySolid = true;
                var c0 = jc0.ToV();
                // Takes the inertia from the shape's origin to the shape's own centre of mass, so
                // it can be rotated and then moved to its place in the body.
                var own = Sub(JitterMath.ToM(i0), PointInertia(c0, m));
                var r = Matrix4x4.CreateFromQuaternion(e.Rotation); // row-vector form: its transpose acts on columns
                var turned = Matrix4x4.Transpose(r) * own * r;
                var c1 = e.Offset + Vector3.Transform(c0, e.Rotation);
                rotated = Add(rotated, turned);
                spread = Add(spread, PointInertia(c1, m));
                weighted += c1 * m;
                total += m;
            }
        }

        Vector3 centroid = anySolid ? weighted / total : Vector3.Zero;
        Matrix4x4 inertia;
        if (anySolid)
        {
            // The parallel axis theorem moves the sum from the transform's origin to the centroid.
            // Two point masses of 1 at x = 0 and x = 2 give 4 about y at the origin; taking off 2
            // · 1² leaves 2 about the centroid.
            inertia = Sub(Add(rotated, spread), PointInertia(centroid, total));
            // Shapes adding up to 8 at unit density on a rigidbody of mass 2 give a factor of
            // 0.25.
            float k = rb.Mass / total;
            inertia = Scale(inertia, k);
            inertia.M44 = 1f;
        }
        else
        {
            inertia = Matrix4x4.Identity;
            inertia = Scale(inertia, rb.Mass);
            inertia.M44 = 1f;
        }

        // Kept even when the centre was set by hand, so that ResetCenterOfMass can return to it.
        rb.autoCenterOfMass = centroid;
        var oldCom = rb.centerOfMass;
        if (!rb.centerOfMassSet) rb.centerOfMass = centroid;
        var com = rb.centerOfMass;

        for (int ci = 0; ci < rec.Colliders.Count; ci++)
        {
            var c = rec.Colliders[ci];
            for (int i = 0; i < c.entries.Count; i++)
            {
                var e = c.entries[i];
                if (e.Shifted != null) e.Shifted.Translation = (e.Offset - com).ToJ();
            }
        }

        // An inertia that Jitter rejects with an ArgumentException is replaced by one equal about
        // all axes, so the body still gets its mass.
        try { rec.Body.SetMassInertia(JitterMath.ToSym(inertia), rb.Mass, false); }
        catch (ArgumentException ex)
        {
            Log.Warning("Inertia of '" + rb.Name + "' is not usable (" + ex.Message + "); using a ball's");
            rec.Body.SetMassInertia(JitterMath.ToSym(Scale(Matrix4x4.Identity, rb.Mass)), rb.Mass, false);
        }

        // The body has one friction and one bounciness, taken from the solid collider attached
        // first. With only triggers it keeps the values it had.
        var friction = FirstSolid(rec);
        if (friction != null)
        {
            rec.Body.Friction = friction.Friction;
            rec.Body.Restitution = friction.Bounciness;
        }

        // The transform stays where it is; the body's origin (its centre of mass) moves with the centre.
        if (oldCom != com || rb.centerOfMassSet)
        {
            var t = rec.Transform;
            rec.Body.Position = (t.Position + Vector3.Transform(com, t.Rotation)).ToJ();
        }
    }

    static Collider? FirstSolid(BodyRecord rec)
    {
        for (int i = 0; i < rec.Colliders.Count; i++)
            if (!rec.Colliders[i].IsTrigger) return rec.Colliders[i];
        return null;
    }

    /// <summary>Inertia of a point mass m at c about the origin: m (|c|² E − c cᵀ).</summary>
    static Matrix4x4 PointInertia(Vector3 c, float m)
    {
        // For m = 3 at (0, 2, 0), d is 4 and the diagonal is 12, 0, 12: no inertia about the axis
        // the point lies on.
        float d = c.LengthSquared();
        return new Matrix4x4(
            m * (d - c.X * c.X), -m * c.X * c.Y, -m * c.X * c.Z, 0,
            -m * c.Y * c.X, m * (d - c.Y * c.Y), -m * c.Y * c.Z, 0,
            -m * c.Z * c.X, -m * c.Z * c.Y, m * (d - c.Z * c.Z), 0,
            0, 0, 0, 0);
    }

    static Matrix4x4 Add(Matrix4x4 a, Matrix4x4 b) => a + b;
    static Matrix4x4 Sub(Matrix4x4 a, Matrix4x4 b) => a - b;
    static Matrix4x4 Scale(Matrix4x4 a, float k) => a * k;
}
