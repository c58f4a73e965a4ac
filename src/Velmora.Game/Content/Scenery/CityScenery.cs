/*
 * Builds the coastal map: the sea with its quay, piers and lighthouse first, then buildings on a
 * jittered grid, street lamps and palms. Buildings, lamps and palms are tested against the
 * keep-out, while the waterfront is laid out from CoastX without such a test. Solid shapes go into
 * the Tiles batches, lamp heads and lit windows into Glow, and the sea surface into Water. Sea and
 * Boat draw from the same random source as Build, so a change to the piers also reshuffles the
 * city behind them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Scenery;

/// <summary>
/// The coastal city: pale blocks of flats and offices in cool colours round the circuit, street lamps along the
/// barriers, palms, and to the west a quay on the sea with piers, boats and a lighthouse.
/// </summary>
public static class CityScenery
{
    /// <summary>
    /// The shoreline as a world x: water is laid up to it from the west, and the building grid
    /// starts 30 to the east of it. Quay, piers and lighthouse are offsets from it and move with
    /// it.
    /// </summary>
    public const float CoastX = -330f;

    static readonly Color[] Walls =
    {
        new(0.90f, 0.92f, 0.94f), new(0.74f, 0.82f, 0.88f), new(0.82f, 0.84f, 0.86f), new(0.93f, 0.88f, 0.80f),
        new(0.62f, 0.72f, 0.80f), new(0.80f, 0.86f, 0.84f), new(0.70f, 0.74f, 0.80f), new(0.96f, 0.95f, 0.92f),
    };

    public static void Build(SceneryContext c)
    {
        var rng = c.Random;
        Sea(c);
        // City blocks on a jittered grid, taller away from the water.
        const float cell = 30f;
        // The grid has 29 columns by 38 rows, or 1102 candidate plots before any is refused.
        for (float x = CoastX + 30f; x < 560f; x += cell)
            for (float z = -560f; z < 560f; z += cell)
            {
                var at = new Vector3(x + rng.Range(-6f, 6f), 0, z + rng.Range(-6f, 6f));
                float w = rng.Range(12f, 22f), d = rng.Range(12f, 22f);
                // Half the diagonal of a square is about 0.71 of its side, so 0.72 of the longer
                // side covers the corners whichever way the block is turned. A 20 by 20 block asks
                // for 14.4 and needs 14.14.
                if (!c.Keepout.Free(at, MathF.Max(w, d) * 0.72f, 5f)) continue;
                float dist = c.Keepout.TrackDistance(at);
                if (dist > 170f && !rng.Chance(0.3f)) continue;
                // Runs from 0.06 in the first column to 1 at x = 170 and beyond. Halfway, at x =
                // -80, a building gains up to 23 on its base height of 10 to 26.
                float inland = MathUtil.Clamp01((x - CoastX) / 500f);
                float h = rng.Range(10f, 26f) + inland * rng.Range(0f, 46f);
                var wall = Walls[rng.Range(0, Walls.Length)];
                var window = new Color(0.28f, 0.38f, 0.48f);
                var lit = new Color(1f, 0.88f, 0.6f);
                var p = new Pose(at, rng.Chance(0.5f) ? 0f : 90f);
                SceneryKit.Building(c.Tiles.At(at), c.Glow.At(at), p, w, d, h, wall, window, lit, rng);
            }
        // Street lamps along both barriers, arms reaching over the road.
        var t = c.Layout.Track;
        for (float s = 10f; s < t.Length; s += 38f)
        {
            var road = t.Path.PoseAt(s);
            for (int side = -1; side <= 1; side += 2)
            {
                var at = road.Position + road.Right * (side * (TrackLayout.BarrierOffset + 2.2f));
                // The spot is BarrierOffset + 2.2 from this point of the road, but a bend or
                // another stretch may pass closer. Such lamps are dropped, as they would crowd
                // that stretch.
                if (c.Keepout.TrackDistance(at) < TrackLayout.BarrierOffset + 1f || c.Keepout.InAreas(at, 2f)) continue;
                // Lamp reaches along its pose's forward, so a post on the left turns 90 degrees to
                // the right of the road's heading and one on the right turns to the left; both
                // arms then point at the road.
                var p = new Pose(at, MathUtil.WrapDegrees(road.Yaw + (side < 0 ? 90f : -90f)));
                SceneryKit.Lamp(c.Tiles.At(at), c.Glow.At(at), p, 8.5f, 3.2f, new Color(0.35f, 0.38f, 0.42f), new Color(1f, 0.95f, 0.82f));
            }
        }
        // Palms in small groups by the road.
        for (int i = 0; i < 140; i++)
        {
            float s = rng.Range(0f, t.Length);
            var road = t.Path.PoseAt(s);
            float side = rng.Chance(0.5f) ? -1f : 1f;
            var at = road.Position + road.Right * (side * rng.Range(13f, 22f));
            if (!c.Keepout.Free(at, 1f, 1.5f)) continue;
            SceneryKit.Palm(c.Tiles.At(at), at, rng.Range(7f, 10f), new Color(0.28f, 0.55f, 0.34f), new Color(0.55f, 0.45f, 0.35f), rng.Range(0f, 360f));
        }
    }

    static void Sea(SceneryContext c)
    {
        var rng = c.Random;
        const float extent = EnvironmentBuilder.GroundExtent;
        for (float z = -extent; z < extent; z += 200f)
            for (float x = -extent - 200f; x < CoastX - 0.1f; x += 200f)
            {
                // The last column of water is cut off at the shoreline: a tile starting at -400
                // ends at -330, not -200. The 0.1 in the loop condition stops a sliver tile when x
                // lands on the coast.
                float x1 = MathF.Min(x + 200f, CoastX);
                c.Water.At(new Vector3((x + x1) * 0.5f, 0, z + 100f)).GroundQuad(new Vector3(x, 0.25f, z), new Vector3(x, 0.25f, z + 200f), new Vector3(x1, 0.25f, z + 200f), new Vector3(x1, 0.25f, z), c.Look.Water);
            }
        // The quay: a concrete edge with bollards.
        for (float z = -extent; z < extent; z += 40f)
        {
            var at = new Vector3(CoastX - 1.5f, 0, z + 20f);
            var b = c.Tiles.At(at);
            b.Box(new Vector3(CoastX - 1.5f, 0.6f, z + 20f), new Vector3(3f, 1.2f, 40f), Quaternion.Identity, Environments.Palette.Concrete);
            b.Box(new Vector3(CoastX - 1.5f, -0.5f, z + 20f), new Vector3(3.2f, 1f, 40.2f), Quaternion.Identity, new Color(0.35f, 0.38f, 0.4f));
            // Offsets of 5, 15, 25 and 35 within a 40-long section keep the bollards 10 apart
            // across the joins as well.
            for (int k = 0; k < 4; k++) b.Frustum(new Vector3(CoastX - 2.4f, 1.2f, z + 5f + k * 10f), 0.25f, 0.2f, 0.6f, 6, Environments.Palette.DarkSteel);
        }
        // Piers with boats.
        for (int i = 0; i < 6; i++)
        {
            float z = -320f + i * 120f + rng.Range(-20f, 20f);
            var at = new Vector3(CoastX - 40f, 0, z);
            var b = c.Tiles.At(at);
            b.Box(new Vector3(CoastX - 40f, 1f, z), new Vector3(80f, 0.5f, 5f), Quaternion.Identity, new Color(0.55f, 0.45f, 0.36f));
            for (int k = 0; k < 8; k++) b.Frustum(new Vector3(CoastX - 5f - k * 10f, -0.5f, z + 2.3f), 0.25f, 0.25f, 1.5f, 5, new Color(0.4f, 0.32f, 0.25f));
            for (int k = 0; k < 3; k++)
            {
                if (!rng.Chance(0.7f)) continue;
                // Three berths lie 18, 40 and 62 out from the shore, on alternating sides of the
                // pier. The 7 sideways clears the deck's half width of 2.5 plus the widest hull's
                // 2.24.
                var boat = new Pose(new Vector3(CoastX - 18f - k * 22f, 0.2f, z + (k % 2 == 0 ? 7f : -7f)), 90f + rng.Range(-6f, 6f));
                Boat(c.Tiles.At(boat.Position), boat, rng);
            }
        }
        // A lighthouse on the head of the breakwater.
        var lh = new Vector3(CoastX - 90f, 0, -40f);
        var lb = c.Tiles.At(lh);
        lb.Box(lh + new Vector3(40f, 1f, 0), new Vector3(90f, 2f, 7f), Quaternion.Identity, new Color(0.5f, 0.52f, 0.55f));
        // Five sections of 4 stack from the breakwater's top at 2 up to 22, where the lamp begins.
        // Each base radius equals the top radius below it, so the tower tapers without steps;
        // changing the count means moving the lamp and roof.
        for (int k = 0; k < 5; k++)
            lb.Frustum(lh + new Vector3(0, 2f + k * 4f, 0), 3.2f - k * 0.3f, 2.9f - k * 0.3f, 4f, 10, k % 2 == 0 ? Color.White : new Color(0.85f, 0.18f, 0.16f));
        c.Glow.At(lh).Frustum(lh + new Vector3(0, 22f, 0), 1.6f, 1.6f, 2f, 8, new Color(1f, 0.95f, 0.6f));
        lb.Frustum(lh + new Vector3(0, 24f, 0), 2.2f, 0f, 2.2f, 8, new Color(0.3f, 0.32f, 0.36f));
    }

    static void Boat(FlatBatch b, Pose p, GameRandom rng)
    {
        float len = rng.Range(8f, 14f), w = len * 0.32f;
        Span<Vector3> h = stackalloc Vector3[8];
        // Corners 0 to 3 are the keel and 4 to 7 the deck, both in the order back left, back
        // right, front right, front left. The bow keeps a small width instead of closing to a
        // point. Placed at 0.2, the keel lies at -0.4, under the water surface at 0.25.
        h[0] = p.Local(new Vector3(-w * 0.3f, -0.6f, -len * 0.45f)); h[1] = p.Local(new Vector3(w * 0.3f, -0.6f, -len * 0.45f));
        h[2] = p.Local(new Vector3(0.05f, -0.6f, len * 0.45f)); h[3] = p.Local(new Vector3(-0.05f, -0.6f, len * 0.45f));
        h[4] = p.Local(new Vector3(-w * 0.5f, 1f, -len * 0.5f)); h[5] = p.Local(new Vector3(w * 0.5f, 1f, -len * 0.5f));
        h[6] = p.Local(new Vector3(0.1f, 1.2f, len * 0.55f)); h[7] = p.Local(new Vector3(-0.1f, 1.2f, len * 0.55f));
        var hull = rng.Chance(0.5f) ? Color.White : new Color(0.2f, 0.35f, 0.6f);
        b.Block(h, hull, new Color(0.75f, 0.62f, 0.45f));
        b.Box(p.Local(new Vector3(0, 1.9f, -len * 0.12f)), new Vector3(w * 0.6f, 1.6f, len * 0.3f), p.Rotation, Color.White, new Color(0.3f, 0.36f, 0.45f));
        if (rng.Chance(0.5f)) b.Frustum(p.Local(new Vector3(0, 1f, len * 0.08f)), 0.08f, 0.05f, len * 0.9f, 4, new Color(0.8f, 0.8f, 0.8f));
    }
}
