using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.race;

namespace Velmora.Game.Content.Track;

/// <summary>
/// Builds a circuit into an environment: the road with its markings, start/finish line and grid boxes, kerbs on
/// the curves, barriers on both sides (drawn in alternating colours, each segment a solid box), and the waypoint
/// triggers facing the driving direction.
/// </summary>
public static class TrackBuilder
{
    const float RoadY = 0.02f, LineY = 0.035f, KerbY = 0.05f;
    const float BarrierSegment = 8f, BarrierHeight = 1.1f, BarrierThickness = 0.8f;
    public const float WaypointDepth = 3f, WaypointHeight = 6f;
    /// <summary>Gap under a barrier's solid box.</summary>
    public const float BarrierLift = 0.2f;

    /// <summary>Road, markings, kerbs and barrier looks into the tiles.</summary>
    public static void Surface(TrackLayout t, EnvLook look, TiledBatch tiles)
    {
        var path = t.Path;
        int n = path.Count;
        float h = TrackLayout.HalfWidth;
        for (int i = 0; i < n; i++)
        {
            var a = path.Point(i);
            var b = path.Point(i + 1);
            var sa = path.Side(i);
            var sb = path.Side(i + 1);
            var batch = tiles.At(a);
            var up = new Vector3(0, RoadY, 0);
            // Road, in two shades per lane for a little life.
            var road = (i / 6) % 2 == 0 ? look.Road : look.RoadAlt;
            batch.GroundQuad(a - sa * h + up, b - sb * h + up, b + up, a + up, road);
            batch.GroundQuad(a + up, b + up, b + sb * h + up, a + sa * h + up, road);
            // Verge between the road (or kerb) and the barrier.
            float v0 = h, v1 = TrackLayout.BarrierOffset + 0.6f;
            var vy = new Vector3(0, RoadY * 0.5f, 0);
            batch.GroundQuad(a - sa * v1 + vy, b - sb * v1 + vy, b - sb * v0 + vy, a - sa * v0 + vy, look.Verge);
            batch.GroundQuad(a + sa * v0 + vy, b + sb * v0 + vy, b + sb * v1 + vy, a + sa * v1 + vy, look.Verge);
            // Edge lines.
            var ly = new Vector3(0, LineY, 0);
            float e0 = h - 0.55f, e1 = h - 0.3f;
            batch.GroundQuad(a - sa * e1 + ly, b - sb * e1 + ly, b - sb * e0 + ly, a - sa * e0 + ly, look.RoadLine);
            batch.GroundQuad(a + sa * e0 + ly, b + sb * e0 + ly, b + sb * e1 + ly, a + sa * e1 + ly, look.RoadLine);
            // Dashed centre line: 4 m on, 6 m off.
            float s = i * path.Step;
            if (s % 10f < 4f && s > TrackLayout.GridFrontS + 4f)
                batch.GroundQuad(a - sa * 0.13f + ly, b - sb * 0.13f + ly, b + sb * 0.13f + ly, a + sa * 0.13f + ly, look.RoadLine);
        }
        Kerbs(t, look, tiles);
        StartLine(t, look, tiles);
        GridBoxes(t, look, tiles);
        BarrierLooks(t, look, tiles);
    }

    static void Kerbs(TrackLayout t, EnvLook look, TiledBatch tiles)
    {
        var path = t.Path;
        float h = TrackLayout.HalfWidth, w = TrackLayout.KerbWidth;
        foreach (var (from, to) in t.KerbRuns)
        {
            int stripe = 0;
            for (float s = from; s < to; s += 2f, stripe++)
            {
                var a = path.PoseAt(s);
                var b = path.PoseAt(s + 2f);
                var col = stripe % 2 == 0 ? look.KerbA : look.KerbB;
                var batch = tiles.At(a.Position);
                for (int side = -1; side <= 1; side += 2)
                {
                    var ai = a.Position + a.Right * (side * (h - 0.2f));
                    var ao = a.Position + a.Right * (side * (h + w));
                    var bi = b.Position + b.Right * (side * (h - 0.2f));
                    var bo = b.Position + b.Right * (side * (h + w));
                    var y = new Vector3(0, KerbY, 0);
                    var yo = new Vector3(0, RoadY, 0);
                    batch.GroundQuad(ai + y, bi + y, bo + yo, ao + yo, col);
                }
            }
        }
    }

    static void StartLine(TrackLayout t, EnvLook look, TiledBatch tiles)
    {
        var p = t.Path.PoseAt(0f);
        var batch = tiles.At(p.Position);
        const float cell = 1f;
        int across = (int)(TrackLayout.RoadWidth / cell);
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < across; c++)
            {
                var col = (row + c) % 2 == 0 ? Color.White : new Color(0.08f, 0.08f, 0.09f);
                float x0 = -TrackLayout.HalfWidth + c * cell, z0 = -cell + row * cell;
                Quad(batch, p, x0, z0, x0 + cell, z0 + cell, LineY + 0.002f, col);
            }
    }

    static void GridBoxes(TrackLayout t, EnvLook look, TiledBatch tiles)
    {
        for (int i = 0; i < TrackLayout.GridSlots; i++)
        {
            var p = t.Anchors["grid." + i];
            var batch = tiles.At(p.Position);
            // An open bracket in front of each slot.
            Quad(batch, p, -1.3f, 2.6f, 1.3f, 2.85f, LineY, look.RoadLine);
            Quad(batch, p, -1.3f, 1.2f, -1.05f, 2.85f, LineY, look.RoadLine);
            Quad(batch, p, 1.05f, 1.2f, 1.3f, 2.85f, LineY, look.RoadLine);
        }
        for (int i = 0; i < 4; i++)
        {
            var p = t.Anchors["drag." + i];
            Quad(tiles.At(p.Position), p, -1.4f, 2.6f, 1.4f, 2.9f, LineY, look.RoadLine);
        }
    }

    /// <summary>A flat rectangle in a pose's frame (x right, z ahead) at height y.</summary>
    public static void Quad(FlatBatch b, Pose p, float x0, float z0, float x1, float z1, float y, Color c)
    {
        var lift = new Vector3(0, y, 0);
        b.GroundQuad(p.Local(new Vector3(x0, 0, z0)) + lift, p.Local(new Vector3(x0, 0, z1)) + lift,
            p.Local(new Vector3(x1, 0, z1)) + lift, p.Local(new Vector3(x1, 0, z0)) + lift, c);
    }

    /// <summary>The barrier segments along both sides: (centre, length, yaw) of each box.</summary>
    public static IEnumerable<(Vector3 Center, float Length, float Yaw, int Index)> BarrierSegments(TrackLayout t)
    {
        var path = t.Path;
        int index = 0;
        for (int side = -1; side <= 1; side += 2)
        {
            float off = side * (TrackLayout.BarrierOffset + BarrierThickness * 0.5f);
            var line = new Vector3[path.Count + 1];
            for (int i = 0; i <= path.Count; i++) line[i] = path.Point(i) + path.Side(i) * off;
            // Each box runs as far as the barrier line stays within 15 cm of it (long on the
            // straights, short in the bends), so there are few bodies and no gaps.
            for (int i = 0; i < path.Count;)
            {
                int j = i + 1;
                while (j + 1 <= path.Count && j + 1 - i <= MaxBarrierSamples && Straight(line, i, j + 1)) j++;
                var a = line[i];
                var b = line[j];
                i = j;
                var d = b - a;
                float len = d.Length();
                if (len < 0.3f) continue;
                yield return ((a + b) * 0.5f, len + 0.5f, Pose.YawOf(d), index++);
            }
        }
    }

    const int MaxBarrierSamples = 24;

    /// <summary>Whether the points between i and j lie within 15 cm of the chord from i to j.</summary>
    static bool Straight(Vector3[] line, int i, int j)
    {
        var a = line[i];
        var d = line[j] - a;
        float len = d.Length();
        if (len < 1e-4f) return true;
        d /= len;
        for (int k = i + 1; k < j; k++)
        {
            var v = line[k] - a;
            var off = v - d * Vector3.Dot(v, d);
            if (off.LengthSquared() > 0.15f * 0.15f) return false;
        }
        return true;
    }

    static void BarrierLooks(TrackLayout t, EnvLook look, TiledBatch tiles)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        foreach (var (center, len, yaw, index) in BarrierSegments(t))
        {
            var p = new Pose(center, yaw);
            float hb = BarrierThickness * 0.5f, ht = BarrierThickness * 0.22f, hl = len * 0.5f;
            // A sloped concrete-block section: wide foot, narrow top.
            c[0] = p.Local(new Vector3(-hb, 0, -hl)); c[1] = p.Local(new Vector3(hb, 0, -hl));
            c[2] = p.Local(new Vector3(hb, 0, hl)); c[3] = p.Local(new Vector3(-hb, 0, hl));
            c[4] = p.Local(new Vector3(-ht, BarrierHeight, -hl)); c[5] = p.Local(new Vector3(ht, BarrierHeight, -hl));
            c[6] = p.Local(new Vector3(ht, BarrierHeight, hl)); c[7] = p.Local(new Vector3(-ht, BarrierHeight, hl));
            var col = index % 2 == 0 ? look.BarrierA : look.BarrierB;
            tiles.At(center).Block(c, col, look.BarrierTop, skipBottom: true);
        }
    }

    /// <summary>One solid box per barrier segment, under <paramref name="parent"/>.</summary>
    public static int BarrierColliders(GameEngine e, TrackLayout t, Transform parent)
    {
        int n = 0;
        foreach (var (center, len, yaw, index) in BarrierSegments(t))
        {
            var o = new GameObject(e, "barrier " + index);
            o.Transform.SetParent(parent, false);
            o.Transform.Position = center;
            o.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            var box = o.AddComponent<BoxCollider>();
            // The solid starts a little above the ground: every car body reaches lower than that, and the ground's
            // box and the barrier's no longer touch, which spares the physics a pair to look at every step.
            box.Size = new Vector3(BarrierThickness, BarrierHeight + 0.4f - BarrierLift, len);
            box.Center = new Vector3(0f, BarrierLift + (BarrierHeight + 0.4f - BarrierLift) * 0.5f, 0f);
            box.Friction = 0.2f;
            n++;
        }
        return n;
    }

    /// <summary>The waypoint triggers in driving order, each facing along the road; Ids follow the list.</summary>
    public static List<GameObject?> Waypoints(GameEngine e, TrackLayout t, Transform parent)
    {
        var list = new List<GameObject?>(t.WaypointS.Count);
        for (int i = 0; i < t.WaypointS.Count; i++)
        {
            var p = t.WaypointPose(i);
            var o = new GameObject(e, "wp " + i);
            o.Transform.SetParent(parent, false);
            o.Transform.Position = p.Position;
            o.Transform.Rotation = p.Rotation;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f * TrackLayout.BarrierOffset, WaypointHeight, WaypointDepth);
            box.Center = new Vector3(0f, WaypointHeight * 0.5f, 0f);
            o.AddComponent<WayPoint>().Id = i;
            list.Add(o);
        }
        return list;
    }
}
