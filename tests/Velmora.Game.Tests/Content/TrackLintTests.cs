using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// Each circuit as built: a closed loop of waypoints facing the driving direction, a drivable shape, start
/// slots where the lap rules need them, and barriers on both sides that stop a car.
/// </summary>
public class TrackLintTests
{
    public static IEnumerable<object[]> Environments() => Enumerable.Range(1, 4).Select(i => new object[] { i });

    /// <summary>A level of each environment's circuit: the lap levels show its environment only.</summary>
    static int LapLevelOf(int env) => Velmora.Game.Content.Levels.LevelCatalogue.Levels.Skip(1).First(l => l!.Env == env && l.Kind == LevelType.Lap)!.No;

    [Theory]
    [MemberData(nameof(Environments))]
    public void TheCircuitHasARaceableShape(int env)
    {
        var t = EnvironmentLayout.Of(env)!.Track;
        Assert.InRange(t.Length, 600f, 1200f);
        var path = t.Path;
        for (float s = 0; s < t.Length; s += 2f)
            Assert.True(path.Radius(s) >= 24f, env + ": bend of radius " + path.Radius(s) + " m at s=" + s);
        // Parts of the loop that are not neighbours along it stay apart by more than two barrier corridors.
        float corridor = 2f * (TrackLayout.BarrierOffset + 1f);
        for (int i = 0; i < path.Count; i += 2)
            for (int j = i + 40; j < path.Count; j += 2)
            {
                if (path.Count - (j - i) < 40) continue;
                Assert.True(Vector3.Distance(path.Point(i), path.Point(j)) > corridor + 4f, env + ": the road comes back too close to itself at s=" + i * path.Step);
            }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void WaypointsFormAClosedLoopFacingTheDrivingDirection(int env)
    {
        using var run = new DrivingSceneRun(LapLevelOf(env));
        run.E.StepFrames(1);
        var layout = EnvironmentLayout.Of(env)!.Track;
        var wps = run.Env.wayPoints.Select(w => w!.Transform).ToList();
        Assert.True(wps.Count >= 12);
        // Few waypoints face due north, where a weaving car would be flagged as going the wrong way.
        int north = wps.Count(w => MathF.Min(w.EulerAngles.Y, 360f - w.EulerAngles.Y) < TrackLayout.NorthMargin);
        Assert.True(north <= 4, north + " waypoints face due north");
        int n = wps.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = wps[(i - 1 + n) % n].Position;
            var here = wps[i];
            var next = wps[(i + 1) % n].Position;
            // Consecutive waypoints, the last back to the first, are never far apart.
            Assert.InRange(Vector3.Distance(here.Position, next), 3f, 60f);
            // Each faces the way the road runs: from the one before to the one after, and along the road itself.
            float yaw = here.EulerAngles.Y;
            float chord = Pose.YawOf(next - prev);
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, chord)) < 30f, "waypoint " + i + " faces " + yaw + " but the road runs " + chord);
            float road = layout.Path.PoseAt(layout.Path.NearestS(here.Position)).Yaw;
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, road)) < 4f, "waypoint " + i + " faces " + yaw + ", road " + road);
            // The trigger spans the road from barrier to barrier.
            var box = here.GameObject.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.True(box.Size.X >= 2f * TrackLayout.BarrierOffset - 0.1f);
        }
        // The first waypoint is just past the lap line (the last one), so the lap counts right after the line.
        Assert.True(Vector3.Distance(wps[0].Position, wps[^1].Position) < 10f, "the first waypoint is not just past the lap line");
        Assert.Equal(layout.Anchors["lapline"].Position, wps[^1].Position);
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void StartSlotsSitWhereTheLapRulesNeedThem(int env)
    {
        var t = EnvironmentLayout.Of(env)!.Track;
        float wp1 = t.WaypointS[1];
        // The grid lies past the first waypoint's trigger and before the second: no lap is counted at the start.
        for (int i = 0; i < TrackLayout.GridSlots; i++)
        {
            float s = t.Path.NearestS(t.Anchors["grid." + i].Position);
            Assert.InRange(s, TrackLayout.FirstWaypointS + 5f, wp1 - 5f);
        }
        // The drag line is on the straight before the lap line, with no bend between.
        float drag = t.Path.NearestS(t.Anchors["drag.0"].Position);
        Assert.InRange(t.Length - drag, TrackLayout.DragRun - 5f, TrackLayout.DragRun + 5f);
        for (float s = drag - 2f; s <= t.Length; s += 4f) Assert.True(MathF.Abs(t.Path.TurnRate(s)) < 0.12f, "bend on the drag run at s=" + s);
        // Every start slot is on the road.
        foreach (var (name, pose) in t.Anchors)
            Assert.True(t.DistanceFromCentre(pose.Position, out _) < TrackLayout.HalfWidth - 1f, name);
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void BarriersRunUnbrokenOnBothSidesAndAreSolid(int env)
    {
        using var run = new DrivingSceneRun(LapLevelOf(env));
        var barriers = run.E.FindWithTag("env")!.Transform.Find("Track/Barriers")!;
        var segments = barriers.Children.Select(c => c.GameObject.GetComponent<BoxCollider>()!).ToList();
        Assert.All(segments, b => Assert.False(b.IsTrigger));
        Assert.All(segments, b => Assert.Equal("Untagged", b.Tag));
        var t = EnvironmentLayout.Of(env)!.Track;
        // Both sides are covered all the way round: every metre of each barrier line is inside some segment.
        for (int side = -1; side <= 1; side += 2)
            for (float s = 0f; s < t.Length; s += 1f)
            {
                var p = t.Path.PoseAt(s, side * (TrackLayout.BarrierOffset + 0.4f)).Position;
                var flat = new Vector2(p.X, p.Z);
                Assert.True(segments.Any(b => Footprint.Of(b).Contains(flat, 0.05f)), "gap in the barrier on side " + side + " at s=" + s);
            }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void ACarThrownAtTheBarrierStaysOnTheRoad(int env)
    {
        using var run = new DrivingSceneRun(LapLevelOf(env));
        run.Seconds(4.5f);
        var t = EnvironmentLayout.Of(env)!.Track;
        var car = run.Player;
        var body = car.GetComponent<Rigidbody>()!;
        foreach (int side in new[] { -1, 1 })
        {
            // On a straight, across the road at 30 m/s, a little forward too.
            var p = t.Path.PoseAt(t.Length - 120f);
            car.Transform.Position = p.Position + new Vector3(0, 0.3f, 0);
            car.Transform.Rotation = p.Rotation;
            run.E.StepFrames(2);
            body.Velocity = p.Right * (30f * side) + p.Forward * 8f;
            run.Seconds(1.5f);
            float off = Vector3.Dot(car.Transform.Position - p.Position, p.Right) * side;
            Assert.True(off < TrackLayout.BarrierOffset, env + ": the car went " + off + " m to side " + side);
        }
    }
}
