/*
 * Turns catalogue entries into templates that build a playable level on demand. Build creates the
 * root and its record, resolves the entry's named places against the environment layout, and
 * stores each as a marker transform on the record for other code to read. Props and Route then add
 * scenery and a guide path under the same root. Bad data is logged and not thrown, so a faulty
 * entry still yields a root object, possibly with markers missing or at the world origin.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Props;
using Velmora.Game.Content.Track;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.Content.Levels;

/// <summary>
/// Level templates from the catalogue. A level is an object tagged "Car_Level" with its record
/// (<see cref="Vehicle_LevelScript"/>) and its markers as children (player start, camera start, win position,
/// opponents' starts), laid out in world space, plus the props the level adds (cones, parked cars, a finish gate,
/// checkpoint hoops).
/// </summary>
public static class LevelBuilder
{
    /// <summary>Where the kit camera starts when a level names none: behind and above the player's car.</summary>
    public static readonly Vector3 DefaultCameraOffset = new(0f, 3.4f, -9f);
    /// <summary>
    /// Degrees, used only together with DefaultCameraOffset; a camera named by the level gets pitch
    /// 0.
    /// </summary>
    public const float DefaultCameraPitch = 12f;
    /// <summary>Cars are put down this far above the ground.</summary>
    public const float SpawnLift = 0.15f;

    /// <summary>Templates by level number (entry 0 null), for <see cref="game_starter.levels"/>.</summary>
    public static List<Template?> Templates(IReadOnlyList<LevelEntry?> catalogue)
    {
        var list = new List<Template?>(catalogue.Count);
        // Null entries are kept so that later ones don't shift: level 3 stays at index 3.
        foreach (var lv in catalogue) list.Add(lv == null ? null : Template(lv));
        return list;
    }

    /// <summary>
    /// Nothing is built yet: the lambda holds lv and runs Build when the template is used.
    /// </summary>
    public static Template Template(LevelEntry lv) => new("Level " + lv.No, e => Build(e, lv));

    static GameObject Build(GameEngine e, LevelEntry lv)
    {
        var root = new GameObject(e, "Level " + lv.No + " " + lv.Title) { Tag = GameTags.CarLevel };
        var env = EnvironmentLayout.Of(lv.Env);
        var record = root.AddComponent<Vehicle_LevelScript>();
        record.Level_Type = lv.Kind;
        record.env_Num = lv.Env;
        record.how_Many_Laps = lv.Laps;
        if (env == null)
        {
            // The root returned here has its kind, environment number and laps, but no markers,
            // props or route.
            Log.Error("Level " + lv.No + " uses environment " + lv.Env + ", which does not exist");
            return root;
        }
        // start stays at ground height because the camera offset and the route are measured from
        // it; only the marker is lifted.
        var start = Resolve(env, lv.Start, lv, "start");
        record.player_start_pos = Marker(e, root, "Player Start", Lift(start));
        // The offset turns with the car: from a start at the origin with yaw 90, the camera lands
        // at (-9, 3.4, 0), still behind it.
        var camera = lv.Camera != null
            ? Resolve(env, lv.Camera, lv, "camera")
            : start.Moved(DefaultCameraOffset);
        var cam = Marker(e, root, "Camera Start", camera);
        // A Pose carries only yaw, so the marker's rotation is replaced here to add the pitch.
        cam.Rotation = MathUtil.FromEuler(lv.Camera != null ? 0f : DefaultCameraPitch, camera.Yaw, 0f);
        record.camera_Start_pos = cam;
        if (lv.Win != null) record.Level_Win_Position = Marker(e, root, "Win Position", Resolve(env, lv.Win, lv, "win position"));
        record.winning_WayPoint_Num = env.Track.WaypointS.Count - 1;
        // The three lists run in parallel: index i in each belongs to the same opponent, so they
        // must grow together.
        for (int i = 0; i < lv.Opponents.Count; i++)
        {
            var o = lv.Opponents[i];
            record.How_Many_AICars.Add(o.Car);
            record.AI_Driver_Names.Add(o.Driver);
            record.AI_Cars_Positions.Add(Marker(e, root, "AI Start " + i, Lift(Resolve(env, o.At, lv, "opponent " + i))));
        }
        record.AI_Start_Position = lv.Opponents.Count;
        if (lv.Props.Count > 0) Props(e, root, env, lv);
        if (lv.Win != null) Route(e, root, env, lv, start, Resolve(env, lv.Win, lv, "win position"));
        return root;
    }

    /// <summary>The way from the start to the win position, for levels not driven round the circuit.</summary>
    static void Route(GameEngine e, GameObject root, EnvironmentLayout env, LevelEntry lv, Pose start, Pose win)
    {
        List<Vector3> points;
        if (lv.Kind == LevelType.Stunt)
        {
            var course = env.Stunt.Route;
            // Finds the course point nearest the win position, the earliest on a tie, and keeps
            // everything up to it: if index 5 is nearest, the route has 6 points.
            int end = 0;
            for (int i = 1; i < course.Count; i++)
                if (Vector3.Distance(course[i], win.Position) < Vector3.Distance(course[end], win.Position)) end = i;
            points = course.Take(end + 1).ToList();
        }
        else points = ParkingRoute.Plan(ParkingRoute.Obstacles(env, lv), start, win);
        // Leaves before anything is created, so a level without a way has no LevelRoute component
        // at all.
        if (points.Count == 0) { Log.Error("Level " + lv.No + " has no way from its start to its win position"); return; }
        var holder = new GameObject(e, "Route");
        holder.Transform.SetParent(root.Transform, false);
        var route = root.AddComponent<LevelRoute>();
        for (int i = 0; i < points.Count; i++)
        {
            // Each marker faces the next point. The last has none, so a point one step along
            // win.Forward stands in, which gives it the win position's own yaw.
            var next = i + 1 < points.Count ? points[i + 1] : points[i] + win.Forward;
            var m = Marker(e, holder, "point " + i, new Pose(points[i], Pose.YawOf(next - points[i])));
            route.Points.Add(m);
        }
    }

    static Pose Lift(Pose p) => new(p.Position + new Vector3(0f, SpawnLift, 0f), p.Yaw);

    static Pose Resolve(EnvironmentLayout env, PoseRef r, LevelEntry lv, string what)
    {
        var p = LevelCatalogue.Resolve(env, r);
        if (p != null) return p.Value;
        Log.Error("Level " + lv.No + " " + what + " names anchor '" + r.At + "', which environment " + lv.Env + " lacks");
        // The world origin with yaw 0 lets the rest of the level build after the error is logged.
        return new Pose(Vector3.Zero, 0f);
    }

    static Transform Marker(GameEngine e, GameObject root, string name, Pose p)
    {
        var m = new GameObject(e, name);
        m.Transform.SetParent(root.Transform, false);
        // Set after parenting and in world space, so the pose holds whichever parent is passed.
        m.Transform.Position = p.Position;
        m.Transform.Rotation = p.Rotation;
        return m.Transform;
    }

    static void Props(GameEngine e, GameObject root, EnvironmentLayout env, LevelEntry lv)
    {
        var holder = new GameObject(e, "Props");
        holder.Transform.SetParent(root.Transform, false);
        foreach (var p in lv.Props)
        {
            // Without an anchor the pose is the origin with yaw 0; "arches" can do without one, as
            // it takes its places from the track.
            Pose at = p.At != null ? Resolve(env, p.At, lv, p.Type) : default;
            switch (p.Type)
            {
                case "cone":
                    PropTemplates.Cone(e, holder.Transform, at);
                    break;
                case "cones":
                    // Turn swings the row about its first cone. With yaw 0, Turn 90, Count 3 and
                    // Spacing 2, the cones stand 0, 2 and 4 along +X.
                    var row = at.Moved(Vector3.Zero, p.Turn);
                    for (int i = 0; i < p.Count; i++) PropTemplates.Cone(e, holder.Transform, row.Moved(new Vector3(0, 0, i * p.Spacing)));
                    break;
                case "parked":
                    PropTemplates.ParkedCar(e, holder.Transform, at, p.Variant);
                    break;
                case "gate":
                    var gate = e.Instantiate(PropTemplates.FinishGate(env.Def.Look), at.Position, at.Rotation, holder.Transform);
                    gate.Name = "Finish Gate";
                    break;
                case "arches":
                    // Every is raised to at least 1, because a step of 0 would keep the loop in
                    // Arches from ending.
                    Arches(e, holder.Transform, env.Track, Math.Max(1, p.Every));
                    break;
                default:
                    Log.Error("Level " + lv.No + " has a prop of unknown type '" + p.Type + "'");
                    break;
            }
        }
    }

    /// <summary>Glowing hoops over the road at every few waypoints, so a checkpoint run shows its line.</summary>
    static void Arches(GameEngine e, Transform parent, TrackLayout t, int every)
    {
        var b = new FlatBatch();
        var col = new Color(0.25f, 0.9f, 1f);
        // Skips waypoint 0 and the last one, whose index Build records as winning_WayPoint_Num.
        // With 10 waypoints and every = 3, hoops stand at 3 and 6 but not 9.
        for (int i = every; i < t.WaypointS.Count - 1; i += every)
        {
            var p = t.WaypointPose(i);
            float half = TrackLayout.BarrierOffset - 0.3f;
            for (int side = -1; side <= 1; side += 2)
                b.Box(p.Local(new Vector3(side * half, 3f, 0)), new Vector3(0.5f, 6f, 0.5f), p.Rotation, col, skipBottom: false);
            // The beam spans 5.95 to 6.45 in height, sinking 0.05 into the 6 high posts so no gap
            // shows; the extra 0.5 of width reaches their outer faces.
            b.Box(p.Local(new Vector3(0, 6.2f, 0)), new Vector3(2f * half + 0.5f, 0.5f, 0.5f), p.Rotation, col, skipBottom: false);
        }
        // The hoops share one batch, so they are emitted together and not one by one.
        ContentMaterials.Emit(e, parent, "Checkpoint Hoops", b, ContentMaterials.Glow);
    }
}
