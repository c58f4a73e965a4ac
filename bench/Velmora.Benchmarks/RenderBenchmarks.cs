using BenchmarkDotNet.Attributes;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Benchmarks;

/// <summary>
/// One whole frame of the 2,000-box scene in a real 1280×720 window with no frame cap (run under
/// xvfb-run -a -s "-screen 0 1280x720x24"): frames per second = 1000 / mean ms. Needs a display.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class RenderFrameBenchmarks
{
    RenderBench.Session? session;

    [Params(2000)]
    public int Boxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var reason = RaylibWindow.NoDisplayReason();
        if (reason != null) throw new InvalidOperationException("RenderFrameBenchmarks need a window: " + reason);
        session = RenderBench.Session.Open(Boxes) ?? throw new InvalidOperationException("The window did not open");
        for (int i = 0; i < 30; i++) session.Frame();
    }

    [Benchmark]
    public void Frame() => session!.Frame();

    [GlobalCleanup]
    public void Cleanup() => session?.Dispose();
}

/// <summary>The headless part of a frame: cameras, culling and draw lists for 2,000 renderers.</summary>
[MemoryDiagnoser, ShortRunJob]
public class RenderPlanBenchmarks
{
    sealed class NullBackend : IRenderBackend
    {
        public int Items;
        public void DrawCamera(CameraPass pass) => Items += pass.Opaque.Count;
    }

    GameEngine engine = null!;
    RenderPipeline pipeline = null!;
    readonly NullBackend backend = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        engine.Scenes.Register(new SceneDefinition("boxes", s => RenderTestScenes.BoxField(s, 2000)));
        engine.LoadSceneNow("boxes");
        pipeline = new RenderPipeline(engine);
        pipeline.Render(backend);
    }

    [Benchmark]
    public int Plan()
    {
        pipeline.Render(backend);
        return backend.Items;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
