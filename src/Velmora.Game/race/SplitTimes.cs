using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Game.frontend;

namespace Velmora.Game.race;

/// <summary>
/// The split times of one run, in fixed steps since the start (fractions of a step kept): the first time the
/// player reached each progress value (waypoint by waypoint, laps included) and each lap's end. Saved per level
/// as "w:12.5,-1,30.25|l:300.1,610.7" (−1: a waypoint never reported).
/// </summary>
public sealed class SplitTimes
{
    readonly List<double> waypoints = new();
    readonly List<double> laps = new();

    /// <summary>Entry p − 1 is when progress p was first reached, −1 when never.</summary>
    public IReadOnlyList<double> Waypoints => waypoints;
    /// <summary>When each lap ended, counted from the start.</summary>
    public IReadOnlyList<double> Laps => laps;
    /// <summary>The finish (the last lap's end), or null without a lap.</summary>
    public double? Finish => laps.Count > 0 ? laps[^1] : null;

    public void SetWaypoint(int progress, double at)
    {
        if (progress < 1 || progress > 100_000) return;
        while (waypoints.Count < progress) waypoints.Add(-1);
        waypoints[progress - 1] = at;
    }

    public void AddLap(double at) => laps.Add(at);

    /// <summary>When progress <paramref name="progress"/> was reached, or null.</summary>
    public double? Waypoint(int progress) =>
        progress >= 1 && progress <= waypoints.Count && waypoints[progress - 1] >= 0 ? waypoints[progress - 1] : null;

    public string Format()
    {
        var sb = new StringBuilder("w:");
        for (int i = 0; i < waypoints.Count; i++) { if (i > 0) sb.Append(','); sb.Append(Number(waypoints[i])); }
        sb.Append("|l:");
        for (int i = 0; i < laps.Count; i++) { if (i > 0) sb.Append(','); sb.Append(Number(laps[i])); }
        return sb.ToString();
    }

    static string Number(double v) => v < 0 ? "-1" : v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Reads a saved value; null when it is not one (a broken value is not a run).</summary>
    public static SplitTimes? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('|');
        if (parts.Length != 2 || !parts[0].StartsWith("w:", StringComparison.Ordinal) || !parts[1].StartsWith("l:", StringComparison.Ordinal)) return null;
        var t = new SplitTimes();
        if (!Read(parts[0][2..], t.waypoints, allowNone: true) || !Read(parts[1][2..], t.laps, allowNone: false)) return null;
        if (t.laps.Count == 0) return null;
        for (int i = 1; i < t.laps.Count; i++) if (t.laps[i] < t.laps[i - 1]) return null;
        return t;
    }

    static bool Read(string list, List<double> into, bool allowNone)
    {
        if (list.Length == 0) return true;
        foreach (var item in list.Split(','))
        {
            if (!double.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v)) return false;
            if (v < 0 && !(allowNone && v == -1)) return false;
            if (into.Count > 100_000) return false;
            into.Add(v);
        }
        return true;
    }

    /// <summary>The saved best run of a level, or null: none yet, or a broken value (logged, and ignored until a finished run replaces it).</summary>
    public static SplitTimes? Load(SavedState store, int level)
    {
        string key = PrefKeys.level_splits(level);
        if (!store.HasKey(key)) return null;
        var text = store.KindOf(key) == SavedValueKind.String ? store.GetString(key, "") : null;
        var t = Parse(text);
        if (t == null) Log.Warning("Saved split times of level " + level + " are not split times; they are ignored until a run of the level is finished");
        return t;
    }

    public static void Save(SavedState store, int level, SplitTimes run)
    {
        if (level < 1 || run.Finish == null) return;
        store.SetString(PrefKeys.level_splits(level), run.Format());
    }
}

/// <summary>The catch-up setting: how strongly the opponents' speed follows the player's place, in steps of 25 %.</summary>
public static class CatchUp
{
    public static readonly int[] Percents = { 0, 25, 50, 75, 100 };
    public const int Default = 100;

    /// <summary>The saved percent, or 100 when missing or not one of the steps (logged).</summary>
    public static int Read(SavedState store)
    {
        if (!store.HasKey(PrefKeys.catch_up)) return Default;
        int v = store.KindOf(PrefKeys.catch_up) == SavedValueKind.Int ? store.GetInt(PrefKeys.catch_up, Default) : -1;
        if (Array.IndexOf(Percents, v) >= 0) return v;
        Log.Warning("Saved catch-up setting is not 0, 25, 50, 75 or 100; the opponents are paced at 100 %");
        return Default;
    }

    /// <summary>The next step from the saved one, <paramref name="direction"/> −1 or +1, kept in range.</summary>
    public static int Step(SavedState store, int direction)
    {
        int i = Array.IndexOf(Percents, Read(store));
        i = Math.Clamp(i + Math.Sign(direction), 0, Percents.Length - 1);
        store.SetInt(PrefKeys.catch_up, Percents[i]);
        return Percents[i];
    }
}
