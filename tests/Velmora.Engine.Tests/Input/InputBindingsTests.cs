/*
 * Exercises the default binding table and its editing against an InputState filled by hand, with
 * no device or window. Tests typically use Frame to open a frame and write raw controls, then ask
 * the table for Axis, Held, Pressed or Released of an action. Both fields belong to one test
 * instance, which xUnit creates afresh, so rebinding in one test does not reach another. The stick
 * values expected here depend on the deadzone of 0.2 set on the state.
 */
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.Input;

public class InputBindingsTests
{
    readonly InputState s = new() { Deadzone = 0.2f };
    readonly InputBindings b = InputBindings.CreateDefault();

    /// <summary>
    /// BeginFrame has to come before the writes: Pressed and Released compare this frame with the
    /// one it closes.
    /// </summary>
    void Frame(Action<InputState> write)
    {
        s.BeginFrame();
        write(s);
    }

    static void Pad(InputState s, PadButton button, int pad = 0)
    {
        s.SetPadConnected(pad, true);
        s.SetPadButton(pad, button, true);
    }

    static void Stick(InputState s, PadAxis axis, float v, int pad = 0)
    {
        s.SetPadConnected(pad, true);
        s.SetPadAxis(pad, axis, v);
    }

    /// <summary>
    /// A row holds a binding in text form and, for an axis, the raw value to push after the '@'.
    /// The sign before the '@' picks the half that is bound, so LeftY+ at 0.9 gives (0.9 − 0.2) /
    /// 0.8 = 0.875.
    /// </summary>
    public static TheoryData<string, InputAction, float> DeviceRows => new()
    {
        { "key:W", InputAction.Throttle, 1f },
        { "key:Up", InputAction.Throttle, 1f },
        { "axis:RightTrigger+@0.4", InputAction.Throttle, 0.4f },  // triggers have no deadzone
        { "axis:LeftTrigger+@1", InputAction.Brake, 1f },
        { "axis:LeftX-@-0.6", InputAction.SteerLeft, 0.5f },        // (0.6 − 0.2) / 0.8
        { "axis:LeftX-@-0.6", InputAction.SteerRight, 0f },         // the other half reads nothing
        { "axis:LeftX+@0.15", InputAction.SteerRight, 0f },         // inside the deadzone
        { "pad:X", InputAction.Handbrake, 1f },
        { "key:Space", InputAction.Handbrake, 1f },
        { "key:RightShift", InputAction.Nitrous, 1f },
        { "pad:RightBumper", InputAction.Nitrous, 1f },
        { "pad:Y", InputAction.Nitrous, 1f },
        { "key:Escape", InputAction.Pause, 1f },
        { "key:Escape", InputAction.Back, 1f },
        { "pad:Start", InputAction.Pause, 1f },
        { "key:Digit3", InputAction.GearReverse, 1f },
        { "axis:LeftY+@0.9", InputAction.MenuUp, 0.875f },
    };

    [Theory]
    [MemberData(nameof(DeviceRows))]
    public void DefaultControlsDriveTheirActions(string control, InputAction action, float expected)
    {
        string text = control.Split('@')[0];
        Assert.True(InputBinding.TryParse(text, out var binding));
        Frame(st =>
        {
            // Pads 2 and 3 are used so that a table reading only the first pad would fail.
            switch (binding.Kind)
            {
                case BindingKind.Key: st.SetKey(binding.Key, true); break;
                case BindingKind.PadButton: Pad(st, binding.PadButton, pad: 2); break;
                // The invariant culture keeps 0.4 readable on machines whose decimal sign is a
                // comma.
                default: Stick(st, binding.PadAxis, float.Parse(control.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), pad: 3); break;
            }
        });
        Assert.Equal(expected, b.Axis(s, action), 3);
        // Held is Axis measured against PressThreshold, so a partly pushed control can give a
        // value without counting as held.
        Assert.Equal(expected >= b.PressThreshold, b.Held(s, action));
    }

    [Fact]
    public void PressedFiresOnceAcrossDevicesAndReleasedWhenTheLastControlLetsGo()
    {
        var log = new List<string>();
        // One entry a frame: P for pressed, H or - for held or not, R for released. "-R" is the
        // frame in which the last control let go.
        void Note() => log.Add((b.Pressed(s, InputAction.Confirm) ? "P" : "") + (b.Held(s, InputAction.Confirm) ? "H" : "-") + (b.Released(s, InputAction.Confirm) ? "R" : ""));

        Frame(st => st.SetKey(Key.Enter, true)); Note();
        Frame(st => { st.SetKey(Key.Enter, true); Pad(st, PadButton.A); }); Note();   // a second control joins: no new press
        Frame(st => { st.SetKey(Key.Enter, false); Pad(st, PadButton.A); }); Note();  // one still holds it
        Frame(st => st.SetPadButton(0, PadButton.A, false)); Note();
        Frame(_ => { }); Note();
        Assert.Equal(new[] { "PH", "H", "H", "-R", "-" }, log);
    }

    [Fact]
    public void StickCrossingThePressThresholdIsAPress()
    {
        Frame(st => Stick(st, PadAxis.LeftY, -0.4f));   // (0.4 − 0.2) / 0.8 = 0.25: pushed, not held
        Assert.False(b.Held(s, InputAction.MenuDown));
        Assert.Equal(0.25f, b.Axis(s, InputAction.MenuDown), 3);
        Frame(st => Stick(st, PadAxis.LeftY, -0.9f));
        Assert.True(b.Pressed(s, InputAction.MenuDown));
        // Further travel beyond the threshold is no new press, because the action was already held
        // a frame ago.
        Frame(st => Stick(st, PadAxis.LeftY, -1f));
        Assert.False(b.Pressed(s, InputAction.MenuDown));
        Assert.True(b.Held(s, InputAction.MenuDown));
    }

    [Fact]
    public void UnpluggingAPadReleasesItsActions()
    {
        Frame(st => Pad(st, PadButton.X, pad: 1));
        Assert.True(b.Pressed(s, InputAction.Handbrake));
        // Losing the pad has to show as a release, or the handbrake would stay on with nothing to
        // let it go.
        Frame(st => st.SetPadConnected(1, false));
        Assert.True(b.Released(s, InputAction.Handbrake));
    }

    [Fact]
    public void SteeringPairsBothDirectionsAndTheStrongestControlWins()
    {
        Frame(st => { st.SetKey(Key.Left, true); Stick(st, PadAxis.LeftX, 0.6f); });
        // The pair is right minus left: the stick gives 0.5 and the key a full 1, so the result is
        // -0.5.
        Assert.Equal(0.5f - 1f, b.AxisPair(s, InputAction.SteerLeft, InputAction.SteerRight), 3);
        // Two pads push right at 0.5 and 1; the larger counts, where a sum would give 1.5.
        Frame(st => { st.SetKey(Key.Left, false); Stick(st, PadAxis.LeftX, 0.6f); Stick(st, PadAxis.LeftX, 1f, pad: 1); });
        Assert.Equal(1f, b.AxisPair(s, InputAction.SteerLeft, InputAction.SteerRight), 3);
    }

    [Fact]
    public void RebindingReplacesOnlyTheChosenSlot()
    {
        // Slots count from 0, and the trigger in slot 2 must stay where it is.
        b.Rebind(InputAction.Throttle, 1, Key.I);   // W → I
        Assert.Equal(new InputBinding[] { Key.Up, Key.I, InputBinding.Of(PadAxis.RightTrigger, true) }, b.Get(InputAction.Throttle));
        Frame(st => st.SetKey(Key.W, true));
        Assert.False(b.Held(s, InputAction.Throttle));
        Frame(st => st.SetKey(Key.I, true));
        Assert.True(b.Held(s, InputAction.Throttle));
        Assert.Contains(InputAction.Throttle, b.ActionsUsing(Key.I));
        b.ResetToDefaults(InputAction.Throttle);
        Assert.Equal(InputBindings.Defaults(InputAction.Throttle), b.Get(InputAction.Throttle));
    }

    [Fact]
    public void CaptureTakesTheControlPushedThisFrame()
    {
        Frame(st => st.SetKey(Key.K, true));
        Assert.True(b.TryCapture(s, out var k));
        Assert.Equal(InputBinding.Of(Key.K), k);
        // Only a control that comes into use this frame is captured; a negative push yields the
        // minus half of the axis.
        Frame(st => { st.SetKey(Key.K, true); Stick(st, PadAxis.RightX, -0.95f); });   // K is only held now
        Assert.True(b.TryCapture(s, out var a));
        Assert.Equal(InputBinding.Of(PadAxis.RightX, false), a);
        Frame(st => { st.SetKey(Key.K, true); Stick(st, PadAxis.RightX, -0.95f); });
        Assert.False(b.TryCapture(s, out _));
    }

    [Theory]
    [InlineData("key:W", true)]
    [InlineData(" key : Space ", true)]
    [InlineData("pad:DPadLeft", true)]
    [InlineData("axis:LeftTrigger+", true)]
    [InlineData("axis:RightY-", true)]
    [InlineData("mouse:Right", true)]
    [InlineData("key:", false)]
    [InlineData("key:NoSuchKey", false)]
    [InlineData("pad:3", false)]             // numbers would bind whatever has that index
    [InlineData("pad:Count", false)]
    [InlineData("axis:LeftX", false)]        // which half?
    [InlineData("axis:Count+", false)]
    [InlineData("mouse:7", false)]
    [InlineData("joystick:A", false)]
    [InlineData("W", false)]
    public void BindingTextForm(string text, bool valid)
    {
        Assert.Equal(valid, InputBinding.TryParse(text, out var parsed));
        // The parsed value must survive ToString and a second parse. Values are compared, not
        // texts, so the row with extra spaces passes too.
        if (valid) Assert.True(InputBinding.TryParse(parsed.ToString(), out var again) && again == parsed);
    }
}
