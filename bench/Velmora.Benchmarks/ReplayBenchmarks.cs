using BenchmarkDotNet.Attributes;
using Velmora.Game.Hosting;
using Velmora.Game.replay;

namespace Velmora.Benchmarks;

/// <summary>
/// The replay viewer's cost: re-simulating a recorded 3-lap race of level 15 (three AI cars, the autopilot to the
/// finish, about 2.5 minutes) into the viewer's track, which is what opening the viewer waits for; and one seek
/// on the track (a look-up, whatever the distance). The race is recorded once, headless with a fixed step.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class ReplayBenchmarks
{
    string dataDir = "";
    string replay = "";
    ReplayTrack? track;
    GameHost? viewerHost;
    ReplayViewer? viewer;

    void Record()
    {
        Velmora.Engine.Log.EchoInfo = false;
        dataDir = Path.Combine(Path.GetTempPath(), "velmora-bench-replay-" + Guid.NewGuid().ToString("N"));
        var record = new GameOptions { Headless = true, Autopilot = true, DataDir = dataDir, Scene = "1", Level = 15, FixedDt = 1f / 60f, Seed = 7 };
        using (var host = new GameHost(record)) host.RunHeadless();
        replay = ReplayStore.Runs(Path.Combine(dataDir, ReplayStore.FolderName)).Single();
    }

    // One engine at a time in the process: the re-simulation makes and drops its own, the seek keeps one.
    [GlobalSetup(Target = nameof(ReSimulate))]
    public void SetupReSimulate() => Record();

    [GlobalSetup(Target = nameof(Seek))]
    public void SetupSeek()
    {
        Record();
        viewerHost = Host();
        track = ReplayTrack.Simulate(viewerHost.Engine, viewerHost.Replay!);
        viewer = new Velmora.Engine.GameObject(viewerHost.Engine, "Replay Viewer").AddComponent<ReplayViewer>(v => { v.Track = track; v.File = viewerHost.Replay!; });
        viewerHost.Engine.Step(1f / 60f);
    }

    GameHost Host() => new(new GameOptions { Headless = true, DataDir = dataDir, Replay = replay });

    [Benchmark(Description = "re-simulate a 2.5-minute race into the viewer's track")]
    public int ReSimulate()
    {
        using var host = Host();
        return ReplayTrack.Simulate(host.Engine, host.Replay!).Count;
    }

    [Benchmark(Description = "seek from the end to the start and back")]
    public void Seek()
    {
        viewerHost!.Engine.MakeCurrent();
        viewer!.Seek(track!.Duration);
        viewer.Seek(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        viewerHost?.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
