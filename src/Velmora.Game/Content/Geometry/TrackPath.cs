using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.Geometry;

/// <summary>A place on the ground and the heading there (degrees, 0 = +Z, 90 = +X).</summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathUtil.FromEuler(0f, Yaw, 0f);
    public Vector3 Forward => new(MathF.Sin(Yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(Yaw * MathUtil.Deg2Rad));
    public Vector3 Right => new(MathF.Cos(Yaw * MathUtil.Deg2Rad), 0f, -MathF.Sin(Yaw * MathUtil.Deg2Rad));

    /// <summary>A point given in this pose's frame: x to the right, y up, z ahead.</summary>
    public Vector3 Local(Vector3 offset) => Position + Right * offset.X + MathUtil.Up * offset.Y + Forward * offset.Z;

    /// <summary>This pose moved by a local offset and turned by <paramref name="turn"/> degrees.</summary>
    public Pose Moved(Vector3 offset, float turn = 0f) => new(Local(offset), MathUtil.WrapDegrees(Yaw + turn));

    public static float YawOf(Vector3 direction) => MathUtil.WrapDegrees(MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg);
}

/// <summary>
/// A closed centre line sampled at even steps along its length, with the heading at each sample. Arc length
/// <c>s</c> runs from 0 to <see cref="Length"/> in driving order and wraps around.
/// </summary>
public sealed class TrackPath
{
    readonly Vector3[] points;
    readonly Vector3[] tangents;

    public TrackPath(Vector3[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A closed path needs three points or more", nameof(points));
        this.points = points;
        tangents = new Vector3[points.Length];
        int n = points.Length;
        float length = 0f;
        for (int i = 0; i < n; i++)
        {
            var d = points[(i + 1) % n] - points[(i - 1 + n) % n];
            d.Y = 0f;
            tangents[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : MathUtil.Forward;
            length += Vector3.Distance(points[i], points[(i + 1) % n]);
        }
        Length = length;
        Step = length / n;
    }

    public int Count => points.Length;
    public float Length { get; }

    /// <summary>Distance between neighbouring samples.</summary>
    public float Step { get; }

    public Vector3 Point(int i) => points[Wrap(i)];
    public Vector3 Tangent(int i) => tangents[Wrap(i)];

    /// <summary>Unit vector to the right of the driving direction at sample i.</summary>
    public Vector3 Side(int i)
    {
        var t = tangents[Wrap(i)];
        return new Vector3(t.Z, 0f, -t.X);
    }

    int Wrap(int i) => ((i % points.Length) + points.Length) % points.Length;

    /// <summary>Wraps an arc length into [0, Length).</summary>
    public float WrapS(float s)
    {
        float w = s % Length;
        return w < 0f ? w + Length : w;
    }

    /// <summary>The pose on the centre line at arc length s, <paramref name="lateral"/> metres to the right.</summary>
    public Pose PoseAt(float s, float lateral = 0f)
    {
        float u = WrapS(s) / Step;
        int i = (int)MathF.Floor(u);
        float f = u - i;
        var p = Vector3.Lerp(Point(i), Point(i + 1), f);
        var t = Vector3.Lerp(Tangent(i), Tangent(i + 1), f);
        if (t.LengthSquared() < 1e-12f) t = Tangent(i);
        t = Vector3.Normalize(t);
        var side = new Vector3(t.Z, 0f, -t.X);
        return new Pose(p + side * lateral, Pose.YawOf(t));
    }

    /// <summary>Heading change per metre around arc length s, in degrees, measured over ±<paramref name="half"/> metres.</summary>
    public float TurnRate(float s, float half = 10f)
    {
        float a = PoseAt(s - half).Yaw, b = PoseAt(s + half).Yaw;
        return MathUtil.DeltaAngle(a, b) / (2f * half);
    }

    /// <summary>Radius of the curve at s (infinite on a straight).</summary>
    public float Radius(float s, float half = 10f)
    {
        float rate = MathF.Abs(TurnRate(s, half));
        return rate < 1e-4f ? float.PositiveInfinity : 1f / (rate * MathUtil.Deg2Rad);
    }

    /// <summary>The arc length of the sample nearest to a point.</summary>
    public float NearestS(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[i] - p;
            d.Y = 0f;
            float dd = d.LengthSquared();
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best * Step;
    }

    /// <summary>The same line with arc length 0 moved to <paramref name="s0"/> of this one.</summary>
    public TrackPath Rebased(float s0)
    {
        int shift = (int)MathF.Round(WrapS(s0) / Step);
        var p = new Vector3[points.Length];
        for (int i = 0; i < p.Length; i++) p[i] = Point(i + shift);
        return new TrackPath(p);
    }
}

/// <summary>A closed centripetal Catmull-Rom spline through control points in the ground plane.</summary>
public static class ClosedSpline
{
    /// <summary>
    /// Samples the smooth closed curve through <paramref name="controls"/> (x, z) at about <paramref name="spacing"/>
    /// metres, evenly along its length.
    /// </summary>
    public static TrackPath Sample(IReadOnlyList<Vector2> controls, float spacing = 2f)
    {
        if (controls.Count < 3) throw new ArgumentException("A closed spline needs three control points or more", nameof(controls));
        var dense = new List<Vector3>(controls.Count * 48);
        int n = controls.Count;
        const int per = 48;
        for (int i = 0; i < n; i++)
        {
            var p0 = controls[(i - 1 + n) % n];
            var p1 = controls[i];
            var p2 = controls[(i + 1) % n];
            var p3 = controls[(i + 2) % n];
            for (int k = 0; k < per; k++)
            {
                var q = Evaluate(p0, p1, p2, p3, k / (float)per);
                dense.Add(new Vector3(q.X, 0f, q.Y));
            }
        }
        return new TrackPath(Resample(dense, spacing));
    }

    static Vector3[] Resample(List<Vector3> poly, float spacing)
    {
        int n = poly.Count;
        var cum = new float[n + 1];
        for (int i = 0; i < n; i++) cum[i + 1] = cum[i] + Vector3.Distance(poly[i], poly[(i + 1) % n]);
        float length = cum[n];
        int m = Math.Max(3, (int)MathF.Round(length / spacing));
        var result = new Vector3[m];
        int j = 0;
        for (int k = 0; k < m; k++)
        {
            float s = k * length / m;
            while (cum[j + 1] < s) j++;
            float seg = cum[j + 1] - cum[j];
            float f = seg > 1e-6f ? (s - cum[j]) / seg : 0f;
            result[k] = Vector3.Lerp(poly[j], poly[(j + 1) % n], f);
        }
        return result;
    }

    /// <summary>One segment (p1 to p2) of a centripetal Catmull-Rom curve at t in [0, 1].</summary>
    public static Vector2 Evaluate(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        static float Knot(float ti, Vector2 a, Vector2 b) => ti + MathF.Sqrt(MathF.Max(Vector2.Distance(a, b), 1e-4f));
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float tt = t1 + (t2 - t1) * t;
        static Vector2 L(Vector2 a, Vector2 b, float ta, float tb, float x) => (tb - x) / (tb - ta) * a + (x - ta) / (tb - ta) * b;
        var a1 = L(p0, p1, t0, t1, tt);
        var a2 = L(p1, p2, t1, t2, tt);
        var a3 = L(p2, p3, t2, t3, tt);
        var b1 = L(a1, a2, t0, t2, tt);
        var b2 = L(a2, a3, t1, t3, tt);
        return L(b1, b2, t1, t2, tt);
    }
}
