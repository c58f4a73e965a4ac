/*
 * Scatters scenery at random in bands around two rectangles, the car park and the stunt course.
 * Build measures each rectangle in its own frame and passes it to Ring, which picks points outside
 * the edges and hands them to Place. Place chooses a piece by the environment's style and adds it
 * to the batches at that point, or drops the point if Keepout refuses it. Within a ring the draws
 * follow one another from one generator, so adding or reordering a draw changes the picks after
 * it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Scenery;

/// <summary>
/// Scenery framing the car park and the stunt pool, so they sit in the environment rather than on an empty
/// plain: buildings and palms in the city, rocks and cacti in the canyon, boulders round the others (whose woods
/// already reach the areas).
/// </summary>
public static class Surroundings
{
    public static void Build(SceneryContext c)
    {
        var lot = c.Layout.Parking;
        Ring(c, lot.Origin, -ParkingLayout.Width * 0.5f, ParkingLayout.Width * 0.5f, -ParkingLayout.Depth * 0.5f, ParkingLayout.Depth * 0.5f, 8f, 36f, 70);
        var course = c.Layout.Stunt;
        var (x0, x1, z0, z1) = course.WaterRect;
        // The near z edge is the start pad's, not the water's, so the band goes round the pad as
        // well. The 140 counts attempts: refused points are not retried.
        Ring(c, course.Origin, x0, x1, -StuntLayout.StartPad, z1, 6f, 40f, 140);
    }

    /// <summary>Scenery in a band from <paramref name="near"/> to <paramref name="far"/> metres outside a rectangle (in a pose's frame).</summary>
    static void Ring(SceneryContext c, Pose frame, float x0, float x1, float z0, float z1, float near, float far, int count)
    {
        var rng = c.Random;
        float w = x1 - x0, d = z1 - z0;
        float perimeter = 2f * (w + d);
        for (int i = 0; i < count; i++)
        {
            // u is a distance walked round the outline, so longer sides get proportionally more
            // points. With w = 100 and d = 50, u = 120 falls on the x1 side, 20 past z0. The
            // squares diagonally off the corners stay empty.
            float u = rng.Range(0f, perimeter), out_ = rng.Range(near, far);
            Vector3 local;
            if (u < w) local = new Vector3(x0 + u, 0, z0 - out_);
            else if (u < w + d) local = new Vector3(x1 + out_, 0, z0 + (u - w));
            else if (u < 2f * w + d) local = new Vector3(x1 - (u - w - d), 0, z1 + out_);
            else local = new Vector3(x0 - out_, 0, z1 - (u - 2f * w - d));
            var at = frame.Local(local);
            Place(c, at, rng);
        }
    }

    static void Place(SceneryContext c, Vector3 at, GameRandom rng)
    {
        var look = c.Look;
        switch (c.Layout.Def.Style)
        {
            case SceneryStyle.City:
                if (rng.Chance(0.35f))
                {
                    float w = rng.Range(10f, 18f), dd = rng.Range(10f, 18f);
                    // Three quarters of the longer side exceeds half the footprint's diagonal
                    // (13.5 against about 12.7 for 18 by 18), so the corners are covered at either
                    // yaw.
                    if (!c.Keepout.Free(at, MathF.Max(w, dd) * 0.75f, 4f)) return;
                    var wall = EnvLook.Mix(new Color(0.78f, 0.84f, 0.9f), Color.White, rng.Range(0f, 0.6f));
                    SceneryKit.Building(c.Tiles.At(at), c.Glow.At(at), new Pose(at, rng.Chance(0.5f) ? 0f : 90f), w, dd, rng.Range(8f, 24f), wall,
                        new Color(0.28f, 0.38f, 0.48f), new Color(1f, 0.88f, 0.6f), rng);
                }
                else if (c.Keepout.Free(at, 1f, 1f))
                    SceneryKit.Palm(c.Tiles.At(at), at, rng.Range(7f, 10f), new Color(0.28f, 0.55f, 0.34f), new Color(0.55f, 0.45f, 0.35f), rng.Range(0f, 360f));
                break;
            case SceneryStyle.Canyon:
                if (!c.Keepout.Free(at, 4f, 4f)) return;
                if (rng.Chance(0.4f))
                {
                    float s = rng.Range(6f, 14f);
                    SceneryKit.Rock(c.Tiles.At(at), at, new Vector3(s, s * rng.Range(1f, 2.5f), s), EnvLook.Mix(new Color(0.78f, 0.42f, 0.34f), new Color(0.9f, 0.7f, 0.58f), rng.NextFloat()), rng, rng.Range(0f, 360f));
                }
                else
                {
                    var b = c.Tiles.At(at);
                    b.Frustum(at, 0.3f, 0.25f, rng.Range(3f, 6f), 6, new Color(0.33f, 0.52f, 0.34f));
                }
                break;
            default:
                // Drawn before the test because the clearance depends on it.
                float size = rng.Range(1.5f, 5f);
                if (!c.Keepout.Free(at, size, 2f)) return;
                var rock = c.Layout.Def.Style == SceneryStyle.Snow ? new Color(0.78f, 0.86f, 0.94f) : new Color(0.42f, 0.45f, 0.42f);
                SceneryKit.Rock(c.Tiles.At(at), at, new Vector3(size, size * 0.7f, size), rock, rng, rng.Range(0f, 360f));
                break;
        }
    }
}
