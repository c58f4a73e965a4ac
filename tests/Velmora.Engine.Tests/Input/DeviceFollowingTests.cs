using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.Input;

/// <summary>The device used last (the screen shows touch controls or key prompts by it), per-device tuning,
/// per-device rebinding with its clash warning, and the reset of one device.</summary>
public sealed class DeviceFollowingTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-devices-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static InputState Fresh()
    {
        var s = new InputState();
        s.SetPadConnected(0, true);
        s.UpdateLastDevice();   // the pointer's first reading
        return s;
    }

    static void Frame(InputState s, Action<InputState> write)
    {
        s.BeginFrame();
        write(s);
        s.UpdateLastDevice();
    }

    public static TheoryData<string, InputDevice> Uses => new()
    {
        // what the player did after starting on the keyboard → device in use
        { "pad button", InputDevice.Gamepad },
        { "stick pushed", InputDevice.Gamepad },
        { "stick nudged inside the deadzone", InputDevice.Keyboard },
        { "mouse click", InputDevice.Pointer },
        { "mouse wheel", InputDevice.Pointer },
        { "mouse moved over two frames", InputDevice.Pointer },
        { "one jump of the pointer (the window placed under it)", InputDevice.Keyboard },
        { "pointer jitter of a pixel", InputDevice.Keyboard },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void TheDeviceInUseIsTheOneTouchedLast(string use, InputDevice expected)
    {
        var s = Fresh();
        Assert.Equal(InputDevice.Keyboard, s.LastDevice);      // the desktop's first device
        switch (use)
        {
            case "pad button": Frame(s, x => x.SetPadButton(0, PadButton.A, true)); break;
            case "stick pushed": Frame(s, x => x.SetPadAxis(0, PadAxis.LeftX, -0.9f)); break;
            case "stick nudged inside the deadzone": Frame(s, x => x.SetPadAxis(0, PadAxis.LeftX, 0.1f)); break;
            case "mouse click": Frame(s, x => x.SetPointerButton(PointerButton.Left, true)); break;
            case "mouse wheel": Frame(s, x => x.Wheel = 1f); break;
            case "mouse moved over two frames":
                Frame(s, x => x.PointerPosition = new Vector2(100f, 100f));
                Frame(s, x => x.PointerPosition = new Vector2(110f, 104f));
                break;
            case "one jump of the pointer (the window placed under it)":
                Frame(s, x => x.PointerPosition = new Vector2(640f, 360f));
                Frame(s, x => { });
                break;
            case "pointer jitter of a pixel":
                for (int i = 0; i < 4; i++) Frame(s, x => x.PointerPosition = new Vector2(i % 2, 0f));
                break;
        }
        Assert.Equal(expected, s.LastDevice);
    }

    [Fact]
    public void AKeyTakesItBackAndHoldingAKeyWhileTheMouseClicksKeepsTheMouse()
    {
        var s = Fresh();
        Frame(s, x => x.SetPointerButton(PointerButton.Left, true));
        Assert.Equal(InputDevice.Pointer, s.LastDevice);
        // A key held since before the click is not a new use.
        Frame(s, x => { x.SetPointerButton(PointerButton.Left, true); });
        Frame(s, x => x.SetKey(Key.Up, true));
        Assert.Equal(InputDevice.Keyboard, s.LastDevice);
        Frame(s, x => { x.SetKey(Key.Up, true); x.SetPadButton(0, PadButton.X, true); });
        Assert.Equal(InputDevice.Gamepad, s.LastDevice);
        // A held key does not take it back; only a new press does.
        Frame(s, x => { x.SetKey(Key.Up, true); x.SetPadButton(0, PadButton.X, true); });
        Assert.Equal(InputDevice.Gamepad, s.LastDevice);
    }

    [Fact]
    public void RebindingOneDeviceKeepsTheOthersAndWarnsOfAClashInTheSameGroup()
    {
        var b = InputBindings.CreateDefault();
        Assert.Empty(b.Conflicts());                            // the shipped table has none
        // Handbrake on the keyboard moves from Space to C, which already toggles the top view.
        var clashes = b.RebindPrimary(InputAction.Handbrake, Key.C);
        Assert.Equal(new InputBinding[] { Key.C, PadButton.X }, b.Get(InputAction.Handbrake));
        var clash = Assert.Single(clashes);
        Assert.Equal((InputAction.Handbrake, InputAction.CameraToggle), (clash.First, clash.Second));
        // Throttle's first key moves; its second key and its trigger stay.
        Assert.Empty(b.RebindPrimary(InputAction.Throttle, Key.I));
        Assert.Equal(new InputBinding[] { Key.I, Key.W, InputBinding.Of(PadAxis.RightTrigger, true) }, b.Get(InputAction.Throttle));
        // A driving action and a menu action may share a control (Up drives and moves up a list).
        Assert.Empty(b.RebindPrimary(InputAction.Brake, PadButton.A));
        Assert.Contains(PadButton.A, b.Get(InputAction.Confirm));
        // A device an action had nothing on gets the control added.
        b.RebindPrimary(InputAction.GearPark, PadButton.RightStick);
        Assert.Equal(new InputBinding[] { Key.Digit2, PadButton.RightStick }, b.Get(InputAction.GearPark));
    }

    [Fact]
    public void ResettingTheKeyboardPutsItsKeysBackAndLeavesThePadAsThePlayerSetIt()
    {
        var b = InputBindings.CreateDefault();
        b.RebindPrimary(InputAction.Handbrake, Key.C);
        b.RebindPrimary(InputAction.Handbrake, PadButton.B);
        b.SetTuning(InputDevice.Keyboard, new DeviceTuning(0f, 1.5f));
        b.SetTuning(InputDevice.Gamepad, new DeviceTuning(0.3f, 0.8f));
        b.ResetDevice(InputDevice.Keyboard);
        Assert.Equal(new InputBinding[] { PadButton.B, Key.Space }, b.Get(InputAction.Handbrake));
        Assert.Equal(DeviceTuning.ShippedFor(InputDevice.Keyboard), b.Tuning(InputDevice.Keyboard));
        Assert.Equal(new DeviceTuning(0.3f, 0.8f), b.Tuning(InputDevice.Gamepad));
        Assert.Empty(b.Conflicts());
        b.ResetToDefaults();
        Assert.Equal(DeviceTuning.Shipped, b.Tuning(InputDevice.Gamepad));
    }

    [Fact]
    public void RebindsAndTuningAreSavedAndReadBack()
    {
        var b = InputBindings.CreateDefault();
        b.RebindPrimary(InputAction.Nitrous, Key.N);
        b.RebindPrimary(InputAction.SteerLeft, InputBinding.Of(PadAxis.RightX, false));
        b.SetTuning(InputDevice.Gamepad, new DeviceTuning(0.25f, 1.4f));
        b.SetTuning(InputDevice.Pointer, new DeviceTuning(0.1f, 0.7f));
        Assert.True(b.Save(dir));
        var loaded = InputBindings.Load(dir);
        for (var a = (InputAction)0; a < InputAction.Count; a++) Assert.Equal(b.Get(a), loaded.Get(a));
        for (var d = InputDevice.Keyboard; d <= InputDevice.Pointer; d++) Assert.Equal(b.Tuning(d), loaded.Tuning(d));
    }

    [Theory]
    // file's devices object → gamepad tuning read (a bad value is held to its range or ignored)
    [InlineData("{\"Gamepad\":{\"deadzone\":0.3,\"sensitivity\":1.5}}", 0.3f, 1.5f)]
    [InlineData("{\"Gamepad\":{\"deadzone\":5,\"sensitivity\":-2}}", DeviceTuning.MaxDeadzone, DeviceTuning.MinSensitivity)]
    [InlineData("{\"Gamepad\":{\"deadzone\":\"wide\"}}", 0.15f, 1f)]
    [InlineData("{\"1\":{\"deadzone\":0.5}}", 0.15f, 1f)]
    [InlineData("[1,2]", 0.15f, 1f)]
    public void ABrokenTuningInTheFileFallsBackPerValue(string devices, float deadzone, float sensitivity)
    {
        var b = InputBindings.Parse("{\"version\":1,\"actions\":{},\"devices\":" + devices + "}");
        Assert.Equal(new DeviceTuning(deadzone, sensitivity), b.Tuning(InputDevice.Gamepad));
    }

    [Theory]
    // raw value, deadzone, sensitivity → filtered
    [InlineData(0.1f, 0.15f, 1f, 0f)]
    [InlineData(0.575f, 0.15f, 1f, 0.5f)]
    [InlineData(-1f, 0.15f, 1f, -1f)]
    [InlineData(0.5f, 0f, 1.5f, 0.75f)]
    [InlineData(0.9f, 0f, 2f, 1f)]
    public void TheTestAreaShowsTheDeadzoneAndTheSensitivityAtWork(float raw, float deadzone, float sensitivity, float filtered)
    {
        Assert.Equal(filtered, new DeviceTuning(deadzone, sensitivity).Filter(raw), 3);
    }

    [Fact]
    public void TheInputSystemGivesThePadsItsDeadzone()
    {
        using var w = new Velmora.Engine.Tests.Core.TestWorld(_ => { });
        var input = w.Engine.AddSystem(new InputSystem());
        input.Bindings.SetTuning(InputDevice.Gamepad, new DeviceTuning(0.4f, 1f));
        w.Engine.Step(1f / 60f);
        Assert.Equal(0.4f, input.State.Deadzone);
    }
}
