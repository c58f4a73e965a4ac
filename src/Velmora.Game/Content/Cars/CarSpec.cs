using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.Cars;

/// <summary>The body styles the car builder knows.</summary>
public enum CarShape { Hatch, Roadster, Muscle, Pickup, Wedge, Sedan, Van, GrandTourer, Rally }

/// <summary>
/// One car model: its look and its handling. Sizes in metres, mass in kg, power in kW, speeds in km/h;
/// <see cref="Grip"/> is a friction factor (1 is an ordinary road car on tarmac).
/// </summary>
public sealed record CarSpec
{
    public required string Name { get; init; }
    public required CarShape Shape { get; init; }
    public required Color Paint { get; init; }
    /// <summary>Second livery colour (stripes, roof, bumpers).</summary>
    public required Color Accent { get; init; }

    public required float Mass { get; init; }
    public required float PowerKw { get; init; }
    public required float TopSpeedKmh { get; init; }
    public required float Grip { get; init; }
    /// <summary>Steering lock in degrees.</summary>
    public float SteerAngle { get; init; } = 32f;
    /// <summary>Braking force as a fraction of weight.</summary>
    public float Brake { get; init; } = 1.0f;

    /// <summary>Collision box (width, height, length) of the body above the wheels.</summary>
    public required Vector3 Body { get; init; }
    public required float WheelRadius { get; init; }
    public float WheelWidth { get; init; } = 0.26f;
    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }
    /// <summary>Distance between the front and rear axles.</summary>
    public required float Wheelbase { get; init; }
    /// <summary>How far the axles sit ahead of the body's middle (negative: behind).</summary>
    public float AxleShift { get; init; }
    /// <summary>Gap between the ground and the bottom of the collision box at rest.</summary>
    public float Clearance { get; init; } = 0.32f;

    /// <summary>Power to weight in W/kg: a rough measure of acceleration.</summary>
    public float PowerToWeight => PowerKw * 1000f / Mass;

    /// <summary>Wheel centres in the car's frame (origin on the ground below the body's middle): FL, FR, RL, RR.</summary>
    public Vector3[] WheelPositions()
    {
        float x = Track * 0.5f, zf = Wheelbase * 0.5f + AxleShift, zr = -Wheelbase * 0.5f + AxleShift;
        return new[]
        {
            new Vector3(-x, WheelRadius, zf), new Vector3(x, WheelRadius, zf),
            new Vector3(-x, WheelRadius, zr), new Vector3(x, WheelRadius, zr),
        };
    }

    /// <summary>Centre of the collision box in the car's frame.</summary>
    public Vector3 BodyCenter => new(0f, Clearance + Body.Y * 0.5f, 0f);
}

/// <summary>The player's cars (entry 0 unused) and the opponents' cars.</summary>
public static class CarCatalogue
{
    public static readonly CarSpec Comet = new()
    {
        Name = "Comet", Shape = CarShape.Hatch,
        Paint = new Color(0.86f, 0.12f, 0.14f), Accent = new Color(0.96f, 0.96f, 0.96f),
        Mass = 1150f, PowerKw = 125f, TopSpeedKmh = 185f, Grip = 1.0f, SteerAngle = 34f,
        Body = new Vector3(1.80f, 1.05f, 3.90f), WheelRadius = 0.33f, Track = 1.58f, Wheelbase = 2.45f,
    };

    public static readonly CarSpec Breeze = new()
    {
        Name = "Breeze", Shape = CarShape.Roadster,
        Paint = new Color(0.98f, 0.80f, 0.12f), Accent = new Color(0.12f, 0.12f, 0.14f),
        Mass = 980f, PowerKw = 140f, TopSpeedKmh = 205f, Grip = 1.12f, SteerAngle = 35f,
        Body = new Vector3(1.74f, 0.80f, 3.95f), WheelRadius = 0.31f, Track = 1.52f, Wheelbase = 2.35f, Clearance = 0.26f,
    };

    public static readonly CarSpec Thunder = new()
    {
        Name = "Thunder", Shape = CarShape.Muscle,
        Paint = new Color(0.12f, 0.30f, 0.78f), Accent = new Color(0.95f, 0.95f, 0.98f),
        Mass = 1560f, PowerKw = 290f, TopSpeedKmh = 235f, Grip = 0.9f, SteerAngle = 30f, Brake = 0.9f,
        Body = new Vector3(1.95f, 0.98f, 4.80f), WheelRadius = 0.36f, WheelWidth = 0.32f, Track = 1.68f, Wheelbase = 2.85f, AxleShift = -0.05f,
    };

    public static readonly CarSpec Ranger = new()
    {
        Name = "Ranger", Shape = CarShape.Pickup,
        Paint = new Color(0.22f, 0.55f, 0.28f), Accent = new Color(0.18f, 0.18f, 0.2f),
        Mass = 1850f, PowerKw = 210f, TopSpeedKmh = 175f, Grip = 1.15f, SteerAngle = 31f,
        Body = new Vector3(2.00f, 1.30f, 4.90f), WheelRadius = 0.45f, WheelWidth = 0.36f, Track = 1.72f, Wheelbase = 3.00f, Clearance = 0.48f,
    };

    public static readonly CarSpec Viper = new()
    {
        Name = "Viper", Shape = CarShape.Wedge,
        Paint = new Color(0.98f, 0.45f, 0.08f), Accent = new Color(0.12f, 0.12f, 0.13f),
        Mass = 1320f, PowerKw = 410f, TopSpeedKmh = 285f, Grip = 1.22f, SteerAngle = 30f, Brake = 1.2f,
        Body = new Vector3(1.98f, 0.78f, 4.50f), WheelRadius = 0.35f, WheelWidth = 0.34f, Track = 1.70f, Wheelbase = 2.70f, Clearance = 0.22f,
    };

    /// <summary>The player's cars by car number; entry 0 is never used.</summary>
    public static readonly IReadOnlyList<CarSpec?> Players = new CarSpec?[] { null, Comet, Breeze, Thunder, Ranger, Viper };

    public static readonly IReadOnlyList<CarSpec> Opponents = new[]
    {
        new CarSpec
        {
            Name = "Sedan", Shape = CarShape.Sedan,
            Paint = new Color(0.62f, 0.64f, 0.68f), Accent = new Color(0.2f, 0.2f, 0.22f),
            Mass = 1300f, PowerKw = 120f, TopSpeedKmh = 180f, Grip = 0.98f,
            Body = new Vector3(1.82f, 1.05f, 4.50f), WheelRadius = 0.33f, Track = 1.58f, Wheelbase = 2.70f,
        },
        new CarSpec
        {
            Name = "Courier", Shape = CarShape.Van,
            Paint = new Color(0.52f, 0.26f, 0.66f), Accent = new Color(0.96f, 0.96f, 0.96f),
            Mass = 1700f, PowerKw = 150f, TopSpeedKmh = 175f, Grip = 0.95f,
            Body = new Vector3(1.95f, 1.70f, 4.70f), WheelRadius = 0.36f, Track = 1.66f, Wheelbase = 3.00f,
        },
        new CarSpec
        {
            Name = "Falcon", Shape = CarShape.GrandTourer,
            Paint = new Color(0.08f, 0.62f, 0.60f), Accent = new Color(0.1f, 0.1f, 0.12f),
            Mass = 1400f, PowerKw = 260f, TopSpeedKmh = 250f, Grip = 1.12f,
            Body = new Vector3(1.92f, 0.88f, 4.60f), WheelRadius = 0.35f, WheelWidth = 0.3f, Track = 1.66f, Wheelbase = 2.75f, Clearance = 0.26f,
        },
        new CarSpec
        {
            Name = "Blizzard", Shape = CarShape.Rally,
            Paint = new Color(0.95f, 0.95f, 0.97f), Accent = new Color(0.12f, 0.30f, 0.85f),
            Mass = 1250f, PowerKw = 220f, TopSpeedKmh = 215f, Grip = 1.18f,
            Body = new Vector3(1.82f, 1.08f, 4.10f), WheelRadius = 0.34f, Track = 1.60f, Wheelbase = 2.50f, Clearance = 0.36f,
        },
    };
}
