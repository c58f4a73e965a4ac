using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Scenery;

/// <summary>
/// What every circuit has beside the road: a grandstand and pit garages along the main straight, tyre stacks on
/// the outside of the bends, braking boards before the first bend, and flag poles along the straights.
/// </summary>
public static class Trackside
{
    public static void Build(SceneryContext c)
    {
        var t = c.Layout.Track;
        // +1 when the loop's inside is to the right of the driving direction.
        float inside = SignedArea(t.Path) < 0f ? 1f : -1f;
        float outside = -inside;
        var look = c.Look;
        var frame = EnvLook.Mix(Environments.Palette.DarkSteel, look.Accent, 0.2f);

        // Grandstand on the outside of the main straight, facing the road.
        for (float s = t.Length - 175f; s < t.Length - 40f; s += 45f)
        {
            var road = t.Path.PoseAt(s);
            var at = road.Position + road.Right * (outside * (TrackLayout.BarrierOffset + 6f));
            if (!Clear(c, at, 12f)) continue;
            var facing = new Pose(at, MathUtil.WrapDegrees(road.Yaw + (outside < 0f ? 90f : -90f)));
            SceneryKit.Grandstand(c.Tiles.At(at), facing, 40f, frame, EnvLook.Mix(look.Accent, Color.White, 0.3f), EnvLook.Shade(look.Accent, 0.7f), c.Random);
        }
        // Pit garages on the inside, their doors lit.
        for (float s = t.Length - 150f; s < t.Length - 20f; s += 26f)
        {
            var road = t.Path.PoseAt(s);
            var at = road.Position + road.Right * (inside * (TrackLayout.BarrierOffset + 10f));
            if (!Clear(c, at, 10f)) continue;
            var p = new Pose(at, MathUtil.WrapDegrees(road.Yaw + (inside < 0f ? 90f : -90f)));
            var b = c.Tiles.At(at);
            b.Box(p.Local(new Vector3(0, 3f, -4f)), new Vector3(25f, 6f, 10f), p.Rotation, EnvLook.Mix(Environments.Palette.Concrete, look.Accent, 0.12f), Environments.Palette.DarkSteel);
            for (int g = -2; g <= 2; g++)
            {
                var door = p.Local(new Vector3(g * 4.8f, 1.8f, 1.03f));
                c.Glow.At(at).Box(door, new Vector3(3.6f, 3.4f, 0.06f), p.Rotation, new Color(0.92f, 0.9f, 0.82f), skipBottom: false);
            }
            b.Box(p.Local(new Vector3(0, 6.4f, -4f)), new Vector3(25.5f, 0.8f, 10.5f), p.Rotation, look.Accent);
        }
        // Tyre stacks on the outside of every bend.
        foreach (var (from, to) in t.KerbRuns)
        {
            float mid = (from + to) * 0.5f;
            float side = t.Path.TurnRate(mid) > 0f ? -1f : 1f;
            for (float s = from; s < to; s += 3.2f)
            {
                var road = t.Path.PoseAt(s);
                var at = road.Position + road.Right * (side * (TrackLayout.BarrierOffset + 1.6f));
                if (!Clear(c, at, 1f)) continue;
                var b = c.Tiles.At(at);
                var tyre = ((int)(s / 3.2f)) % 2 == 0 ? Environments.Palette.Tyre : look.KerbA;
                for (int k = 0; k < 3; k++) b.Frustum(at + new Vector3(0, k * 0.32f, 0), 0.55f, 0.55f, 0.3f, 8, k == 1 ? tyre : Environments.Palette.Tyre);
            }
        }
        // Braking boards before the first bend after the grid.
        float firstBend = TrackLayout.GridFrontS + 40f;
        foreach (var (from, _) in t.KerbRuns)
            if (from > TrackLayout.GridFrontS + 20f) { firstBend = from; break; }
        for (int k = 1; k <= 3; k++)
        {
            var road = t.Path.PoseAt(firstBend - 50f * k + 20f);
            var at = road.Position + road.Right * (outside * (TrackLayout.BarrierOffset + 2.2f));
            if (!Clear(c, at, 1f)) continue;
            var p = new Pose(at, road.Yaw);
            var b = c.Tiles.At(at);
            b.Frustum(at, 0.08f, 0.08f, 2.2f, 5, Environments.Palette.Steel);
            b.Box(p.Local(new Vector3(0, 2.6f, 0)), new Vector3(1.6f, 1.1f, 0.1f), p.Rotation, Color.White);
            for (int bar = 0; bar < k; bar++)
                c.Glow.At(at).Box(p.Local(new Vector3(-0.5f + bar * 0.5f, 2.6f, -0.07f)), new Vector3(0.26f, 0.8f, 0.02f), p.Rotation, new Color(0.1f, 0.1f, 0.12f), skipBottom: false);
        }
        // Flag poles along the straights.
        int pole = 0;
        for (float s = 0f; s < t.Length; s += 34f)
        {
            if (MathF.Abs(t.Path.TurnRate(s)) > 0.25f) continue;
            var road = t.Path.PoseAt(s);
            float side = pole++ % 2 == 0 ? outside : inside;
            var at = road.Position + road.Right * (side * (TrackLayout.BarrierOffset + 2.4f));
            if (!Clear(c, at, 1f)) continue;
            var b = c.Tiles.At(at);
            b.Frustum(at, 0.09f, 0.07f, 7f, 5, Environments.Palette.Steel);
            var p = new Pose(at + new Vector3(0, 5.2f, 0), road.Yaw);
            var flag = (pole / 2) % 2 == 0 ? look.Accent : look.BarrierB;
            b.Box(p.Local(new Vector3(0, 0.6f, -0.9f)), new Vector3(0.05f, 1.5f, 1.8f), p.Rotation, flag, skipBottom: false);
        }
    }

    /// <summary>Away from every other part of the road and outside the areas.</summary>
    static bool Clear(SceneryContext c, Vector3 at, float radius) =>
        c.Keepout.TrackDistance(at) > TrackLayout.BarrierOffset + 0.8f && !c.Keepout.InAreas(at, radius);

    /// <summary>Twice the signed area of the loop in the ground plane (x right, z up): negative when it runs clockwise.</summary>
    public static float SignedArea(TrackPath path)
    {
        float a = 0f;
        for (int i = 0; i < path.Count; i++)
        {
            var p = path.Point(i);
            var q = path.Point(i + 1);
            a += p.X * q.Z - q.X * p.Z;
        }
        return a;
    }
}
