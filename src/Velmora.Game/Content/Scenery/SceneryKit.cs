/*
 * Appends simple solids to the batches it is handed, one method per kind of object, and keeps no
 * state apart from a fixed crowd palette. Positions are at ground level, and shapes grow upwards
 * from there. Nothing here checks for free space, so callers test the keep-out first. Parts that
 * should shine go to a separate glow batch. Methods that take a random source advance the caller's
 * sequence, by an amount that can depend on their arguments, so a change here can also rearrange
 * objects placed later.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Scenery;

/// <summary>The low-poly building blocks of the scenery: buildings, trees, rocks, lamps, stands.</summary>
public static class SceneryKit
{
    /// <summary>
    /// A block of flats or offices: a box with bands of windows on every face, a roof rim and a box on the roof.
    /// Lit windows (in <paramref name="glow"/>) are scattered by <paramref name="rng"/>.
    /// </summary>
    public static void Building(FlatBatch b, FlatBatch glow, Pose p, float w, float d, float h, Color wall, Color window, Color lit, GameRandom rng)
    {
        b.Box(p.Position + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), p.Rotation, wall, EnvLook.Shade(wall, 0.85f));
        // Roof rim and a plant room.
        b.Box(p.Position + new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.4f, 0.6f, d + 0.4f), p.Rotation, EnvLook.Shade(wall, 0.9f));
        // The centre height is the rim's top, h + 0.6, plus half the box's 3.2. Smaller buildings
        // skip both the box and its two draws.
        if (w > 10f && d > 10f)
            b.Box(p.Local(new Vector3(rng.Range(-w * 0.2f, w * 0.2f), h + 0.6f + 1.6f, rng.Range(-d * 0.2f, d * 0.2f))), new Vector3(w * 0.3f, 3.2f, d * 0.3f), p.Rotation, EnvLook.Shade(wall, 0.75f));
        const float floor = 3.4f;
        // Subtracting 2.5 keeps windows clear of the roof: h = 20 gives 17.5 / 3.4, cut to 5
        // floors, and the top band ends at 17.5. A very low building still gets one floor.
        int floors = Math.Max(1, (int)((h - 2.5f) / floor));
        for (int face = 0; face < 4; face++)
        {
            float yaw = p.Yaw + face * 90f;
            // Even faces look along the depth and are w wide; odd faces look along the width and
            // are d wide. Swapping these would bury the windows or leave them hanging in the air.
            float half = face % 2 == 0 ? d * 0.5f : w * 0.5f;
            float span = face % 2 == 0 ? w : d;
            // The face's pose sits 0.04 outside the wall, so the window bands don't fight with it
            // for depth.
            var fp = new Pose(p.Position, yaw).Moved(new Vector3(0, 0, half + 0.04f));
            int cols = Math.Max(1, (int)(span / 3.2f));
            float cw = span / cols;
            for (int f = 0; f < floors; f++)
            {
                float y0 = 2.2f + f * floor, y1 = y0 + 1.7f;
                // One dark band per floor, with a few lit panes on top of it.
                var band = new Vector3[4];
                band[0] = fp.Local(new Vector3(-span * 0.5f + 0.6f, y0, 0));
                band[1] = fp.Local(new Vector3(span * 0.5f - 0.6f, y0, 0));
                band[2] = fp.Local(new Vector3(span * 0.5f - 0.6f, y1, 0));
                band[3] = fp.Local(new Vector3(-span * 0.5f + 0.6f, y1, 0));
                b.Quad(band[0], band[1], band[2], band[3], fp.Forward, window);
                for (int c = 0; c < cols; c++)
                {
                    if (!rng.Chance(0.16f)) continue;
                    // A pane leaves 0.8 free on each side of its column: a face of 12 has three
                    // columns of 4, and the first pane runs from -5.2 to -2.8. On a very narrow
                    // face nothing is left between the margins, and the pane is skipped.
                    float x0 = -span * 0.5f + c * cw + 0.8f, x1 = x0 + cw - 1.6f;
                    if (x1 <= x0) continue;
                    // A further 0.03 outwards puts the lit pane in front of the dark band.
                    var q0 = fp.Local(new Vector3(x0, y0 + 0.25f, 0.03f));
                    var q1 = fp.Local(new Vector3(x1, y0 + 0.25f, 0.03f));
                    var q2 = fp.Local(new Vector3(x1, y1 - 0.25f, 0.03f));
                    var q3 = fp.Local(new Vector3(x0, y1 - 0.25f, 0.03f));
                    glow.Quad(q0, q1, q2, q3, fp.Forward, lit);
                }
            }
        }
    }

    /// <summary>A pine: a trunk and three stacked cones; a white cap on each tier when <paramref name="snow"/>.</summary>
    public static void Pine(FlatBatch b, Vector3 at, float height, Color needles, Color trunk, bool snow, float turn)
    {
        float r = height * 0.26f;
        b.Frustum(at, height * 0.035f, height * 0.025f, height * 0.2f, 5, trunk, turnDegrees: turn);
        // The lowest cone starts below the trunk's top at 0.2 of the height, and each next one
        // starts 55% up the cone before it, so no gap shows. For height 10 the tiers start at 1.6,
        // 3.91 and 5.89, and the tip is at 8.89.
        float y = height * 0.16f;
        for (int tier = 0; tier < 3; tier++)
        {
            float tr = r * (1f - tier * 0.24f), th = height * (0.42f - tier * 0.06f);
            var col = EnvLook.Shade(needles, 0.9f + tier * 0.08f);
            var baseAt = at + new Vector3(0, y, 0);
            if (snow)
            {
                b.Frustum(baseAt, tr, tr * 0.45f, th * 0.55f, 7, col, turnDegrees: turn + tier * 20f);
                // The cone is cut at 55% of its height, where its radius is 45%, so green part and
                // cap together keep the outline of the uncut cone.
                b.Frustum(baseAt + new Vector3(0, th * 0.55f, 0), tr * 0.45f, 0f, th * 0.45f, 7, new Color(0.95f, 0.96f, 0.99f), turnDegrees: turn + tier * 20f);
            }
            else b.Frustum(baseAt, tr, 0f, th, 7, col, turnDegrees: turn + tier * 20f);
            y += th * 0.55f;
        }
    }

    /// <summary>A round-topped broadleaf tree (birch, palm-like when <paramref name="tall"/>).</summary>
    public static void Broadleaf(FlatBatch b, Vector3 at, float height, Color leaves, Color trunk, float turn)
    {
        b.Frustum(at, 0.28f, 0.2f, height * 0.55f, 5, trunk, turnDegrees: turn);
        var c = at + new Vector3(0, height * 0.55f, 0);
        // The crown is two pieces of 0.6 r that meet at full radius r. At height 10 it has r = 2.8
        // and runs from 5.5 to 8.86.
        float r = height * 0.28f;
        b.Frustum(c, r * 0.7f, r, r * 0.6f, 7, leaves, turnDegrees: turn);
        b.Frustum(c + new Vector3(0, r * 0.6f, 0), r, r * 0.5f, r * 0.6f, 7, EnvLook.Shade(leaves, 1.1f), turnDegrees: turn);
    }

    /// <summary>A palm: a leaning trunk and a star of flat fronds.</summary>
    public static void Palm(FlatBatch b, Vector3 at, float height, Color fronds, Color trunk, float turn)
    {
        var lean = new Pose(at, turn).Forward * (height * 0.12f);
        var top = at + lean + new Vector3(0, height, 0);
        int segs = 4;
        for (int s = 0; s < segs; s++)
        {
            // The segments themselves are upright; the lean comes from shifting each base a
            // quarter further along. The cast matters, as s / segs in whole numbers would be 0 for
            // every segment. The extra 0.05 of height makes the joints overlap.
            var a = at + lean * (s / (float)segs) + new Vector3(0, height * s / segs, 0);
            b.Frustum(a, 0.3f - s * 0.03f, 0.27f - s * 0.03f, height / segs + 0.05f, 5, EnvLook.Shade(trunk, 0.9f + 0.06f * s), turnDegrees: turn);
        }
        for (int f = 0; f < 7; f++)
        {
            float yaw = turn + f * 360f / 7f;
            var dir = new Pose(top, yaw);
            var tip = dir.Local(new Vector3(0, -1.2f, height * 0.38f));
            var l = dir.Local(new Vector3(-0.7f, 0.2f, height * 0.12f));
            var rgt = dir.Local(new Vector3(0.7f, 0.2f, height * 0.12f));
            b.TriangleFacing(top, l, tip, MathUtil.Up, fronds);
            b.TriangleFacing(top, tip, rgt, MathUtil.Up, EnvLook.Shade(fronds, 0.85f));
            // The same two triangles again, facing down with reversed corners, so a frond can be
            // seen from below as well as from above.
            b.TriangleFacing(top, tip, l, -MathUtil.Up, fronds);
            b.TriangleFacing(top, rgt, tip, -MathUtil.Up, EnvLook.Shade(fronds, 0.85f));
        }
    }

    /// <summary>A boulder: a box with its corners pulled about, so every one looks different.</summary>
    public static void Rock(FlatBatch b, Vector3 at, Vector3 size, Color color, GameRandom rng, float turn)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var p = new Pose(at, turn);
        for (int i = 0; i < 8; i++)
        {
            // Corners go round the base as (-x, -z), (+x, -z), (+x, +z), (-x, +z), and 4 to 7
            // repeat that order on top, which is the order Block is given for other shapes too.
            int k = i & 3;
            float x = (k == 0 || k == 3) ? -0.5f : 0.5f, z = k < 2 ? -0.5f : 0.5f;
            // Base corners go below the given point so that the open underside is sunk into the
            // ground. Size.Y is therefore roughly the height above the point, not a height centred
            // on it.
            float y = i < 4 ? -0.15f : 1f;
            // Only top corners shrink, which narrows the boulder upwards. Since base corners skip
            // this draw, a rock uses 28 draws: four times 3 and four times 4.
            float shrink = i < 4 ? 1f : rng.Range(0.45f, 0.85f);
            var local = new Vector3(x * size.X * shrink + rng.Range(-0.15f, 0.15f) * size.X, y * size.Y * rng.Range(0.8f, 1.1f), z * size.Z * shrink + rng.Range(-0.15f, 0.15f) * size.Z);
            c[i] = p.Local(local);
        }
        b.Block(c, color, EnvLook.Shade(color, 1.08f), skipBottom: true);
    }

    /// <summary>A street lamp: a post with an arm reaching over <paramref name="reach"/>, its lamp glowing.</summary>
    public static void Lamp(FlatBatch b, FlatBatch glow, Pose p, float height, float reach, Color post, Color light)
    {
        b.Frustum(p.Position, 0.14f, 0.1f, height, 6, post);
        var arm0 = p.Position + new Vector3(0, height - 0.1f, 0);
        var arm1 = p.Local(new Vector3(0, height - 0.1f, reach));
        b.Box((arm0 + arm1) * 0.5f, new Vector3(0.12f, 0.12f, reach), p.Rotation, post);
        // The underside is kept because the lamp head is seen from the road below.
        glow.Box(arm1 - new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.16f, 0.9f), p.Rotation, light, skipBottom: false);
    }

    /// <summary>A grandstand: stepped tiers facing along <paramref name="p"/>'s forward, with a roof and a crowd.</summary>
    public static void Grandstand(FlatBatch b, Pose p, float length, Color frame, Color seats, Color roof, GameRandom rng)
    {
        const int tiers = 6;
        const float step = 1.1f, rise = 0.8f;
        for (int t = 0; t < tiers; t++)
        {
            var c = p.Local(new Vector3(0, rise * t + rise * 0.5f, -t * step));
            b.Box(c, new Vector3(length, rise, step), p.Rotation, EnvLook.Shade(seats, 0.9f + 0.03f * t), seats);
            // The crowd: a row of little coloured blocks.
            for (float x = -length * 0.5f + 0.6f; x < length * 0.5f - 0.4f; x += 0.9f)
            {
                if (!rng.Chance(0.7f)) continue;
                var col = CrowdColours[rng.Range(0, CrowdColours.Length)];
                // A spectator's centre is half its 0.7 height above the top of its own tier, so it
                // stands on the step.
                b.Box(p.Local(new Vector3(x, rise * (t + 1) + 0.35f, -t * step + 0.1f)), new Vector3(0.5f, 0.7f, 0.4f), p.Rotation, col);
            }
        }
        float back = -tiers * step;
        b.Box(p.Local(new Vector3(0, rise * tiers * 0.5f + 1.5f, back - 0.2f)), new Vector3(length, rise * tiers + 3f, 0.4f), p.Rotation, frame);
        // A quarter of the length per step gives five posts, and the 0.1 keeps rounding from
        // losing the last. The length must be above zero, or x would not advance.
        for (float x = -length * 0.5f; x <= length * 0.5f + 0.1f; x += length / 4f)
            b.Box(p.Local(new Vector3(x, rise * tiers * 0.5f + 2.5f, 0.3f)), new Vector3(0.3f, rise * tiers + 5f, 0.3f), p.Rotation, frame);
        // The roof's underside, at about 9.83, meets the posts' tops at 9.8. Its depth comes from
        // the tiers, with 1.25 of overhang at front and back.
        b.Box(p.Local(new Vector3(0, rise * tiers + 5.2f, back * 0.5f)), new Vector3(length + 2f, 0.35f, -back + 2.5f), p.Rotation, roof);
    }

    static readonly Color[] CrowdColours =
    {
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.9f), new(0.95f, 0.85f, 0.3f), new(0.95f, 0.95f, 0.95f), new(0.2f, 0.7f, 0.35f), new(0.9f, 0.5f, 0.2f),
    };
}
