using Velmora.Engine;
using Velmora.Game.hud;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// Turns waypoint reports into progress, laps and places: one per level scene. Progress of a car is the Id of
/// the last waypoint it reported plus T × its laps, with T the lap line's Id. It also paces the opponents
/// (rubber-banding) against the player's progress.
/// </summary>
public sealed partial class WayPointManager : Component
{
    public int position_Shower_Check = 50;
    public int total_Cars;
    /// <summary>T: the lap line's Id (waypoints of the environment − 1).</summary>
    public int total_WayPoints;
    public int[] laps = Array.Empty<int>();
    public int[] carPositions = Array.Empty<int>();
    public int[] sorted_CarPosition = Array.Empty<int>();
    public List<GameObject> all_Cars = new();
    public Vehicle_LevelScript? level_Script;
    /// <summary>The lap-line value of the latest report.</summary>
    public int iii;

    // Fixed physics steps since the race began (1/60 s each); the crossing times, laps and splits built on it
    // are in WayPointManager.Timing.cs.
    int raceSteps;
    string[] carNames = Array.Empty<string>();

    // The CarStatus of each entry of all_Cars (null where an object tagged "car" has none).
    CarStatus?[] carStatuses = Array.Empty<CarStatus?>();
    WayPoint.CarStatusDelegate? listener;

    protected override void OnEnable()
    {
        listener ??= UpdateStatus;
        WayPoint.onStatusChange += listener;
    }

    protected override void OnDisable()
    {
        if (listener != null) WayPoint.onStatusChange -= listener;
    }

    protected override void Start()
    {
        var env = Engine.FindWithTag(GameTags.Env)?.GetComponent<Vehicle_ENV_Script>();
        if (env == null) { Log.Error("WayPointManager found no environment record tagged env"); return; }
        total_WayPoints = env.wayPoints.Count - 1;
        lineEnv = env;
    }

    /// <summary>The shown place signs, laid out for the camera that draws the screen.</summary>
    protected override void LateUpdate()
    {
        if (CarStatus.ShownMarkers.Count == 0) return;
        // Cars of a scene that went without their destroy step (an engine shut down mid-race).
        CarStatus.ShownMarkers.RemoveAll(static s => s.IsDestroyed);
        var cam = PlaceMarkerLayout.ScreenCamera(Engine);
        if (cam != null) PlaceMarkerLayout.Layout(cam, CarStatus.ShownMarkers);
    }

    /// <summary>Counts the race's fixed steps (the engine's 1/60 s step), from the start until the level ends.</summary>
    protected override void FixedUpdate()
    {
        if (!game_starter.is_Race_Begin) return;
        if (!gameManager.IsAlive() && raceSteps % 60 == 0) gameManager = Engine.FindWithTag("ingamegui")?.GetComponent<GameManager>();
        if (gameManager != null && gameManager.game_end_called) return;
        raceSteps++;
        TimingStep();
    }

    GameManager? gameManager;

    /// <summary>Fixed steps since the race began (the results card's clock).</summary>
    public int RaceSteps => raceSteps;

    /// <summary>One report: the car entered waypoint <paramref name="wayPoint_Id"/>.</summary>
    public void UpdateStatus(int wayPoint_Id, GameObject car)
    {
        // The event is process-wide: ignore reports from another engine or after this manager is gone.
        if (IsDestroyed || car.Engine != GameObject.Engine) return;
        if (level_Script == null && !CreateTables()) return;

        var status = car.GetComponent<CarStatus>() ?? car.GetComponentInParent<CarStatus>();
        if (status == null) { Log.Error("Car '" + car.Name + "' reached a waypoint without a CarStatus"); return; }
        int id = status.car_Id;
        if ((uint)id >= (uint)total_Cars)
        {
            Log.Error("Car '" + car.Name + "' has car_Id " + id + " but the race has " + total_Cars + " cars");
            return;
        }

        int T = total_WayPoints;
        iii = T * (laps[id] + 1);
        if (carPositions[id] == iii)
        {
            laps[id] += 1;
            RecordLap(id, wayPoint_Id, status);
            var gui = Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<InGameGUI>();
            gui?.Update_Laps(laps[0]);
            if (laps[0] == level_Script!.how_Many_Laps && status._is_Player_Car) status.End_Game();
        }
        carPositions[id] = wayPoint_Id + T * laps[id];
        if (carNames[id].Length == 0) carNames[id] = status.StandingsName;
        if (id == 0) RecordSplit(wayPoint_Id, status);

        calculateCarPositions();
        Control_AI_Speed();
    }

    bool CreateTables()
    {
        level_Script = Vehicle_LevelScript.Find(Engine);
        if (level_Script == null) return false;
        total_Cars = level_Script.How_Many_AICars.Count + 1;
        carPositions = new int[total_Cars];
        sorted_CarPosition = new int[total_Cars];
        laps = new int[total_Cars];
        carNames = new string[total_Cars];
        Array.Fill(carNames, "");
        all_Cars = new List<GameObject>(Engine.FindAllWithTag(GameTags.Car));
        carStatuses = new CarStatus?[all_Cars.Count];
        for (int i = 0; i < all_Cars.Count; i++) carStatuses[i] = all_Cars[i].GetComponent<CarStatus>();
        CreateTimingTables();
        return true;
    }

    /// <summary>
    /// The results of the race so far, one row per car in the standings' order (the player's row at the player's
    /// place): name, finish time and best lap in seconds (null when the car has not finished, or has no full lap).
    /// <paramref name="playerSeconds"/> is the player's time when the level ended without the last lap being
    /// counted here (a finish marker, a parking bay): it stands in for the player's finish.
    /// </summary>
    public List<RaceResult> Results(float? playerSeconds = null)
    {
        var rows = new List<RaceResult>();
        if (level_Script == null && !CreateTables()) return rows;
        RefreshNames();
        // Finished cars first, in the order they crossed the line (their interpolated crossing times); then the
        // others by progress, tied cars in id order with the smallest id last (the tie rule of the places: the
        // player takes the worst tied place). Only reads the tables: the places the race gave stay as they are.
        int n = total_Cars;
        var finish = new float?[n];
        for (int id = 0; id < n; id++)
            finish[id] = finishAt[id] >= 0 ? (float)(finishAt[id] * StepSeconds) : id == 0 ? playerSeconds : null;
        var ids = Enumerable.Range(0, n).ToList();
        ids.Sort((a, b) =>
        {
            bool fa = finish[a] != null, fb = finish[b] != null;
            if (fa != fb) return fa ? -1 : 1;
            int oa = finishOrder.IndexOf(a), ob = finishOrder.IndexOf(b);
            if (oa >= 0 && ob >= 0) return oa.CompareTo(ob);
            if (fa && finish[a] != finish[b]) return finish[a]!.Value.CompareTo(finish[b]!.Value);
            if (carPositions[a] != carPositions[b]) return carPositions[b].CompareTo(carPositions[a]);
            if (a == 0 || b == 0) return a == 0 ? 1 : -1;
            return a.CompareTo(b);
        });
        for (int i = 0; i < n; i++)
        {
            int id = ids[i];
            float? best = bestLapSteps[id] >= 0 ? (float)(bestLapSteps[id] * StepSeconds) : null;
            rows.Add(new RaceResult(i + 1, id, carNames[id], finish[id], best));
        }
        return rows;
    }

    /// <summary>Seconds of one counted step.</summary>
    public float StepSeconds => Engine.Time.FixedDeltaTime;

    void RefreshNames()
    {
        foreach (var s in carStatuses)
            if (s != null && !s.IsDestroyed && (uint)s.car_Id < (uint)carNames.Length) carNames[s.car_Id] = s.StandingsName;
    }

    public void calculateCarPositions() => Sort_It();

    // Ranking scratch, sized with the tables: car ids ordered by progress (best first, smaller id first among
    // equals), and each car id's statuses as a chain in list order.
    long[] order = Array.Empty<long>();
    int[] firstStatus = Array.Empty<int>();
    int[] nextStatus = Array.Empty<int>();

    /// <summary>
    /// Hands out every place, best first: place i goes to the car with the smallest id among those whose progress
    /// is the i-th best. So of tied cars the smallest id is given each tied place in turn and ends with the worst
    /// of them, and the others keep their previous places. <see cref="sorted_CarPosition"/> holds the progress
    /// values in descending order afterwards.
    /// The standings lines name every car once, in that order: tied cars stand together, the smallest id (the
    /// one holding the worst tied place) last, so the player's line is the player's place. Writing the holder's
    /// name on every tied line instead would list the player's car three times at the start of a race.
    /// </summary>
    public void Sort_It()
    {
        int n = total_Cars;
        if (order.Length < n) order = new long[n];
        // Key: progress descending, then id ascending, in one sortable number.
        for (int id = 0; id < n; id++) order[id] = ((long)-carPositions[id] << 32) + id;
        Array.Sort(order, 0, n);
        IndexStatuses();
        int holder = 0;
        for (int i = 0; i < n; i++)
        {
            int id = (int)(order[i] & 0xFFFFFFFF);
            sorted_CarPosition[i] = carPositions[id];
            // The first of a run of equal progress is its smallest id: it takes every place of the run.
            if (i == 0 || carPositions[id] != sorted_CarPosition[i - 1]) holder = id;
            GivePlace(holder, i);
        }
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && sorted_CarPosition[end] == sorted_CarPosition[start]) end++;
            // The run's other cars in id order, then its holder on the run's last line.
            for (int i = start + 1; i < end; i++) GiveLine((int)(order[i] & 0xFFFFFFFF), i - 1);
            GiveLine((int)(order[start] & 0xFFFFFFFF), end - 1);
            start = end;
        }
    }

    /// <summary>Gives place <paramref name="i"/> to the car with the smallest id among those with the i-th best progress.</summary>
    public void Assign_Positions(int i)
    {
        int target = sorted_CarPosition[i];
        int j = 0;
        while (j < total_Cars && carPositions[j] != target) j++;
        IndexStatuses();
        GivePlace(j, i, line: true);
    }

    void GivePlace(int carId, int place, bool line = false)
    {
        if ((uint)carId >= (uint)firstStatus.Length) return;
        for (int k = firstStatus[carId]; k >= 0; k = nextStatus[k])
        {
            var s = carStatuses[k];
            if (s == null || s.IsDestroyed || s.car_Id != carId) continue;
            s.Show_YourPosition(place);
            if (line) s.Show_ui_YourPosition(place);
        }
    }

    /// <summary>Names car <paramref name="carId"/> on standings line <paramref name="place"/>.</summary>
    void GiveLine(int carId, int place)
    {
        if ((uint)carId >= (uint)firstStatus.Length) return;
        for (int k = firstStatus[carId]; k >= 0; k = nextStatus[k])
        {
            var s = carStatuses[k];
            if (s != null && !s.IsDestroyed && s.car_Id == carId) s.Show_ui_YourPosition(place);
        }
    }

    /// <summary>Chains each car id's statuses in list order (ids may be changed by the game at any time).</summary>
    void IndexStatuses()
    {
        int n = total_Cars;
        if (firstStatus.Length != n) firstStatus = new int[n];
        if (nextStatus.Length < carStatuses.Length) nextStatus = new int[carStatuses.Length];
        Array.Fill(firstStatus, -1);
        for (int k = carStatuses.Length - 1; k >= 0; k--)
        {
            var s = carStatuses[k];
            nextStatus[k] = -1;
            if (s == null || (uint)s.car_Id >= (uint)n) continue;
            nextStatus[k] = firstStatus[s.car_Id];
            firstStatus[s.car_Id] = k;
        }
    }

    /// <summary>Maximum speed of an opponent for its progress lead <paramref name="d"/> over the player.</summary>
    public static float SpeedForLead(int d, GameRandom random)
    {
        if (d >= 30) return 40f;
        if (d >= 2) return 120f;
        if (d >= -19) return random.Range(150, 300);
        return 350f;
    }

    /// <summary>
    /// Paces every opponent by its lead over the player, as strongly as the catch-up setting says (full
    /// strength: exactly the table's speed; none: the car's own speed). The random speed is drawn either way,
    /// so the rest of the race draws the same numbers.
    /// </summary>
    public void Control_AI_Speed()
    {
        int P = carPositions[0];
        IndexStatuses();
        for (int i = 1; i < total_Cars; i++)
        {
            float speed = SpeedForLead(carPositions[i] - P, Rng.Gameplay);
            for (int k = firstStatus[i]; k >= 0; k = nextStatus[k])
            {
                var s = carStatuses[k];
                if (s == null || s.IsDestroyed || s.car_Id != i) continue;
                var ai = s.GetComponent<AIDriver>();
                ai?.Pace(speed, CatchUpStrength);
            }
        }
    }
}

/// <summary>One car's line of the results card: its place, car id, name, finish time and best lap (seconds; null
/// when it has none).</summary>
public readonly record struct RaceResult(int Place, int CarId, string Name, float? Time, float? BestLap);
