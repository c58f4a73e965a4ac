using System.Numerics;

namespace Velmora.Vehicle;

// The arcade help on top of the tyres: holding still, and keeping slides under control.
public sealed partial class CarDynamics
{
    /// <summary>
    /// Keeps the car where it is: cancels the slide along the ground and what would start it (gravity down the
    /// slope, the springs' lean), any creep from the spot and the turning about the ground normal, within what the
    /// tyres can hold.
    /// </summary>
    void HoldStill(Vector3 n, Vector3 vt, Vector3 drift, in BodyState body, Vector3 force, float totalLoad, float dt, ref BodyPush push)
    {
        var t = tuning;
        var pushAlong = force + new Vector3(0f, -gravity * t.Mass, 0f);
        var tangential = pushAlong - n * Vector3.Dot(pushAlong, n);
        // Creeping off the spot where the hold began is pulled back as well.
        var creep = drift - n * Vector3.Dot(drift, n);
        var need = -tangential * (dt / t.Mass) - vt - creep * CreepPull;
        float cap = t.Grip * totalLoad * dt / t.Mass;
        float len = need.Length();
        if (len > cap && len > 0f) need *= cap / len;
        push.VelocityChange += need;
        push.AngularVelocityChange -= n * Vector3.Dot(body.AngularVelocity, n);
        for (int i = 0; i < WheelCount; i++) Wheels[i].Slide = 0f;
        SteerAngle = steerPosition * MaxSteerAt(0f);
        for (int i = 0; i < 2; i++) Wheels[i].SteerAngle = SteerAngle;
    }

    /// <summary>
    /// Keeps a slide a drift. Off the handbrake the car turns no faster than its steering asks. Past a set angle
    /// between heading and travel (wide under the handbrake, closing up once it is let go), the travel swings round
    /// towards the heading (keeping its speed) and the spin that would widen the angle is taken out.
    /// </summary>
    void DriftAssist(Vector3 v, Vector3 w, Vector3 up, Vector3 fwd, float dt, ref BodyPush push)
    {
        var right = Vector3.Cross(up, fwd);
        float vLong = Vector3.Dot(v, fwd), vLat = Vector3.Dot(v, right);
        if (MathF.Abs(vLong) < DriftAssistMinSpeed) return;
        float yawRate = Vector3.Dot(w, up);
        if (gripTimer > YawLimitDelay)
        {
            // Off the handbrake, the car turns no faster than its steering asks: the spin beyond it dies away.
            float natural = vLong * MathF.Tan(SteerAngle * (MathF.PI / 180f)) / tuning.WheelBase;
            float over = yawRate - natural;
            if (yawRate * over > 0f) push.AngularVelocityChange -= up * (over * MathF.Min(1f, OverYawDamping * dt));
        }
        float beta = MathF.Atan2(vLat, MathF.Abs(vLong));
        float allowed = MaxDriftAngle + (GripDriftAngle - MaxDriftAngle) * Math.Clamp(gripTimer / DriftCloseTime, 0f, 1f);
        float excess = MathF.Abs(beta) - allowed;
        if (excess <= 0f) return;
        // Swing the velocity in the ground plane towards the heading, keeping its size: only in and just after a
        // handbrake drift, and never by more than a modest sideways pull (the tyres do the rest).
        if (gripTimer > SwingWindow) return;
        float rate = MathF.Min(DriftRecovery, MaxSwingPull / MathF.Max(MathF.Abs(vLong), 1f));
        float turn = MathF.Min(excess, rate * dt) * -MathF.Sign(beta) * MathF.Sign(vLong);
        var planar = fwd * vLong + right * vLat;
        var swung = Vector3.Transform(planar, Quaternion.CreateFromAxisAngle(up, turn));
        push.VelocityChange += swung - planar;
        // Yaw to the right makes the travel fall further left (beta more negative): damp the spin that widens it.
        if (yawRate * beta * MathF.Sign(vLong) < 0f)
            push.AngularVelocityChange -= up * (yawRate * MathF.Min(1f, WideningYawDamping * dt) * Math.Clamp(excess / WideningFullExcess, 0f, 1f));
    }

    const float MaxDriftAngle = 0.5f;     // radians between heading and travel a handbrake drift may reach
    const float GripDriftAngle = 0.15f;   // and once the handbrake has been let go a while
    const float DriftRecovery = 2.2f;     // radians per second the travel swings back past it
    const float MaxSwingPull = 5f;        // m/s² of sideways pull that swing may add at most
    const float CreepPull = 2f;           // per second, back towards the spot where the hold began
    const float DriftAssistMinSpeed = 3f; // m/s along the car before the drift assist acts
    const float YawLimitDelay = 0.15f;    // s after the handbrake before the turn is held to what the steering asks
    const float OverYawDamping = 4f;      // per second, of the turn beyond that
    const float DriftCloseTime = 0.5f;    // s for the allowed angle to close from the drift's to the grip's
    const float SwingWindow = 1f;         // s after the handbrake during which the travel is swung round
    const float WideningYawDamping = 6f;  // per second, of the spin that widens the angle
    const float WideningFullExcess = 0.2f; // radians past the allowed angle where that damping is full
}
