/*
 * Plays the real career scene through CareerRun, which steps the engine at 60 frames a second. A
 * test lets the scene settle for a few frames, puts the hub car in front of a gate, steps until
 * the manager leaves Hub and then, where needed, until it reaches Racing. Races are not driven to
 * the end: the tests finish them by calling CarStatus.End_Game or WayPointManager.UpdateStatus, or
 * fail them with a trigger tagged "lose". Results are read from the manager's state, tagged
 * objects, the static game_starter.is_Race_Begin, the stored win mask and CareerReport.
 */
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.career;

/// <summary>
/// The career scene stepped frame by frame: a gate starts its race on the 0 / 1 / 3 / 4.8 s timeline, a finished
/// race in any place brings the player back to the hub with no end screen, a "lose" contact shows the failure
/// panel, and a second race starts and finishes like the first.
/// </summary>
public class CareerModeTests
{
    /// <summary>
    /// Looks the fader up by tag at each call and throws if there is none, so it only suits tests
    /// that keep the fader.
    /// </summary>
    static FadeManager Fader(CareerRun run) => run.E.FindWithTag("fade_manager")!.GetComponent<FadeManager>()!;

    [Fact]
    public void AGateStartsItsRaceOnTheTimeline()
    {
        using var run = new CareerRun();
        run.Seconds(0.5f);
        var hubCar = run.HubCar;
        Assert.True(game_starter.is_Race_Begin, "the hub is driven from the start (the kit camera follows only a begun race)");
        // t0 is the engine time right after the frame in which the manager left the hub, so the
        // real start of the timeline can lie up to a frame earlier. The checks below keep 0.1 s
        // clear of each step for that reason.
        float t0 = run.StartRace(1);

        // 0 s: fading to black, the hub car hidden, race 1's level and its own track built, no race cars yet.
        var fader = Fader(run);
        Assert.True(fader.is_fade_in);
        Assert.False(fader.is_fade_out);
        Assert.False(hubCar.ActiveSelf);
        Assert.Equal(1, run.Manager.level_Num);
        var level = Vehicle_LevelScript.Find(run.E)!;
        Assert.Equal(LevelType.Career, level.Level_Type);
        Assert.Equal(1, run.Manager.track_Num);
        Assert.Single(run.E.FindAllWithTag("env"));
        // The hub car is hidden by now, so it does not count here.
        Assert.Empty(run.E.FindAllWithTag("car"));
        Assert.False(game_starter.is_Race_Begin);

        // Just before 1 s nothing is placed; just after, the cars stand held at their markers and the fade comes back.
        run.RunUntil(() => run.E.Time.Time >= t0 + 0.9f, 2f);
        Assert.Empty(run.E.FindAllWithTag("car"));
        run.RunUntil(() => run.E.Time.Time >= t0 + 1.1f, 2f);
        var cars = run.E.FindAllWithTag("car");
        // The player's car plus one per AI entry of the level: race 1 has three opponents, so four
        // cars.
        Assert.Equal(1 + level.How_Many_AICars.Count, cars.Length);
        Assert.True(hubCar.IsDestroyed || !hubCar.ActiveSelf);
        Assert.True(fader.is_fade_out);
        Assert.False(fader.is_fade_in);
        var player = run.Starter.car!;
        // A full handbrake is what holds the player's car on its marker; it must drop to 0 when
        // the race begins.
        Assert.Equal(1f, RaceScene.Controller(player)!.handbrakeInput);
        Assert.Same(player, RaceScene.KitCamera(run.E)!.playerCar);

        // 3 s: the flag; 4.8 s: the race.
        var flag = run.Manager.racingFlag!;
        // RunUntil's result is not checked here; its second argument only bounds the wait. The
        // flag is sampled at 2.9 s and 3.1 s, so it has to come on within those twelve frames.
        run.RunUntil(() => run.E.Time.Time >= t0 + 2.9f, 3f);
        Assert.False(flag.ActiveSelf);
        run.RunUntil(() => run.E.Time.Time >= t0 + 3.1f, 3f);
        Assert.True(flag.ActiveSelf);
        run.RunUntil(() => run.E.Time.Time >= t0 + 4.7f, 3f);
        Assert.False(game_starter.is_Race_Begin);
        Assert.Equal(1f, RaceScene.Controller(player)!.handbrakeInput);
        run.RunUntil(() => run.E.Time.Time >= t0 + 4.9f, 3f);
        Assert.True(game_starter.is_Race_Begin);
        Assert.Equal(CareerState.Racing, run.Manager.State);
        Assert.Equal(0f, RaceScene.Controller(player)!.handbrakeInput);
        Assert.False(flag.ActiveSelf);
        // The opponents are released through their AIDriver being enabled, where the player is
        // released through the handbrake.
        foreach (var opponent in run.Starter.AI_Car_Objs!)
            Assert.True(opponent!.GetComponent<AIDriver>()!.Enabled);
        Assert.Equal(0, RaceScene.Gui(run.E)!.Mode);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Bit n - 1 of mask stands for race n, so 0b000101 means races 1 and 3. NextRace is the lowest
    /// race not won, or 0 when none is left. AutopilotRace looks onward from the race last driven:
    /// with races 2 and 3 won and 3 driven last it gives 4, although race 1 is still open.
    /// </summary>
    [Theory]
    [InlineData(0b000000, 0, 1, 1, "nothing won: race 1 glows and the autopilot goes there")]
    [InlineData(0b000101, 0, 2, 2, "races 1 and 3 won: race 2 is next")]
    [InlineData(0b000000, 1, 1, 2, "race 1 lost this visit: it still glows, the autopilot tries race 2")]
    [InlineData(0b000110, 3, 1, 4, "after race 3 the autopilot takes the next not won, 4")]
    [InlineData(0b111111, 6, 0, 1, "every race won: no gate glows, the autopilot goes round again")]
    public void TheHubShowsWhatWasWonAndTheNextRace(int mask, int lastRaced, int next, int autopilot, string why)
    {
        // The mask goes into the store before the scene loads, so the gates come up with these
        // wins already recorded.
        using var run = new CareerRun(wonMask: mask);
        run.E.StepFrames(2);
        var m = run.Manager;
        // Reflection sets the property whatever the access of its setter. A lastRaced of 0 leaves
        // the manager as a fresh visit has it.
        if (lastRaced > 0) typeof(CareerMode_Manager).GetProperty(nameof(CareerMode_Manager.LastRaced))!.SetValue(m, lastRaced);
        Assert.True(m.NextRace() == next, why);
        Assert.True(m.AutopilotRace() == autopilot, why);
        for (int n = 1; n <= 6; n++)
        {
            // For gate 3 and mask 0b000101, 1 << 2 is 4 and the bit is set, so the gate is won. A
            // next of 0 matches none of the gates 1 to 6.
            var gate = run.Gate(n).GetComponent<Velmora.Game.Content.Career.CareerGate>()!;
            Assert.Equal((mask & (1 << (n - 1))) != 0, gate.won);
            Assert.Equal(n == next, gate.next);
        }
    }

    [Fact]
    public void WithoutAFaderTheRaceStillStarts()
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        GameObject.Destroy(run.E.FindWithTag("fade_manager"));
        run.E.StepFrames(1);
        // Proves that the destroyed fader is really gone after the extra frame; otherwise the test
        // would pass without testing anything.
        Assert.Null(run.E.FindWithTag("fade_manager"));
        float t0 = run.StartRace(1);
        run.UntilRacing();
        // The race begins at 4.8 s with or without the fade. The window allows three frames early
        // and six late, which covers t0 being read after a whole step.
        Assert.InRange(run.E.Time.Time - t0, 4.75f, 4.9f);
        Assert.True(game_starter.is_Race_Begin);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, 1, "a marker numbered 0 starts career race 1")]
    [InlineData(4, 4, "a marker starts the race it names")]
    public void AMarkerStartsTheRaceItNames(int number, int race, string why)
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        // The car drives into gate 3 in both cases; only the number on its marker changes. That
        // shows the race comes from the marker and not from the gate's place in the list.
        run.Gate(3).GetComponent<Level_PointScript>()!.level_Number = number;
        run.StartRace(3);
        Assert.True(run.Manager.level_Num == race, why);
        // A race takes the track with its own number if the list reaches that index, and track 0
        // otherwise. For race 4 the list needs at least five entries.
        Assert.Equal(run.Manager.Career_Tracks.Count > race ? race : 0, run.Manager.track_Num);
        // The space after the number keeps race 1 from matching a name such as "Career Race 10".
        Assert.StartsWith("Career Race " + race + " ", Vehicle_LevelScript.Find(run.E)!.Name);
    }

    [Fact]
    public void AMarkerBeyondTheCareerDoesNothingVisibleAndWarnsOnce()
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        run.Gate(2).GetComponent<Level_PointScript>()!.level_Number = 9;
        // DriveInto is used alone because StartRace would fail the test when the manager stays in
        // the hub.
        run.DriveInto(2);
        run.Seconds(1.5f);
        Assert.Equal(CareerState.Hub, run.Manager.State);
        Assert.True(run.HubCar.ActiveSelf);
        Assert.Null(Vehicle_LevelScript.Find(run.E));
        Assert.False(Fader(run).is_fade_in);
        // The 1.5 s are 90 frames, and the refusal may be logged in only one of them. The filter
        // leaves other warnings out of the count.
        Assert.Single(run.Warnings, w => w.Contains("career level 9"));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Places count from 0, so 0 is the winner and 3 is the last of four cars.
    /// </summary>
    [Theory]
    [InlineData(3, false, "last of four")]
    [InlineData(1, false, "second")]
    [InlineData(0, true, "first: the race is won")]
    public void AFinishedRaceReturnsToTheHubWithoutAnEndScreen(int place, bool won, string why)
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        run.StartRace(1);
        run.UntilRacing();
        var status = run.Starter.car!.GetComponent<CarStatus>()!;
        // The place has to be set before End_Game, since the result is taken from it. The 30
        // frames that follow give the manager time to clear the race and rebuild the hub.
        status.car_Position = place;
        status.End_Game();
        run.E.StepFrames(30);

        var gui = RaceScene.Gui(run.E)!;
        Assert.False(gui.level_success_panel!.ActiveSelf, why);
        Assert.False(gui.level_fail_panel!.ActiveSelf, why);
        Assert.False(RaceScene.Manager(run.E)!.game_end_called);
        // The end screens' game-end path must not have run, so time has to be still moving at full
        // speed.
        Assert.Equal(1f, run.E.Time.TimeScale);
        Assert.Equal(CareerState.Hub, run.Manager.State);
        // A fresh hub car at the hub's start; the race's cars, level and track are gone.
        var hub = run.HubCar;
        Assert.True(hub.ActiveSelf);
        Assert.Single(run.E.FindAllWithTag("car"));
        // A tolerance of 3 units, not an exact match, because the new car has already been
        // simulated for some frames.
        Assert.True(System.Numerics.Vector3.Distance(hub.Transform.Position, run.Starter.Player_Start_Position!.Position) < 3f);
        Assert.Null(Vehicle_LevelScript.Find(run.E));
        Assert.Empty(run.E.FindAllWithTag("env"));
        Assert.Empty(run.E.FindAllWithTag("Nos_Obj"));
        Assert.Same(hub, RaceScene.KitCamera(run.E)!.playerCar);
        // Only a first place counts as won; the gates show it.
        Assert.Equal(won ? 1 : 0, run.E.Store.GetInt(PrefKeys.career_races_won));
        // Winning race 1 stores bit 0, the value 1, which moves the next race to 2. Any other
        // place stores nothing and race 1 stays next.
        Assert.Equal(won ? 2 : 1, run.Manager.NextRace());
        var gate1 = run.Gate(1).GetComponent<Velmora.Game.Content.Career.CareerGate>()!;
        Assert.Equal(won, gate1.won);
        Assert.Equal(!won, gate1.next);
        var result = Assert.Single(CareerReport.Races(run.E));
        Assert.Equal((1, won ? "won" : "finished", place), (result.Race, result.Outcome, result.Place));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void ALoseContactInARaceShowsTheFailurePanel()
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        run.StartRace(1);
        run.UntilRacing();
        var car = run.Starter.car!;
        var wall = new GameObject(run.E, "Crash Zone") { Tag = "lose" };
        // The trigger is put around the car, so the contact happens without driving. At 8 by 4 by
        // 8 units it is large enough to be met at once.
        wall.Transform.Position = car.Transform.Position;
        var box = wall.AddComponent<Velmora.Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new System.Numerics.Vector3(8f, 4f, 8f);
        run.Seconds(0.5f);

        var gui = RaceScene.Gui(run.E)!;
        Assert.True(RaceScene.Manager(run.E)!.game_end_called);
        Assert.False(RaceScene.Manager(run.E)!.is_game_status);
        Assert.True(gui.level_fail_panel!.ActiveInHierarchy);
        // A failed race stays in Ended with its panel up, unlike a finished one, which goes
        // straight back to Hub.
        Assert.Equal(CareerState.Ended, run.Manager.State);
        Assert.Equal("failed", Assert.Single(CareerReport.Races(run.E)).Outcome);
        Assert.Equal(0, run.E.Store.GetInt(PrefKeys.career_races_won));
    }

    [Fact]
    public void ASecondRaceStartsAndFinishes()
    {
        using var run = new CareerRun();
        run.E.StepFrames(2);
        run.StartRace(1);
        run.UntilRacing();
        var first = run.Starter.car!;
        // Race 1 ends by its lap as well, so its position tables are filled.
        var wpm = run.Manager.wayPoint_Manager!.GetComponent<WayPointManager>()!;
        int T1 = wpm.total_WayPoints;
        // A lap is reported as the waypoint before the last, then the last one, which is the lap
        // line, then waypoint 0. Only that final call ends the race.
        wpm.UpdateStatus(T1 - 1, first);
        wpm.UpdateStatus(T1, first);
        wpm.UpdateStatus(0, first);
        Assert.Equal(4, wpm.total_Cars);
        run.E.StepFrames(30);
        Assert.Equal(CareerState.Hub, run.Manager.State);
        run.Seconds(2f);

        // Race 2 (five cars where race 1 had four): built, placed, flagged and started like the first.
        float t0 = run.StartRace(2);
        run.UntilRacing();
        Assert.InRange(run.E.Time.Time - t0, 4.75f, 4.9f);
        var player = run.Starter.car!;
        // The second race must have built its own player car; a car left over from race 1 would
        // make the checks below meaningless.
        Assert.NotSame(first, player);
        Assert.Equal(0f, RaceScene.Controller(player)!.handbrakeInput);
        Assert.All(run.Starter.AI_Car_Objs!, o => Assert.True(o!.GetComponent<AIDriver>()!.Enabled));
        var gui = RaceScene.Gui(run.E)!;
        Assert.Equal(0, gui.Mode);
        // The race clock has to restart with race 2. Had it kept the start time of race 1, the
        // difference would be many seconds.
        Assert.InRange(run.E.Time.Time - gui.start_time, 0f, 0.1f);
        Assert.Equal(2, Vehicle_LevelScript.Find(run.E)!.env_Num);
        Assert.Single(run.E.FindAllWithTag("env"));

        // Its laps are counted afresh against its own track: the lap line, then the next waypoint, ends it.
        int T = run.E.FindWithTag("env")!.GetComponent<Vehicle_ENV_Script>()!.wayPoints.Count - 1;
        // wpm is the same component that served race 1, so its last waypoint index must now come
        // from the new track. A track with 20 waypoints would give 19.
        Assert.Equal(T, wpm.total_WayPoints);
        wpm.UpdateStatus(T - 1, player);
        // The tables must have grown from four cars to five, and the lap count must not carry over
        // from race 1.
        Assert.Equal(5, wpm.total_Cars);
        Assert.Equal(0, wpm.laps[0]);
        wpm.UpdateStatus(T, player);
        Assert.Equal(CareerState.Racing, run.Manager.State);
        wpm.UpdateStatus(0, player);
        run.E.StepFrames(30);
        Assert.Equal(CareerState.Hub, run.Manager.State);
        // The report keeps both races in the order they were driven, even though the first race's
        // scene objects are gone.
        Assert.Equal(new[] { 1, 2 }, CareerReport.Races(run.E).Select(r => r.Race));
        Assert.Single(run.E.FindAllWithTag("car"));
        Assert.Empty(run.Errors);
    }
}
