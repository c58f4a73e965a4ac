/*
 * Drives the in-level HUD through HudFixture as a player would, with keys, pad buttons, window
 * focus and labelled buttons, and checks the resulting mode, panels, time scale, stored values and
 * labels. A fixture starts in the Waiting mode; Race or start_the_game has to run before the
 * driving controls and the clock respond. Input and most label changes show only after frames are
 * stepped, which is why presses are followed by StepFrames before the asserts. Values a test needs
 * in the store are seeded through the setup callback.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.hud;

public class InLevelControlsTests
{
    /// <summary>
    /// Minutes are cut from the unrounded time and the remaining seconds are rounded on their own,
    /// with no carry. So 119.5 gives 1 minute and 59.5 seconds, which reads "1:60", while 60.2
    /// reads "1:0". A half rounds up even at 0.5, which rounding to the nearest even number would
    /// turn into 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:0")]
    [InlineData(0.4f, "0:0")]
    [InlineData(0.5f, "0:1")]
    [InlineData(9.6f, "0:10")]
    [InlineData(59.4f, "0:59")]
    [InlineData(59.7f, "0:60")]
    [InlineData(60.2f, "1:0")]
    [InlineData(65.2f, "1:5")]
    [InlineData(119.5f, "1:60")]
    [InlineData(725f, "12:5")]
    public void TheClockReadsWholeMinutesAndRoundedSecondsWithoutLeadingZeros(float seconds, string text) =>
        Assert.Equal(text, InGameGUI.FormatClock(seconds));

    [Fact]
    public void TheClockWaitsForTheRaceFollowsItInBothLabelsAndStopsWhilePaused()
    {
        using var f = new HudFixture();
        // Three seconds pass before the start and must not count towards the race time.
        f.Seconds(3f);
        Assert.Equal("0:0", f.Gui.timerText!.Content);
        Assert.Equal(InGameGUI.Waiting, f.Gui.Mode);

        f.Starter.start_the_game();
        Assert.Equal(InGameGUI.Running, f.Gui.Mode);
        // 597 frames of 0.1 s; the seconds round up to 60 while the minute is still 0.
        f.E.StepFrames(597, 0.1f);      // 59.7 s
        Assert.Equal("0:60", f.Gui.timerText.Content);
        Assert.Equal("0:60", f.Gui.timeTaken!.Content);

        f.Gui.paused_btn_pressed();
        // Ten seconds of frames while paused. Had they counted, the clock would read about 1:10
        // instead of staying at 0:60.
        f.E.StepFrames(100, 0.1f);
        Assert.Equal("0:60", f.Gui.timerText.Content);
        f.Gui.resume_pressed();
        f.E.StepFrames(5, 0.1f);        // 60.2 s of racing
        Assert.Equal("1:0", f.Gui.timerText.Content);
    }

    [Fact]
    public void EscPausesAndResumesWithTheTimeScaleAndEnterPressesTheFocusedButton()
    {
        using var f = new HudFixture();
        f.Race(1f);
        // Clicks are counted relative to this baseline, so sounds played earlier do not matter.
        int clicks = f.Camera.Count("Click");
        f.Keys.Press(Key.Escape);
        f.E.StepFrames(1);
        Assert.True(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal(0f, f.E.Time.TimeScale);
        Assert.Equal(InGameGUI.Paused, f.Gui.Mode);
        Assert.Equal(clicks + 1, f.Camera.Count("Click"));
        Assert.Equal(1, f.Gui.interstitial_requests);   // level 1 asks none at the start; the pause asks one
        Assert.False(HudFixture.Shown(f.Display.running));

        f.E.StepFrames(2);
        f.Keys.Press(Key.Escape);
        f.E.StepFrames(1);
        Assert.False(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.Equal(InGameGUI.Running, f.Gui.Mode);

        f.E.StepFrames(2);
        // The pad's Start button takes the same route as Escape. The pause panel then puts the
        // focus on RESUME, which is what lets Enter resume without any pointer.
        f.Keys.PressButton(PadButton.Start);
        f.E.StepFrames(2);
        Assert.True(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal("RESUME", f.Ui.Focused is Engine.UI.Button b ? b.Label : null);
        f.Keys.Press(Key.Enter);
        f.E.StepFrames(2);
        Assert.False(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.True(HudFixture.Shown(f.Display.running));
    }

    [Fact]
    public void LosingTheWindowPausesAndOnlyThePlayerResumes()
    {
        using var f = new HudFixture();
        f.Race(1f);
        // Losing focus has to stop time as well as show the panel, just like a pause the player
        // asked for.
        f.Focus.Focused = false;
        f.E.StepFrames(2);
        Assert.True(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal(0f, f.E.Time.TimeScale);
        // Ten frames with the focus back prove that its return alone does not resume the race.
        f.Focus.Focused = true;
        f.E.StepFrames(10);
        Assert.True(HudFixture.Shown(f.Gui.pause_panel));
        f.Press("RESUME");
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void RRestartsFromPauseAndEndScreensOnlyReloadingTheSameLevel()
    {
        using var f = new HudFixture();
        f.Race(1f);
        f.Keys.Press(Key.R);
        f.E.StepFrames(2);
        Assert.False(HudFixture.Shown(f.Gui.loading_obj));   // while driving R does not restart

        f.Gui.paused_btn_pressed();
        f.Keys.Press(Key.R);
        f.E.StepFrames(1);
        Assert.True(HudFixture.Shown(f.Gui.loading_obj));
        // The pause had set the time scale to 0; the restart must put it back to 1, or the
        // reloaded level would begin frozen.
        Assert.Equal(1f, f.E.Time.TimeScale);
        // The old instance is held so the wait ends when this very HUD is destroyed, whatever
        // f.Gui returns after the reload.
        var oldHud = f.Gui;
        Assert.True(f.E.StepUntil(() => oldHud.IsDestroyed, 200));
        Assert.Equal("1", f.E.Scenes.ActiveSceneName);
        f.E.StepFrames(2);
        // The reloaded level waits for its start again, so Race has to be called once more before
        // the end screen can be tried.
        Assert.Equal(InGameGUI.Waiting, f.Gui.Mode);

        f.Race(1f);
        f.End(won: false);
        f.Keys.Press(Key.R);
        f.E.StepFrames(1);
        Assert.True(HudFixture.Shown(f.Gui.loading_obj));
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void TheMapButtonsFirstPressGivesTheTopDownViewAndTheSecondTheChase()
    {
        // The button's label names the view the next press gives: after TOP VIEW has been pressed,
        // the same control is found as CHASE VIEW.
        using var f = new HudFixture();
        var cam = f.E.FindObjectOfType<ChaseCamera>()!;
        f.Gui.paused_btn_pressed();
        f.E.StepFrames(1);
        f.Press("TOP VIEW");
        Assert.Equal(CameraMode.TOP, cam.cameraMode);
        f.E.StepFrames(1);
        f.Press("CHASE VIEW");
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
    }

    /// <summary>
    /// The three values cover stored off, stored on and a level in between. In each case the first
    /// press must store 0, even where the button already reads OFF.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.4f)]
    public void MusicAndSoundButtonsStartUnmutedInEveryLevelSoTheFirstPressStoresOff(float stored)
    {
        // The values go in through the setup so they are in the store when the HUD reads them.
        using var f = new HudFixture(s => s.Store = e => { e.Store.SetFloat(PrefKeys.music_value, stored); e.Store.SetFloat(PrefKeys.sound_value, stored); });
        f.Gui.paused_btn_pressed();
        f.E.StepFrames(1);
        string musicLook = stored == 0f ? "MUSIC OFF" : "MUSIC ON";   // 0.4 keeps the built look, which is on
        int clicks = f.Camera.Count("Click");
        f.Press(musicLook);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0f, f.E.Store.GetFloat(PrefKeys.music_value, -1f));
        Assert.Equal(0f, GameManager1.music_volume);
        Assert.Equal(clicks + 1, f.Camera.Count("Click"));
        // With 0 stored at the start, MUSIC OFF is pressed twice: the first press stores 0 and
        // keeps the label, the second stores 1 and turns it to MUSIC ON.
        f.Press("MUSIC OFF");
        Assert.Equal(1f, f.E.Store.GetFloat(PrefKeys.music_value));
        Assert.NotNull(f.Ui.FindButtonByLabel("MUSIC ON"));

        // The baseline is taken again because the music presses above made clicks of their own.
        clicks = f.Camera.Count("Click");
        f.Press(stored == 0f ? "SOUND OFF" : "SOUND ON");
        Assert.Equal(0f, f.E.Store.GetFloat(PrefKeys.sound_value, -1f));
        Assert.Equal(0f, GameManager1.sound_volume);
        Assert.NotNull(f.Ui.FindButtonByLabel("SOUND OFF"));
        Assert.Equal(clicks, f.Camera.Count("Click"));   // the sound button makes no click
    }

    [Fact]
    public void TheNitrousButtonFollowsThePickUpAndTheKitsEmptyTankAndIsHiddenUntilTheStart()
    {
        using var f = new HudFixture();
        Assert.False(HudFixture.Shown(f.Gui.NOS_Button!.GameObject));
        f.Race(0.5f);
        Assert.True(f.Gui.NOS_Button.IsInteractable());
        // One nitrous control on screen: the HUD's ring stands in for the kit's plain button.
        var kit = f.E.FindWithTag("Drv_Canvas")!.GetComponent<DrivingControls>()!;
        Assert.NotNull(kit.NitrousButton);
        Assert.False(HudFixture.Shown(kit.NitrousButton!.GameObject));
        // While the button is not interactable the lookup by its label finds nothing, so a press
        // by label could not reach it either.
        f.Gui.Make_NOS_Interactable_False();
        Assert.False(f.Gui.NOS_Button.IsInteractable());
        Assert.Null(f.Ui.FindButtonByLabel("NOS"));
        f.Gui.Make_NOS_Interactable();
        Assert.NotNull(f.Ui.FindButtonByLabel("NOS"));
    }

    [Fact]
    public void AMedicKitPutsTheCarBackAboveTheLastWaypointAndCountsDown()
    {
        using var f = new HudFixture();
        f.Race(0.5f);
        var car = f.PlayerCar!;
        var wp = f.E.FindWithTag("env")!.GetComponent<Vehicle_ENV_Script>()!.wayPoints[2]!;
        // The waypoint the car returns to is read from temp, so setting it stands in for having
        // driven past that point. The car is then put far off and below the track.
        car.GetComponent<CarStatus>()!.temp = wp.Transform;
        car.Transform.Position = new Vector3(500, -20, 500);
        f.E.StepFrames(1);
        f.Press("MEDIC KIT");
        f.E.StepFrames(1);
        // The car lands 3 units above the waypoint, not on it.
        Assert.Equal(wp.Transform.Position + new Vector3(0, 3, 0), car.Transform.Position);
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.medic_pack_count));
        Assert.Equal("1", f.Display.medicCount!.Content);
        Assert.True(HudFixture.Shown(f.Display.toast));
    }

    [Fact]
    public void AnAirStrikeBoostsAndAConsumableAtZeroSpendsNothing()
    {
        // Only the grenade count is set to zero, so the air strike can still be used in the same
        // race.
        using var f = new HudFixture(s => s.Store = e => e.Store.SetInt(PrefKeys.grenade_count, 0));
        f.Race(0.5f);
        var receiver = f.E.FindWithTag("Player")!.GetComponent<ConsumableReceiver>()!;
        f.Press("AIR STRIKE");
        // The boost begins within the press itself, with no frame in between; the count label
        // needs the next frame to follow.
        Assert.True(receiver.Boosting);
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.air_strike_count));
        f.E.StepFrames(1);
        Assert.Equal("1", f.Display.airStrikeCount!.Content);
        // The boost has run out by the time 2.1 s have passed.
        f.Seconds(2.1f);
        Assert.False(receiver.Boosting);

        f.Press("GRENADE");
        // At zero the press leaves the stored count at 0 instead of going negative, and the toast
        // tells the player why nothing happened.
        Assert.Equal(0, f.E.Store.GetInt(PrefKeys.grenade_count));
        Assert.Equal("NONE LEFT", f.Display.toastText!.Content);
    }

    [Fact]
    public void TheRunningHudShowsTheLevelKindsPanelsAndMarksThePlayersLine()
    {
        using (var f = new HudFixture(s => s.Kind = LevelType.Lap))
        {
            f.Race(0.5f);
            Assert.True(HudFixture.Shown(f.Display.lapPanel));
            Assert.True(HudFixture.Shown(f.Display.standingsPanel));
            Assert.False(HudFixture.Shown(f.Display.gearPanel));
            Assert.Equal("2", f.Gui.total_Laps!.Content);
            // The ranking gives the player second place; an opponent with the same car name is not marked.
            RaceScene.PlayerCar(f.E)!.GetComponent<CarStatus>()!.car_Position = 1;
            f.Gui.SetStandingsName(1, "Velmora GT");
            f.Gui.SetStandingsName(0, "Velmora GT");
            f.E.StepFrames(31);
            Assert.Equal(HudTheme.Accent, f.Display.standingsLines[1]!.Color);
            Assert.NotEqual(HudTheme.Accent, f.Display.standingsLines[0]!.Color);
        }
        // A parking level has no rivals, so the lap and standings panels give way to the fail
        // counter and the gear display.
        using (var f = new HudFixture(s => { s.Kind = LevelType.Parking; s.Opponents = Array.Empty<int>(); }))
        {
            f.Race(0.5f);
            Assert.False(HudFixture.Shown(f.Display.lapPanel));
            Assert.False(HudFixture.Shown(f.Display.standingsPanel));
            Assert.True(HudFixture.Shown(f.Display.failCounterPanel));
            Assert.True(HudFixture.Shown(f.Display.gearPanel));
            Assert.Equal("0/3", f.Gui.coltxt!.Content);
            CarStatus.park = true;
            f.E.StepFrames(1);
            Assert.Equal(HudTheme.Accent, f.Display.gearPark!.Color);
            Assert.NotEqual(HudTheme.Accent, f.Display.gearDrive!.Color);
            // park is static and outlives the fixture, so it has to be false again before another
            // test reads it; this also checks that the mark moves back to drive.
            CarStatus.park = false;
            f.E.StepFrames(1);
            Assert.Equal(HudTheme.Accent, f.Display.gearDrive.Color);
        }
    }

    [Fact]
    public void TheCountdownClockTicksOncePerSecondFromItsOwnCreation()
    {
        time_controller? clock = null;
        // The clock is created while the fixture is being set up, so its own time starts well
        // before the race does.
        using var f = new HudFixture(s => s.Extra = (_, fx) => clock = new GameObject(fx.E, "countdown").AddComponent<time_controller>());
        f.Seconds(2f);
        Assert.Equal(0, clock!.Ticks);
        f.Starter.start_the_game();
        f.E.StepFrames(5);
        // Catching up takes one tick per frame, so two frames clear the two waiting seconds and
        // the other three frames add nothing.
        Assert.Equal(2, clock.Ticks);   // the two seconds before the start are ticked off, one a frame
        f.Seconds(3f);
        Assert.InRange(clock.total_time, 84.8f, 85f);
        // Two caught-up ticks plus three for the seconds just raced.
        Assert.Equal(5, clock.Ticks);
        clock.add_time(10f);
        // Adding time counts as a tick too, taking 5 to 6, yet the total rises by the full 10,
        // from about 85 to about 95.
        Assert.Equal(6, clock.Ticks);
        Assert.InRange(clock.total_time, 94.8f, 95f);
    }
}
