using System.Numerics;

namespace Velmora.Benchmarks;

/// <summary>
/// The shared layout of the physics benchmarks: a ground and 499 barrier boxes in two rings (a loop track),
/// and 8 car-sized bodies driving round it on 4 ray-cast wheels each. Both sides compute the same wheel
/// springs and the same steering and speed control.
/// </summary>
internal static class PhysicsBenchmarkTrack
{
    public const int Cars = 8;
    public const int InnerBoxes = 220;
    public const int OuterBoxes = 279;
    public const float InnerRadius = 80f;
    public const float OuterRadius = 100f;
    public const float LaneRadius = 90f;
    public const float Speed = 20f;
    public const float Mass = 1200f;
    public static readonly Vector3 ChassisSize = new(1.8f, 0.6f, 4f);
    public static readonly Vector3 BarrierSize = new(1f, 1.2f, 1.6f);
    public const float GroundSize = 300f;

    public const float RestLength = 0.5f;
    public const float RayLength = 1.0f;
    public const float Spring = 35000f;
    public const float Damper = 4000f;

    public static readonly Vector3[] Wheels =
    {
        new(-0.8f, -0.3f, 1.4f), new(0.8f, -0.3f, 1.4f), new(-0.8f, -0.3f, -1.4f), new(0.8f, -0.3f, -1.4f),
    };

    /// <summary>Barrier centres and yaw angles round both rings.</summary>
    public static IEnumerable<(Vector3 Position, float Yaw)> Barriers()
    {
        for (int i = 0; i < InnerBoxes; i++) yield return Ring(InnerRadius, i, InnerBoxes);
        for (int i = 0; i < OuterBoxes; i++) yield return Ring(OuterRadius, i, OuterBoxes);
    }

    static (Vector3, float) Ring(float radius, int i, int count)
    {
        float a = i * MathF.Tau / count;
        return (new Vector3(MathF.Cos(a) * radius, BarrierSize.Y / 2f, MathF.Sin(a) * radius), -a);
    }

    /// <summary>Start of car i on the lane, facing along the loop (anticlockwise seen from above).</summary>
    public static (Vector3 Position, Quaternion Rotation) CarStart(int i)
    {
        float a = i * MathF.Tau / Cars;
        var p = new Vector3(MathF.Cos(a) * LaneRadius, 0.85f, MathF.Sin(a) * LaneRadius);
        var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        return (p, Quaternion.CreateFromRotationMatrix(Look(tangent)));
    }

    static Matrix4x4 Look(Vector3 f)
    {
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
    }

    /// <summary>Spring and damper force of one wheel along the hit normal, from the ray's hit distance.</summary>
    public static float WheelForce(float hitDistance, float previousCompression, float dt, out float compression)
    {
        compression = RestLength - hitDistance;
        if (compression < 0f) { compression = 0f; return 0f; }
        float f = Spring * compression + Damper * (compression - previousCompression) / dt;
        return f > 0f ? f : 0f;
    }

    /// <summary>Horizontal force that holds the lane and the speed, and the yaw torque that steers along it.</summary>
    public static void Drive(Vector3 com, Vector3 velocity, Vector3 forward, float yawRate, out Vector3 force, out float yawTorque)
    {
        var flat = new Vector3(com.X, 0, com.Z);
        float r = flat.Length();
        var radial = r > 1e-3f ? flat / r : Vector3.UnitX;
        var tangent = new Vector3(-radial.Z, 0, radial.X);
        var desired = tangent * Speed + radial * ((LaneRadius - r) * 0.5f);
        var dv = desired - new Vector3(velocity.X, 0, velocity.Z);
        var a = dv * 3f + radial * (-Speed * Speed / LaneRadius);
        float len = a.Length();
        if (len > 12f) a *= 12f / len;
        force = a * Mass;
        float err = Vector3.Cross(forward, tangent).Y;
        yawTorque = (err * 8f - yawRate * 3f) * 2000f;
    }
}
