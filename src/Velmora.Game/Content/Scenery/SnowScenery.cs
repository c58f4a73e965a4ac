/*
 * Builds the snow map: pines through ForestScenery.Woods with snow caps, then drifts, ice rocks,
 * lamp posts and chalets. Drifts and lamps are stepped along the track at a fixed spacing, while
 * rocks and chalets use random points from NearTrack. Spots too close to the road or inside a
 * keep-out area are dropped without a second try. The order of the passes matters, because they
 * all draw from one random source.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Scenery;

/// <summary>
/// The snowfield: snow-capped pines in loose groves, drifts banked along the barriers, pale blue ice rocks,
/// wooden chalets with warm windows, and lamp posts that glow through the white haze.
/// </summary>
public static class SnowScenery
{
    static readonly Color[] Needles = { new(0.14f, 0.30f, 0.24f), new(0.12f, 0.26f, 0.22f), new(0.17f, 0.34f, 0.27f) };
    static readonly Color Ice = new(0.72f, 0.82f, 0.92f);

    public static void Build(SceneryContext c)
    {
        var rng = c.Random;
        var k = c.Keepout;
        var t = c.Layout.Track;
        ForestScenery.Woods(c, Needles, new Color(0.32f, 0.24f, 0.2f), snow: true, spacing: 10f, reach: 110f);
        // Drifts along the outside of the barriers.
        for (float s = 0f; s < t.Length; s += 6f)
        {
            var road = t.Path.PoseAt(s);
            for (int side = -1; side <= 1; side += 2)
            {
                var at = road.Position + road.Right * (side * (TrackLayout.BarrierOffset + rng.Range(2.2f, 4f)));
                // The offset is measured from this point of the road; on a tight bend or beside
                // another stretch the drift could end up nearer to the track, and is then left
                // out.
                if (k.TrackDistance(at) < TrackLayout.BarrierOffset + 1.5f || k.InAreas(at, 2f)) continue;
                // Z runs along the road, as the rock is turned to the road's yaw. Lengths of 5 to
                // 8 against a step of 6 let many drifts merge into a bank.
                var size = new Vector3(rng.Range(3f, 6f), rng.Range(0.8f, 1.6f), rng.Range(5f, 8f));
                SceneryKit.Rock(c.Tiles.At(at), at, size, new Color(0.95f, 0.96f, 0.99f), rng, road.Yaw + rng.Range(-10f, 10f));
            }
        }
        // Ice rocks.
        for (int i = 0; i < 160; i++)
        {
            var at = ForestScenery.NearTrack(c, 15f, 80f);
            float s = rng.Range(1.5f, 6f);
            if (!k.Free(at, s, 2f)) continue;
            SceneryKit.Rock(c.Tiles.At(at), at, new Vector3(s, s * 0.8f, s * 1.2f), EnvLook.Mix(Ice, Color.White, rng.Range(0f, 0.4f)), rng, rng.Range(0f, 360f));
        }
        // Lamp posts along the road.
        for (float s = 5f; s < t.Length; s += 44f)
        {
            var road = t.Path.PoseAt(s);
            // Successive lamps change sides: s = 5, 49 and 93 give 0, 1 and 2, so left, right,
            // left. Starting at 5 keeps the quotient away from whole numbers, where rounding could
            // repeat a side.
            int side = ((int)(s / 44f)) % 2 == 0 ? -1 : 1;
            var at = road.Position + road.Right * (side * (TrackLayout.BarrierOffset + 2f));
            if (k.TrackDistance(at) < TrackLayout.BarrierOffset + 1f || k.InAreas(at, 2f)) continue;
            var p = new Pose(at, MathUtil.WrapDegrees(road.Yaw + (side < 0 ? 90f : -90f)));
            SceneryKit.Lamp(c.Tiles.At(at), c.Glow.At(at), p, 7.5f, 2.6f, new Color(0.2f, 0.22f, 0.26f), new Color(1f, 0.85f, 0.55f));
        }
        // Chalets.
        for (int i = 0; i < 14; i++)
        {
            var at = ForestScenery.NearTrack(c, 22f, 60f);
            // The radius of 7 covers the roof's corners, which lie about 6.75 from the centre.
            if (!k.Free(at, 7f, 3f)) continue;
            Chalet(c, at, rng.Range(0f, 360f));
        }
    }

    static void Chalet(SceneryContext c, Vector3 at, float yaw)
    {
        var p = new Pose(at, yaw);
        var b = c.Tiles.At(at);
        b.Box(at + new Vector3(0, 2f, 0), new Vector3(9f, 4f, 7f), p.Rotation, new Color(0.55f, 0.36f, 0.24f));
        Span<Vector3> roof = stackalloc Vector3[8];
        for (int side = -1; side <= 1; side += 2)
        {
            // The ridge runs along local X, and each slab falls from 7.2 to eaves 0.8 outside the
            // wall. Over the wall, at z = 3.5, the underside is near 4.28, above the wall's top at
            // 4.
            roof[0] = p.Local(new Vector3(-5.2f, 7.2f, side * 0.05f)); roof[1] = p.Local(new Vector3(5.2f, 7.2f, side * 0.05f));
            roof[2] = p.Local(new Vector3(5.2f, 3.6f, side * 4.3f)); roof[3] = p.Local(new Vector3(-5.2f, 3.6f, side * 4.3f));
            for (int i = 0; i < 4; i++) roof[i + 4] = roof[i] + new Vector3(0, 0.45f, 0);
            b.Block(roof, new Color(0.4f, 0.28f, 0.22f), new Color(0.96f, 0.97f, 1f));
        }
        var g = c.Glow.At(at);
        // Both windows sit just in front of the +Z wall at 3.5, so a change to the chalet's depth
        // must move them too.
        for (int w = -1; w <= 1; w += 2)
            g.Box(p.Local(new Vector3(w * 2.4f, 2.2f, 3.53f)), new Vector3(1.4f, 1.2f, 0.05f), p.Rotation, new Color(1f, 0.78f, 0.42f), skipBottom: false);
    }
}
