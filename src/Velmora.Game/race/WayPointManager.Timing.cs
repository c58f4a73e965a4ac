using System.Numerics;
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Vehicle;

namespace Velmora.Game.race;

/// <summary>
/// The race's clock in fixed steps: each car's crossing of a lap line is placed inside the physics step in which
/// it happened (its position before and after the step against the line), so two cars that cross in the same
/// step are still ordered and the places at the finish follow those times. The player's splits (each new
/// waypoint and each lap) are compared with the best finished run of the level, and the catch-up the opponents
/// got is measured. None of it changes how the race is simulated.
/// </summary>
public sealed partial class WayPointManager
{
    /// <summary>A gap at the finish below this decides a place by a photo (seconds).</summary>
    public const double PhotoFinishSeconds = 0.020;

    /// <summary>How far a crossing is placed before or after the step that reported it, in steps.</summary>
    const double MaxStepsOff = 120;

    Vehicle_ENV_Script? lineEnv;
    // Per car id: where the car's nose was when the current physics step began (in the FixedUpdate before it),
    // and where the nose is in the car's own frame (the front of its body box).
    Vector3[] stepFrom = Array.Empty<Vector3>();
    Vector3[] noseLocal = Array.Empty<Vector3>();
    bool[] hasFrom = Array.Empty<bool>();
    // Per car id, in steps since the race began (fractions of a step from the crossing): when the current lap
    // began, the best full lap and the finish (−1: none).
    double[] lapStartAt = Array.Empty<double>(), bestLapSteps = Array.Empty<double>(), finishAt = Array.Empty<double>();
    readonly List<int> finishOrder = new();
    int playerFinishPlace = -1;

    /// <summary>The freeze-frame of the line when a gap under <see cref="PhotoFinishSeconds"/> decided the player's place.</summary>
    public PhotoFinish? Photo { get; private set; }

    /// <summary>The place (0 = first) the player's crossing gave, or −1 before the player finished.</summary>
    public int PlayerFinishPlace => playerFinishPlace;

    /// <summary>The order cars crossed the finish, car ids.</summary>
    public IReadOnlyList<int> FinishOrder => finishOrder;

    /// <summary>A car's finish in steps (interpolated), or null.</summary>
    public double? FinishSteps(int carId) => (uint)carId < (uint)finishAt.Length && finishAt[carId] >= 0 ? finishAt[carId] : null;

    void CreateTimingTables()
    {
        int n = total_Cars;
        stepFrom = new Vector3[n];
        noseLocal = new Vector3[n];
        foreach (var s in carStatuses)
        {
            if (s == null || (uint)s.car_Id >= (uint)n) continue;
            var box = s.GetComponent<Velmora.Engine.Physics.BoxCollider>();
            if (box != null && !box.IsTrigger) noseLocal[s.car_Id] = new Vector3(0f, 0f, box.Center.Z + box.Size.Z * 0.5f);
        }
        hasFrom = new bool[n];
        lapStartAt = new double[n];
        bestLapSteps = new double[n];
        finishAt = new double[n];
        Array.Fill(bestLapSteps, -1);
        Array.Fill(finishAt, -1);
        finishOrder.Clear();
        playerFinishPlace = -1;
        Photo = null;
        drivers = new AIDriver?[carStatuses.Length];
        for (int k = 0; k < carStatuses.Length; k++)
            if (carStatuses[k] is { } s && s.car_Id != 0) drivers[k] = s.GetComponent<AIDriver>();
        CatchUpStrength = CatchUp.Read(Engine.Store) / 100f;
        int level = SplitLevel();
        bestSplits = level > 0 ? SplitTimes.Load(Engine.Store, level) : null;
        runSplits = new SplitTimes();
        playerBestProgress = 0;
    }

    /// <summary>The car poses at the start of a physics step, and the catch-up the opponents got over it.</summary>
    void TimingStep()
    {
        if (level_Script == null) return;
        for (int k = 0; k < carStatuses.Length; k++)
        {
            var s = carStatuses[k];
            if (s == null || s.IsDestroyed || (uint)s.car_Id >= (uint)stepFrom.Length) continue;
            stepFrom[s.car_Id] = NoseOf(s);
            hasFrom[s.car_Id] = true;
            var ai = drivers[k];
            if (ai == null || ai.IsDestroyed || !ai.Enabled) continue;
            float own = ai.OwnSpeed;
            if (own > 0f && float.IsFinite(ai.maximumSpeed)) { paceSum += ai.maximumSpeed / own - 1.0; paceSteps++; }
        }
    }

    /// <summary>
    /// Where in a step a point moving from <paramref name="before"/> to <paramref name="after"/> crosses the line
    /// through <paramref name="linePoint"/> facing <paramref name="lineForward"/> (on the ground): 0 at the step's
    /// start, 1 at its end, outside that when the straight motion of the step meets the line before or after it.
    /// A car not moving across the line is placed at the step's end.
    /// </summary>
    public static double CrossingFraction(Vector3 before, Vector3 after, Vector3 linePoint, Vector3 lineForward)
    {
        var n = new Vector2(lineForward.X, lineForward.Z);
        if (n.LengthSquared() < 1e-8f) return 1.0;
        n = Vector2.Normalize(n);
        double s0 = Vector2.Dot(new Vector2(before.X - linePoint.X, before.Z - linePoint.Z), n);
        double s1 = Vector2.Dot(new Vector2(after.X - linePoint.X, after.Z - linePoint.Z), n);
        double ds = s1 - s0;
        if (!(ds > 1e-6)) return 1.0;
        return Math.Clamp(-s0 / ds, -MaxStepsOff, MaxStepsOff);
    }

    /// <summary>Where a car's nose is now.</summary>
    Vector3 NoseOf(CarStatus s) =>
        (uint)s.car_Id < (uint)noseLocal.Length ? s.Transform.TransformPoint(noseLocal[s.car_Id]) : s.Transform.Position;

    /// <summary>
    /// Waypoint <paramref name="w"/>'s line: the near face of its trigger (where a car's nose enters it, so the
    /// step that reports the car is the step around the line), facing along the road.
    /// </summary>
    bool LineOf(int w, out Vector3 point, out Vector3 forward)
    {
        point = forward = default;
        var o = lineEnv != null && (uint)w < (uint)lineEnv.wayPoints.Count ? lineEnv.wayPoints[w] : null;
        if (!o.IsAlive()) return false;
        var t = o!.Transform;
        forward = t.Forward;
        var box = o.GetComponent<Velmora.Engine.Physics.BoxCollider>();
        point = box != null ? t.TransformPoint(new Vector3(0f, 0f, box.Center.Z - box.Size.Z * 0.5f)) : t.Position;
        return true;
    }

    /// <summary>When (steps since the start, fraction included) car <paramref name="s"/>'s nose crosses waypoint <paramref name="w"/>'s line in the step now ending.</summary>
    double CrossingAt(int w, CarStatus s)
    {
        int id = s.car_Id;
        var now = NoseOf(s);
        var from = (uint)id < (uint)hasFrom.Length && hasFrom[id] ? stepFrom[id] : now;
        double f = LineOf(w, out var point, out var forward) ? CrossingFraction(from, now, point, forward) : 1.0;
        return Math.Max(0.0, raceSteps - 1 + f);
    }

    void RecordLap(int id, int w, CarStatus status)
    {
        double at = CrossingAt(w, status);
        double lap = at - lapStartAt[id];
        if (bestLapSteps[id] < 0 || lap < bestLapSteps[id]) bestLapSteps[id] = lap;
        lapStartAt[id] = at;
        if (id == 0) RecordLapSplit(at);
        if (level_Script == null || laps[id] < level_Script.how_Many_Laps || finishAt[id] >= 0) return;
        if (id == 0) PlayerFinishes(w, at);
        else Finish(id, at);
    }

    /// <summary>
    /// Puts a car into the finish order by its crossing time (after any car with the same time). Once the
    /// player's place is given, a car reported later stays behind the player, whatever its time says.
    /// </summary>
    void Finish(int id, double at)
    {
        if (finishOrder.Contains(id)) return;
        if (id != 0 && playerFinishPlace >= 0) at = Math.Max(at, finishAt[0]);
        finishAt[id] = at;
        int k = finishOrder.Count;
        while (k > 0 && finishAt[finishOrder[k - 1]] > at && !(playerFinishPlace >= 0 && finishOrder[k - 1] == 0)) k--;
        finishOrder.Insert(k, id);
    }

    /// <summary>
    /// The player crossed the finish at <paramref name="at"/>. Opponents on their last lap line that cross the
    /// same line earlier on the straight motion of this step (they may be reported a moment later in the same
    /// step) finish ahead; the nearest crossing on either side, when closer than the photo gap, makes the photo.
    /// </summary>
    void PlayerFinishes(int w, double at)
    {
        double behindAt = double.MaxValue;
        int behindId = -1;
        int T = total_WayPoints;
        for (int i = 1; i < total_Cars; i++)
        {
            if (finishAt[i] >= 0 || laps[i] + 1 < level_Script!.how_Many_Laps || carPositions[i] != T * (laps[i] + 1)) continue;
            var s = StatusOf(i);
            if (s == null) continue;
            double t = CrossingAt(w, s);
            if (t < at) Finish(i, t);
            else if (t < behindAt) { behindAt = t; behindId = i; }
        }
        Finish(0, at);
        playerFinishPlace = finishOrder.IndexOf(0);
        // A car reported earlier in this step that crossed after the player is behind already.
        if (playerFinishPlace + 1 < finishOrder.Count && finishAt[finishOrder[playerFinishPlace + 1]] < behindAt)
        {
            behindId = finishOrder[playerFinishPlace + 1];
            behindAt = finishAt[behindId];
        }
        int aboveId = playerFinishPlace > 0 ? finishOrder[playerFinishPlace - 1] : -1;
        double step = StepSeconds;
        double gapAbove = aboveId >= 0 ? (at - finishAt[aboveId]) * step : double.MaxValue;
        double gapBelow = behindId >= 0 ? (behindAt - at) * step : double.MaxValue;
        if (Math.Min(gapAbove, gapBelow) < PhotoFinishSeconds)
        {
            bool above = gapAbove <= gapBelow;
            Photo = TakePhoto(w, at, above ? aboveId : behindId, above ? gapAbove : gapBelow, above);
        }
        FinishSplits(at);
    }

    CarStatus? StatusOf(int carId)
    {
        foreach (var s in carStatuses)
            if (s != null && !s.IsDestroyed && s.car_Id == carId) return s;
        return null;
    }

    /// <summary>The two cars' noses where they stood at the player's crossing instant, measured from the line.</summary>
    PhotoFinish? TakePhoto(int w, double at, int otherId, double gapSeconds, bool otherAhead)
    {
        if (!LineOf(w, out var point, out var forward)) return null;
        var fwd = new Vector2(forward.X, forward.Z);
        if (fwd.LengthSquared() < 1e-8f) return null;
        fwd = Vector2.Normalize(fwd);
        var right = new Vector2(fwd.Y, -fwd.X);
        PhotoCar Pose(int id)
        {
            var s = StatusOf(id);
            var now = s != null ? NoseOf(s) : Vector3.Zero;
            var from = hasFrom[id] ? stepFrom[id] : now;
            float t = (float)(at - (raceSteps - 1));
            var p = Vector3.Lerp(from, now, t) - point;
            var rot = s?.Transform.Rotation ?? Quaternion.Identity;
            var f3 = Vector3.Transform(Vector3.UnitZ, rot);
            var f2 = new Vector2(f3.X, f3.Z);
            float yaw = f2.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(Vector2.Dot(f2, right), Vector2.Dot(f2, fwd)) * 180f / MathF.PI;
            return new PhotoCar(id, s?.StandingsName ?? "", Vector2.Dot(new Vector2(p.X, p.Z), fwd), Vector2.Dot(new Vector2(p.X, p.Z), right), yaw);
        }
        return new PhotoFinish(Pose(0), Pose(otherId), gapSeconds, otherAhead);
    }

    // ---- Catch-up ----

    AIDriver?[] drivers = Array.Empty<AIDriver?>();
    double paceSum;
    long paceSteps;

    /// <summary>How strongly the opponents' speed follows the player's place, 0 to 1 (the saved catch-up setting).</summary>
    public float CatchUpStrength { get; private set; } = 1f;

    /// <summary>
    /// The opponents' speed cap against their own, averaged over every step each drove: +0.04 means they were
    /// allowed 4 % more on average, −0.03 held back by 3 %; null when no opponent drove.
    /// </summary>
    public double? CatchUpMean => paceSteps > 0 ? paceSum / paceSteps : null;

    // ---- Splits ----

    SplitTimes? bestSplits;
    SplitTimes runSplits = new();
    int playerBestProgress;
    int splitSerial;

    /// <summary>The split the player just drove (for the HUD line): its kind, number, time and gap to the best run.</summary>
    public Split? LastSplit { get; private set; }

    /// <summary>Counts the splits driven, so the HUD sees a new one.</summary>
    public int SplitSerial => splitSerial;

    /// <summary>The player's splits of this run so far.</summary>
    public SplitTimes RunSplits => runSplits;

    /// <summary>The best finished run's splits the race compares with, or null (first run, or a broken saved value).</summary>
    public SplitTimes? BestSplits => bestSplits;

    int SplitLevel()
    {
        if (RaceScene.Starter(Engine)?._is_Career_Game ?? false) return 0;
        return GameManager.level_no == 0 ? 1 : GameManager.level_no;
    }

    void RecordSplit(int w, CarStatus status)
    {
        int p = carPositions[0];
        if (p <= playerBestProgress) return;
        playerBestProgress = p;
        double at = CrossingAt(w, status);
        runSplits.SetWaypoint(p, at);
        if (ShowsSplitAt(p, lineEnv?.wayPoints.Count ?? 0))
            Show(new Split(false, p, at, Gap(at, bestSplits?.Waypoint(p))));
    }

    /// <summary>Lines shorter than this show a split at every waypoint; longer ones at each quarter of the line.</summary>
    public const int SplitEveryWaypointUpTo = 8;

    /// <summary>
    /// Whether the HUD shows the split at progress <paramref name="progress"/> on a line of <paramref name="waypoints"/>:
    /// a track of 33 waypoints would flash a split every second or so, so long lines show one a quarter of the way
    /// round (every split is still kept for the results card and the best run).
    /// </summary>
    public static bool ShowsSplitAt(int progress, int waypoints)
    {
        if (waypoints <= SplitEveryWaypointUpTo) return true;
        int every = (waypoints + 3) / 4;
        int along = (progress - 1) % waypoints + 1;
        return along % every == 0 && along < waypoints;
    }

    void RecordLapSplit(double at)
    {
        runSplits.AddLap(at);
        int n = runSplits.Laps.Count;
        Show(new Split(true, n, at, Gap(at, bestSplits != null && n <= bestSplits.Laps.Count ? bestSplits.Laps[n - 1] : null)));
    }

    static double? Gap(double at, double? best) => best is double b && b >= 0 ? at - b : null;

    void Show(Split s)
    {
        LastSplit = s;
        splitSerial++;
    }

    /// <summary>A finished run whose time beats the stored best keeps its splits as the level's best.</summary>
    void FinishSplits(double at)
    {
        int level = SplitLevel();
        if (level <= 0) return;
        var best = bestSplits?.Finish;
        if (best is double b && b <= at) return;
        SplitTimes.Save(Engine.Store, level, runSplits);
    }
}

/// <summary>One car of the photo: its nose along the line's direction (positive past it) and across (right), metres; yaw to the line, degrees.</summary>
public readonly record struct PhotoCar(int CarId, string Name, float Along, float Across, float Yaw);

/// <summary>The freeze-frame of a close finish: the player, the car the gap was to, the gap in seconds and whether that car was ahead.</summary>
public sealed record PhotoFinish(PhotoCar Player, PhotoCar Other, double GapSeconds, bool OtherAhead);

/// <summary>A split: a lap or a waypoint number, its time in steps since the start, and the gap to the best run in steps (null without one).</summary>
public readonly record struct Split(bool IsLap, int Number, double AtSteps, double? GapSteps);
