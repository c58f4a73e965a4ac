using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;

namespace Velmora.Game.Tests.Content;

/// <summary>Content lint of the car bodies: closed solids that stay over the collider's footprint and leave the wheels room.</summary>
public class CarBodyLintTests
{
    public static IEnumerable<object[]> Models() =>
        CarCatalogue.Players.Where(s => s != null).Concat(CarCatalogue.Opponents).Select(s => new object[] { s!.Name });

    static CarSpec Spec(string name) => CarCatalogue.Players.Concat(CarCatalogue.Opponents).First(s => s?.Name == name)!;

    /// <summary>
    /// A closed surface's faces, weighted by area, add up to nothing; a missing face or one turned inside out
    /// leaves a remainder. Returned as a share of the whole area.
    /// </summary>
    static float OpenShare(Mesh m)
    {
        var sum = Vector3.Zero;
        float area = 0f;
        var p = m.Positions;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]) * 0.5f;
            sum += n;
            area += n.Length();
        }
        return area > 0f ? sum.Length() / area : 0f;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void BodyPartsAreClosedAndStayOverTheColliderFootprint(string name)
    {
        var s = Spec(name);
        var parts = CarBodies.BuildParts(s);
        float hx = s.Body.X * 0.5f, hz = s.Body.Z * 0.5f;
        foreach (var (part, mesh) in new[] { ("paint", parts.Paint), ("trim", parts.Trim), ("glass", parts.Glass), ("head lamps", parts.HeadLamps), ("tail lamps", parts.TailLamps), ("reverse lamps", parts.ReverseLamps) })
        {
            Assert.True(mesh.Positions.Length > 0, name + " has no " + part);
            Assert.True(OpenShare(mesh) < 1e-3f, name + " " + part + " is not closed: " + OpenShare(mesh));
            var b = mesh.Bounds;
            // Side stripes and arch lips may stand a couple of centimetres proud; bumpers and the bull bar a little more at the ends.
            Assert.True(b.Min.X >= -hx - 0.03f && b.Max.X <= hx + 0.03f, $"{name} {part} is {b.Min.X:0.00}..{b.Max.X:0.00} wide, the collider ±{hx:0.00}");
            Assert.True(b.Min.Z >= -hz - 0.12f && b.Max.Z <= hz + 0.12f, $"{name} {part} is {b.Min.Z:0.00}..{b.Max.Z:0.00} long, the collider ±{hz:0.00}");
            Assert.True(b.Min.Y >= s.Clearance - 0.01f, $"{name} {part} hangs below the body, to {b.Min.Y:0.00}");
        }
        // The paint mesh of the showroom and the parked cars is the same body.
        Assert.Equal(parts.Paint.Bounds.Size, CarBodies.Build(s).Paint.Bounds.Size);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EachWheelHasAnArchOverIt(string name)
    {
        var s = Spec(name);
        var paint = CarBodies.BuildParts(s).Paint;
        // Straight above each tyre's tread, in the middle of its width, the first paint is clear of the tyre.
        foreach (var w in s.WheelPositions())
        {
            float lowest = float.PositiveInfinity;
            var p = paint.Positions;
            var idx = paint.Indices;
            var from = new Vector3(w.X, 0f, w.Z);
            for (int t = 0; t < idx.Length; t += 3)
                if (RayUp(from, p[idx[t]], p[idx[t + 1]], p[idx[t + 2]], out float y)) lowest = MathF.Min(lowest, y);
            Assert.True(lowest > w.Y + s.WheelRadius + 0.02f, $"{name}: the paint over the wheel at z {w.Z:0.00} starts at {lowest:0.00}, the tyre's top is {w.Y + s.WheelRadius:0.00}");
        }
    }

    /// <summary>Where a vertical ray up from <paramref name="o"/> meets the triangle, if it does.</summary>
    static bool RayUp(Vector3 o, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        y = 0f;
        var q = new Vector2(o.X, o.Z);
        Vector2 A = new(a.X, a.Z), B = new(b.X, b.Z), C = new(c.X, c.Z);
        float d = (B.X - A.X) * (C.Y - A.Y) - (C.X - A.X) * (B.Y - A.Y);
        if (MathF.Abs(d) < 1e-9f) return false;
        float u = ((B.X - q.X) * (C.Y - q.Y) - (C.X - q.X) * (B.Y - q.Y)) / d;
        float v = ((C.X - q.X) * (A.Y - q.Y) - (A.X - q.X) * (C.Y - q.Y)) / d;
        float w = 1f - u - v;
        if (u < 0f || v < 0f || w < 0f) return false;
        y = u * a.Y + v * b.Y + w * c.Y;
        return true;
    }

    [Fact]
    public void WheelsAreClosedWithSpokesThatShowTheRoll()
    {
        var m = CarBodies.Wheel(0.34f, 0.26f);
        Assert.True(OpenShare(m) < 1e-3f);
        // Round the rim's face the colour changes between spokes and the dark rim: a turning wheel shows it.
        var colors = m.Colors!;
        int bright = colors.Count(c => c.R > 0.7f), dark = colors.Count(c => c.R < 0.3f);
        Assert.True(bright > 0 && dark > 0);
        Assert.InRange(m.Bounds.Size.Y, 0.67f, 0.69f);
        Assert.InRange(m.Bounds.Size.X, 0.25f, 0.3f);
    }
}
