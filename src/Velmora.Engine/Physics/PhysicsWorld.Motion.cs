/*
 * Carries poses and velocities between transforms and Jitter bodies around a physics step. PreStep
 * moves bodies whose transform was written, then turns kinematic targets, gravity and pushes into
 * velocities; PostStep copies the resulting poses back. Both share each record's Version,
 * LastPosition and LastRotation, which tell an outside write from PostStep's own. A body's
 * position is its centre of mass, so each crossing adds or subtracts the rotated offset.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Velmora.Engine.Physics;

// Moving bodies and transforms in step with each other.
public sealed partial class PhysicsWorld
{
    /// <summary>Transform writes become teleports; kinematic moves and forces become velocities.</summary>
    void PreStep(float dt)
    {
        for (int i = 0; i < staticRecords.Count; i++)
        {
            var rec = staticRecords[i];
            if (rec.Transform.version != rec.Version) FollowTransform(rec, Vector3.Zero);
        }

        for (int i = 0; i < movingRecords.Count; i++)
        {
            var rec = movingRecords[i];
            var body = rec.Body;
            var rb = rec.Rigidbody!;
            if (rec.Transform.version != rec.Version) FollowTransform(rec, rb.centerOfMass);

            if (rb.IsKinematic)
            {
                // Has to come before SetContinuous, which records the velocity set here.
                PrepareKinematic(rb, body, dt);
                SetContinuous(rb, body, dt, ContinuousThreshold);
                continue;
            }

            // Drag becomes the share of velocity lost in this step, capped at all of it: drag 3 at
            // dt 0.02 gives 0.06, drag 100 gives 2 and is cut to 1.
            float lin = rb.Drag * dt, ang = rb.AngularDrag * dt;
            body.Damping = (lin > 1f ? 1f : lin, ang > 1f ? 1f : ang);

            // Straight into the body's data: Jitter's velocity setters cost half a microsecond each here.
            ref var data = ref body.Data;
            var v = data.Velocity.ToV();
            var w = data.AngularVelocity.ToV();
            var v0 = v;
            var w0 = w;
            // A body put to sleep stays where it is until it is pushed or woken.
            if (!data.IsActive && !rb.hasPush) { SetContinuous(rb, body, dt, ContinuousThreshold); continue; }
            if (rb.UseGravity) v += gravity * dt;
            if (rb.hasPush)
            {
                var invMass = data.InverseMassVector.ToV();
                // Force and impulse are divided by mass, acceleration and velocity change are not;
                // only force and acceleration scale with dt. Force 10 on mass 2 at dt 0.02 adds 10
                // * 0.02 * 0.5 = 0.1.
                v += (rb.force * dt + rb.impulse) * invMass + rb.acceleration * dt + rb.velocityChange;
                w += JitterMath.Mul(data.InverseInertiaWorld, rb.torque * dt + rb.angularImpulse)
                     + rb.angularAcceleration * dt + rb.angularVelocityChange;
                rb.ClearPush();
            }
            // SetVelocity wakes the body, so it is called only when something changed.
            if (v != v0 || w != w0) SetVelocity(rb, body, v, w);
            SetContinuous(rb, body, dt, ContinuousThreshold);
        }
    }

    /// <summary>
    /// Writes both velocities straight into the body's data (Jitter's setters cost about half a microsecond each
    /// in a busy world), clearing frozen axes and waking the body as the setters would.
    /// </summary>
    internal static void SetVelocity(Rigidbody rb, RigidBody body, Vector3 v, Vector3 w)
    {
        // Kinematic bodies use Jitter's own setters, and frozen axes don't apply to them.
        if (rb.IsKinematic)
        {
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
            return;
        }
        if (rb.Constraints != RigidbodyConstraints.None) Lock(rb.Constraints, ref v, ref w);
        ref var data = ref body.Data;
        data.Velocity = v.ToJ();
        data.AngularVelocity = w.ToJ();
        if (!data.IsActive) body.SetActivationState(true);
    }

    static void Lock(RigidbodyConstraints c, ref Vector3 v, ref Vector3 w)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
    }

    /// <summary>
    /// Records the velocities going into the step, which contact reports later use as the speed
    /// before impact. Sweeping is switched on only when the step's travel exceeds the threshold;
    /// squares avoid a root, so speed 30 at dt 0.02 compares 0.36 with the threshold squared.
    /// </summary>
    static void SetContinuous(Rigidbody rb, RigidBody body, float dt, float threshold)
    {
        var rec = rb.record!;
        rec.StepVelocity = body.Velocity.ToV();
        rec.StepAngularVelocity = body.AngularVelocity.ToV();
        bool fast = rb.ContinuousCollision && rec.StepVelocity.LengthSquared() * dt * dt > threshold * threshold;
        if (body.EnableCcd != fast) body.EnableCcd = fast;
    }

    /// <summary>Someone may have written the transform since the last step: if so, put the body there.</summary>
    static void FollowTransform(BodyRecord rec, Vector3 centerOfMass)
    {
        var t = rec.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // Stored before the early return, so a write that left the pose unchanged isn't examined
        // again next step.
        rec.Version = t.version;
        if (pos == rec.LastPosition && rot == rec.LastRotation) return;
        // With a centre of (0, 1, 0) and a half turn about Z, the body lands one unit below the
        // transform. Velocities are left as they were.
        rec.Body.Position = (pos + Vector3.Transform(centerOfMass, rot)).ToJ();
        rec.Body.Orientation = rot.ToJ();
        rec.LastPosition = pos;
        rec.LastRotation = rot;
    }

    static void PrepareKinematic(Rigidbody rb, RigidBody body, float dt)
    {
        // Without a target only a velocity left by an earlier target is cleared; one set directly
        // keeps the body moving.
        if (!rb.hasMoveTarget && !rb.hasRotationTarget)
        {
            if (rb.movedByTarget)
            {
                // Last step's move is done; stand still until asked again.
                body.Velocity = default;
                body.AngularVelocity = default;
                rb.movedByTarget = false;
            }
            return;
        }
        var current = body.Orientation.ToQ();
        var targetRot = rb.hasRotationTarget ? rb.rotationTarget : current;
        var targetPos = rb.hasMoveTarget ? rb.moveTarget : rb.Transform.Position;
        // Aiming the centre of mass, not the pivot, gives an off-centre body the sideways travel
        // its rotation needs.
        var targetCom = targetPos + Vector3.Transform(rb.centerOfMass, targetRot);
        body.Velocity = ((targetCom - body.Position.ToV()) / dt).ToJ();

        var delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
        // A quaternion and its negative are the same rotation; a positive W picks the short way,
        // so a 270 degree turn becomes 90 degrees the other way.
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        Vector3 w = Vector3.Zero;
        // Below this the axis would come from dividing by almost zero, so the spin stays zero.
        if (sinHalf > 1e-7f)
        {
            // For a quarter turn sinHalf and W are both about 0.707, so the angle is 2 * pi/4 =
            // pi/2, and the division by dt spreads it over the step.
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        body.AngularVelocity = w.ToJ();
        rb.movedByTarget = true;
    }

    /// <summary>Transforms follow their moving bodies; kinematic moves land exactly on their targets.</summary>
    void PostStep()
    {
        for (int i = 0; i < movingRecords.Count; i++)
        {
            var rec = movingRecords[i];
            var rb = rec.Rigidbody!;
            var body = rec.Body;
            if (rb.IsKinematic)
            {
                if (rb.movedByTarget)
                {
                    var rot = rb.hasRotationTarget ? rb.rotationTarget : body.Orientation.ToQ();
                    var pos = rb.hasMoveTarget ? rb.moveTarget : rec.Transform.Position;
                    body.Position = (pos + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
                    body.Orientation = rot.ToJ();
                    // The targets are used up, but movedByTarget stays set so the next PreStep
                    // stops the body.
                    rb.hasMoveTarget = rb.hasRotationTarget = false;
                }
                else if (body.Velocity.LengthSquared() == 0f && body.AngularVelocity.LengthSquared() == 0f)
                {
                    // A kinematic body at rest leaves its transform and Version untouched, so a
                    // write made meanwhile is still noticed by the next PreStep.
                    continue;
                }
            }
            var q = Quaternion.Normalize(body.Orientation.ToQ());
            var t = rec.Transform;
            t.Rotation = q;
            t.Position = body.Position.ToV() - Vector3.Transform(rb.centerOfMass, q);
            // Read back from the transform because FollowTransform compares exactly with what
            // these getters return. Version is taken after both writes, or the next PreStep would
            // see them as someone else's.
            rec.LastPosition = t.Position;
            rec.LastRotation = t.Rotation;
            rec.Version = t.version;
        }
    }
}
