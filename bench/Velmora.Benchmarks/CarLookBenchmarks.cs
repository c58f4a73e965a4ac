using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Scenes;
using Velmora.Vehicle;

namespace Velmora.Benchmarks;

/// <summary>
/// The cars' looks: building one model's body meshes (chamfered hull with arches, cabin, lamps), and one frame of
/// six race cars whose brake lights swing on and off every few frames (the lamps' own materials change colour;
/// nothing should be allocated per frame).
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class CarLookBenchmarks
{
    GameEngine engine = null!;
    readonly List<CarController> cars = new();
    int frame;

    [Params("Comet", "Viper")]
    public string Model { get; set; } = "Comet";

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 3);
        GameSetup.Configure(engine);
        engine.Scenes.Register(new SceneDefinition("cars", _ => { }));
        engine.LoadSceneNow("cars");
        var ground = new GameObject(engine, "Ground");
        ground.AddComponent<Velmora.Engine.Physics.BoxCollider>(b => { b.Size = new Vector3(400f, 2f, 400f); b.Center = new Vector3(0f, -1f, 0f); });
        var templates = CarTemplates.OpponentTemplates();
        for (int i = 0; i < 6; i++)
        {
            var car = engine.Instantiate(templates[i % templates.Count]!, new Vector3(i * 5f, 0.3f, 0f), Quaternion.Identity);
            var cc = car.GetComponent<CarController>()!;
            cc.driver = CarDriver.External;
            cc.StartEngine();
            cars.Add(cc);
        }
        engine.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public CarBodyMeshes BuildBody() => CarBodies.BuildParts(CarCatalogue.Players.Concat(CarCatalogue.Opponents).First(s => s?.Name == Model)!);

    [Benchmark]
    public void FrameWithBrakeLights()
    {
        frame++;
        float brake = (frame / 8) % 2 == 0 ? 1f : 0f;
        for (int i = 0; i < cars.Count; i++) cars[i].brakeInput = brake;
        engine.StepFrames(1);
    }
}
