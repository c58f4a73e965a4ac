/*
 * Runs the same eight-car scene in two physics set-ups, so that the engine's overhead can be read
 * against a bare Jitter2 world. Setup builds the shared route first, then the engine scene and the
 * bare world from the same ring, start and tuning data, and warms both up. EngineStep hands a
 * whole frame to the engine, while BareStep does each car's sensing, driving, wheel rays and
 * forces by hand and then steps the world once. The two sides share no bodies, and each benchmark
 * call carries on from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Vehicle;

namespace Velmora.Benchmarks;

/// <summary>
/// One 60 Hz physics step of 8 real cars (the kit's car controller on four ray-cast wheels, each driven round a
/// loop by its AI driver) on a track of 500 static colliders: through the engine (a whole frame with one fixed
/// step: the cars' and AI drivers' work, the physics world, transforms and reports), and on a bare Jitter2 world
/// with the same bodies, where the same handling model and driving mind are called by hand and the wheel rays go
/// straight to Jitter's tree.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class VehicleStepBenchmarks
{
    const float Dt = 1f / 60f;
    const int Cars = 8;
    /// <summary>
    /// 220 inner and 279 outer barriers plus the ground make the 500 static colliders; changing a
    /// count also makes the benchmark descriptions wrong.
    /// </summary>
    const int InnerBoxes = 220, OuterBoxes = 279;
    const float InnerRadius = 80f, OuterRadius = 100f, LaneRadius = 90f, GroundSize = 300f;
    const int RoutePoints = 48;
    /// <summary>
    /// X is the thickness across the track and Z the length along it. The inner ring has a barrier
    /// about every 2.28 m, so 1.6 m of length leaves gaps of roughly 0.7 m.
    /// </summary>
    static readonly Vector3 BarrierSize = new(1f, 1.2f, 1.6f);

    GameEngine engine = null!;

    World bare = null!;
    readonly BareCar[] bareCars = new BareCar[Cars];
    Vector3[] route = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Must be filled before SetupEngine, whose scene callback reads it, and before BareStep.
        // The 48 points lie about 11.8 m apart on the 90 m lane.
        route = Enumerable.Range(0, RoutePoints).Select(i =>
        {
            float a = i * MathF.Tau / RoutePoints;
            return new Vector3(MathF.Cos(a) * LaneRadius, 0f, MathF.Sin(a) * LaneRadius);
        }).ToArray();
        SetupEngine();
        SetupBare();
        // Up to speed on both sides before measuring.
        for (int i = 0; i < 240; i++)
        {
            EngineStep();
            BareStep();
        }
    }

    /// <summary>The loop's waypoints as a route for the AI drivers.</summary>
    sealed class Loop : Component, IRacePath
    {
        /// <summary>
        /// Filled in route order, so the engine's drivers go round the same way as the bare cars.
        /// </summary>
        public readonly List<Transform> Points = new();
        public IReadOnlyList<Transform> PathPoints => Points;
        public bool IsLoop => true;
    }

    static IEnumerable<(Vector3 Position, float Yaw)> Barriers()
    {
        for (int i = 0; i < InnerBoxes; i++) yield return Ring(InnerRadius, i, InnerBoxes);
        for (int i = 0; i < OuterBoxes; i++) yield return Ring(OuterRadius, i, OuterBoxes);
    }

    static (Vector3, float) Ring(float radius, int i, int count)
    {
        float a = i * MathF.Tau / count;
        // A yaw of -a turns local X outwards along the radius and local Z along the ring. Half the
        // height as Y stands the barrier on the ground, whose top is at 0.
        return (new Vector3(MathF.Cos(a) * radius, BarrierSize.Y / 2f, MathF.Sin(a) * radius), -a);
    }

    /// <summary>Car i on the lane, facing along the loop (the way the route runs).</summary>
    static (Vector3 Position, Quaternion Rotation) CarStart(int i)
    {
        // Cars start 45 degrees apart, which would put each one exactly on a waypoint; the extra
        // 0.05 radians moves it about 4.5 m past.
        float a = i * MathF.Tau / Cars + 0.05f;
        var p = new Vector3(MathF.Cos(a) * LaneRadius, 0f, MathF.Sin(a) * LaneRadius);
        var tangent = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
        return (p, MathUtil.LookRotation(tangent));
    }

    void SetupEngine()
    {
        engine = new GameEngine(seed: 1);
        engine.AddSystem(new PhysicsWorld());
        // The callback runs when LoadSceneNow is called below, not here at registration.
        engine.Scenes.Register(new SceneDefinition("track", _ =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(GroundSize, 1f, GroundSize));
            foreach (var (p, yaw) in Barriers())
            {
                var o = new GameObject("Barrier");
                o.Transform.Position = p;
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                o.AddComponent<BoxCollider>(b => b.Size = BarrierSize);
            }
            var loop = new GameObject("Loop").AddComponent<Loop>();
            foreach (var p in route)
            {
                var w = new GameObject("Waypoint");
                w.Transform.SetParent(loop.Transform, false);
                w.Transform.Position = p;
                loop.Points.Add(w.Transform);
            }
            var look = new CarLook { BodyMesh = false, WheelMeshes = false, Shadow = false, Sounds = false };
            for (int i = 0; i < Cars; i++)
            {
                var (p, q) = CarStart(i);
                var car = CarBuilder.Build(GameEngine.Current, "Car" + i, CarTuning.Default, look, CarDriver.AI);
                car.Transform.SetPositionAndRotation(p, q);
                car.StartEngine();
                car.GameObject.AddComponent<AIDriver>(a => a.maximumSpeed = 70f);
            }
        }));
        engine.LoadSceneNow("track");
        // Drivers are switched on only after the load returns, when the whole loop and all the
        // cars exist.
        foreach (var ai in engine.FindObjectsOfType<AIDriver>()) ai.Enabled = true;
    }

    /// <summary>A car on the bare world: its Jitter body, the same handling model and driving mind.</summary>
    sealed class BareCar
    {
        public RigidBody Body = null!;
        public readonly CarDynamics Dynamics = new();
        public readonly DrivingBrain Brain = new();
        public Vector3 CenterOfMass;
    }

    /// <summary>Wheel rays straight into Jitter's tree, passing over the car's own body.</summary>
    struct BareProbe : IWheelProbe
    {
        public World World;
        public RigidBody Self;
        public DynamicTree.RayCastFilterPre Pre;

        public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out WheelHit hit)
        {
            hit = default;
            if (!World.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(direction.X, direction.Y, direction.Z), maxDistance,
                    Pre, null, out _, out var n, out float lambda)) return false;
            // Lambda counts in lengths of the direction vector, so Distance is in metres only when
            // the caller passes a unit direction.
            hit = new WheelHit { Point = origin + direction * lambda, Normal = new Vector3(n.X, n.Y, n.Z), Distance = lambda, Friction = 1f };
            return true;
        }
    }

    /// <summary>
    /// The car whose wheel rays are being cast. The filter reads this field at each ray, so one
    /// delegate serves all cars, but BareStep must set it before a car's step.
    /// </summary>
    RigidBody? bareCaster;
    DynamicTree.RayCastFilterPre barePre = null!;

    void SetupBare()
    {
        // Deactivation is off so that no body goes to sleep and makes a step cheaper. Gravity has
        // the same strength as the 9.81 passed to each car's Configure.
        bare = new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        var ground = bare.CreateRigidBody();
        ground.AddShape(new BoxShape(GroundSize, 1f, GroundSize));
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -0.5f, 0f);
        foreach (var (p, yaw) in Barriers())
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(BarrierSize.X, BarrierSize.Y, BarrierSize.Z));
            b.MotionType = MotionType.Static;
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Orientation = JQuaternion.CreateRotationY(yaw);
        }
        var t = CarTuning.Default;
        for (int i = 0; i < Cars; i++)
        {
            var (p, q) = CarStart(i);
            var car = new BareCar { CenterOfMass = t.CenterOfMass };
            car.Dynamics.Configure(t, 9.81f);
            var body = bare.CreateRigidBody();
            // The box sits where the kit puts it relative to the centre of mass.
            var offset = t.BodyCenter - t.CenterOfMass;
            // Jitter places a body by its centre of mass, so the box is shifted by the difference
            // between the two centres, and the start position below is moved to the centre of mass
            // as well.
            body.AddShape(new TransformedShape(new BoxShape(t.BodySize.X, t.BodySize.Y, t.BodySize.Z), new JVector(offset.X, offset.Y, offset.Z)));
            // Comes after AddShape because the inertia is worked out from the shapes on the body.
            body.SetMassInertia(t.Mass);
            var com = p + Vector3.Transform(t.CenterOfMass, q);
            body.Position = new JVector(com.X, com.Y, com.Z);
            body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            // No linear damping. The angular value is scaled by the step: 0.05 / 60 is about
            // 0.00083 a step.
            body.Damping = (0f, 0.05f * Dt);
            car.Body = body;
            bareCars[i] = car;
        }
        // Returning false skips a shape, so only shapes of the casting car's own body are passed
        // over.
        barePre = proxy => proxy is not RigidBodyShape s || s.RigidBody != bareCaster;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        bare.Dispose();
    }

    [Benchmark(Description = "engine: frame with one physics step, 8 AI-driven kit cars, 32 wheel rays, 500 static colliders")]
    public void EngineStep() => engine.Step(Dt);

    [Benchmark(Baseline = true, Description = "bare Jitter2: the same bodies, handling model, driving mind and rays")]
    public void BareStep()
    {
        var points = new ReadOnlySpan<Vector3>(route);
        // Forces are only collected in this loop; bodies move in the single world step after it,
        // so every car's rays meet the others where the previous step left them.
        for (int c = 0; c < Cars; c++)
        {
            var car = bareCars[c];
            var body = car.Body;
            var jq = body.Orientation;
            var rot = new Quaternion(jq.X, jq.Y, jq.Z, jq.W);
            var com = new Vector3(body.Position.X, body.Position.Y, body.Position.Z);
            var v = new Vector3(body.Velocity.X, body.Velocity.Y, body.Velocity.Z);
            var w = new Vector3(body.AngularVelocity.X, body.AngularVelocity.Y, body.AngularVelocity.Z);
            // Undoes the shift made in SetupBare, from the centre of mass back to the car's own
            // origin.
            var origin = com - Vector3.Transform(car.CenterOfMass, rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var d = car.Dynamics;
            var sense = new CarSense
            {
                Position = origin, Forward = fwd, Speed = d.ForwardSpeed, MaxSteerAngle = d.MaxSteerAt(d.ForwardSpeed),
                WheelBase = d.Tuning.WheelBase, Grip = d.Tuning.Grip, MayDrive = true,
            };
            // 70 km/h is about 19.4 m/s, matching the maximumSpeed given to the engine's drivers.
            var input = car.Brain.FollowRoute(sense, points, true, 70f / 3.6f, Dt, default);
            var command = new DriveCommand
            {
                Drive = d.DriveForce(Vector3.Dot(v, fwd), input.Throttle, false, false),
                Brake = input.Throttle < 0.05f ? MathF.Max(input.Brake, 0.03f) : input.Brake,
                Steer = input.Steer,
            };
            var state = new BodyState { Position = origin, Rotation = rot, CenterOfMass = com, Velocity = v, AngularVelocity = w };
            bareCaster = body;
            var probe = new BareProbe { World = bare, Self = body, Pre = barePre };
            d.Step(ref probe, in state, in command, Dt, out var push);
            bareCaster = null;
            body.AddForce(new JVector(push.Force.X, push.Force.Y, push.Force.Z));
            body.Torque += new JVector(push.Torque.X, push.Torque.Y, push.Torque.Z);
            if (push.VelocityChange != Vector3.Zero) body.Velocity += new JVector(push.VelocityChange.X, push.VelocityChange.Y, push.VelocityChange.Z);
            if (push.AngularVelocityChange != Vector3.Zero) body.AngularVelocity += new JVector(push.AngularVelocityChange.X, push.AngularVelocityChange.Y, push.AngularVelocityChange.Z);
            // Turns continuous collision on when the car covers more than 0.05 m in a step, which
            // is above 3 m/s. Comparing squares avoids a square root.
            bool fast = v.LengthSquared() * Dt * Dt > 0.05f * 0.05f;
            if (body.EnableCcd != fast) body.EnableCcd = fast;
        }
        bare.Step(Dt, multiThread: false);
    }

    /// <summary>Speeds and heights of both sides after the warm-up (a check that both really drive).</summary>
    public string Describe()
    {
        var cars = engine.FindObjectsOfType<CarController>();
        // Heights are not directly comparable: the engine side prints the car's origin, the bare
        // side its centre of mass. The factor 3.6 turns m/s into km/h.
        return string.Join(" | ", cars.Select(c => c.Name + " " + c.speed.ToString("F0") + " km/h y " + c.Transform.Position.Y.ToString("F2")))
               + " || bare: " + string.Join(" | ", bareCars.Select(c => (c.Dynamics.ForwardSpeed * 3.6f).ToString("F0") + " km/h y " + c.Body.Position.Y.ToString("F2")));
    }
}
