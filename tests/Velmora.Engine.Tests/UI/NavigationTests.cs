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

    /// <summary>
    /// A picker screen laid out as the menus are: Back and a coin button along the top, the previous and next
    /// arrows halfway down at the edges, two action buttons at the bottom right and one at the bottom left.
    /// Rectangles are in screen pixels of a 1280×720 canvas, from the top-left corner.
    /// </summary>
    static readonly (string Name, float X, float Y, float W, float H)[] Picker =
    {
        ("back", 28, 22, 128, 48), ("garage", 926, 22, 140, 48), ("prev", 40, 282, 150, 56), ("next", 1090, 282, 150, 56),
        ("upgrades", 732, 617, 160, 54), ("continue", 912, 617, 170, 54), ("buy", 60, 617, 200, 52),
    };

    [Theory]
    // from, direction → focus after (null = stays)
    [InlineData("prev", MoveDirection.Right, "next")]        // the next car, not a nearer button off its row
    [InlineData("next", MoveDirection.Left, "prev")]
    [InlineData("back", MoveDirection.Right, "garage")]
    [InlineData("back", MoveDirection.Down, "prev")]
    [InlineData("continue", MoveDirection.Right, null)]       // nothing to its right; the arrow above is up, not right
    [InlineData("continue", MoveDirection.Left, "upgrades")]
    [InlineData("continue", MoveDirection.Up, "next")]
    [InlineData("buy", MoveDirection.Left, null)]             // Back is far above, not to the left
    [InlineData("buy", MoveDirection.Up, "prev")]
    [InlineData("buy", MoveDirection.Right, "upgrades")]
    [InlineData("garage", MoveDirection.Down, "next")]
    public void FocusMovesFollowTheScreensGeometry(string from, MoveDirection dir, string? to)
    {
        var buttons = new Dictionary<string, Button>();
        using var ui = new UiWorld(c =>
        {
            foreach (var (name, x, y, w, h) in Picker)
            {
                var b = UiBuilder.Button(c.Transform, name, name, () => { });
                b.RectTransform.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f));
                buttons[name] = b;
            }
        });
        ui.Frame();
        ui.Ui.SetFocus(buttons[from]);
        ui.Ui.Navigate(dir);
        Assert.Equal(to ?? from, ui.Ui.Focused?.Name);
    }

    [Fact]
    public void GamepadDPadStickAndAWorkLikeTheKeys()
    {
        using var g = new Grid();
        g.B["e"].Select();
        g.Ui.Tap(PadButton.DPadLeft);
        Assert.Equal("d", g.FocusName);
        g.Ui.Input.StickY = 0.9f; // up: the input sources report a stick pushed up as positive
        g.Ui.Frame();
        g.Ui.Input.StickY = 0f;
        g.Ui.Frame();
        Assert.Equal("a", g.FocusName);
        g.Ui.Tap(PadButton.A);
        Assert.Equal(new[] { "a" }, g.Pressed);
    }

    [Fact]
    public void MenusFollowTheActionTableSoRemappingReachesThem()
    {
        using var g = new Grid();
        var bindings = g.Ui.Engine.GetSystem<InputSystem>()!.Bindings;
        bindings.Set(InputAction.MenuRight, InputBinding.Of(Key.L));
        bindings.Set(InputAction.Confirm, InputBinding.Of(Key.Space));
        bindings.Set(InputAction.Back, InputBinding.Of(Key.Backspace));
        int backs = 0;
        g.Ui.Ui.Back.AddListener(() => backs++);
        g.B["a"].Select();

        g.Ui.Tap(Key.Right);                 // no longer a menu key
        Assert.Equal("a", g.FocusName);
        g.Ui.Tap(Key.L);
        Assert.Equal("b", g.FocusName);
        g.Ui.Tap(Key.D);                     // WASD stays on the other directions only
        Assert.Equal("b", g.FocusName);
        g.Ui.Tap(Key.S);
        Assert.Equal("e", g.FocusName);

        g.Ui.Tap(Key.Enter);
        Assert.Empty(g.Pressed);
        g.Ui.Tap(Key.Space);
        Assert.Equal(new[] { "e" }, g.Pressed);

        g.Ui.Tap(Key.Escape);
        Assert.Equal(0, backs);
        g.Ui.Tap(Key.Backspace);
        Assert.Equal(1, backs);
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
