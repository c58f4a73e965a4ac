/*
 * Compares the cost of a physics step through the engine with the same load on a bare Jitter2
 * world. Setup builds both worlds from the layout in PhysicsBenchmarkTrack: one ground, 220 inner
 * and 279 outer barriers, and the cars. On the engine side each BenchCar applies its forces in
 * FixedUpdate during engine.Step; on the bare side BareStep applies them in a loop and then steps
 * the world. Both call the same WheelForce and Drive, so a change to the load must be made on both
 * sides to keep the ratio meaningful.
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
using static Velmora.Benchmarks.PhysicsBenchmarkTrack;
using EnginePhysics = Velmora.Engine.Physics.Physics;

namespace Velmora.Benchmarks;

/// <summary>
/// One 60 Hz physics step of 8 cars on a track of 500 static colliders, each car casting 4 wheel rays and
/// applying its wheel, drive and steering forces: through the engine (a frame with one fixed step: the cars'
/// FixedUpdate, the physics world, transforms and reports) and on a bare Jitter2 world with the same bodies.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class PhysicsStepBenchmarks
{
    const float Dt = 1f / 60f;

    GameEngine engine = null!;
    PhysicsWorld physics = null!;

    World bare = null!;
    readonly RigidBody[] bareCars = new RigidBody[Cars];
    /// <summary>
    /// Last step's spring compression, four wheels per car: car 2, wheel 3 is at index 11.
    /// </summary>
    readonly float[] bareCompression = new float[Cars * 4];
    /// <summary>
    /// The car whose rays are being cast. barePre reads it, so it must be set before a car's first
    /// ray.
    /// </summary>
    RigidBody? bareCaster;
    DynamicTree.RayCastFilterPre barePre = null!;

    /// <summary>A car driving the loop on 4 ray-cast springs, through the engine's public physics API.</summary>
    sealed class BenchCar : Component
    {
        Rigidbody body = null!;
        /// <summary>
        /// Compression of each wheel in the previous step, which the damper term needs to get the
        /// spring's speed.
        /// </summary>
        readonly float[] compression = new float[4];

        protected override void Awake() => body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            var t = Transform;
            var down = -t.Up;
            for (int i = 0; i < 4; i++)
            {
                var origin = t.TransformPoint(Wheels[i]);
                // The wheel origins lie on the underside of the chassis box (y = -0.3, half its
                // 0.6 height), so the car's own body has to be left out of the ray test.
                if (EnginePhysics.Raycast(origin, down, RayLength, out var hit, ignore: body))
                {
                    // The old compression is passed by value before the out argument overwrites
                    // the same element. With a hit at 0.4 and an old value of 0.09, the new one is
                    // 0.1 and the force 35000 * 0.1 + 4000 * 0.01 * 60 = 5900.
                    float f = WheelForce(hit.Distance, compression[i], Dt, out compression[i]);
                    if (f > 0f) body.AddForceAtPosition(hit.Normal * f, origin);
                }
                else compression[i] = 0f;
            }
            Drive(body.WorldCenterOfMass, body.Velocity, t.Forward, body.AngularVelocity.Y, out var force, out float yaw);
            body.AddForce(force);
            body.AddTorque(new Vector3(0, yaw, 0));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        SetupEngine();
        SetupBare();
        // Let the cars settle on their springs and get up to speed.
        for (int i = 0; i < 180; i++)
        {
            // Both worlds take the same 180 steps, three simulated seconds. Cars start with wheel
            // origins 0.55 above the ground, beyond the 0.5 rest length, so they first drop onto
            // their springs.
            EngineStep();
            BareStep();
        }
    }

    void SetupEngine()
    {
        engine = new GameEngine(seed: 1);
        physics = engine.AddSystem(new PhysicsWorld());
        engine.Scenes.Register(new SceneDefinition("track", _ =>
        {
            var ground = new GameObject("Ground");
            // Half of the one-unit thickness below zero puts the ground's top face at y = 0, the
            // height the car and barrier positions assume.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(GroundSize, 1, GroundSize));
            foreach (var (p, yaw) in Barriers())
            {
                var o = new GameObject("Barrier");
                o.Transform.Position = p;
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                o.AddComponent<BoxCollider>(b => b.Size = BarrierSize);
            }
            for (int i = 0; i < Cars; i++)
            {
                var (p, q) = CarStart(i);
                var car = new GameObject("Car" + i);
                car.Transform.SetPositionAndRotation(p, q);
                car.AddComponent<BoxCollider>(b => b.Size = ChassisSize);
                car.AddComponent<Rigidbody>(r => { r.Mass = Mass; r.AngularDrag = 0.3f; });
                car.AddComponent<BenchCar>();
            }
        }));
        engine.LoadSceneNow("track");
    }

    void SetupBare()
    {
        // Without deactivation, no body falls asleep and lightens the measured load.
        bare = new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic };
        var ground = bare.CreateRigidBody();
        ground.AddShape(new BoxShape(GroundSize, 1, GroundSize));
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        foreach (var (p, yaw) in Barriers())
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(BarrierSize.X, BarrierSize.Y, BarrierSize.Z));
            b.MotionType = MotionType.Static;
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Orientation = JQuaternion.CreateRotationY(yaw);
        }
        for (int i = 0; i < Cars; i++)
        {
            var (p, q) = CarStart(i);
            var car = bare.CreateRigidBody();
            car.AddShape(new BoxShape(ChassisSize.X, ChassisSize.Y, ChassisSize.Z));
            // Mass is set after the shape is added, because adding a shape recalculates the body's
            // mass and inertia.
            car.SetMassInertia(Mass);
            car.Position = new JVector(p.X, p.Y, p.Z);
            car.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            // No linear damping; the angular part is 0.3 / 60 = 0.005 per step, matching the
            // AngularDrag of 0.3 on the engine's cars.
            car.Damping = (0f, 0.3f * Dt);
            car.EnableCcd = true;
            bareCars[i] = car;
        }
        // Rejects shapes of the casting car and accepts everything else. One delegate is made here
        // and reused, so casting a ray does not allocate a new one.
        barePre = proxy => proxy is not RigidBodyShape s || s.RigidBody != bareCaster;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        bare.Dispose();
    }

    [Benchmark(Description = "engine: frame with one physics step, 8 cars, 32 wheel rays, 500 static colliders")]
    public void EngineStep() => engine.Step(Dt);

    [Benchmark(Baseline = true, Description = "bare Jitter2: the same bodies, rays and forces")]
    public void BareStep()
    {
        for (int c = 0; c < Cars; c++)
        {
            var car = bareCars[c];
            var q = car.Orientation;
            var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
            var com = new Vector3(car.Position.X, car.Position.Y, car.Position.Z);
            var down = Vector3.Transform(-Vector3.UnitY, rot);
            bareCaster = car;
            for (int i = 0; i < 4; i++)
            {
                var origin = com + Vector3.Transform(Wheels[i], rot);
                ref float comp = ref bareCompression[c * 4 + i];
                // The direction has unit length, so lambda equals the hit distance that WheelForce
                // expects.
                if (bare.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(down.X, down.Y, down.Z), RayLength,
                        barePre, null, out _, out var n, out float lambda))
                {
                    float f = WheelForce(lambda, comp, Dt, out comp);
                    if (f > 0f)
                    {
                        var force = new JVector(n.X * f, n.Y * f, n.Z * f);
                        var at = new JVector(origin.X, origin.Y, origin.Z);
                        car.AddForce(force, at);
                    }
                }
                else comp = 0f;
            }
            bareCaster = null;
            var v = car.Velocity;
            Drive(com, new Vector3(v.X, v.Y, v.Z), Vector3.Transform(Vector3.UnitZ, rot), car.AngularVelocity.Y, out var drive, out float yaw);
            var jd = new JVector(drive.X, drive.Y, drive.Z);
            car.AddForce(jd);
            // Jitter2 clears force and torque after each step, so both are added afresh every
            // time, before bare.Step.
            car.Torque += new JVector(0, yaw, 0);
        }
        bare.Step(Dt, multiThread: false);
    }
}
