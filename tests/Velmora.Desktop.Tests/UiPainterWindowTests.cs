/*
 * Paints UI scenes into a real window and judges the result from pixels read back. The element
 * test and the timing test open a window, build a canvas in an engine sized to match it, then
 * step, paint and capture through the same helper. The overlay test goes through WindowRun
 * instead, with the painter added to the engine's overlays. Expected positions are worked out by
 * hand for a 1280x720 screen, so a change of window size or placement must be carried into the
 * sampled points.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.UI;
using Xunit.Abstractions;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>The UI painted into a real window under Xvfb, checked pixel by pixel.</summary>
[Collection("Window")]
public sealed class UiPainterWindowTests
{
    readonly ITestOutputHelper output;

    public UiPainterWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The size is fixed and no remembered state is used, because the sampled pixel positions only
    /// hold at 1280x720. VSync and the frame rate target are off, so frames are not held back to a
    /// display rate.
    /// </summary>
    static RaylibWindow OpenWindow()
    {
        var w = RaylibWindow.Open(new RaylibWindow.Settings
        {
            Title = "Velmora UI test", Width = 1280, Height = 720, VSync = false, TargetFrameRate = 0,
            RememberState = false, Resizable = false,
        });
        Assert.NotNull(w);
        return w!;
    }

    /// <summary>
    /// The screen size is set before the scene loads, so the canvas is built for the window's real
    /// dimensions. The build callback has run by the time this returns, which is why callers can
    /// use the variables it assigns. The caller owns the engine and disposes it.
    /// </summary>
    static GameEngine Engine(RaylibWindow w, Action<Canvas> build)
    {
        var e = new GameEngine(seed: 3);
        e.Screen.Width = w.Width;
        e.Screen.Height = w.Height;
        e.Scenes.Register(new SceneDefinition("ui", _ => build(UiBuilder.Canvas(e))));
        e.LoadSceneNow("ui");
        return e;
    }

    /// <summary>Paints one frame over a dark grey background and reads it back.</summary>
    static RL.Image PaintAndCapture(GameEngine e, RaylibUiPainter painter)
    {
        // The order matters: the step brings the scene up to date, the clear gives a known grey of
        // 30 to compare with, and the image is taken before EndDrawing swaps the buffers. The
        // caller must unload the returned image.
        e.Step(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RL.Color(30, 30, 30, 255));
        painter.PaintOverlay(e.Screen);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    static (int R, int G, int B) At(RL.Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// Compares each channel on its own, so one channel outside the tolerance fails the check. The
    /// wanted bytes are the float colours times 255: the panel's 0.85 gives 216.75, hence 217.
    /// </summary>
    static void Near((int R, int G, int B) want, (int R, int G, int B) got, int tolerance = 12, string where = "")
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"{where}: expected {want}, got {got}");
    }

    [SkippableFact]
    public void ShapesFillsTextAndTexturesLandWhereTheLayoutPutsThem()
    {
        WindowRun.SkipWithoutDisplay();
        using var window = OpenWindow();
        Image bar = null!, dial = null!;
        Text title = null!;
        using var e = Engine(window, c =>
        {
            var panel = UiBuilder.Image(c.Transform, "panel", new Color(0.85f, 0.1f, 0.1f));
            // The arguments are anchor, offset, size and pivot, with y pointing up. Anchor and
            // pivot (0, 1) are both the top-left corner, so an offset of (40, -40) puts that
            // corner 40 pixels in and 40 down, and the size extends right and down from there.
            panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(300f, 200f), new Vector2(0f, 1f)); // x 40..340, y 40..240
            var round = UiBuilder.Image(c.Transform, "round", new Color(0.1f, 0.8f, 0.2f), Sprite.RoundedRect(40f));
            round.RectTransform.Place(new Vector2(0f, 1f), new Vector2(400f, -40f), new Vector2(300f, 200f), new Vector2(0f, 1f)); // x 400..700
            var disc = UiBuilder.Image(c.Transform, "disc", new Color(0.15f, 0.35f, 0.95f), Sprite.Circle());
            disc.RectTransform.Place(new Vector2(0f, 1f), new Vector2(760f, -40f), new Vector2(200f, 200f), new Vector2(0f, 1f)); // x 760..960

            // The track shares the bar's rectangle and is created first, so it lies underneath and
            // shows where the bar is not filled.
            var track = UiBuilder.Image(c.Transform, "track", new Color(0.2f, 0.2f, 0.2f));
            track.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40f, -300f), new Vector2(600f, 60f), new Vector2(0f, 1f)); // y 300..360
            bar = UiBuilder.Image(c.Transform, "bar", new Color(1f, 0.85f, 0.1f));
            bar.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40f, -300f), new Vector2(600f, 60f), new Vector2(0f, 1f));
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0.5f; // x 40..340

            dial = UiBuilder.Image(c.Transform, "dial", Color.White, Sprite.Circle());
            dial.RectTransform.Place(new Vector2(0f, 1f), new Vector2(760f, -300f), new Vector2(200f, 200f), new Vector2(0f, 1f)); // 760..960, 300..500
            dial.Type = ImageType.Filled;
            dial.FillMethod = FillMethod.Radial360;
            dial.FillOrigin = 2; // from the top, clockwise: the right half at 0.5
            dial.FillAmount = 0.5f;

            // Four 8×8 quarters: magenta, cyan on top; cyan, magenta below.
            var checker = new Texture2D(16, 16);
            // The two comparisons agree in opposite quarters, so (0, 0) is magenta and (8, 0) is
            // cyan. A flip along one axis would swap the colours, so the corner checks below also
            // prove that row 0 is drawn at the top.
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    checker.SetPixel(x, y, (x < 8) == (y < 8) ? new Color(1f, 0f, 1f) : new Color(0f, 1f, 1f));
            checker.Apply();
            var pic = UiBuilder.Image(c.Transform, "pic", Color.White, Sprite.Create(checker));
            pic.RectTransform.Place(new Vector2(0f, 1f), new Vector2(1000f, -40f), new Vector2(200f, 200f), new Vector2(0f, 1f)); // 1000..1200

            title = UiBuilder.Text(c.Transform, "title", "Velmora ÄÖ مرحبا", 64f, TextAnchor.MiddleLeft, Color.White, FontStyle.Bold);
            title.RectTransform.Place(new Vector2(0f, 0f), new Vector2(40f, 60f), new Vector2(900f, 100f), Vector2.Zero); // y 560..660
            // Anchored at the bottom right, it covers x 1000..1240 and y 600..680. The title scans
            // below stop before x 1000 and so never count its pixels.
            var button = UiBuilder.Button(c.Transform, "play", "PLAY");
            button.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(240f, 80f), new Vector2(1f, 0f));
        });
        // Declared last, so it is disposed first, then the engine, and the window they draw to
        // goes last.
        using var painter = new RaylibUiPainter(e);
        var image = PaintAndCapture(e, painter);
        try
        {
            string shot = Path.Combine(WindowRun.ShotFolder, "ui-elements.png");
            Raylib.ExportImage(image, shot);
            output.WriteLine("screenshot: " + shot + "; font: " + painter.FontSource + "; draw calls: " + painter.LastDrawCalls);

            // The title checks further down measure glyphs, so the font in use is settled first.
            Assert.Equal(RaylibUiPainter.RegularFontPath, painter.FontSource);
            Near((217, 26, 26), At(image, 190, 140), where: "panel middle");
            Near((30, 30, 30), At(image, 30, 140), where: "left of the panel");
            Near((26, 204, 51), At(image, 550, 140), where: "rounded middle");
            // The corner arc has its centre at (440, 80) and a radius of 40. This point is about
            // 52 pixels from that centre, so it is outside the shape although inside the
            // rectangle. The next check, two pixels in from the left at mid-height, must still be
            // filled.
            Near((30, 30, 30), At(image, 403, 43), where: "rounded corner cut off");
            Near((26, 204, 51), At(image, 402, 140), where: "rounded straight edge");
            Near((38, 89, 242), At(image, 860, 140), where: "disc middle");
            // About 127 pixels from the centre (860, 140), beyond the radius of 100.
            Near((30, 30, 30), At(image, 770, 50), where: "disc corner");
            // Half of 600 pixels ends at x 340, so x 200 shows the bar and x 500 the track, whose
            // 0.2 grey is 51.
            Near((255, 217, 26), At(image, 200, 330), where: "bar filled half");
            Near((51, 51, 51), At(image, 500, 330), where: "bar empty half");
            Near((255, 255, 255), At(image, 900, 400), where: "dial right half");
            Near((30, 30, 30), At(image, 820, 400), where: "dial left half");
            // Each texel covers 12.5 pixels, so a point 30 pixels in from the edges lies in the
            // third texel, far from the colour change at x 1100.
            Near((255, 0, 255), At(image, 1030, 70), 40, "checker top-left");
            Near((0, 255, 255), At(image, 1170, 70), 40, "checker top-right");

            // The title: some bright glyph pixels inside its line, none above it.
            int bright = 0, above = 0;
            // Red above 200 counts as glyph, against a background of 30. The row at y 540 lies 20
            // pixels above the title's box, so any hit there means text outside its line.
            for (int x = 40; x < 900; x += 2)
            {
                for (int y = 570; y < 650; y += 2) if (At(image, x, y).R > 200) bright++;
                if (At(image, x, 540).R > 200) above++;
            }
            Assert.True(bright > 200, "title pixels: " + bright);
            Assert.Equal(0, above);
            // Measuring matches drawing: the first line is as wide as the painted text (within a glyph's overhang).
            int right = 0;
            // Finds the rightmost bright column. It walks every x, because the result is compared
            // within a few pixels, while rows can be skipped.
            for (int x = 40; x < 1000; x++)
                for (int y = 570; y < 650; y += 3)
                    if (At(image, x, y).R > 200) right = Math.Max(right, x);
            // The text is left-aligned in a box that starts at x 40, so its right end is that edge
            // plus the measured width.
            float measured = 40f + title.Lines[0].Width;
            Assert.InRange(right, measured - 12f, measured + 6f);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void TheUiIsDrawnOverTheThreeDimensionalViewAndIsInTheScreenshot()
    {
        Image banner = null!;
        using var run = WindowRun.Open(_ =>
        {
            var c = UiBuilder.Canvas();
            banner = UiBuilder.Image(c.Transform, "banner", new Color(1f, 0.5f, 0f), Sprite.RoundedRect(12f));
            banner.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 100f), new Vector2(0.5f, 0f));
            UiBuilder.Text(banner.Transform, "label", "VELMORA", 56f, style: FontStyle.Bold).RectTransform.Fill();
        });
        // The painter has to be in the overlays before the capture, or the captured frames would
        // not contain the UI.
        run.Engine.Overlays.Add(new RaylibUiPainter(run.Engine));
        using var shot = run.Capture("ui-over-3d", frames: 3);
        var r = banner.RectTransform.ScreenRect; // x 440..840, y 580..680
        // Twenty pixels in from the left and top edges, which is clear of the 12-pixel corner
        // rounding.
        shot.AssertNear(460, 600, new Color(1f, 0.5f, 0f), 10, "banner");
        int white = 0;
        // Walks the banner's middle row. All three channels must be bright, because the orange
        // itself has full red but only half green and no blue.
        for (int x = (int)r.X; x < r.XMax; x += 2)
            if (shot.Pixel(x, (int)r.Center.Y) is var p && p.R > 230 && p.G > 230 && p.B > 230) white++;
        Assert.True(white > 10, "label pixels across the banner: " + white);
    }

    [SkippableFact]
    public void AScreenOfTwoHundredElementsPaints()
    {
        WindowRun.SkipWithoutDisplay();
        using var window = OpenWindow();
        using var e = Engine(window, c => BenchScreen.Build(c, 200));
        using var painter = new RaylibUiPainter(e);
        var watch = new List<double>();
        var building = new List<double>();
        var prep = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            var img = PaintAndCapture(e, painter);
            Raylib.UnloadImage(img);
            // The first 20 frames are left out as warm-up, which leaves 100 samples in each list.
            if (i >= 20) { watch.Add(painter.LastPaintMilliseconds); building.Add(painter.IssueMilliseconds); prep.Add(painter.PrepareMilliseconds); }
        }
        // Sorting makes the index pick the rank: with 100 samples the median is entry 50 and the
        // p90 entry 90. The times are only reported; the test passes or fails on the command
        // count.
        watch.Sort();
        building.Sort();
        prep.Sort();
        output.WriteLine($"200 elements: {painter.LastCommandCount} commands, {painter.LastDrawCalls} draw calls, paint median {watch[watch.Count / 2]:0.000} ms (preparing {prep[prep.Count / 2]:0.000} ms, building the batch until {building[building.Count / 2]:0.000} ms), p90 {watch[watch.Count * 9 / 10]:0.000} ms");
        Assert.True(painter.LastCommandCount >= 200);
    }
}

/// <summary>A busy menu-like screen: panels, buttons with labels, bars and icons, as many elements as asked.</summary>
public static class BenchScreen
{
    /// <summary>
    /// Fills a grid cell by cell until the count is reached, with the running count also choosing
    /// the kind of element. A button counts as two, so 200 elements take 150 cells, or 25 rows. For
    /// the same reason the total can pass the request by one: asking for 1 makes a button and its
    /// label.
    /// </summary>
    public static void Build(Canvas c, int elements)
    {
        int made = 0;
        for (int row = 0; made < elements; row++)
        {
            for (int col = 0; col < 6 && made < elements; col++)
            {
                // Six columns end at x 20 + 5 * 210 + 190 = 1260 and eight rows at y 20 + 7 * 86 +
                // 70 = 692, so the grid fits 1280x720. Row 8 starts again at the top, so later
                // rows are painted over earlier ones.
                var pos = new Vector2(20f + col * 210f, -20f - (row % 8) * 86f);
                switch (made % 4)
                {
                    case 0:
                        var b = UiBuilder.Button(c.Transform, "b" + made, "Level " + made, fontSize: 22f);
                        b.RectTransform.Place(new Vector2(0f, 1f), pos, new Vector2(190f, 70f), new Vector2(0f, 1f));
                        made += 2; // the button and its label
                        break;
                    case 1:
                        var bar = UiBuilder.Image(c.Transform, "bar" + made, new Color(0.9f, 0.6f, 0.1f), Sprite.RoundedRect(8f));
                        bar.RectTransform.Place(new Vector2(0f, 1f), pos, new Vector2(190f, 30f), new Vector2(0f, 1f));
                        bar.Type = ImageType.Filled;
                        bar.FillAmount = 0.7f;
                        made++;
                        break;
                    case 2:
                        var dial = UiBuilder.Image(c.Transform, "dial" + made, new Color(0.2f, 0.8f, 0.9f), Sprite.Circle());
                        dial.RectTransform.Place(new Vector2(0f, 1f), pos, new Vector2(60f, 60f), new Vector2(0f, 1f));
                        dial.Type = ImageType.Filled;
                        dial.FillMethod = FillMethod.Radial360;
                        dial.FillAmount = 0.4f;
                        made++;
                        break;
                    default:
                        var t = UiBuilder.Text(c.Transform, "t" + made, "Coins 12345", 20f, TextAnchor.MiddleLeft);
                        t.RectTransform.Place(new Vector2(0f, 1f), pos, new Vector2(190f, 40f), new Vector2(0f, 1f));
                        made++;
                        break;
                }
            }
        }
    }
}
