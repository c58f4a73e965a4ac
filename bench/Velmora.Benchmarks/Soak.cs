/*
 * Drives a headless game host frame by frame through the levels and prints CSV samples of memory
 * use, so that growth over a long run shows up. Run owns the loop: after each frame it reads the
 * level record, decides whether to move on to the next level, and prints a row at fixed intervals.
 * It ends with a frame-time summary and returns 0, or 1 if the host does not start.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Game.Hosting;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Benchmarks;

/// <summary>
/// A long headless run that cycles through every level with the autopilot and prints the managed heap and the
/// working set as it goes: `dotnet run -c Release --project bench/Velmora.Benchmarks -- soak [frames]`.
/// A level that has not ended after five minutes of game time is left for the next one.
/// </summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        long frames = args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
        // Gives about 40 rows: 1,000,000 frames print every 25,000. The floor of 1 keeps the
        // modulo below from dividing by zero on runs under 40 frames.
        long every = Math.Max(1, frames / 40);
        var dir = Path.Combine(Path.GetTempPath(), "velmora-soak-" + Guid.NewGuid().ToString("N"));
        var options = GameOptions.Parse(new[] { "--headless", "--autopilot", "--data-dir", dir, "--fixed-dt", "0.0166667", "--seed", "5", "--scene", "1", "--level", "1" }, out _)!;
        using var host = new GameHost(options);
        GameServices.For(host.Engine).QuitRunsAtLevelEnd = false;
        if (!host.Start()) return 1;
        var engine = host.Engine;
        int level = 1, levelsPlayed = 0, won = 0;
        // An endedAt of -1 means the current level has not ended yet; this also makes each win
        // count once, on the first frame that sees the end.
        long levelStart = 0, endedAt = -1;
        var clock = Stopwatch.StartNew();
        Console.WriteLine("frame,levels,won,heap_mb,working_set_mb,seconds");
        for (long f = 1; f <= frames; f++)
        {
            host.Frame(1f / 60f);
            var rec = LevelRecord.For(engine);
            long now = engine.Time.FrameCount;
            if (rec.Ended && endedAt < 0) { endedAt = now; if (rec.Won == true) won++; }
            // 5 * 60 * 60 is 18,000 frames, five minutes at 60 a second. A level that ends
            // normally gets 120 more frames, two seconds, before the next load.
            bool stuck = now - levelStart > 5 * 60 * 60;
            if ((endedAt >= 0 && now - endedAt >= 120) || stuck)
            {
                levelsPlayed++;
                // Wraps round: the last level gives remainder 0, so level 1 follows it.
                level = level % GameOptions.LastLevel + 1;
                GameManager.level_no = level;
                engine.Time.TimeScale = 1f;
                engine.Scenes.LoadScene("1");
                levelStart = now;
                endedAt = -1;
            }
            if (f % every == 0)
            {
                // Collecting first leaves out garbage not yet reclaimed, so rising values point to
                // objects still being held. The time this takes is part of the seconds column.
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                long ws = Process.GetCurrentProcess().WorkingSet64;
                Console.WriteLine(string.Join(",", f, levelsPlayed, won, (heap / 1048576.0).ToString("F1", CultureInfo.InvariantCulture),
                    (ws / 1048576.0).ToString("F1", CultureInfo.InvariantCulture), clock.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture)));
            }
        }
        var (median, p99, max) = host.Stats.Summary();
        Console.WriteLine("frame_ms median " + median.ToString("F3", CultureInfo.InvariantCulture) + ", p99 " + p99.ToString("F3", CultureInfo.InvariantCulture) + ", max " + max.ToString("F1", CultureInfo.InvariantCulture));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
