/*
 * Exercises how a level ends and what contacts do to the cars, from wrong-way warnings and parking
 * strikes to pick-ups, career returns and resets. Contacts are reported through fixture helpers
 * such as Stay and Collide, so no car has to be driven into anything. Most tests begin with
 * Started, which builds the level, runs a frame and starts the game. An outcome then shows in two
 * stages: the manager's flags change within the contact, while the Gui's game_status follows after
 * a tenth of a second. Tests that read the second stage therefore step time first.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

public class OutcomeTests
{
    /// <summary>
    /// Builds the level, runs one frame so that the scene's components have started, and only then
    /// starts the game. The callback runs after Kind is set, so it can add to or replace the setup.
    /// The caller owns the fixture and has to dispose it.
    /// </summary>
    static RaceFixture Started(LevelType kind, Action<RaceSetup>? more = null)
    {
        var f = new RaceFixture(s => { s.Kind = kind; more?.Invoke(s); });
        f.E.StepFrames(1);
        f.Starter.start_the_game();
        return f;
    }

    /// <summary>
    /// The yaws are compared by plain difference, not the short way round the circle, so 10 against
    /// 350 counts as 340. The cases place the limit between 179 and 181.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, true)]    // 340 apart
    [InlineData(350f, 10f, true)]
    [InlineData(10f, 100f, false)]   // 90 apart
    [InlineData(10f, 189f, false)]   // 179 apart: facing backwards is not caught
    [InlineData(0f, 181f, true)]
    public void WrongWayInAWaypoint(float waypointYaw, float carYaw, bool wrong)
    {
        using var f = Started(LevelType.Lap);
        var wp = f.Waypoint(2);
        wp.Transform.EulerAngles = new Vector3(0, waypointYaw, 0);
        f.Player.Transform.EulerAngles = new Vector3(0, carYaw, 0);
        RaceFixture.Stay(f.Player, wp);
        Assert.Equal(wrong, f.Gui.Wrong_Direction_Panel!.ActiveSelf);
        // The waypoint is remembered whichever way the car faces, so temp is checked in the rows
        // with and without a warning.
        Assert.Same(wp.Transform, f.PlayerStatus.temp);

        // A later contact that faces along the waypoint takes the warning down again.
        f.Player.Transform.EulerAngles = new Vector3(0, waypointYaw, 0);
        RaceFixture.Stay(f.Player, wp);
        Assert.False(f.Gui.Wrong_Direction_Panel.ActiveSelf);
    }

    [Fact]
    public void OpponentsInAWaypointTouchNeitherTheirMemoryNorTheWarning()
    {
        using var f = Started(LevelType.Lap);
        var wp = f.Waypoint(2);
        f.Opponent(0).Transform.EulerAngles = new Vector3(0, 270 + 90 + 200, 0);
        RaceFixture.Stay(f.Opponent(0), wp);
        Assert.Null(f.Opponent(0).GetComponent<CarStatus>()!.temp);
        Assert.False(f.Gui.Wrong_Direction_Panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ParkingStrikesCountToThreeAndTheThirdLoses(bool byCollision)
    {
        using var f = Started(LevelType.Parking);
        var cone = f.Tagged("lose", "cone");
        // The strike text is read after a stepped frame, here and in the loop, while the manager's
        // flags are read straight after the contact.
        f.E.StepFrames(1);
        Assert.Equal("0/3", f.Gui.coltxt!.Content);
        for (int hit = 1; hit <= 2; hit++)
        {
            if (byCollision) RaceFixture.Collide(f.Player, cone);
            else RaceFixture.Stay(f.Player, cone);
            f.E.StepFrames(1);
            Assert.Equal(hit + "/3", f.Gui.coltxt.Content);
            Assert.False(f.Manager.game_end_called);
        }
        if (byCollision) RaceFixture.Collide(f.Player, cone);
        else RaceFixture.Stay(f.Player, cone);
        Assert.True(f.Manager.game_end_called);
        Assert.False(f.Manager.is_game_status);
        // Each solid hit plays the knock, three in all, while trigger contacts add strikes without
        // it.
        Assert.Equal(byCollision ? 3 : 0, f.Sound.Count("wood_hit_sound"));
        Assert.Equal(1, f.Sound.Count("play_generic_mission_fail"));
        // 0.2 s is past the tenth of a second after which the result reaches the Gui.
        f.Seconds(0.2f);
        Assert.False(f.Gui.game_status);
        Assert.True(f.Gui.timer_Stopped);
    }

    [Theory]
    [InlineData(0.2f, false, 1)]   // bounced off and rolled back onto it: the same touch
    [InlineData(0.9f, false, 1)]   // a shoved cone rocking against the bumper, still within the second
    [InlineData(1.5f, false, 2)]   // backed off and rammed it again: a touch of its own
    [InlineData(0.2f, true, 2)]    // straight on into the next cone of the row
    public void AParkingStrikeIsOneTouchOfAnObstacleNotEachContact(float gap, bool nextCone, int strikes)
    {
        using var f = Started(LevelType.Parking);
        var cone = f.Tagged("lose", "cone");
        var next = f.Tagged("lose", "cone 2");
        RaceFixture.Collide(f.Player, cone);
        // The exit is sent by hand so that the second contact follows a separation. The gap and
        // the obstacle then decide whether it is a new touch: 0.9 s on the same cone is not, 1.5 s
        // is, and another cone is even after 0.2 s.
        f.Player.SendMessage("OnCollisionExit", new Velmora.Engine.Physics.Collision(RaceFixture.ColliderOf(cone), Vector3.Zero, Vector3.Zero, 0f));
        f.Seconds(gap);
        RaceFixture.Collide(f.Player, nextCone ? next : cone);
        Assert.Equal(strikes, f.PlayerStatus.parking_Level_Fail_Counter);
        // The knock follows the strikes, so a contact that counts as the same touch is silent too.
        Assert.Equal(strikes, f.Sound.Count("wood_hit_sound"));
    }

    [Theory]
    [InlineData(LevelType.Lap, false)]
    [InlineData(LevelType.Lap, true)]
    [InlineData(LevelType.Stunt, false)]
    [InlineData(LevelType.Race, true)]
    public void OutsideParkingOneLoseContactLoses(LevelType kind, bool byCollision)
    {
        using var f = Started(kind);
        var wall = f.Tagged("lose", "wall");
        if (byCollision) RaceFixture.Collide(f.Player, wall);
        else RaceFixture.Stay(f.Player, wall);
        Assert.True(f.Manager.game_end_called);
        Assert.False(f.Manager.is_game_status);
        // Strikes are counted for parking levels; here the first contact decides and the counter
        // stays at 0.
        Assert.Equal(0, f.PlayerStatus.parking_Level_Fail_Counter);
    }

    [Fact]
    public void OpponentsLoseContactsDecideNothing()
    {
        using var f = Started(LevelType.Lap);
        var wall = f.Tagged("lose", "wall");
        // One opponent touches the wall as a trigger and the other as a solid, because the two
        // kinds of contact arrive by different messages.
        RaceFixture.Stay(f.Opponent(0), wall);
        RaceFixture.Collide(f.Opponent(1), wall);
        Assert.False(f.Manager.game_end_called);
    }

    [Fact]
    public void TheParkingBayWinsOnlyWithTheLeverInPark()
    {
        using var f = Started(LevelType.Parking);
        var bay = f.Tagged("win", "bay");
        // Ten contacts play a car waiting in the bay: time spent inside does not win by itself.
        for (int i = 0; i < 10; i++) RaceFixture.Stay(f.Player, bay);
        Assert.False(f.Manager.game_end_called);
        Assert.True(f.PlayerControl.engineRunning);

        // The hook is invoked as the lever would invoke it, and the next contact with the bay then
        // finds the car in park.
        VehicleHooks.For(f.E).ParkChanged!(true);   // the lever moves to park while the car is inside
        RaceFixture.Stay(f.Player, bay);
        Assert.True(f.Manager.game_end_called);
        Assert.True(f.Manager.is_game_status);
        // The win also shuts the car down: the engine stops and the fuel input returns to 0.
        Assert.False(f.PlayerControl.engineRunning);
        Assert.Equal(0f, f.PlayerControl.fuelInput);
        Assert.Equal(1, f.Sound.Count("play_mission_accomplished"));
        f.Seconds(0.2f);
        Assert.True(f.Gui.game_status);
        Assert.True(f.Gui.is_game_ended);
    }

    [Theory]
    [InlineData(0, true, "1ST")]
    [InlineData(1, false, "2ND")]
    [InlineData(3, false, "4TH")]
    [InlineData(5, false, "6TH")]   // larger fields than the catalogue's get plain labels past the fourth
    public void ARaceEndWinsOnlyInFirstPlace(int place, bool won, string label)
    {
        using var f = Started(LevelType.Lap);
        // car_Position counts from 0, so 0 is labelled 1ST and 5 is labelled 6TH. Of these rows
        // only 0 wins.
        f.PlayerStatus.car_Position = place;
        f.PlayerStatus.End_Game();
        Assert.Equal(won, f.Manager.is_game_status);
        // Both end screens get the label, whichever of them the result will show.
        Assert.Equal(label, f.Gui.victory_Position!.Content);
        Assert.Equal(label, f.Gui.fail_Position!.Content);
    }

    [Fact]
    public void ALapRaceFinishedSecondLoses()
    {
        using var f = Started(LevelType.Lap, s => s.Laps = 1);
        // One lap in driving order, closing at waypoint 0. The opponent drives it first, which
        // leaves the player at index 1, labelled 2ND.
        var lap = new[] { 1, 2, 3, 4, 0 };
        f.Drive(f.Opponent(0), lap);
        f.Drive(f.Player, lap);
        Assert.True(f.Manager.game_end_called);
        Assert.Equal(1, f.PlayerStatus.car_Position);
        Assert.Equal("2ND", f.Gui.fail_Position!.Content);
        f.Seconds(0.2f);
        Assert.False(f.Gui.game_status);
    }

    [Fact]
    public void AStuntLevelWinsWhateverThePlace()
    {
        using var f = Started(LevelType.Stunt);
        // Index 3 is fourth place, which loses a lap race but does not matter here.
        f.PlayerStatus.car_Position = 3;
        f.PlayerStatus.End_Game();
        Assert.True(f.Manager.is_game_status);
        Assert.Equal("", f.Gui.victory_Position!.Content);
    }

    /// <summary>
    /// Sends two opposite end requests 0.05 s apart. The first plays its voice and the second plays
    /// none, but the second still replaces the result that the Gui reads a tenth of a second after
    /// the first. With winFirst, the win voice plays at 0 s, the loss arrives at 0.05 s, and
    /// game_status ends up false.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstRequestPicksTheVoiceAndTheLastOneWithinATenthPicksTheScreen(bool winFirst)
    {
        using var f = Started(LevelType.Stunt);
        var win = f.Tagged("win", "end zone");
        var lose = f.Tagged("lose", "drop");
        void Win() { VehicleHooks.For(f.E).ParkChanged!(true); RaceFixture.Stay(f.Player, win); }
        void Lose() => RaceFixture.Stay(f.Player, lose);

        if (winFirst) Win(); else Lose();
        f.E.StepFrames(3);                    // 0.05 s later
        if (winFirst) Lose(); else Win();
        Assert.Equal(winFirst ? new[] { "play_mission_accomplished" } : new[] { "play_generic_mission_fail" }, f.Sound.Got);
        // Together with the three frames above this makes 0.15 s since the first request, past the
        // timed call.
        f.Seconds(0.1f);
        Assert.Equal(!winFirst, f.Gui.game_status);

        // After the timed call, requests change nothing more.
        if (winFirst) Win(); else Lose();
        f.Seconds(0.2f);
        Assert.Equal(!winFirst, f.Gui.game_status);
        Assert.Single(f.Sound.Got);
    }

    [Fact]
    public void ANitrousPickUpFillsTheTankAndGoesOnTheFirstStepOnlyForThePlayer()
    {
        using var f = Started(LevelType.Lap);
        var can = f.Tagged("Nos_Obj", "can");
        // The opponent's tank starts at 3, neither empty nor full, so any change made by the
        // pick-up would show.
        f.Opponent(0).GetComponent<CarController>()!.NoS = 3f;
        RaceFixture.Stay(f.Opponent(0), can);
        f.E.StepFrames(1);
        Assert.True(can.IsAlive());
        Assert.Equal(3f, f.Opponent(0).GetComponent<CarController>()!.NoS);

        f.PlayerControl.NoS = 2f;
        RaceFixture.Stay(f.Player, can);
        Assert.Equal(100f, f.PlayerControl.NoS);
        Assert.True(f.Gui.NOS_Button!.Interactable);
        // The tank fills within the contact, but the can is only gone once the frame has been
        // stepped.
        f.E.StepFrames(1);
        Assert.False(can.IsAlive());
        f.Gui.Make_NOS_Interactable_False();
        Assert.False(f.Gui.NOS_Button.Interactable);
    }

    [Fact]
    public void AScriptedZoneStartsItsAnimationOnlyInParkingLevels()
    {
        foreach (var kind in new[] { LevelType.Lap, LevelType.Parking })
        {
            // The fixture is disposed at the end of each pass, before the next kind's world is
            // built.
            using var f = Started(kind);
            var rig = new GameObject(f.E, "rig");
            var anim = rig.AddComponent<FakeAnimator>();
            var zone = f.Tagged("start_animation", "zone");
            // The animator sits on the zone's parent, so the contact has to find it from the zone
            // upwards.
            zone.Transform.SetParent(rig.Transform);
            RaceFixture.Stay(f.Player, zone);
            // A parameter that was never set reads as false here, which is what the lap level must
            // give.
            Assert.Equal(kind == LevelType.Parking, anim.Bools.GetValueOrDefault("start"));
        }
    }

    [Fact]
    public void ParkingLevelsStartInFirstGear()
    {
        using var f = new RaceFixture(s => s.Kind = LevelType.Parking);
        var car = RaceFixture.CarTemplate("geared", ai: false);
        var o = f.E.Instantiate(car, Vector3.Zero, Quaternion.Identity);
        var cc = o.GetComponent<CarController>()!;
        Assert.False(cc.NGear);
        // Gears count from 0, so 3 is not first gear and a later 0 shows that the car's start
        // changed it.
        cc.currentGear = 3;
        f.E.StepFrames(60);   // the kit's gear change takes its shift time
        Assert.Equal(0, cc.currentGear);
    }

    [Fact]
    public void CarsStartWithTheLeverOutOfPark()
    {
        // park is static and outlives a fixture. It is set before and after construction, so the
        // false read below has to come from the first frame.
        CarStatus.park = true;
        using var f = new RaceFixture();
        CarStatus.park = true;
        f.E.StepFrames(1);
        Assert.False(CarStatus.park);
        Assert.True(f.E.Layers.IsIgnored(8, 16));
    }

    [Fact]
    public void TheCareerEndSendsThePlayerBackToTheHubWithoutAnEndScreen()
    {
        using var f = new RaceFixture(s => s.Career = true);
        f.E.StepFrames(1);
        // The old car is kept in a local because Player_Car refers to the new one after the end.
        var hubCar = f.Starter.Player_Car!;
        var status = hubCar.GetComponent<CarStatus>()!;
        hubCar.Transform.Position = new Vector3(500, 0, 0);
        status.car_Position = 3;     // last place still goes back to the hub
        // Time is slowed first, so that the 1 read below shows that the end restores normal speed.
        f.E.Time.TimeScale = 0.5f;
        status.End_Game();
        status.End_Game();           // a second report in the same frame adds no second car
        f.E.StepFrames(1);

        Assert.False(hubCar.IsAlive());
        var cars = f.E.FindAllWithTag("car");
        var fresh = Assert.Single(cars);
        Assert.Same(f.Starter.Player_Car, fresh);
        Assert.Equal(f.HubMarker.Position, fresh.Position);
        Assert.Equal(1f, f.E.Time.TimeScale);
        // Two reports lead to one Level_Succeed, just as they lead to one new car.
        Assert.Equal(1, f.Career.Count("Level_Succeed"));
        // A career end goes to the career object and leaves the manager's end flag unset.
        Assert.False(f.Manager.game_end_called);
    }

    [Fact]
    public void ACareerMarkerFadesHidesTheHubCarAndStartsItsRace()
    {
        using var f = new RaceFixture(s => s.Career = true);
        f.E.StepFrames(1);
        var marker = f.Tagged("Level_Point", "marker");
        marker.AddComponent<Level_PointScript>().level_Number = 4;
        RaceFixture.Stay(f.Starter.Player_Car!, marker);
        // Got holds the recorded calls in order, so comparing the whole list also rules out a
        // second fade or a second race start.
        Assert.Equal(new[] { "FadeIn" }, f.Fader.Got);
        Assert.False(f.Starter.Player_Car!.ActiveSelf);
        Assert.Equal(new[] { "Start_Race:4" }, f.Career.Got);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFlippedCarIsPutBackUpright(bool passedAWaypoint)
    {
        using var f = Started(LevelType.Lap);
        var wp = f.Waypoint(3);
        wp.Transform.Position = new Vector3(10, 1, 5);
        wp.Transform.Rotation = MathUtil.FromEuler(0, 120, 0);
        if (passedAWaypoint) RaceFixture.Stay(f.Player, wp);
        f.Player.Transform.Position = new Vector3(40, 0, -2);
        f.Player.Transform.Rotation = MathUtil.FromEuler(10, 30, 170);   // on its roof
        // A value other than 0 is needed to show that the reset clears the timer.
        f.PlayerControl.resetTime = 4f;

        f.PlayerStatus.Reset_In_Middle();

        // Both cases lift the car by 3: the waypoint at height 1 gives 4, the car's own height 0
        // gives 3. The yaw comes from the same source as the position, 120 or 30, while pitch and
        // roll are dropped.
        var (pos, yaw) = passedAWaypoint ? (new Vector3(10, 4, 5), 120f) : (new Vector3(40, 3, -2), 30f);
        Assert.True(Vector3.Distance(pos, f.Player.Position) < 1e-4f, f.Player.Position.ToString());
        var e = f.Player.Transform.EulerAngles;
        // Whole rotations are compared, because one rotation can be written as different Euler
        // angles.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, yaw, 0), f.Player.Transform.Rotation) < 0.01f, e.ToString());
        Assert.Equal(0f, f.PlayerControl.resetTime);
    }

    [Theory]
    [InlineData("win", true, true)]
    [InlineData("lose", true, false)]
    [InlineData("Untagged", false, false)]
    public void ACarThatEndsTheLevelByItselfWinsOrLosesOnAnyTriggerAndStopsItsEngine(string tag, bool ends, bool won)
    {
        // The fireworks start inactive under an environment and are reached through its
        // Level_Start_Position. Only the win row may switch them on.
        using var f = Started(LevelType.Lap, s => s.Extra = (_, fx) =>
        {
            var env = fx.Environments[1];
            var fireworks = new GameObject(fx.E, "fireworks");
            fireworks.Transform.SetParent(env.Transform);
            fireworks.SetActive(false);
            env.AddComponent<Level_Start_Position>().Fireworks = fireworks;
        });
        f.Player.AddComponent<Car_Level_Fail_Complete>();
        // The component was added after the level started, so it needs a frame of its own before
        // the contact.
        f.E.StepFrames(1);
        RaceFixture.CarEntersTrigger(f.Player, f.Tagged(tag));
        Assert.Equal(ends, f.Manager.game_end_called);
        Assert.Equal(won, f.Manager.is_game_status);
        // In the rows that do not win the object is still inactive, so the search has to include
        // inactive objects.
        Assert.Equal(won, f.E.FindIncludingInactive("fireworks")!.ActiveSelf);
        Assert.False(f.PlayerControl.engineRunning);
    }

    [Fact]
    public void ACarThatEndsTheLevelByItselfDropsItsColliderOnASolidLose()
    {
        using var f = Started(LevelType.Lap);
        f.Player.AddComponent<Car_Level_Fail_Complete>();
        f.E.StepFrames(1);
        // An untagged solid comes first, to show that the tag decides and not the collision
        // itself.
        RaceFixture.Collide(f.Player, f.Tagged("Untagged"));
        Assert.False(f.Manager.game_end_called);
        RaceFixture.Collide(f.Player, f.Tagged("lose"));
        Assert.True(f.Manager.game_end_called);
        Assert.False(RaceFixture.ColliderOf(f.Player).Enabled);
        // A solid loss leaves the engine running, unlike a trigger contact, which stops it.
        Assert.True(f.PlayerControl.engineRunning);
    }

    [Fact]
    public void TheGameManagerResetsTheShooterCountersAndAnswersPlayerWon()
    {
        // These counters are static and keep their values between fixtures, so they are dirtied
        // first and the new world has to clear them.
        GameManager.soldier_killed = 4;
        GameManager.waves_completed = true;
        using var f = new RaceFixture();
        f.E.StepFrames(1);
        Assert.Equal(0, GameManager.soldier_killed);
        Assert.False(GameManager.waves_completed);
        Assert.False(f.Manager.is_game_ended());
        // The win is sent by name as a message, so the manager's method has to keep the name
        // player_won.
        f.Manager.GameObject.SendMessage("player_won");
        Assert.True(f.Manager.is_game_ended());
        Assert.True(f.Manager.is_game_status);
    }
}

/// <summary>
/// Records the last value set for each parameter name and animates nothing. A name that was never
/// set is missing from Bools, so readers have to allow for that.
/// </summary>
sealed class FakeAnimator : Component, IAnimatorParameters
{
    public readonly Dictionary<string, bool> Bools = new();
    public void SetBool(string name, bool value) => Bools[name] = value;
}
