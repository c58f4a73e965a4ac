using System.Numerics;
using Velmora.Engine;

namespace Velmora.Vehicle;

/// <summary>Which wheels the engine drives.</summary>
public enum Drivetrain { FrontWheel, RearWheel, AllWheel }

/// <summary>
/// Everything that makes one car model feel like itself: mass, power, grip, top speed, body and wheel geometry.
/// Car templates fill one in (start from a preset and change what differs: <c>CarTuning.Sports with { TopSpeedKmh = 230 }</c>)
/// and pass it to <see cref="CarBuilder.Equip"/> or <see cref="CarController.Configure"/>.
/// <para>Car space: the origin is on the ground under the middle of the car at rest, +Z forward, +X right, +Y up.</para>
/// </summary>
public sealed record CarTuning
{
    // ---- Mass, engine, brakes ----

    /// <summary>Kilograms.</summary>
    public float Mass { get; init; } = 1250f;

    /// <summary>Power at the wheels in kilowatts; with <see cref="Mass"/> it sets the pull at speed.</summary>
    public float PowerKw { get; init; } = 120f;

    /// <summary>The speed the car tops out at on the flat, km/h (nitrous adds <see cref="NitrousTopSpeedBoost"/>).</summary>
    public float TopSpeedKmh { get; init; } = 180f;

    public float ReverseTopSpeedKmh { get; init; } = 40f;

    /// <summary>Pull from standstill in m/s² (the grip-limited launch before power runs out).</summary>
    public float LaunchAcceleration { get; init; } = 6.5f;

    /// <summary>Deceleration at full brake on the flat, m/s² (the tyres may give less).</summary>
    public float BrakeDeceleration { get; init; } = 9f;

    public Drivetrain Drive { get; init; } = Drivetrain.RearWheel;

    /// <summary>Forward gears; the automatic box spreads them over the top speed.</summary>
    public int ForwardGears { get; init; } = 5;

    public float IdleRpm { get; init; } = 900f;
    public float MaxRpm { get; init; } = 7000f;

    /// <summary>Seconds a gear change takes (drive is cut meanwhile).</summary>
    public float ShiftTime { get; init; } = 0.18f;

    // ---- Grip and steering ----

    /// <summary>Tyre friction coefficient on tarmac (about 1 for road tyres); scales cornering, braking and launch grip.</summary>
    public float Grip { get; init; } = 1.1f;

    /// <summary>Rear grip relative to the front: below 1 the tail steps out more readily.</summary>
    public float RearGrip { get; init; } = 1f;

    /// <summary>Share of rear side grip left at full handbrake: low values slide the tail for a drift.</summary>
    public float HandbrakeGrip { get; init; } = 0.4f;

    /// <summary>Front wheel angle at full lock at low speed, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 34f;

    /// <summary>Front wheel angle at full lock at top speed, degrees: steering eases as speed grows.</summary>
    public float HighSpeedSteerAngle { get; init; } = 6f;

    /// <summary>How fast the wheels follow the steering input, full lock per second.</summary>
    public float SteerSpeed { get; init; } = 4.5f;

    // ---- Body ----

    /// <summary>Full size of the chassis collider box.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.85f, 4.2f);

    /// <summary>Centre of the chassis collider box in car space.</summary>
    public Vector3 BodyCenter { get; init; } = new(0f, 0.8f, 0f);

    /// <summary>Height of the centre of mass above the ground; low keeps the car on its wheels.</summary>
    public float CenterOfMassHeight { get; init; } = 0.42f;

    /// <summary>Centre of mass ahead (+) of the middle of the wheelbase, metres.</summary>
    public float CenterOfMassForward { get; init; } = 0.05f;

    /// <summary>Downward push per (m/s)², newtons: presses the car down at speed.</summary>
    public float Downforce { get; init; } = 1.6f;

    /// <summary>Share of the roll the tyre forces cause that is taken away (0 real, 1 none): arcade steadiness in corners.</summary>
    public float RollSteadiness { get; init; } = 0.55f;

    // ---- Wheels and suspension ----

    public float WheelRadius { get; init; } = 0.34f;
    public float WheelWidth { get; init; } = 0.24f;

    /// <summary>Distance between the front and rear axles.</summary>
    public float WheelBase { get; init; } = 2.6f;

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float TrackWidth { get; init; } = 1.56f;

    /// <summary>How far a wheel can travel from full droop to full bump, metres.</summary>
    public float SuspensionTravel { get; init; } = 0.26f;

    /// <summary>Natural bounce frequency of the suspension, Hz: higher is stiffer.</summary>
    public float SuspensionFrequency { get; init; } = 1.8f;

    /// <summary>Suspension damping as a share of critical damping.</summary>
    public float SuspensionDamping { get; init; } = 0.5f;

    /// <summary>Anti-roll bar stiffness as a share of the spring rate.</summary>
    public float AntiRoll { get; init; } = 0.8f;

    // ---- Nitrous ----

    /// <summary>Extra power while boosting, as a share of <see cref="PowerKw"/>.</summary>
    public float NitrousPowerBoost { get; init; } = 0.6f;

    /// <summary>Extra top speed while boosting, as a share of <see cref="TopSpeedKmh"/>.</summary>
    public float NitrousTopSpeedBoost { get; init; } = 0.15f;

    /// <summary>Seconds a full tank lasts.</summary>
    public float NitrousSeconds { get; init; } = 4f;

    // ---- Presets ----

    /// <summary>A plain front-wheel-drive hatchback: forgiving, 165 km/h.</summary>
    public static CarTuning Hatchback { get; } = new()
    {
        Mass = 1100f, PowerKw = 85f, TopSpeedKmh = 165f, Drive = Drivetrain.FrontWheel, Grip = 1.05f,
        BodySize = new(1.75f, 0.9f, 3.9f), BodyCenter = new(0f, 0.82f, 0f), WheelBase = 2.45f, TrackWidth = 1.5f,
        WheelRadius = 0.32f, HandbrakeGrip = 0.45f,
    };

    /// <summary>The all-rounder: rear-wheel drive, 180 km/h.</summary>
    public static CarTuning Default { get; } = new();

    /// <summary>A low sports car: quick, grippy, 220 km/h.</summary>
    public static CarTuning Sports { get; } = new()
    {
        Mass = 1300f, PowerKw = 200f, TopSpeedKmh = 220f, LaunchAcceleration = 7.5f, Grip = 1.25f,
        BodySize = new(1.9f, 0.7f, 4.4f), BodyCenter = new(0f, 0.7f, 0f), CenterOfMassHeight = 0.38f,
        WheelBase = 2.7f, TrackWidth = 1.64f, WheelRadius = 0.35f, SuspensionFrequency = 2.1f, Downforce = 2.4f,
        ForwardGears = 6, MaxRpm = 7800f,
    };

    /// <summary>A heavy pick-up: slow to turn, tall, 160 km/h.</summary>
    public static CarTuning Truck { get; } = new()
    {
        Mass = 2100f, PowerKw = 170f, TopSpeedKmh = 160f, LaunchAcceleration = 5.5f, Drive = Drivetrain.AllWheel,
        Grip = 1.0f, BodySize = new(2.0f, 1.2f, 5.2f), BodyCenter = new(0f, 1.15f, 0f), CenterOfMassHeight = 0.6f,
        WheelBase = 3.2f, TrackWidth = 1.72f, WheelRadius = 0.42f, SuspensionTravel = 0.32f, SuspensionFrequency = 1.5f,
        MaxSteerAngle = 30f, ForwardGears = 5, MaxRpm = 5500f, HandbrakeGrip = 0.5f,
    };

    // ---- Derived values ----

    public float TopSpeed => TopSpeedKmh / 3.6f;
    public float ReverseTopSpeed => ReverseTopSpeedKmh / 3.6f;

    /// <summary>Static sag of the springs under the car's weight, metres.</summary>
    public float StaticCompression => 9.81f / Sq(2f * MathF.PI * SuspensionFrequency);

    /// <summary>
    /// Height in car space where the suspension of each wheel is mounted (the wheel rays start here): chosen so that
    /// the wheel centres sit at <see cref="WheelRadius"/> above the ground at rest.
    /// </summary>
    public float MountHeight => WheelRadius + SuspensionTravel - StaticCompression;

    /// <summary>The wheel positions at rest in car space: front left, front right, rear left, rear right.</summary>
    public Vector3 WheelPosition(int index)
    {
        float x = (index & 1) == 0 ? -TrackWidth * 0.5f : TrackWidth * 0.5f;
        float z = index < 2 ? WheelBase * 0.5f : -WheelBase * 0.5f;
        return new Vector3(x, WheelRadius, z);
    }

    public Vector3 CenterOfMass => new(0f, CenterOfMassHeight, CenterOfMassForward);

    /// <summary>
    /// This tuning raised by the car's upgrade levels (1 = as bought; each level above adds a step): power +15%,
    /// launch +10% and top speed +4% a level, grip +6% a level, nitrous lasting 25% longer a level. Levels are clamped to 1..10.
    /// </summary>
    public CarTuning Upgraded(int powerLevel, int gripLevel, int nitrousLevel)
    {
        int p = Math.Clamp(powerLevel, 1, 10) - 1, g = Math.Clamp(gripLevel, 1, 10) - 1, n = Math.Clamp(nitrousLevel, 1, 10) - 1;
        if (p == 0 && g == 0 && n == 0) return this;
        return this with
        {
            PowerKw = PowerKw * (1f + 0.15f * p),
            LaunchAcceleration = LaunchAcceleration * (1f + 0.1f * p),
            TopSpeedKmh = TopSpeedKmh * (1f + 0.04f * p),
            Grip = Grip * (1f + 0.06f * g),
            NitrousSeconds = NitrousSeconds * (1f + 0.25f * n),
        };
    }

    /// <summary>A copy with every value inside a range the car can drive with; each fix is logged once here.</summary>
    public CarTuning Validated(string carName)
    {
        var t = this;
        float Fix(string what, float value, float min, float max, float fallback)
        {
            if (float.IsFinite(value) && value >= min && value <= max) return value;
            float v = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
            Log.Warning("Car '" + carName + "': " + what + " " + value + " is out of range; using " + v);
            return v;
        }
        t = t with
        {
            Mass = Fix("mass", Mass, 50f, 100000f, 1250f),
            PowerKw = Fix("power", PowerKw, 1f, 5000f, 120f),
            TopSpeedKmh = Fix("top speed", TopSpeedKmh, 5f, 600f, 180f),
            ReverseTopSpeedKmh = Fix("reverse top speed", ReverseTopSpeedKmh, 1f, 200f, 40f),
            LaunchAcceleration = Fix("launch acceleration", LaunchAcceleration, 0.5f, 30f, 6.5f),
            BrakeDeceleration = Fix("brake deceleration", BrakeDeceleration, 0.5f, 40f, 9f),
            ForwardGears = ForwardGears is >= 1 and <= 10 ? ForwardGears : (int)Fix("forward gears", ForwardGears, 1, 10, 5),
            Grip = Fix("grip", Grip, 0.05f, 5f, 1.1f),
            RearGrip = Fix("rear grip", RearGrip, 0.2f, 3f, 1f),
            HandbrakeGrip = Fix("handbrake grip", HandbrakeGrip, 0f, 1f, 0.4f),
            WheelRadius = Fix("wheel radius", WheelRadius, 0.05f, 3f, 0.34f),
            WheelBase = Fix("wheelbase", WheelBase, 0.3f, 20f, 2.6f),
            TrackWidth = Fix("track width", TrackWidth, 0.2f, 10f, 1.56f),
            SuspensionFrequency = Fix("suspension frequency", SuspensionFrequency, 0.8f, 6f, 1.8f),
            SuspensionDamping = Fix("suspension damping", SuspensionDamping, 0.05f, 2f, 0.5f),
            NitrousSeconds = Fix("nitrous seconds", NitrousSeconds, 0.1f, 120f, 4f),
            ShiftTime = Fix("shift time", ShiftTime, 0f, 2f, 0.18f),
        };
        if (t.MaxRpm <= t.IdleRpm) t = t with { MaxRpm = t.IdleRpm + 1000f };
        // The springs must be able to carry the car: travel of at least one and a half times the sag.
        float minTravel = t.StaticCompression * 1.5f;
        if (!(t.SuspensionTravel >= minTravel)) t = t with { SuspensionTravel = Fix("suspension travel", t.SuspensionTravel, minTravel, 3f, minTravel) };
        if (!(t.BodySize.X > 0f && t.BodySize.Y > 0f && t.BodySize.Z > 0f) || !float.IsFinite(t.BodySize.LengthSquared()))
        {
            Log.Warning("Car '" + carName + "': body size " + t.BodySize + " is not positive; using the default box");
            t = t with { BodySize = Default.BodySize, BodyCenter = Default.BodyCenter };
        }
        return t;
    }

    static float Sq(float v) => v * v;
}
