/*
 * Checks which UI element a pointer press reaches and what a button makes of it. Overlap lays two
 * buttons partly over each other in a UiWorld and counts the clicks of each; tests then move,
 * press and release the scripted pointer, or call the click helpers directly, and read the
 * counters. A press only takes effect through a stepped frame, which the UiWorld methods do
 * themselves. The extension methods at the end also serve the scroll tests.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>Two overlapping buttons: "under" first, "over" later in the hierarchy, with counters.</summary>
    sealed class Overlap : IDisposable
    {
        public readonly UiWorld Ui;
        public Button Under = null!, Over = null!;
        public int UnderClicks, OverClicks;
        /// <summary>
        /// Window point inside both buttons: at scale 1 "under" spans x 440 to 740 and "over" 540
        /// to 840, both around y 360.
        /// </summary>
        public static readonly Vector2 Shared = new(640f, 360f);

        public Overlap(Action<Overlap>? tweak = null)
        {
            Ui = new UiWorld(c =>
            {
                Under = UiBuilder.Button(c.Transform, "under", "Under", () => UnderClicks++);
                Under.RectTransform.Place(new Vector2(0.5f), new Vector2(-50f, 0f), new Vector2(300f, 100f));
                Over = UiBuilder.Button(c.Transform, "over", "Over", () => OverClicks++);
                Over.RectTransform.Place(new Vector2(0.5f), new Vector2(50f, 0f), new Vector2(300f, 100f));
                // Runs after both buttons exist but before the first frame. Ui is not yet assigned
                // at this point, so a tweak has to reach the engine through a game object.
                tweak?.Invoke(this);
            });
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each row names a set-up and the button that must get the click. The "none" rows differ from
    /// the "under" rows in that "over" still catches the pointer without reacting, so it shields
    /// the button below. "nothing" has no case in the switch and leaves the scene as built.
    /// </summary>
    public static TheoryData<string, string> Blockers => new()
    {
        { "nothing", "over" },
        { "over inactive", "under" },
        { "over graphic disabled", "under" },
        { "over not a raycast target", "under" },
        { "over in a pass-through group", "under" },
        { "over not interactable", "none" },
        { "over in a non-interactable group", "none" },
        { "over in a higher canvas", "over" },
    };

    [Theory, MemberData(nameof(Blockers))]
    public void ClicksGoToTheTopMostActiveTarget(string setup, string expected)
    {
        using var o = new Overlap(x =>
        {
            switch (setup)
            {
                case "over inactive": x.Over.GameObject.SetActive(false); break;
                case "over graphic disabled": x.Over.GetComponent<Image>()!.Enabled = false; break;
                case "over not a raycast target": x.Over.GetComponent<Image>()!.RaycastTarget = false; break;
                case "over in a pass-through group": x.Over.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false); break;
                case "over not interactable": x.Over.Interactable = false; break;
                case "over in a non-interactable group": x.Over.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false); break;
                case "over in a higher canvas":
                    // Swap: "under" moves to a canvas above, yet "over" stays on top because its canvas... is lower.
                    var top = UiBuilder.Canvas(x.Over.GameObject.Engine, "top", sortingOrder: 3);
                    // "over" goes to the canvas with sorting order 3, while "under" becomes the
                    // last sibling in the first canvas. "over" must still win, which shows that
                    // canvas order counts before sibling order.
                    x.Over.Transform.SetParent(top.Transform, false);
                    x.Under.Transform.SetAsLastSiblingForTest();
                    break;
            }
        });
        o.Ui.ClickAt(Overlap.Shared);
        Assert.Equal(expected == "over" ? 1 : 0, o.OverClicks);
        Assert.Equal(expected == "under" ? 1 : 0, o.UnderClicks);
    }

    [Fact]
    public void AClickIsAPressAndAReleaseOnTheSameButton()
    {
        using var o = new Overlap();
        // 450 lies in "under" (440 to 740) and left of "over"; 830 lies in "over" (540 to 840) and
        // right of "under". Each point therefore hits one button.
        var onlyUnder = new Vector2(640f - 190f, 360f);
        var onlyOver = new Vector2(640f + 190f, 360f);

        o.Ui.Press(onlyUnder);
        o.Ui.Release(onlyOver);
        Assert.Equal(0, o.UnderClicks + o.OverClicks);

        // Leaving and coming back before the release still clicks.
        o.Ui.Press(onlyOver);
        o.Ui.MoveTo(new Vector2(20f, 20f));
        o.Ui.MoveTo(onlyOver);
        o.Ui.Release(onlyOver);
        Assert.Equal(1, o.OverClicks);

        // Holding the button down does not repeat the click.
        o.Ui.Press(onlyUnder);
        o.Ui.Frame(10);
        o.Ui.Release(onlyUnder);
        Assert.Equal(1, o.UnderClicks);
    }

    [Fact]
    public void ButtonLooksFollowHoverPressAndDisable()
    {
        using var o = new Overlap();
        var img = o.Over.GetComponent<Image>()!;
        var colors = o.Over.Colors;
        var p = new Vector2(640f + 190f, 360f);
        Assert.Equal(SelectionState.Normal, o.Over.CurrentState);
        // The tints are compared exactly, so enough frames must pass for any colour change to have
        // finished; twenty are a third of a second.
        o.Ui.MoveTo(p, frames: 20);
        Assert.Equal(SelectionState.Highlighted, o.Over.CurrentState);
        Assert.Equal(colors.Highlighted, img.TintColor);
        o.Ui.Press(p);
        o.Ui.Frame(20);
        Assert.Equal(SelectionState.Pressed, o.Over.CurrentState);
        Assert.Equal(colors.Pressed, img.TintColor);
        o.Ui.Release(p);
        // The pointer still rests on the button, so the disabled look has to win over the hover
        // look.
        o.Over.Interactable = false;
        o.Ui.Frame(20);
        Assert.Equal(colors.Disabled, img.TintColor);
        // The draw list carries the tint.
        var list = o.Ui.Ui.EnsureDrawList();
        // The image's own colour and the state tint are kept apart and multiplied only for
        // drawing, so a state change never overwrites the base colour.
        Assert.Equal(UiBuilder.ButtonColor * colors.Disabled, list[list.IndexOf(img)].Color);
    }

    [Fact]
    public void ClickHelperPressesOnlyActiveEnabledInteractableButtons()
    {
        using var o = new Overlap();
        Assert.True(o.Over.Click());
        Assert.True(o.Ui.Ui.Click(o.Over.GameObject));
        // The label object belongs to the button: clicking it clicks the button.
        Assert.True(o.Ui.Ui.Click(o.Over.Transform.Find("Text")!.GameObject));
        Assert.Equal(3, o.OverClicks);

        o.Over.Interactable = false;
        Assert.False(o.Over.Click());
        // Each condition is restored before the next one is broken, so every refusal has a single
        // cause. The count of 3 at the end proves that no refused call raised the click.
        o.Over.Interactable = true;
        o.Over.Enabled = false;
        Assert.False(o.Over.Click());
        o.Over.Enabled = true;
        o.Over.Transform.Parent!.GameObject.SetActive(false); // the whole canvas
        Assert.False(o.Ui.Ui.Click(o.Over.GameObject));
        Assert.Equal(3, o.OverClicks);
    }

    [Fact]
    public void FindButtonByLabelIgnoresCaseAndSkipsButtonsThatCannotBePressed()
    {
        using var o = new Overlap();
        // The label is "Over": the match has to ignore the spaces around the search text as well
        // as its case.
        Assert.Same(o.Over, o.Ui.Ui.FindButtonByLabel("  over "));
        Assert.Same(o.Under, o.Ui.Ui.FindButtonByLabel("UNDER"));
        o.Under.Interactable = false;
        Assert.Null(o.Ui.Ui.FindButtonByLabel("under"));
        o.Over.GameObject.SetActive(false);
        Assert.Null(o.Ui.Ui.FindButtonByLabel("over"));
        Assert.Null(o.Ui.Ui.FindButtonByLabel("nothing like it"));
    }

    [Fact]
    public void HandlersWithArgumentsAreClosuresAndAThrowingHandlerDoesNotStopTheOthers()
    {
        var got = new List<int>();
        using var o = new Overlap(x =>
        {
            // Drops the counter that Overlap attached, so only the three handlers below run. The 8
            // in the result proves that the one after the exception was still called.
            x.Over.OnClick.RemoveAllListeners();
            x.Over.OnClick.AddListener(() => got.Add(7));
            x.Over.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            x.Over.OnClick.AddListener(() => got.Add(8));
        });
        o.Ui.ClickAt(new Vector2(830f, 360f));
        Assert.Equal(new[] { 7, 8 }, got);
    }

    [Fact]
    public void MaskedOutPartsOfAScrollViewCannotBeClicked()
    {
        int clicks = 0;
        Button inside = null!;
        using var ui = new UiWorld(c =>
        {
            var view = UiBuilder.ScrollView(c.Transform, "view", new Vector2(1200f, 300f));
            view.RectTransform().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 300f));
            inside = UiBuilder.Button(view.Content!.Transform, "far", "Far", () => clicks++);
            // Lies to the right of the 400-wide view, under the (empty) canvas.
            inside.RectTransform.Place(new Vector2(0f, 1f), new Vector2(600f, -100f), new Vector2(200f, 80f), new Vector2(0f, 1f));
        });
        // With the content at its left end, the button begins at 440 + 600 = 1040 and its centre
        // is at 1140: inside the 1280 window but right of the view's edge at 840.
        var centre = inside.RectTransform.ScreenRect.Center;
        Assert.True(centre.X > 840f);
        ui.ClickAt(centre);
        Assert.Equal(0, clicks);
        Assert.Null(ui.Ui.RaycastTop(centre));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Inside this class the bare name RectTransform in an expression means this method, so the
    /// type has to be written with its namespace.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => Engine.UI.RectTransform.Of(c.GameObject);

    /// <summary>Moves an object to the end of its siblings by re-parenting it in place.</summary>
    public static void SetAsLastSiblingForTest(this Transform t)
    {
        // The parent must be read before the detach, which clears it. Passing false keeps the
        // local placement through both steps.
        var p = t.Parent;
        t.SetParent(null, false);
        t.SetParent(p, false);
    }
}
