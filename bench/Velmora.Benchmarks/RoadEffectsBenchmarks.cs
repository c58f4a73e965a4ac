using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.effects;

namespace Velmora.Benchmarks;

/// <summary>
/// One frame of the road effects with every pool full (256 puffs, 64 sparks, 48 flames, 384 mark pieces kept
/// topped up): stepping the particles and marks, turning the quads to the camera and choosing their materials.
/// Expected: no allocation.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class RoadEffectsBenchmarks
{
    GameEngine engine = null!;
    RoadEffects fx = null!;
    float x;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 3);
        engine.Scenes.Register(new SceneDefinition("road", s =>
        {
            var cam = new GameObject("Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 4f, -12f);
        }));
        engine.LoadSceneNow("road");
        fx = RoadEffects.For(engine);
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        x += 0.5f;
        for (int i = 0; i < 8; i++) fx.Smoke(new Vector3(i, 0f, x * 0.01f), new Vector3(0f, 0f, 10f), 1f);
        fx.SparkBurst(new Vector3(1f, 0.5f, 0f), -Vector3.UnitX, new Vector3(0f, 0f, 15f), 4);
        fx.Flame(new Vector3(0f, 0.4f, -2f), -Vector3.UnitZ, new Vector3(0f, 0f, 15f));
        for (int w = 0; w < 4; w++) fx.Marks.Feed(w, true, new Vector3(w, 0f, x), Vector3.UnitY, 0.22f, 1f);
        engine.StepFrames(1, 1f / 60f);
    }
}
