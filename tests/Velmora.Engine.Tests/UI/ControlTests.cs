/*
 * Drives sliders, toggles and toggle groups through a UiWorld with simulated pointer and key
 * input, and checks both the resulting value and the change events. Each test builds its controls
 * in the world's callback, subscribes a list to OnValueChanged where events matter, and then acts
 * as a player or as game code would. Positions come from the controls' own screen rectangles.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ControlTests
{
    // min, max, whole numbers, value set, value kept, whether the change event fired (from a start of 0.5 or 1)
    public static TheoryData<float, float, bool, float, float, bool> SliderCases => new()
    {
        { 0f, 1f, false, 0.3f, 0.3f, true },
        { 0f, 1f, false, 1.7f, 1f, true },
        { 0f, 1f, false, -2f, 0f, true },
        { 0f, 1f, false, float.NaN, 0f, true },
        { 0.1f, 1f, false, 0f, 0.1f, true },   // a sensitivity slider snaps a 0 to its minimum
        { 0f, 10f, true, 3.4f, 3f, true },
        { 0f, 10f, true, 3.6f, 4f, true },
        { 0f, 10f, true, 0.6f, 1f, false },     // already at 1: no event
    };

    [Theory, MemberData(nameof(SliderCases))]
    public void SliderValuesAreClampedAndOnlyChangesAreReported(float min, float max, bool whole, float set, float kept, bool fired)
    {
        Slider s = null!;
        var events = new List<float>();
        using var ui = new UiWorld(c => s = UiBuilder.Slider(c.Transform, "s", min, max, whole ? 1f : 0.5f));
        // Set before the listener is added, so the recorded events come only from the assignment
        // below.
        s.WholeNumbers = whole;
        s.OnValueChanged.AddListener(events.Add);
        s.Value = set;
        Assert.Equal(kept, s.Value, 4);
        // An event carries the value kept, not the one asked for: setting 1.7 reports 1. In the
        // last row 0.6 rounds to 1, where the slider already stands, so the list stays empty.
        Assert.Equal(fired ? new[] { kept } : Array.Empty<float>(), events.ToArray());
    }

    [Fact]
    public void SliderFollowsPressAndDragAlongItsTrackAndMovesItsFill()
    {
        Slider s = null!;
        using var ui = new UiWorld(c =>
        {
            s = UiBuilder.Slider(c.Transform, "volume");
            s.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 20f));
        });
        var events = new List<float>();
        s.OnValueChanged.AddListener(events.Add);
        var track = s.RectTransform.ScreenRect; // x 440..840

        // The track is 400 wide, so 100 from its left end is 0.25 and 300 is 0.75.
        ui.Press(new Vector2(track.X + 100f, track.Center.Y));
        Assert.Equal(0.25f, s.Value, 3);
        ui.MoveTo(new Vector2(track.X + 300f, track.Center.Y + 40f)); // a drag needs no threshold and may leave the track sideways
        Assert.Equal(0.75f, s.Value, 3);
        ui.MoveTo(new Vector2(track.XMax + 200f, track.Center.Y));
        // Past the right end the value is held at 1. The release at the same spot changes nothing,
        // which is why only three events are expected.
        ui.Release(new Vector2(track.XMax + 200f, track.Center.Y));
        Assert.Equal(1f, s.Value);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, events.Select(v => MathF.Round(v, 3)).ToArray());

        // The fill spans the track up to the value.
        s.Value = 0.4f;
        // The frame lets the new value reach the fill and handle rectangles before they are read.
        ui.Frame();
        var fill = s.FillRect!.ScreenRect;
        Approx.Equal(track.X, fill.X);
        Approx.Equal(track.Width * 0.4f, fill.Width);
        Approx.Equal(track.X + track.Width * 0.4f, s.HandleRect!.ScreenRect.Center.X);
    }

    [Fact]
    public void FocusedSliderStepsWithLeftAndRightAndIgnoresInputWhenNotInteractable()
    {
        Slider s = null!;
        using var ui = new UiWorld(c => s = UiBuilder.Slider(c.Transform, "s", 0f, 1f, 0.5f));
        s.Select();
        // One key press moves the value by 0.1 on this 0 to 1 slider: 0.5 goes to 0.6, and two
        // steps back give 0.4. Focus must stay on the slider and not move to a neighbour.
        ui.Tap(Key.Right);
        Assert.Equal(0.6f, s.Value, 4);
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        Assert.Equal(0.4f, s.Value, 4);
        Assert.Same(s, ui.Ui.Focused);

        s.Interactable = false;
        ui.Press(UiWorld.CentreOf(s) + new Vector2(150f, 0f));
        ui.Release(UiWorld.CentreOf(s) + new Vector2(150f, 0f));
        Assert.Equal(0.4f, s.Value, 4);
        // SetSlider returns whether the value was taken, and it respects Interactable just as the
        // pointer does.
        Assert.False(ui.Ui.SetSlider(s.GameObject, 0.9f));
        s.Interactable = true;
        Assert.True(ui.Ui.SetSlider(s.GameObject, 0.9f));
        Assert.Equal(0.9f, s.Value, 4);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsMarkOnlyWhenOn()
    {
        Toggle t = null!;
        var events = new List<bool>();
        using var ui = new UiWorld(c => t = UiBuilder.Toggle(c.Transform, "music", "Music"));
        t.OnValueChanged.AddListener(events.Add);
        Assert.False(t.Graphic!.Enabled);
        var list = ui.Ui.EnsureDrawList();
        // An index of -1 means the mark is not drawn at all while the toggle is off.
        Assert.Equal(-1, list.IndexOf(t.Graphic));

        ui.ClickAt(UiWorld.CentreOf(t));
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        Assert.True(ui.Ui.RebuildDrawList().IndexOf(t.Graphic) >= 0);
        ui.ClickAt(UiWorld.CentreOf(t));
        Assert.False(t.IsOn);
        t.SetIsOnWithoutNotify(true);
        // Only the two clicks are reported; SetIsOnWithoutNotify turned the toggle on again
        // without adding a third event.
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        Toggle a = null!, b = null!, c = null!;
        using var ui = new UiWorld(canvas =>
        {
            var group = canvas.GameObject.AddComponent<ToggleGroup>();
            a = UiBuilder.Toggle(canvas.Transform, "a", "A", isOn: true);
            b = UiBuilder.Toggle(canvas.Transform, "b", "B");
            c = UiBuilder.Toggle(canvas.Transform, "c", "C");
            // The toggles are spread out so that a click at the centre of one does not land on
            // another.
            b.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
            c.RectTransform.AnchoredPosition = new Vector2(0f, -120f);
            a.Group = b.Group = c.Group = group;
        });
        ui.ClickAt(UiWorld.CentreOf(b));
        Assert.Equal((false, true, false), (a.IsOn, b.IsOn, c.IsOn));
        // The one that is on stays on when clicked again.
        ui.ClickAt(UiWorld.CentreOf(b));
        Assert.True(b.IsOn);
        // Setting the value from code must switch the others off just as a click does.
        c.IsOn = true;
        Assert.Equal((false, false, true), (a.IsOn, b.IsOn, c.IsOn));
    }
}
