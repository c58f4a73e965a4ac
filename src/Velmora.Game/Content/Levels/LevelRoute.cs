using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Vehicle;

namespace Velmora.Game.Content.Levels;

/// <summary>
/// The way through a level that is not driven round the circuit (car parks, stunt courses): points from the
/// player's start to the win position, on the level object tagged "Car_Level". A driver following it (the
/// autopilot) ends on the finish and only has to stop and shift to park.
/// </summary>
public sealed class LevelRoute : Component, IRacePath
{
    public List<Transform> Points = new();
    public IReadOnlyList<Transform> PathPoints => Points;
    public bool IsLoop => false;
}

/// <summary>
/// Plans the route through a car park: a grid search round the walls, parked cars and cones the level places,
/// kept well clear of them, pulled straight where the way is free, and ending with a straight run into the bay.
/// </summary>
public static class ParkingRoute
{
    const float Cell = 0.5f;
    const float Approach = 6f;

    /// <summary>Something to keep clear of: a rectangle on the ground (centre, half sizes, heading).</summary>
    public readonly record struct Block(Vector2 Center, Vector2 Half, float Yaw)
    {
        public bool Contains(Vector2 p, float grow)
        {
            float r = Yaw * MathUtil.Deg2Rad;
            var ax = new Vector2(MathF.Cos(r), -MathF.Sin(r));
            var az = new Vector2(MathF.Sin(r), MathF.Cos(r));
            var d = p - Center;
            return MathF.Abs(Vector2.Dot(d, ax)) <= Half.X + grow && MathF.Abs(Vector2.Dot(d, az)) <= Half.Y + grow;
        }
    }

    /// <summary>The walls of the car park and what the level puts in it.</summary>
    public static List<Block> Obstacles(EnvironmentLayout env, LevelEntry level)
    {
        var list = new List<Block>();
        var o = env.Parking.Origin;
        foreach (var (center, length, alongX) in env.Parking.WallSegments())
        {
            var p = o.Moved(center, alongX ? 0f : 90f);
            list.Add(new Block(new Vector2(p.Position.X, p.Position.Z), new Vector2(length * 0.5f, ParkingLayout.WallThickness * 0.5f), p.Yaw));
        }
        foreach (var prop in level.Props)
        {
            if (prop.At == null) continue;
            var at = LevelCatalogue.Resolve(env, prop.At);
            if (at == null) continue;
            if (prop.Type == "parked")
            {
                var spec = CarCatalogue.Opponents[prop.Variant % CarCatalogue.Opponents.Count];
                list.Add(new Block(Flat(at.Value.Position), new Vector2(spec.Body.X, spec.Body.Z + 0.1f) * 0.5f, at.Value.Yaw));
            }
            else if (prop.Type is "cone" or "cones")
            {
                var row = at.Value.Moved(Vector3.Zero, prop.Turn);
                int n = prop.Type == "cone" ? 1 : prop.Count;
                for (int i = 0; i < n; i++)
                    list.Add(new Block(Flat(row.Moved(new Vector3(0, 0, i * prop.Spacing)).Position), new Vector2(0.25f), row.Yaw));
            }
        }
        return list;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Route points from <paramref name="start"/> into the bay at <paramref name="bay"/>; empty when no way is found.</summary>
    public static List<Vector3> Plan(List<Block> obstacles, Pose start, Pose bay)
    {
        var entry = bay.Local(new Vector3(0, 0, -Approach));
        foreach (float clearance in new[] { 1.7f, 1.4f, 1.15f })
        {
            var cells = Search(obstacles, start.Position, entry, clearance);
            if (cells == null) continue;
            var pulled = Pull(obstacles, cells, clearance);
            pulled.Add(bay.Local(new Vector3(0, 0, -Approach * 0.5f)));
            pulled.Add(bay.Position);
            return pulled;
        }
        return new List<Vector3>();
    }

    static List<Vector3>? Search(List<Block> obstacles, Vector3 from, Vector3 to, float clearance)
    {
        const int size = 220;
        var origin = new Vector2(from.X, from.Z) - new Vector2(size * Cell / 2);
        var free = new sbyte[size, size];
        bool Free(int x, int z)
        {
            if (free[x, z] == 0)
            {
                var p = origin + new Vector2(x * Cell, z * Cell);
                bool ok = true;
                foreach (var b in obstacles) if (b.Contains(p, clearance)) { ok = false; break; }
                free[x, z] = (sbyte)(ok ? 1 : -1);
            }
            return free[x, z] > 0;
        }
        (int, int) CellOf(Vector3 p) => ((int)MathF.Round((p.X - origin.X) / Cell), (int)MathF.Round((p.Z - origin.Y) / Cell));
        var s = CellOf(from);
        var g = CellOf(to);
        if (!Free(s.Item1, s.Item2) || !Free(g.Item1, g.Item2)) return null;
        var came = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int, int)>();
        queue.Enqueue(s);
        came[s] = s;
        var steps = new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == g)
            {
                var path = new List<Vector3>();
                for (var k = g; ; k = came[k])
                {
                    var p = origin + new Vector2(k.Item1 * Cell, k.Item2 * Cell);
                    path.Add(new Vector3(p.X, from.Y, p.Y));
                    if (k == s) break;
                }
                path.Reverse();
                return path;
            }
            foreach (var (dx, dz) in steps)
            {
                var n = (c.Item1 + dx, c.Item2 + dz);
                if (n.Item1 < 0 || n.Item2 < 0 || n.Item1 >= size || n.Item2 >= size || came.ContainsKey(n)) continue;
                if (!Free(n.Item1, n.Item2)) continue;
                came[n] = c;
                queue.Enqueue(n);
            }
        }
        return null;
    }

    /// <summary>Keeps only the corners: each point is joined to the farthest later one it can see in a straight line.</summary>
    static List<Vector3> Pull(List<Block> obstacles, List<Vector3> cells, float clearance)
    {
        var result = new List<Vector3> { cells[0] };
        int i = 0;
        while (i < cells.Count - 1)
        {
            int best = i + 1;
            for (int j = cells.Count - 1; j > i + 1; j--)
                if (Clear(obstacles, cells[i], cells[j], clearance)) { best = j; break; }
            result.Add(cells[best]);
            i = best;
        }
        return result;
    }

    static bool Clear(List<Block> obstacles, Vector3 a, Vector3 b, float clearance)
    {
        float len = Vector3.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / 0.25f));
        for (int k = 0; k <= n; k++)
        {
            var p = Vector3.Lerp(a, b, k / (float)n);
            foreach (var o in obstacles) if (o.Contains(new Vector2(p.X, p.Z), clearance)) return false;
        }
        return true;
    }
}
