using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Track;

/// <summary>
/// A circuit as data: the control points of its closed centre line (x, z) in driving order, and a point on the
/// main straight where the lap line goes. The straight must run at least <see cref="TrackLayout.DragRun"/>
/// metres before the line and <see cref="TrackLayout.GridRun"/> after it.
/// </summary>
public sealed record TrackDef(string Name, Vector2[] Controls, Vector2 LapLine);

/// <summary>
/// Everything placed along a circuit, computed from its <see cref="TrackDef"/>: the centre line with arc length 0
/// on the lap line, the waypoints (the first just past the lap line, the last on it), start slots, nitrous points
/// and the stretches that get kerbs. Pure data: the builders and the level set-up read it.
/// </summary>
public sealed class TrackLayout
{
    public const float RoadWidth = 14f;
    public const float HalfWidth = RoadWidth / 2f;
    public const float KerbWidth = 1.2f;
    /// <summary>Distance from the centre line to each barrier's inner face.</summary>
    public const float BarrierOffset = 9.5f;
    public const float LaneOffset = 3.3f;

    /// <summary>Straight road needed before the lap line for a drag start.</summary>
    public const float DragRun = 230f;
    /// <summary>Road after the lap line taken by the start grid.</summary>
    public const float GridRun = 60f;

    /// <summary>The first waypoint sits this far past the lap line, so a lap counts right after the line.</summary>
    public const float FirstWaypointS = 4f;
    public const float GridFrontS = 50f;
    public const float GridSpacing = 5.5f;
    public const int GridSlots = 8;

    /// <summary>
    /// Waypoints are moved up to a few metres to stay this many degrees away from due north (yaw 0/360): the
    /// wrong-way test compares raw yaws, so a car weaving across north at a waypoint facing north would be
    /// flagged. Where the road runs north for long, the waypoint stays where the spacing wants it.
    /// </summary>
    public const float NorthMargin = 18f;

    public TrackDef Def { get; }
    public TrackPath Path { get; }
    public float Length => Path.Length;

    /// <summary>Arc lengths of the waypoints in list order; the last one is the lap line (at <see cref="Length"/>, i.e. 0).</summary>
    public IReadOnlyList<float> WaypointS { get; }

    /// <summary>Where nitrous pick-ups go.</summary>
    public IReadOnlyList<Pose> NitrousPoints { get; }

    /// <summary>(from, to) arc lengths of curved stretches, which get kerbs.</summary>
    public IReadOnlyList<(float From, float To)> KerbRuns { get; }

    /// <summary>Arc length of the mid-course start used by point-to-point races.</summary>
    public float RaceStartS { get; }

    public Dictionary<string, Pose> Anchors { get; } = new(StringComparer.Ordinal);

    public TrackLayout(TrackDef def)
    {
        Def = def;
        var raw = ClosedSpline.Sample(def.Controls, 2f);
        Path = raw.Rebased(raw.NearestS(new Vector3(def.LapLine.X, 0f, def.LapLine.Y)));
        WaypointS = PlaceWaypoints();
        KerbRuns = FindKerbRuns();
        RaceStartS = FindRaceStart();
        NitrousPoints = PlaceNitrous();
        AddAnchors();
    }

    public Pose WaypointPose(int i) => Path.PoseAt(WaypointS[i]);

    List<float> PlaceWaypoints()
    {
        var list = new List<float> { FirstWaypointS };
        float s = GridFrontS + 8f;
        float end = Length - 25f;
        while (s < end)
        {
            // Off due north where a few metres allow it; where the road itself runs north the waypoint stays put.
            float placed = SlideOffNorth(s, Math.Min(end, s + 12f));
            if (placed < 0f) placed = s;
            list.Add(placed);
            bool curve = Path.Radius(placed) < 90f;
            s = placed + (curve ? 22f : 42f);
        }
        // No long blind stretch before the lap line either.
        float last = list[^1];
        if (Length - last > 48f) list.Add(last + (Length - last) * 0.5f);
        list.Add(Length);
        return list;
    }

    /// <summary>The first arc length from s up to <paramref name="limit"/> whose heading is clear of due north, or −1.</summary>
    float SlideOffNorth(float s, float limit)
    {
        for (float t = s; t <= limit; t += 2f)
        {
            float yaw = Path.PoseAt(t).Yaw;
            if (MathF.Min(yaw, 360f - yaw) >= NorthMargin) return t;
        }
        return -1f;
    }

    List<(float, float)> FindKerbRuns()
    {
        var runs = new List<(float, float)>();
        float start = -1f;
        for (float s = 0f; s < Length; s += 2f)
        {
            bool curve = Path.Radius(s, 8f) < 110f;
            if (curve && start < 0f) start = s - 6f;
            else if (!curve && start >= 0f) { runs.Add((start, s + 6f)); start = -1f; }
        }
        if (start >= 0f) runs.Add((start, Length + 6f));
        return runs;
    }

    /// <summary>The straightest 40 m stretch near the middle of the lap, for the mid-course start grid.</summary>
    float FindRaceStart()
    {
        float best = Length * 0.5f, bestTurn = float.MaxValue;
        for (float s = Length * 0.35f; s < Length * 0.65f; s += 4f)
        {
            float turn = 0f;
            for (float t = s - 30f; t <= s + 10f; t += 4f) turn += MathF.Abs(Path.TurnRate(t, 4f));
            if (turn < bestTurn) { bestTurn = turn; best = s; }
        }
        return best;
    }

    List<Pose> PlaceNitrous()
    {
        var list = new List<Pose>();
        float[] fractions = { 0.22f, 0.5f, 0.78f };
        for (int k = 0; k < fractions.Length; k++)
        {
            float best = fractions[k] * Length, bestTurn = float.MaxValue;
            for (float s = best - 60f; s <= best + 60f; s += 4f)
            {
                float turn = MathF.Abs(Path.TurnRate(s, 12f));
                if (turn < bestTurn) { bestTurn = turn; best = s; }
            }
            float lateral = k % 2 == 0 ? -LaneOffset : LaneOffset;
            var p = Path.PoseAt(best, lateral);
            list.Add(new Pose(p.Position + new Vector3(0, 1.1f, 0), p.Yaw));
        }
        return list;
    }

    void AddAnchors()
    {
        // The start grid, staggered, pole first: slot 0 front left.
        for (int i = 0; i < GridSlots; i++)
            Anchors["grid." + i] = Path.PoseAt(GridFrontS - GridSpacing * i, i % 2 == 0 ? -LaneOffset : LaneOffset);
        // Drag line: four abreast on the main straight, a drag run before the lap line.
        for (int i = 0; i < 4; i++)
            Anchors["drag." + i] = Path.PoseAt(Length - DragRun, -5.1f + 3.4f * i);
        // Mid-course grid for point-to-point races.
        for (int i = 0; i < 4; i++)
            Anchors["race." + i] = Path.PoseAt(RaceStartS - GridSpacing * i, i % 2 == 0 ? -LaneOffset : LaneOffset);
        Anchors["lapline"] = Path.PoseAt(0f);
    }

    /// <summary>How far a point lies from the centre line (metres, in the ground plane) and the nearest arc length.</summary>
    public float DistanceFromCentre(Vector3 p, out float s)
    {
        s = Path.NearestS(p);
        var c = Path.PoseAt(s).Position;
        var d = p - c;
        d.Y = 0f;
        return d.Length();
    }
}
