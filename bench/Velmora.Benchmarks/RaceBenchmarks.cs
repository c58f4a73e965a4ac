/*
 * Times WayPointManager.UpdateStatus alone, without stepping the engine. Setup loads a scene with
 * the HUD, track, level and cars the ranking works on, steps twice and caches the manager. Report
 * then feeds it made-up waypoint reports, taking the cars in turn, so no car has to drive.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Vehicle;

namespace Velmora.Benchmarks;

/// <summary>
/// One waypoint report of the race ranking: progress, lap check, sorting every car, places, standings and
/// opponent pacing, with 4 and 20 cars on a 40-waypoint track.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class WaypointReportBenchmarks
{
    [Params(4, 20)]
    public int Cars;

    GameEngine engine = null!;
    WayPointManager manager = null!;
    GameObject[] cars = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 3);
        engine.Tags.Declare(GameSetup.Tags);
        engine.Scenes.Register(new SceneDefinition("race", s =>
        {
            var hud = new GameObject("HUD") { Tag = "ingamegui" };
            var gui = hud.AddComponent<InGameGUI>();
            hud.AddComponent<GameManager>();
            // One standings line per car, so the board grows with the Cars parameter.
            for (int i = 0; i < Cars; i++) gui.player_Names.Add(new GameObject("line " + i).AddComponent<Velmora.Engine.UI.Text>());
            gui.current_Lap = new GameObject("lap").AddComponent<Velmora.Engine.UI.Text>();

            var env = new GameObject("env") { Tag = "env" };
            var rec = env.AddComponent<Vehicle_ENV_Script>();
            for (int w = 0; w < 40; w++)
            {
                var wp = new GameObject("wp " + w);
                wp.AddComponent<WayPoint>().Id = w;
                rec.wayPoints.Add(wp);
            }
            var level = new GameObject("level") { Tag = "Car_Level" };
            var lr = level.AddComponent<Vehicle_LevelScript>();
            lr.Level_Type = LevelType.Lap;
            // A lap count this high keeps the race from being finished by the repeated reports.
            lr.how_Many_Laps = int.MaxValue;
            // One entry per opponent: car 0 is the player, so the loop starts at 1.
            for (int i = 1; i < Cars; i++) lr.How_Many_AICars.Add(0);
            new GameObject("positions").AddComponent<WayPointManager>();

            cars = new GameObject[Cars];
            for (int i = 0; i < Cars; i++)
            {
                var car = new GameObject("car " + i) { Tag = "car" };
                var st = car.AddComponent<CarStatus>();
                st.car_Id = i;
                st._is_Player_Car = i == 0;
                st._is_AI_Car = i != 0;
                st.name = "car " + i;
                if (i != 0) car.AddComponent<AIDriver>();
                cars[i] = car;
            }
        }));
        engine.LoadSceneNow("race");
        engine.StepFrames(2);
        manager = engine.FindObjectOfType<WayPointManager>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "one waypoint report")]
    public void Report()
    {
        int k = next++;
        var car = cars[k % Cars];
        // The base waypoint rises by one each time all cars have reported, and k % 3 shifts it by
        // 0 to 2 so the order keeps changing. With 4 cars, k = 5 reports car 1 at waypoint 1 + 2 =
        // 3; car 0 gets 0, 2, 4, then 3. The remainder by 40 keeps the index within the track's
        // waypoints.
        manager.UpdateStatus((k / Cars + k % 3) % 40, car);
    }
}
