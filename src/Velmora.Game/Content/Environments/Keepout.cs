using System.Numerics;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Environments;

/// <summary>
/// Where scenery may not stand: the circuit's corridor, the car park and the stunt course with their margins.
/// The track test uses a coarse grid of the centre line so thousands of candidates stay cheap.
/// </summary>
public sealed class Keepout
{
    const float Cell = 20f;
    readonly EnvironmentLayout layout;
    readonly Dictionary<(int, int), List<Vector3>> grid = new();

    public Keepout(EnvironmentLayout layout)
    {
        this.layout = layout;
        var path = layout.Track.Path;
        for (int i = 0; i < path.Count; i++)
        {
            var p = path.Point(i);
            var key = Key(p);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<Vector3>();
            list.Add(p);
        }
    }

    static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    /// <summary>Distance in the ground plane from the circuit's centre line (capped at 3 cells).</summary>
    public float TrackDistance(Vector3 p)
    {
        var (cx, cz) = Key(p);
        float best = float.MaxValue;
        for (int dx = -3; dx <= 3; dx++)
            for (int dz = -3; dz <= 3; dz++)
            {
                if (!grid.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach (var q in list)
                {
                    float ddx = q.X - p.X, ddz = q.Z - p.Z;
                    float d = ddx * ddx + ddz * ddz;
                    if (d < best) best = d;
                }
            }
        return best == float.MaxValue ? 3f * Cell : MathF.Sqrt(best);
    }

    /// <summary>Whether the point is inside the car park or the stunt course (with <paramref name="margin"/>).</summary>
    public bool InAreas(Vector3 p, float margin)
    {
        var lot = layout.Parking.Origin;
        var d = p - lot.Position;
        float lx = Vector3.Dot(d, lot.Right), lz = Vector3.Dot(d, lot.Forward);
        if (MathF.Abs(lx) < ParkingLayout.Width * 0.5f + margin && MathF.Abs(lz) < ParkingLayout.Depth * 0.5f + margin) return true;
        var course = layout.Stunt;
        var local = course.ToLocal(p);
        var (x0, x1, z0, z1) = course.WaterRect;
        return local.X > x0 - margin && local.X < x1 + margin && local.Z > -StuntLayout.StartPad - margin && local.Z < z1 + margin;
    }

    /// <summary>Free for scenery of the given footprint radius: off the road corridor and outside the areas.</summary>
    public bool Free(Vector3 p, float radius, float roadMargin = 3f) =>
        TrackDistance(p) > TrackLayout.BarrierOffset + 1f + roadMargin + radius && !InAreas(p, 4f + radius);
}
