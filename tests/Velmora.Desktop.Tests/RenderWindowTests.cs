/*
 * Draws small scenes in a real window and compares pixels at worked-out places with expected
 * colours. The tests build their scenes with Solid and MakeCamera inside WindowRun.Open's
 * callback, then capture a shot or step frames. Sample points come from the camera's projection or
 * are fixed numbers for a 1280 x 720 window with a 60 degree vertical view, so changing a camera
 * or the window size moves them. Where a picture cannot show what was skipped, the tests read the
 * renderer's triangle count or a mesh's BackendHandle instead.
 */
using System.Numerics;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>Draws known scenes in a real window and checks the screenshots' pixels.</summary>
[Collection("Window")]
public class RenderWindowTests
{
    static GameObject Solid(string name, Mesh mesh, Vector3 position, Material material, int layer = 0)
    {
        var o = new GameObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Sets no tag, so tests that use it reach the camera through a variable or Graphics.Cameras.
    /// </summary>
    static Camera MakeCamera(string name, Vector3 position, Vector3 euler, Action<Camera>? configure = null)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>(c => configure?.Invoke(c));
    }

    [SkippableFact]
    public void RedAtPlusXShowsOnTheRightWithTheSkyAboveAndFogFarAway()
    {
        // The fog's shading itself is checked here, so nothing is cut at its end.
        using var run = WindowRun.Open(RenderTestScenes.Handedness, options: new RenderOptions { CullBeyondFog = false, DrawDistance = 0f });
        using var shot = run.Capture("handedness");
        // The fixed pixel positions in this class count on this size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 10, "the frame looks blank");

        var cam = run.Engine.Graphics.MainCamera!;
        var red = cam.WorldToScreenPoint(new Vector3(3, 1, -1));
        var blue = cam.WorldToScreenPoint(new Vector3(-3, 1, -1));
        // The middle column is 640, so each box must be more than 60 pixels to its own side. A
        // mirrored projection would swap them.
        Assert.True(red.X > 700 && blue.X < 580);
        var (r, g, b) = shot.Pixel(red.X, red.Y);
        Assert.True(r > 150 && g < 60 && b < 60, $"expected red at the right, got ({r},{g},{b})");
        (r, g, b) = shot.Pixel(blue.X, blue.Y);
        Assert.True(b > 150 && r < 60 && g < 60, $"expected blue at the left, got ({r},{g},{b})");

        // The sky at the top follows its gradient for the direction of each pixel.
        foreach (int x in new[] { 20, 640, 1260 })
        {
            // Adding 0.5 aims through the pixel's centre, here column x and row 1, the pixel read
            // below. The height of the direction is the blend: 0 gives the horizon colour and 1
            // the top colour.
            var dir = cam.ScreenPointToRay(new Vector2(x + 0.5f, 1.5f)).Direction;
            var expected = Color.Lerp(RenderTestScenes.SkyHorizon, RenderTestScenes.SkyTop, dir.Y);
            shot.AssertNear(x, 1, expected, 3, "sky");
        }
        // The far pillar (about 200 m away, fog full at 90 m) is all fog colour.
        var pillar = cam.WorldToScreenPoint(new Vector3(0, 15, 189));
        // Near is not enough here: fog is full well before the pillar, so no trace of its own
        // colour may remain.
        shot.AssertNear((int)pillar.X, (int)pillar.Y, RenderTestScenes.FogColor, 2, "fogged pillar");
    }

    /// <summary>
    /// Draws a texture on top of the finished frame, as a minimap would be, to bring a camera's
    /// render texture into the screenshot.
    /// </summary>
    sealed class TexturePainter : IOverlayPainter
    {
        readonly Texture texture;
        readonly RL.Rectangle target;
        public TexturePainter(Texture texture, RL.Rectangle target) { this.texture = texture; this.target = target; }
        public int Order => 0;
        public void PaintOverlay(ScreenInfo screen)
        {
            // The texture may have no GPU copy yet, in which case nothing is painted for this
            // frame.
            if (!RaylibTextures.TryGet(texture, out var t, out bool flip)) return;
            // A negative source height makes raylib draw the picture upside down. The flip flag
            // asks for this where rows are stored bottom first, as OpenGL does for render targets.
            Raylib.DrawTexturePro(t, new RL.Rectangle(0, 0, t.Width, flip ? -t.Height : t.Height), target, Vector2.Zero, 0f, RL.Color.White);
        }
    }

    [SkippableFact]
    public void ACameraDrawingIntoATextureShowsItsLayerUprightInAnOverlay()
    {
        var map = new RenderTexture(256, 256) { Name = "map" };
        using var run = WindowRun.Open(_ =>
        {
            // The mask leaves out layer 9 alone, so the boxes can reach the screen only by way of
            // the map texture.
            MakeCamera("main", Vector3.Zero, Vector3.Zero, c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; c.CullingMask = ~(1 << 9); });
            MakeCamera("map cam", new Vector3(0, 0, -10), Vector3.Zero, c =>
            {
                c.TargetTexture = map;
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = Color.Yellow;
                c.CullingMask = 1 << 9;
            });
            Solid("green", Mesh.Box(4f), Vector3.Zero, Material.UnlitColor(Color.Green), layer: 9);
            Solid("red marker", Mesh.Box(1f), new Vector3(0, 3, 0), Material.UnlitColor(Color.Red), layer: 9);
        });
        // The map is drawn at its own size from (100, 100), so its centre falls on pixel (228,
        // 228) and distances in the map are distances on screen.
        run.Engine.Overlays.Add(new TexturePainter(map, new RL.Rectangle(100, 100, 256, 256)));
        using var shot = run.Capture("render-texture-overlay");

        shot.AssertNear(228, 228, Color.Green, 2, "map centre");
        shot.AssertNear(110, 110, Color.Yellow, 2, "map background");
        // The red marker is above the box in the world: it must be above it in the overlay too.
        float markerRow = 100 + 128 - 3f / 10f / MathF.Tan(30f * MathUtil.Deg2Rad) * 128;
        // The marker is 3 m up at 10 m distance: 0.3 / tan 30° x 128 is about 66 pixels, so it
        // lies near row 161.
        shot.AssertNear(228, (int)markerRow, Color.Red, 2, "marker above");
        // The same distance below the centre, near row 294. An upside-down map would show the red
        // marker here.
        shot.AssertNear(228, (int)(456 - markerRow), Color.Yellow, 2, "nothing below");
        // The main camera does not draw layer 9.
        shot.AssertNear(900, 500, Color.Black, 1, "main view");
    }

    [SkippableFact]
    public void FogSwitchedOffInACornerCamerasHookLeavesOnlyThatViewClear()
    {
        var fogColor = new Color(0.8f, 0.2f, 0.6f);
        // Filled in by the scene callback, which runs inside Open, so the hooks below can be
        // attached straight afterwards.
        Camera corner = null!;
        using var run = WindowRun.Open(_ =>
        {
            var rs = RenderSettings.Current;
            rs.Fog = true;
            rs.FogMode = FogMode.Linear;
            rs.FogStartDistance = 10f;
            rs.FogEndDistance = 50f;
            rs.FogColor = fogColor;
            MakeCamera("main", Vector3.Zero, Vector3.Zero, c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; });
            corner = MakeCamera("corner", Vector3.Zero, Vector3.Zero, c =>
            {
                // The higher depth draws this camera after the main one, so its view ends up on
                // top.
                c.Depth = 1;
                // The rectangle counts from the bottom left, so this is the top right quarter of
                // each side: columns 960 to 1280 and rows 0 to 180. The test reads its centre at
                // (1120, 90), and (1000, 200) lies 20 pixels below it.
                c.Rect = new ViewportRect(0.75f, 0.75f, 0.25f, 0.25f);
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = Color.Black;
            });
            Solid("far wall", Mesh.Box(new Vector3(200, 200, 1)), new Vector3(0, 0, 100), Material.UnlitColor(Color.White));
        }, options: new RenderOptions { CullBeyondFog = false, DrawDistance = 0f });   // the wall past the fog's end must be shaded, not cut
        var settings = run.Engine.Graphics.Settings;
        bool saved = false;
        // The settings are shared by the cameras, so the value is saved and put back around this
        // one view. Left off, the main camera would lose its fog from the next frame on.
        corner.BeforeRender += _ => { saved = settings.Fog; settings.Fog = false; };
        corner.AfterRender += _ => settings.Fog = saved;
        using var shot = run.Capture("fog-per-camera");

        shot.AssertNear(640, 500, fogColor, 2, "main view through fog");
        shot.AssertNear(1120, 90, Color.White, 1, "corner view without fog");
        shot.AssertNear(1000, 200, fogColor, 2, "main view just below the corner");
        // The shared setting must be back as it was once the frame is done.
        Assert.True(settings.Fog);
    }

    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TexturesShowUprightUnmirroredAndShiftedByTheirOffset(float offsetU)
    {
        // Left half red, right half blue, a white band along the top.
        var tex = new Texture2D(64, 64) { Name = "halves" };
        // Row 0 is the top of the picture, so the first 16 of 64 rows make a white band a quarter
        // high. Colours that differ from side to side and from top to bottom make a mirrored or
        // upside-down texture visible.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, y < 16 ? Color.White : x < 32 ? Color.Red : Color.Blue);
        tex.Apply();
        using var run = WindowRun.Open(_ =>
        {
            MakeCamera("cam", new Vector3(0, 0, -5), Vector3.Zero, c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; });
            var m = Material.UnlitColor(Color.White, tex);
            // An offset of 0.5 moves the picture by half its width and wraps around, so red and
            // blue change places. The white band has the same colour all the way across and stays
            // as it was.
            m.TextureOffset = new Vector2(offsetU, 0);
            Solid("panel", Mesh.Box(2f), Vector3.Zero, m);
        });
        using var shot = run.Capture("texture-offset-" + offsetU.ToString("0.0"));
        // The box's front face spans about 484..796 across and 204..516 down.
        var left = offsetU == 0f ? Color.Red : Color.Blue;
        var right = offsetU == 0f ? Color.Blue : Color.Red;
        shot.AssertNear(560, 420, left, 3, "left of the panel");
        shot.AssertNear(720, 420, right, 3, "right of the panel");
        // The face is about 312 pixels high, so the white quarter covers rows 204 to 282 and row
        // 225 lies inside it.
        shot.AssertNear(640, 225, Color.White, 3, "top band");
    }

    [SkippableFact]
    public void BlobShadowDarkensTheGroundUnderItsObject()
    {
        using var run = WindowRun.Open(_ =>
        {
            var cam = MakeCamera("cam", new Vector3(0, 8, -8), new Vector3(45, 0, 0));
            cam.ClearFlags = CameraClearFlags.SolidColor;
            Solid("ground", Mesh.Plane(40, 40), Vector3.Zero, Material.UnlitColor(Color.White));
            // The object has no mesh and the ground is unlit, so darkening under it can come only
            // from the blob.
            var car = new GameObject("car");
            car.Transform.Position = new Vector3(0, 0.4f, 0);
            car.AddComponent<BlobShadow>(s => { s.Size = new Vector2(2, 3); s.Opacity = 0.8f; });
        });
        using var shot = run.Capture("blob-shadow");
        // The camera here carries no MainCamera tag, so the first camera stands in when no main
        // one is found.
        var cam = run.Engine.Graphics.MainCamera ?? run.Engine.Graphics.Cameras[0];
        var under = cam.WorldToScreenPoint(Vector3.Zero);
        var away = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        var (ur, _, _) = shot.Pixel(under.X, under.Y);
        var (ar, _, _) = shot.Pixel(away.X, away.Y);
        // Checked first, because a ground that is dark everywhere would make the comparison below
        // meaningless.
        Assert.True(ar > 240, "ground away from the shadow should stay white, got " + ar);
        Assert.True(ur < ar - 80, $"shadow centre {ur} is not darker than the ground {ar}");
    }

    [SkippableFact]
    public void AMeshOfMoreThan65536VerticesDrawsWhole()
    {
        using var run = WindowRun.Open(_ =>
        {
            MakeCamera("cam", new Vector3(0, 25, 0), new Vector3(90, 0, 0), c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; });
            // 300 x 300 cells need 301 x 301 = 90,601 vertices. A 16-bit index reaches only 65,536
            // of them, so a mesh this large has to be drawn in more than one piece.
            var big = Mesh.Plane(20, 20, 300, 300);
            Assert.True(big.VertexCount > 65536);
            Solid("big", big, Vector3.Zero, Material.UnlitColor(Color.Green));
        });
        using var shot = run.Capture("big-mesh");
        var cam = run.Engine.Graphics.Cameras[0];
        // The points lie at both ends, in the middle and in a corner, so a missing or misplaced
        // piece shows up wherever its vertices are in the mesh.
        foreach (var p in new[] { new Vector3(0, 0, -9), new Vector3(0, 0, 0), new Vector3(0, 0, 9), new Vector3(9, 0, 9) })
        {
            var s = cam.WorldToScreenPoint(p);
            shot.AssertNear((int)s.X, (int)s.Y, Color.Green, 1, "plane at " + p);
        }
        // The plane ends 10 m from its centre. At 13 m the background must show, which proves that
        // the green is not simply filling the frame.
        var outside = cam.WorldToScreenPoint(new Vector3(13, 0, 0));
        shot.AssertNear((int)outside.X, (int)outside.Y, Color.Black, 1, "beside the plane");
    }
    [SkippableFact]
    public void SceneryOutOfViewStaysOnTheGpuWhileOnlyMeshesNoRendererUsesAreLetGo()
    {
        var behind = Mesh.Box(new Vector3(2, 2, 2));
        var gone = Mesh.Box(new Vector3(1, 1, 1));
        GameObject goneObject = null!;
        using var run = WindowRun.Open(_ =>
        {
            MakeCamera("cam", new Vector3(0, 2, 0), Vector3.Zero);
            Solid("behind", behind, new Vector3(0, 1, -30), Material.UnlitColor(Color.Green));
            goneObject = Solid("gone", gone, new Vector3(0, 1, 30), Material.UnlitColor(Color.Red));
        });
        // Both are on the GPU from the scene's first frame, the one behind the camera too.
        Assert.NotNull(behind.BackendHandle);
        Assert.NotNull(gone.BackendHandle);
        // An inactive object no longer uses its mesh for drawing, while the box behind the camera
        // is still active and merely out of view. That difference decides which mesh is let go.
        goneObject.SetActive(false);
        // 1300 frames of 1/60 s are about 22 s of game time, stepped without waiting.
        run.Engine.StepFrames(1300, 1f / 60f);   // past two sweeps
        Assert.NotNull(behind.BackendHandle);
        Assert.Null(gone.BackendHandle);
    }

    [SkippableFact]
    public void ALargeMeshSeenInPartDrawsOnlyItsChunksInViewAndLeavesNoHoles()
    {
        // A 400 m ground, turned and moved, seen low from near one corner: most of its rows are behind the camera.
        const float Size = 400f;
        // 160 x 160 cells of two triangles are 51,200, so the limit of three quarters below is
        // 38,400.
        var ground = Mesh.Plane(Size, Size, 160, 160);
        using var run = WindowRun.Open(_ =>
        {
            MakeCamera("cam", new Vector3(0, 6, 0), new Vector3(20, 30, 0), c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; });
            var o = Solid("ground", ground, new Vector3(40, 0, 60), Material.UnlitColor(Color.Green));
            o.Transform.EulerAngles = new Vector3(0, 30, 0);
        });
        using var shot = run.Capture("ground-chunks");
        var cam = run.Engine.Graphics.Cameras[0];
        // The count is the proof that pieces were left out. The pixels below prove that none of
        // them was needed.
        long drawn = run.Renderer.TrianglesDrawn;
        Assert.True(drawn > 0 && drawn < ground.TriangleCount * 3 / 4, $"{drawn} of {ground.TriangleCount} triangles drawn");

        // Every pixel whose ray meets the ground inside its edges shows it, near, far, left and right.
        var inverse = Matrix4x4.CreateRotationY(-30f * MathUtil.Deg2Rad);
        int checkedPixels = 0;
        for (int y = 380; y < 720; y += 20)
            for (int x = 10; x < 1280; x += 40)
            {
                var ray = cam.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
                // A ray that is level or points upwards never meets the ground, and one that is
                // almost level would divide by nearly zero.
                if (ray.Direction.Y >= -0.01f) continue;
                // The camera is 6 m up, so a ray falling 0.5 per unit of length meets the ground
                // after 12 m.
                var hit = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                var local = Vector3.Transform(hit - new Vector3(40, 0, 60), inverse);
                // Leaves out hits within 2 m of an edge or more than 900 m away, so a pixel on the
                // border is not taken for a hole.
                if (MathF.Abs(local.X) > Size / 2 - 2 || MathF.Abs(local.Z) > Size / 2 - 2 || (hit - ray.Origin).Length() > 900f) continue;
                shot.AssertNear(x, y, Color.Green, 1, $"ground at pixel ({x},{y})");
                checkedPixels++;
            }
        // The loops try 17 x 32 = 544 pixels and skip some. Without this check the test would pass
        // even if every one were skipped.
        Assert.True(checkedPixels > 200, $"only {checkedPixels} pixels checked");
    }

    /// <summary>
    /// The centre of view lies on the border between bands 1 and 2, which gives the first row. Half
    /// a turn moves on by two of the four bands: 1 becomes 3, and 2 becomes 4, which wraps to 0.
    /// </summary>
    [SkippableTheory]
    [InlineData(0f, 1, 2)]
    [InlineData(180f, 3, 0)]
    public void APanoramaSkyWrapsAroundUnmirroredAndTurnsWithItsRotation(float rotation, int leftBand, int rightBand)
    {
        // Four bands of longitude; looking along +Z is the middle of the image.
        var bands = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow };
        var pano = new Texture2D(64, 32) { Name = "bands" };
        // Each band is 16 of the 64 columns, or 90 degrees of longitude.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++) pano.SetPixel(x, y, bands[x / 16]);
        pano.Apply();
        using var run = WindowRun.Open(_ =>
        {
            var sky = Material.PanoramicSky(pano);
            sky.SetFloat(Material.RotationProperty, rotation);
            RenderSettings.Current.Skybox = sky;
            MakeCamera("cam", Vector3.Zero, Vector3.Zero);
        });
        using var shot = run.Capture("panorama-" + rotation);
        // 200 pixels from the centre is about 18 degrees to the side, well inside a band of 90.
        shot.AssertNear(440, 360, bands[leftBand], 3, "sky left of centre");
        shot.AssertNear(840, 360, bands[rightBand], 3, "sky right of centre");
    }

    static void FoggedField(Color fog)
    {
        var rs = GameEngine.Current.Graphics.Settings;
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = 10f;
        rs.FogEndDistance = 50f;
        rs.FogColor = fog;
        // The background has the fog's colour, so scenery left out looks just like scenery fully
        // fogged. The far plane at 400 m lies behind everything here, so it is the fog rule that
        // removes things and not the camera's range.
        MakeCamera("cam", new Vector3(0, 2, 0), Vector3.Zero, c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = fog; c.FarClipPlane = 400f; });
        // Its front is 28 m away, which gives (28 - 10) / (50 - 10) = 0.45 fog, so it must be
        // drawn.
        Solid("near", Mesh.Box(4f), new Vector3(0, 2, 30), Material.UnlitColor(Color.Red));
        Solid("far", Mesh.Box(30f), new Vector3(20, 15, 150), Material.UnlitColor(Color.Green));
        // 40 x 40 cells make 3200 triangles between 160 and 280 m away. With the far box's 12, the
        // cut should save 3212, which is where the margin of 3000 in the test comes from.
        Solid("far ground", Mesh.Plane(120f, 120f, 40, 40), new Vector3(0, 0, 220), Material.UnlitColor(Color.Blue));
    }

    [SkippableFact]
    public void SceneryPastTheFogsEndIsLeftOutAndThePictureStaysTheSame()
    {
        var fog = new Color(0.6f, 0.65f, 0.7f);
        long all, cut;
        // The first window is closed before the second opens, and the same scene is built again,
        // so the two counts differ only through CullBeyondFog.
        using (var full = WindowRun.Open(_ => FoggedField(fog), options: new RenderOptions { CullBeyondFog = false, DrawDistance = 0f }))
        {
            using var shot = full.Capture("fog-cut-off");
            all = full.Renderer.TrianglesDrawn;
            // The far box covers about columns 663 to 801 and rows 231 to 369 here, and the near
            // box ends at about column 684. Pixel (720, 300) therefore belongs to the far box
            // alone.
            shot.AssertNear(640 + 80, 300, fog, 2, "far box, all fog");
        }
        using (var culled = WindowRun.Open(_ => FoggedField(fog), options: new RenderOptions { CullBeyondFog = true, DrawDistance = 0f }))
        {
            using var shot = culled.Capture("fog-cut-on");
            cut = culled.Renderer.TrianglesDrawn;
            shot.AssertNear(640 + 80, 300, fog, 2, "where the far box was");
            var cam = culled.Engine.Graphics.Cameras[0];
            var near = cam.WorldToScreenPoint(new Vector3(0, 2, 28));
            var (r, g, b) = shot.Pixel(near.X, near.Y);
            // With 0.45 fog mixed in, red should be about 209, green 75 and blue 80, so a margin
            // of 40 is met easily while plain fog colour fails.
            Assert.True(r > g + 40 && r > b + 40, $"the near box, half fogged, is still drawn: ({r},{g},{b})");
        }
        // The near box (12 triangles) is all that is left of the scenery; the ground and far box go.
        Assert.True(cut < all - 3000, $"{cut} triangles drawn with the cut, {all} without");
    }

    [SkippableTheory]
    [InlineData(1)]   // every frame, as before
    [InlineData(3)]   // a minimap redrawn every third frame
    public void ACameraDrawingIntoATextureRedrawsEveryNthFrame(int every)
    {
        var map = new RenderTexture(128, 128) { Name = "map" };
        using var run = WindowRun.Open(_ =>
        {
            MakeCamera("main", Vector3.Zero, Vector3.Zero, c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; c.CullingMask = ~(1 << 9); });
            MakeCamera("map cam", new Vector3(0, 0, -10), Vector3.Zero, c => { c.TargetTexture = map; c.CullingMask = 1 << 9; });
            // The plane has 20 x 20 x 2 = 800 triangles, and the main camera's mask leaves it out.
            // A frame with more than 400 triangles is therefore one in which the map was redrawn.
            Solid("mapped", Mesh.Plane(4f, 4f, 20, 20), Vector3.Zero, Material.UnlitColor(Color.Green), layer: 9);
        }, options: new RenderOptions { TextureCameraEvery = every });
        var withMap = new List<bool>();
        // Nine frames are a whole number of rounds for both rows, so the count does not depend on
        // which frame the first redraw falls in.
        for (int i = 0; i < 9; i++)
        {
            run.Engine.Step(1f / 60f);
            withMap.Add(run.Renderer.TrianglesDrawn > 400);
        }
        Assert.Equal(9 / every, withMap.Count(m => m));
        // The count alone would accept three redraws in a row followed by six frames without.
        // Comparing each frame with the one a round later demands an even rhythm.
        if (every > 1) Assert.All(Enumerable.Range(0, 9 - every), i => Assert.Equal(withMap[i], withMap[i + every]));
    }

    [SkippableTheory]
    [InlineData(0.2f, 0.6f, 0.4f, 1f)]    // within 0..1: sent as bytes
    [InlineData(0.15f, 0.3f, 0.25f, 5f)]  // brighter than 1 (times 5 here): kept as floats, not clipped
    public void VertexColoursOfAMeshWithoutTextureCoordinatesShowAsGiven(float r, float g, float b, float boost)
    {
        var box = Mesh.Box(4f);
        // With a boost of 5 the green value becomes 0.3 x 5 = 1.5, more than a colour stored in
        // bytes can hold.
        var colours = Enumerable.Repeat(new Color(r * boost, g * boost, b * boost), box.VertexCount).ToArray();
        var mesh = new Mesh("coloured");
        // The null stands for the missing texture coordinates, so the colours must arrive without
        // them.
        mesh.SetData(box.Positions.ToArray(), box.Indices.ToArray(), box.Normals.ToArray(), null, colours);
        using var run = WindowRun.Open(_ =>
        {
            MakeCamera("cam", new Vector3(0, 0, -10), Vector3.Zero, c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Black; });
            // The material divides the boost out again: 1.5 x 0.2 = 0.3, about 77 of 255. Had the
            // vertex colour been clipped to 1, the result would be 0.2, about 51, and outside the
            // tolerance of 3.
            Solid("box", mesh, Vector3.Zero, Material.UnlitColor(boost > 1f ? new Color(1f / boost, 1f / boost, 1f / boost) : Color.White));
        });
        using var shot = run.Capture("vertex-colours-" + boost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        shot.AssertNear(640, 360, new Color(r, g, b), 3, "box face");
    }
}
