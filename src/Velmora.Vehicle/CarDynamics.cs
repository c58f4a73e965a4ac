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
/// <summary>
/// The handling of one car, apart from the engine: four ray-cast wheels on springs and dampers with anti-roll bars,
/// tyres with a grip limit shared between driving and cornering, steering that eases with speed, drag and downforce,
/// a hold that keeps the car still on a slope, and a little help in the air to land on the wheels. It reads the
/// body's state and returns forces to apply, so the same code drives the engine's rigidbody and a bare physics world.
/// </summary>
public sealed partial class CarDynamics
{
    const int WheelCount = 4;
    const float SlipPeak = 0.11f;          // side slip (lateral over forward speed) where the tyre gives its most
    const float SlideGrip = 0.9f;          // share of the grip left once a tyre slides
    const float SlideFalloff = 0.05f;      // grip lost per slip peak past the peak, down to the slide grip
    const float MinSlipSpeed = 4f;         // m/s: below this the slip is measured against this speed
    const float HoldSpeed = 1.2f;          // m/s: the hold takes over below this speed
    const int HoldMinGrounded = 3;         // wheels on the ground for the hold and the drift assist
    const float GripResetHandbrake = 0.3f; // handbrake past this restarts the time since it was let go

    // Setup
    const float DefaultGravity = 9.81f;
    const float RollingResistance = 0.012f; // of the car's weight
    const float DragHeadroom = 1.15f;       // flat out, drag alone would stop the car this far above its top speed
    const float MinDragCoefficient = 0.05f;

    // Driveline
    const float BoostLaunch = 1.2f;        // launch force while boosting
    const float LimiterBand = 0.02f;       // of the top speed: the drive fades out over this band at the limiter
    const float MinPowerSpeed = 0.5f;      // m/s: power over speed is taken at no less than this

    // Steering
    const float SteerEaseSpeed = 0.8f;     // of the top speed: full lock has eased to the high-speed angle here
    const float SteerReturnRate = 1.6f;    // steering speed back towards the middle, relative to turning in

    // Springs
    const float MinGroundUp = 0.3f;        // ground steeper than this (cosine of its tilt to the car) does not carry a wheel
    const float MaxOverCompression = 0.5f; // of the wheel radius: the spring reads no more than its travel plus this
    const float BumpStopStart = 0.9f;      // of the travel: the stop at the end of the travel begins here
    const float BumpStopStiffness = 6f;    // times the spring rate

    // Tyres along the wheel
    const float FrontBrakeShare = 0.3f;    // of the foot brake's whole force, per front wheel
    const float RearBrakeShare = 0.2f;     // per rear wheel
    const float HandbrakeStrength = 0.6f;  // of the rear axle's share of the weight, at full handbrake
    const float RearWeightShare = 0.5f;
    const float LockHandbrake = 0.5f;      // handbrake past this locks the rear wheels
    const float LockSpeed = 0.5f;          // m/s: ... once they are rolling faster than this
    const float LateralStopShare = 0.5f;   // of the force that would stop the sideways slide in one step
    const float NoHandbrake = 0.05f;       // handbrake under this and brake force under NoBrakeForce (N) count as driving
    const float NoBrakeForce = 1f;
    const float DrivenSideGrip = 0.95f;    // of the grip the cornering may take under power
    const float BrakeSkidLoad = 0.9f;      // braking past this share of the grip skids the tyre ...
    const float BrakeSkidSlide = 0.3f;     // ... sliding at this share of its rolling speed
    const float SkidStart = 1.2f;          // m/s of slide before the skid sounds
    const float SkidRange = 6f;            // m/s of slide over that to a full skid

    // In the air
    const float AirLevelMinUp = 0.35f;     // the car is levelled only while its up is at least this near the world's
    const float AirLevelRate = 2.5f;
    const float AirSpinDamping = 1.2f;
    const float AirWheelDecay = 0.8f;      // per second, of a lifted wheel's spin
    const float AirWheelSpin = 60f;        // rad/s a driven wheel in the air spins up towards under power
    const float AirWheelSpinUp = 80f;      // rad/s²

    CarTuning tuning = CarTuning.Default;
    readonly Vector3[] mounts = new Vector3[WheelCount];
    float springRate, damperRate, antiRollRate, dragCoefficient, rolling, gravity = DefaultGravity;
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
        gravity = gravityStrength > 0f ? gravityStrength : DefaultGravity;
        float corner = t.Mass / WheelCount;
        float omega = 2f * MathF.PI * t.SuspensionFrequency;
        springRate = corner * omega * omega;
        damperRate = 2f * t.SuspensionDamping * MathF.Sqrt(springRate * corner);
        antiRollRate = springRate * t.AntiRoll;
        rolling = RollingResistance * t.Mass * gravity;
        // Aerodynamic drag sized so that the car could reach 15% above its top speed flat out; the limiter stops it at the top speed.
        float natural = t.TopSpeed * DragHeadroom;
        float power = t.PowerKw * 1000f;
        dragCoefficient = MathF.Max(MinDragCoefficient, (power / natural - rolling) / (natural * natural));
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
        float t = Math.Clamp(MathF.Abs(speed) / (tuning.TopSpeed * SteerEaseSpeed), 0f, 1f);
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
        float launch = t.Mass * t.LaunchAcceleration * (boosting ? BoostLaunch : 1f);
        float v = MathF.Max(speedAlongDrive, 0f);
        float full = MathF.Min(launch, power / MathF.Max(v, MinPowerSpeed));
        float resist = dragCoefficient * v * v + rolling;
        float band = LimiterBand * top;
        float force;
        if (v < top)
        {
            float k = Math.Clamp((top - v) / band, 0f, 1f);
            force = resist + (MathF.Max(full, resist) - resist) * k;
        }
        else force = resist * MathF.Max(0f, 1f - (v - top) / band);
        return pedal * force;
    }

    /// <summary>
    /// One physics step of the tyres, springs and aerodynamics, in its stages: steering, springs, anti-roll bars,
    /// the springs' push on the body, drag and downforce, the hold, the tyres, the drift assist, levelling in the
    /// air, and the wheels' spin.
    /// </summary>
    public void Step<TProbe>(ref TProbe probe, in BodyState body, in DriveCommand cmd, float dt, out BodyPush push)
        where TProbe : IWheelProbe
    {
        push = default;
        if (!(dt > 0f)) return;
        var rot = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var com = body.CenterOfMass;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        ForwardSpeed = Vector3.Dot(v, fwd);

        EaseSteering(cmd.Steer, dt);
        int grounded = CastSprings(ref probe, in body, up, dt, out var normalSum);
        GroundedCount = grounded;
        ApplyAntiRoll();
        float totalLoad = SpringPush(up, com, out var force, out var torque);
        AddAerodynamics(v, up, grounded, ref force);

        bool hold = Hold(in cmd, in body, grounded, normalSum, force, totalLoad, dt, ref push);
        Holding = hold;

        Skid = !hold && grounded > 0 ? TyreForces(in body, in cmd, up, fwd, totalLoad, dt, ref force, ref torque) : 0f;
        // Time since the handbrake was let go: the drift closes up as the rear tyres bite again.
        gripTimer = cmd.Handbrake > GripResetHandbrake ? 0f : gripTimer + dt;
        if (!hold && grounded >= HoldMinGrounded) DriftAssist(v, w, up, fwd, dt, ref push);

        if (grounded == 0) LevelInAir(up, w, dt, ref push);
        SpinWheels(cmd.Drive, hold, dt);

        push.Force += force;
        push.Torque += torque;
    }

    /// <summary>Steering eases towards its target (faster on the way back to the middle).</summary>
    void EaseSteering(float steer, float dt)
    {
        float target = Math.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f);
        float rate = tuning.SteerSpeed * (MathF.Abs(target) < MathF.Abs(steerPosition) || target * steerPosition < 0f ? SteerReturnRate : 1f);
        steerPosition = MoveTowards(steerPosition, target, rate * dt);
        SteerAngle = steerPosition * MaxSteerAt(ForwardSpeed);
    }

    /// <summary>
    /// Casts each wheel's ray and sets its spring: compression, the spring and damper load (with a stiff stop at the
    /// end of the travel), the contact and its surface. Returns the wheels on the ground and the sum of their normals.
    /// </summary>
    int CastSprings<TProbe>(ref TProbe probe, in BodyState body, Vector3 up, float dt, out Vector3 normalSum)
        where TProbe : IWheelProbe
    {
        var t = tuning;
        var rot = body.Rotation;
        float rayLength = t.SuspensionTravel + t.WheelRadius;
        var down = -up;
        int grounded = 0;
        normalSum = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var wheel = ref Wheels[i];
            var origin = body.Position + Vector3.Transform(mounts[i], rot);
            float previous = wheel.Compression;
            if (probe.Cast(origin, down, rayLength, out var hit) && Vector3.Dot(hit.Normal, up) > MinGroundUp)
            {
                float compression = MathF.Min(rayLength - hit.Distance, t.SuspensionTravel + t.WheelRadius * MaxOverCompression);
                float speed = wheel.Grounded && previous > 0f ? (compression - previous) / dt : 0f;
                float f = springRate * compression + damperRate * speed;
                float bump = compression - t.SuspensionTravel * BumpStopStart;
                if (bump > 0f) f += springRate * BumpStopStiffness * bump;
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
        return grounded;
    }

    /// <summary>Anti-roll bars: the more compressed side of an axle is pushed up, the other down.</summary>
    void ApplyAntiRoll()
    {
        for (int axle = 0; axle < 2; axle++)
        {
            ref var l = ref Wheels[axle * 2];
            ref var r = ref Wheels[axle * 2 + 1];
            if (!l.Grounded || !r.Grounded) continue;
            float bar = antiRollRate * (l.Compression - r.Compression);
            l.Load = MathF.Max(0f, l.Load + bar);
            r.Load = MathF.Max(0f, r.Load - bar);
        }
    }

    /// <summary>The grounded wheels' loads pushing the body up at their contacts; returns the total load.</summary>
    float SpringPush(Vector3 up, Vector3 com, out Vector3 force, out Vector3 torque)
    {
        float totalLoad = 0f;
        force = Vector3.Zero;
        torque = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var wheel = ref Wheels[i];
            if (!wheel.Grounded) continue;
            totalLoad += wheel.Load;
            var f = up * wheel.Load;
            force += f;
            torque += Vector3.Cross(wheel.Point - com, f);
        }
        return totalLoad;
    }

    /// <summary>Drag against the travel, and downforce while a wheel is on the ground.</summary>
    void AddAerodynamics(Vector3 v, Vector3 up, int grounded, ref Vector3 force)
    {
        float speedSq = v.LengthSquared();
        if (speedSq > 1e-6f)
        {
            var drag = -v * (dragCoefficient * MathF.Sqrt(speedSq));
            force += drag;
            if (grounded > 0) force -= up * (tuning.Downforce * ForwardSpeed * ForwardSpeed);
        }
    }

    /// <summary>Whether the car is held still this step (asked for, on the ground and slow); holds it if so.</summary>
    bool Hold(in DriveCommand cmd, in BodyState body, int grounded, Vector3 normalSum, Vector3 force, float totalLoad, float dt, ref BodyPush push)
    {
        if (!cmd.Hold || grounded < HoldMinGrounded) return false;
        var v = body.Velocity;
        var com = body.CenterOfMass;
        var n = Vector3.Normalize(normalSum);
        var vt = v - n * Vector3.Dot(v, n);
        if (!(vt.Length() < HoldSpeed)) return false;
        if (!Holding) holdAnchor = com;
        HoldStill(n, vt, com - holdAnchor, in body, force, totalLoad, dt, ref push);
        return true;
    }

    /// <summary>
    /// The grounded wheels' tyre forces: drive and brakes along each wheel, cornering across it, both within the
    /// tyre's grip. Returns the loudest skid.
    /// </summary>
    float TyreForces(in BodyState body, in DriveCommand cmd, Vector3 up, Vector3 fwd, float totalLoad, float dt, ref Vector3 force, ref Vector3 torque)
    {
        var t = tuning;
        var com = body.CenterOfMass;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        float skid = 0f;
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
            float brake = BrakeForce(front, brakeTotal, handbrake);
            float along = (IsDriven(i) ? drivePerWheel : 0f) - MathF.Sign(vLong) * MathF.Min(brake, stopForce);
            bool locked = !front && handbrake > LockHandbrake && MathF.Abs(vLong) > LockSpeed;

            float across = Cornering(vLat, vLong, limit, share, dt, out float a);
            bool driving = handbrake < NoHandbrake && brake < NoBrakeForce && along * vLong >= 0f && IsDriven(i);
            float slide = ShareGrip(ref along, ref across, limit, a, vLong, vLat, brake, driving);
            if (locked) slide = MathF.Max(slide, MathF.Abs(vLong));
            wheel.Slide = MathF.Max(0f, slide);
            skid = MathF.Max(skid, Math.Clamp((wheel.Slide - SkidStart) / SkidRange, 0f, 1f));

            var tyre = f * along + s * across;
            // Tyre forces act a little above the ground: the car rolls less than a real one would.
            float lift = Vector3.Dot(com - wheel.Point, up) * t.RollSteadiness;
            force += tyre;
            torque += Vector3.Cross(r + up * lift, tyre);

            wheel.SpinSpeed = locked ? 0f : vLong / t.WheelRadius;
        }
        return skid;
    }

    /// <summary>One wheel's brake force: its share of the foot brake, and on a rear wheel the handbrake.</summary>
    float BrakeForce(bool front, float brakeTotal, float handbrake)
    {
        float brake = brakeTotal * (front ? FrontBrakeShare : RearBrakeShare);
        if (!front) brake += handbrake * HandbrakeStrength * tuning.Mass * gravity * RearWeightShare;
        return brake;
    }

    /// <summary>
    /// Across the wheel: grip grows with slip up to its peak, then falls off a little as the tyre slides.
    /// <paramref name="a"/> is the slip over its peak.
    /// </summary>
    static float Cornering(float vLat, float vLong, float limit, float share, float dt, out float a)
    {
        float slip = vLat / MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
        a = MathF.Abs(slip) / SlipPeak;
        float curve = a <= 1f ? a * (2f - a) : MathF.Max(SlideGrip, 1f - (a - 1f) * SlideFalloff);
        return -MathF.Sign(vLat) * MathF.Min(limit * curve, MathF.Abs(vLat) * share / dt * LateralStopShare);
    }

    /// <summary>
    /// Drive or braking and cornering share the tyre's grip. Under power the cornering grip comes first (the drive
    /// gets what is left); braking and the handbrake share it out evenly. Returns the tyre's slide, m/s.
    /// </summary>
    static float ShareGrip(ref float along, ref float across, float limit, float a, float vLong, float vLat, float brake, bool driving)
    {
        float total = MathF.Sqrt(along * along + across * across);
        float slide = a > 1f ? MathF.Abs(vLat) - SlipPeak * MathF.Abs(vLong) : 0f;
        if (total > limit && total > 0f && driving)
        {
            float side = MathF.Min(MathF.Abs(across), limit * DrivenSideGrip);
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
            if (brake > limit * BrakeSkidLoad) slide = MathF.Max(slide, MathF.Abs(vLong) * BrakeSkidSlide);
        }
        return slide;
    }

    /// <summary>In the air: level out gently so jumps land on the wheels (never while lying on a side or the roof).</summary>
    static void LevelInAir(Vector3 up, Vector3 w, float dt, ref BodyPush push)
    {
        if (!(Vector3.Dot(up, Vector3.UnitY) > AirLevelMinUp)) return;
        var level = Vector3.Cross(up, Vector3.UnitY) * AirLevelRate;
        var spin = w - up * Vector3.Dot(w, up);
        push.AngularVelocityChange += (level - spin * AirSpinDamping) * dt;
    }

    /// <summary>
    /// Rolls the wheels on: a lifted wheel slows down (a driven one spins up under power), a held one stops.
    /// </summary>
    void SpinWheels(float drive, bool hold, float dt)
    {
        for (int i = 0; i < WheelCount; i++)
        {
            ref var wheel = ref Wheels[i];
            if (!wheel.Grounded)
            {
                wheel.Slide = 0f;
                wheel.SpinSpeed *= MathF.Max(0f, 1f - AirWheelDecay * dt);
                if (IsDriven(i) && MathF.Abs(drive) > 0f) wheel.SpinSpeed = MoveTowards(wheel.SpinSpeed, MathF.Sign(drive) * AirWheelSpin, AirWheelSpinUp * dt);
            }
            else if (hold) wheel.SpinSpeed = 0f;
            wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.SpinSpeed * dt);
        }
    }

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
