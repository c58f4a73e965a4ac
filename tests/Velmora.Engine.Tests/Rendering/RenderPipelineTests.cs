/*
 * Runs RenderPipeline against in-memory backends and checks which cameras draw, in what order, and
 * with which renderers, fog, target and viewport. A test builds its scene in a TestWorld callback,
 * may change it afterwards, then calls Render and compares what the backend recorded. Hooks in the
 * tests write to the same Journal as RecordingBackend, so hooks and draws form one sequence.
 * CountingBackend stands in where recording would itself allocate. The two tests on scene changes
 * and fog visibility need no pipeline and read the settings or FogState directly.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>Records what the pipeline asks a backend to draw, and when.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Journal = new();
    /// <summary>
    /// One entry per DrawCamera call, so the index is the camera's place in the drawing order. The
    /// names are copied into an array of their own and stay valid whatever happens to the pass's
    /// lists later.
    /// </summary>
    public readonly List<(Camera Camera, FogState Fog, string[] Drawn, RenderTexture? Target, PixelRect Viewport)> Passes = new();
    public Action<CameraPass>? OnDraw;

    public void DrawCamera(CameraPass pass)
    {
        Journal.Add("draw " + pass.Camera.Name);
        // Sorted by name, so Drawn tells which renderers were passed on but not their order; a
        // test that cares about order reads the pass through OnDraw.
        var names = pass.Opaque.Select(i => i.Renderer.Name).Concat(pass.Transparent.Select(i => i.Renderer.Name)).OrderBy(n => n).ToArray();
        Passes.Add((pass.Camera, pass.Fog, names, pass.Target, pass.Viewport));
        OnDraw?.Invoke(pass);
    }
}

public class RenderPipelineTests
{
    /// <summary>
    /// A null target leaves the camera drawing to the screen; a texture moves it ahead of the
    /// screen cameras, whatever its depth.
    /// </summary>
    static Camera MakeCamera(string name, float depth, Vector3 position, RenderTexture? target = null)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        return o.AddComponent<Camera>(c => { c.Depth = depth; c.TargetTexture = target; });
    }

    /// <summary>
    /// No material is set, and such a box reaches the backend in the opaque list, which the
    /// allocation test counts on.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 position, int layer = 0)
    {
        var o = new GameObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1f);
        return r;
    }

    [Fact]
    public void CamerasIntoTexturesDrawFirstThenByDepthAndEqualDepthsKeepTheirOrder()
    {
        using var w = new TestWorld(_ =>
        {
            MakeCamera("screen high", 5, Vector3.Zero);
            MakeCamera("screen low", -1, Vector3.Zero);
            // With depth 10 this camera would come last if depth alone decided; its texture target
            // must put it first.
            MakeCamera("map", 10, Vector3.Zero, new RenderTexture(64, 64));
            MakeCamera("screen tie a", 2, Vector3.Zero);
            MakeCamera("screen tie b", 2, Vector3.Zero);
            // At depth -5 this camera and the next would lead the screen cameras, so a failure to
            // skip them shows up in the journal.
            var off = MakeCamera("disabled", -5, Vector3.Zero);
            off.Enabled = false;
            var hidden = MakeCamera("inactive", -5, Vector3.Zero);
            hidden.GameObject.SetActive(false);
        });
        var backend = new RecordingBackend();
        new RenderPipeline(w.Engine).Render(backend);
        Assert.Equal(new[] { "draw map", "draw screen low", "draw screen tie a", "draw screen tie b", "draw screen high" }, backend.Journal);
    }

    [Fact]
    public void OnlyActiveEnabledRenderersOnTheCamerasLayersInsideTheViewAreDrawn()
    {
        // Assigned inside the scene callback, which must have run by the time the TestWorld
        // constructor returns, as the lines after it use these objects.
        Camera all = null!, noLayer8 = null!;
        MeshRenderer disabled = null!;
        GameObject parent = null!;
        using var w = new TestWorld(_ =>
        {
            all = MakeCamera("all", 0, new Vector3(0, 0, -10));
            noLayer8 = MakeCamera("no8", 1, new Vector3(0, 0, -10));
            // Every layer bit set except bit 8, so this camera sees layer 0 but not the box on
            // layer 8.
            noLayer8.CullingMask = ~(1 << 8);
            Box("plain", Vector3.Zero);
            Box("on 8", new Vector3(2, 0, 0), layer: 8);
            Box("behind", new Vector3(0, 0, -30));
            // The camera stands at z = -10 and looks along +Z, so this box is 2010 units ahead
            // while the one at z = -30 is 20 units behind.
            Box("past far plane", new Vector3(0, 0, 2000));
            disabled = Box("disabled", new Vector3(-2, 0, 0));
            parent = new GameObject("parent");
            var child = Box("child of inactive", new Vector3(0, 1, 0));
            child.Transform.SetParent(parent.Transform);
        });
        // Both are switched off after the scene is built, so the pipeline has to go by their state
        // at the time of Render.
        disabled.Enabled = false;
        parent.SetActive(false);
        var backend = new RecordingBackend();
        new RenderPipeline(w.Engine).Render(backend);
        Assert.Equal(new[] { "on 8", "plain" }, backend.Passes[0].Drawn);
        Assert.Equal(new[] { "plain" }, backend.Passes[1].Drawn);

        // Switching both back on shows that the flags kept them out before, not their positions.
        // The passes are cleared first, or index 0 would still be the earlier frame.
        parent.SetActive(true);
        disabled.Enabled = true;
        backend.Passes.Clear();
        new RenderPipeline(w.Engine).Render(backend);
        Assert.Equal(new[] { "child of inactive", "disabled", "on 8", "plain" }, backend.Passes[0].Drawn);
    }

    [Fact]
    public void HooksWrapEachCameraAndFogTurnedOffInOneCamerasHookOnlyAffectsThatCamera()
    {
        Camera main = null!, map = null!;
        var backend = new RecordingBackend();
        using var w = new TestWorld(_ =>
        {
            var rs = RenderSettings.Current;
            rs.Fog = true;
            rs.FogMode = FogMode.Linear;
            main = MakeCamera("main", 0, Vector3.Zero);
            map = MakeCamera("map", 1, Vector3.Zero);
        });
        var settings = w.Engine.Graphics.Settings;
        bool saved = false;
        // Changes the settings all cameras share, so the pipeline has to read the fog after this
        // hook and before the next one. The old value travels to AfterRender in saved, which
        // relies on the two running in that order.
        map.BeforeRender += c => { backend.Journal.Add("before " + c.Name); saved = settings.Fog; settings.Fog = false; };
        map.AfterRender += c => { backend.Journal.Add("after " + c.Name); settings.Fog = saved; };
        main.BeforeRender += c => backend.Journal.Add("before " + c.Name);
        main.AfterRender += c => backend.Journal.Add("after " + c.Name);

        new RenderPipeline(w.Engine).Render(backend);

        Assert.Equal(new[] { "before main", "draw main", "after main", "before map", "draw map", "after map" }, backend.Journal);
        Assert.True(backend.Passes[0].Fog.Enabled);
        Assert.Equal(FogMode.Linear, backend.Passes[0].Fog.Mode);
        Assert.False(backend.Passes[1].Fog.Enabled);
        Assert.True(settings.Fog);   // restored after the frame
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheCameraStillDrawsAndAHookCanSwitchALaterCameraOff()
    {
        Camera first = null!, second = null!;
        using var w = new TestWorld(_ =>
        {
            first = MakeCamera("first", 0, Vector3.Zero);
            second = MakeCamera("second", 1, Vector3.Zero);
        });
        using var log = new LogCapture();
        var backend = new RecordingBackend();
        first.BeforeRender += _ => throw new InvalidOperationException("boom");
        // Runs after the camera list's first entry is drawn and before the second's turn, so the
        // pipeline must look at Enabled again just before each camera.
        first.AfterRender += _ => second.Enabled = false;
        new RenderPipeline(w.Engine).Render(backend);
        Assert.Equal(new[] { "draw first" }, backend.Journal);
        Assert.Equal(1, log.Count(LogLevel.Error, "boom"));
    }

    [Fact]
    public void RenderTextureCamerasGetTheirTargetAndViewportsArePlacedFromTheBottomLeft()
    {
        var map = new RenderTexture(200, 100);
        using var w = new TestWorld(_ =>
        {
            MakeCamera("map", 0, Vector3.Zero, map);
            var corner = MakeCamera("corner", 1, Vector3.Zero);
            // On 1280x720 this gives x = 0.75 * 1280 = 960 and a size of 320x180. Its bottom is at
            // 540 and its top at 720 counted from below, so y is 0 in a PixelRect, which counts
            // from the top.
            corner.Rect = new ViewportRect(0.75f, 0.75f, 0.25f, 0.25f);
            var wide = MakeCamera("overflow", 2, Vector3.Zero);
            // Spans 0.5 to 1.5 across and -0.5 to 0.5 up; clamping leaves 0.5 to 1 and 0 to 0.5,
            // which is 640x360 pixels starting 720 - 360 = 360 from the top.
            wide.Rect = new ViewportRect(0.5f, -0.5f, 1f, 1f);
        });
        w.Engine.Screen.Width = 1280;
        w.Engine.Screen.Height = 720;
        var backend = new RecordingBackend();
        new RenderPipeline(w.Engine).Render(backend);
        Assert.Same(map, backend.Passes[0].Target);
        Assert.Equal(new PixelRect(0, 0, 200, 100), backend.Passes[0].Viewport);
        Assert.Null(backend.Passes[1].Target);
        Assert.Equal(new PixelRect(960, 0, 320, 180), backend.Passes[1].Viewport);      // top-right corner
        Assert.Equal(new PixelRect(640, 360, 640, 360), backend.Passes[2].Viewport);    // clamped to the screen
    }

    [Fact]
    public void TransparentItemsComeFarthestFirstAndOverlaysByOrder()
    {
        using var w = new TestWorld(_ =>
        {
            MakeCamera("cam", 0, new Vector3(0, 0, -10));
            var glass = new Material("glass") { Color = Color.White.WithAlpha(0.5f) };
            // Created in an order that is neither nearest nor farthest first; from the camera they
            // are 10, 30 and 20 units away. The half-transparent material is what puts them in the
            // Transparent list.
            foreach (var (n, z) in new[] { ("near", 0f), ("far", 20f), ("mid", 10f) })
                Box(n, new Vector3(0, 0, z)).SharedMaterial = glass;
        });
        var order = new List<string>();
        var backend = new RecordingBackend { OnDraw = p => order.AddRange(p.Transparent.Select(i => i.Renderer.Name)) };
        var pipeline = new RenderPipeline(w.Engine);
        pipeline.Render(backend);
        Assert.Equal(new[] { "far", "mid", "near" }, order);

        w.Engine.Overlays.Add(new Painter(5));
        w.Engine.Overlays.Add(new Painter(-3));
        w.Engine.Overlays.Add(new Painter(5));
        var sorted = pipeline.SortedOverlays();
        // The orders were added as 5, -3, 5, so the first painter added must end up at index 1,
        // ahead of its equal.
        Assert.Equal(new[] { -3, 5, 5 }, sorted.Select(p => p.Order));
        Assert.Same(w.Engine.Overlays[0], sorted[1]);   // equal orders keep their order
    }

    sealed class Painter : IOverlayPainter
    {
        public Painter(int order) => Order = order;
        public int Order { get; }
        public void PaintOverlay(ScreenInfo screen) { }
    }

    [Fact]
    public void BuildingAFrameOfManyRenderersAllocatesNothing()
    {
        using var w = new TestWorld(_ =>
        {
            MakeCamera("cam", 0, new Vector3(0, 5, -20));
            // Has a blob shadow but no mesh, so shadow work is part of the measured frames without
            // adding to the 300 opaque items.
            var shadowed = new GameObject("car");
            shadowed.AddComponent<BlobShadow>();
            // Rows of 20: box 45 stands at x = 5, z = 2. The whole grid must stay in view, or the
            // count at the end falls short of 300.
            for (int i = 0; i < 300; i++) Box("b" + i, new Vector3(i % 20, 0, i / 20));
        });
        var pipeline = new RenderPipeline(w.Engine);
        var backend = new CountingBackend();
        pipeline.Render(backend);   // warm the lists
        // Counts this thread's allocations alone, so tests running on other threads cannot disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) pipeline.Render(backend);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, backend.Last);
    }

    sealed class CountingBackend : IRenderBackend
    {
        public int Last;
        public void DrawCamera(CameraPass pass) => Last = pass.Opaque.Count;
    }

    [Fact]
    public void RenderSettingsGoBackToDefaultsWhenTheSceneChanges()
    {
        using var w = new TestWorld(_ =>
        {
            var rs = RenderSettings.Current;
            rs.Fog = true;
            rs.FogColor = Color.Red;
            rs.AmbientLight = Color.Green;
            rs.Skybox = null;
        }, new SceneDefinition("next", _ => RenderSettings.Current.FogDensity = 0.5f));
        // The same settings object is read before and after the scene change, so the reset has to
        // happen in place and not by swapping the object.
        var settings = w.Engine.Graphics.Settings;
        Assert.True(settings.Fog);
        w.Engine.Scenes.LoadScene("next");
        w.Frames(1);
        Assert.False(settings.Fog);
        Assert.Equal(RenderSettings.DefaultFogColor, settings.FogColor);
        Assert.Equal(RenderSettings.DefaultAmbient, settings.AmbientLight);
        Assert.NotNull(settings.Skybox);
        Assert.Equal(0.5f, settings.FogDensity);    // the new scene's own setting
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 150f, 0f)]
    [InlineData(FogMode.Exponential, 50f, 0.60653f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.77880f)]
    public void FogVisibilityFollowsItsMode(FogMode mode, float distance, float expected)
    {
        // Fog starts at 20, ends at 100 and has density 0.01. Linear at 60 gives (100 - 60) / (100
        // - 20) = 0.5, clamped to 1 before the start and 0 past the end. At 50, exponential gives
        // e^-0.5 = 0.60653 and squared gives e^-(0.5 * 0.5) = 0.77880.
        var fog = new FogState(true, mode, Color.White, 20f, 100f, 0.01f);
        Assert.Equal(expected, fog.Visibility(distance), 4);
        Assert.Equal(1f, (fog with { Enabled = false }).Visibility(distance));
    }
}
