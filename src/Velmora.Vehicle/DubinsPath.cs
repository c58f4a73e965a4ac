using System.Numerics;

namespace Velmora.Vehicle;

/// <summary>
/// The shortest forward path of a car that turns no tighter than a radius, from one pose to another: two arcs
/// joined by a straight, or three arcs (the six classic Dubins words). Used by the autopilot to line up with a
/// parking bay. Poses are positions on the ground and yaw angles in radians (0 faces +Z, positive turns right).
/// </summary>
public static class DubinsPath
{
    enum Turn : byte { Left, Straight, Right }

    static readonly Turn[][] Words =
    {
        new[] { Turn.Left, Turn.Straight, Turn.Left },
        new[] { Turn.Right, Turn.Straight, Turn.Right },
        new[] { Turn.Left, Turn.Straight, Turn.Right },
        new[] { Turn.Right, Turn.Straight, Turn.Left },
        new[] { Turn.Right, Turn.Left, Turn.Right },
        new[] { Turn.Left, Turn.Right, Turn.Left },
    };

    /// <summary>
    /// Adds points every <paramref name="step"/> metres along the path (the start left out, the goal included)
    /// and returns its length in metres.
    /// </summary>
    public static float Sample(Vector3 start, float startYaw, Vector3 goal, float goalYaw, float radius, float step, List<Vector3> into)
    {
        // Work in a plane where the heading angle is the yaw: first axis along world Z, second along world X.
        var q0 = new Vector2(start.Z, start.X);
        var q1 = new Vector2(goal.Z, goal.X);
        if (!Solve(q0, startYaw, q1, goalYaw, radius, out var word, out var lengths))
        {
            into.Add(goal);
            return Vector3.Distance(start, goal);
        }
        float total = (lengths.X + lengths.Y + lengths.Z) * radius;
        int count = Math.Max(1, (int)MathF.Ceiling(total / MathF.Max(step, 0.05f)));
        float y = start.Y, dy = goal.Y - start.Y;
        for (int i = 1; i <= count; i++)
        {
            float s = total * i / count / radius;
            var (p, _) = PoseAt(q0, startYaw, word, lengths, s, radius);
            into.Add(new Vector3(p.Y, y + dy * i / count, p.X));
        }
        return total;
    }

    /// <summary>The pose at normalised distance <paramref name="s"/> along the path.</summary>
    static (Vector2 Position, float Heading) PoseAt(Vector2 q0, float heading, Turn[] word, Vector3 lengths, float s, float radius)
    {
        var p = Vector2.Zero;
        float h = heading;
        for (int k = 0; k < 3 && s > 0f; k++)
        {
            float seg = k == 0 ? lengths.X : k == 1 ? lengths.Y : lengths.Z;
            float t = MathF.Min(s, seg);
            switch (word[k])
            {
                case Turn.Left:
                    p += new Vector2(MathF.Sin(h + t) - MathF.Sin(h), -MathF.Cos(h + t) + MathF.Cos(h));
                    h += t;
                    break;
                case Turn.Right:
                    p += new Vector2(-MathF.Sin(h - t) + MathF.Sin(h), MathF.Cos(h - t) - MathF.Cos(h));
                    h -= t;
                    break;
                default:
                    p += new Vector2(MathF.Cos(h), MathF.Sin(h)) * t;
                    break;
            }
            s -= t;
        }
        return (q0 + p * radius, h);
    }

    static bool Solve(Vector2 q0, float h0, Vector2 q1, float h1, float radius, out Turn[] best, out Vector3 bestLengths)
    {
        best = Words[0];
        bestLengths = default;
        var d = q1 - q0;
        float dist = d.Length() / radius;
        float theta = dist > 0f ? Mod2Pi(MathF.Atan2(d.Y, d.X)) : 0f;
        float a = Mod2Pi(h0 - theta), b = Mod2Pi(h1 - theta);
        float sa = MathF.Sin(a), sb = MathF.Sin(b), ca = MathF.Cos(a), cb = MathF.Cos(b);
        float cab = MathF.Cos(a - b), dsq = dist * dist;
        float bestCost = float.MaxValue;
        for (int w = 0; w < Words.Length; w++)
        {
            if (!Word(w, dist, a, b, sa, sb, ca, cb, cab, dsq, out var l)) continue;
            float cost = l.X + l.Y + l.Z;
            if (cost < bestCost) { bestCost = cost; best = Words[w]; bestLengths = l; }
        }
        return bestCost < float.MaxValue;
    }

    static bool Word(int w, float d, float a, float b, float sa, float sb, float ca, float cb, float cab, float dsq, out Vector3 l)
    {
        l = default;
        switch (w)
        {
            case 0: // left, straight, left
            {
                float psq = 2f + dsq - 2f * cab + 2f * d * (sa - sb);
                if (psq < 0f) return false;
                float t = MathF.Atan2(cb - ca, d + sa - sb);
                l = new Vector3(Mod2Pi(t - a), MathF.Sqrt(psq), Mod2Pi(b - t));
                return true;
            }
            case 1: // right, straight, right
            {
                float psq = 2f + dsq - 2f * cab + 2f * d * (sb - sa);
                if (psq < 0f) return false;
                float t = MathF.Atan2(ca - cb, d - sa + sb);
                l = new Vector3(Mod2Pi(a - t), MathF.Sqrt(psq), Mod2Pi(t - b));
                return true;
            }
            case 2: // left, straight, right
            {
                float psq = -2f + dsq + 2f * cab + 2f * d * (sa + sb);
                if (psq < 0f) return false;
                float p = MathF.Sqrt(psq);
                float t = MathF.Atan2(-ca - cb, d + sa + sb) - MathF.Atan2(-2f, p);
                l = new Vector3(Mod2Pi(t - a), p, Mod2Pi(t - Mod2Pi(b)));
                return true;
            }
            case 3: // right, straight, left
            {
                float psq = -2f + dsq + 2f * cab - 2f * d * (sa + sb);
                if (psq < 0f) return false;
                float p = MathF.Sqrt(psq);
                float t = MathF.Atan2(ca + cb, d - sa - sb) - MathF.Atan2(2f, p);
                l = new Vector3(Mod2Pi(a - t), p, Mod2Pi(b - t));
                return true;
            }
            case 4: // right, left, right
            {
                float c = (6f - dsq + 2f * cab + 2f * d * (sa - sb)) / 8f;
                if (MathF.Abs(c) > 1f) return false;
                float phi = MathF.Atan2(ca - cb, d - sa + sb);
                float p = Mod2Pi(2f * MathF.PI - MathF.Acos(c));
                float t = Mod2Pi(a - phi + Mod2Pi(p / 2f));
                l = new Vector3(t, p, Mod2Pi(a - b - t + Mod2Pi(p)));
                return true;
            }
            default: // left, right, left
            {
                float c = (6f - dsq + 2f * cab + 2f * d * (sb - sa)) / 8f;
                if (MathF.Abs(c) > 1f) return false;
                float phi = MathF.Atan2(ca - cb, d + sa - sb);
                float p = Mod2Pi(2f * MathF.PI - MathF.Acos(c));
                float t = Mod2Pi(-a - phi + p / 2f);
                l = new Vector3(t, p, Mod2Pi(Mod2Pi(b) - a - t + Mod2Pi(p)));
                return true;
            }
        }
    }

    static float Mod2Pi(float x)
    {
        const float Tau = 2f * MathF.PI;
        float r = x - Tau * MathF.Floor(x / Tau);
        return r >= Tau ? 0f : r;
    }
}
