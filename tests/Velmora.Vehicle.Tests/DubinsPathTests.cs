using System.Numerics;
using Velmora.Engine;

namespace Velmora.Vehicle.Tests;

public class DubinsPathTests
{
    // Start facing +Z at the origin; goals ahead, beside, behind and facing back.
    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(8f, 10f, 90f)]
    [InlineData(-5f, 12f, 180f)]
    [InlineData(3f, -3f, 0f)]
    [InlineData(10f, -4f, 0f)]
    [InlineData(-12f, -6f, 270f)]
    [InlineData(2f, 1f, 180f)]
    public void The_path_ends_on_the_goal_facing_its_way_and_never_turns_tighter_than_the_radius(float x, float z, float yaw)
    {
        const float radius = 6f, step = 0.5f;
        var points = new List<Vector3>();
        float length = DubinsPath.Sample(Vector3.Zero, 0f, new Vector3(x, 0f, z), yaw * MathUtil.Deg2Rad, radius, step, points);

        var goal = new Vector3(x, 0f, z);
        Assert.True(Vector3.Distance(points[^1], goal) < 0.01f, "ends at " + points[^1]);
        var last = points[^1] - points[^2];
        float endYaw = MathF.Atan2(last.X, last.Z) * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(endYaw, yaw)) < 3f, "ends facing " + endYaw);

        // The first step leaves along the start heading.
        var first = points[0];
        Assert.True(MathF.Abs(MathF.Atan2(first.X, first.Z) * MathUtil.Rad2Deg) < 3f, "starts towards " + first);

        // No corner sharper than the radius allows (turn per step ≤ step / radius, with some slack for the sampling).
        float spacing = length / points.Count;
        for (int i = 1; i < points.Count - 1; i++)
        {
            var a = points[i] - points[i - 1];
            var b = points[i + 1] - points[i];
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
            Assert.True(turn <= spacing / radius * 1.05f + 1e-3f, "turn " + turn + " at " + i);
        }
        Assert.True(length >= Vector3.Distance(Vector3.Zero, goal) - 0.01f);
    }
}
