/*
 * Places the car on a route of points and derives a steering point and a speed limit from that
 * place. MeasureRoute must run first for the current points, since the rest index its segment
 * lengths. Locate then projects the car onto a segment and stores the segment, the fraction along
 * it and the progress. PointAhead and CornerSpeed only read that state, walking forward from it,
 * so they answer for the last located position.
 */
using System.Numerics;

namespace Velmora.Vehicle;

// The route's geometry: where the car is on it, the point to steer at, and the speed the corners allow.
public sealed partial class DrivingBrain
{
    /// <summary>
    /// A closed route has one more segment, from the last point back to the first: 4 points give 4
    /// segments closed, 3 open.
    /// </summary>
    static int SegmentCount(int n, bool loop) => loop ? n : Math.Max(0, n - 1);

    void MeasureRoute(ReadOnlySpan<Vector3> points, bool loop)
    {
        int n = points.Length;
        int count = SegmentCount(n, loop);
        // The array only grows, so it can hold stale entries past lengthCount; loops must stop at
        // lengthCount.
        if (lengths.Length < count) lengths = new float[Math.Max(count, lengths.Length * 2)];
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            float l = Vector3.Distance(points[i], points[(i + 1) % n]);
            // The 1 mm floor keeps later divisions by a length finite when two points coincide.
            lengths[i] = MathF.Max(l, 1e-3f);
            total += lengths[i];
        }
        lengthCount = count;
        totalLength = total;
    }

    /// <summary>Finds the car's segment: the nearest one near the last, or over the whole route at first.</summary>
    void Locate(in CarSense car, ReadOnlySpan<Vector3> points, bool loop)
    {
        int n = points.Length;
        int count = lengthCount;
        if (count == 0)
        {
            segment = 0;
            segmentT = 0f;
            // With a single point, progress is minus the distance to it, so it still rises as the
            // car approaches.
            progress = -Vector3.Distance(car.Position, points[0]);
            return;
        }
        if (segment < 0 || segment >= count)
        {
            float best = float.MaxValue;
            int bestIndex = 0;
            for (int i = 0; i < count; i++)
            {
                float d = SegmentDistanceSq(car.Position, points[i], points[(i + 1) % n], out _, clamp: true);
                // Prefer segments that run the way the car faces.
                var dir = points[(i + 1) % n] - points[i];
                // The 100 is in square metres: a segment running against the car loses to a
                // suitable one less than 10 m away.
                if (Vector3.Dot(Flat(dir), Flat(car.Forward)) < 0f) d += 100f;
                // Near-ties go to the later segment, so a car standing on a shared corner starts
                // on the segment leaving it.
                if (d < best - 1e-4f || (MathF.Abs(d - best) <= 1e-4f && i > bestIndex)) { best = d; bestIndex = i; }
            }
            segment = bestIndex;
            laps = 0;
        }
        else
        {
            float best = float.MaxValue;
            int bestOffset = 0;
            // The narrow window stops the car jumping to a distant stretch that happens to pass
            // close by.
            for (int k = -1; k <= 4; k++)
            {
                int raw = segment + k;
                if (!loop && (raw < 0 || raw >= count)) continue;
                int i = ((raw % count) + count) % count;
                float d = SegmentDistanceSq(car.Position, points[i], points[(i + 1) % n], out _, clamp: true);
                if (d < best - 1e-4f) { best = d; bestOffset = k; }
            }
            int next = segment + bestOffset;
            if (loop)
            {
                // Crossing the seam counts both ways: with 4 segments, 3 to 4 adds a lap and wraps
                // to 0, while 0 to -1 takes one off.
                if (next >= count) laps++;
                else if (next < 0) laps--;
                next = ((next % count) + count) % count;
            }
            segment = next;
        }
        int s = segment;
        bool open = !loop;
        bool extendBack = open && s == 0, extendForward = open && s == count - 1;
        SegmentDistanceSq(car.Position, points[s], points[(s + 1) % n], out float t, clamp: false);
        // Only the outer ends of an open route keep t outside 0..1, letting progress run below
        // zero or past the total.
        if (!(extendBack && t < 0f) && !(extendForward && t > 1f)) t = Math.Clamp(t, 0f, 1f);
        segmentT = t;
        float before = 0f;
        for (int i = 0; i < s; i++) before += lengths[i];
        progress = laps * totalLength + before + t * lengths[s];
        ReachedEnd = open && s == count - 1 && t >= 1f;
    }

    /// <summary>The point <paramref name="distance"/> metres further along the route from the car's place on it.</summary>
    Vector3 PointAhead(ReadOnlySpan<Vector3> points, bool loop, float distance, bool stopAtEnd)
    {
        int n = points.Length;
        int count = lengthCount;
        if (count == 0) return points[0];
        int s = segment;
        float t = segmentT;
        float left = distance;
        for (int guard = 0; guard <= count + 1; guard++)
        {
            var a = points[s];
            var b = points[(s + 1) % n];
            float len = lengths[s];
            // Past an open end this is negative: t 1.2 on 10 m gives -2, so 5 m ahead becomes 7 m
            // beyond the last point.
            float remaining = (1f - t) * len;
            if (left <= remaining) return a + (b - a) * (t + left / len);
            left -= remaining;
            if (!loop && s == count - 1)
            {
                if (stopAtEnd) return b;
                return b + (b - a) / len * left;
            }
            s = (s + 1) % count;
            t = 0f;
        }
        return points[(s + 1) % n];
    }

    /// <summary>
    /// The fastest the car may go now to take every corner within braking reach at a speed its tyres carry:
    /// each corner's radius is that of an arc meeting its two sides half way along the shorter one.
    /// </summary>
    float CornerSpeed(in CarSense car, ReadOnlySpan<Vector3> points, bool loop, bool stopAtEnd)
    {
        int n = points.Length;
        int count = lengthCount;
        if (count == 0) return stopAtEnd ? 0f : float.MaxValue;
        float v = MathF.Max(car.Speed, 0f);
        // Braking distance from the current speed plus 25 m; corners farther off cannot matter
        // yet.
        float reach = v * v / (2f * PlannedBraking) + 25f;
        float lateral = CornerGrip * MathF.Max(car.Grip, 0.1f) * Gravity;
        float best = float.MaxValue;
        float dist = (1f - MathF.Min(segmentT, 1f)) * lengths[segment];
        int s = segment;
        for (int k = 0; k < count; k++)
        {
            int j = s + 1;                 // the corner at the end of segment s
            if (!loop && j >= n - 1)
            {
                // Highest speed from which planned braking stops the car half a metre before the
                // end.
                if (stopAtEnd) best = MathF.Min(best, MathF.Sqrt(2f * PlannedBraking * MathF.Max(0f, dist - 0.5f)));
                break;
            }
            int jp = j % n, jn = (j + 1) % n;
            int outSeg = j % count;
            var dirIn = Flat(points[jp] - points[s % n]);
            var dirOut = Flat(points[jn] - points[jp]);
            float li = lengths[s], lo = lengths[outSeg];
            float cos = Vector3.Dot(dirIn, dirOut) / MathF.Max(dirIn.Length() * dirOut.Length(), 1e-6f);
            float turn = MathF.Acos(Math.Clamp(cos, -1f, 1f));
            if (turn > 0.08f)
            {
                float half = 0.5f * MathF.Min(li, lo);
                // Sides of 20 and 30 m at 90 degrees give half 10 and radius 10; capping the turn
                // at 3 radians keeps the tangent finite near a full reversal.
                float radius = half / MathF.Tan(MathF.Min(turn, 3.0f) * 0.5f);
                float corner = MathF.Max(3f, MathF.Sqrt(lateral * radius));
                // Braking may last until the arc begins, half a side before the corner; inside
                // that, only the corner speed is allowed.
                float allowed = MathF.Sqrt(corner * corner + 2f * PlannedBraking * MathF.Max(0f, dist - half));
                best = MathF.Min(best, allowed);
            }
            dist += lo;
            if (dist > reach) break;
            s = outSeg;
        }
        return best;
    }

    /// <summary>
    /// The clamp flag affects only the distance; t comes back unclamped either way, and is 0 for
    /// coincident points.
    /// </summary>
    static float SegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b, out float t, bool clamp)
    {
        var ab = b - a;
        float lenSq = ab.LengthSquared();
        t = lenSq > 1e-8f ? Vector3.Dot(p - a, ab) / lenSq : 0f;
        float tc = clamp ? Math.Clamp(t, 0f, 1f) : t;
        return Vector3.DistanceSquared(p, a + ab * tc);
    }
}
