/*
 * Runs one level twice through the game host with the autopilot on and the same seed, and requires
 * identical results. Each run gets its own data directory, steps fixed frames until the game
 * manager reports the end, and is condensed into an outcome record. The test then compares the two
 * records field by field without any tolerance.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Vehicle;
using Velmora.Game.Hosting;
using Velmora.Game.race;

namespace Velmora.Game.Tests.race;

/// <summary>
/// A whole autopilot race against three AI drivers through the game host, run twice with the same seed: the
/// race must come out the same to the bit (end time, place, every car's pose, the physics state).
/// </summary>
public sealed class GameRaceDeterminismTests : IDisposable
{
    /// <summary>
    /// One directory for each run, so the second does not start from data the first saved; Dispose
    /// deletes them.
    /// </summary>
    readonly List<string> dirs = new();

    public void Dispose()
    {
        GameManager.level_no = 0;
        foreach (var d in dirs)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Positions and Rotations share one car order. Record equality would compare the arrays by
    /// reference, which is why the test compares the members separately.
    /// </summary>
    sealed record Outcome(long EndFrame, int Place, bool Won, ulong PhysicsHash, Vector3[] Positions, Quaternion[] Rotations);

    Outcome Race(int level, ulong seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-det-" + Guid.NewGuid().ToString("N"));
        dirs.Add(dir);
        Directory.CreateDirectory(dir);
        var options = GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--fixed-dt", "0.0166667", "--seed", seed.ToString(), "--autopilot" }, out var error)!;
        Assert.Null(error);
        using var host = new GameHost(options);
        Assert.True(host.Start());
        var e = host.Engine;
        GameManager.level_no = level;
        e.LoadSceneNow("1");
        GameManager? manager = null;
        // The limit is 18000 frames, 300 s at 60 frames a second; a race that has not ended by
        // then fails below.
        for (int frames = 0; frames < 60 * 300; frames++)
        {
            host.Frame(1f / 60f);
            manager ??= e.FindObjectOfType<GameManager>();
            if (manager != null && manager.game_end_called) break;
        }
        Assert.True(manager != null && manager.game_end_called, "level " + level + " did not end");
        // Sorting by path with ordinal comparison gives a car the same index in both runs,
        // whatever order the search returns.
        var cars = e.FindObjectsOfType<CarController>().Select(c => c.GameObject)
            .OrderBy(g => g.Path, StringComparer.Ordinal).ToList();
        Assert.True(cars.Count >= 4, "the race has " + cars.Count + " cars");
        var status = e.FindObjectOfType<CarStatus>(includeInactive: true)!;
        return new Outcome(e.Time.FrameCount, status.car_Position, manager!.is_game_status, PhysicsWorld.Of(e).ComputeStateHash(),
            cars.Select(c => c.Transform.Position).ToArray(), cars.Select(c => c.Transform.Rotation).ToArray());
    }

    [Fact]
    public void TheSameSeedGivesTheSameRace()
    {
        var a = Race(15, 5);
        var b = Race(15, 5);
        Assert.Equal(a.EndFrame, b.EndFrame);
        Assert.Equal((a.Place, a.Won), (b.Place, b.Won));
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Rotations, b.Rotations);
        Assert.Equal(a.PhysicsHash, b.PhysicsHash);
    }
}
