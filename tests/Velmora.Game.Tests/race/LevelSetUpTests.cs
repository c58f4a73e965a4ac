/*
 * Checks how the game starter builds a level and then releases it. A fixture sets up the scene
 * from a few settings, and the tests read which template, environment, player car and opponents
 * came out of it. Until start_the_game is called the player's car is held by its handbrake; that
 * call frees the cars, sets the static race flag and starts the HUD's clock. Other tests cover bad
 * stored values, missing opponents, a second start, a second level in the same run, and the career
 * hub, which has no level.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

public class LevelSetUpTests
{
    [Theory]
    [InlineData(4, 0, 1)]   // 0 means level 1
    [InlineData(4, 1, 1)]
    [InlineData(4, 3, 3)]   // the last level of the catalogue is playable when chosen
    [InlineData(3, 5, 1)]   // beyond the catalogue: drawn from 1 to count − 2, here only 1
    [InlineData(2, 5, 1)]   // empty draw range: level 1
    public void LevelNumberPicksTheTemplate(int templates, int levelNo, int expected)
    {
        using var f = new RaceFixture(s => { s.LevelTemplates = templates; s.LevelNo = levelNo; });
        Assert.Equal("level " + expected, f.Starter.level!.Name);
        // The level played is the level of the run: the reward and the report follow it.
        Assert.Equal(expected, f.Starter.level_no);
        Assert.Equal(expected, GameManager.level_no);
        // The chosen template must be the only tagged level found, so the others are not in play
        // beside it.
        Assert.Single(f.E.FindAllWithTag("Car_Level"));
    }

    /// <summary>
    /// With six templates, numbered from 0, the draw covers 1 to 6 − 2 = 4, leaving out 0 and 5.
    /// Seeds 0 to 23 make the draws repeatable, and together they must hit all four levels, so a
    /// range that is too narrow fails as well as one that is too wide.
    /// </summary>
    [Fact]
    public void LevelBeyondTheCatalogueDrawsNeitherZeroNorTheLastAndShowsOnlyItsOwnEnvironment()
    {
        var drawn = new HashSet<string>();
        for (int run = 0; run < 24; run++)
        {
            using var f = new RaceFixture(s => { s.LevelTemplates = 6; s.LevelNo = 40; s.Environments = 4; s.EnvNum = 2; s.Seed = (ulong)run; });
            drawn.Add(f.Starter.level!.Name);
            // Every environment at once was four tracks on top of each other.
            Assert.Equal(new[] { true, false, true, false }, f.Environments.Select(e => e.ActiveSelf).ToArray());
            Assert.Equal(2, f.Starter.env_Number);
        }
        Assert.Equal(new HashSet<string> { "level 1", "level 2", "level 3", "level 4" }, drawn);
    }

    /// <summary>
    /// Environment 0 is shown in each case and the chosen one is added to it, so 3 gives the first
    /// and the last, and 0 gives the first alone.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, true, false, false })]
    [InlineData(3, new[] { true, false, false, true })]
    [InlineData(0, new[] { true, false, false, false })]
    public void OnlyTheLevelsEnvironmentAndEnvironmentZeroStayShown(int envNum, bool[] shown)
    {
        using var f = new RaceFixture(s => { s.Environments = 4; s.EnvNum = envNum; });
        Assert.Equal(shown, f.Environments.Select(e => e.ActiveSelf).ToArray());
        Assert.Equal(envNum, f.Starter.env_Number);
    }

    [Fact]
    public void CarsSpawnAtTheirMarkersHeldWithOpponentsNumberedInSpawnOrder()
    {
        using var f = new RaceFixture(s => { s.Opponents = new[] { 1, 0, 1 }; s.LevelNo = 2; s.ControlType = 2; });
        var st = f.Starter;
        var record = st.level!.GetComponent<Vehicle_LevelScript>()!;

        Assert.Equal("car 1", f.Player.Name);
        Assert.Equal(record.player_start_pos!.Position, f.Player.Position);
        // The engine already runs while the car waits; the full handbrake is what holds it.
        Assert.True(f.PlayerControl.engineRunning);
        Assert.Equal(1f, f.PlayerControl.handbrakeInput);
        Assert.Equal(0, f.PlayerStatus.car_Id);
        Assert.Equal(record.camera_Start_pos!.Position, st.drv_Camera!.Position);
        Assert.Equal(InGameGUI.Waiting, f.Gui.Mode);
        Assert.Equal(2, f.E.FindWithTag("Drv_Canvas")!.GetComponent<DrivingControls>()!.controlType);

        Assert.Equal(3, st.AI_Cars_Number);
        // The opponent entries are template indexes, 0 for "ai A" and 1 for "ai B". A repeated
        // index spawns another car, and the array keeps the order of the entries.
        Assert.Equal(new[] { "ai B", "ai A", "ai B" }, st.AI_Car_Objs!.Select(o => o!.Name));
        for (int i = 0; i < 3; i++)
        {
            var o = f.Opponent(i);
            // The player has id 0, so the opponent at index i gets i + 1.
            Assert.Equal(i + 1, o.GetComponent<CarStatus>()!.car_Id);
            Assert.Equal(record.AI_Cars_Positions[i]!.Position, o.Position);
            Assert.Equal(1f, o.GetComponent<CarController>()!.handbrakeInput);
            Assert.False(o.GetComponent<AIDriver>()!.Enabled);
        }

        f.E.StepFrames(2);
        st.start_the_game();
        Assert.True(game_starter.is_Race_Begin);
        Assert.Equal(InGameGUI.Running, f.Gui.Mode);
        // No frame runs between the start and this check, so the times must match exactly.
        Assert.Equal(f.E.Time.Time, f.Gui.start_time);
        Assert.Equal(0f, f.PlayerControl.handbrakeInput);
        Assert.All(st.AI_Car_Objs!, o =>
        {
            Assert.Equal(0f, o!.GetComponent<CarController>()!.handbrakeInput);
            Assert.True(o.GetComponent<AIDriver>()!.Enabled);
        });
        // Despite the field's name, these objects have to be active once the race runs.
        Assert.All(f.Gui.objs_to_disable, o => Assert.True(o!.ActiveSelf));
        Assert.False(st.Enabled);
        Assert.False(st.start_panel!.ActiveSelf);
        Assert.Equal(1, f.Camera.Count("Click"));
        // The starter has switched itself off, so further frames must not put the handbrake back
        // on.
        f.E.StepFrames(3);
        Assert.Equal(0f, f.PlayerControl.handbrakeInput);
    }

    [Theory]
    [InlineData(LevelType.Parking)]
    [InlineData(LevelType.Stunt)]
    public void ParkingAndStuntLevelsSpawnNoOpponentsAndReleaseOnlyThePlayer(LevelType kind)
    {
        using var f = new RaceFixture(s => s.Kind = kind);
        // The array stays null here, it is not empty, and start_the_game has to cope with that.
        Assert.Null(f.Starter.AI_Car_Objs);
        Assert.Single(f.E.FindAllWithTag("car"));
        f.Starter.start_the_game();
        Assert.Equal(0f, f.PlayerControl.handbrakeInput);
        Assert.True(game_starter.is_Race_Begin);
    }

    /// <summary>
    /// start_Engine releases all the cars at once, but the starter goes on writing the player's
    /// handbrake back to 1 each frame until start_the_game. Opponents are not held again, so they
    /// may move off while the race flag is still false.
    /// </summary>
    [Fact]
    public void TheCountdownsStartEngineFreesOpponentsButThePlayerIsHeldAgainUntilStartTheGame()
    {
        using var f = new RaceFixture();
        f.E.StepFrames(1);
        f.E.Find("game_starter")!.SendMessage("start_Engine");
        Assert.Equal(0f, f.PlayerControl.handbrakeInput);
        Assert.True(f.Opponent(0).GetComponent<AIDriver>()!.Enabled);

        for (int frame = 0; frame < 30; frame++)
        {
            f.PlayerControl.handbrakeInput = 0f;   // whoever drives the car lets go
            f.E.StepFrames(1);
            Assert.Equal(1f, f.PlayerControl.handbrakeInput);
        }
        Assert.False(game_starter.is_Race_Begin);
        Assert.Equal(0f, f.Opponent(1).GetComponent<CarController>()!.handbrakeInput);

        f.Starter.start_the_game();
        f.E.StepFrames(5);
        Assert.Equal(0f, f.PlayerControl.handbrakeInput);
    }

    /// <summary>
    /// The flag, panel, mode and time scale are first set to values the first start would not
    /// leave, so a repeated full start would show. The second call must hide only the flag and the
    /// banner: a paused game stays paused, the start time is kept and no second click sounds.
    /// </summary>
    [Fact]
    public void ASecondStartTheGameOnlyHidesTheBannerAndTheFlagAgain()
    {
        using var f = new RaceFixture();
        var st = f.Starter;
        st.start_the_game();
        f.E.StepFrames(10);
        st.racing_Flag!.SetActive(true);
        st.start_panel!.SetActive(true);
        f.Gui.Mode = 1;
        f.E.Time.TimeScale = 0f;
        float start = f.Gui.start_time;

        st.start_the_game();
        Assert.False(st.racing_Flag.ActiveSelf);
        // One hide from each of the two starts.
        Assert.Equal(2, f.Banner.Count("Hide_Banner"));
        Assert.True(st.start_panel.ActiveSelf);
        Assert.Equal(InGameGUI.Paused, f.Gui.Mode);
        Assert.Equal(0f, f.E.Time.TimeScale);
        Assert.Equal(start, f.Gui.start_time);
        Assert.Equal(1, f.Camera.Count("Click"));
    }

    [Theory]
    [InlineData(0, "car 1", 1, false)]
    [InlineData(-3, "car 1", 1, false)]
    [InlineData(2, "car 2", 2, false)]
    [InlineData(9, "car 1", 9, true)]   // beyond the catalogue: car 1 for this run, the saved choice kept
    public void StoredCarNumberIsCorrectedBeforeAnythingSpawns(int stored, string car, int storedAfter, bool warned)
    {
        using var f = new RaceFixture(s => s.StoredCar = stored);
        Assert.Equal(car, f.Player.Name);
        // Numbers below 1 are corrected in the store as well: 0 and -3 both become 1. The 9 stays
        // stored and only causes a warning, not an error.
        Assert.Equal(storedAfter, f.E.Store.GetInt("weapon_sel_1"));
        Assert.Equal(warned, f.Warnings.Any(w => w.Contains("Car 9 is not in this scene")));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A skipped opponent leaves null at its index, and later ones do not move up. With entries 0,
    /// 7, 1 the cars at indexes 0 and 2 keep ids 1 and 3, and one error is logged for the gap.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 7, 1 }, -1, new[] { true, false, true })]   // no AI template 7
    [InlineData(new[] { 0, -1 }, -1, new[] { true, false })]
    [InlineData(new[] { 0, 1, 1 }, 2, new[] { true, true, false })]    // two markers for three opponents
    public void OpponentsThatCannotBeSpawnedAreSkippedWithAnError(int[] opponents, int markers, bool[] spawned)
    {
        using var f = new RaceFixture(s => { s.Opponents = opponents; s.Markers = markers; });
        var objs = f.Starter.AI_Car_Objs!;
        Assert.Equal(spawned, objs.Select(o => o != null).ToArray());
        Assert.Equal(spawned.Count(x => !x), f.Errors.Count(e => e.Contains("skipped")));
        for (int i = 0; i < objs.Length; i++)
            if (objs[i] != null) Assert.Equal(i + 1, objs[i]!.GetComponent<CarStatus>()!.car_Id);
        // Starting must step over the null entries and still free the opponents that exist.
        f.Starter.start_the_game();
        Assert.All(objs.Where(o => o != null), o => Assert.True(o!.GetComponent<AIDriver>()!.Enabled));
    }

    /// <summary>
    /// The two requests are independent. Level 1 with one earlier start asks only for the promo
    /// check, level 2 with none asks only for the interstitial, and level 7 with three asks for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(1, 1, true, false)]
    [InlineData(2, 0, false, true)]
    [InlineData(7, 3, true, true)]
    public void LevelStartCountsPromoChecksAndInterstitials(int levelNo, int startsBefore, bool promoCheck, bool interstitial)
    {
        // Extra sets the static counter before the level start is counted, so the expected value
        // is startsBefore + 1.
        using var f = new RaceFixture(s => { s.LevelTemplates = 8; s.LevelNo = levelNo; s.AdsObject = true; s.Extra = (_, _) => GameManager.level_start_count = startsBefore; });
        f.E.StepFrames(1);
        Assert.Equal(startsBefore + 1, GameManager.level_start_count);
        var promo = f.E.FindWithTag("ads_obj")!.GetComponent<MessageRecorder>()!;
        Assert.Equal(promoCheck ? 1 : 0, promo.Count("check_more_inst_images"));
        Assert.Equal(interstitial ? 1 : 0, f.Gui.interstitial_requests);
        Assert.Equal(interstitial ? 1 : 0, f.Ads.Count("ShowInterstitial:"));
    }

    /// <summary>
    /// The race flag is static and outlives a fixture. It is set by hand after the first fixture is
    /// disposed, so the second must clear it itself, and must hold its own car again.
    /// </summary>
    [Fact]
    public void ASecondLevelInTheSameRunClearsTheRaceFlagAndHoldsTheCarAgain()
    {
        using (var first = new RaceFixture())
        {
            first.Starter.start_the_game();
            Assert.True(game_starter.is_Race_Begin);
        }
        game_starter.is_Race_Begin = true;   // left over from the level before
        using var f = new RaceFixture();
        Assert.False(game_starter.is_Race_Begin);
        f.PlayerControl.handbrakeInput = 0f;
        f.E.StepFrames(1);
        Assert.Equal(1f, f.PlayerControl.handbrakeInput);
    }

    [Fact]
    public void TheCareerSpawnsOnlyTheHubCarAndShowsTheControlsAtStart()
    {
        using var f = new RaceFixture(s => s.Career = true);
        var st = f.Starter;
        Assert.Null(st.level);
        Assert.Equal("car 1", st.Player_Car!.Name);
        Assert.Equal(f.HubMarker.Position, st.Player_Car.Position);
        // One frame is enough to show the controls; start_the_game is not called in the career.
        f.E.StepFrames(1);
        Assert.All(f.Gui.objs_to_disable, o => Assert.True(o!.ActiveSelf));
        st.Disable_Player_Car();
        Assert.False(st.Player_Car.ActiveSelf);
    }

    /// <summary>
    /// The vehicle kit learns the race state through a hook on the engine, which must follow the
    /// flag from false to true. In the other direction, ParkChanged carries the lever's state into
    /// the static CarStatus.park.
    /// </summary>
    [Fact]
    public void TheKitAsksTheRaceWhetherItHasBegunAndTheLeverWritesPark()
    {
        using var f = new RaceFixture();
        Assert.False(VehicleHooks.For(f.E).RaceBegun());
        f.Starter.start_the_game();
        Assert.True(VehicleHooks.For(f.E).RaceBegun());
        VehicleHooks.For(f.E).ParkChanged!(true);
        Assert.True(CarStatus.park);
    }
}
