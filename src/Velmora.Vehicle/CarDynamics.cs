using System.Numerics;

namespace Velmora.Vehicle;

/// <summary>What a wheel ray found under it.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Friction of the surface relative to tarmac (1).</summary>
    public float Friction;
}

/// <summary>Casts the wheel rays; the car controller's probe asks the engine's physics world.</summary>
public interface IWheelProbe
{
    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out WheelHit hit);
}

/// <summary>The chassis as the physics step left it.</summary>
public struct BodyState
{
    /// <summary>The car's origin (ground level under its middle at rest).</summary>
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 CenterOfMass;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
}

/// <summary>What the driveline asks of the tyres for one step.</summary>
public struct DriveCommand
{
    /// <summary>Drive force at the wheels in newtons, along the car (negative backwards).</summary>
    public float Drive;
    /// <summary>Foot brake 0..1.</summary>
    public float Brake;
    /// <summary>Handbrake 0..1 on the rear wheels.</summary>
    public float Handbrake;
    /// <summary>Steering target −1..1; the wheels follow it at the tuning's steer speed.</summary>
    public float Steer;
    /// <summary>Hold the car still once it is slow (full handbrake, or brake with no drive).</summary>
    public bool Hold;
}

/// <summary>What to apply to the chassis before the physics step.</summary>
public struct BodyPush
{
    public Vector3 Force;
    public Vector3 Torque;
    public Vector3 VelocityChange;
    public Vector3 AngularVelocityChange;
}

/// <summary>One wheel after the last step.</summary>
public struct WheelState
{
    /// <summary>Metres the spring is pushed in from full droop (0 in the air).</summary>
    public float Compression;
    public bool Grounded;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Spring and anti-roll load in newtons.</summary>
    public float Load;
    /// <summary>Sliding speed of the tyre over the ground, m/s (0 while it grips).</summary>
    public float Slide;
    /// <summary>Friction of the surface under the wheel relative to tarmac.</summary>
    public float Friction;
    /// <summary>Rolling angle in radians, for the wheel's look.</summary>
    public float SpinAngle;
    public float SpinSpeed;
    public float SteerAngle;
}

/// <summary>
/// The handling of one car, apart from the engine: four ray-cast wheels on springs and dampers with anti-roll bars,
/// tyres with a grip limit shared between driving and cornering, steering that eases with speed, drag and downforce,
/// a hold that keeps the car still on a slope, and a little help in the air to land on the wheels. It reads the
/// body's state and returns forces to apply, so the same code drives the engine's rigidbody and a bare physics world.
/// </summary>
public sealed class CarDynamics
{
    const int WheelCount = 4;
    const float SlipPeak = 0.11f;          // side slip (lateral over forward speed) where the tyre gives its most
    const float SlideGrip = 0.9f;          // share of the grip left once a tyre slides
    const float MinSlipSpeed = 4f;         // m/s: below this the slip is measured against this speed
    const float HoldSpeed = 1.2f;          // m/s: the hold takes over below this speed

    CarTuning tuning = CarTuning.Default;
    readonly Vector3[] mounts = new Vector3[WheelCount];
    float springRate, damperRate, antiRollRate, dragCoefficient, rolling, gravity = 9.81f;
    float steerPosition;
    float gripTimer = 10f;
    Vector3 holdAnchor;

    public readonly WheelState[] Wheels = new WheelState[WheelCount];

    public CarTuning Tuning => tuning;
    public int GroundedCount { get; private set; }
    /// <summary>Speed along the car's forward axis, m/s.</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>The loudest tyre slide, 0 (grip) .. 1 (a full skid).</summary>
    public float Skid { get; private set; }
    /// <summary>Steering position after its easing, −1..1.</summary>
    public float SteerPosition => steerPosition;
    /// <summary>Front wheel angle in degrees (positive right).</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Whether the last step held the car still.</summary>
    public bool Holding { get; private set; }

    /// <summary>Takes a tuning (already validated) and the strength of gravity.</summary>
    public void Configure(CarTuning t, float gravityStrength)
    {
        tuning = t;
        gravity = gravityStrength > 0f ? gravityStrength : 9.81f;
        float corner = t.Mass / WheelCount;
        float omega = 2f * MathF.PI * t.SuspensionFrequency;
        springRate = corner * omega * omega;
        damperRate = 2f * t.SuspensionDamping * MathF.Sqrt(springRate * corner);
        antiRollRate = springRate * t.AntiRoll;
        rolling = 0.012f * t.Mass * gravity;
        // Aerodynamic drag sized so that the car could reach 15% above its top speed flat out; the limiter stops it at the top speed.
        float natural = t.TopSpeed * 1.15f;
        float power = t.PowerKw * 1000f;
        dragCoefficient = MathF.Max(0.05f, (power / natural - rolling) / (natural * natural));
        for (int i = 0; i < WheelCount; i++)
        {
            var p = t.WheelPosition(i);
            mounts[i] = new Vector3(p.X, t.MountHeight, p.Z);
        }
    }

    /// <summary>Where wheel <paramref name="index"/>'s centre is in car space after the last step.</summary>
    public Vector3 WheelCenter(int index)
    {
        ref readonly var w = ref Wheels[index];
        float extension = tuning.SuspensionTravel - w.Compression;
        return mounts[index] - new Vector3(0f, extension, 0f);
    }

    /// <summary>Forgets the wheels' spring history and centres the steering (after a teleport).</summary>
    public void ResetState()
    {
        for (int i = 0; i < WheelCount; i++) Wheels[i] = default;
        steerPosition = 0f;
        SteerAngle = 0f;
        Holding = false;
    }

    /// <summary>Front wheel angle at full lock at this speed, degrees.</summary>
    public float MaxSteerAt(float speed)
    {
        float t = Math.Clamp(MathF.Abs(speed) / (tuning.TopSpeed * 0.8f), 0f, 1f);
        t = MathF.Sqrt(t);
        return tuning.MaxSteerAngle + (tuning.HighSpeedSteerAngle - tuning.MaxSteerAngle) * t;
    }

    /// <summary>
    /// The drive force at the wheels for a pedal (0..1) at a speed (m/s along the drive direction), with a limiter
    /// that holds the car at its top speed (raised while boosting).
    /// </summary>
    public float DriveForce(float speedAlongDrive, float pedal, bool reverse, bool boosting)
    {
        if (!(pedal > 0f)) return 0f;
        var t = tuning;
        float power = t.PowerKw * 1000f * (boosting ? 1f + t.NitrousPowerBoost : 1f);
        float top = reverse ? t.ReverseTopSpeed : t.TopSpeed * (boosting ? 1f + t.NitrousTopSpeedBoost : 1f);
        float launch = t.Mass * t.LaunchAcceleration * (boosting ? 1.2f : 1f);
        float v = MathF.Max(speedAlongDrive, 0f);
        float full = MathF.Min(launch, power / MathF.Max(v, 0.5f));
        float resist = dragCoefficient * v * v + rolling;
        float band = 0.02f * top;
        float force;
        if (v < top)
        {
            float k = Math.Clamp((top - v) / band, 0f, 1f);
            force = resist + (MathF.Max(full, resist) - resist) * k;
        }
        else force = resist * MathF.Max(0f, 1f - (v - top) / band);
        return pedal * force;
    }

    /// <summary>One physics step of the tyres, springs and aerodynamics.</summary>
    public void Step<TProbe>(ref TProbe probe, in BodyState body, in DriveCommand cmd, float dt, out BodyPush push)
        where TProbe : IWheelProbe
    {
        push = default;
        if (!(dt > 0f)) return;
        var t = tuning;
        var rot = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var com = body.CenterOfMass;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        ForwardSpeed = Vector3.Dot(v, fwd);

        // Steering eases towards its target (faster on the way back to the middle).
        float target = Math.Clamp(float.IsFinite(cmd.Steer) ? cmd.Steer : 0f, -1f, 1f);
        float rate = t.SteerSpeed * (MathF.Abs(target) < MathF.Abs(steerPosition) || target * steerPosition < 0f ? 1.6f : 1f);
        steerPosition = MoveTowards(steerPosition, target, rate * dt);
        SteerAngle = steerPosition * MaxSteerAt(ForwardSpeed);

        // ---- Springs ----
        float rayLength = t.SuspensionTravel + t.WheelRadius;
        var down = -up;
        int grounded = 0;
        float totalLoad = 0f;
        var force = Vector3.Zero;
        var torque = Vector3.Zero;
        var normalSum = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var wheel = ref Wheels[i];
            var origin = body.Position + Vector3.Transform(mounts[i], rot);
            float previous = wheel.Compression;
            if (probe.Cast(origin, down, rayLength, out var hit) && Vector3.Dot(hit.Normal, up) > 0.3f)
            {
                float compression = MathF.Min(rayLength - hit.Distance, t.SuspensionTravel + t.WheelRadius * 0.5f);
                float speed = wheel.Grounded && previous > 0f ? (compression - previous) / dt : 0f;
                float f = springRate * compression + damperRate * speed;
                // A stiff stop at the end of the travel.
                float bump = compression - t.SuspensionTravel * 0.9f;
                if (bump > 0f) f += springRate * 6f * bump;
                wheel.Compression = compression;
                wheel.Grounded = true;
                wheel.Point = hit.Point;
                wheel.Normal = hit.Normal;
                wheel.Load = MathF.Max(0f, f);
                wheel.Friction = hit.Friction;
                grounded++;
                normalSum += hit.Normal;
            }
            else
            {
                wheel.Compression = 0f;
                wheel.Grounded = false;
                wheel.Load = 0f;
                wheel.Friction = 0f;
            }
        }
        GroundedCount = grounded;

        // Anti-roll bars: the more compressed side of an axle is pushed up, the other down.
        for (int axle = 0; axle < 2; axle++)
        {
            ref var l = ref Wheels[axle * 2];
            ref var r = ref Wheels[axle * 2 + 1];
            if (!l.Grounded || !r.Grounded) continue;
            float bar = antiRollRate * (l.Compression - r.Compression);
            l.Load = MathF.Max(0f, l.Load + bar);
            r.Load = MathF.Max(0f, r.Load - bar);
        }

        for (int i = 0; i < WheelCount; i++)
        {
            ref var wheel = ref Wheels[i];
            if (!wheel.Grounded) continue;
            totalLoad += wheel.Load;
            var f = up * wheel.Load;
            force += f;
            torque += Vector3.Cross(wheel.Point - com, f);
        }

        // ---- Aerodynamics ----
        float speedSq = v.LengthSquared();
        if (speedSq > 1e-6f)
        {
            var drag = -v * (dragCoefficient * MathF.Sqrt(speedSq));
            force += drag;
            if (grounded > 0) force -= up * (t.Downforce * ForwardSpeed * ForwardSpeed);
        }

        bool hold = cmd.Hold && grounded >= 3;
        if (hold)
        {
            var n = Vector3.Normalize(normalSum);
            var vt = v - n * Vector3.Dot(v, n);
            hold = vt.Length() < HoldSpeed;
            if (hold)
            {
                if (!Holding) holdAnchor = com;
                HoldStill(n, vt, com - holdAnchor, in body, force, totalLoad, dt, ref push);
            }
        }
        Holding = hold;

        // ---- Tyres ----
        float skid = 0f;
        if (!hold && grounded > 0)
        {
            int drivenGrounded = 0;
            for (int i = 0; i < WheelCount; i++)
                if (Wheels[i].Grounded && IsDriven(i)) drivenGrounded++;
            float drivePerWheel = drivenGrounded > 0 ? cmd.Drive / drivenGrounded : 0f;
            float brakeTotal = Math.Clamp(cmd.Brake, 0f, 1f) * t.BrakeDeceleration * t.Mass;
            float handbrake = Math.Clamp(cmd.Handbrake, 0f, 1f);
            var steerRot = Quaternion.CreateFromAxisAngle(up, SteerAngle * (MathF.PI / 180f));
            var frontFwd = Vector3.Transform(fwd, steerRot);
            for (int i = 0; i < WheelCount; i++)
            {
                ref var wheel = ref Wheels[i];
                bool front = i < 2;
                wheel.SteerAngle = front ? SteerAngle : 0f;
                if (!wheel.Grounded) continue;
                float surface = wheel.Friction;
                var n = wheel.Normal;
                var dir = front ? frontFwd : fwd;
                var f = dir - n * Vector3.Dot(dir, n);
                float fl = f.Length();
                if (fl < 1e-4f) continue;
                f /= fl;
                var s = Vector3.Cross(n, f);
                var r = wheel.Point - com;
                var vp = v + Vector3.Cross(w, r);
                float vLong = Vector3.Dot(vp, f), vLat = Vector3.Dot(vp, s);
                float share = totalLoad > 0f ? t.Mass * wheel.Load / totalLoad : t.Mass / WheelCount;
                float mu = t.Grip * surface * (front ? 1f : t.RearGrip);
                if (!front && handbrake > 0f) mu *= 1f + (t.HandbrakeGrip - 1f) * handbrake;
                float limit = mu * wheel.Load;

                // Along the wheel: drive, then brakes that never push the wheel backwards.
                float stopForce = MathF.Abs(vLong) * share / dt;
                float brake = brakeTotal * (front ? 0.3f : 0.2f);
                if (!front) brake += handbrake * 0.6f * t.Mass * gravity * 0.5f;
                float along = (IsDriven(i) ? drivePerWheel : 0f) - MathF.Sign(vLong) * MathF.Min(brake, stopForce);
                bool locked = !front && handbrake > 0.5f && MathF.Abs(vLong) > 0.5f;

                // Across the wheel: grip grows with slip up to its peak, then falls off a little as the tyre slides.
                float slip = vLat / MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
                float a = MathF.Abs(slip) / SlipPeak;
                float curve = a <= 1f ? a * (2f - a) : MathF.Max(SlideGrip, 1f - (a - 1f) * 0.05f);
                float across = -MathF.Sign(vLat) * MathF.Min(limit * curve, MathF.Abs(vLat) * share / dt * 0.5f);

                // Both share the tyre's grip. Under power the cornering grip comes first (the drive gets what is
                // left, at least a third); braking and the handbrake share it out evenly.
                float total = MathF.Sqrt(along * along + across * across);
                float slide = a > 1f ? MathF.Abs(vLat) - SlipPeak * MathF.Abs(vLong) : 0f;
                bool driving = handbrake < 0.05f && brake < 1f && along * vLong >= 0f && IsDriven(i);
                if (total > limit && total > 0f && driving)
                {
                    float side = MathF.Min(MathF.Abs(across), limit * 0.95f);
                    across = MathF.Sign(across) * side;
                    float rest = MathF.Sqrt(MathF.Max(0f, limit * limit - side * side));
                    along = Math.Clamp(along, -rest, rest);
                }
                else if (total > limit && total > 0f)
                {
                    float k = limit / total;
                    along *= k;
                    across *= k;
                    // Braking past the grip skids the tyre.
                    if (brake > limit * 0.9f) slide = MathF.Max(slide, MathF.Abs(vLong) * 0.3f);
                }
                if (locked) slide = MathF.Max(slide, MathF.Abs(vLong));
                wheel.Slide = MathF.Max(0f, slide);
                skid = MathF.Max(skid, Math.Clamp((wheel.Slide - 1.2f) / 6f, 0f, 1f));

                var tyre = f * along + s * across;
                // Tyre forces act a little above the ground: the car rolls less than a real one would.
                float lift = Vector3.Dot(com - wheel.Point, up) * t.RollSteadiness;
                force += tyre;
                torque += Vector3.Cross(r + up * lift, tyre);

                wheel.SpinSpeed = locked ? 0f : vLong / t.WheelRadius;
            }
        }
        Skid = skid;
        // Time since the handbrake was let go: the drift closes up as the rear tyres bite again.
        gripTimer = cmd.Handbrake > 0.3f ? 0f : gripTimer + dt;
        if (!hold && grounded >= 3) DriftAssist(v, w, up, fwd, dt, ref push);

        // In the air: level out gently so jumps land on the wheels (never while lying on a side or the roof).
        if (grounded == 0 && Vector3.Dot(up, Vector3.UnitY) > 0.35f)
        {
            var level = Vector3.Cross(up, Vector3.UnitY) * 2.5f;
            var spin = w - up * Vector3.Dot(w, up);
            push.AngularVelocityChange += (level - spin * 1.2f) * dt;
        }

        for (int i = 0; i < WheelCount; i++)
        {
            ref var wheel = ref Wheels[i];
            if (!wheel.Grounded)
            {
                wheel.Slide = 0f;
                wheel.SpinSpeed *= MathF.Max(0f, 1f - 0.8f * dt);
                if (IsDriven(i) && MathF.Abs(cmd.Drive) > 0f) wheel.SpinSpeed = MoveTowards(wheel.SpinSpeed, MathF.Sign(cmd.Drive) * 60f, 80f * dt);
            }
            else if (hold) wheel.SpinSpeed = 0f;
            wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.SpinSpeed * dt);
        }

        push.Force += force;
        push.Torque += torque;
    }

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
        var need = -tangential * (dt / t.Mass) - vt - creep * 2f;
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
        if (MathF.Abs(vLong) < 3f) return;
        float yawRate = Vector3.Dot(w, up);
        if (gripTimer > 0.15f)
        {
            // Off the handbrake, the car turns no faster than its steering asks: the spin beyond it dies away.
            float natural = vLong * MathF.Tan(SteerAngle * (MathF.PI / 180f)) / tuning.WheelBase;
            float over = yawRate - natural;
            if (yawRate * over > 0f) push.AngularVelocityChange -= up * (over * MathF.Min(1f, 4f * dt));
        }
        float beta = MathF.Atan2(vLat, MathF.Abs(vLong));
        float allowed = MaxDriftAngle + (GripDriftAngle - MaxDriftAngle) * Math.Clamp(gripTimer / 0.5f, 0f, 1f);
        float excess = MathF.Abs(beta) - allowed;
        if (excess <= 0f) return;
        // Swing the velocity in the ground plane towards the heading, keeping its size: only in and just after a
        // handbrake drift, and never by more than a modest sideways pull (the tyres do the rest).
        if (gripTimer > 1f) return;
        float rate = MathF.Min(DriftRecovery, MaxSwingPull / MathF.Max(MathF.Abs(vLong), 1f));
        float turn = MathF.Min(excess, rate * dt) * -MathF.Sign(beta) * MathF.Sign(vLong);
        var planar = fwd * vLong + right * vLat;
        var swung = Vector3.Transform(planar, Quaternion.CreateFromAxisAngle(up, turn));
        push.VelocityChange += swung - planar;
        // Yaw to the right makes the travel fall further left (beta more negative): damp the spin that widens it.
        if (yawRate * beta * MathF.Sign(vLong) < 0f)
            push.AngularVelocityChange -= up * (yawRate * MathF.Min(1f, 6f * dt) * Math.Clamp(excess / 0.2f, 0f, 1f));
    }

    const float MaxDriftAngle = 0.5f;     // radians between heading and travel a handbrake drift may reach
    const float GripDriftAngle = 0.15f;   // and once the handbrake has been let go a while
    const float DriftRecovery = 2.2f;     // radians per second the travel swings back past it
    const float MaxSwingPull = 5f;        // m/s² of sideways pull that swing may add at most

    bool IsDriven(int wheel) => tuning.Drive switch
    {
        Drivetrain.FrontWheel => wheel < 2,
        Drivetrain.RearWheel => wheel >= 2,
        _ => true,
    };

    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    static float WrapAngle(float a)
    {
        const float Tau = MathF.PI * 2f;
        if (a > Tau || a < -Tau) a %= Tau;
        return a;
    }
}
