using System.Numerics;

namespace Velmora.Vehicle;

/// <summary>What the brain knows about its car this step.</summary>
public struct CarSense
{
    public Vector3 Position;
    public Vector3 Forward;
    /// <summary>Forward speed, m/s (negative backing up).</summary>
    public float Speed;
    /// <summary>Front wheel angle at full lock at this speed, degrees.</summary>
    public float MaxSteerAngle;
    public float WheelBase;
    /// <summary>Tyre friction coefficient of the car.</summary>
    public float Grip;
    /// <summary>False while the car is held (start line, engine off): the stuck clock does not run.</summary>
    public bool MayDrive;
}

/// <summary>The nearest car in the way ahead, if any.</summary>
public struct ObstacleAhead
{
    public bool Present;
    /// <summary>Metres from the front of this car.</summary>
    public float Distance;
    /// <summary>Where it is across this car's path, metres (positive right).</summary>
    public float Lateral;
    /// <summary>Its speed along this car's heading, m/s.</summary>
    public float Speed;
    /// <summary>Sideways distance between the two cars' middles that lets them pass, metres.</summary>
    public float Clearance;
}

/// <summary>
/// The driving mind of the AI driver and the autopilot: follows a route of points in order, looking ahead to
/// steer (pure pursuit) and to slow before sharp turns (each corner's radius gives a speed the tyres can carry,
/// and the car brakes in time for it), keeps under a speed cap, steps round a car ahead, and when it makes no
/// progress for a while backs up with the wheels turned the other way and drives on.
/// </summary>
public sealed partial class DrivingBrain
{
    /// <summary>Look-ahead for steering: this many metres plus <see cref="LookAheadTime"/> seconds of speed.</summary>
    public float LookAhead = 5f;
    public float LookAheadTime = 0.42f;
    /// <summary>Share of the tyres' grip the brain uses in corners.</summary>
    public float CornerGrip = 0.72f;
    /// <summary>Braking the brain plans with, m/s².</summary>
    public float PlannedBraking = 6f;
    /// <summary>Seconds without progress before it backs up.</summary>
    public float StuckTime = 2f;
    /// <summary>Seconds of backing up.</summary>
    public float ReverseTime = 1.4f;
    /// <summary>Metres of progress that count as getting somewhere.</summary>
    public float ProgressStep = 1.5f;

    const float Gravity = 9.81f;

    int segment = -1;
    float segmentT;
    int laps;
    float progress, bestProgress, stuckTimer, recoverTimer, recoverSteer, lastSteer;
    float avoidOffset, avoidTimer;
    const float AvoidHold = 1.5f;     // seconds the side step is kept after the car ahead is out of sight
    float[] lengths = new float[16];
    int lengthCount;
    float totalLength;

    /// <summary>Times it backed up to get free.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Whole laps of a looped route driven.</summary>
    public int Laps => laps;

    /// <summary>Metres along the route, laps included.</summary>
    public float Progress => progress;

    /// <summary>The segment the car is on (from point i to i + 1).</summary>
    public int Segment => segment;

    /// <summary>The last target speed, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>The point it steered at last.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>True when it reached the end of an open route.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Backing up to get free.</summary>
    public bool Recovering => recoverTimer > 0f;

    /// <summary>
    /// Starts afresh: the nearest part of the route is found again at the next step, or the route is taken from
    /// its first segment when <paramref name="fromStart"/> (a freshly planned path that may cross itself).
    /// </summary>
    public void Reset(bool fromStart = false)
    {
        segment = fromStart ? 0 : -1;
        laps = 0;
        progress = bestProgress = 0f;
        stuckTimer = recoverTimer = 0f;
        avoidOffset = avoidTimer = 0f;
        ReachedEnd = false;
    }

    /// <summary>
    /// One step along the route. <paramref name="maxSpeed"/> (m/s) caps it; <paramref name="stopAtEnd"/> makes it
    /// brake to a stop on the last point of an open route (otherwise it drives on through it).
    /// </summary>
    public CarControlInput FollowRoute(in CarSense car, ReadOnlySpan<Vector3> points, bool loop, float maxSpeed, float dt,
        in ObstacleAhead ahead, bool stopAtEnd = false)
    {
        var input = new CarControlInput();
        int n = points.Length;
        if (n == 0) return input;
        if (n == 1) loop = false;
        MeasureRoute(points, loop);
        Locate(car, points, loop);

        if (!car.MayDrive)
        {
            stuckTimer = 0f;
            bestProgress = progress;
            TargetSpeed = 0f;
            return input;
        }

        float v = car.Speed;
        float lookAhead = LookAhead + LookAheadTime * MathF.Max(0f, v);
        var aim = PointAhead(points, loop, lookAhead, stopAtEnd);

        // Target speed: the cap, the corners ahead, the end of an open route.
        float target = MathF.Min(maxSpeed, CornerSpeed(car, points, loop, stopAtEnd));

        // A car in the way: aim beside the route on the side away from it until it is passed.
        if (ahead.Present)
        {
            float side = ahead.Lateral >= 0f ? -1f : 1f;
            float wanted = side * MathF.Max(0f, ahead.Clearance - MathF.Abs(ahead.Lateral));
            if (MathF.Abs(wanted) > MathF.Abs(avoidOffset) || wanted * avoidOffset < 0f) avoidOffset = wanted;
            avoidTimer = AvoidHold;
            // Too close to get by yet: no faster than it goes.
            if (ahead.Distance < 8f && MathF.Abs(ahead.Lateral) < ahead.Clearance * 0.9f)
                target = MathF.Min(target, MathF.Max(ahead.Speed, 0f) + ahead.Distance * 0.5f);
        }
        else if (avoidTimer > 0f) avoidTimer -= dt;
        else avoidOffset = MoveTowards(avoidOffset, 0f, 1.5f * dt);
        if (avoidOffset != 0f)
        {
            var f = Flat(car.Forward);
            if (f.LengthSquared() > 1e-6f) f = Vector3.Normalize(f);
            aim += new Vector3(f.Z, 0f, -f.X) * avoidOffset;
        }
        AimPoint = aim;
        float steer = Math.Clamp(PursuitSteer(car, aim, reversing: false), -1f, 1f);
        TargetSpeed = target;
        lastSteer = steer;

        if (Recover(dt, ref input)) return input;

        SpeedControl(v, target, ref input);
        input.Steer = steer;
        return input;
    }

    /// <summary>Throttle up to the target, brake when well over it.</summary>
    public static void SpeedControl(float speed, float target, ref CarControlInput input)
    {
        float error = target - speed;
        if (error > 0f)
        {
            input.Throttle = Math.Clamp(error / 2f, 0.15f, 1f);
            input.Brake = 0f;
        }
        else
        {
            input.Throttle = 0f;
            input.Brake = error < -0.5f ? Math.Clamp((-error - 0.5f) / 2.5f, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Watches progress and, when stuck, backs up for a while with the wheels turned away from where it wanted to
    /// go (so the nose swings towards it). Returns true while backing up (the input is written).
    /// </summary>
    bool Recover(float dt, ref CarControlInput input)
    {
        if (recoverTimer > 0f)
        {
            recoverTimer -= dt;
            input.Reverse = true;
            input.Throttle = 0.7f;
            input.Steer = recoverSteer;
            if (recoverTimer <= 0f)
            {
                stuckTimer = 0f;
                bestProgress = progress;
            }
            return true;
        }
        if (progress > bestProgress + ProgressStep)
        {
            bestProgress = progress;
            stuckTimer = 0f;
            return false;
        }
        stuckTimer += dt;
        if (stuckTimer < StuckTime) return false;
        recoverTimer = ReverseTime;
        recoverSteer = lastSteer >= 0f ? -1f : 1f;
        Recoveries++;
        stuckTimer = 0f;
        input.Reverse = true;
        input.Throttle = 0.7f;
        input.Steer = recoverSteer;
        return true;
    }

    /// <summary>Steering towards a point (pure pursuit), −1..1 of full lock; backing up, towards a point behind.</summary>
    public static float PursuitSteer(in CarSense car, Vector3 target, bool reversing)
    {
        var fwd = Flat(car.Forward);
        if (fwd.LengthSquared() < 1e-6f) return 0f;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var d = Flat(target - car.Position);
        float dist = d.Length();
        if (dist < 1e-3f) return 0f;
        float x = Vector3.Dot(d, right), z = Vector3.Dot(d, fwd);
        if (reversing)
        {
            // Backing up with the wheels to the right moves the car towards its right.
            float back = MathF.Atan2(x, -z);
            float k = 2f * MathF.Sin(back) / dist;
            float angle = MathF.Atan(k * car.WheelBase) * (180f / MathF.PI);
            return Math.Clamp(angle / MathF.Max(car.MaxSteerAngle, 1f), -1f, 1f);
        }
        float alpha = MathF.Atan2(x, z);
        // A target behind: full lock towards it.
        if (MathF.Abs(alpha) > MathF.PI * 0.5f) return MathF.Sign(alpha);
        float curvature = 2f * MathF.Sin(alpha) / dist;
        float wheelAngle = MathF.Atan(curvature * car.WheelBase) * (180f / MathF.PI);
        return Math.Clamp(wheelAngle / MathF.Max(car.MaxSteerAngle, 1f), -1f, 1f);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
