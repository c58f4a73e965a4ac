/*
 * Renders small lit scenes in a real window and checks highlights, emission, fog and shadows by
 * reading pixels from the captured frame. A test passes a scene callback to WindowRun.Open,
 * captures a shot, and turns world points into pixels with the main camera's WorldToScreenPoint,
 * so scene and sample points must be changed together. Solid, Camera and Sun build the scenes, and
 * CasterScene with ShadowSpot serves the shadow tests. Those also read the renderer's own record
 * of what it drew, because a pixel alone cannot tell a blob from a shadow map.
 */
using System.Numerics;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.frontend;

namespace Velmora.Desktop.Tests;

/// <summary>The surface shader's highlights, emission and the sun's shadow map, read back from real frames.</summary>
[Collection("Window")]
public class LightingWindowTests
{
    static GameObject Solid(string name, Mesh mesh, Vector3 position, Material material)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// The MainCamera tag matters because the tests find their camera again through
    /// Graphics.MainCamera. The solid background keeps a sky out of the measured pixels.
    /// </summary>
    static void Camera(Vector3 position, Vector3 euler, Color background)
    {
        var o = new GameObject("cam") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.AddComponent<Camera>(c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = background; });
    }

    /// <summary>
    /// The light shines along the object's forward axis: zero angles point it along +Z, and a pitch
    /// of 70 points it steeply down.
    /// </summary>
    static Light Sun(Vector3 euler, float intensity = 1f)
    {
        var o = new GameObject("sun");
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Light>(l => { l.Color = Color.White; l.Intensity = intensity; });
    }

    /// <summary>The brightest red value in a square of the shot.</summary>
    static int BrightestRed(Shot shot, int cx, int cy, int half)
    {
        int best = 0;
        // Every second pixel is enough for a highlight several pixels wide: half 40 reads 41 x 41
        // = 1681 pixels instead of 6561. The square must lie inside the shot, as nothing is
        // clamped here.
        for (int y = cy - half; y <= cy + half; y += 2)
            for (int x = cx - half; x <= cx + half; x += 2)
                best = Math.Max(best, shot.Pixel(x, y).R);
        return best;
    }

    [SkippableTheory]
    [InlineData(true, true, "highlights on: the glossy sphere shows the sun's highlight, the matt one none")]
    [InlineData(false, false, "highlights off (Low): both spheres are lit alike")]
    public void AGlossySphereShowsAHighlightWhereAMattOneDoesNot(bool specular, bool highlightExpected, string reason)
    {
        // Dark red spheres: the diffuse light alone stays well below full red, a highlight pushes it up.
        var paint = new Color(0.45f, 0.05f, 0.05f);
        using var run = WindowRun.Open(_ =>
        {
            RenderSettings.Current.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
            Camera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
            // The sun shines the way the camera looks, so each sphere's highlight faces the camera.
            Sun(Vector3.Zero);
            // The spheres differ only in Specular and in the side they stand on, so a difference
            // in brightness comes from the highlight.
            Solid("glossy", Mesh.Sphere(1f, 48, 32), new Vector3(-1.4f, 0, 0), new Material("glossy") { Color = paint, Specular = 1f });
            Solid("matt", Mesh.Sphere(1f, 48, 32), new Vector3(1.4f, 0, 0), new Material("matt") { Color = paint });
        }, options: new RenderOptions { Specular = specular });
        using var shot = run.Capture("gloss-" + (specular ? "on" : "off"));
        var cam = run.Engine.Graphics.MainCamera!;
        // z = -1 is the front of a sphere of radius 1. The camera stands between the two spheres,
        // so a highlight sits somewhat beside this point, and the search square of 40 pixels each
        // way takes that in.
        var g = cam.WorldToScreenPoint(new Vector3(-1.4f, 0, -1));
        var m = cam.WorldToScreenPoint(new Vector3(1.4f, 0, -1));
        int glossy = BrightestRed(shot, (int)g.X, (int)g.Y, 40), matt = BrightestRed(shot, (int)m.X, (int)m.Y, 40);
        // This guard keeps the next check meaningful: with the matt sphere under 150, a step of 60
        // still fits below 255 and cannot be lost to clipping.
        Assert.True(matt < 150, $"matt sphere too bright ({matt}): the test cannot tell a highlight");
        if (highlightExpected) Assert.True(glossy > matt + 60, $"{reason}: glossy {glossy}, matt {matt}");
        else Assert.True(Math.Abs(glossy - matt) <= 3, $"{reason}: glossy {glossy}, matt {matt}");
    }

    [SkippableTheory]
    [InlineData(false)]   // lit: emission is all there is without light
    [InlineData(true)]    // unlit: added to the colour
    public void EmissionShowsWithoutAnySunOrAmbientLightAndFogStillCoversIt(bool unlit)
    {
        var fogColor = new Color(0.2f, 0.2f, 0.8f);
        using var run = WindowRun.Open(_ =>
        {
            var rs = RenderSettings.Current;
            // With black ambient light and no sun in the scene, a lit material has only its
            // emission left to show.
            rs.AmbientLight = Color.Black;
            rs.Fog = true;
            rs.FogMode = FogMode.Linear;
            // The small boxes' front faces are 4.5 m from the camera, well before the fog starts
            // at 20 m, so their colours are read without fog.
            rs.FogStartDistance = 20f;
            rs.FogEndDistance = 40f;
            rs.FogColor = fogColor;
            Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
            var lamp = new Material("lamp") { Color = new Color(0.3f, 0.3f, 0.3f), Emission = new Color(0.9f, 0.1f, 0.0f), Unlit = unlit };
            Solid("lamp", Mesh.Box(1f), new Vector3(-1, 0, 0), lamp);
            Solid("plain", Mesh.Box(1f), new Vector3(1, 0, 0), new Material("plain") { Color = new Color(0.3f, 0.3f, 0.3f) });
            // The wall's front is 64.5 m away, past the fog's end at 40 m, and fills the gap
            // between the small boxes where pixel (640, 200) is read. Culling by fog is off for
            // this run; otherwise the wall would be left out and the black background would show
            // instead of fog colour.
            Solid("far lamp", Mesh.Box(new Vector3(40, 40, 1)), new Vector3(0, 0, 60), lamp);
        }, options: new RenderOptions { CullBeyondFog = false });
        using var shot = run.Capture("emission-" + (unlit ? "unlit" : "lit"));
        var cam = run.Engine.Graphics.MainCamera!;
        var lampAt = cam.WorldToScreenPoint(new Vector3(-1, 0, -0.5f));
        var plainAt = cam.WorldToScreenPoint(new Vector3(1, 0, -0.5f));
        // Expected values out of 255: lit gives the emission alone, about (230, 26, 0). Unlit adds
        // the colour of 0.3, so red passes 1 and is clipped to 255, green is about 102 and blue
        // about 77. The looser unlit limits of 130 and 110 allow for that.
        var (r, g, b) = shot.Pixel(lampAt.X, lampAt.Y);
        // Lit: 0.3 x no light + emission; unlit: the colour itself + emission. Either way clearly red.
        Assert.True(r > 200 && g < (unlit ? 130 : 60) && b < (unlit ? 110 : 40), $"the lamp should glow red, got ({r},{g},{b})");
        var (pr, pg, pb) = shot.Pixel(plainAt.X, plainAt.Y);
        if (!unlit) Assert.True(pr < 8 && pg < 8 && pb < 8, $"a lit box without light or emission stays black, got ({pr},{pg},{pb})");
        // Past the fog's end a glowing wall is fog colour only.
        shot.AssertNear(640, 200, fogColor, 3, "glowing wall behind the fog");
    }

    /// <summary>
    /// White lit ground, a box 1.5 m above it with a blob shadow of its own, the sun high and slightly towards the
    /// camera so the box's shadow falls where the camera sees it.
    /// </summary>
    static void CasterScene(bool blob)
    {
        // Ambient 0.3 and a sun of 0.6 add up to at most 0.9, so the white ground stays below
        // clipping and a shadow's loss of light shows in full.
        RenderSettings.Current.AmbientLight = new Color(0.3f, 0.3f, 0.3f);
        Camera(new Vector3(0, 9, -9), new Vector3(45, 0, 0), Color.Black);
        Sun(new Vector3(70, 200, 0), 0.6f);
        Solid("ground", Mesh.Plane(60, 60), Vector3.Zero, Material.Lit(Color.White));
        var box = Solid("box", Mesh.Box(1.5f), new Vector3(0, 1.5f, 0), Material.Lit(new Color(0.8f, 0.8f, 0.8f)));
        // The blob reaches 0.8 m to each side of the box's centre, which also covers the point
        // ShadowSpot returns. One sample point therefore serves both kinds of shadow. MaxHeight
        // must stay above the box's 1.5 m.
        if (blob) box.AddComponent<BlobShadow>(s => { s.Size = new Vector2(1.6f, 1.6f); s.Opacity = 0.8f; s.MaxHeight = 6f; });
    }

    /// <summary>Where the sun's ray through the box's centre meets the ground.</summary>
    static Vector3 ShadowSpot(GameEngine engine)
    {
        // The angles (70, 200, 0) give a direction of about (-0.12, -0.94, -0.32).
        var l = engine.Graphics.MainLight!.Direction;
        var c = new Vector3(0, 1.5f, 0);
        // Follows the ray until its height is zero: 1.5 / 0.94 is about 1.6 steps, which lands
        // near (-0.19, 0, -0.51). The sun must point downwards, as a level one would divide by
        // zero. The start point repeats the box position in CasterScene and has to move with it.
        return c + l * (c.Y / -l.Y);
    }

    /// <summary>
    /// Columns: preset, whether the box has a BlobShadow, whether the ground must be darker,
    /// whether the blob's quad is drawn, and the reason shown on failure.
    /// </summary>
    public static IEnumerable<object[]> CasterRows() => new[]
    {
        new object[] { QualityPreset.Low, false, false, false, "Low: no shadow map, and nothing has a blob shadow" },
        new object[] { QualityPreset.Low, true, true, true, "Low: the blob shadow darkens the ground" },
        new object[] { QualityPreset.High, false, true, false, "High: the shadow map darkens the ground under the caster" },
        new object[] { QualityPreset.High, true, true, false, "High: the shadow map's shadow, and the blob left out" },
    };

    [SkippableTheory]
    [MemberData(nameof(CasterRows))]
    public void ACasterDarkensTheGroundOnceThroughTheShadowMapInHighOrItsBlobInLow(QualityPreset preset, bool blob, bool darkExpected, bool blobDrawn, string reason)
    {
        var options = RenderOptions.ForPreset(preset);
        using var run = WindowRun.Open(_ => CasterScene(blob), options: options);
        using var shot = run.Capture("caster-" + preset + (blob ? "-blob" : ""));
        var cam = run.Engine.Graphics.MainCamera!;
        var spot = cam.WorldToScreenPoint(ShadowSpot(run.Engine));
        // A point on the same ground, 6 m to the side and clear of both shadows, gives the
        // brightness to compare with.
        var away = cam.WorldToScreenPoint(new Vector3(6, 0, 2));
        int under = shot.Pixel(spot.X, spot.Y).R, open = shot.Pixel(away.X, away.Y).R;
        Assert.True(open > 150, "the open ground should be lit, got " + open);
        if (darkExpected) Assert.True(under < open - 40, $"{reason}: under {under}, open ground {open}");
        else Assert.True(Math.Abs(under - open) <= 3, $"{reason}: under {under}, open ground {open}");
        // The picture looks similar with either shadow, so the renderer is asked which one it
        // used. In High the instance count below stays at 2 even with a BlobShadow on the box; a
        // third would mean the ground is darkened twice.
        Assert.Equal(preset == QualityPreset.High, run.Renderer.ShadowMapDrawn);
        // Ground and box, plus the blob's quad when it is drawn.
        Assert.Equal(2 + (blobDrawn ? 1 : 0), run.Renderer.Instances);
    }

    [SkippableFact]
    public void ARendererWithoutOptionsOfItsOwnFollowsThePresetChangedWhileRunning()
    {
        // No options are passed, so the renderer takes them from the engine's VideoSettings. The
        // other shadow test fixes its options and would not notice a change of preset.
        using var run = WindowRun.Open(_ => CasterScene(blob: true));
        var video = VideoSettings.For(run.Engine);
        video.Change(v => { v.Quality = QualityPreset.Low; v.QualityChosen = true; });
        // A frame has to be drawn before the checks, since ShadowMapDrawn and Instances describe
        // drawn frames.
        run.Engine.Step(1f / 60f);
        Assert.Equal(QualityPreset.Low, run.Renderer.Options.Preset);
        Assert.False(run.Renderer.ShadowMapDrawn);

        // Going back up in the same window shows that the shadow map can also be switched on while
        // running, not just left out.
        video.Change(v => v.Quality = QualityPreset.High);
        run.Engine.Step(1f / 60f);
        Assert.Equal(QualityPreset.High, run.Renderer.Options.Preset);
        Assert.True(run.Renderer.Options.Specular);
        Assert.True(run.Renderer.ShadowMapDrawn);
        Assert.Equal(2, run.Renderer.Instances);   // the blob gave way to the map
    }
}
