using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Vehicle;

/// <summary>A route the AI driver and the autopilot follow: points in driving order.</summary>
public interface IRacePath
{
    IReadOnlyList<Transform> PathPoints { get; }
    bool IsLoop { get; }
}

/// <summary>
/// Drives its car along the race path when enabled (disabled on every opponent until the race starts): in list
/// order, steering at a point ahead, slowing before sharp turns and in brake zones, never above
/// <see cref="maximumSpeed"/>, round a car ahead where it can, and backing out when stuck.
/// </summary>
public partial class AIDriver : Component
{
    /// <summary>Speed cap in km/h; the race's pacing changes it.</summary>
    public float maximumSpeed = 150f;

    /// <summary>The car's own speed cap, km/h: the cap it had before the race's pacing first changed it.</summary>
    public float OwnSpeed => ownSpeed ?? maximumSpeed;
    float? ownSpeed;

    /// <summary>
    /// The race's pacing sets the cap: <paramref name="paced"/> at full <paramref name="strength"/> (exactly that
    /// value), the car's own speed at 0, the straight mix in between.
    /// </summary>
    public void Pace(float paced, float strength)
    {
        ownSpeed ??= maximumSpeed;
        float own = ownSpeed.Value;
        maximumSpeed = strength >= 1f ? paced : strength <= 0f || !float.IsFinite(strength) ? own : own + (paced - own) * strength;
    }

    /// <summary>The route; when null, the first <see cref="IRacePath"/> in the scene is used.</summary>
    public IRacePath? path;

    /// <summary>Look for cars ahead and steer round them.</summary>
    public bool avoidCars = true;

    readonly DrivingBrain brain = new();
    readonly RoutePoints route = new();
    CarController? car;
    float zoneSpeed = float.MaxValue;
    long zoneStep = -10;
    long step;
    ObstacleAhead ahead;
    IRacePath? scenePath;
    bool noPathLogged;

    public AIDriver() => Enabled = false;

    /// <summary>The driving mind (progress, recoveries, target speed), for tests and tools.</summary>
    public DrivingBrain Brain => brain;

    /// <summary>The speed cap of the brake zone the car is in, km/h, or infinity outside any.</summary>
    public float BrakeZoneSpeed => step - zoneStep <= 2 ? zoneSpeed : float.PositiveInfinity;

    protected override void OnEnable()
    {
        car = GetComponent<CarController>();
        if (car == null)
        {
            Log.Error("AI driver on '" + Name + "' has no car controller to drive");
            return;
        }
        car.driver = CarDriver.AI;
        // Opponents are spawned with their engines off; a driver that takes the wheel starts it.
        if (!car.engineRunning) car.StartEngine();
        brain.Reset();
    }

    protected override void OnDisable()
    {
        if (car.IsAlive() && car!.driver == CarDriver.AI)
        {
            car.SetInput(CarControlInput.Idle);
            car.driver = CarDriver.External;
        }
    }

    /// <summary>Brake zones report every step the car is inside them.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (!Enabled) return;
        var zone = other.GetComponent<AIBrakeZone>();
        if (zone == null) return;
        float s = zone.targetSpeed;
        if (step - zoneStep > 2 || s < zoneSpeed) zoneSpeed = s;
        zoneStep = step;
    }

    /// <summary>Called by the car controller each physics step while this driver drives.</summary>
    internal CarControlInput Think(CarController controller, float dt)
    {
        step++;
        if (step - zoneStep > 2) zoneSpeed = float.MaxValue;
        var p = path ?? ScenePath();
        if (p == null)
        {
            if (!noPathLogged) Log.Warning("AI driver on '" + Name + "' has no path to follow");
            noPathLogged = true;
            return new CarControlInput { Brake = 1f };
        }
        var points = route.Read(p);
        var sense = Sense(controller);
        if (avoidCars && step % 3 == 0) ahead = LookAhead(controller);
        else if (!avoidCars) ahead = default;
        float cap = MathF.Min(maximumSpeed, zoneSpeed) / 3.6f;
        cap = MathF.Min(cap, ZoneAhead(controller));
        if (!(cap >= 0f)) cap = 0f;
        return brain.FollowRoute(sense, points, p.IsLoop, cap, dt, ahead);
    }

    /// <summary>
    /// The speed allowed now so as to enter the next brake zone straight ahead at its target speed (m/s), or
    /// infinity when none is within braking reach.
    /// </summary>
    float ZoneAhead(CarController c)
    {
        var zones = AIBrakeZone.Active(Engine);
        if (zones.Count == 0) return float.PositiveInfinity;
        var t = c.Transform;
        var p = t.Position;
        var f = t.Forward;
        var dir = new Vector2(f.X, f.Z);
        if (dir.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        dir = Vector2.Normalize(dir);
        float v = MathF.Max(c.Dynamics.ForwardSpeed, 0f);
        float reach = v * v / (2f * ZoneBraking) + 10f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            var col = zone.GetComponent<Collider>();
            if (col == null || !col.TryGetBounds(out var min, out var max)) continue;
            if (!EntryDistance(new Vector2(p.X, p.Z), dir, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), out float d) || d > reach) continue;
            float target = zone.targetSpeed / 3.6f;
            best = MathF.Min(best, MathF.Sqrt(target * target + 2f * ZoneBraking * MathF.Max(0f, d - 4f)));
        }
        return best;
    }

    const float ZoneBraking = 6f;

    /// <summary>Where a ray from outside enters a box on the ground plane (slabs), if it does.</summary>
    static bool EntryDistance(Vector2 origin, Vector2 dir, Vector2 min, Vector2 max, out float distance)
    {
        distance = 0f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y, d = axis == 0 ? dir.X : dir.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
        }
        if (exit < enter || enter <= 0f) return false;
        distance = enter;
        return true;
    }

    internal static CarSense Sense(CarController c)
    {
        var t = c.Transform;
        return new CarSense
        {
            Position = t.Position,
            Forward = t.Forward,
            Speed = c.Dynamics.ForwardSpeed,
            MaxSteerAngle = c.Dynamics.MaxSteerAt(c.Dynamics.ForwardSpeed),
            WheelBase = c.Tuning.WheelBase,
            Grip = c.Tuning.Grip,
            MayDrive = c.engineRunning && c.fuelInput > 0f && c.handbrakeInput < 0.5f && !c.NGear,
        };
    }

    IRacePath? ScenePath()
    {
        if (scenePath is Component c && !c.IsAlive()) scenePath = null;
        return scenePath ??= FindScenePath(Engine);
    }

    /// <summary>The scene's first route (the environment's waypoints in the game).</summary>
    public static IRacePath? FindScenePath(GameEngine engine) => engine.FindObjectOfType<IRacePath>();

    /// <summary>A sphere swept ahead of the car: the nearest other car in its way.</summary>
    internal static ObstacleAhead LookAhead(CarController c)
    {
        var body = c.Body;
        if (body == null) return default;
        var t = c.Transform;
        var tuning = c.Tuning;
        float v = MathF.Max(c.Dynamics.ForwardSpeed, 0f);
        float range = 3f + v * 1.1f;
        var fwd = t.Forward;
        var origin = t.Position + t.Up * (tuning.BodyCenter.Y) + fwd * (tuning.BodySize.Z * 0.5f + 0.2f);
        float radius = MathF.Max(0.3f, tuning.BodySize.X * 0.4f);
        if (!Physics.SphereCast(origin, radius, fwd, out var hit, range, ignore: body)) return default;
        var other = hit.Rigidbody?.GetComponent<CarController>();
        if (other == null || other == c) return default;
        var offset = other.Transform.Position - t.Position;
        return new ObstacleAhead
        {
            Present = true,
            Distance = hit.Distance,
            Lateral = Vector3.Dot(offset, t.Right),
            Speed = Vector3.Dot(other.Body?.Velocity ?? Vector3.Zero, fwd),
            Clearance = (tuning.BodySize.X + other.Tuning.BodySize.X) * 0.5f + 0.7f,
        };
    }
}

/// <summary>A trigger volume where AI drivers slow down to a target speed.</summary>
public partial class AIBrakeZone : Component
{
    /// <summary>km/h</summary>
    public float targetSpeed = 50f;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<AIBrakeZone>> active = new();

    /// <summary>The enabled brake zones of an engine's scenes, in the order they were enabled.</summary>
    public static IReadOnlyList<AIBrakeZone> Active(GameEngine engine) => active.GetValue(engine, static _ => new List<AIBrakeZone>());

    protected override void OnEnable()
    {
        var list = (List<AIBrakeZone>)Active(Engine);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => ((List<AIBrakeZone>)Active(Engine)).Remove(this);

    /// <summary>A box trigger with a brake zone: AI cars inside keep to <paramref name="targetSpeed"/> km/h.</summary>
    public static AIBrakeZone Create(GameEngine engine, Vector3 position, Vector3 size, float targetSpeed = 50f, float yawDegrees = 0f)
    {
        var o = new GameObject(engine, "AIBrakeZone");
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.FromEuler(0f, yawDegrees, 0f);
        o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        return o.AddComponent<AIBrakeZone>(z => z.targetSpeed = targetSpeed);
    }
}

/// <summary>The positions of a route's points, read into a reused buffer each step.</summary>
internal sealed class RoutePoints
{
    Vector3[] buffer = new Vector3[32];

    public ReadOnlySpan<Vector3> Read(IRacePath path)
    {
        var list = path.PathPoints;
        int n = list.Count;
        if (buffer.Length < n) buffer = new Vector3[Math.Max(n, buffer.Length * 2)];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var t = list[i];
            if (t == null || t.GameObject.IsDestroyed) continue;
            buffer[k++] = t.Position;
        }
        return new ReadOnlySpan<Vector3>(buffer, 0, k);
    }
}
