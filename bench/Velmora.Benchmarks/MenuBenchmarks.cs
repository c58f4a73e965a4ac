using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.Scenes;

namespace Velmora.Benchmarks;

/// <summary>
/// One frame of the real menu scene without a window: the showroom turning, the camera gliding, the value
/// labels, focus and back keys, and the UI's layout, hit test and draw list. Measured on the main panel and on
/// the level pages (thirty cards, the pulsing newest level). Goal: well under 1 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class MenuBenchmarks
{
    GameEngine engine = null!;

    [Params("main", "levels")]
    public string Panel { get; set; } = "main";

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        GameSetup.Configure(engine);
        engine.AddSystem(new InputSystem());
        UiSystem.Of(engine);
        engine.Store.SetInt("levels_unlocked", 7);
        engine.LoadSceneNow(GameSetup.MenuScene);
        engine.StepFrames(3);
        if (Panel == "levels") engine.FindObjectOfType<main_menu_1>()!.open_level_panel();
        engine.StepFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public long MenuFrame()
    {
        engine.Step(1f / 60f);
        return engine.Time.FrameCount;
    }
}
