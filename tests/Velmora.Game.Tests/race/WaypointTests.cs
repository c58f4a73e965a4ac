/*
 * Tests how waypoint reports turn into laps, places, opponent speeds and the marker over the
 * player's car, and how the waypoints are numbered beforehand. Most tests build a RaceFixture and
 * step a frame so the level is set up, then send reports with Enter for one waypoint or Drive for
 * a sequence. Results are read from the fixture's Positions, Gui and PlayerStatus. Car 0 is the
 * player and the opponents follow from 1 in spawn order, while places count from 0 for the leader.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

public class WaypointTests
{
    /// <summary>
    /// An onWaypoint of -1 is never looked up: drag levels return once no finish is found, and
    /// parking and stunt levels return from the solo branch.
    /// </summary>
    [Theory]
    [InlineData(LevelType.Lap, "lap finish", 4)]     // on the last waypoint
    [InlineData(LevelType.Race, "finish", 2)]        // on the winning waypoint
    [InlineData(LevelType.Drag, null, -1)]
    [InlineData(LevelType.Parking, "finish", -1)]    // at the level's win position
    [InlineData(LevelType.Stunt, "finish", -1)]
    public void TheEnvironmentNumbersWaypointsAndPlacesPickUpsAndTheFinish(LevelType kind, string? finish, int onWaypoint)
    {
        using var f = new RaceFixture(s => { s.Kind = kind; s.WinningWaypoint = 2; });
        f.E.StepFrames(1);
        var env = f.Env;
        var ids = env.wayPoints.Select(w => w!.GetComponent<WayPoint>()!.Id).ToArray();
        var pickUps = f.E.FindAllWithTag("Nos_Obj");
        var finishes = f.E.FindAllWithTag("win");
        if (Vehicle_LevelScript.IsSolo(kind))
        {
            // Only the first id is 0 here and the rest stay at -1, which tells a level that
            // skipped numbering from one that ran it.
            Assert.Equal(new[] { 0, -1, -1, -1, -1 }, ids);   // not numbered
            Assert.Empty(pickUps);
            var win = Assert.Single(finishes);
            Assert.Equal(f.Starter.level!.GetComponent<Vehicle_LevelScript>()!.Level_Win_Position!.Position, win.Position);
            return;
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ids);
        Assert.Equal(env.NosPoints.Select(p => p!.Position), pickUps.Select(p => p.Position));
        // Holds for lap levels too: the end point stays the configured waypoint 2 even though the
        // lap finish stands on waypoint 4.
        Assert.Equal(2, env.EndPointNumber);
        if (finish == null) { Assert.Empty(finishes); return; }
        var marker = Assert.Single(finishes);
        Assert.Equal(finish, marker.Name);
        Assert.Equal(f.Waypoint(onWaypoint).Position, marker.Position);
        Assert.Equal(f.Waypoint(onWaypoint).Transform.Rotation, marker.Transform.Rotation);
    }

    [Fact]
    public void TheEnvironmentIsTheLoopedPathOfTheAIDrivers()
    {
        using var f = new RaceFixture();
        IRacePath path = f.Env;
        Assert.True(path.IsLoop);
        Assert.Equal(f.Env.wayPoints.Select(w => w!.Transform), path.PathPoints);
        // The path is found through its interface alone, so a driver can look it up without
        // knowing the environment's class.
        Assert.Same(f.Env, f.E.FindObjectOfType<IRacePath>());
    }

    [Fact]
    public void AContainerNumbersItsWaypointsLikeTheEnvironment()
    {
        using var f = new RaceFixture(s => s.Extra = (_, fx) =>
        {
            var holder = new GameObject(fx.E, "container").AddComponent<wayPoints_Container>();
            for (int i = 0; i < 3; i++)
            {
                var w = new GameObject(fx.E, "c" + i);
                // 7 is a value the numbering would not give, so it shows which entries were
                // written. The first keeps its 7 and the others get their index, which means the
                // numbering starts at the second entry.
                w.AddComponent<WayPoint>().Id = 7;
                holder.wayPoints.Add(w);
            }
        });
        f.E.StepFrames(1);
        var c = f.E.FindObjectOfType<wayPoints_Container>()!;
        Assert.Equal(new[] { 7, 1, 2 }, c.wayPoints.Select(w => w!.GetComponent<WayPoint>()!.Id));
    }

    [Fact]
    public void OnlyCollidersTaggedCarAreReported()
    {
        using var f = new RaceFixture();
        f.E.StepFrames(1);
        var reports = new List<(int, string)>();
        // Kept in a variable because the same delegate is needed to unsubscribe. The event is
        // static and would otherwise go on calling this listener during later tests, hence the
        // finally block.
        WayPoint.CarStatusDelegate listen = (id, car) => reports.Add((id, car.Name));
        WayPoint.onStatusChange += listen;
        try
        {
            RaceFixture.Enter(f.Waypoint(3), f.Player);
            RaceFixture.Enter(f.Waypoint(3), f.Tagged("Untagged", "crate"));
        }
        finally { WayPoint.onStatusChange -= listen; }
        Assert.Equal(new[] { (3, "car 1") }, reports);
    }

    /// <summary>
    /// With T = waypoints - 1, the rows fit progress = T × laps + last id reported. Row two ends on
    /// waypoint 4 in lap 1, so 4 × 1 + 4 = 8, and row four ends on 0 in lap 2, so 4 × 2 + 0 = 8. A
    /// report of id T readies the lap and the next report counts it, whatever its id.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 4, 0 }, 1, 4)]               // 4 = 4 × (0 + 1): lap 1, progress 0 + 4
    [InlineData(5, new[] { 1, 2, 3, 4, 4 }, 1, 8)]               // the lap line entered twice counts on the second
    [InlineData(5, new[] { 1, 2, 3, 0 }, 0, 0)]                  // skipping the lap line counts nothing
    [InlineData(5, new[] { 1, 2, 3, 4, 0, 1, 2, 3, 4, 0 }, 2, 8)]
    [InlineData(5, new[] { 4, 3, 2, 1, 0 }, 1, 4)]               // any report after the lap line counts, even backwards
    [InlineData(1, new[] { 0, 0, 0 }, 3, 0)]                     // T = 0: every report is a lap
    public void LapCheck(int waypoints, int[] reports, int laps, int progress)
    {
        // 99 laps are far more than a row drives, so the lap count cannot end the race, and the
        // number is easy to recognise on the HUD.
        using var f = new RaceFixture(s => { s.Waypoints = waypoints; s.Laps = 99; });
        f.E.StepFrames(1);
        f.Drive(f.Player, reports);
        var m = f.Positions;
        Assert.Equal(waypoints - 1, m.total_WayPoints);
        Assert.Equal(laps, m.laps[0]);
        Assert.Equal(progress, m.carPositions[0]);
        // Both lap texts stay empty until a lap is counted, so they are not filled when the level
        // starts.
        Assert.Equal(laps == 0 ? "" : laps.ToString(), f.Gui.current_Lap!.Content);
        Assert.Equal(laps == 0 ? "" : "99", f.Gui.total_Laps!.Content);
    }

    [Fact]
    public void OnlyThePlayersOwnLapEndsTheRaceAndOnlyAtTheLapCount()
    {
        using var f = new RaceFixture(s => s.Laps = 2);
        f.E.StepFrames(1);
        var lap = new[] { 1, 2, 3, 4, 0 };
        f.Drive(f.Opponent(0), lap);
        f.Drive(f.Opponent(0), lap);
        // Index 1 is the first opponent. It has done the full two laps, yet the race must still be
        // running for the player.
        Assert.Equal(2, f.Positions.laps[1]);
        Assert.Equal("0", f.Gui.current_Lap!.Content);   // the HUD shows the player's laps, whoever completed one
        f.Drive(f.Player, lap);
        Assert.False(f.Manager.game_end_called);
        f.Drive(f.Player, lap);
        Assert.True(f.Manager.game_end_called);
        Assert.Equal("2", f.Gui.current_Lap.Content);
    }

    [Fact]
    public void ReportsBeforeALevelExistsAreLost()
    {
        // This setup leaves the player's car in the scene without a level script. The report then
        // has no progress entry to go to and must be dropped without an exception.
        using var f = new RaceFixture(s => s.Career = true);
        f.E.StepFrames(1);
        var hubCar = f.Starter.Player_Car!;
        RaceFixture.Enter(f.Waypoint(1), hubCar);
        Assert.Null(f.Positions.level_Script);
        Assert.Empty(f.Positions.carPositions);
    }

    [Fact]
    public void RankingGivesPlacesByProgressAndFillsTheStandings()
    {
        using var f = new RaceFixture(s => s.Opponents = new[] { 0, 1 });
        f.E.StepFrames(1);
        f.Drive(f.Opponent(1), 1, 2, 3);
        f.Drive(f.Player, 1, 2);
        f.Drive(f.Opponent(0), 1);
        // Progress is 2 for the player against 3 and 1 for the opponents. Places count from 0, so
        // second place is 1. The fourth standings line stays empty because only three cars take
        // part.
        Assert.Equal(1, f.PlayerStatus.car_Position);
        Assert.Equal(new[] { "ai B", "car 1", "ai A", "" }, f.Gui.player_Names.Select(n => n!.Content));
    }

    [Fact]
    public void ATieGivesEachTiedPlaceToTheSmallestIdSoThePlayerTakesTheWorst()
    {
        using var f = new RaceFixture(s => s.Opponents = new[] { 0, 1 });
        f.E.StepFrames(1);
        f.Drive(f.Opponent(1), 1);           // car 2 leads: standings "ai B" first
        f.Drive(f.Opponent(0), 1, 2, 3);     // car 1 far ahead
        f.Drive(f.Player, 1);                // car 0 ties car 2 at progress 1, places 1 and 2
        Assert.Equal(2, f.PlayerStatus.car_Position);
        // The standings name each car once: the tied pair together, the player on the worst tied line.
        Assert.Equal(new[] { "ai A", "ai B", "car 1", "" }, f.Gui.player_Names.Select(n => n!.Content));
    }

    /// <summary>
    /// Six cars reach the given waypoints (player first, then the opponents in spawn order). Expected: the car
    /// holding each place, best first (of tied cars the smallest id holds every tied place, so the player's place
    /// is the last it holds), and the standings lines, which name every car once: tied cars together in id order
    /// with the holder last.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 5, 4, 3, 2, 1 }, new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, new[] { 5, 4, 3, 2, 1, 0 }, new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 3, 3, 3, 1, 2, 1 }, new[] { 0, 0, 0, 4, 3, 3 }, new[] { 1, 2, 0, 4, 5, 3 })]
    [InlineData(new[] { 1, 4, 4, 2, 4, 2 }, new[] { 1, 1, 1, 3, 3, 0 }, new[] { 2, 4, 1, 5, 3, 0 })]
    [InlineData(new[] { 2, 2, 2, 2, 2, 2 }, new[] { 0, 0, 0, 0, 0, 0 }, new[] { 1, 2, 3, 4, 5, 0 })]
    [InlineData(new[] { 5, 1, 5, 1, 5, 1 }, new[] { 0, 0, 0, 1, 1, 1 }, new[] { 2, 4, 0, 3, 5, 1 })]
    public void TheRankingOfAFullFieldFollowsProgressAndTheTieRule(int[] reached, int[] holders, int[] lines)
    {
        // The rows reach waypoint 6 at most and the lap line is 7, so no lap is counted and each
        // car's progress equals the id it reached.
        using var f = new RaceFixture(s => { s.Waypoints = 8; s.Opponents = new[] { 0, 1, 0, 1, 0 }; s.StandingsLines = 6; });
        f.E.StepFrames(1);
        var cars = new[] { f.Player }.Concat(Enumerable.Range(0, 5).Select(f.Opponent)).ToArray();
        // Must come before the reports, since those write the names into the standings. The new
        // names let the lines be compared by car id.
        foreach (var st in cars.Select(c => c.GetComponent<CarStatus>()!)) st.name = "id " + st.car_Id;
        for (int i = 0; i < cars.Length; i++) RaceFixture.Enter(f.Waypoint(reached[i]), cars[i]);
        Assert.Equal(lines.Select(h => "id " + h), f.Gui.player_Names.Take(6).Select(n => n!.Content));
        // Of the holders only the player's place is compared, and the last index counts because a
        // tied player holds several. Reached 3, 3, 3, 1, 2, 1 gives holders 0, 0, 0, 4, 3, 3, so
        // the player's place is 2.
        Assert.Equal(Array.LastIndexOf(holders, 0), f.PlayerStatus.car_Position);
        Assert.Equal(reached.OrderByDescending(r => r), f.Positions.sorted_CarPosition);
    }

    /// <summary>
    /// Lead is the opponent's progress minus the player's. From 30 up the speed is 40, from 2 to 29
    /// it is 120, from -19 to 1 it is a random whole number from 150 to 299, and from -20 down it
    /// is 350. An expected value of -1 marks the random band.
    /// </summary>
    [Theory]
    [InlineData(30, 40f)]
    [InlineData(100, 40f)]
    [InlineData(29, 120f)]
    [InlineData(2, 120f)]
    [InlineData(1, -1f)]
    [InlineData(0, -1f)]
    [InlineData(-19, -1f)]
    [InlineData(-20, 350f)]
    [InlineData(-200, 350f)]
    public void SpeedTableBounds(int lead, float expected)
    {
        var random = new GameRandom(5);
        // Repeated draws test the random band with many values, and show that the other bands give
        // the same speed each time. The fixed seed keeps the run repeatable.
        for (int draw = 0; draw < 50; draw++)
        {
            float speed = WayPointManager.SpeedForLead(lead, random);
            if (expected > 0) Assert.Equal(expected, speed);
            else Assert.True(speed >= 150f && speed <= 299f && speed == MathF.Floor(speed), speed.ToString());
        }
    }

    [Fact]
    public void EveryReportPacesTheOpponentsAgainstThePlayer()
    {
        // 41 waypoints put the lap line at 40, so the report of 35 stays clear of it and progress
        // equals the waypoint id.
        using var f = new RaceFixture(s => { s.Waypoints = 41; s.Opponents = new[] { 0, 1 }; });
        f.E.StepFrames(1);
        var ahead = f.Opponent(0).GetComponent<AIDriver>()!;
        var behind = f.Opponent(1).GetComponent<AIDriver>()!;
        RaceFixture.Enter(f.Waypoint(35), f.Opponent(0));
        RaceFixture.Enter(f.Waypoint(25), f.Player);     // car 1 leads by 10, car 2 trails by 25
        Assert.Equal(120f, ahead.maximumSpeed);
        Assert.Equal(350f, behind.maximumSpeed);
        // Progress follows the latest report even when it is lower, so the player drops from 25 to
        // 5. That lifts the first opponent's lead to exactly 30, the lower edge of the slowest
        // band.
        RaceFixture.Enter(f.Waypoint(5), f.Player);      // car 1 now 30 ahead, car 2 5 behind
        Assert.Equal(40f, ahead.maximumSpeed);
        Assert.InRange(behind.maximumSpeed, 150f, 299f);
    }

    [Fact]
    public void TheMarkerShowsAPlaceFor5SecondsAndThenStaysLockedFor20()
    {
        using var f = new RaceFixture(s => s.Opponents = new[] { 0 });
        f.E.StepFrames(1);
        var me = f.PlayerStatus;
        var marker = me.positionStatusShower!.GetComponent<Velmora.Engine.Rendering.MeshRenderer>()!;
        f.Drive(f.Player, 1);
        Assert.Equal(0, me.MarkerPlace);
        Assert.Same(me.positions[0], marker.SharedMaterial);
        f.Seconds(3);
        f.Drive(f.Opponent(0), 1, 2);                    // second place 3 s later
        Assert.Equal(1, me.car_Position);
        // The place itself has changed, but the marker keeps the one it began with until its 5
        // seconds are over.
        Assert.Equal(0, me.MarkerPlace);
        f.Seconds(2.1f);
        Assert.Equal(-1, me.MarkerPlace);
        Assert.Same(me.transparent, marker.SharedMaterial);
        Assert.False(me.can_Show_Pos);
        f.Seconds(19.5f);                                // 24.6 s: still locked
        // The player retakes the lead while the marker is locked: the place updates and the marker
        // stays hidden.
        f.Drive(f.Player, 2, 3);
        Assert.Equal(0, me.car_Position);
        Assert.Equal(-1, me.MarkerPlace);
        f.Seconds(0.6f);                                 // past 25 s: ready again
        Assert.True(me.can_Show_Pos);
        // Being ready again is not enough on its own: this test has the marker show again on the
        // next report, which puts the opponent at 4 against the player's 3.
        f.Drive(f.Opponent(0), 4);
        Assert.Equal(1, me.MarkerPlace);
        Assert.Same(me.positions[1], marker.SharedMaterial);
        Assert.Empty(f.Errors);
    }
}
