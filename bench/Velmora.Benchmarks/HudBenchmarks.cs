/*
 * Builds a small race scene once, then times single engine steps of it with the HUD active. Setup
 * registers a scene whose callback creates the HUD, a 40-waypoint loop, the level and the four
 * cars; it then marks the race as begun, optionally pauses, and steps until things settle. Frame
 * moves the cars itself and advances the engine by a sixtieth of a second. Frame depends on the
 * cars array, which is filled when the scene loads.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Vehicle;

namespace Velmora.Benchmarks;

/// <summary>
/// One frame of a level with the whole in-level interface built by the HUD builder: the clock, standings,
/// speedometer, nitrous gauge, drawn minimap and the UI's layout and draw list, with four cars racing (running),
/// or with the pause panel open (paused).
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class HudFrameBenchmarks
{
    [Params(false, true)]
    public bool Paused;

    GameEngine engine = null!;
    GameObject[] cars = null!;
    float angle;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 3);
        engine.Tags.Declare(GameSetup.Tags);
        engine.AddSystem(new InputSystem());
        UiSystem.Of(engine);
        RaceHooks.Install(engine);
        engine.Scenes.Register(new SceneDefinition("1", s =>
        {
            var hud = HudBuilder.Build(engine);
            new GameObject("Drv_Camera") { Tag = "Drv_Camera" }.AddComponent<ChaseCamera>();
            var env = new GameObject("env") { Tag = "env" };
            var rec = env.AddComponent<Vehicle_ENV_Script>();
            for (int w = 0; w < 40; w++)
            {
                // Waypoints sit 9 degrees apart on an ellipse: w = 10 gives a quarter turn and the
                // position (300, 0, 0).
                float a = w * MathF.Tau / 40f;
                var wp = new GameObject("wp " + w);
                wp.Transform.Position = new Vector3(MathF.Sin(a) * 300f, 0f, MathF.Cos(a) * 200f);
                wp.AddComponent<WayPoint>().Id = w;
                rec.wayPoints.Add(wp);
            }
            var level = new GameObject("level") { Tag = "Car_Level" };
            var lr = level.AddComponent<Vehicle_LevelScript>();
            lr.Level_Type = LevelType.Lap;
            lr.how_Many_Laps = 3;
            cars = new GameObject[4];
            for (int i = 0; i < cars.Length; i++)
            {
                var car = new GameObject("car " + i) { Tag = "car" };
                var st = car.AddComponent<CarStatus>();
                st.name = "Car number " + i;
                st.car_Id = i;
                st._is_Player_Car = i == 0;
                st._is_AI_Car = i != 0;
                car.AddComponent<CarController>(c => c.speed = 120f + i);
                cars[i] = car;
            }
        }));
        engine.LoadSceneNow("1");
        engine.StepFrames(3);
        game_starter.is_Race_Begin = true;
        // Nothing else in Setup creates an object tagged ingamegui, so this lookup relies on
        // HudBuilder.Build; a missing one throws here.
        var gui = engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        gui.enable_para_objs();
        for (int i = 0; i < 4; i++) gui.SetStandingsName(i, "Car number " + i);
        // Pausing comes before the 120 settling frames, so the paused case is measured in its
        // steady state.
        if (Paused) gui.paused_btn_pressed();
        engine.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A lap of 2π takes about 628 frames at this rate. The cars trail each other by 0.05
        // radians on the waypoints' own ellipse, so the minimap and standings keep getting changed
        // positions.
        angle += 0.01f;
        for (int i = 0; i < cars.Length; i++)
            cars[i].Transform.Position = new Vector3(MathF.Sin(angle + i * 0.05f) * 300f, 0f, MathF.Cos(angle + i * 0.05f) * 200f);
        engine.Step(1f / 60f);
    }
}
