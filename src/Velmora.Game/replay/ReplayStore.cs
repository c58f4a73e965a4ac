using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.replay;

/// <summary>
/// The replays kept in the data folder's "replays" folder: the last <see cref="KeptRuns"/> runs
/// (run-&lt;UTC time&gt;-level-N.vrpl) and each level's best (best-level-N.vrpl). The player's progress is never
/// here; a file that cannot be read is logged and skipped.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const string Extension = ".vrpl";
    public const int KeptRuns = 20;

    public static string BestName(int level) => "best-level-" + level.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>Keeps a finished run: as the newest run (the oldest past the limit go) and as its level's best when it beats it.
    /// Returns the run's path.</summary>
    public static string Keep(string folder, ReplayFile file)
    {
        Directory.CreateDirectory(folder);
        string stamp = file.RecordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string name = "run-" + stamp + "-level-" + file.Level.ToString(CultureInfo.InvariantCulture) + Extension;
        string path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n + Extension);
        file.Save(path);
        Log.Info("Replay of level " + file.Level + " kept: " + path + " (" + new FileInfo(path).Length + " bytes, " + (file.Frames.Count - 1) + " frames)");
        Prune(folder);

        string best = Path.Combine(folder, BestName(file.Level));
        var old = TryLoad(best);
        // A run left before the level's end is a best only while there is none; one of another build (which cannot
        // be replayed exactly any more) gives way to any finished run.
        if (old == null || (file.Outcome.Ended && (old.WhyNotPlayable() != null || file.Outcome.IsBetterThan(old.Outcome))))
        {
            File.Copy(path, best + ".tmp", overwrite: true);
            File.Move(best + ".tmp", best, overwrite: true);
            Log.Info("Replay of level " + file.Level + " is the level's best now");
        }
        return path;
    }

    /// <summary>The newest runs first.</summary>
    public static List<string> Runs(string folder)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        var runs = Directory.GetFiles(folder, "run-*" + Extension).ToList();
        runs.Sort(StringComparer.Ordinal);
        runs.Reverse();
        return runs;
    }

    static void Prune(string folder)
    {
        var runs = Runs(folder);
        for (int i = KeptRuns; i < runs.Count; i++)
        {
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Cannot remove the old replay " + runs[i] + ": " + e.Message); }
        }
    }

    /// <summary>A kept replay, or null (logged) when it is missing or cannot be read.</summary>
    public static ReplayFile? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        try { return ReplayFile.Load(path); }
        catch (ReplayBrokenException e)
        {
            Log.Warning("The replay " + path + " is skipped: " + e.Message);
            return null;
        }
    }

    /// <summary>The best kept run of a level that this build can play, or null.</summary>
    public static ReplayFile? Best(string dataFolder, int level)
    {
        var f = TryLoad(Path.Combine(dataFolder, FolderName, BestName(level)));
        return f != null && f.WhyNotPlayable() == null ? f : null;
    }
}
