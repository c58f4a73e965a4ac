/*
 * Records a headless race with a fixed time step and seed, then obtains the car poses at the same
 * few frames in three ways and compares them by hash. First a replay host steps through the file
 * frame by frame; then ReplayTrack.Simulate builds a track in a second host; last, a ReplayViewer
 * on that track seeks back and forth. The hashes from the stepped run are the reference for both
 * other ways, so they must be collected first.
 */
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Game.Hosting;
using Velmora.Game.replay;

namespace Velmora.Game.Tests.replay;

/// <summary>The viewer shows a run from the track of a re-simulation: seeking lands where playing through does.</summary>
public class ReplayViewerTests
{
    /// <summary>
    /// Needs a fresh folder for each call, because Single throws unless exactly one run is stored
    /// there. The host is disposed before the folder is read.
    /// </summary>
    static string RecordRace(TempDir dir, int frames)
    {
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--seed", "4", "--scene", "1", "--level", "15",
            "--autopilot", "--frames", frames.ToString() };
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        using (var host = new GameHost(o)) Assert.Equal(0, host.RunHeadless());
        return ReplayStore.Runs(Path.Combine(dir.Path, ReplayStore.FolderName)).Single();
    }

    static GameHost ReplayHost(TempDir dir, string file) =>
        new(GameOptions.Parse(new List<string> { "--headless", "--data-dir", dir.Path, "--replay", file }, out _)!);

    [Fact]
    public void SeekingLandsOnTheStatePlayingThroughReached()
    {
        using var dir = new TempDir();
        string file = RecordRace(dir, 1500);
        int[] probes = { 200, 731, 1200, 1499 };

        // Played through, frame by frame, as the command line's replay does.
        var played = new Dictionary<int, ulong>();
        using (var host = ReplayHost(dir, file))
        {
            Assert.True(host.Start());
            List<GameObject>? cars = null;
            for (int k = 1; k <= 1499; k++)
            {
                host.Frame(0f);
                // The race cars may not exist in the first frames, so the lookup repeats until it
                // finds some; from then on the same list is hashed.
                if (cars == null || cars.Count == 0) cars = ReplayTrack.RaceCars(host.Engine);
                if (probes.Contains(k)) played[k] = ReplayTrack.PoseHashOf(cars);
            }
        }

        using var viewerHost = ReplayHost(dir, file);
        var track = ReplayTrack.Simulate(viewerHost.Engine, viewerHost.Replay!);
        Assert.True(track.Cars.Count == 4, "the player and three AI cars on the track: " + track.Cars.Count);
        Assert.True(track.FirstCarFrame is >= 0 and < 200);
        foreach (var k in probes) Assert.True(played[k] == track.PoseHash(k), "frame " + k);
        // Guards against an empty success: cars that stood still would give equal hashes at every
        // probe.
        Assert.Equal(probes.Length, played.Values.Distinct().Count());     // the cars do move between the probes

        var viewer = new GameObject(viewerHost.Engine, "Replay Viewer").AddComponent<ReplayViewer>(v => { v.Track = track; v.File = viewerHost.Replay!; });
        ReplaySession.For(viewerHost.Engine).Viewer = viewer;
        viewerHost.Engine.Step(1f / 60f);
        // Paused, so that the step after a seek does not play on past the frame sought.
        viewer.Paused = true;
        // Forward, back, forward again: each seek shows exactly the frame's poses.
        foreach (var k in new[] { 1200, 200, 1499, 731, 1200 })
        {
            viewer.Seek(track.Elapsed(k));
            viewerHost.Engine.Step(1f / 60f);
            Assert.True(played[k] == ReplayTrack.PoseHashOf(track.Looks), "after seeking to frame " + k);
        }
    }
}
