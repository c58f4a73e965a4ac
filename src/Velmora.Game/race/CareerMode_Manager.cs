using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Vehicle;

namespace Velmora.Game.race;

/// <summary>Where the career stands: driving the hub, building a race, the flag out, racing, or ended by a loss.</summary>
public enum CareerState { Hub, Building, Flag, Racing, Ended }

/// <summary>
/// The career, one per career scene (tag "Career_Manager"). The player drives a hub car freely; driving into a
/// race gate (a trigger tagged "Level_Point") fades to black, hides the hub car and starts that race: the level
/// and its track are built at once, the race cars placed 1 s later as the fade comes back, the flag waved 2 s
/// after that and the race started 1.8 s later (0 s / 1 s / 3 s / 4.8 s in scaled time). A finished race, in any
/// place, brings a fresh hub car back with no end screen; a "lose" contact ends the level as anywhere else.
/// Every race can be started and finished in one visit: what a race needs (the set-up's one-shot start, the
/// position manager's tables, the HUD clock) is reset each time one starts, and the last race's level and track
/// are removed once the player is back in the hub. Which races were won is saved under
/// <see cref="PrefKeys.career_races_won"/>; the next race not yet won is the one whose gate glows.
/// </summary>
public sealed class CareerMode_Manager : Component
{
    public const float CarsDelay = 1f, FlagDelay = 2f, CountdownSeconds = 1.8f;

    // ---- Set in the scene ----
    /// <summary>The start flag, shown before a race.</summary>
    public GameObject? racingFlag;
    /// <summary>The object carrying the race's <see cref="WayPointManager"/>; hidden in the hub.</summary>
    public GameObject? wayPoint_Manager;
    /// <summary>The race gates by race number; entry 0 unused.</summary>
    public List<GameObject?> Level_Points = new();
    /// <summary>Career race templates by race number; entry 0 never spawned.</summary>
    public List<Template?> levels = new();
    /// <summary>Career track templates by the race's env_Num; entry 0 never spawned.</summary>
    public List<Template?> Career_Tracks = new();
    /// <summary>The way from the hub start through each gate (race number; entry 0 unused), for the autopilot.</summary>
    public List<List<Transform>?> hub_Routes = new();
    /// <summary>The races' titles by race number (entry 0 unused), for the run report.</summary>
    public List<string> race_Titles = new();
    /// <summary>Alpha per second of the fade to black when a race starts (the fader's own speed otherwise).</summary>
    public float cover_Speed = 1.6f;

    // ---- Run time ----
    public GameObject? level;
    /// <summary>The active marker.</summary>
    public int level_Point_Num;
    public int track_Num;
    public int level_Num;
    /// <summary>The spawned career track.</summary>
    public GameObject? track;
    public CareerState State { get; private set; } = CareerState.Hub;
    /// <summary>The race raced last in this visit (0 before the first).</summary>
    public int LastRaced { get; private set; }

    GameObject? hubCar;
    CarStatus? raceStatus;
    readonly HashSet<int> warnedMarkers = new();
    // The hub's own sky, fog and ambient light, put back after a race.
    Color hubFog, hubAmbient;
    Engine.Rendering.Material? hubSky;

    protected override void Awake()
    {
        wayPoint_Manager?.SetActive(false);
        racingFlag?.SetActive(false);
        level_Point_Num = 1;
        // One gate per career race, all of them shown.
        foreach (var p in Level_Points) p?.SetActive(true);
    }

    protected override void Start()
    {
        var s = Engine.Graphics.Settings;
        hubFog = s.FogColor;
        hubAmbient = s.AmbientLight;
        hubSky = s.Skybox;
        EnterHub();
    }

    protected override void Update()
    {
        // A "lose" contact ended the race through the game manager: the failure panel shows, the career waits.
        if (State == CareerState.Racing && RaceScene.Manager(Engine) is { game_end_called: true })
        {
            State = CareerState.Ended;
            CareerReport.Add(Engine, new CareerRaceResult(level_Num, Title(level_Num), "failed", raceStatus?.car_Position ?? -1,
                CarsInRace, Engine.Time.Time - startTime));
        }
    }

    // ---- Races won ----

    public int WonMask => Engine.Store.GetInt(PrefKeys.career_races_won);

    public bool IsWon(int race) => race >= 1 && race <= 30 && (WonMask & (1 << (race - 1))) != 0;

    /// <summary>The first race not yet won, or 0 when every race is won.</summary>
    public int NextRace()
    {
        for (int n = 1; n < levels.Count; n++)
            if (levels[n] != null && !IsWon(n)) return n;
        return 0;
    }

    /// <summary>The race the autopilot drives to: the next not yet won after the last one raced, else the first not won, else the next one.</summary>
    public int AutopilotRace()
    {
        int count = levels.Count - 1;
        if (count < 1) return 0;
        for (int k = 1; k <= count; k++)
        {
            int n = (LastRaced + k - 1) % count + 1;
            if (levels[n] != null && !IsWon(n)) return n;
        }
        return LastRaced % count + 1;
    }

    // ---- The start of a race ----

    /// <summary>The player's car entered the gate of career level <paramref name="level_no"/> (the car is already hidden).</summary>
    public void Start_Race(int level_no)
    {
        // Only from the hub: the hidden car's last contacts, or a gate touched while a race runs, start nothing.
        if (State != CareerState.Hub) return;
        var starter = RaceScene.Starter(Engine);
        int n = level_no == 0 ? 1 : level_no;
        if (n < 1 || n > levels.Count - 1 || levels[n] == null)
        {
            if (warnedMarkers.Add(n)) Log.Warning("A race gate asks for career level " + n + ", but the career has " + (levels.Count - 1) + " races; nothing starts");
            // Nothing visible: the hub car comes back and so does the picture.
            starter?.Player_Car?.SetActive(true);
            Fader()?.FadeOut();
            return;
        }
        level_Num = n;
        State = CareerState.Building;
        LastRaced = n;
        if (Fader() is { } fader) fader.speed = cover_Speed;
        hubCar = starter?.Player_Car;

        // What a race needs afresh: the set-up's one-shot start, the begun flag, the HUD's waiting mode.
        if (starter != null) { starter.once_called = false; starter.Enabled = true; }
        game_starter.is_Race_Begin = false;
        var gui = RaceScene.Gui(Engine);
        if (gui != null) gui.Mode = -1;
        // The start panel names the race until it starts.
        if (gui?.GetComponent<hud.HudDisplay>() is { } display)
        {
            if (display.startTitle != null) display.startTitle.Content = "RACE " + n;
            if (display.startHint != null) display.startHint.Content = Title(n);
            display.startPanel?.SetActive(true);
        }

        level = Engine.Instantiate(levels[n]!, Vector3.Zero, Quaternion.Identity);
        track_Num = level.GetComponent<Vehicle_LevelScript>()?.env_Num ?? 0;
        track = null;
        for (int j = 1; j < Career_Tracks.Count; j++)
            if (j == track_Num && Career_Tracks[j] != null) track = Engine.Instantiate(Career_Tracks[j]!, Vector3.Zero, Quaternion.Identity);
        if (track == null) Log.Error("Career race " + n + " names track " + track_Num + ", which the career does not have");

        if (wayPoint_Manager != null)
        {
            if (wayPoint_Manager.GetComponent<WayPointManager>() is { } wpm) ResetPositions(wpm);
            wayPoint_Manager.SetActive(true);
        }
        Invoke(nameof(Instantiate_Cars), CarsDelay);
    }

    /// <summary>1 s after the start: the race cars at their markers, held; the fade comes back.</summary>
    public void Instantiate_Cars()
    {
        if (State != CareerState.Building) return;
        var starter = RaceScene.Starter(Engine);
        starter?.Instantiate_Cars();
        // The hub car was only hidden; the race has its own car.
        if (hubCar != null) GameObject.Destroy(hubCar);
        hubCar = null;
        var car = starter?.car;
        raceStatus = car?.GetComponent<CarStatus>();
        if (wayPoint_Manager?.GetComponent<WayPointManager>() is { } wpm && track?.GetComponent<Vehicle_ENV_Script>() is { } env)
            wpm.total_WayPoints = env.wayPoints.Count - 1;
        RaceScene.Gui(Engine)?.Update_Laps(0);
        var cam = RaceScene.KitCamera(Engine);
        if (cam != null) cam.playerCar = car;
        Fader()?.FadeOut();
        // The autopilot races round the track.
        if (Engine.Scenario.Autopilot) AutopilotTarget.Set(Engine, AutopilotGoal.FollowPath(track?.GetComponent<Vehicle_ENV_Script>()));
        Invoke(nameof(Wave_Flag), FlagDelay);
    }

    /// <summary>2 s later: the flag beside the player's start, the camera behind the car, the countdown to the start.</summary>
    public void Wave_Flag()
    {
        if (State != CareerState.Building) return;
        State = CareerState.Flag;
        if (racingFlag != null)
        {
            var start = level?.GetComponent<Vehicle_LevelScript>()?.player_start_pos;
            if (start != null)
            {
                float yaw = start.EulerAngles.Y;
                var fwd = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
                var right = new Vector3(fwd.Z, 0f, -fwd.X);
                racingFlag.Transform.Position = new Vector3(start.Position.X, 0f, start.Position.Z) - right * 4.2f + fwd * 6f;
                racingFlag.Transform.Rotation = MathUtil.FromEuler(0f, yaw + 180f, 0f);
            }
            racingFlag.SetActive(true);
        }
        RaceScene.KitCamera(Engine)?.ResetCamera();
        StartCoroutine(StartCountdown());
    }

    float startTime;

    /// <summary>1.8 s after the flag the race starts.</summary>
    public IEnumerator StartCountdown()
    {
        yield return new WaitForSeconds(CountdownSeconds);
        if (State != CareerState.Flag) yield break;
        var starter = Engine.FindWithTag("gamestarter")?.GetComponent<game_starter>();
        starter?.start_the_game();
        State = CareerState.Racing;
        startTime = Engine.Time.Time;
    }

    // ---- The end of a race ----

    /// <summary>The career race was finished (any place): the race cars are gone and a hub car stands at the start.</summary>
    public void Level_Succeed()
    {
        if (State != CareerState.Racing) return;
        int place = raceStatus?.car_Position ?? -1;
        bool won = place == 0;
        if (won && level_Num >= 1 && level_Num <= 30)
            Engine.Store.SetInt(PrefKeys.career_races_won, WonMask | (1 << (level_Num - 1)));
        CareerReport.Add(Engine, new CareerRaceResult(level_Num, Title(level_Num), won ? "won" : "finished", place, CarsInRace,
            Engine.Time.Time - startTime));
        ReturnToHub();
        // A headless autopilot run without a script ends a little after its second career race.
        if (++finishedThisVisit >= 2 && Engine.Scenario.Autopilot && Hosting.GameServices.For(Engine).QuitRunsAtLevelEnd) StartCoroutine(QuitSoon());
    }

    int finishedThisVisit;

    IEnumerator QuitSoon()
    {
        yield return new WaitForSecondsRealtime(hud.InGameGUI.HeadlessQuitDelay);
        Engine.Quit();
    }

    /// <summary>Nothing: a lost race ends on the failure panel.</summary>
    public void Level_Fail() { }

    int CarsInRace => wayPoint_Manager?.GetComponent<WayPointManager>()?.total_Cars ?? 0;

    string Title(int n) => n >= 1 && n < race_Titles.Count ? race_Titles[n] : "";

    void ReturnToHub()
    {
        if (level != null) GameObject.Destroy(level);
        if (track != null) GameObject.Destroy(track);
        level = null;
        track = null;
        // What the track put down beside itself.
        foreach (var o in Engine.FindAllWithTag("Nos_Obj")) GameObject.Destroy(o);
        racingFlag?.SetActive(false);
        // Hidden, not reset: this may run inside the manager's own report of the last lap. The next race resets it.
        wayPoint_Manager?.SetActive(false);
        raceStatus = null;
        var s = Engine.Graphics.Settings;
        s.FogColor = hubFog;
        s.AmbientLight = hubAmbient;
        s.Skybox = hubSky;
        if (RaceScene.Gui(Engine) is { } gui) gui.Mode = -1;
        EnterHub();
    }

    /// <summary>The hub: the camera follows the hub car, the gates show what was won, the autopilot heads for the next gate.</summary>
    void EnterHub()
    {
        State = CareerState.Hub;
        var gui = RaceScene.Gui(Engine);
        gui?.GetComponent<hud.HudDisplay>()?.startPanel?.SetActive(false);
        // The clock counts the time in the hub afresh; a race sets it again when it starts.
        if (gui != null) gui.start_time = Engine.Time.Time;
        // The kit camera follows only a begun race; the hub is driven from the first frame.
        game_starter.is_Race_Begin = true;
        var starter = RaceScene.Starter(Engine);
        // The set-up only puts the hub car down: its engine goes on here, with the selected car's upgrades.
        if (RaceScene.Controller(starter?.Player_Car) is { } cc)
        {
            cc.StartEngine();
            var (power, grip, nitro) = game_data.Instance.upgrade_levels();
            cc.ApplyUpgrades(power, grip, nitro);
        }
        var cam = RaceScene.KitCamera(Engine);
        if (cam != null && starter?.Player_Car != null)
        {
            cam.playerCar = starter.Player_Car;
            cam.ResetCamera();
        }
        ShowGates();
        if (Engine.Scenario.Autopilot)
        {
            int target = AutopilotRace();
            var route = target >= 1 && target < hub_Routes.Count ? hub_Routes[target] : null;
            if (route != null) AutopilotTarget.Set(Engine, AutopilotGoal.DriveThrough(new HubRoute(route)));
        }
    }

    public void ShowGates()
    {
        int next = NextRace();
        for (int n = 1; n < Level_Points.Count; n++)
            Level_Points[n]?.GetComponent<Content.Career.CareerGate>()?.Show(IsWon(n), n == next);
    }

    /// <summary>The position manager as for a new race: tables made again at the first report, laps from 0.</summary>
    static void ResetPositions(WayPointManager wpm)
    {
        wpm.level_Script = null;
        wpm.total_Cars = 0;
        wpm.laps = Array.Empty<int>();
        wpm.carPositions = Array.Empty<int>();
        wpm.sorted_CarPosition = Array.Empty<int>();
        wpm.all_Cars.Clear();
    }

    FadeManager? Fader() => Engine.FindWithTag("fade_manager")?.GetComponent<FadeManager>();

    /// <summary>A hub route for the autopilot; a plain holder, so the opponents never take it for the race's track.</summary>
    sealed class HubRoute : IRacePath
    {
        readonly List<Transform> points;
        public HubRoute(List<Transform> points) => this.points = points;
        public IReadOnlyList<Transform> PathPoints => points;
        public bool IsLoop => false;
    }
}
