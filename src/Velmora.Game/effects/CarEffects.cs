using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Vehicle;

namespace Velmora.Game.effects;

/// <summary>
/// One car's road effects: it reads the car's wheels, its nitrous and its contacts after each frame and asks the
/// scene's <see cref="RoadEffects"/> for skid marks, smoke, dust, sparks, flames and spray. It only reads: the car
/// drives exactly as it would without it. Cars get one only when the game has a window.
/// </summary>
public sealed class CarEffects : Component
{
    /// <summary>A tyre sliding faster than this (m/s) over the ground lays a mark.</summary>
    public const float MarkSlide = 2.5f;
    /// <summary>... and faster than this smokes.</summary>
    public const float SmokeSlide = 4f;
    /// <summary>
    /// A burnout: the driven wheels smoke (and mark once the car rolls) while the pedal is down past this and the
    /// car is slower than <see cref="BurnoutSpeed"/> m/s: flooring it at the start, or held on the line by the
    /// countdown. The tyres keep their grip in the handling; the smoke is the look of a hard launch.
    /// </summary>
    public const float BurnoutPedal = 0.85f;
    public const float BurnoutSpeed = 7f;
    /// <summary>A barrier hit faster than this (m/s, across the car's contact) throws sparks.</summary>
    public const float SparkSpeed = 5f;
    /// <summary>A scrape along a barrier keeps sparking while the car goes faster than this (m/s).</summary>
    public const float ScrapeSpeed = 6f;
    /// <summary>Smoke puffs per second from a wheel at a full slide.</summary>
    public const float SmokeRate = 28f;
    public const float DustRate = 20f;
    public const float ScrapeSparkRate = 40f;

    CarController? car;
    RoadEffects? fx;
    int wheelBase;
    bool dusty;
    readonly float[] smokeDue = new float[4];
    readonly float[] airTime = new float[4];
    float sparkDue;
    float lastSplash = -10f;
    SpeedBlur? blur;

    // The barrier the car is scraping, and where on the car it touches.
    Collider? scraping;
    Vector3 scrapeLocal;
    Vector3 scrapeAway;

    /// <summary>True while the car scrapes along a barrier.</summary>
    public bool Scraping => scraping != null;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        fx = RoadEffects.For(Engine);
        wheelBase = fx.TakeCarSlot() * 4;
        dusty = Vehicle_LevelScript.Find(Engine)?.Level_Type == LevelType.Stunt;
        if (car != null && car.driver == CarDriver.Player) blur = SpeedBlur.Create(Engine);
    }

    protected override void OnDestroy()
    {
        if (blur != null && !blur.IsDestroyed) GameObject.Destroy(blur.GameObject);
        blur = null;
    }

    /// <summary>The player's nitrous rush on the screen (null on other cars).</summary>
    public SpeedBlur? Blur => blur;

    /// <summary>Whether the wheels throw up dust instead of tyre smoke (the stunt course).</summary>
    public bool Dusty { get => dusty; set => dusty = value; }

    protected override void LateUpdate()
    {
        if (car == null || car.IsDestroyed || fx == null || fx.IsDestroyed) return;
        float dt = Engine.Time.DeltaTime;
        if (!(dt > 0f)) return;
        var body = car.Body;
        var velocity = body != null ? body.Velocity : Vector3.Zero;
        var dyn = car.Dynamics;
        var tuning = car.Tuning;
        float speed = velocity.Length();
        // How hard the launch is: full at a standstill, gone at the burnout speed.
        float burn = car.engineRunning && car.throttleInput >= BurnoutPedal && car.currentGear >= 0
            ? MathUtil.Clamp01(1f - MathF.Abs(dyn.ForwardSpeed) / BurnoutSpeed) : 0f;

        for (int i = 0; i < 4; i++)
        {
            ref readonly var w = ref dyn.Wheels[i];
            float slide = w.Grounded ? w.Slide : 0f;
            float spin = w.Grounded && IsDriven(tuning.Drive, i) ? burn : 0f;
            bool sliding = slide > MarkSlide || spin > 0.2f;
            float strength = MathF.Max(slide > MarkSlide ? MathUtil.Clamp01(0.35f + (slide - MarkSlide) / 8f) : 0f, spin);
            fx.Marks.Feed(wheelBase + i, sliding && !dusty, w.Point, w.Normal, tuning.WheelWidth, strength);

            // Smoke (or dust on loose ground) from a sliding or spinning tyre.
            float smoke = MathF.Max(MathUtil.Clamp01((slide - SmokeSlide) / 8f + (slide > SmokeSlide ? 0.3f : 0f)),
                spin > 0.2f ? spin : 0f);
            float rate = smoke * (dusty ? DustRate * 1.5f : SmokeRate);

            // On the stunt course a rear wheel rolling at speed leaves a light trail of dust, and a landing a puff.
            if (dusty && w.Grounded)
            {
                if (i >= 2 && speed > 3f)
                {
                    float rolling = MathUtil.Clamp01((speed - 3f) / 12f);
                    rate += DustRate * rolling;
                    smoke = MathF.Max(smoke, 0.5f * rolling);
                }
                if (airTime[i] > 0.35f)
                    for (int k = 0; k < 5; k++) fx.Dust(w.Point, velocity, 1f);
            }
            airTime[i] = w.Grounded ? 0f : airTime[i] + dt;

            if (rate > 0f)
            {
                smokeDue[i] += rate * dt;
                while (smokeDue[i] >= 1f)
                {
                    smokeDue[i] -= 1f;
                    if (dusty) fx.Dust(w.Point, velocity, smoke);
                    else fx.Smoke(w.Point, velocity, smoke);
                }
            }
            else smokeDue[i] = 0f;
        }

        if (car.IsBoosting) Flames(velocity, tuning);
        blur?.Feed(car.IsBoosting, tuning.TopSpeed > 0f ? speed / tuning.TopSpeed : 0f, dt);
        Scrape(velocity, speed, dt);
    }

    static bool IsDriven(Drivetrain drive, int wheel) => drive switch
    {
        Drivetrain.FrontWheel => wheel < 2,
        Drivetrain.RearWheel => wheel >= 2,
        _ => true,
    };

    /// <summary>The right exhaust in the car's own space (the left one mirrors it): low at the back of the body.</summary>
    Vector3 Exhaust(CarTuning tuning)
    {
        if (exhaust is { } known) return known;
        float x = tuning.BodySize.X * 0.22f;
        float y = tuning.BodyCenter.Y - tuning.BodySize.Y * 0.3f;
        float z = tuning.BodyCenter.Z - tuning.BodySize.Z * 0.5f;
        // The drawn body may reach further back than the handling's box: go by its mesh when there is one.
        if (Transform.Find("Body")?.GameObject.GetComponent<Velmora.Engine.Rendering.MeshRenderer>()?.Mesh is { } body)
        {
            var b = body.Bounds;
            z = MathF.Min(z, b.Min.Z);
            y = b.Min.Y + (b.Max.Y - b.Min.Y) * 0.22f;
            x = (b.Max.X - b.Min.X) * 0.22f;
        }
        exhaust = new Vector3(x, y, z - 0.05f);
        return exhaust.Value;
    }

    Vector3? exhaust;

    void Flames(Vector3 velocity, CarTuning tuning)
    {
        var t = Transform;
        var back = -t.Forward;
        var e = Exhaust(tuning);
        fx!.Flame(t.TransformPoint(new Vector3(-e.X, e.Y, e.Z)), back, velocity);
        fx.Flame(t.TransformPoint(e), back, velocity);
    }

    void Scrape(Vector3 velocity, float speed, float dt)
    {
        if (scraping == null) return;
        if (scraping.IsDestroyed) { scraping = null; return; }
        if (speed <= ScrapeSpeed) { sparkDue = 0f; return; }
        sparkDue += ScrapeSparkRate * MathUtil.Clamp01(speed / 25f) * dt;
        int n = (int)sparkDue;
        if (n <= 0) return;
        sparkDue -= n;
        fx!.SparkBurst(Transform.TransformPoint(scrapeLocal), scrapeAway, velocity, n);
    }

    /// <summary>
    /// A solid contact began: against a barrier or wall (a static solid with a steep face) faster than
    /// <see cref="SparkSpeed"/>, sparks fly, and they keep coming while the car scrapes along it.
    /// </summary>
    public void BarrierContact(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (fx == null || fx.IsDestroyed || other.IsTrigger || other.AttachedRigidbody != null) return;
        if (MathF.Abs(normal.Y) > 0.6f) return;   // the ground, a deck, a ramp: not a barrier
        float hit = relativeVelocity.Length();
        scraping = other;
        scrapeLocal = Transform.InverseTransformPoint(point);
        scrapeAway = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.Zero;
        if (hit < SparkSpeed) return;
        var velocity = car?.Body?.Velocity ?? Vector3.Zero;
        fx.SparkBurst(point, scrapeAway, velocity, Math.Clamp((int)(hit * 2f), 10, 40));
    }

    protected override void OnCollisionEnter(Collision collision) =>
        BarrierContact(collision.Collider, collision.Point, collision.Normal, collision.RelativeVelocity);

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Collider == scraping) scraping = null;
    }

    /// <summary>Into "lose" water: a splash (once a second at most).</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (fx == null || fx.IsDestroyed || !other.IsTrigger || !other.GameObject.CompareTag(GameTags.Lose)) return;
        float now = Engine.Time.Time;
        if (now - lastSplash < 1f) return;
        lastSplash = now;
        var velocity = car?.Body?.Velocity ?? Vector3.Zero;
        var at = Transform.Position;
        // The water's surface is the top of its box (the car's own height if it is not a box).
        float surface = other is BoxCollider box
            ? other.Transform.TransformPoint(box.Center + new Vector3(0f, box.Size.Y * 0.5f, 0f)).Y
            : at.Y;
        fx.Splash(new Vector3(at.X, surface, at.Z), velocity, 48);
    }
}
