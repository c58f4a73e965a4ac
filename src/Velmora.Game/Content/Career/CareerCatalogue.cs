/*
 * Reads the career race list from an embedded JSON resource, checks it, and turns its entries into
 * level objects. The first use of Races parses the resource under a lock and keeps the list, which
 * Count and Templates then share. Templates wraps each race in a factory that calls Build, so a
 * level's objects are made only when that factory runs. Build places markers by resolving the
 * race's anchors against its career track's layout. Check takes the list it is given and reports
 * problems as text, while Build logs a missing track or anchor and carries on.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;

namespace Velmora.Game.Content.Career;

/// <summary>
/// The career races: career.json (embedded in the game, the same entry format as levels.json), read once. Entry
/// 0 is null. Each race is of kind <see cref="LevelType.Career"/> and is driven on career track
/// <see cref="LevelEntry.Env"/>; <see cref="Check"/> lists every problem of the list against those tracks.
/// </summary>
public static class CareerCatalogue
{
    /// <summary>
    /// Must match the resource's name in the game assembly exactly, or ReadResource throws.
    /// </summary>
    public const string ResourceName = "Velmora.Game.Content.Career.career.json";
    /// <summary>
    /// Both bounds are inclusive and only Check applies them; Build places however many opponents
    /// are listed.
    /// </summary>
    public const int MinOpponents = 3;
    public const int MaxOpponents = 5;

    /// <summary>
    /// Null until the first successful parse. If reading or parsing throws, it stays null and the
    /// next access tries again.
    /// </summary>
    static IReadOnlyList<LevelEntry?>? races;
    static readonly object gate = new();

    /// <summary>The career races by number; entry 0 is null.</summary>
    public static IReadOnlyList<LevelEntry?> Races
    {
        get
        {
            // The lock covers both the test and the assignment, so threads arriving together parse
            // once and get the same list.
            lock (gate) return races ??= LevelCatalogue.Parse(ReadResource());
        }
    }

    /// <summary>The highest race number.</summary>
    public static int Count => Races.Count - 1;

    static string ReadResource()
    {
        using var s = typeof(CareerCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The career races " + ResourceName + " are not in the game assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Every problem of a career list: numbering, kind, tracks, anchors, opponents, drivers, laps.</summary>
    public static List<string> Check(IReadOnlyList<LevelEntry?> list) =>
        LevelCatalogue.CheckNumbered(list, "career race", "race", (lv, who, problems) =>
        {
            if (lv.Kind != LevelType.Career) problems.Add(who + " is of kind " + lv.Kind + ", not Career");
            if (lv.Title.Length == 0 || lv.Title.Length > 18) problems.Add(who + " needs a title of 1 to 18 letters for its gate sign ('" + lv.Title + "')");
            else if (!SignFont.CanWrite(lv.Title)) problems.Add(who + " title '" + lv.Title + "' has letters the gate signs cannot draw");
            if (lv.Laps < 1) problems.Add(who + " needs at least one lap");
            if (lv.Win != null || lv.Props.Count > 0) problems.Add(who + " lists a win position or props, which career races never place");
            // The checks above need only the entry; those below also need the track's layout.
            var env = CareerTracks.Layout(lv.Env);
            // Leaves only this race's checks: with no layout, anchors and cars cannot be looked
            // up. Problems already added are kept.
            if (env == null) { problems.Add(who + " uses career track " + lv.Env + ", which does not exist"); return; }
            // A null reference passes, which lets a race omit its camera; Build then derives one
            // from the start.
            void Anchor(PoseRef? r, string what)
            {
                if (r != null && LevelCatalogue.Resolve(env, r) == null) problems.Add(who + " " + what + " names anchor '" + r.At + "', which career track " + lv.Env + " lacks");
            }
            Anchor(lv.Start, "start");
            Anchor(lv.Camera, "camera");
            if (lv.Opponents.Count < MinOpponents || lv.Opponents.Count > MaxOpponents)
                problems.Add(who + " has " + lv.Opponents.Count + " opponents; a career race has " + MinOpponents + " to " + MaxOpponents);
            LevelCatalogue.CheckCars(lv, env, who, "career track " + lv.Env, problems);
        });

    /// <summary>Race templates by number (entry 0 null), for the career manager's level list.</summary>
    public static List<Template?> Templates()
    {
        var list = new List<Template?>();
        // Null entries are kept as null so that index and race number stay equal. Each lambda
        // captures its own lv, so a factory builds the race it was made for.
        foreach (var lv in Races) list.Add(lv == null ? null : new Template("Career Race " + lv.No, e => Build(e, lv)));
        return list;
    }

    /// <summary>A race level: the record and its markers in world space, on its career track's anchors.</summary>
    static GameObject Build(GameEngine e, LevelEntry lv)
    {
        var root = new GameObject(e, "Career Race " + lv.No + " " + lv.Title) { Tag = "Car_Level" };
        var record = root.AddComponent<Vehicle_LevelScript>();
        record.Level_Type = lv.Kind;
        record.env_Num = lv.Env;
        record.how_Many_Laps = lv.Laps;
        var env = CareerTracks.Layout(lv.Env);
        // The caller still gets a root, with kind, track number and laps set but no markers,
        // waypoint number or opponents.
        if (env == null)
        {
            Log.Error("Career race " + lv.No + " uses career track " + lv.Env + ", which does not exist");
            return root;
        }
        // Lifted before use, so the default camera offset below is measured from the raised start.
        var start = Lift(Resolve(env, lv.Start, lv, "start"));
        record.player_start_pos = Marker(e, root, "Player Start", start);
        var camera = lv.Camera != null ? Resolve(env, lv.Camera, lv, "camera") : start.Moved(LevelBuilder.DefaultCameraOffset);
        var cam = Marker(e, root, "Camera Start", camera);
        // Replaces the rotation Marker set. A listed camera looks level, with pitch 0; the default
        // one takes DefaultCameraPitch. Both keep the yaw of their pose.
        cam.Rotation = MathUtil.FromEuler(lv.Camera != null ? 0f : LevelBuilder.DefaultCameraPitch, camera.Yaw, 0f);
        record.camera_Start_pos = cam;
        // Waypoints count from zero, so the last of 40 would be number 39.
        record.winning_WayPoint_Num = env.Track.WaypointS.Count - 1;
        // The three lists grow together: index i must mean the same opponent's car, driver and
        // start in each.
        for (int i = 0; i < lv.Opponents.Count; i++)
        {
            var o = lv.Opponents[i];
            record.How_Many_AICars.Add(o.Car);
            record.AI_Driver_Names.Add(o.Driver);
            record.AI_Cars_Positions.Add(Marker(e, root, "AI Start " + i, Lift(Resolve(env, o.At, lv, "opponent " + i))));
        }
        record.AI_Start_Position = lv.Opponents.Count;
        return root;
    }

    /// <summary>
    /// Raises the height only; heading and ground position stay as the anchor gives them.
    /// </summary>
    static Pose Lift(Pose p) => new(p.Position + new Vector3(0f, LevelBuilder.SpawnLift, 0f), p.Yaw);

    /// <summary>
    /// An unknown anchor is logged and replaced by the world origin with yaw 0, so one bad name
    /// does not stop the level from being built.
    /// </summary>
    static Pose Resolve(EnvironmentLayout env, PoseRef r, LevelEntry lv, string what)
    {
        if (LevelCatalogue.Resolve(env, r) is Pose p) return p;
        Log.Error("Career race " + lv.No + " " + what + " names anchor '" + r.At + "', which its track lacks");
        return new Pose(Vector3.Zero, 0f);
    }

    /// <summary>
    /// The pose is in world space, so it is assigned through Position and Rotation once the parent
    /// is set, not as local values.
    /// </summary>
    static Transform Marker(GameEngine e, GameObject root, string name, Pose p)
    {
        var m = new GameObject(e, name);
        m.Transform.SetParent(root.Transform, false);
        m.Transform.Position = p.Position;
        m.Transform.Rotation = p.Rotation;
        return m.Transform;
    }
}
