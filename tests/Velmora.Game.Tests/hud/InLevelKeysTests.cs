/*
 * Presses and holds keys in a running race, then checks the camera mode, the consumable counts in
 * the store, the car's position and the HUD texts. Each test builds its own HudFixture and calls
 * Race before touching a key. A key queued through f.Keys acts only when frames are stepped, so
 * each press is followed by StepFrames before anything is asserted. The last test needs no level
 * and reads the controls line straight from a bindings table.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.hud;

/// <summary>The driving keys beyond the car's own: top view, the consumables and putting the car back.</summary>
public class InLevelKeysTests
{
    [Theory]
    [InlineData(Key.Q, PrefKeys.medic_pack_count, "Q uses a medic kit")]
    [InlineData(Key.E, PrefKeys.air_strike_count, "E uses an air strike")]
    [InlineData(Key.G, PrefKeys.grenade_count, "G throws a grenade")]
    public void AConsumableKeyUsesOneWhileDrivingAndNoneUnderThePauseCard(Key key, string countKey, string reason)
    {
        using var f = new HudFixture();
        f.Race(0.5f);
        f.Keys.Press(key);
        f.E.StepFrames(2);
        // The medic kit count is 2 before a use, as the recovery test below shows, so 1 means the
        // press was used once and did not repeat over the two frames.
        Assert.True(f.E.Store.GetInt(countKey) == 1, reason);

        f.Gui.paused_btn_pressed();
        f.E.StepFrames(2);
        // One item is still left here, so an unchanged count comes from the pause and not from an
        // empty stock.
        f.Keys.Press(key);
        f.E.StepFrames(2);
        Assert.True(f.E.Store.GetInt(countKey) == 1, reason + ", not while paused");
    }

    [Fact]
    public void CSwitchesToTheTopViewAndBackWhileDrivingAndThePauseCardNamesTheKey()
    {
        using var f = new HudFixture();
        f.Race(0.5f);
        var cam = RaceScene.KitCamera(f.E)!;
        f.Keys.Press(Key.C);
        f.E.StepFrames(2);
        Assert.Equal(CameraMode.TOP, cam.cameraMode);
        f.Keys.Press(Key.C);
        f.E.StepFrames(2);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);

        f.Gui.paused_btn_pressed();
        f.E.StepFrames(1);
        Assert.Contains("C  top view", f.E.Find("HUD/Pause/Card/Hint")!.GetComponent<Engine.UI.Text>()!.Content);
        // The camera is back in TPS at this point, so a key press that got through the pause would
        // show as TOP.
        f.Keys.Press(Key.C);
        f.E.StepFrames(2);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);      // the card's own TOP VIEW button is the way there
    }

    [Fact]
    public void HoldingFPutsAStuckCarBackOnTheRoadOnceAndABrushOfTheKeyDoesNothing()
    {
        using var f = new HudFixture();
        f.Race(0.5f);
        var car = f.PlayerCar!;
        var wp = f.E.FindWithTag("env")!.GetComponent<Vehicle_ENV_Script>()!.wayPoints[2]!;
        // Recovery puts the car at the transform held in temp, so the expected position below is
        // worked out from the same waypoint.
        car.GetComponent<CarStatus>()!.temp = wp.Transform;
        car.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;     // it stays where it is put
        var stuck = new Vector3(500, -20, 500);
        car.Transform.Position = stuck;
        f.E.StepFrames(1);

        f.Keys.Hold(Key.F, 12);                 // 0.2 s
        // Steps two frames more than the hold, so the release is played out as well.
        f.E.StepFrames(14);
        Assert.Equal(stuck, car.Transform.Position);

        f.Keys.Hold(Key.F, 60);                 // 1 s: past the short hold
        // Only 45 of the 60 held frames are stepped, which leaves the key down for the repeat
        // check below: 45 + 10 = 55 frames.
        f.E.StepFrames(45);
        // The car is set down 3 units above the waypoint, and the distance check allows half a
        // unit around that.
        var back = wp.Transform.Position + new Vector3(0, 3, 0);
        Assert.True(Vector3.Distance(back, car.Transform.Position) < 0.5f, "the car is at " + car.Transform.Position);
        Assert.Equal(2, f.E.Store.GetInt(PrefKeys.medic_pack_count));     // a recovery is not a medic kit

        // Still held: it does not happen again each frame.
        car.Transform.Position = stuck;
        f.E.StepFrames(10);
        Assert.Equal(stuck, car.Transform.Position);
    }

    [Fact]
    public void RemappedKeysWorkAndTheHudShowsThem()
    {
        using var f = new HudFixture();
        f.Race(0.5f);
        var input = f.E.GetSystem<InputSystem>()!;
        var chip = f.E.Find("HUD/Running/Controls/MEDIC KIT Slot/MEDIC KIT/Key/Text")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("Q", chip.Content);

        input.Bindings.Set(InputAction.MedicKit, Key.M);
        f.E.StepFrames(1);
        Assert.Equal("M", chip.Content);
        // The old key must stop working once the action has moved: Q leaves the count at 2 and M
        // then takes it to 1.
        f.Keys.Press(Key.Q);
        f.E.StepFrames(2);
        Assert.Equal(2, f.E.Store.GetInt(PrefKeys.medic_pack_count));
        f.Keys.Press(Key.M);
        f.E.StepFrames(2);
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.medic_pack_count));

        // A whole new table (loaded from the player's file) is followed too.
        var loaded = InputBindings.Parse("""{ "actions": { "Recover": ["key:B"] } }""");
        // This replaces the table object itself, so HUD code that kept a reference to the earlier
        // table would go on showing the old key.
        input.Bindings = loaded;
        f.E.StepFrames(1);
        Assert.Equal("B", f.E.Find("HUD/Running/Controls/RECOVER Slot/RECOVER/Key/Text")!.GetComponent<Engine.UI.Text>()!.Content);
    }

    [Theory]
    [InlineData(InputAction.CameraToggle, "C", "top view")]
    [InlineData(InputAction.MedicKit, "Q", "medic kit")]
    [InlineData(InputAction.AirStrike, "E", "air strike")]
    [InlineData(InputAction.Grenade, "G", "grenade")]
    [InlineData(InputAction.Recover, "F", "back on the road")]
    public void TheControlsLineNamesEachDrivingKeyFromTheBindings(InputAction action, string key, string what)
    {
        var shipped = InputBindings.CreateDefault();
        Assert.Contains(key + " " + what, HudKeys.ControlsLine(shipped));
        // A second default table keeps the remap away from the first one, and the same words must
        // now follow K.
        var remapped = InputBindings.CreateDefault();
        remapped.Set(action, Key.K);
        Assert.Contains("K " + what, HudKeys.ControlsLine(remapped));
    }
}
