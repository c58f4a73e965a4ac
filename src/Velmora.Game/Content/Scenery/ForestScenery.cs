/*
 * Plants the pine forest and then scatters birches, boulders, ferns and logs beside the circuit,
 * ending with two cabins placed relative to the parking area. Scattered items take a random point
 * from NearTrack and are dropped if the keep-out refuses it; the cabins skip that test. NearTrack
 * and Woods also serve other scenery classes, so a change to their distances, density or number of
 * draws alters those maps too.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Scenery;

/// <summary>
/// The misty pine forest: dense dark pines close along the road thinning out with distance, a few pale birches,
/// mossy boulders, ferns on the verges, fallen logs and a log cabin.
/// </summary>
public static class ForestScenery
{
    static readonly Color[] Needles = { new(0.12f, 0.27f, 0.16f), new(0.15f, 0.31f, 0.18f), new(0.10f, 0.23f, 0.15f), new(0.18f, 0.33f, 0.2f) };
    static readonly Color Trunk = new(0.36f, 0.25f, 0.17f);

    public static void Build(SceneryContext c)
    {
        var rng = c.Random;
        var k = c.Keepout;
        Woods(c, needles: Needles, trunk: Trunk, snow: false, spacing: 7.5f, reach: 120f);
        // Birches here and there.
        for (int i = 0; i < 160; i++)
        {
            var at = NearTrack(c, 14f, 50f);
            if (!k.Free(at, 1.2f, 2f)) continue;
            SceneryKit.Broadleaf(c.Tiles.At(at), at, rng.Range(7f, 11f), new Color(0.45f, 0.58f, 0.28f), new Color(0.88f, 0.86f, 0.8f), rng.Range(0f, 360f));
        }
        // Boulders and ferns.
        for (int i = 0; i < 220; i++)
        {
            var at = NearTrack(c, 12f, 70f);
            // The size is drawn before the test because it is also the radius tested, so a refused
            // boulder still uses up its draw.
            float size = rng.Range(1.2f, 4.5f);
            if (!k.Free(at, size, 1f)) continue;
            var rock = EnvLook.Mix(new Color(0.42f, 0.44f, 0.42f), new Color(0.3f, 0.42f, 0.26f), rng.Range(0f, 0.6f));
            SceneryKit.Rock(c.Tiles.At(at), at, new Vector3(size, size * 0.7f, size * rng.Range(0.8f, 1.3f)), rock, rng, rng.Range(0f, 360f));
        }
        for (int i = 0; i < 500; i++)
        {
            var at = NearTrack(c, 11.5f, 22f);
            if (!k.Free(at, 0.5f, 0.5f)) continue;
            // A zero top radius makes a cone. With five sides the shape repeats every 72 degrees,
            // so a turn within that range covers every distinct orientation.
            c.Tiles.At(at).Frustum(at, rng.Range(0.5f, 0.9f), 0f, rng.Range(0.5f, 0.9f), 5, new Color(0.25f, 0.45f, 0.2f), turnDegrees: rng.Range(0f, 72f));
        }
        // Fallen logs.
        for (int i = 0; i < 50; i++)
        {
            var at = NearTrack(c, 14f, 45f);
            if (!k.Free(at, 4f, 1f)) continue;
            var p = new Pose(at, rng.Range(0f, 360f));
            c.Tiles.At(at).Box(at + new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.7f, rng.Range(5f, 9f)), p.Rotation, new Color(0.4f, 0.3f, 0.2f), new Color(0.35f, 0.45f, 0.22f));
        }
        // The position is local to the parking area and follows it, but the yaw is a world angle.
        Cabin(c, c.Layout.Parking.Origin.Local(new Vector3(-48f, 0, 10f)), 90f);
        Cabin(c, c.Layout.Parking.Origin.Local(new Vector3(50f, 0, -6f)), -90f);
    }

    /// <summary>A random point beside the circuit, between two distances from its centre line.</summary>
    public static Vector3 NearTrack(SceneryContext c, float min, float max)
    {
        var t = c.Layout.Track;
        // Takes three draws: place along the track, side, distance. The distance holds for this
        // point of the road alone; where the circuit bends back, the result can lie nearer to
        // another stretch, so callers test the keep-out afterwards.
        var road = t.Path.PoseAt(c.Random.Range(0f, t.Length));
        float side = c.Random.Chance(0.5f) ? -1f : 1f;
        return road.Position + road.Right * (side * c.Random.Range(min, max));
    }

    /// <summary>Pines on a jittered grid, dense near the road and thinning out up to <paramref name="reach"/> metres away.</summary>
    public static void Woods(SceneryContext c, Color[] needles, Color trunk, bool snow, float spacing, float reach)
    {
        var rng = c.Random;
        var k = c.Keepout;
        const float extent = 420f;
        for (float x = -extent; x < extent; x += spacing)
            for (float z = -extent; z < extent + 120f; z += spacing)
            {
                // The jitter stays within 40% of the spacing either way, so neighbours on a grid
                // line keep at least 20% of it between them: with 7.5 they shift by up to 3 and
                // stay 1.5 apart.
                var at = new Vector3(x + rng.Range(-spacing * 0.4f, spacing * 0.4f), 0, z + rng.Range(-spacing * 0.4f, spacing * 0.4f));
                float d = k.TrackDistance(at);
                bool nearArea = k.InAreas(at, 40f);
                // Places near a keep-out area are planted even beyond reach, so such areas have
                // woods round them when the road is far away. They get the thinnest density there.
                if (d > reach && !nearArea) continue;
                float density = d < 40f ? 0.8f : d < 80f ? 0.55f : 0.3f;
                if (!rng.Chance(density)) continue;
                float h = rng.Range(9f, 19f);
                // Clearance grows with the tree: a pine of 15 asks for a radius of 3.
                if (!k.Free(at, h * 0.2f, 2.5f)) continue;
                SceneryKit.Pine(c.Tiles.At(at), at, h, needles[rng.Range(0, needles.Length)], trunk, snow, rng.Range(0f, 360f));
            }
    }

    public static void Cabin(SceneryContext c, Vector3 at, float yaw)
    {
        var p = new Pose(at, yaw);
        var b = c.Tiles.At(at);
        var logs = new Color(0.5f, 0.34f, 0.2f);
        b.Box(at + new Vector3(0, 1.8f, 0), new Vector3(8f, 3.6f, 6f), p.Rotation, logs);
        Span<Vector3> roof = stackalloc Vector3[8];
        for (int side = -1; side <= 1; side += 2)
        {
            // Each half of the roof is a slab from the ridge at 5.8 down to eaves 0.6 outside the
            // wall. Above the wall, at 4 from the middle, its underside is at about 3.63, just
            // over the wall's 3.6. The buffer is refilled for the second half after Block has used
            // it.
            roof[0] = p.Local(new Vector3(side * 0.1f, 5.8f, -3.6f)); roof[1] = p.Local(new Vector3(side * 4.6f, 3.3f, -3.6f));
            roof[2] = p.Local(new Vector3(side * 4.6f, 3.3f, 3.6f)); roof[3] = p.Local(new Vector3(side * 0.1f, 5.8f, 3.6f));
            for (int i = 0; i < 4; i++) roof[i + 4] = roof[i] + new Vector3(0, 0.3f, 0);
            b.Block(roof, new Color(0.3f, 0.22f, 0.18f));
        }
        b.Box(p.Local(new Vector3(2.5f, 5f, 0)), new Vector3(0.8f, 2.5f, 0.8f), p.Rotation, new Color(0.45f, 0.45f, 0.45f));
        var g = c.Glow.At(at);
        // The panes stand out 0.045 from the wall face at z = 3, so they don't flicker against it.
        // Both are on the local +Z side, so yaw decides which way the lit front looks.
        g.Box(p.Local(new Vector3(-2f, 1.9f, 3.02f)), new Vector3(1.2f, 1f, 0.05f), p.Rotation, new Color(1f, 0.8f, 0.45f), skipBottom: false);
        g.Box(p.Local(new Vector3(2f, 1.9f, 3.02f)), new Vector3(1.2f, 1f, 0.05f), p.Rotation, new Color(1f, 0.8f, 0.45f), skipBottom: false);
    }
}
