using BenchmarkDotNet.Attributes;
using Velmora.Game.Content.Levels;
using Velmora.Game.Hosting;

namespace Velmora.Benchmarks;

/// <summary>
/// One simulated second (60 fixed frames) of a headless autopilot lap race on level 2, the way
/// <c>velmora --headless --autopilot --fixed-dt</c> runs it: the whole game (physics, vehicle kit, AI, ranking, HUD).
/// The level's opponents are replaced by <see cref="Opponents"/> cars spread over the start grid, three abreast.
/// The standings board gets a line for every extra car. Every iteration starts a fresh race and lets the countdown run out before it is measured, so all measured
/// seconds are racing: each iteration measures seconds 6 to 22 of one race. The short run's three iterations vary by
/// a fifth from one run to the next here, so this one takes fifteen, after ten to let the JIT settle (the first
/// iterations of the smallest race still run partly unoptimised code).
/// </summary>
[MemoryDiagnoser, ShortRunJob]
[InvocationCount(InvocationsPerIteration, 1)]
[WarmupCount(10), IterationCount(15)]
public class RaceSimBenchmarks
{
    const int InvocationsPerIteration = 16;
    const int RaceLevel = 2;
    const float FixedDt = 1f / 60f;
    const int WarmUpFrames = 360;

    [Params(3, 7, 11, 19)]
    public int Opponents;

    GameHost? host;
    string dataDir = "";
    LevelEntry? originalLevel;

    [GlobalSetup]
    public void Setup()
    {
        if (LevelCatalogue.Levels is not List<LevelEntry?> list || list[RaceLevel] is not LevelEntry level)
            throw new InvalidOperationException("Level " + RaceLevel + " is not in the catalogue");
        originalLevel = level;
        Velmora.Engine.Log.EchoInfo = false;
        list[RaceLevel] = level with { Opponents = Grid(Opponents, level.Opponents[0].Car) };
    }

    /// <summary>Start places behind the pole: each grid slot, the middle of the road beside it, then the other lane.</summary>
    static List<OpponentEntry> Grid(int count, int car)
    {
        var spots = new List<OpponentEntry>(count);
        for (int ring = 0; ring < 3 && spots.Count < count; ring++)
        {
            for (int slot = 0; slot < Velmora.Game.Content.Track.TrackLayout.GridSlots && spots.Count < count; slot++)
            {
                if (ring == 0 && slot == 0) continue; // the player's place
                float towardMiddle = slot % 2 == 0 ? 1f : -1f;
                float x = ring * towardMiddle * Velmora.Game.Content.Track.TrackLayout.LaneOffset;
                spots.Add(new OpponentEntry(car, new PoseRef("grid." + slot, new System.Numerics.Vector3(x, 0f, 0f))));
            }
        }
        return spots;
    }

    [IterationSetup]
    public void StartRace()
    {
        host?.Dispose();
        if (dataDir.Length > 0) TryDelete(dataDir);
        dataDir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions
        {
            Headless = true,
            Autopilot = true,
            DataDir = dataDir,
            Scene = "1",
            Level = RaceLevel,
            FixedDt = FixedDt,
            Frames = long.MaxValue,
            Seed = 5,
        };
        host = new GameHost(options);
        if (!host.Start()) throw new InvalidOperationException("The race scene did not load");
        // The HUD's standings board has a line per car of a full grid; give the extra cars lines of their own.
        var gui = host.Engine.FindObjectOfType<Velmora.Game.hud.InGameGUI>()
            ?? throw new InvalidOperationException("The race scene has no HUD");
        for (int i = gui.player_Names.Count; i <= Opponents; i++)
            gui.player_Names.Add(new Velmora.Engine.GameObject("Standing " + i).AddComponent<Velmora.Engine.UI.Text>());
        for (int i = 0; i < WarmUpFrames; i++) host.Frame(FixedDt);
        // A race that logs errors is not the race we mean to measure.
        if (Velmora.Engine.Log.ErrorCount > 0)
            throw new InvalidOperationException("The race logged errors: " + string.Join("; ", Velmora.Engine.Log.FirstErrors));
    }

    [Benchmark(Description = "one simulated second of a race")]
    public void SimulatedSecond()
    {
        var h = host!;
        for (int i = 0; i < 60; i++) h.Frame(FixedDt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        host = null;
        if (dataDir.Length > 0) TryDelete(dataDir);
        if (originalLevel != null && LevelCatalogue.Levels is List<LevelEntry?> list) list[RaceLevel] = originalLevel;
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
