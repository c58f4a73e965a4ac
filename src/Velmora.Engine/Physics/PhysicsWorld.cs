using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Velmora.Engine.Physics;

/// <summary>
/// The physics service: a Jitter2 world stepped once per fixed step, single-threaded and in a repeatable order,
/// with triggers, contact reports, layers and ray casts on top. The first collider or rigidbody that wakes up
/// adds it to its engine (<see cref="Of"/>); a host may also add it itself: <c>engine.AddSystem(new PhysicsWorld())</c>.
/// <para>
/// Each fixed step: structural changes (colliders and bodies enabled, disabled or resized) are applied, bodies
/// moved by transform writes are teleported, kinematic moves and accumulated forces become velocities, the world
/// steps, dynamic transforms follow their bodies, then trigger and contact reports go out. A time scale of 0
/// means no fixed steps, so the world stands still and reports nothing.
/// </para>
/// <para>
/// Reports reach every component (enabled or not) of the collider's object, and of the object of the rigidbody
/// it belongs to when that is another one, as long as the object is active. When a collider leaves the world
/// (disabled, deactivated, destroyed) while touching or overlapping something, the other side gets its exit at
/// the next physics step; the side that left gets none. Across a scene load nothing is reported.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    readonly World world;
    readonly List<BodyRecord> movingRecords = new(32);   // rigidbodies, dynamic or kinematic
    readonly List<BodyRecord> staticRecords = new(256);  // one per static collider
    readonly List<Collider> dirtyColliders = new(64);
    readonly List<Rigidbody> dirtyBodies = new(16);
    readonly Dictionary<ulong, Collider> shapeOwners = new(256);
    readonly List<LocalShape> shapeScratch = new(16);
    bool structureDirty;
    int nextColliderId = 1;
    float stepDt = 1f / 60f;
    bool stepping;
    long stepCount;

    /// <summary>
    /// Jitter asks the broad-phase filter about a pair both for its contact test and, during the step's
    /// continuous-collision passes, before sweeping it; only its own (internal) flag tells the two apart.
    /// Null if the flag is missing, in which case every pair is swept as Jitter sees fit.
    /// </summary>
    static readonly Func<World, bool>? sweepingFlag = FindSweepingFlag();

    static Func<World, bool>? FindSweepingFlag()
    {
        var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.NonPublic | BindingFlags.Instance)?.GetMethod;
        if (getter == null || getter.ReturnType != typeof(bool) || getter.GetParameters().Length != 0) return null;
        return getter.CreateDelegate<Func<World, bool>>();
    }

    /// <summary>True while Jitter sweeps fast bodies (a filter call then asks whether to sweep the pair).</summary>
    bool Sweeping => sweepingFlag != null && sweepingFlag(world);

    /// <summary>For tests: whether Jitter's sweeping flag was found.</summary>
    internal static bool KnowsWhenSweeping => sweepingFlag != null;

    public PhysicsWorld()
    {
        world = new World
        {
            // Gravity is ours (see PreStep): Jitter folds it into the velocity one step late.
            Gravity = Jitter2.LinearMath.JVector.Zero,
            // Only static bodies sleep (moving ones are kept awake, see CreateDynamicRecord): the broad phase then
            // leaves the bounds of the scenery alone.
            AllowDeactivation = true,
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>The engine's physics world, added on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld());

    /// <summary>The Jitter world underneath, for tools and benchmarks; do not add or remove bodies in it.</summary>
    public World Jitter => world;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error("Gravity " + value + " is not finite"); return; }
            gravity = value;
        }
    }

    Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Distance a body must cover in one step before continuous collision kicks in (for bodies that allow it).
    /// Slow and resting bodies do without: it costs time and makes resting balls creep.
    /// </summary>
    public float ContinuousThreshold { get; set; } = 0.05f;

    /// <summary>
    /// Whether continuous collision also sweeps a fast body against other moving bodies. Off by default: it is
    /// there to keep fast bodies out of thin scenery, and two moving bodies close in on each other by little in a
    /// step next to their size, so the regular contact test serves them. Swept against each other, a pack of cars
    /// racing side by side is swept pair by pair several times a step, a cost that grows with the square of the
    /// pack. Turn it on for small fast projectiles aimed at moving targets.
    /// </summary>
    public bool ContinuousBetweenMovingBodies
    {
        get => continuousBetweenMoving || sweepingFlag == null;
        set
        {
            if (!value && sweepingFlag == null)
            {
                Log.Warning("This Jitter build does not say when it sweeps; continuous collision stays on between moving bodies");
                return;
            }
            continuousBetweenMoving = value;
        }
    }

    bool continuousBetweenMoving;

    /// <summary>
    /// Steps a solid contact may break for before its exit is reported. A landing body often loses touch for a
    /// step or two; within this grace the contact goes on as one, with a single enter.
    /// </summary>
    public int ContactExitGrace { get; set; } = 4;

    /// <summary>Solver passes per step: (velocity, relaxation). Jitter's default is (6, 4).</summary>
    public (int Velocity, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set
        {
            if (value.Velocity < 1 || value.Relaxation < 0) { Log.Error("Solver iterations " + value + " out of range"); return; }
            world.SolverIterations = value;
        }
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount => stepCount;

    /// <summary>Bodies in the world (static level pieces included).</summary>
    public int BodyCount => movingRecords.Count + staticRecords.Count;

    protected internal override void FixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        Sync();
        stepDt = dt;
        DispatchQueuedExits();
        PreStep(dt);
        stepping = true;
        try { world.Step(dt, multiThread: false); }
        finally { stepping = false; }
        stepCount++;
        PostStep();
        CollectReports();
        DispatchReports();

    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        // The old scene's colliders are disabled by now: take them out, and tell nobody.
        Sync();
        queuedExits.Clear();
    }

    protected internal override void Shutdown()
    {
        movingRecords.Clear();
        staticRecords.Clear();
        shapeOwners.Clear();
        world.Dispose();
    }

    /// <summary>
    /// A hash of every moving body's position, rotation and velocities, bit for bit, in body order.
    /// Two runs of the same scene with the same input give the same sequence of hashes.
    /// </summary>
    public ulong ComputeStateHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < movingRecords.Count; i++)
        {
            var r = movingRecords[i];
            ref var d = ref r.Body.Data;
            h = Mix(h, d.Position.X); h = Mix(h, d.Position.Y); h = Mix(h, d.Position.Z);
            h = Mix(h, d.Orientation.X); h = Mix(h, d.Orientation.Y); h = Mix(h, d.Orientation.Z); h = Mix(h, d.Orientation.W);
            h = Mix(h, d.Velocity.X); h = Mix(h, d.Velocity.Y); h = Mix(h, d.Velocity.Z);
            h = Mix(h, d.AngularVelocity.X); h = Mix(h, d.AngularVelocity.Y); h = Mix(h, d.AngularVelocity.Z);
        }
        return h;
    }

    static ulong Mix(ulong h, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}

/// <summary>One Jitter body and what it stands for: a rigidbody with its colliders, or one static collider.</summary>
internal sealed class BodyRecord
{
    public readonly RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    public Vector3 LastPosition;
    public Quaternion LastRotation;
    public int Version;          // the transform's version when LastPosition and LastRotation were read
    public Vector3 StepVelocity, StepAngularVelocity; // as the step began: what an impact is measured by
    public int Index;
    public Action<Arbiter>? OnBegin, OnEnd;

    public BodyRecord(RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        Body = body;
        Rigidbody = rigidbody;
        Transform = transform;
    }

    /// <summary>The only collider, when there is exactly one (the fast path of the filters).</summary>
    public Collider? Single => Colliders.Count == 1 ? Colliders[0] : null;

    public Vector3 CenterOfMass => Rigidbody?.centerOfMass ?? Vector3.Zero;
}
