using System.Numerics;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Areas;

/// <summary>
/// A walled car park as data, in its own frame (x right, z ahead from the entrance side; origin in the middle):
/// two rows of marked bays, a start on the open side, and named anchors for the levels ("parking.start",
/// "parking.A0".."A7", "parking.B0".."B7", "parking.aisle").
/// </summary>
public sealed class ParkingLayout
{
    public const float Width = 60f, Depth = 50f;
    public const float BayWidth = 4.1f, BayDepth = 6.5f;
    public const int BaysPerRow = 8;
    public const float RowAZ = 17.5f, RowBZ = 1.5f;
    public const float WallHeight = 1.0f, WallThickness = 0.6f, WallSegment = 10f;

    public Pose Origin { get; }
    public Dictionary<string, Pose> Anchors { get; } = new(StringComparer.Ordinal);

    public ParkingLayout(Pose origin)
    {
        Origin = origin;
        Anchors["parking.start"] = At(0f, -18f, 0f);
        Anchors["parking.aisle"] = At(0f, -6f, 0f);
        for (int k = 0; k < BaysPerRow; k++)
        {
            Anchors["parking.A" + k] = At(BayX(k), RowAZ, 0f);
            Anchors["parking.B" + k] = At(BayX(k), RowBZ, 0f);
        }
    }

    public static float BayX(int k) => -(BaysPerRow - 1) * BayWidth * 0.5f + k * BayWidth;

    /// <summary>A pose given in the car park's frame.</summary>
    public Pose At(float x, float z, float yaw) => Origin.Moved(new Vector3(x, 0f, z), yaw);

    /// <summary>Every bay's centre pose.</summary>
    public IEnumerable<Pose> Bays()
    {
        for (int k = 0; k < BaysPerRow; k++)
        {
            yield return Anchors["parking.A" + k];
            yield return Anchors["parking.B" + k];
        }
    }

    /// <summary>Wall segments round the edge: centre and length in the car park's frame, and whether it runs along x.</summary>
    public IEnumerable<(Vector3 Center, float Length, bool AlongX)> WallSegments()
    {
        float hw = Width * 0.5f, hd = Depth * 0.5f;
        int nx = (int)MathF.Ceiling(Width / WallSegment), nz = (int)MathF.Ceiling(Depth / WallSegment);
        float lx = Width / nx, lz = Depth / nz;
        for (int i = 0; i < nx; i++)
        {
            float x = -hw + lx * (i + 0.5f);
            yield return (new Vector3(x, 0, -hd - WallThickness * 0.5f), lx + WallThickness, true);
            yield return (new Vector3(x, 0, hd + WallThickness * 0.5f), lx + WallThickness, true);
        }
        for (int i = 0; i < nz; i++)
        {
            float z = -hd + lz * (i + 0.5f);
            yield return (new Vector3(-hw - WallThickness * 0.5f, 0, z), lz, false);
            yield return (new Vector3(hw + WallThickness * 0.5f, 0, z), lz, false);
        }
    }
}
