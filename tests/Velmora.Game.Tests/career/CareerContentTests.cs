/*
 * Checks the career's content as data and as it loads. The first tests read the race list and
 * track layouts directly: names, own circuits, bend radius, road spacing and start grid. The later
 * ones use CareerRun to step the real scene, start each race or stay in the hub, and look for
 * missing parts and for solid boxes on the road or on the way to a gate. Boxes are reduced to a
 * Footprint on the ground and tested against points sampled along the path. Races and tracks are
 * numbered from 1, and slot 0 of their lists is empty.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Career;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Levels;
using Velmora.Game.Content.Track;
using Velmora.Game.race;
using Velmora.Game.Tests.Content;

namespace Velmora.Game.Tests.career;

/// <summary>
/// The content lint for the career: the race list against its tracks, each track's circuit, each race as it
/// loads in the career scene, and the hub's gates and the ways to them.
/// </summary>
public class CareerContentTests
{
    /// <summary>
    /// One case per race, numbered from 1 because entry 0 of the list is null.
    /// </summary>
    public static IEnumerable<object[]> Races() => Enumerable.Range(1, CareerCatalogue.Count).Select(i => new object[] { i });
    public static IEnumerable<object[]> Tracks() => Enumerable.Range(1, CareerTracks.Count).Select(i => new object[] { i });

    [Fact]
    public void SixCareerRacesOnTheirOwnTracksAndEveryNameResolves()
    {
        var races = CareerCatalogue.Races;
        Assert.Equal(6, CareerCatalogue.Count);
        Assert.Empty(CareerCatalogue.Check(races));
        // Each race has a track of its own, and none is one of the driving scene's circuits.
        Assert.Equal(races.Count - 1, races.Skip(1).Select(r => r!.Env).Distinct().Count());
        // A circuit is recognised by its first control point, so two tracks that share that point
        // count as the same.
        var drivingCircuits = EnvironmentDefs.All.Skip(1).Select(d => d!.Track.Controls[0]).ToList();
        Assert.All(CareerTracks.All.Skip(1), d => Assert.DoesNotContain(d!.Track.Controls[0], drivingCircuits));
        // The hub joins all four looks.
        Assert.Equal(4, CareerTracks.All.Skip(1).Select(d => d!.Style).Distinct().Count());
    }

    /// <summary>
    /// Each row breaks a rule and gives a piece of the message expected for it. The "Twins" row has
    /// "Bruno" and "bruno", so driver names must be compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("""{ "no": 1, "title": "Bad Kind", "kind": "Lap", "env": 1, "laps": 1, "start": "grid.3", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "not Career")]
    [InlineData("""{ "no": 1, "title": "Too Few", "kind": "Career", "env": 1, "laps": 1, "start": "grid.3", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"} ] }""", "has 2 opponents")]
    [InlineData("""{ "no": 1, "title": "No Track", "kind": "Career", "env": 9, "laps": 1, "start": "grid.3" }""", "career track 9")]
    [InlineData("""{ "no": 1, "title": "Far Slot", "kind": "Career", "env": 1, "laps": 1, "start": "grid.12", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "anchor 'grid.12'")]
    [InlineData("""{ "no": 1, "title": "Twins", "kind": "Career", "env": 1, "laps": 1, "start": "grid.3", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"bruno"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "both driven by")]
    [InlineData("""{ "no": 1, "title": "Stacked", "kind": "Career", "env": 1, "laps": 1, "start": "grid.0", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "on top of each other")]
    [InlineData("""{ "no": 1, "title": "Zero Laps", "kind": "Career", "env": 1, "laps": 0, "start": "grid.3", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "at least one lap")]
    [InlineData("""{ "no": 1, "title": "Caf\u00e9 Run", "kind": "Career", "env": 1, "laps": 1, "start": "grid.3", "opponents": [ {"car":0,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "cannot draw")]
    [InlineData("""{ "no": 1, "title": "Ghost Car", "kind": "Career", "env": 1, "laps": 1, "start": "grid.3", "opponents": [ {"car":7,"at":"grid.0","driver":"Bruno"}, {"car":0,"at":"grid.1","driver":"Ines"}, {"car":0,"at":"grid.2","driver":"Marta"} ] }""", "AI car 7")]
    public void TheCheckFindsBrokenEntries(string entry, string problem)
    {
        // The null fills slot 0, so that the entry lands at index 1, matching its "no".
        var list = LevelCatalogue.Parse("""{ "levels": [ null, """ + entry + " ] }");
        // One matching problem is enough; an entry such as "No Track", which also has no
        // opponents, may be reported for more.
        Assert.Contains(CareerCatalogue.Check(list), p => p.Contains(problem));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackHasARaceableCircuit(int n)
    {
        var t = CareerTracks.Layout(n)!.Track;
        // Limits on the length of a lap, in metres.
        Assert.InRange(t.Length, 600f, 1200f);
        var path = t.Path;
        for (float s = 0; s < t.Length; s += 2f)
            Assert.True(path.Radius(s) >= 24f, n + ": bend of radius " + path.Radius(s) + " m at s=" + s);
        // The room two stretches of road take side by side, each reaching 1 m past its barrier.
        // The check below asks for 4 m more between the centre lines.
        float corridor = 2f * (TrackLayout.BarrierOffset + 1f);
        for (int i = 0; i < path.Count; i += 2)
            for (int j = i + 40; j < path.Count; j += 2)
            {
                // The track is a closed loop, so points near its two ends are neighbours as well.
                // With 500 points, 10 and 480 are 470 apart one way but only 30 the other, and are
                // skipped.
                if (path.Count - (j - i) < 40) continue;
                Assert.True(Vector3.Distance(path.Point(i), path.Point(j)) > corridor + 4f, n + ": the road comes back too close to itself at s=" + i * path.Step);
            }
        // The start grid lies between the first two waypoints, so no lap is counted at the start.
        for (int i = 0; i < TrackLayout.GridSlots; i++)
            Assert.InRange(path.NearestS(t.Anchors["grid." + i].Position), TrackLayout.FirstWaypointS + 5f, t.WaypointS[1] - 5f);
        Assert.True(t.WaypointS.Count >= 12);
    }

    [Theory]
    [MemberData(nameof(Races))]
    public void EachRaceLoadsWithItsPartsAndAClearRoad(int n)
    {
        var entry = CareerCatalogue.Races[n]!;
        using var run = new CareerRun();
        // The hub gets two frames to start before a race is asked for.
        run.E.StepFrames(2);
        run.StartRace(n);
        // Leaves time for the race to load before its objects are counted.
        run.Seconds(1.2f);

        var env = Assert.Single(run.E.FindAllWithTag("env"));
        Assert.Equal(entry.Env, Vehicle_LevelScript.Find(run.E)!.env_Num);
        var cars = run.E.FindAllWithTag("car");
        // The one extra car is the player's.
        Assert.Equal(1 + entry.Opponents.Count, cars.Length);
        for (int i = 0; i < entry.Opponents.Count; i++)
        {
            var status = run.Starter.AI_Car_Objs![i]!.GetComponent<CarStatus>()!;
            // The car array counts from 0 but car ids count from 1, so opponent 0 has id 1.
            Assert.Equal(i + 1, status.car_Id);
            Assert.Equal(entry.Opponents[i].Driver, status.driver_Name);
        }
        var record = env.GetComponent<Vehicle_ENV_Script>()!;
        // Each waypoint's Id has to be its place in the list; a gap or a swap would break the
        // order of the lap.
        for (int j = 0; j < record.wayPoints.Count; j++) Assert.Equal(j, record.wayPoints[j]!.GetComponent<WayPoint>()!.Id);
        Assert.NotEmpty(run.E.FindAllWithTag("Nos_Obj"));

        // Nothing solid of the track's own (car park walls, stunt blocks) stands on the road.
        var t = CareerTracks.Layout(entry.Env)!.Track;
        // Triggers are left out because a car can drive through them, and barriers by name because
        // they belong to the road's edge.
        var solids = env.GetComponentsInChildren<BoxCollider>().Where(b => !b.IsTrigger && !b.GameObject.Name.StartsWith("barrier ")).Select(Footprint.Of).ToList();
        for (float s = 0f; s < t.Length; s += 2f)
            foreach (float lateral in new[] { -TrackLayout.HalfWidth + 1f, 0f, TrackLayout.HalfWidth - 1f })
            {
                // The road is probed every 2 m at its centre and 1 m inside each edge.
                var p = t.Path.PoseAt(s, lateral).Position;
                // Boxes whose top is 0.3 m or lower do not count as obstacles. With no match,
                // FirstOrDefault gives a default value with a null Name, which is what the
                // assertion takes as clear.
                var hit = solids.FirstOrDefault(f => f.Top > 0.3f && f.Contains(new Vector2(p.X, p.Z)));
                Assert.True(hit.Name == null, "race " + n + ": '" + hit.Name + "' stands on the road at s=" + s);
            }
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void EveryGateIsAMarkerForItsRaceWithAClearWayToIt()
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        var m = run.Manager;
        // Slot 0 is unused, so a gate's index is its race number.
        Assert.Equal(CareerCatalogue.Count + 1, m.Level_Points.Count);
        // The two grounds are left out because the route runs over them, and cars because they are
        // not part of the walls and pillars checked here.
        var solids = run.E.FindObjectsOfType<BoxCollider>().Where(b => !b.IsTrigger && b.IsActiveAndEnabled && b.GameObject.Name != "Hub Ground Collider"
            && b.GameObject.Name != "Ground Collider" && !b.GameObject.CompareTag("car")).Select(Footprint.Of).ToList();
        for (int n = 1; n <= CareerCatalogue.Count; n++)
        {
            var gate = m.Level_Points[n]!;
            Assert.True(gate.ActiveSelf, "gate " + n + " is hidden");
            Assert.Equal("Level_Point", gate.Tag);
            Assert.Equal(n, gate.GetComponent<Level_PointScript>()!.level_Number);
            Assert.True(gate.GetComponent<BoxCollider>()!.IsTrigger);
            // The autopilot's way from the hub start through the gate keeps 2 m clear of walls and pillars.
            var route = m.hub_Routes[n]!;
            // The route has to begin within 1 m of where the player is put, or the clear way
            // proves nothing for the real start.
            Assert.True(Vector3.Distance(route[0].Position, run.Starter.Player_Start_Position!.Position) < 1f);
            for (int i = 0; i + 1 < route.Count; i++)
                for (float k = 0f; k <= 1f; k += 0.05f)
                {
                    // Steps of a twentieth of the segment: a 40 m stretch is tested every 2 m,
                    // which the 2 m margin below covers.
                    var p = Vector3.Lerp(route[i].Position, route[i + 1].Position, k);
                    var hit = solids.FirstOrDefault(f => f.Contains(new Vector2(p.X, p.Z), 2f));
                    Assert.True(hit.Name == null, "the way to gate " + n + " runs into '" + hit.Name + "'");
                }
            // It passes through the gate's trigger.
            var local = gate.Transform.InverseTransformPoint(route[^2].Position);
            var after = gate.Transform.InverseTransformPoint(route[^1].Position);
            // In the gate's own space the last but one point lies in front (Z below 0) and the
            // last one behind (Z above 0), less than 1 to the side, so the way between them
            // crosses the gate.
            Assert.True(local.Z < 0f && after.Z > 0f && MathF.Abs(after.X) < 1f, "the way to gate " + n + " misses it");
        }
        Assert.Empty(run.Errors);
    }
}
