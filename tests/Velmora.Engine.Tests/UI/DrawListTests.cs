/*
 * Checks which elements get a command in the UI's draw list and what kind, rectangle, texture
 * part, vertices, colour and clip it carries. A test builds a world in the UiWorld callback, asks
 * for the list, and finds a command through IndexOf, where -1 means not drawn. WithImage supplies
 * the centred image for the fill and shape tests. The last two tests cover allocation and the
 * moments when a list is built.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class DrawListTests
{
    static UiWorld WithImage(out Image img, Action<Image> setup)
    {
        // A lambda cannot capture an out parameter, so the image passes through this local, which
        // the callback sets while the world is being constructed.
        Image made = null!;
        var ui = new UiWorld(c =>
        {
            made = UiBuilder.Image(c.Transform, "bar", Color.Green);
            made.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f)); // x 440..840, y 260..460
            setup(made);
        });
        img = made;
        return ui;
    }

    // method, origin, amount, expected drawn rectangle
    public static TheoryData<FillMethod, int, float, Rect> LinearFills => new()
    {
        { FillMethod.Horizontal, 0, 0.25f, new Rect(440f, 260f, 100f, 200f) },
        { FillMethod.Horizontal, 1, 0.25f, new Rect(740f, 260f, 100f, 200f) },
        { FillMethod.Vertical, 0, 0.5f, new Rect(440f, 360f, 400f, 100f) },  // from the bottom
        { FillMethod.Vertical, 1, 0.5f, new Rect(440f, 260f, 400f, 100f) },  // from the top
        { FillMethod.Horizontal, 0, 1.5f, new Rect(440f, 260f, 400f, 200f) }, // clamped to 1
    };

    [Theory, MemberData(nameof(LinearFills))]
    public void LinearFillsDrawThePartOfTheRectangleAndOfTheTexture(FillMethod method, int origin, float amount, Rect expected)
    {
        var tex = Sprite.SolidTexture(8, 4, Color.White);
        using var ui = WithImage(out var img, i =>
        {
            i.Sprite = Sprite.Create(tex);
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });
        var list = ui.Ui.EnsureDrawList();
        var c = list[list.IndexOf(img)];
        Assert.Equal(UiDrawKind.Texture, c.Kind);
        Approx.Equal(expected, c.Rect);
        // The texture is cut the same way, so the picture is not squeezed.
        Approx.Equal((expected.X - 440f) / 400f, c.Uv.X, 1e-4f);
        // Uv.Y grows downward like screen Y. Filling half from the bottom gives a rectangle at Y
        // 360, so the texture part starts at (360 - 260) / 200 = 0.5 and is 100 / 200 = 0.5 high.
        Approx.Equal((expected.Y - 260f) / 200f, c.Uv.Y, 1e-4f);
        Approx.Equal(expected.Width / 400f, c.Uv.Width, 1e-4f);
        Approx.Equal(expected.Height / 200f, c.Uv.Height, 1e-4f);
    }

    /// <summary>
    /// The expected area is the filled share of 400 × 200 = 80000 square pixels. An amount of 0.125
    /// gives 10000, which is the triangle between the centre, the bottom middle and a bottom
    /// corner: 200 × 100 / 2.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0, true)]
    [InlineData(0.25f, 0, true)]
    [InlineData(0.5f, 2, false)]
    [InlineData(0.75f, 3, true)]
    public void RadialFillCoversItsShareOfTheRectangle(float amount, int origin, bool clockwise)
    {
        using var ui = WithImage(out var img, i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = origin;
            i.FillClockwise = clockwise;
            i.FillAmount = amount;
        });
        var list = ui.Ui.EnsureDrawList();
        var c = list[list.IndexOf(img)];
        Assert.Equal(UiDrawKind.Polygon, c.Kind);
        var v = list.VerticesOf(c);
        Assert.Equal(new Vector2(640f, 360f), v[0].Position); // the fan starts at the centre
        float area = 0f;
        // Vertex 0 is shared by the whole fan and vertices i and i + 1 complete a triangle, so the
        // loop stops one short of the end. Half the cross product of two edges is the triangle's
        // area; Abs makes the winding irrelevant, so both turning directions add up alike.
        for (int i = 1; i + 1 < v.Length; i++)
        {
            var a = v[i].Position - v[0].Position;
            var b = v[i + 1].Position - v[0].Position;
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        // At these amounts the sweep ends on a corner or an edge middle, where area and angle agree.
        Approx.Equal(amount * 400f * 200f, area, 1f);
    }

    /// <summary>
    /// FillClockwise is left unset for the first list, so this also pins clockwise as the default.
    /// A quarter turn from the bottom middle ends at a side middle, and which side tells the
    /// direction.
    /// </summary>
    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsTheAskedWay()
    {
        using var ui = WithImage(out var img, i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 0; // bottom
            i.FillAmount = 0.25f;
        });
        var list = ui.Ui.EnsureDrawList();
        var v = list.VerticesOf(list[list.IndexOf(img)]);
        Assert.Equal(new Vector2(640f, 460f), v[1].Position); // bottom middle
        Assert.Equal(new Vector2(440f, 360f), v[^1].Position); // clockwise on screen: on to the left middle
        img.FillClockwise = false;
        list = ui.Ui.RebuildDrawList();
        v = list.VerticesOf(list[list.IndexOf(img)]);
        Assert.Equal(new Vector2(840f, 360f), v[^1].Position);
    }

    [Fact]
    public void EmptyFillsHiddenAndTransparentThingsAreNotDrawn()
    {
        Image a = null!, b = null!, c = null!, d = null!;
        using var ui = new UiWorld(canvas =>
        {
            a = UiBuilder.Image(canvas.Transform, "empty", Color.White);
            a.Type = ImageType.Filled;
            a.FillAmount = 0f;
            b = UiBuilder.Image(canvas.Transform, "hidden", Color.White);
            b.GameObject.SetActive(false);
            var group = UiBuilder.Element(canvas, "faded");
            group.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
            c = UiBuilder.Image(group.Transform, "inside", Color.White);
            var half = UiBuilder.Element(canvas, "half");
            half.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            d = UiBuilder.Image(half.Transform, "halfImage", new Color(1f, 1f, 1f, 0.5f));
        });
        var list = ui.Ui.EnsureDrawList();
        Assert.Equal(-1, list.IndexOf(a));
        Assert.Equal(-1, list.IndexOf(b));
        Assert.Equal(-1, list.IndexOf(c));
        // Group alpha and colour alpha multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, list[list.IndexOf(d)].Color.A, 4);
    }

    /// <summary>
    /// At 1920×1080 the scale is 1.5, so radius 20 becomes 30 and the image becomes 600×300 around
    /// (960, 540), starting at (660, 390). The command keeps the full rectangle, so the corners
    /// keep their shape, and the half fill becomes a clip 300 wide. Method and origin are not set:
    /// the clip relies on the defaults filling from the left.
    /// </summary>
    [Fact]
    public void ShapesScaleTheirCornersAndFillsCutThemWithAClip()
    {
        using var ui = WithImage(out var img, i =>
        {
            i.Sprite = Sprite.RoundedRect(20f);
            i.Type = ImageType.Filled;
            i.FillAmount = 0.5f;
        });
        ui.Engine.Screen.Width = 1920;
        ui.Engine.Screen.Height = 1080;
        var list = ui.Ui.RebuildDrawList();
        var c = list[list.IndexOf(img)];
        Assert.Equal(UiDrawKind.RoundedRect, c.Kind);
        Approx.Equal(30f, c.Radius);
        Approx.Equal(new Rect(660f, 390f, 600f, 300f), c.Rect);
        Assert.True(c.HasClip);
        Approx.Equal(new Rect(660f, 390f, 300f, 300f), c.Clip);
    }

    [Fact]
    public void MasksClipTheirChildrenAndNotTheirSiblings()
    {
        Image inside = null!, outside = null!;
        using var ui = new UiWorld(canvas =>
        {
            var view = UiBuilder.ScrollView(canvas.Transform, "view", new Vector2(1000f, 300f));
            view.RectTransform().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 300f));
            inside = UiBuilder.Image(view.Content!.Transform, "inside", Color.Red);
            // Added after the view, so it also shows that the clip ends with the view's own
            // subtree.
            outside = UiBuilder.Image(canvas.Transform, "outside", Color.Blue);
        });
        var list = ui.Ui.EnsureDrawList();
        var ci = list[list.IndexOf(inside)];
        Assert.True(ci.HasClip);
        Approx.Equal(new Rect(440f, 210f, 400f, 300f), ci.Clip);
        Assert.False(list[list.IndexOf(outside)].HasClip);
    }

    [Fact]
    public void SteadyScreensBuildTheirDrawListWithoutAllocating()
    {
        using var ui = new UiWorld(canvas =>
        {
            for (int i = 0; i < 40; i++)
            {
                var b = UiBuilder.Button(canvas.Transform, "b" + i, "Button " + i);
                b.RectTransform.AnchoredPosition = new Vector2(i * 7f, i * 5f);
                var bar = UiBuilder.Image(canvas.Transform, "bar" + i, Color.Green, Sprite.Circle());
                bar.Type = ImageType.Filled;
                bar.FillMethod = FillMethod.Radial360;
                bar.FillAmount = 0.6f;
            }
        });
        ui.Frame(5);
        // Headless frames build no draw list; the first build sizes the buffers.
        ui.Ui.RebuildDrawList();
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. One small allocation in twenty rebuilds fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ui.Ui.RebuildDrawList();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used == 0, $"{used} bytes allocated");
        // 40 rounds × 3 = 120: a button's image and label, plus the bar. Without this check an
        // empty list would also pass as free of allocations.
        Assert.True(ui.Ui.DrawList.Count >= 120);
    }

    /// <summary>
    /// Paints nothing: its presence in Overlays is what makes a frame build the draw list.
    /// </summary>
    sealed class SilentPainter : Velmora.Engine.Rendering.IOverlayPainter
    {
        public int Order => 0;
        public void PaintOverlay(Velmora.Engine.Rendering.ScreenInfo screen) { }
    }

    [Fact]
    public void FramesBuildTheDrawListForAPainterOnlyAndOnDemandHeadless()
    {
        Text label = null!;
        using var ui = new UiWorld(c => label = UiBuilder.Text(c.Transform, "t", "one"));
        ui.Frame(2);
        Assert.Equal(0, ui.Ui.DrawList.Count);
        // Asked for, the list is built for the current frame, with the text as it reads now.
        label.Content = "two";
        Assert.True(ui.Ui.EnsureDrawList().IndexOfText("two") >= 0);

        ui.Engine.Overlays.Add(new SilentPainter());
        // Emptied so that entries left from EnsureDrawList cannot satisfy the checks below, which
        // read DrawList directly because asking for a list would build it on demand.
        ui.Ui.DrawList.Clear();
        label.Content = "three";
        ui.Frame();
        Assert.True(ui.Ui.DrawList.IndexOf(label) >= 0);
        Assert.True(ui.Ui.DrawList.IndexOfText("three") >= 0);
    }
}
