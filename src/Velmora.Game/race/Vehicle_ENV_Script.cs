using Velmora.Engine;
using Velmora.Vehicle;

namespace Velmora.Game.race;

/// <summary>
/// The environment record on the environment tagged "env": the track's waypoints in driving order (the last one
/// is the lap line) and the nitrous points. At its start it numbers the waypoints, places the nitrous pick-ups and
/// the finish marker that suits the level kind. It is also the path the AI drivers follow.
/// </summary>
public sealed class Vehicle_ENV_Script : Component, IRacePath
{
    public List<GameObject?> wayPoints = new();
    public List<Transform?> NosPoints = new();

    /// <summary>Finish marker of a <see cref="LevelType.Lap"/> level, placed on the last waypoint.</summary>
    public Template? End_Point_Laps;

    /// <summary>The nitrous pick-up; its collider is a trigger tagged "Nos_Obj".</summary>
    public Template? NOS_Obj;

    /// <summary>Finish marker of Race, Stunt and Parking levels.</summary>
    public Template? End_Point;

    int game_EndPoint_Num;
    Vehicle_LevelScript? Level_Script;

    readonly List<Transform> pathPoints = new();

    public int EndPointNumber => game_EndPoint_Num;
    public Vehicle_LevelScript? LevelRecord => Level_Script;

    protected override void Start()
    {
        Level_Script = Vehicle_LevelScript.Find(Engine);
        if (Level_Script == null)
        {
            Log.Error("Environment '" + Name + "' found no level tagged Car_Level; nothing placed");
            return;
        }
        var kind = Level_Script.Level_Type;
        if (Vehicle_LevelScript.IsSolo(kind))
        {
            SpawnAt(End_Point, Level_Script.Level_Win_Position, "End_Point");
            return;
        }
        AssignIdsToPoints();
        Instantiate_NOS_Objs();
        game_EndPoint_Num = Level_Script.winning_WayPoint_Num;
        if (kind == LevelType.Race)
        {
            var target = game_EndPoint_Num >= 0 && game_EndPoint_Num < wayPoints.Count ? wayPoints[game_EndPoint_Num] : null;
            if (target == null) Log.Error("Winning waypoint " + game_EndPoint_Num + " is not on the track of '" + Name + "'");
            else SpawnAt(End_Point, target.Transform, "End_Point");
        }
        else if (kind == LevelType.Lap && wayPoints.Count > 0)
        {
            SpawnAt(End_Point_Laps, wayPoints[^1]?.Transform, "End_Point_Laps");
        }
    }

    /// <summary>Waypoint j gets Id j from the second on; the first keeps its own (0 for the lap logic).</summary>
    public void AssignIdsToPoints() => NumberWaypoints(wayPoints);

    internal static void NumberWaypoints(List<GameObject?> points)
    {
        for (int j = 1; j < points.Count; j++)
        {
            var wp = points[j]?.GetComponent<WayPoint>();
            if (wp != null) wp.Id = j;
            else Log.Error("Waypoint " + j + " has no WayPoint component");
        }
    }

    public void Instantiate_NOS_Objs()
    {
        foreach (var p in NosPoints) SpawnAt(NOS_Obj, p, "NOS_Obj");
    }

    void SpawnAt(Template? template, Transform? marker, string what)
    {
        if (template == null || marker == null)
        {
            Log.Error(what + " of '" + Name + "' needs a template and a marker");
            return;
        }
        Engine.Instantiate(template, marker.Position, marker.Rotation);
    }

    // ---- The path for the AI drivers and the autopilot ----

    public IReadOnlyList<Transform> PathPoints
    {
        get
        {
            if (pathPoints.Count != CountLive()) RebuildPath();
            return pathPoints;
        }
    }

    public bool IsLoop => true;

    int CountLive()
    {
        int n = 0;
        for (int i = 0; i < wayPoints.Count; i++)
            if (wayPoints[i] != null) n++;
        return n;
    }

    void RebuildPath()
    {
        pathPoints.Clear();
        foreach (var w in wayPoints)
            if (w != null) pathPoints.Add(w.Transform);
    }
}
