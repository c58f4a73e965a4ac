/*
 * Exercises the player's driving controls end to end: scripted keys and pointer moves go in, and
 * the car's inputs, the stored settings and the park hook are read back. PlayerRig builds the
 * world, car and controls for a test and steps one frame. Tests then queue input on its Script and
 * step the world before asserting, since scripted input takes effect as frames run. Frame counts
 * matter throughout: many checks fall while a hold or drag is still running, others after it has
 * ended.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

/// <summary>A player's car on open ground with the driving controls on their canvas.</summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly VehicleWorld World;
    public CarController Car = null!;
    public DrivingControls Controls = null!;
    /// <summary>
    /// Collects the values passed to the ParkChanged hook in order, so tests can check both the
    /// values and how many calls were made.
    /// </summary>
    public readonly List<bool> ParkCalls = new();

    /// <summary>
    /// The before callback runs ahead of the car and the controls being created, so settings it
    /// writes to the store are there when the controls start.
    /// </summary>
    public PlayerRig(Action<GameEngine>? before = null)
    {
        World = new VehicleWorld(_ =>
        {
            VehicleHooks.For(GameEngine.Current).ParkChanged = ParkCalls.Add;
            before?.Invoke(GameEngine.Current);
            Ground(2000f);
            // In a call, C# name lookup skips members that can't be invoked, so the right side is
            // the static helper from VehicleWorld while the left side is this class's field.
            Car = Car(Vector3.Zero, driver: CarDriver.Player, name: "Player");
            Controls = DrivingControls.Create(GameEngine.Current);
        });
        World.Frames(1);
    }

    public ScriptedInputSource Script => World.Script;

    /// <summary>The window pixel at the middle of a control.</summary>
    public static Vector2 Centre(Component c) => RectTransform.Of(c.GameObject).ScreenGeometry.Rect.Center;

    public void Dispose()
    {
        World.Dispose();
    }
}

/// <summary>
/// This collection is defined with parallelization disabled, so its classes run one after another
/// and apart from the parallel tests.
/// </summary>
[Collection("Vehicle hooks")]
public class GearLeverTests
{
    /// <summary>
    /// The result is also limited to 0 through 2: 0.51 doubles to 1.02 and rounds up to 2, while -3
    /// and 7 land on the end positions.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.51f, 2)]
    [InlineData(1f, 2)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 2)]
    public void The_lever_stands_in_position_ceil_of_twice_the_slider_value(float value, int position) =>
        Assert.Equal(position, GearLever.PositionOf(value));

    // Each row: a slider value, then what the car and the game's park flag show after it.
    [Theory]
    [InlineData(0.5f, 0, true, true)]       // park: neutral on, parked; the gear stays
    [InlineData(1f, -1, false, false)]      // reverse
    [InlineData(0.25f, 0, true, true)]      // anywhere in the park half is park
    public void MovingTheLeverSetsGearNeutralParkAndSemiAutomatic(float value, int gear, bool neutral, bool parked)
    {
        using var rig = new PlayerRig();
        Assert.False(rig.Car.semiAutomaticGear);
        rig.Controls.Lever!.Value = value;
        // Half a second is 30 frames, which leaves time for the gear to change before it is read.
        rig.World.Seconds(0.5f);
        Assert.Equal(gear, rig.Car.currentGear);
        Assert.Equal(neutral, rig.Car.NGear);
        Assert.True(rig.Car.semiAutomaticGear);
        // Leaving drive for reverse also makes one call, with false, so the hook reports a change
        // of lever position and not just a change of the parked flag.
        Assert.Equal(new[] { parked }, rig.ParkCalls);

        // Back to drive: first gear, neutral off, not parked.
        rig.Controls.Lever.Value = 0f;
        rig.World.Seconds(0.5f);
        Assert.Equal(0, rig.Car.currentGear);
        Assert.False(rig.Car.NGear);
        Assert.Equal(new[] { parked, false }, rig.ParkCalls);
    }

    [Fact]
    public void OnlyAChangeOfPositionReachesTheGame()
    {
        // Doubled and rounded up, 0.2, 0.4 and 0.5 give position 1, so three writes to the slider
        // must produce a single call.
        using var rig = new PlayerRig();
        rig.Controls.Lever!.Value = 0.2f;
        rig.Controls.Lever.Value = 0.4f;   // still park
        rig.Controls.Lever.Value = 0.5f;
        rig.World.Frames(2);
        Assert.Equal(new[] { true }, rig.ParkCalls);
        Assert.Equal(GearLever.Park, rig.Controls.LeverPosition);
    }

    [Fact]
    public void Keys123MoveTheLeverAndTheSliderFollows()
    {
        using var rig = new PlayerRig();
        rig.Script.Press(Key.Digit2);
        rig.World.Frames(3);
        Assert.True(rig.Car.NGear);
        // The key moves the slider as well as the gear; 0.5 is the park mark, the highest value
        // that still counts as position 1.
        Assert.Equal(0.5f, rig.Controls.Lever!.Value);
        rig.Script.Press(Key.Digit3);
        rig.World.Seconds(0.5f);
        Assert.Equal(-1, rig.Car.currentGear);
        Assert.False(rig.Car.NGear);
        rig.Script.Press(Key.Digit1);
        rig.World.Seconds(0.5f);
        Assert.Equal(0, rig.Car.currentGear);
        Assert.Equal(new[] { true, false, false }, rig.ParkCalls);
    }

    [Fact]
    public void DraggingTheLeverDownWithThePointerParksThenReverses()
    {
        using var rig = new PlayerRig();
        // Screen Y grows downwards, so YMin is the drive end, the centre is park and YMax is
        // reverse. The two-pixel insets keep the pointer inside the lever.
        var rect = RectTransform.Of(rig.Controls.Lever!.GameObject).ScreenGeometry.Rect;
        var top = new Vector2(rect.Center.X, rect.YMin + 2f);
        rig.Script.Drag(top, new Vector2(rect.Center.X, rect.Center.Y), 10);
        // Four frames more than the drag lasts, so the pointer has let go before the next drag
        // starts.
        rig.World.Frames(14);
        Assert.Equal(new[] { true }, rig.ParkCalls);
        rig.Script.Drag(new Vector2(rect.Center.X, rect.Center.Y), new Vector2(rect.Center.X, rect.YMax - 2f), 10);
        rig.World.Seconds(0.6f);
        Assert.Equal(new[] { true, false }, rig.ParkCalls);
        Assert.Equal(-1, rig.Car.currentGear);
        // Let go, the handle settles on the position's mark.
        Assert.Equal(1f, rig.Controls.Lever.Value);
    }
}

[Collection("Vehicle hooks")]
public class DrivingControlsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SelectingASchemeStoresItAndShowsOnlyItsControls(int scheme)
    {
        using var rig = new PlayerRig();
        rig.Controls.SetMobileController(scheme);
        // The fallback of -1 matches no scheme, so a missing entry can't pass for scheme 0.
        Assert.Equal(scheme, rig.World.Engine.Store.GetInt("control_type", -1));
        Assert.Equal(scheme, rig.Controls.controlType);
        for (int s = 0; s < 4; s++) Assert.Equal(s == scheme, rig.Controls.SchemeRoot(s)!.ActiveSelf);
        // Scheme 3 takes its throttle from the joystick, so the gas button is hidden there, while
        // nitrous and the lever stay up in the four schemes.
        Assert.Equal(scheme != 3, rig.Controls.GasButton!.GameObject.ActiveInHierarchy);
        Assert.True(rig.Controls.NitrousButton!.GameObject.ActiveInHierarchy);
        Assert.True(rig.Controls.Lever!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void OtherNumbersChangeNothing(int index)
    {
        using var rig = new PlayerRig();
        // A valid choice is made first, so that a rejected number has something to leave intact in
        // the field, the store and the visible root.
        rig.Controls.SetMobileController(2);
        rig.Controls.SetMobileController(index);
        Assert.Equal(2, rig.Controls.controlType);
        Assert.Equal(2, rig.World.Engine.Store.GetInt("control_type", -1));
        Assert.True(rig.Controls.SchemeRoot(2)!.ActiveSelf);
    }

    [Fact]
    public void TheStoredSchemeIsShownFromTheStart()
    {
        // The store is written before the controls exist, so this covers reading the setting at
        // creation, without a call to SetMobileController.
        using var rig = new PlayerRig(e => e.Store.SetInt("control_type", 3));
        Assert.Equal(3, rig.Controls.controlType);
        Assert.True(rig.Controls.SchemeRoot(3)!.ActiveSelf);
        Assert.False(rig.Controls.SchemeRoot(0)!.ActiveSelf);
    }

    [Fact]
    public void TheKeyboardDrivesSteersBrakesAndBoostsWhateverTheScheme()
    {
        using var rig = new PlayerRig();
        rig.Controls.SetMobileController(2);
        rig.Script.Hold(Key.W, 150);
        rig.Script.Hold(Key.D, 150);
        rig.Script.Hold(Key.LeftShift, 150);
        // The three holds last 150 frames. The inputs are read at frame 30, and the 120 frames
        // that follow use up the rest of the hold to build speed and turn.
        rig.World.Frames(30);
        Assert.Equal(1f, rig.Car.throttleInput);
        Assert.Equal(1f, rig.Car.steerInput);
        Assert.True(rig.Car.boostInput);
        rig.World.Frames(120);
        Assert.True(rig.Car.speed > 30f);
        // The car starts at the origin facing +Z, so a right turn shows as growing X.
        Assert.True(rig.Car.Transform.Position.X > 1f, "did not turn right");
        Assert.True(rig.Car.NoS < 90f);

        rig.Script.Hold(Key.Space, 200);
        rig.World.Frames(10);
        // EffectiveHandbrake reflects the player's key, while handbrakeInput belongs to the game
        // and must remain 0.
        Assert.Equal(1f, rig.Car.EffectiveHandbrake);
        Assert.Equal(0f, rig.Car.handbrakeInput); // the game's own hold is left alone
        Assert.True(rig.World.Until(() => rig.Car.Dynamics.Holding, 8f), "the handbrake did not stop the car");
    }

    [Fact]
    public void TheGameHoldWinsOverThePlayer()
    {
        using var rig = new PlayerRig();
        rig.Car.handbrakeInput = 1f;
        // The hold outlasts the 240 frames stepped below, so the throttle is still pressed when
        // the game releases the brake and the car can pull away at once.
        rig.Script.Hold(Key.Up, 400);
        rig.World.Seconds(3f);
        Assert.True(rig.Car.Transform.Position.Length() < 0.05f, "moved to " + rig.Car.Transform.Position);
        rig.Car.handbrakeInput = 0f;
        rig.World.Seconds(1f);
        Assert.True(rig.Car.speed > 10f, "speed " + rig.Car.speed);
    }

    [Fact]
    public void Scheme0ButtonsDriveAndSteerWithThePointer()
    {
        using var rig = new PlayerRig();
        rig.Controls.SetMobileController(0);
        var gas = PlayerRig.Centre(rig.Controls.GasButton!);
        // A drag from a point to itself is a press held in place, here for 120 frames: frame 60
        // falls inside it and frame 130 after the release.
        rig.Script.Drag(gas, gas, 120);
        rig.World.Frames(60);
        Assert.True(rig.Controls.GasButton!.IsHeld);
        Assert.Equal(1f, rig.Car.throttleInput);
        rig.World.Frames(70);
        Assert.True(rig.Car.speed > 15f);
        Assert.False(rig.Controls.GasButton.IsHeld);

        var left = PlayerRig.Centre(rig.Controls.LeftButton!);
        rig.Script.Drag(left, left, 30);
        rig.World.Frames(10);
        Assert.Equal(-1f, rig.Car.steerInput);
    }

    [Fact]
    public void Scheme1TiltSteersByThePointerOffsetFromTheMiddle()
    {
        using var rig = new PlayerRig();
        rig.Controls.SetMobileController(1);
        var screen = rig.World.Engine.Screen;
        // An offset of 0.15 of the screen width gives half steer. Near the left edge the value is
        // capped at -1, and 0.01 of the width from the middle falls in a dead band that gives
        // exactly 0.
        rig.Script.MovePointer(new Vector2(screen.Width * 0.5f + screen.Width * 0.15f, screen.Height * 0.3f));
        rig.World.Frames(3);
        Assert.Equal(0.5f, rig.Controls.OnScreen.Steer, 2);
        rig.Script.MovePointer(new Vector2(10f, screen.Height * 0.3f));
        rig.World.Frames(3);
        Assert.Equal(-1f, rig.Controls.OnScreen.Steer);
        rig.Script.MovePointer(new Vector2(screen.Width * 0.51f, screen.Height * 0.3f));
        rig.World.Frames(3);
        Assert.Equal(0f, rig.Controls.OnScreen.Steer);

        // The other schemes ignore where the pointer rests.
        rig.Controls.SetMobileController(0);
        rig.Script.MovePointer(new Vector2(screen.Width - 5f, screen.Height * 0.3f));
        rig.World.Frames(3);
        Assert.Equal(0f, rig.Controls.OnScreen.Steer);
    }

    [Fact]
    public void Scheme2TheWheelTurnsAsItIsDraggedRoundAndSwingsBack()
    {
        using var rig = new PlayerRig();
        rig.Controls.SetMobileController(2);
        var wheel = rig.Controls.Wheel!;
        var rect = RectTransform.Of(wheel.GameObject).ScreenGeometry.Rect;
        var c = rect.Center;
        float r = rect.Width * 0.4f;
        // From the top round to the right: a quarter turn clockwise, half of full lock.
        rig.Script.Drag(c + new Vector2(0f, -r), c + new Vector2(r, 0f), 20);
        // One frame short of the drag's end, so the wheel is still held and close to its quarter
        // turn. Half steer at 90 degrees puts full lock at 180.
        rig.World.Frames(19);
        Assert.True(wheel.IsHeld);
        Assert.True(wheel.Steer > 0.35f && wheel.Steer <= 0.5f, "steer " + wheel.Steer);
        Assert.True(rig.Controls.OnScreen.Steer > 0.35f);
        rig.World.Seconds(1f);
        Assert.Equal(0f, wheel.Steer);
    }

    [Fact]
    public void Scheme3TheJoystickSteersDrivesAndBrakes()
    {
        using var rig = new PlayerRig();
        rig.Controls.SetMobileController(3);
        var stick = rig.Controls.Joystick!;
        var rect = RectTransform.Of(stick.GameObject).ScreenGeometry.Rect;
        var c = rect.Center;
        float r = rect.Width * 0.5f;
        // The offsets 0.6 and 0.8 make a length of exactly 1, so the target sits on the stick's
        // edge. Up on the screen is negative Y and gives throttle.
        var target = c + new Vector2(r * 0.6f, -r * 0.8f);
        rig.Script.Drag(c, target, 5);
        rig.Script.Drag(target, target, 30);
        // Frame 20 is past the 5-frame move and within the 30-frame hold; 25 frames later both
        // have ended and the stick must be back at zero.
        rig.World.Frames(20);
        var s = rig.Controls.OnScreen;
        Assert.Equal(0.6f, s.Steer, 1);
        Assert.Equal(0.8f, s.Throttle, 1);
        Assert.Equal(0f, s.Brake);
        rig.World.Frames(25);
        Assert.Equal(Vector2.Zero, stick.Value);
        // Pulled down past its edge: full brake.
        rig.Script.Drag(c, c + new Vector2(0f, r * 1.3f), 30);
        // After 28 of 30 frames the pull is about 1.2 radii, beyond the edge, yet the brake reads
        // 1 because the stick's value is limited.
        rig.World.Frames(28);
        Assert.True(stick.IsHeld);
        Assert.Equal(1f, rig.Controls.OnScreen.Brake, 2);
        Assert.Equal(0f, rig.Controls.OnScreen.Throttle);
    }

    [Theory]
    [InlineData(0.1f, 0.68f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0.68f)]     // below the slider's range counts as its bottom
    public void SteeringSensitivityFollowsTheSavedValue(float saved, float fullLeft)
    {
        // The saved sensitivity sets how far a fully held key steers: with 0.1 the left key
        // settles at -0.68 instead of -1.
        using var rig = new PlayerRig(e => e.Store.SetFloat("sen_value", saved));
        rig.Script.Hold(Key.Left, 30);
        rig.World.Frames(10);
        Assert.Equal(-fullLeft, rig.Car.steerInput, 2);
    }
}

[Collection("Vehicle hooks")]
public class OnScreenControlsFollowTheDeviceTests
{
    /// <summary>
    /// The controls are hidden by fading their canvas group and not by deactivating it, so
    /// visibility has to be read from the alpha.
    /// </summary>
    static float Alpha(DrivingControls c) => c.GameObject.Transform.Find("Controls")!.GameObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void TheyShowWhileThePointerIsInUseAndGiveWayToKeys()
    {
        using var rig = new PlayerRig();
        var c = rig.Controls;
        Assert.False(c.OnScreenShown);                        // the keyboard is the first device
        Assert.Equal(0f, Alpha(c));
        rig.Script.MovePointer(new Vector2(600f, 300f));
        rig.Script.MovePointer(new Vector2(620f, 310f));
        rig.Script.MovePointer(new Vector2(640f, 320f));
        rig.World.Frames(4);
        Assert.True(c.OnScreenShown);
        Assert.Equal(1f, Alpha(c));
        // A key press makes the keyboard the last used device, and that is what takes the controls
        // down again.
        rig.Script.Press(Key.Up);
        rig.World.Frames(2);
        Assert.False(c.OnScreenShown);
        Assert.Equal(InputDevice.Keyboard, rig.World.Engine.GetSystem<InputSystem>()!.LastDevice);
    }

    [Fact]
    public void AHiddenPedalStillTakesAPressAndComesUpUnderIt()
    {
        using var rig = new PlayerRig();
        var c = rig.Controls;
        c.SetMobileController(0);
        Assert.False(c.OnScreenShown);
        // The press must reach the pedal while it is invisible. The drag travels just one pixel,
        // so it stays on the button.
        rig.Script.Drag(PlayerRig.Centre(c.GasButton!), PlayerRig.Centre(c.GasButton!) + new Vector2(1f, 0f), 20);
        rig.World.Frames(5);
        Assert.True(c.GasButton!.IsHeld);
        Assert.True(c.OnScreenShown);
        Assert.Equal(1f, c.OnScreen.Throttle);
    }

    [Fact]
    public void KeptUpTheyStayWithTheKeyboardAndTheChoiceIsSaved()
    {
        using var rig = new PlayerRig();
        var c = rig.Controls;
        c.SetAlwaysShow(true);
        // Without the setting this key press would hide the controls, as the first test in this
        // class shows.
        rig.Script.Press(Key.W);
        rig.World.Frames(2);
        Assert.True(c.OnScreenShown);
        Assert.Equal(1, rig.World.Engine.Store.GetInt(DrivingControls.AlwaysShowKey));
    }
}
