using System.Numerics;
using Velmora.Game.Content.Levels;
using Velmora.Game.Content.Track;
using Velmora.Game.Hosting;

namespace Velmora.Benchmarks;

/// <summary>
/// A headless autopilot race with a larger field than the catalogue's: the level's opponents are replaced by
/// <c>opponents</c> cars on the start grid, three abreast in each slot, more rows behind the grid when needed.
/// Runs the race to its end (or a frame limit) and says how it went.
/// </summary>
public static class FieldRace
{
    public sealed record Outcome(int Opponents, bool Ended, long Frames, double RaceSeconds, double RealSeconds, int? Place, int Errors, IReadOnlyList<string> FirstErrors);

    /// <summary>Start places behind the pole: each grid slot, the middle of the road beside it, the other lane, then rows further back.</summary>
    public static List<OpponentEntry> Grid(int count, int car)
    {
        var spots = new List<OpponentEntry>(count);
        for (int row = 0; spots.Count < count; row++)
        {
            int ring = row % 3;
            float back = (row / 3) * TrackLayout.GridSlots * TrackLayout.GridSpacing;
            for (int slot = 0; slot < TrackLayout.GridSlots && spots.Count < count; slot++)
            {
                if (row == 0 && slot == 0) continue; // the player's place
                float towardMiddle = slot % 2 == 0 ? 1f : -1f;
                float x = ring * towardMiddle * TrackLayout.LaneOffset;
                spots.Add(new OpponentEntry(car, new PoseRef("grid." + slot, new Vector3(x, 0f, -back))));
            }
        }
        return spots;
    }

    public static Outcome Run(int opponents, int levelNo = 2, ulong seed = 5, long maxFrames = 60 * 60 * 8)
    {
        if (LevelCatalogue.Levels is not List<LevelEntry?> list || list[levelNo] is not LevelEntry level)
            throw new InvalidOperationException("Level " + levelNo + " is not in the catalogue");
        var dataDir = Path.Combine(Path.GetTempPath(), "velmora-field-" + Guid.NewGuid().ToString("N"));
        list[levelNo] = level with { Opponents = Grid(opponents, level.Opponents[0].Car) };
        try
        {
            Velmora.Engine.Log.EchoInfo = false;
            var options = new GameOptions
            {
                Headless = true, Autopilot = true, DataDir = dataDir, Scene = "1", Level = levelNo,
                FixedDt = 1f / 60f, Frames = maxFrames, Seed = seed,
            };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var host = new GameHost(options);
            if (!host.Start()) throw new InvalidOperationException("The race scene did not load");
            var gui = host.Engine.FindObjectOfType<Velmora.Game.hud.InGameGUI>()
                ?? throw new InvalidOperationException("The race scene has no HUD");
            // The HUD's standings board has a line per car of a full grid; give the extra cars lines of their own.
            for (int i = gui.player_Names.Count; i <= opponents; i++)
                gui.player_Names.Add(new Velmora.Engine.GameObject("Standing " + i).AddComponent<Velmora.Engine.UI.Text>());
            var record = Velmora.Game.hud.LevelRecord.For(host.Engine);
            while (!host.Finished && !record.Ended) host.Frame(1f / 60f);
            return new Outcome(opponents, record.Ended, host.Engine.Time.FrameCount, record.Time, clock.Elapsed.TotalSeconds, record.Place,
                Velmora.Engine.Log.ErrorCount, Velmora.Engine.Log.FirstErrors.ToList());
        }
        finally
        {
            list[levelNo] = level;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
