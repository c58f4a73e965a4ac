using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Game.frontend;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>Parking grades, worst to best; saved as their number.</summary>
public enum ParkGrade { None = 0, C = 1, B = 2, A = 3, S = 4 }

/// <summary>
/// The parking grade: each of the final offset from the bay's centre line, the angle to it and the time earns
/// the best grade whose limit it is within, and the attempt gets the worst of the three. A car not parked gets C.
/// </summary>
public static class ParkGrades
{
    /// <summary>The limits, best grade first: offset in metres, angle in degrees, time in seconds (all inclusive).</summary>
    public static readonly (ParkGrade Grade, float Offset, float Angle, float Seconds)[] Table =
    {
        (ParkGrade.S, 0.25f, 3f, 30f),
        (ParkGrade.A, 0.50f, 6f, 45f),
        (ParkGrade.B, 0.90f, 12f, 75f),
    };

    public static ParkGrade For(float offset, float angle, float seconds, bool parked = true)
    {
        if (!parked || !float.IsFinite(offset) || !float.IsFinite(angle) || !float.IsFinite(seconds)) return ParkGrade.C;
        static ParkGrade Of(float v, Func<(ParkGrade, float, float, float), float> limit)
        {
            foreach (var row in Table) if (v <= limit(row)) return row.Grade;
            return ParkGrade.C;
        }
        var g = Of(MathF.Abs(offset), r => r.Item2);
        var a = Of(MathF.Abs(angle), r => r.Item3);
        var t = Of(seconds, r => r.Item4);
        return (ParkGrade)Math.Min((int)g, Math.Min((int)a, (int)t));
    }

    public static string Letter(ParkGrade g) => g == ParkGrade.None ? "" : g.ToString();

    /// <summary>The best grade saved for a level, None when none (or a broken value, logged).</summary>
    public static ParkGrade Best(SavedState store, int level)
    {
        string key = PrefKeys.level_park_grade(level);
        if (!store.HasKey(key)) return ParkGrade.None;
        int v = store.KindOf(key) == SavedValueKind.Int ? store.GetInt(key, 0) : -1;
        if (v >= (int)ParkGrade.C && v <= (int)ParkGrade.S) return (ParkGrade)v;
        Log.Warning("Saved parking grade of level " + level + " is not a grade; it is ignored until the level is parked again");
        return ParkGrade.None;
    }

    /// <summary>Keeps a parked attempt's grade when it beats the saved one.</summary>
    public static void Record(SavedState store, int level, ParkGrade grade)
    {
        if (level < 1 || grade == ParkGrade.None) return;
        if (grade > Best(store, level)) store.SetInt(PrefKeys.level_park_grade(level), (int)grade);
    }
}

/// <summary>
/// Records the player's car on a parking level for the debrief: its pose ten times a second, where each strike
/// happened, and, when the level ends, the car's offset and angle from the bay's centre line, the bay and the
/// obstacles around. Lives on its own object, so it outlasts the cars the level end removes.
/// </summary>
public sealed class ParkingTrace : Component
{
    /// <summary>Fixed steps between two samples (60 a second).</summary>
    public const int StepsPerSample = 6;
    /// <summary>Samples kept at most (a long attempt keeps every other one from there).</summary>
    public const int MaxSamples = 1200;

    public readonly record struct Pose(float X, float Z, float Yaw);
    public readonly record struct Box(Vector2 Min, Vector2 Max);

    public GameObject? car;
    public readonly List<Pose> Samples = new();
    public readonly List<Vector2> Strikes = new();
    public readonly List<Box> Obstacles = new();
    int every = StepsPerSample, step;

    /// <summary>The bay's centre and its centre line's direction on the ground, and its size.</summary>
    public Vector2 BayCentre, BayForward = Vector2.UnitY;
    public bool HasBay;
    public float Offset = float.NaN, Angle = float.NaN, Seconds;
    public bool Parked, Ended;

    /// <summary>The level's trace, made on first use.</summary>
    public static ParkingTrace For(GameEngine engine)
    {
        var o = engine.Find("Parking Trace");
        var t = o?.GetComponent<ParkingTrace>();
        if (t != null && !t.IsDestroyed) return t;
        return new GameObject(engine, "Parking Trace").AddComponent<ParkingTrace>();
    }

    /// <summary>The level's trace when one was made.</summary>
    public static ParkingTrace? Find(GameEngine engine) => engine.Find("Parking Trace")?.GetComponent<ParkingTrace>();

    protected override void FixedUpdate()
    {
        if (Ended || !game_starter.is_Race_Begin || !car.IsAlive()) return;
        if (step++ % every != 0) return;
        Samples.Add(PoseOf(car!.Transform));
        if (Samples.Count >= MaxSamples)
        {
            for (int i = 0; i < Samples.Count / 2; i++) Samples[i] = Samples[i * 2];
            Samples.RemoveRange(Samples.Count / 2, Samples.Count - Samples.Count / 2);
            every *= 2;
        }
    }

    static Pose PoseOf(Transform t)
    {
        var p = t.Position;
        var f = t.Forward;
        return new Pose(p.X, p.Z, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    public void Strike(Vector3 at)
    {
        if (!Ended) Strikes.Add(new Vector2(at.X, at.Z));
    }

    /// <summary>The attempt is over: the last pose, the offset and angle from the bay's centre line, the obstacles.</summary>
    public void End(bool parked, float seconds)
    {
        if (Ended) return;
        Ended = true;
        Parked = parked;
        Seconds = seconds;
        if (car.IsAlive()) Samples.Add(PoseOf(car!.Transform));
        var marker = Engine.FindObjectOfType<Content.Props.FinishMarker>();
        var bay = marker?.Transform ?? Engine.FindWithTag(GameTags.Win)?.Transform;
        if (bay != null)
        {
            HasBay = true;
            BayCentre = new Vector2(bay.Position.X, bay.Position.Z);
            var f = new Vector2(bay.Forward.X, bay.Forward.Z);
            BayForward = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
            if (Samples.Count > 0)
            {
                var last = Samples[^1];
                (Offset, Angle) = FromCentreLine(new Vector2(last.X, last.Z), last.Yaw, BayCentre, BayForward);
            }
        }
        foreach (var o in Engine.FindAllWithTag(GameTags.Lose))
            foreach (var c in o.GetComponentsInChildren<Engine.Physics.Collider>())
                if (c.TryGetBounds(out var min, out var max))
                    Obstacles.Add(new Box(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)));
    }

    /// <summary>
    /// The signed distance of a point from the bay's centre line (right of it positive, metres) and the angle of
    /// a heading to it, folded to 0..90 degrees (a car reversed into the bay is as straight as one driven in).
    /// </summary>
    public static (float Offset, float Angle) FromCentreLine(Vector2 at, float yawDegrees, Vector2 centre, Vector2 forward)
    {
        var right = new Vector2(forward.Y, -forward.X);
        float offset = Vector2.Dot(at - centre, right);
        float bayYaw = MathF.Atan2(forward.X, forward.Y) * 180f / MathF.PI;
        float d = MathF.Abs(((yawDegrees - bayYaw) % 180f + 180f) % 180f);
        return (offset, d > 90f ? 180f - d : d);
    }
}
