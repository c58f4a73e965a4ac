using System.Numerics;
using Jitter2.Dynamics;

namespace Velmora.Engine.Physics;

// Moving bodies and transforms in step with each other.
public sealed partial class PhysicsWorld
{
    /// <summary>Transform writes become teleports; kinematic moves and forces become velocities.</summary>
    void PreStep(float dt)
    {
        for (int i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            var body = rec.Body;
            var t = rec.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            var rb = rec.Rigidbody;
            if (pos != rec.LastPosition || rot != rec.LastRotation)
            {
                // Someone wrote the transform since the last step: put the body there.
                var com = rb != null ? Vector3.Transform(rb.centerOfMass, rot) : Vector3.Zero;
                body.Position = (pos + com).ToJ();
                body.Orientation = rot.ToJ();
                rec.LastPosition = pos;
                rec.LastRotation = rot;
            }
            if (rb == null) continue;

            if (rb.IsKinematic)
            {
                PrepareKinematic(rb, body, dt);
                SetContinuous(rb, body, dt, ContinuousThreshold);
                continue;
            }

            if (rb.UseGravity) body.Velocity = (body.Velocity.ToV() + gravity * dt).ToJ();

            float lin = rb.Drag * dt, ang = rb.AngularDrag * dt;
            body.Damping = (lin > 1f ? 1f : lin, ang > 1f ? 1f : ang);

            if (rb.hasPush)
            {
                ref var data = ref body.Data;
                var invMass = data.InverseMassVector.ToV();
                var dv = (rb.force * dt + rb.impulse) * invMass + rb.acceleration * dt + rb.velocityChange;
                var dw = JitterMath.Mul(data.InverseInertiaWorld, rb.torque * dt + rb.angularImpulse)
                         + rb.angularAcceleration * dt + rb.angularVelocityChange;
                if (dv != Vector3.Zero) body.Velocity = (body.Velocity.ToV() + dv).ToJ();
                if (dw != Vector3.Zero) body.AngularVelocity = (body.AngularVelocity.ToV() + dw).ToJ();
                rb.ClearPush();
            }
            SetContinuous(rb, body, dt, ContinuousThreshold);
        }
    }

    static void SetContinuous(Rigidbody rb, RigidBody body, float dt, float threshold)
    {
        var rec = rb.record!;
        rec.StepVelocity = body.Velocity.ToV();
        rec.StepAngularVelocity = body.AngularVelocity.ToV();
        bool fast = rb.ContinuousCollision && rec.StepVelocity.LengthSquared() * dt * dt > threshold * threshold;
        if (body.EnableCcd != fast) body.EnableCcd = fast;
    }

    static void PrepareKinematic(Rigidbody rb, RigidBody body, float dt)
    {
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
        var targetCom = targetPos + Vector3.Transform(rb.centerOfMass, targetRot);
        body.Velocity = ((targetCom - body.Position.ToV()) / dt).ToJ();

        var delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        Vector3 w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        body.AngularVelocity = w.ToJ();
        rb.movedByTarget = true;
    }

    /// <summary>Transforms follow their moving bodies; kinematic moves land exactly on their targets.</summary>
    void PostStep()
    {
        for (int i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            var rb = rec.Rigidbody;
            if (rb == null) continue;
            var body = rec.Body;
            if (rb.IsKinematic)
            {
                if (rb.movedByTarget)
                {
                    var rot = rb.hasRotationTarget ? rb.rotationTarget : body.Orientation.ToQ();
                    var pos = rb.hasMoveTarget ? rb.moveTarget : rec.Transform.Position;
                    body.Position = (pos + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
                    body.Orientation = rot.ToJ();
                    rb.hasMoveTarget = rb.hasRotationTarget = false;
                }
                else if (body.Velocity.LengthSquared() == 0f && body.AngularVelocity.LengthSquared() == 0f)
                {
                    continue;
                }
            }
            var q = Quaternion.Normalize(body.Orientation.ToQ());
            var t = rec.Transform;
            t.Rotation = q;
            t.Position = body.Position.ToV() - Vector3.Transform(rb.centerOfMass, q);
            rec.LastPosition = t.Position;
            rec.LastRotation = t.Rotation;
        }
    }
}
