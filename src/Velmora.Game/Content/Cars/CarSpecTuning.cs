using System.Numerics;
using Velmora.Vehicle;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// The one place where a car model's numbers meet the vehicle kit: a <see cref="CarSpec"/> becomes the kit's
/// <see cref="CarTuning"/> (mass, power, top speed, grip, steering, brakes, drive, body and wheel geometry).
/// </summary>
public static class CarSpecTuning
{
    public static CarTuning ToTuning(CarSpec s)
    {
        float pw = s.PowerToWeight;
        return CarTuning.Default with
        {
            Mass = s.Mass,
            PowerKw = s.PowerKw,
            TopSpeedKmh = s.TopSpeedKmh,
            // Pull from standstill follows power to weight, held back by grip: about 5 to 8.5 m/s².
            LaunchAcceleration = Math.Clamp(4f + pw * 0.03f, 4.5f, 8.5f) * MathF.Min(1f, s.Grip),
            BrakeDeceleration = 9f * s.Brake,
            Drive = DriveOf(s.Shape),
            ForwardGears = s.TopSpeedKmh > 220f ? 6 : 5,
            MaxRpm = s.Shape is CarShape.Pickup or CarShape.Van ? 5600f : s.TopSpeedKmh > 220f ? 7800f : 6800f,
            Grip = s.Grip,
            RearGrip = s.Shape == CarShape.Muscle ? 0.92f : 1f,
            MaxSteerAngle = s.SteerAngle,
            BodySize = s.Body,
            BodyCenter = s.BodyCenter,
            CenterOfMassHeight = s.Clearance + s.Body.Y * 0.22f,
            CenterOfMassForward = 0.05f,
            WheelRadius = s.WheelRadius,
            WheelWidth = s.WheelWidth,
            WheelBase = s.Wheelbase,
            TrackWidth = s.Track,
            SuspensionTravel = s.Shape is CarShape.Pickup or CarShape.Rally ? 0.32f : 0.26f,
            SuspensionFrequency = s.Shape is CarShape.Wedge or CarShape.GrandTourer or CarShape.Roadster ? 2.1f : s.Shape is CarShape.Pickup or CarShape.Van ? 1.5f : 1.8f,
            Downforce = s.Shape is CarShape.Wedge or CarShape.GrandTourer ? 2.4f : 1.6f,
        };
    }

    static Drivetrain DriveOf(CarShape shape) => shape switch
    {
        CarShape.Hatch or CarShape.Sedan or CarShape.Van => Drivetrain.FrontWheel,
        CarShape.Pickup or CarShape.Rally => Drivetrain.AllWheel,
        _ => Drivetrain.RearWheel,
    };
}
