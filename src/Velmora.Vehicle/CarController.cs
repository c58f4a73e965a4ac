using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Vehicle;

/// <summary>
/// The car controller: engine, gears, nitrous, inputs and flip recovery of one car.
/// The game talks to it through the fields and calls below; the handling is <see cref="CarDynamics"/>, fed from
/// the car's <see cref="Rigidbody"/> every physics step.
/// <para>Inputs: whoever drives the car writes throttle, brake, steering and nitrous each step (the player's
/// devices, the AI driver, the autopilot, or game code and tests when <see cref="driver"/> is
/// <see cref="CarDriver.External"/>). <see cref="handbrakeInput"/> belongs to the game (1 holds the car at the start,
/// 0 releases it); a driver's own handbrake adds to it and never clears it.</para>
/// </summary>
public partial class CarController : Component
{
    // ---- Inputs (written each step by the car's driver) ----
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    /// <summary>1 holds the car, 0 releases it.</summary>
    public float handbrakeInput;
    public bool boostInput;
    /// <summary>0 with the engine off.</summary>
    public float fuelInput = 1f;

    /// <summary>Who writes the inputs.</summary>
    public CarDriver driver = CarDriver.External;

    // ---- Engine and gears ----
    public bool engineRunning;
    /// <summary>Current gear: 0 first, −1 reverse, higher numbers forward gears.</summary>
    public int currentGear;
    /// <summary>Neutral: the engine turns but drives nothing.</summary>
    public bool NGear;
    /// <summary>Gears change only when asked (the gear lever sets this).</summary>
    public bool semiAutomaticGear;
    public float engineRPM;

    // ---- Nitrous ----
    /// <summary>Nitrous left, 0..100 (100 is full).</summary>
    public float NoS = 100f;

    // ---- Flip recovery ----
    public bool autoReset = true;
    /// <summary>Seconds the car has been on its side or roof; the game may set it back to 0.</summary>
    public float resetTime;

    /// <summary>Forward speed in km/h (negative when reversing).</summary>
    public float speed;

    /// <summary>Layers the wheels stand on.</summary>
    public int wheelRayMask = Physics.DefaultRaycastLayers;

    // ---- Inner state ----
    readonly CarDynamics dynamics = new();
    CarTuning baseTuning = CarTuning.Default;
    CarTuning tuning = CarTuning.Default;
    bool configured;
    int powerLevel = 1, gripLevel = 1, nitrousLevel = 1;
    Rigidbody? body;
    PhysicsWorld? world;
    CarWheel?[] wheelViews = new CarWheel?[4];
    AIDriver? aiDriver;
    Autopilot? autopilot;
    float driverHandbrake;
    bool reverseRequest;
    Vector3 lastPosition;
    bool hasLastPosition;
    bool missingBodyLogged;

    /// <summary>The handling model, for gauges, sounds and tests.</summary>
    public CarDynamics Dynamics => dynamics;

    /// <summary>The tuning in use: the car's own raised by its upgrades.</summary>
    public CarTuning Tuning => tuning;

    /// <summary>The car's own tuning before upgrades.</summary>
    public CarTuning BaseTuning => baseTuning;

    public Rigidbody? Body => body;

    /// <summary>The handbrake as applied: the game's hold or the driver's own, whichever is stronger.</summary>
    public float EffectiveHandbrake => MathF.Max(Clamp01(handbrakeInput), Clamp01(driverHandbrake));

    /// <summary>
    /// How hard the brakes are applied this step, 0..1, as the pedals work out (in reverse the throttle brakes; the
    /// AI's change of direction brakes too); engine braking is left out. Read by the brake lights.
    /// </summary>
    public float BrakePedal { get; private set; }

    /// <summary>Nitrous is being burnt this step.</summary>
    public bool IsBoosting { get; private set; }

    /// <summary>
    /// Gives the car its tuning (mass, power, grip, geometry); its rigidbody takes the tuning's mass and centre of
    /// mass. Call before or after the car wakes; the upgrades stay. A car never configured drives on
    /// <see cref="CarTuning.Default"/> at its rigidbody's own mass.
    /// </summary>
    public void Configure(CarTuning t)
    {
        baseTuning = t ?? CarTuning.Default;
        configured = true;
        Apply();
    }

    /// <summary>
    /// Applies the selected car's upgrade levels (1 = as bought): power, grip and nitrous capacity each a step per
    /// level. The game calls it when it spawns the player's car.
    /// </summary>
    public void ApplyUpgrades(int power, int grip, int nitro)
    {
        powerLevel = power;
        gripLevel = grip;
        nitrousLevel = nitro;
        Apply();
    }

    public (int Power, int Grip, int Nitrous) UpgradeLevels => (powerLevel, gripLevel, nitrousLevel);

    void Apply()
    {
        string name = IsDestroyed ? "car" : SafeName();
        tuning = baseTuning.Validated(name).Upgraded(powerLevel, gripLevel, nitrousLevel);
        float g = world != null ? world.Gravity.Length() : 9.81f;
        dynamics.Configure(tuning, g);
        // A tuned car's body takes the tuning's mass and balance; an untuned one keeps what its template gave it.
        if (body != null && configured)
        {
            body.Mass = tuning.Mass;
            body.CenterOfMass = tuning.CenterOfMass;
        }
    }

    string SafeName()
    {
        try { return Name; }
        catch (InvalidOperationException) { return "car"; }
    }

    /// <summary>Writes one record of driving intent (what a driver does each step); the game's handbrake is left alone.</summary>
    public void SetInput(in CarControlInput input)
    {
        throttleInput = Clamp01(input.Throttle);
        brakeInput = Clamp01(input.Brake);
        steerInput = float.IsFinite(input.Steer) ? Math.Clamp(input.Steer, -1f, 1f) : 0f;
        driverHandbrake = Clamp01(input.Handbrake);
        boostInput = input.Nitrous;
        reverseRequest = input.Reverse;
    }

    public void StartEngine()
    {
        engineRunning = true;
        fuelInput = 1f;
    }

    /// <summary>Engine off: not running and no fuel.</summary>
    public void KillEngine()
    {
        engineRunning = false;
        fuelInput = 0f;
    }

    /// <summary>Shows the car sounds' holder at volume 1 and hides it at volume 0; other volumes change nothing.</summary>
    public void Pause_All_Sounds(float volume)
    {
        var holder = Engine.FindIncludingInactiveWithTag("All_Audio_Sources");
        if (holder == null) return;
        if (volume == 0f && holder.ActiveSelf) holder.SetActive(false);
        else if (volume == 1f && !holder.ActiveSelf) holder.SetActive(true);
    }

    // ---- Lifecycle ----

    protected override void Awake()
    {
        world = Engine.GetSystem<PhysicsWorld>();
        body = GetComponent<Rigidbody>();
        // Without a tuning the car drives on the default one, at its body's own mass.
        if (!configured) baseTuning = body != null ? CarTuning.Default with { Mass = body.Mass } : CarTuning.Default;
        Apply();
        FindWheelViews();
    }

    protected override void Start()
    {
        aiDriver = GetComponent<AIDriver>();
        armNitrousReport = NoS > NitrousEmptyLevel;
        lastPosition = Transform.Position;
        hasLastPosition = true;
        SetupSounds();
    }

    /// <summary>Looks up the wheel objects again (after a template swapped them).</summary>
    public void FindWheelViews()
    {
        Array.Clear(wheelViews);
        foreach (var w in GetComponentsInChildren<CarWheel>(true))
            if (w.index >= 0 && w.index < 4) wheelViews[w.index] = w;
    }

    protected override void FixedUpdate()
    {
        TickShift(Engine.Time.FixedDeltaTime);
        if (body == null || body.IsDestroyed)
        {
            body = GetComponent<Rigidbody>();
            if (body == null)
            {
                // A display car or a stand-in: it keeps its inputs and stays where it is.
                if (!missingBodyLogged) Log.Info("Car '" + Name + "' has no Rigidbody; it stays where it is");
                missingBodyLogged = true;
                return;
            }
            if (!configured) baseTuning = CarTuning.Default with { Mass = body.Mass };
            Apply();
        }
        world ??= Engine.GetSystem<PhysicsWorld>();
        if (world == null)
        {
            if (!missingBodyLogged) Log.Error("Car '" + Name + "' found no physics world; it cannot drive");
            missingBodyLogged = true;
            return;
        }
        float dt = Engine.Time.FixedDeltaTime;
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        // Moved by hand since the last step (a reset, a respawn): the springs start afresh.
        if (hasLastPosition && Vector3.DistanceSquared(position, lastPosition) > 4f) dynamics.ResetState();

        ReadDriver(dt);
        if (body.IsKinematic)
        {
            UpdateSpeedAndRpm(dt, 0f);
            lastPosition = position;
            return;
        }

        var state = new BodyState
        {
            Position = position,
            Rotation = rotation,
            CenterOfMass = position + Vector3.Transform(body.CenterOfMass, rotation),
            Velocity = body.Velocity,
            AngularVelocity = body.AngularVelocity,
        };
        var command = Driveline(dt, state);
        var probe = new EngineWheelProbe(world, body, wheelRayMask);
        dynamics.Step(ref probe, in state, in command, dt, out var push);
        if (push.Force != Vector3.Zero) body.AddForce(push.Force);
        if (push.Torque != Vector3.Zero) body.AddTorque(push.Torque);
        if (push.VelocityChange != Vector3.Zero) body.AddForce(push.VelocityChange, ForceMode.VelocityChange);
        if (push.AngularVelocityChange != Vector3.Zero) body.AddTorque(push.AngularVelocityChange, ForceMode.VelocityChange);

        StepNitrous(dt);
        StepFlipRecovery(dt);
        lastPosition = Transform.Position;
    }

    /// <summary>The driver writes this step's inputs.</summary>
    void ReadDriver(float dt)
    {
        switch (driver)
        {
            case CarDriver.Player:
                if (Engine.Scenario.Autopilot)
                {
                    autopilot ??= GetComponent<Autopilot>() ?? GameObject.AddComponent<Autopilot>();
                    SetInput(autopilot.Think(this, dt));
                }
                else
                {
                    bool held;
                    try { held = VehicleHooks.For(Engine).PlayerInputHeld(); }
                    catch (Exception e) { Log.Exception("Player input hook", e); held = false; }
                    SetInput(held ? CarControlInput.Idle : PlayerDriving.Read(this, dt));
                }
                break;
            case CarDriver.AI:
                if (aiDriver == null || aiDriver.IsDestroyed) aiDriver = GetComponent<AIDriver>();
                if (aiDriver != null && aiDriver.IsActiveAndEnabled) SetInput(aiDriver.Think(this, dt));
                break;
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < 4; i++)
        {
            var view = wheelViews[i];
            if (view == null) continue;
            if (view.IsDestroyed) { wheelViews[i] = null; continue; }
            ref readonly var w = ref dynamics.Wheels[i];
            view.Show(dynamics.WheelCenter(i), w.SteerAngle, w.SpinAngle);
        }
        UpdateSounds();
    }

    protected override void OnCollisionEnter(Collision collision) => PlayImpact(collision.Impulse);

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>The wheel rays through the engine's physics world, passing over the car's own body and triggers.</summary>
internal readonly struct EngineWheelProbe : IWheelProbe
{
    readonly PhysicsWorld world;
    readonly Rigidbody self;
    readonly int mask;

    public EngineWheelProbe(PhysicsWorld world, Rigidbody self, int mask)
    {
        this.world = world;
        this.self = self;
        this.mask = mask;
    }

    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out WheelHit hit)
    {
        if (!world.Raycast(origin, direction, maxDistance, out var h, mask, QueryTriggerInteraction.Ignore, self))
        {
            hit = default;
            return false;
        }
        // Surfaces of the default friction (0.5) grip like tarmac; slicker ones less, rougher ones a little more.
        float surface = Math.Clamp(0.5f + h.Collider.Friction, 0.3f, 1.25f);
        hit = new WheelHit { Point = h.Point, Normal = h.Normal, Distance = h.Distance, Friction = surface };
        return true;
    }
}
