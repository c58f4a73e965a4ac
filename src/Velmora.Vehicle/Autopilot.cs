using System.Numerics;
using Velmora.Engine;

namespace Velmora.Vehicle;

public enum AutopilotMode
{
    /// <summary>Drive a route: laps of a looped one, or to the end of an open one (optionally parking there).</summary>
    FollowPath,
    /// <summary>Drive into a bay at a position and heading, stop inside and put the gear lever to park.</summary>
    ParkAt,
}

/// <summary>What the autopilot drives the player's car to.</summary>
public readonly record struct AutopilotGoal(AutopilotMode Mode, IRacePath? Path, Vector3 Position, float Yaw, bool ParkAtEnd)
{
    /// <summary>Follow a route (null: the scene's first route); with <paramref name="parkAtEnd"/> an open route ends parked.</summary>
    public static AutopilotGoal FollowPath(IRacePath? path = null, bool parkAtEnd = false) =>
        new(AutopilotMode.FollowPath, path, Vector3.Zero, 0f, parkAtEnd);

    /// <summary>Drive an open route and on past its end, without slowing for it: into a gate or trigger the route ends in.</summary>
    public static AutopilotGoal DriveThrough(IRacePath path) => new(AutopilotMode.FollowPath, path, Vector3.Zero, 0f, false);

    /// <summary>Park at a pose (yaw in degrees, the way the car should face); an optional open route leads up to the bay.</summary>
    public static AutopilotGoal ParkAt(Vector3 position, float yawDegrees, IRacePath? approach = null) =>
        new(AutopilotMode.ParkAt, approach, position, yawDegrees, true);
}

/// <summary>
/// The level's autopilot goal, set by the game (one per scene; it goes with the scene). Without one the autopilot
/// follows the scene's route.
/// </summary>
public sealed class AutopilotTarget : Component
{
    public AutopilotGoal goal = AutopilotGoal.FollowPath();

    /// <summary>Sets the goal of the active scene, making the holder object when there is none.</summary>
    public static AutopilotTarget Set(GameEngine engine, AutopilotGoal goal)
    {
        var target = engine.FindObjectOfType<AutopilotTarget>();
        if (target == null)
        {
            var o = new GameObject(engine, "AutopilotTarget");
            target = o.AddComponent<AutopilotTarget>();
        }
        target.goal = goal;
        return target;
    }
}

/// <summary>
/// Drives the player's car while the engine's scenario says autopilot (the command line's <c>--autopilot</c>, a
/// script's <c>autopilot on</c>): the same driving mind as the AI driver on the route, or a parking run into a bay
/// that ends with the gear lever in park, moved through the same path as the player's lever.
/// </summary>
public sealed partial class Autopilot : Component
{
    /// <summary>This car's goal; when null, the scene's <see cref="AutopilotTarget"/>, else the scene's route.</summary>
    public AutopilotGoal? goal;

    /// <summary>Speed cap on a route, km/h (the car's own top speed caps it too).</summary>
    public float maximumSpeed = 200f;

    /// <summary>Speed cap on the way to a parking bay, km/h.</summary>
    public float approachSpeed = 30f;

    /// <summary>Speed cap for the last metres into the bay, km/h.</summary>
    public float parkingSpeed = 10f;

    const float RouteLookAhead = 5f, RouteLookAheadTime = 0.42f, RouteCornerGrip = 0.72f;
    const float ParkLookAhead = 2.2f, ParkLookAheadTime = 0.3f, ParkCornerGrip = 0.45f;
    const float EndBraking = 4f, EndWindow = 60f;
    const float RouteBraking = 6f, CourseBraking = 3.5f, CourseCornerGrip = 0.6f;

    readonly DrivingBrain brain = new();
    readonly RoutePoints route = new();
    AutopilotTarget? sceneTarget;
    long nextTargetSearch;
    IRacePath? scenePath;
    AutopilotGoal? lastGoal;
    ObstacleAhead ahead;
    long step;
    bool warned;

    /// <summary>The driving mind on routes, for tests and tools.</summary>
    public DrivingBrain Brain => brain;

    /// <summary>The goal the autopilot works on now.</summary>
    public AutopilotGoal CurrentGoal => ResolveGoal();

    /// <summary>The car is parked and the lever is in park.</summary>
    public bool Parked => phase == ParkPhase.Parked;

    /// <summary>
    /// The car's own goal, else the scene's <see cref="AutopilotTarget"/>, else what the scene offers: an open
    /// route (a level's way to its finish: a car park's bay, a stunt course's end) is driven to its end and parked
    /// there; without one the scene's looped route is lapped.
    /// </summary>
    AutopilotGoal ResolveGoal()
    {
        if (goal is AutopilotGoal own) return own;
        bool openAlive = sceneOpenRoute is Component c && c.IsAlive();
        if (!sceneTarget.IsAlive() && Engine.Time.FrameCount >= nextTargetSearch)
        {
            sceneTarget = Engine.FindObjectOfType<AutopilotTarget>();
            if (!openAlive)
            {
                sceneOpenRoute = null;
                foreach (var r in Engine.FindObjectsOfType<IRacePath>())
                    if (!r.IsLoop && r.PathPoints.Count > 0) { sceneOpenRoute = r; break; }
                openAlive = sceneOpenRoute != null;
            }
            nextTargetSearch = Engine.Time.FrameCount + 60;
        }
        if (sceneTarget.IsAlive()) return sceneTarget!.goal;
        return openAlive ? AutopilotGoal.FollowPath(sceneOpenRoute, parkAtEnd: true) : AutopilotGoal.FollowPath();
    }

    IRacePath? sceneOpenRoute;

    /// <summary>Steering below which a stretch counts as straight enough for nitrous.</summary>
    const float NitrousSteer = 0.12f;
    /// <summary>Speed (m/s) above which nitrous is worth its fuel.</summary>
    const float NitrousFromSpeed = 12f;

    /// <summary>Called by the car controller each physics step while the autopilot drives.</summary>
    internal CarControlInput Think(CarController car, float dt)
    {
        var g = ResolveGoal();
        if (lastGoal != g)
        {
            lastGoal = g;
            brain.Reset();
            phase = ParkPhase.Start;
        }
        var sense = AIDriver.Sense(car);
        return g.Mode == AutopilotMode.ParkAt ? Park(car, g, sense, dt) : FollowPath(car, g, sense, dt);
    }

    CarControlInput FollowPath(CarController car, in AutopilotGoal g, in CarSense sense, float dt)
    {
        if (phase == ParkPhase.Parked) return ParkedInput;
        var path = g.Path ?? ScenePath();
        if (path == null)
        {
            if (!warned) Log.Warning("Autopilot of '" + Name + "' has no route to follow");
            warned = true;
            return new CarControlInput { Brake = 1f };
        }
        var points = route.Read(path);
        bool open = !path.IsLoop;
        bool stop = open && g.ParkAtEnd;
        float cap = maximumSpeed / 3.6f;
        // Towards the end of a route that ends parked: slow steadily and keep close to the line (it may thread
        // between cones into a bay).
        float remaining = brain.RouteLength - brain.Progress;
        bool closing = stop && brain.Segment >= 0 && remaining < EndWindow;
        bool near = closing && remaining < 25f;
        brain.LookAhead = near ? ParkLookAhead : RouteLookAhead;
        brain.LookAheadTime = near ? ParkLookAheadTime : RouteLookAheadTime;
        // An open course may throw the car off a jump just before a bend: plan its corners with margin to spare.
        brain.CornerGrip = near ? ParkCornerGrip : open ? CourseCornerGrip : RouteCornerGrip;
        brain.PlannedBraking = open ? CourseBraking : RouteBraking;
        if (closing) cap = MathF.Min(cap, MathF.Sqrt(2f * EndBraking * MathF.Max(0f, remaining - 1f)) + 1.5f);
        if (++step % 3 == 0) ahead = AIDriver.LookAhead(car);
        var input = brain.FollowRoute(sense, points, path.IsLoop, cap, dt, ahead, stopAtEnd: stop);
        // Racing round a circuit: flat out on a straight, the nitrous goes on.
        if (path.IsLoop && input.Throttle >= 0.99f && MathF.Abs(input.Steer) < NitrousSteer && sense.Speed > NitrousFromSpeed)
            input.Nitrous = true;
        if (stop && points.Length > 0 && sense.MayDrive)
        {
            var end = points[^1];
            float left = Vector3.Distance(Flat(sense.Position), Flat(end));
            if (left < 2.5f && MathF.Abs(sense.Speed) < 0.4f)
            {
                DrivingControls.MoveLever(Engine, car, GearLever.Park);
                phase = ParkPhase.Parked;
                return ParkedInput;
            }
            if (left < 2.5f) return new CarControlInput { Brake = 1f };
            // Overshot the end (off a jump, say): stop, then back up to it slowly.
            if (brain.ReachedEnd)
            {
                if (sense.Speed > 0.5f) return new CarControlInput { Brake = 1f };
                var back = new CarControlInput { Reverse = true, Steer = DrivingBrain.PursuitSteer(sense, end, reversing: true) };
                DrivingBrain.SpeedControl(-sense.Speed, MathF.Min(2.5f, 0.8f + left * 0.3f), ref back);
                return back;
            }
        }
        return input;
    }

    IRacePath? ScenePath()
    {
        if (scenePath is Component c && !c.IsAlive()) scenePath = null;
        return scenePath ??= AIDriver.FindScenePath(Engine);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
