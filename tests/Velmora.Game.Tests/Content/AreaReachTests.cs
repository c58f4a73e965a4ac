/*
 * Checks on the built levels that a car can get from the start to the win position. Each test
 * loads a level in a DrivingSceneRun, steps two frames, and turns the scene's boxes into
 * Footprints, which are tested against points seen from above. Parking levels get a grid search
 * and a check of the bay, both kinds get their stored route sampled for obstacles, and stunt
 * courses are probed with downward rays. The parking planner is also tested alone on hand-made
 * blocks. No car is driven: the checks are about geometry.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// Every parking and stunt level can be won on the ground: the car can drive from its start to the win position
/// without touching anything, the bay holds the car, and a stunt course's route is solid road all the way.
/// </summary>
public class AreaReachTests
{
    /// <summary>Half the widest car plus a little room to spare.</summary>
    const float CarRadius = 1.15f;
    /// <summary>
    /// Grid step of the search in Reachable, in metres.
    /// </summary>
    const float Cell = 0.5f;

    public static IEnumerable<object[]> ParkingLevels() => Of(LevelType.Parking);
    public static IEnumerable<object[]> StuntLevels() => Of(LevelType.Stunt);

    /// <summary>
    /// The first entry of the catalogue is left out, and every later one has to be non-null because
    /// Kind is read without a check. Only the level number is passed on, so a failing case can be
    /// told by its number.
    /// </summary>
    static IEnumerable<object[]> Of(LevelType kind) =>
        LevelCatalogue.Levels.Skip(1).Where(l => l!.Kind == kind).Select(l => new object[] { l!.No });

    [Theory]
    [MemberData(nameof(ParkingLevels))]
    public void TheBayCanBeReachedWithoutATouchAndHoldsTheCar(int no)
    {
        using var run = new DrivingSceneRun(no);
        run.E.StepFrames(2);
        var lot = EnvironmentLayout.Of(run.Level.env_Num)!.Parking;
        // A box counts if its centre lies within 60 plus its longer half side, so a long wall with
        // a distant middle is still included.
        var solids = Obstacles(run, lot.Origin.Position, 60f);
        // Guards the checks below: with no obstacles collected they would pass without testing
        // anything.
        Assert.Contains(solids, s => s.Tag == "lose");

        var start = run.Level.player_start_pos!.Position;
        var win = run.Level.Level_Win_Position!;
        Assert.True(Reachable(solids, start, win.Position), "level " + no + ": no way from the start to the bay");

        // Parked in the bay, the biggest car touches nothing.
        var biggest = CarCatalogue.Players.Where(c => c != null).Max(c => c!.Body.Z)!;
        // The greatest length and the greatest width are taken separately and may come from
        // different cars, so the tested rectangle is at least as large as each of them.
        var widest = CarCatalogue.Players.Where(c => c != null).Max(c => c!.Body.X)!;
        var bay = new Pose(win.Position, win.EulerAngles.Y);
        // Samples the car's rectangle every 0.25. The extra 0.01 keeps rounding from dropping the
        // far edge: a width of 2 gives nine samples, from -1 to 1.
        for (float x = -widest / 2; x <= widest / 2 + 0.01f; x += 0.25f)
            for (float z = -biggest / 2; z <= biggest / 2 + 0.01f; z += 0.25f)
            {
                var p = bay.Local(new Vector3(x, 0, z));
                // With no match this is a default Footprint whose Name is null, which is what the
                // assertion looks for.
                var hit = solids.FirstOrDefault(s => s.Contains(new Vector2(p.X, p.Z), 0.1f));
                Assert.True(hit.Name == null, "level " + no + ": a car parked in the bay touches " + hit.Name);
            }
    }

    [Theory]
    [MemberData(nameof(ParkingLevels))]
    [MemberData(nameof(StuntLevels))]
    public void TheLevelsRouteRunsFromTheStartToTheFinishClearOfEverything(int no)
    {
        using var run = new DrivingSceneRun(no);
        run.E.StepFrames(2);
        var route = run.Level.GetComponent<LevelRoute>();
        Assert.NotNull(route);
        Assert.False(route!.IsLoop);
        var points = route.PathPoints.Select(p => p.Position).ToList();
        Assert.True(points.Count >= 2);
        Assert.True(Vector3.Distance(points[0], run.Level.player_start_pos!.Position) < 1.5f);
        Assert.True(Vector3.Distance(points[^1], run.Level.Level_Win_Position!.Position) < 0.5f);
        // Decks and kickers are left out by name because the route runs over them. The height
        // limit then drops flat slabs, and the limit on the half width drops very large boxes such
        // as the ground.
        var solids = run.Boxes()
            .Where(b => !b.IsTrigger && !b.GameObject.CompareTag("car") && b.GameObject.Name.StartsWith("deck", StringComparison.Ordinal) == false
                        && !b.GameObject.Name.StartsWith("kicker", StringComparison.Ordinal))
            .Select(Footprint.Of)
            .Where(f => f.Top > 0.15f && f.Half.X < 200f)
            .ToList();
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            // Following the route, the car's middle keeps its half width away from every obstacle at its height.
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                var p = Vector3.Lerp(a, b, t);
                // Only boxes reaching into the band from 0.15 to 1.4 above the route count. At
                // route height 2, a beam whose underside is at 3.5 is passed under, and a kerb
                // topping out at 2.1 is driven over.
                var hit = solids.FirstOrDefault(f => f.Bottom < p.Y + 1.4f && f.Top > p.Y + 0.15f && f.Contains(new Vector2(p.X, p.Z), 0.95f));
                Assert.True(hit.Name == null, "level " + no + ": the route runs into " + hit.Name + " at " + p);
            }
        }
    }

    [Fact]
    public void TheParkingPlannerGoesRoundWhatStandsInTheWayAndFailsWhenWalledIn()
    {
        var start = new Pose(new Vector3(0, 0, -18), 0f);
        var bay = new Pose(new Vector3(0, 0, 10), 0f);
        // The block stands on the straight line from the start at z -18 to the bay at z 10, so a
        // direct route would fail the clearance check below.
        var car = new ParkingRoute.Block(new Vector2(0, -4), new Vector2(3f, 1f), 0f);
        var route = ParkingRoute.Plan(new List<ParkingRoute.Block> { car }, start, bay);
        Assert.True(route.Count >= 4);
        Assert.Equal(bay.Position, route[^1]);
        for (int i = 1; i < route.Count; i++)
            for (float t = 0; t <= 1f; t += 0.05f)
            {
                var p = Vector3.Lerp(route[i - 1], route[i], t);
                Assert.False(car.Contains(new Vector2(p.X, p.Z), 1.1f), "through the obstacle at " + p);
            }
        // The last leg runs straight into the bay along its axis.
        Assert.Equal(route[^1].X, route[^2].X, 3);
        var wall = new ParkingRoute.Block(new Vector2(0, 0), new Vector2(80f, 0.5f), 0f);
        // A wall across the whole way must give an empty route, not null and not an exception.
        Assert.Empty(ParkingRoute.Plan(new List<ParkingRoute.Block> { wall }, start, bay));
    }

    [Theory]
    [MemberData(nameof(StuntLevels))]
    public void TheStuntRouteIsSolidRoadFromStartToFinish(int no)
    {
        using var run = new DrivingSceneRun(no);
        run.E.StepFrames(2);
        var course = EnvironmentLayout.Of(run.Level.env_Num)!.Stunt;
        var world = run.Physics;
        var loseZones = run.Boxes().Where(b => b.Tag == "lose").Select(Footprint.Of).ToList();
        Assert.NotEmpty(loseZones);
        var win = run.Level.Level_Win_Position!.Position;
        var route = course.Route;
        // Index of the route point nearest the win position. The course may run on beyond it, so
        // only the legs up to this point are checked.
        int end = Enumerable.Range(0, route.Count).OrderBy(i => Vector3.Distance(route[i], win)).First();
        Assert.True(Vector3.Distance(route[end], win) < 1f, "the win position is not on the course");
        Assert.True(Vector3.Distance(route[0], run.Level.player_start_pos!.Position) < 1f, "the course does not start at the start");

        float halfWidth = course.Width * 0.5f;
        var body = run.Player.GetComponent<Rigidbody>();
        for (int i = 1; i <= end; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            var along = b - a;
            along.Y = 0;
            // Turns the level direction by a right angle to point across the road. The two route
            // points must differ in x or z, as a zero vector cannot be normalised.
            var side = Vector3.Normalize(new Vector3(along.Z, 0, -along.X));
            // About one sample per metre, and at least one: a leg of 12.3 gets 13. Sampling stops
            // short of b, where the next leg begins.
            int steps = Math.Max(1, (int)MathF.Ceiling(along.Length()));
            for (int k = 0; k < steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                // Probes the middle and 1.45 to either side, the car's half width plus 0.3, so a
                // gap under one edge of the car is found too.
                foreach (float lateral in new[] { 0f, -(CarRadius + 0.3f), CarRadius + 0.3f })
                {
                    var q = p + side * lateral;
                    // The ray starts 3 above the route and is 8 long, so it finds ground down to 5
                    // below. The player's own body is ignored because the car stands on the course
                    // and would be hit first.
                    Assert.True(world.Raycast(q + new Vector3(0, 3f, 0), -Vector3.UnitY, 8f, out var hit, ignore: body), "level " + no + ": nothing under the route at " + q);
                    Assert.NotEqual("lose", hit.GameObject.Tag);
                    // Solid road at the route's height (a jump's wedge may stand above it).
                    Assert.InRange(hit.Point.Y - p.Y, -0.6f, 1.7f);
                    // Steep only where a jump's wedge ends: that is where the car takes off.
                    if (!hit.GameObject.Name.StartsWith("kicker", StringComparison.Ordinal))
                        Assert.True(hit.Normal.Y > 0.9f, "level " + no + ": too steep at " + q + " on " + hit.GameObject.Path);
                }
                // The car's body is clear of the water there.
                var flat = new Vector2(p.X, p.Z);
                // Lose zones matter only where the route passes over them as seen from above.
                // There, a point 0.3 above the route must be higher than the zone's top.
                foreach (var zone in loseZones)
                    if (zone.Contains(flat)) Assert.True(p.Y + 0.3f > zone.Top, "level " + no + ": the route dips into " + zone.Name + " at " + p);
            }
            // The road must be more than 2.9 wide, or the side probes above would fall beside it.
            Assert.True(halfWidth > CarRadius + 0.3f);
        }
    }

    /// <summary>Solid boxes that stand in a car's way near <paramref name="center"/>: not the ground, not cars, not triggers.</summary>
    static List<Footprint> Obstacles(DrivingSceneRun run, Vector3 center, float radius) =>
        run.Boxes()
            .Where(b => !b.IsTrigger && !b.GameObject.CompareTag("car"))
            .Select(Footprint.Of)
            .Where(f => f.Top > 0.15f && f.Bottom < 1.6f && Vector2.Distance(f.Center, new Vector2(center.X, center.Z)) < radius + MathF.Max(f.Half.X, f.Half.Y))
            .Where(f => f.Half.X < 200f)
            .ToList();

    /// <summary>A search on a half-metre grid for a way a disc of the car's half width can drive.</summary>
    static bool Reachable(List<Footprint> solids, Vector3 from, Vector3 to)
    {
        // 200 cells of 0.5 make a square of 100 metres with the start in the middle, so a goal
        // more than about 50 metres off along x or z counts as unreachable.
        const int size = 200;
        // A plan vector whose Y holds the world's Z, which is why CellOf subtracts origin.Y from
        // p.Z.
        var origin = new Vector2(from.X, from.Z) - new Vector2(size * Cell / 2);
        bool Free(int x, int z)
        {
            var p = origin + new Vector2(x * Cell, z * Cell);
            foreach (var s in solids) if (s.Contains(p, CarRadius)) return false;
            return true;
        }
        (int, int) CellOf(Vector3 p) => ((int)MathF.Round((p.X - origin.X) / Cell), (int)MathF.Round((p.Z - origin.Y) / Cell));
        var start = CellOf(from);
        var goal = CellOf(to);
        // The start cell is never tested again, so a blocked start has to be refused here.
        if (!Free(start.Item1, start.Item2)) return false;
        var seen = new bool[size, size];
        var queue = new Queue<(int, int)>();
        queue.Enqueue(start);
        seen[start.Item1, start.Item2] = true;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            // A cell next to the goal is enough, diagonals included, so the goal's own cell does
            // not have to be free.
            if (Math.Abs(x - goal.Item1) <= 1 && Math.Abs(z - goal.Item2) <= 1) return true;
            // Only straight steps are taken, so the search cannot slip diagonally between two
            // blocked cells.
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, nz = z + dz;
                // The range tests come first, so seen is never read outside the grid.
                if (nx < 0 || nz < 0 || nx >= size || nz >= size || seen[nx, nz]) continue;
                // Marked before the test, so blocked cells are remembered as well and Free, which
                // goes through all the solids, runs only once per neighbour cell.
                seen[nx, nz] = true;
                if (Free(nx, nz)) queue.Enqueue((nx, nz));
            }
        }
        // The queue ran dry: every cell that can be reached from the start was visited and none
        // lay at the goal.
        return false;
    }
}
