using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;

namespace Velmora.Game.frontend;

/// <summary>
/// What a level tile tells: the kind (with a one-letter badge), the environment, the laps or the bay, the best
/// time and the stars earned; and the stars rule. Races give 3 stars for first place, 2 for second, 1 for any
/// other win; car parks 3 with no strike, 2 with one, 1 with two; stunt courses and checkpoints 3 for a win.
/// The best run is kept per level (time and stars only ever improve).
/// </summary>
public static class LevelTiles
{
    public const int MaxStars = 3;

    public static string Badge(LevelType kind) => kind switch
    {
        LevelType.Parking => "P",
        LevelType.Stunt => "S",
        LevelType.Lap => "L",
        LevelType.Drag => "D",
        LevelType.CheckPoints => "C",
        LevelType.Career => "H",
        _ => "R",
    };

    /// <summary>"LAP · 3 LAPS", "PARKING · BAY B3", "DRAG", "STUNT", "RACE", "CHECKPOINTS".</summary>
    public static string KindLine(LevelEntry e)
    {
        string kind = e.Kind switch
        {
            LevelType.CheckPoints => "CHECKPOINTS",
            _ => e.Kind.ToString().ToUpperInvariant(),
        };
        if (e.Kind == LevelType.Lap && e.Laps > 0)
            return e.Laps == 1 ? Language_Changer_Manager.Tr("LAP \u00B7 1 LAP") : Language_Changer_Manager.Tr("LAP \u00B7 {0} LAPS", e.Laps.ToString(CultureInfo.InvariantCulture));
        if (e.Kind == LevelType.Parking && e.Win != null)
        {
            string at = e.Win.At;
            int dot = at.LastIndexOf('.');
            return Language_Changer_Manager.Tr("PARK \u00B7 BAY {0}", (dot >= 0 ? at[(dot + 1)..] : at).ToUpperInvariant());
        }
        return Language_Changer_Manager.Tr(kind);
    }

    public static string EnvironmentName(LevelEntry e) => EnvironmentDefs.Get(e.Env)?.Name ?? "";

    public static LevelEntry? Entry(int level)
    {
        var all = LevelCatalogue.Levels;
        return level >= 1 && level < all.Count ? all[level] : null;
    }

    /// <summary>Stars for a won level: by place in races (1-based), by strikes in car parks.</summary>
    public static int StarsFor(LevelType kind, int? place, int strikes) => kind switch
    {
        LevelType.Parking => Math.Clamp(MaxStars - Math.Max(0, strikes), 1, MaxStars),
        LevelType.Lap or LevelType.Drag or LevelType.Race => place switch { 1 => 3, 2 => 2, _ => 1 },
        _ => MaxStars,
    };

    /// <summary>The saved best time of a level, or null (none yet, or a broken value: logged once it is read).</summary>
    public static float? BestTime(SavedState store, int level)
    {
        string key = PrefKeys.level_best_time(level);
        if (!store.HasKey(key)) return null;
        float v = store.KindOf(key) == SavedValueKind.Float ? store.GetFloat(key, -1f) : -1f;
        if (float.IsFinite(v) && v > 0f) return v;
        Log.Warning("Saved best time of level " + level + " is not a time; it is ignored until the level is won again");
        return null;
    }

    public static int Stars(SavedState store, int level) => Math.Clamp(store.GetInt(PrefKeys.level_stars(level), 0), 0, MaxStars);

    /// <summary>Keeps a won run: the time when it beats the best (or there was none), the stars when more.</summary>
    public static void RecordWin(SavedState store, int level, float seconds, int stars)
    {
        if (level < 1) return;
        var best = BestTime(store, level);
        if (float.IsFinite(seconds) && seconds > 0f && (best == null || seconds < best)) store.SetFloat(PrefKeys.level_best_time(level), seconds);
        if (stars > Stars(store, level)) store.SetInt(PrefKeys.level_stars(level), Math.Clamp(stars, 0, MaxStars));
    }

    public static string StarText(int stars) =>
        new string('\u2605', Math.Clamp(stars, 0, MaxStars)) + new string('\u2606', MaxStars - Math.Clamp(stars, 0, MaxStars));
}

/// <summary>Writes a level tile's best time and stars each time the level pages open, and keeps its small
/// lines readable on the newest level's accent colour.</summary>
public sealed class level_tile_info : Component
{
    public int level;
    public Text? best, stars, kind, env, gradeLetter;
    public Image? badge, grade;
    Image? image;

    protected override void OnEnable()
    {
        var store = Engine.Store;
        var t = LevelTiles.BestTime(store, level);
        if (best != null) best.Content = t is float s ? Language_Changer_Manager.Tr("BEST {0}", hud.HudResultsTable.Clock(s)) : Language_Changer_Manager.Tr("NO TIME YET");
        if (stars != null) stars.Content = LevelTiles.StarText(LevelTiles.Stars(store, level));
        var g = ParkGrades.Best(store, level);
        grade?.GameObject.SetActive(g != ParkGrade.None);
        if (gradeLetter != null) gradeLetter.Content = ParkGrades.Letter(g);
    }

    protected override void LateUpdate()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        bool accent = image.Color == MenuStyle.Accent;
        var soft = accent ? MenuStyle.OnAccent : MenuStyle.MutedText;
        if (env != null && env.Color != soft) env.Color = soft;
        if (best != null && best.Color != soft) best.Color = soft;
        if (kind != null && kind.Color != soft) kind.Color = soft;
        var star = accent ? MenuStyle.OnAccent : MenuStyle.Accent;
        if (stars != null && stars.Color != star) stars.Color = star;
        var b = accent ? MenuStyle.OnAccent : MenuStyle.Accent;
        if (badge != null && badge.Color != b) badge.Color = b;
        if (grade != null && grade.Color != b) grade.Color = b;
        if (gradeLetter != null && gradeLetter.Color != (accent ? MenuStyle.Accent : MenuStyle.OnAccent)) gradeLetter.Color = accent ? MenuStyle.Accent : MenuStyle.OnAccent;
        var letter = badge?.GetComponentInChildren<Text>();
        var lc = accent ? MenuStyle.Accent : MenuStyle.OnAccent;
        if (letter != null && letter.Color != lc) letter.Color = lc;
    }
}
