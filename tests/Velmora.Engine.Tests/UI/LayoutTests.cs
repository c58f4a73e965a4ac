/*
 * Checks where elements land on screen and in what order they are drawn, for overlay canvases and
 * for a canvas bound to a camera. A test places elements in the UiWorld callback, may change the
 * window, transform or parent afterwards, and compares ScreenRect with a rectangle worked out by
 * hand. Anchored positions and transforms count Y upward, while ScreenRect counts pixels downward
 * from the top-left corner, so vertical signs flip between the two. Sizes are in canvas units and
 * are multiplied by the scale factor.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class LayoutTests
{
    // Window size and the scale the default scaler (1280×720, half width, half height) must give it.
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f },
        { 1920, 1080, 1.5f },
        { 800, 600, 0.721688f }, // √(800/1280 · 600/720)
    };

    [Theory, MemberData(nameof(Screens))]
    public void AnchorsAndPivotsKeepTheSameRelativeLayoutAtAnyWindowSize(int w, int h, float s)
    {
        RectTransform topRight = null!, centre = null!, stretched = null!, bottomLeft = null!, child = null!;
        using var ui = new UiWorld(c =>
        {
            // With no pivot given, the expected rectangles use the anchor as pivot: at scale 1 the
            // right edge is 20 from the window edge, so X is 1280 - 220 = 1060 and Y is 30.
            topRight = UiBuilder.Element(c, "topRight").Place(new Vector2(1f, 1f), new Vector2(-20f, -30f), new Vector2(200f, 100f));
            centre = UiBuilder.Element(c, "centre").Place(new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(300f, 120f));
            stretched = UiBuilder.Element(c, "stretched").Fill(10f);
            bottomLeft = UiBuilder.Element(c, "bottomLeft").Place(Vector2.Zero, new Vector2(100f, 50f), new Vector2(200f, 80f));
            // Right half of the stretched panel, less 5 units at the top.
            child = UiBuilder.Element(stretched, "child");
            // The height shrinks by 5 around the middle pivot, which takes 2.5 from both ends;
            // moving down 2.5 restores the bottom edge and puts the whole 5 at the top, 10 + 5 =
            // 15 units down.
            child.Set(new Vector2(0.5f, 0f), Vector2.One, new Vector2(0.5f), new Vector2(0f, -2.5f), new Vector2(0f, -5f));
        }, w, h);

        Approx.Equal(s, ui.Canvas.ScaleFactor, 1e-4f);
        Approx.Equal(new Rect(w - (20f + 200f) * s, 30f * s, 200f * s, 100f * s), topRight.ScreenRect);
        Approx.Equal(new Rect(w / 2f + 40f * s - 150f * s, h / 2f - 60f * s, 300f * s, 120f * s), centre.ScreenRect);
        Approx.Equal(new Rect(10f * s, 10f * s, w - 20f * s, h - 20f * s), stretched.ScreenRect);
        Approx.Equal(new Rect(100f * s, h - (50f + 80f) * s, 200f * s, 80f * s), bottomLeft.ScreenRect);
        Approx.Equal(new Rect(w / 2f, 15f * s, w / 2f - 10f * s, h - 25f * s), child.ScreenRect);
    }

    [Fact]
    public void ExpandKeepsTheWholeReferenceAreaVisible()
    {
        // Width allows a scale of 2560 / 1280 = 2 and height 720 / 720 = 1. Expand takes the
        // smaller, so the canvas becomes 2560 units wide instead of scaling up.
        using var ui = new UiWorld(c => c.GameObject.AddComponent<CanvasScaler>(s => s.ScreenMatchMode = ScreenMatchMode.Expand), 2560, 720);
        Approx.Equal(1f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(2560f, 720f), ui.Canvas.RectTransform.Size);
    }

    [Fact]
    public void ResizingTheWindowRelaysOutEveryElementNextFrame()
    {
        RectTransform corner = null!;
        using var ui = new UiWorld(c => corner = UiBuilder.Element(c, "corner").Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(100f, 100f)));
        Approx.Equal(new Rect(1180f, 620f, 100f, 100f), corner.ScreenRect);
        ui.Engine.Screen.Width = 1920;
        ui.Engine.Screen.Height = 1080;
        ui.Frame();
        // The scale is now 1.5, so the box is 150 wide and starts at 1920 - 150 = 1770 and 1080 -
        // 150 = 930.
        Approx.Equal(new Rect(1770f, 930f, 150f, 150f), corner.ScreenRect);
        // The transform follows: the world position is the pivot in window pixels, Y up.
        Approx.Equal(1920f, corner.Transform.Position.X);
        Approx.Equal(0f, corner.Transform.Position.Y);
    }

    [Fact]
    public void MovingTheTransformIsPickedUpAsAnchoredPositionInCanvasUnits()
    {
        RectTransform box = null!;
        using var ui = new UiWorld(c => box = UiBuilder.Element(c, "box").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)), 1920, 1080);
        box.Transform.Position += new Vector3(30f, -60f, 0f); // window pixels
        // The offset is divided by the scale: 30 / 1.5 = 20 and -60 / 1.5 = -40. No frame runs
        // first, so reading the property must already see the move.
        Assert.Equal(new Vector2(20f, -40f), box.AnchoredPosition); // canvas units at 1.5 pixels each
        ui.Frame();
        Approx.Equal(new Rect(960f - 75f + 30f, 540f - 75f + 60f, 150f, 150f), box.ScreenRect);

        box.AnchoredPosition = new Vector2(-100f, 0f);
        // The other direction needs no frame either: -100 units × 1.5 is 150 pixels left of the
        // centre at 960.
        Approx.Equal(960f - 150f, box.Transform.Position.X);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlaceOrTheLocalPlaceAsAsked()
    {
        RectTransform a = null!, b = null!, item = null!;
        using var ui = new UiWorld(c =>
        {
            a = UiBuilder.Element(c, "a").Place(new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(300f, 300f));
            b = UiBuilder.Element(c, "b").Place(new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(300f, 300f));
            item = UiBuilder.Element(a, "item").Place(new Vector2(0.5f), new Vector2(10f, 0f), new Vector2(50f, 50f));
        });
        var before = item.ScreenRect;
        item.Transform.SetParent(b.Transform, worldPositionStays: true);
        ui.Frame();
        Approx.Equal(before, item.ScreenRect);

        item.Transform.SetParent(a.Transform, worldPositionStays: false);
        ui.Frame();
        // Staying local keeps the anchored position the item had under b and applies it to a, so
        // the item moves on screen. Adding units to pixels works here because the canvas scale is
        // 1.
        Assert.Equal(a.ScreenRect.Center + new Vector2(item.AnchoredPosition.X, 0f), item.ScreenRect.Center);
    }

    [Fact]
    public void ScaleAndRotationOfTheTransformShowOnScreenAroundThePivot()
    {
        Image pop = null!;
        using var ui = new UiWorld(c => pop = UiBuilder.Image(c.Transform, "pop", Color.White));
        pop.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f), pivot: new Vector2(0f, 1f));
        pop.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ui.Frame();
        // Pivot at the top-left corner: it stays at the canvas centre, the rest shrinks towards it.
        Approx.Equal(new Rect(640f, 360f, 100f, 50f), pop.RectTransform.ScreenRect);

        pop.Transform.LocalScale = Vector3.One;
        pop.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f); // a quarter turn counter-clockwise
        var g = pop.RectTransform.ScreenGeometry;
        // Turning about the top-left pivot swings the 200 width upward and the 100 height to the
        // right: X 640..740, Y 160..360. The rotation reads -90 because screen Y points down.
        Approx.Equal(-90f, g.Rotation);
        Approx.Equal(new Rect(640f, 160f, 100f, 200f), g.Bounds);
        Assert.True(g.Contains(new Vector2(690f, 200f)));
        // This point lies in the unrotated rectangle, 640..840 by 360..460, so a hit test that
        // ignored the rotation would fail here.
        Assert.False(g.Contains(new Vector2(700f, 380f)));
    }

    [Fact]
    public void SiblingsDrawInHierarchyOrderAndCanvasesBySortOrder()
    {
        Image back = null!, front = null!, onTop = null!, below = null!;
        using var ui = new UiWorld(c =>
        {
            back = UiBuilder.Image(c.Transform, "back", Color.Red);
            front = UiBuilder.Image(c.Transform, "front", Color.Green);
            // The high canvas is created before the low one, so creation order alone would not
            // give the expected drawing order.
            var high = UiBuilder.Canvas(c.GameObject.Engine, "high", sortingOrder: 5);
            onTop = UiBuilder.Image(high.Transform, "onTop", Color.Blue);
            var low = UiBuilder.Canvas(c.GameObject.Engine, "low", sortingOrder: -1);
            below = UiBuilder.Image(low.Transform, "below", Color.White);
        });
        var list = ui.Ui.EnsureDrawList();
        int iBelow = list.IndexOf(below), iBack = list.IndexOf(back), iFront = list.IndexOf(front), iTop = list.IndexOf(onTop);
        // Testing iBelow against 0 is enough to rule out -1 for all four, since the others must be
        // larger.
        Assert.True(iBelow >= 0 && iBelow < iBack && iBack < iFront && iFront < iTop, $"{iBelow} {iBack} {iFront} {iTop}");
    }
}

public class CameraCanvasTests
{
    /// <summary>
    /// Returns a fixed area whatever the screen is, so the test decides which part of the window
    /// the camera covers.
    /// </summary>
    sealed class FakeCamera : Component, IUiCamera
    {
        public Rect Area;
        public Rect PixelRect(Engine.Rendering.ScreenInfo screen) => Area;
    }

    [Fact]
    public void ACameraCanvasCoversItsCameraAreaAndDrawsBelowOverlayCanvases()
    {
        Image overlayImage = null!, cameraImage = null!;
        Canvas cameraCanvas = null!;
        using var ui = new UiWorld(c =>
        {
            overlayImage = UiBuilder.Image(c.Transform, "overlay", Color.Red);
            var cam = new GameObject(c.GameObject.Engine, "UiCamera").AddComponent<FakeCamera>(f => f.Area = new Rect(640f, 0f, 640f, 720f));
            cameraCanvas = UiBuilder.Canvas(c.GameObject.Engine, "victory", sortingOrder: 50);
            cameraCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
            cameraCanvas.WorldCamera = cam;
            cameraImage = UiBuilder.Image(cameraCanvas.Transform, "full", Color.Green);
            cameraImage.RectTransform.Fill();
        });
        Approx.Equal(new Rect(640f, 0f, 640f, 720f), cameraImage.RectTransform.ScreenRect);
        var list = ui.Ui.RebuildDrawList();
        // Even with a higher sort order the camera canvas stays below the overlay, and it is cut to its camera.
        Assert.True(list.IndexOf(cameraImage) < list.IndexOf(overlayImage));
        Assert.True(list[list.IndexOf(cameraImage)].HasClip);

        // Without a camera it covers the screen like an overlay.
        cameraCanvas.WorldCamera = null;
        ui.Frame();
        Approx.Equal(new Rect(0f, 0f, 1280f, 720f), cameraImage.RectTransform.ScreenRect);
    }
}
