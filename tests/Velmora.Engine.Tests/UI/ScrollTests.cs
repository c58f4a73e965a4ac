/*
 * Checks how a scroll view follows a drag, holds or springs back at its ends, and glides on after
 * release. View builds a horizontal scroller with one button inside and counts drag starts, drag
 * ends and clicks. Tests drive the pointer through UiWorld and read the content's anchored
 * position, which runs from 0 at the start to -800 at the end, the content's 1200 less the view's
 * 400. Inertia is switched off where an exact resting place is compared.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 400×200 horizontal view at the screen centre over 1200×200 of content with a button at its start.</summary>
    sealed class View : IDisposable
    {
        public readonly UiWorld Ui;
        public ScrollRect Scroll = null!;
        public Button Item = null!;
        public int Begins, Ends, Clicks;

        public View(MovementType movement, int width = 1280, int height = 720)
        {
            Ui = new UiWorld(c =>
            {
                Scroll = UiBuilder.ScrollView(c.Transform, "levels", new Vector2(1200f, 200f));
                Scroll.RectTransform().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
                Scroll.MovementType = movement;
                Scroll.OnBeginDrag.AddListener(() => Begins++);
                Scroll.OnEndDrag.AddListener(() => Ends++);
                Item = UiBuilder.Button(Scroll.Content!.Transform, "level1", "1", () => Clicks++);
                // At the default window size the button covers x 460 to 610, so a drag from the
                // view's centre at 640 starts beside it, not on it.
                Item.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(150f, 150f), new Vector2(0f, 0.5f));
            }, width, height);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void DragRaisesBeginAndEndOnceAndMovesTheContentByThePointerInCanvasUnits()
    {
        using var v = new View(MovementType.Unrestricted, 1920, 1080);
        v.Scroll.Inertia = false;
        // Starts on the button on purpose: the scroll view has to take the drag over and the
        // button has to give up its click.
        var start = UiWorld.CentreOf(v.Item);
        // -300 pixels / 1.5 = -200 units. The full distance is expected, so the stretch covered
        // before the drag threshold must not be lost.
        v.Ui.Drag(start, start + new Vector2(-300f, 50f)); // window pixels, 1.5 per canvas unit
        Assert.Equal(1, v.Begins);
        Assert.Equal(1, v.Ends);
        Assert.Equal(0, v.Clicks); // a drag is not a click
        Assert.Equal(new Vector2(-200f, 0f), v.Scroll.Content!.AnchoredPosition); // vertical is off
        Assert.False(v.Scroll.IsDragging);
    }

    [Fact]
    public void AShortTapOnAnItemInsideClicksItWithoutStartingADrag()
    {
        using var v = new View(MovementType.Clamped);
        var p = UiWorld.CentreOf(v.Item);
        v.Ui.Press(p);
        v.Ui.MoveTo(p + new Vector2(4f, 0f)); // under the drag threshold
        v.Ui.Release(p + new Vector2(4f, 0f));
        Assert.Equal(1, v.Clicks);
        Assert.Equal(0, v.Begins);
    }

    [Fact]
    public void ClampedContentStopsAtBothEnds()
    {
        using var v = new View(MovementType.Clamped);
        v.Scroll.Inertia = false;
        var c = new Vector2(640f, 360f);
        v.Ui.Drag(c, c + new Vector2(300f, 0f));
        Assert.Equal(0f, v.Scroll.Content!.AnchoredPosition.X);
        Assert.Equal(0f, v.Scroll.HorizontalNormalizedPosition);
        // 900 is more than the 800 available, so the clamp and not the pointer decides where the
        // content ends.
        v.Ui.Drag(c, c - new Vector2(900f, 0f));
        Assert.Equal(-800f, v.Scroll.Content.AnchoredPosition.X, 3); // content 1200 wide in a 400 view
        Assert.Equal(1f, v.Scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticContentIsPulledPastTheEdgeLessThanThePointerAndSpringsBack()
    {
        using var v = new View(MovementType.Elastic);
        var c = new Vector2(640f, 360f);
        v.Ui.Press(c);
        // Five moves of 40 take the pointer 200 past its start with the content already at its
        // left end. Anything from 1 to 199 shows that it gives way, but by less than the pointer.
        for (int i = 1; i <= 5; i++) v.Ui.MoveTo(c + new Vector2(40f * i, 0f));
        float pulled = v.Scroll.Content!.AnchoredPosition.X;
        Assert.InRange(pulled, 1f, 199f);
        v.Ui.Release(c + new Vector2(200f, 0f));
        // One and a half seconds for the spring to settle; the result has to round to 0.0 at one
        // decimal.
        v.Ui.Frame(90);
        Assert.Equal(0f, v.Scroll.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void InertiaCarriesTheContentOnAfterAFlingAndSlowsDown()
    {
        using var v = new View(MovementType.Clamped);
        var c = new Vector2(640f, 360f);
        v.Ui.Drag(c, c - new Vector2(120f, 0f), steps: 4); // 30 px a frame
        float released = v.Scroll.Content!.AnchoredPosition.X;
        v.Ui.Frame(5);
        float later = v.Scroll.Content.AnchoredPosition.X;
        // The pointer is up, so these five frames of movement come from the remembered speed
        // alone. 10 units is a low bar against the 30 per frame of the drag.
        Assert.True(later < released - 10f, $"{released} -> {later}");
        v.Ui.Frame(300);
        // The comparison is exact, so a speed that only shrinks towards zero without reaching it
        // would fail.
        Assert.Equal(0f, v.Scroll.Velocity.X);
    }

    [Fact]
    public void NormalizedPositionPlacesTheContent()
    {
        using var v = new View(MovementType.Clamped);
        v.Scroll.HorizontalNormalizedPosition = 0.5f;
        // Half of the 800 travel, to the left. No frame is stepped in between, so setting the
        // value has to move the content at once.
        Assert.Equal(-400f, v.Scroll.Content!.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, v.Scroll.NormalizedPosition.X, 3);
    }
}
