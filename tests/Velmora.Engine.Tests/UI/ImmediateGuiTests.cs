/*
 * Tests immediate-mode screens, whose labels and buttons are declared anew in each OnImmediateGui
 * call, together with an ordinary canvas button. WithScreen builds both; the tests then drive the
 * pointer, the draw list or PressImmediateButton. TestScreen records a name when Button returns
 * true, and canvasClicks counts the clicks that reached the canvas.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ImmediateGuiTests
{
    sealed class TestScreen : ImmediateGuiBehaviour
    {
        public readonly List<string> Clicks = new();
        public int Frames;

        public override void OnImmediateGui(ImmediateGui gui)
        {
            Frames++;
            gui.Label(new Rect(0f, 400f, 300f, 40f), "Weapon no = 3");
            if (gui.Button(new Rect(0f, 0f, 100f, 100f), "select")) Clicks.Add("select");
            if (gui.Button(new Rect(0f, 150f, 100f, 100f), "next scene")) Clicks.Add("next");
        }
    }

    static UiWorld WithScreen(out TestScreen screen, out int[] canvasClicks)
    {
        TestScreen made = null!;
        // An array, because the lambda and the caller must share one count and a lambda cannot
        // capture an out parameter.
        var counter = new int[1];
        var ui = new UiWorld(c =>
        {
            // A canvas button right under the first immediate button.
            var b = UiBuilder.Button(c.Transform, "under", "Under", () => counter[0]++);
            // Anchor and pivot at the top left make this button cover 0..300 both ways, so it lies
            // behind both immediate buttons.
            b.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 300f), new Vector2(0f, 1f));
            made = new GameObject(c.GameObject.Engine, "test_screen").AddComponent<TestScreen>();
        });
        screen = made;
        canvasClicks = counter;
        return ui;
    }

    [Fact]
    public void AButtonFiresInTheFrameOfAReleaseOverItAfterAPressOverIt()
    {
        using var ui = WithScreen(out var screen, out var canvasClicks);
        ui.Press(new Vector2(50f, 50f));
        Assert.Empty(screen.Clicks);
        ui.Release(new Vector2(60f, 60f));
        Assert.Equal(new[] { "select" }, screen.Clicks);

        // Pressed on one, released on another: neither.
        ui.Press(new Vector2(50f, 50f));
        ui.Release(new Vector2(50f, 200f));
        Assert.Equal(new[] { "select" }, screen.Clicks);
        // The canvas button below never got the presses that landed on the immediate button.
        Assert.Equal(0, canvasClicks[0]);
        // Inside the canvas button but right of the immediate ones, which end at X 100, so this
        // click reaches the canvas.
        ui.ClickAt(new Vector2(250f, 250f));
        Assert.Equal(1, canvasClicks[0]);
    }

    [Fact]
    public void ImmediateScreensDrawOnTopAndStopWhenTheirComponentIsOff()
    {
        using var ui = WithScreen(out var screen, out _);
        var list = ui.Ui.RebuildDrawList();
        int label = list.IndexOfText("Weapon no = 3");
        int under = list.IndexOf(ui.Engine.Find("under")!.GetComponent<Image>()!);
        Assert.True(label > under);
        Assert.True(list.IndexOfText("next scene") > under);

        screen.Enabled = false;
        // Frames counts calls to OnImmediateGui, so an unchanged count shows that the rebuild
        // skipped the disabled component.
        int frames = screen.Frames;
        list = ui.Ui.RebuildDrawList();
        Assert.Equal(-1, list.IndexOfText("Weapon no = 3"));
        Assert.Equal(frames, screen.Frames);
    }

    [Fact]
    public void AScriptedPressFiresTheButtonWithThatLabelOnce()
    {
        using var ui = WithScreen(out var screen, out _);
        // The label matches regardless of case, and the result says whether such a button was
        // found. The three frames show that the press does not repeat.
        Assert.True(ui.Ui.PressImmediateButton("NEXT SCENE"));
        Assert.False(ui.Ui.PressImmediateButton("no such button"));
        ui.Frame(3);
        Assert.Equal(new[] { "next" }, screen.Clicks);
    }
}
