/*
 * Fills the desert map in passes: wall columns stepped along both sides of the circuit, then
 * mesas, hoodoos, and finally plants and boulders at random points from ForestScenery.NearTrack. A
 * candidate spot must pass the keep-out's Free test before geometry goes into the tile batch
 * looked up for it; a refused spot is dropped, not retried, so the loop counts are upper limits.
 * Passes and helpers share the context's random source, so adding, removing or moving a draw
 * shifts the results after it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Scenery;

/// <summary>
/// The desert canyon at dusk: banded rock walls rising beside the road, mesas and hoodoos further out, saguaro
/// cacti, dry brush and scattered boulders, all in warm pinks, terracotta and sand.
/// </summary>
public static class CanyonScenery
{
    /// <summary>
    /// Stacked shapes step through these with a running number modulo the length, so touching bands
    /// differ in colour. Index 3, the palest, also caps the hoodoos, so at least four entries are
    /// needed.
    /// </summary>
    static readonly Color[] Strata =
    {
        new(0.78f, 0.42f, 0.34f), new(0.86f, 0.58f, 0.46f), new(0.70f, 0.36f, 0.32f), new(0.90f, 0.70f, 0.58f), new(0.62f, 0.32f, 0.30f),
    };

    public static void Build(SceneryContext c)
    {
        var rng = c.Random;
        var k = c.Keepout;
        var t = c.Layout.Track;
        // Rock walls: banded columns close beside the road, with gaps now and then.
        for (float s = 0f; s < t.Length; s += 7f)
        {
            var road = t.Path.PoseAt(s);
            for (int side = -1; side <= 1; side += 2)
            {
                // Each side is decided separately, so the wall can open on one side of the road
                // while the other stays closed.
                if (rng.Chance(0.18f)) continue;
                float lateral = rng.Range(24f, 36f);
                var at = road.Position + road.Right * (side * lateral);
                float w = rng.Range(9f, 15f);
                if (!k.Free(at, w * 0.6f, 4f)) continue;
                Column(c, at, w, rng.Range(14f, 34f), road.Yaw);
            }
        }
        // Mesas and hoodoos further out.
        for (int i = 0; i < 70; i++)
        {
            var at = ForestScenery.NearTrack(c, 60f, 170f);
            float r = rng.Range(14f, 34f);
            if (!k.Free(at, r, 10f)) continue;
            Mesa(c, at, r, rng.Range(18f, 42f));
        }
        for (int i = 0; i < 90; i++)
        {
            var at = ForestScenery.NearTrack(c, 40f, 110f);
            if (!k.Free(at, 3f, 6f)) continue;
            float h = rng.Range(6f, 16f);
            var b = c.Tiles.At(at);
            float y = 0f, r = rng.Range(1.6f, 2.6f);
            for (int seg = 0; y < h; seg++)
            {
                float sh = rng.Range(1.5f, 3f);
                b.Frustum(at + new Vector3(0, y, 0), r, r * rng.Range(0.7f, 1.05f), sh, 7, Strata[(seg + i) % Strata.Length], turnDegrees: rng.Range(0f, 50f));
                y += sh;
                // The next radius is drawn apart from this segment's top taper, which leaves
                // ledges. With r = 2 a segment may close at 1.4 and the next start at 2.2.
                r *= rng.Range(0.8f, 1.1f);
            }
            // By now y is the real top of the stack, up to one segment above h, so the wide cap
            // rests on the stem.
            b.Frustum(at + new Vector3(0, y, 0), r * 1.5f, r * 1.3f, 0.8f, 7, Strata[3]);
        }
        // Cacti, brush and boulders along the verges.
        for (int i = 0; i < 260; i++)
        {
            var at = ForestScenery.NearTrack(c, 12.5f, 30f);
            if (!k.Free(at, 1f, 1.5f)) continue;
            // The second chance is drawn when the first fails: 45% cacti, then half of the
            // remaining 55%, or 27.5%, each for brush and boulders.
            if (rng.Chance(0.45f)) Cactus(c.Tiles.At(at), at, rng.Range(3f, 6.5f), rng);
            else if (rng.Chance(0.5f))
                c.Tiles.At(at).Frustum(at, rng.Range(0.6f, 1.2f), rng.Range(0.3f, 0.6f), rng.Range(0.5f, 0.9f), 6, new Color(0.55f, 0.52f, 0.32f), turnDegrees: rng.Range(0f, 60f));
            else
            {
                float s = rng.Range(1f, 3.5f);
                SceneryKit.Rock(c.Tiles.At(at), at, new Vector3(s, s * 0.6f, s), Strata[rng.Range(0, Strata.Length)], rng, rng.Range(0f, 360f));
            }
        }
    }

    static void Column(SceneryContext c, Vector3 at, float width, float height, float yaw)
    {
        var rng = c.Random;
        var b = c.Tiles.At(at);
        float y = 0f;
        int band = rng.Range(0, Strata.Length);
        while (y < height)
        {
            float bh = rng.Range(3f, 7f);
            var size = new Vector3(width * rng.Range(0.85f, 1.1f), bh, width * rng.Range(0.7f, 1f));
            SceneryKit.Rock(b, at + new Vector3(0, y, 0), size, Strata[band++ % Strata.Length], rng, yaw + rng.Range(-15f, 15f));
            // Moving up by 90% of the band makes the rocks overlap, which helps to cover the
            // underside that Rock leaves out.
            y += bh * 0.9f;
            width *= rng.Range(0.86f, 1.02f);
        }
    }

    static void Mesa(SceneryContext c, Vector3 at, float radius, float height)
    {
        var rng = c.Random;
        var b = c.Tiles.At(at);
        float y = 0f, r = radius;
        int band = rng.Range(0, Strata.Length);
        float turn = rng.Range(0f, 60f);
        while (y < height)
        {
            float bh = rng.Range(4f, 9f);
            float nr = r * rng.Range(0.9f, 0.99f);
            b.Frustum(at + new Vector3(0, y, 0), r, nr, bh, 9, Strata[band++ % Strata.Length], turnDegrees: turn);
            y += bh;
            // Each tier starts at the radius where the last one ended, and all share one turn, so
            // the nine facets line up into a single tapering wall: 20 may go to 19, then 18.05.
            r = nr;
        }
        b.Frustum(at + new Vector3(0, y, 0), r, r * 0.96f, 0.6f, 9, new Color(0.92f, 0.74f, 0.6f), turnDegrees: turn);
    }

    static void Cactus(FlatBatch b, Vector3 at, float height, GameRandom rng)
    {
        var green = new Color(0.33f, 0.52f, 0.34f);
        b.Frustum(at, 0.32f, 0.26f, height, 6, green);
        for (int arm = 0; arm < 2; arm++)
        {
            if (!rng.Chance(0.75f)) continue;
            float side = arm == 0 ? -1f : 1f;
            // An arm leaves the trunk at 35 to 60% of its height and rises another 35%, less 0.15,
            // so it stays below the trunk's top. At height 4 the highest arm ends at 3.65.
            float y = height * rng.Range(0.35f, 0.6f);
            var elbow = at + new Vector3(side * 0.9f, y, 0);
            b.Box(at + new Vector3(side * 0.5f, y, 0), new Vector3(0.9f, 0.36f, 0.36f), Quaternion.Identity, green);
            b.Frustum(elbow - new Vector3(0, 0.15f, 0), 0.2f, 0.17f, height * 0.35f, 6, EnvLook.Shade(green, 1.08f));
        }
    }
}
