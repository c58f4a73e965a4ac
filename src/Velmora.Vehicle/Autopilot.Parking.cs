using System.Numerics;
using Velmora.Engine;

namespace Velmora.Vehicle;

// Parking: along the approach route when there is one, then a planned forward path (arcs no tighter than the car
// turns comfortably, and a straight) that ends lined up a few metres before the bay, straight in, stop, lever to
// park. When the car ends up outside the bay, or got stuck on the way, it backs off and plans again.
public sealed partial class Autopilot
{
    enum ParkPhase { Start, Approach, Plan, Route, Backoff, Stopping, Parked, GaveUp }

    static readonly CarControlInput ParkedInput = new() { Brake = 1f, Handbrake = 1f };

    /// <summary>Inside the bay: this close to its centre (m) and this well lined up (degrees).</summary>
    public float parkTolerance = 0.8f;
    public float headingTolerance = 12f;
    /// <summary>Metres of straight run into the bay.</summary>
    public float runIn = 9f;

    const int MaxAttempts = 6;

    ParkPhase phase;
    float phaseTimer;
    int attempts;
    readonly List<Vector3> plan = new(64);
    readonly PlannedRoute planned = new();
    int recoveriesAtPlan;
    float planLength;

    /// <summary>The parking stage, for tests and tools.</summary>
    public string ParkingStage => phase.ToString();

    /// <summary>The planned path into the bay (empty before planning).</summary>
    public IReadOnlyList<Vector3> ParkingPlan => plan;

    CarControlInput Park(CarController car, in AutopilotGoal g, in CarSense s, float dt)
    {
        if (phase == ParkPhase.Parked) return ParkedInput;
        if (phase == ParkPhase.GaveUp) return new CarControlInput { Brake = 1f };
        if (!s.MayDrive) return new CarControlInput();
        phaseTimer += dt;
        if (phase == ParkPhase.Start) Enter(g.Path != null ? ParkPhase.Approach : ParkPhase.Plan);

        float yaw = g.Yaw * MathUtil.Deg2Rad;
        var bay = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var bayRight = new Vector3(bay.Z, 0f, -bay.X);
        var rel = Flat(s.Position - g.Position);
        float along = Vector3.Dot(rel, bay), lateral = Vector3.Dot(rel, bayRight);
        var fwd = Flat(s.Forward);
        float heading = MathF.Atan2(Vector3.Dot(fwd, bayRight), Vector3.Dot(fwd, bay)) * MathUtil.Rad2Deg;

        switch (phase)
        {
            case ParkPhase.Approach:
            {
                var points = route.Read(g.Path!);
                if (points.Length == 0 || brain.ReachedEnd || Vector3.Distance(Flat(s.Position), Flat(points[^1])) < 4f)
                {
                    Enter(ParkPhase.Plan);
                    break;
                }
                return brain.FollowRoute(s, points, false, approachSpeed / 3.6f, dt, default);
            }
            case ParkPhase.Plan:
            {
                MakePlan(car, s, g.Position, yaw, bay);
                Enter(ParkPhase.Route);
                break;
            }
            case ParkPhase.Route:
            {
                // On the run-in and level with the bay's middle (or past it): stop here.
                bool runningIn = brain.Progress >= planLength - runIn - 0.5f;
                if (brain.ReachedEnd || (runningIn && along > -0.35f)) { Enter(ParkPhase.Stopping); break; }
                if (brain.Recoveries != recoveriesAtPlan && !brain.Recovering) { Enter(ParkPhase.Plan); break; }
                float cap = -along < runIn + 2f && MathF.Abs(lateral) < 3f ? parkingSpeed : approachSpeed;
                var input = brain.FollowRoute(s, planned.Points, false, cap / 3.6f, dt, default, stopAtEnd: true);
                // On the run-in, steer by heading and offset together so the car is straight when it arrives.
                if (runningIn && !brain.Recovering && MathF.Abs(heading) < 60f)
                    input.Steer = LineSteer(s, heading, lateral);
                return input;
            }
            case ParkPhase.Stopping:
            {
                if (MathF.Abs(s.Speed) > 0.12f) return new CarControlInput { Brake = 1f };
                bool inside = MathF.Abs(lateral) <= parkTolerance && MathF.Abs(along) <= parkTolerance * 1.5f && MathF.Abs(heading) <= headingTolerance;
                if (inside)
                {
                    DrivingControls.MoveLever(Engine, car, GearLever.Park);
                    Enter(ParkPhase.Parked);
                    return ParkedInput;
                }
                if (++attempts >= MaxAttempts)
                {
                    Log.Warning("Autopilot of '" + Name + "' could not line up with the bay at " + g.Position + "; stopping");
                    Enter(ParkPhase.GaveUp);
                    return new CarControlInput { Brake = 1f };
                }
                Enter(ParkPhase.Backoff);
                break;
            }
            case ParkPhase.Backoff:
            {
                // Back away from the bay along its line to get room for a new run at it.
                if (phaseTimer > 2.2f || -along > runIn + 3f) { Enter(ParkPhase.Plan); break; }
                var target = g.Position - bay * (runIn + 6f);
                var input = new CarControlInput { Reverse = true, Steer = DrivingBrain.PursuitSteer(s, target, reversing: true) };
                DrivingBrain.SpeedControl(-s.Speed, 2.5f, ref input);
                return input;
            }
        }
        return new CarControlInput { Brake = 1f };
    }

    /// <summary>A forward path from where the car is to a point <see cref="runIn"/> metres before the bay, lined up, then straight in.</summary>
    void MakePlan(CarController car, in CarSense s, Vector3 bayCentre, float bayYaw, Vector3 bay)
    {
        plan.Clear();
        var fwd = Flat(s.Forward);
        float carYaw = MathF.Atan2(fwd.X, fwd.Z);
        // Turn no tighter than half again the car's tightest circle at walking pace.
        float lockAngle = MathF.Max(car.Tuning.MaxSteerAngle, 5f) * MathUtil.Deg2Rad;
        float radius = MathF.Max(3f, car.Tuning.WheelBase / MathF.Tan(lockAngle) * 1.6f);
        var staging = bayCentre - bay * runIn;
        planLength = DubinsPath.Sample(s.Position, carYaw, staging, bayYaw, radius, 1.5f, plan) + runIn;
        int steps = Math.Max(2, (int)MathF.Ceiling(runIn / 1.5f));
        for (int i = 1; i <= steps; i++) plan.Add(staging + bay * (runIn * i / steps));
        planned.Set(plan);
        brain.Reset(fromStart: true);
        brain.LookAhead = 2.2f;
        brain.LookAheadTime = 0.3f;
        brain.CornerGrip = 0.45f;
        recoveriesAtPlan = brain.Recoveries;
    }

    /// <summary>Steering onto a straight line: the heading error plus a turn that closes the sideways offset, sharper when slow.</summary>
    static float LineSteer(in CarSense s, float headingDegrees, float lateral)
    {
        float closing = MathF.Atan(1.6f * lateral / (MathF.Abs(s.Speed) + 0.8f)) * MathUtil.Rad2Deg;
        float wheel = -(headingDegrees + closing);
        return Math.Clamp(wheel / MathF.Max(s.MaxSteerAngle, 1f), -1f, 1f);
    }

    void Enter(ParkPhase next)
    {
        phase = next;
        phaseTimer = 0f;
        if (next != ParkPhase.Approach) return;
        brain.Reset();
        brain.LookAhead = RouteLookAhead;
        brain.LookAheadTime = RouteLookAheadTime;
        brain.CornerGrip = RouteCornerGrip;
    }

    /// <summary>A planned list of points as an open route.</summary>
    sealed class PlannedRoute
    {
        Vector3[] points = Array.Empty<Vector3>();
        int count;

        public ReadOnlySpan<Vector3> Points => new(points, 0, count);

        public void Set(List<Vector3> list)
        {
            if (points.Length < list.Count) points = new Vector3[list.Count];
            list.CopyTo(points);
            count = list.Count;
        }
    }
}
