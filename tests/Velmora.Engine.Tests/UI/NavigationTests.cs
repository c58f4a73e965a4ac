using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// A grid of buttons:  a b c
    ///                     d e f   (each press recorded by name)
    /// </summary>
    sealed class Grid : IDisposable
    {
        public readonly UiWorld Ui;
        public readonly Dictionary<string, Button> B = new();
        public readonly List<string> Pressed = new();

        public Grid(Action<Grid, Canvas>? more = null)
        {
            Ui = new UiWorld(c =>
            {
                string[] names = { "a", "b", "c", "d", "e", "f" };
                for (int i = 0; i < names.Length; i++)
                {
                    var n = names[i];
                    var b = UiBuilder.Button(c.Transform, n, n.ToUpperInvariant(), () => Pressed.Add(n));
                    b.RectTransform.Place(new Vector2(0.5f), new Vector2(-300f + 300f * (i % 3), 100f - 200f * (i / 3)), new Vector2(200f, 80f));
                    B[n] = b;
                }
                more?.Invoke(this, c);
            });
        }

        public string? FocusName => Ui.Ui.Focused?.Name;
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void ArrowsMoveFocusToTheNearestButtonInThatDirectionAndEnterPressesIt()
    {
        using var g = new Grid();
        g.Ui.Tap(Key.Down); // the first move only picks the top-left control
        Assert.Equal("a", g.FocusName);
        g.Ui.Tap(Key.Right);
        Assert.Equal("b", g.FocusName);
        g.Ui.Tap(Key.Down);
        Assert.Equal("e", g.FocusName);
        g.Ui.Tap(Key.Right);
        g.Ui.Tap(Key.Right); // nothing further right: stays
        Assert.Equal("f", g.FocusName);
        g.Ui.Tap(Key.Enter);
        Assert.Equal(new[] { "f" }, g.Pressed);
        Assert.Equal(SelectionState.Pressed, g.B["f"].CurrentState); // a short flash
        g.Ui.Frame(10);
        Assert.Equal(SelectionState.Selected, g.B["f"].CurrentState);
    }

    [Fact]
    public void GamepadDPadStickAndAWorkLikeTheKeys()
    {
        using var g = new Grid();
        g.B["e"].Select();
        g.Ui.Tap(PadButton.DPadLeft);
        Assert.Equal("d", g.FocusName);
        g.Ui.Input.StickY = -0.9f; // up
        g.Ui.Frame();
        g.Ui.Input.StickY = 0f;
        g.Ui.Frame();
        Assert.Equal("a", g.FocusName);
        g.Ui.Tap(PadButton.A);
        Assert.Equal(new[] { "a" }, g.Pressed);
    }

    [Fact]
    public void HoldingADirectionRepeatsAfterADelay()
    {
        using var g = new Grid();
        g.B["a"].Select();
        g.Ui.Input.Keys.Add(Key.Right);
        g.Ui.Frame(); // first step at once
        Assert.Equal("b", g.FocusName);
        g.Ui.Frame(10); // 0.17 s: still waiting
        Assert.Equal("b", g.FocusName);
        g.Ui.Frame(20); // past 0.4 s
        Assert.Equal("c", g.FocusName);
    }

    [Fact]
    public void NavigationSkipsControlsThatCannotBeReached()
    {
        Image cover = null!;
        using var g = new Grid((x, canvas) =>
        {
            x.B["b"].Interactable = false;
            // A panel over "c" hides it from the pointer, so focus cannot land there either.
            cover = UiBuilder.Image(canvas.Transform, "cover", Color.Black);
            cover.RectTransform.Place(new Vector2(0.5f), new Vector2(300f, 100f), new Vector2(260f, 120f));
        });
        g.B["a"].Select();
        g.Ui.Tap(Key.Right);
        Assert.Equal("e", g.FocusName); // b cannot take focus, c is covered: the nearest one rightwards is e

        g.B["b"].Interactable = true;
        g.B["b"].Select();
        g.Ui.Tap(Key.Right);
        Assert.Equal("f", g.FocusName);
        cover.GameObject.SetActive(false);
        g.B["b"].Select();
        g.Ui.Tap(Key.Right);
        Assert.Equal("c", g.FocusName);
        // Focus leaves a control that becomes unusable.
        g.B["c"].GameObject.SetActive(false);
        g.Ui.Frame();
        Assert.Null(g.Ui.Ui.Focused);
    }

    [Fact]
    public void EscapeAndPadBRaiseBackAndNavigationCanBeTurnedOff()
    {
        int back = 0;
        using var g = new Grid();
        g.Ui.Ui.Back.AddListener(() => back++);
        g.Ui.Tap(Key.Escape);
        g.Ui.Tap(PadButton.B);
        Assert.Equal(2, back);

        g.Ui.Ui.KeyboardNavigation = false;
        g.B["a"].Select();
        g.Ui.Tap(Key.Right);
        g.Ui.Tap(Key.Enter);
        g.Ui.Tap(Key.Escape);
        Assert.Equal("a", g.FocusName);
        Assert.Empty(g.Pressed);
        Assert.Equal(2, back);
    }

    [Fact]
    public void ClickingAControlFocusesItAndClickingEmptySpaceClearsFocus()
    {
        using var g = new Grid();
        g.Ui.ClickAt(UiWorld.CentreOf(g.B["e"]));
        Assert.Equal("e", g.FocusName);
        g.Ui.ClickAt(new Vector2(5f, 5f));
        Assert.Null(g.FocusName);
    }
}
