/*
 * Builds a small driving scene in code and lets race tests step it and inspect the results. The
 * RaceFixture constructor applies the caller's changes to a RaceSetup, resets process-wide state,
 * hooks the static events, creates the engine and loads scene "1" through Build. Build creates the
 * message recorders, HUD, environments and level templates first, and game_starter last, because
 * the starter looks them up. Tests then step frames and report contacts by sending the cars and
 * triggers the messages physics would send. What the game does in return is read from its
 * components, from the MessageRecorder lists and from the collected log lines. Dispose must run at
 * the end, since the static events would otherwise keep calling this fixture.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Engine.Audio;
using Velmora.Game.Hosting;
using Velmora.Game.ads;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

/// <summary>What the fixture's level catalogue and scene hold.</summary>
sealed class RaceSetup
{
    public LevelType Kind = LevelType.Lap;
    public int Laps = 2;
    /// <summary>
    /// Index into the environments. Number 0 is bare scenery with no waypoints or "env" tag, so the
    /// default three environments leave 1 and 2 to race in.
    /// </summary>
    public int EnvNum = 1;
    /// <summary>Level templates including the unused entry 0; level n uses <see cref="EnvNum"/> and <see cref="Kind"/>.</summary>
    public int LevelTemplates = 4;
    public int Environments = 3;
    /// <summary>
    /// Copied into the level's How_Many_AICars. The length also sets the number of start markers
    /// while Markers is negative.
    /// </summary>
    public int[] Opponents = { 0, 1 };
    /// <summary>Start markers for opponents; −1 means one per opponent.</summary>
    public int Markers = -1;
    public int Waypoints = 5;
    public int WinningWaypoint = 2;
    public int NosPoints = 2;
    /// <summary>
    /// Written to the store before the scene loads; int.MinValue leaves the key unset, as for a
    /// player who has never chosen a car.
    /// </summary>
    public int StoredCar = 1;
    /// <summary>
    /// A negative value leaves "control_type" out of the store.
    /// </summary>
    public int ControlType = -1;
    /// <summary>
    /// With the default four templates, entry 0 being null, the playable numbers are 1 to 3.
    /// </summary>
    public int LevelNo = 1;
    public bool Career;
    public ulong Seed = 42;
    /// <summary>Adds the physics world up front (the colliders add it on first use anyway; the cars are kinematic bodies either way).</summary>
    public bool Physics;
    /// <summary>Where the scene's sounds go; without one they are timed but silent.</summary>
    public IAudioBackend? Audio;
    public bool AdsObject;
    public int StandingsLines = 4;
    /// <summary>
    /// Runs after the HUD, environments and levels exist but before game_starter is created, so a
    /// test can still change Levels or Environments and have the starter receive the change.
    /// </summary>
    public Action<Scene, RaceFixture>? Extra;
}

/// <summary>A headless driving scene built in code: HUD, environments with waypoints, the set-up and car templates.</summary>
sealed class RaceFixture : IDisposable
{
    public readonly GameEngine E;
    public readonly RaceSetup Setup;
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    public readonly List<GameObject> Environments = new();
    public readonly List<Template?> Levels = new();
    /// <summary>
    /// Filled in by Build, not by the constructor body; the event handlers use ?. because they are
    /// subscribed before that.
    /// </summary>
    public MessageRecorder Sound = null!, Camera = null!, Banner = null!, Ads = null!, Career = null!, Fader = null!;
    public GameObject HubMarker = null!;

    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs the same instances that were
    /// added.
    /// </summary>
    readonly Action<LogLevel, string> onLine;
    readonly Action onHideBanner, onShowBanner, onInterstitial;

    public RaceFixture(Action<RaceSetup>? configure = null)
    {
        Setup = new RaceSetup();
        configure?.Invoke(Setup);
        // Must precede building the scene, so its components see the chosen level number and no
        // state from an earlier test.
        ResetStatics(Setup.LevelNo);
        onLine = (l, t) => { if (l == LogLevel.Error) Errors.Add(t); else if (l == LogLevel.Warning) Warnings.Add(t); };
        // Subscribed before the engine exists, so errors and warnings logged while the scene is
        // built are collected too.
        Log.Line += onLine;

        E = new GameEngine(seed: Setup.Seed);
        // The ad layer's first state: online, an interstitial request with nothing ready raises the custom event.
        E.Platform.IsOnline = true;
        onHideBanner = () => Banner?.Got.Add("Hide_Banner");
        onShowBanner = () => Banner?.Got.Add("Show_Banner");
        // Uses the recorder's own format with nothing after the colon, so an interstitial raised
        // by the event can be told from one requested by a message carrying a word.
        onInterstitial = () => Ads?.Got.Add("ShowInterstitial:");
        BannerManager.On_Hide_Custom_Banner += onHideBanner;
        BannerManager.On_Show_Custom_Banner += onShowBanner;
        Advertisements.On_Show_Custom_Interstitial += onInterstitial;
        // Tags are declared before the scene loads because Build assigns them to its objects.
        E.Tags.Declare(GameSetup.Tags);
        RaceHooks.Install(E);
        if (Setup.Physics) E.AddSystem(new PhysicsWorld());
        if (Setup.Audio != null) E.AddSystem(new AudioSystem(Setup.Audio));
        if (Setup.StoredCar != int.MinValue) E.Store.SetInt("weapon_sel_1", Setup.StoredCar);
        if (Setup.ControlType >= 0) E.Store.SetInt("control_type", Setup.ControlType);
        E.Scenes.Register(new SceneDefinition("1", Build));
        E.LoadSceneNow("1");
    }

    /// <summary>A fresh process's state, with this level to play and the sound on.</summary>
    public static void ResetStatics(int levelNo)
    {
        // The reset comes first so that the two values set below stand whatever it clears.
        ProcessState.Reset();
        GameManager.level_no = levelNo;
        GameManager1.sound_volume = 1f;
    }

    /// <summary>
    /// Detaches from the static events, which outlive the engine. Static game state stays as the
    /// test left it; the next fixture's constructor resets it.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= onLine;
        BannerManager.On_Hide_Custom_Banner -= onHideBanner;
        BannerManager.On_Show_Custom_Banner -= onShowBanner;
        Advertisements.On_Show_Custom_Interstitial -= onInterstitial;
        E.Dispose();
    }

    // ---- Lookups ----

    public game_starter Starter => E.Find("game_starter")!.GetComponent<game_starter>()!;
    public InGameGUI Gui => E.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
    public GameManager Manager => E.FindWithTag("ingamegui")!.GetComponent<GameManager>()!;
    public WayPointManager Positions => E.FindObjectOfType<WayPointManager>()!;
    /// <summary>
    /// Environments 1 and up all carry this tag, so which one comes back rests with the engine's
    /// tag search.
    /// </summary>
    public Vehicle_ENV_Script Env => E.FindWithTag("env")!.GetComponent<Vehicle_ENV_Script>()!;
    /// <summary>
    /// The car is created by game_starter, so step a frame before reading this, as the tests do.
    /// </summary>
    public GameObject Player => Starter.car!;
    public CarStatus PlayerStatus => Player.GetComponent<CarStatus>()!;
    public CarController PlayerControl => Player.GetComponent<CarController>()!;
    public GameObject Opponent(int i) => Starter.AI_Car_Objs![i]!;
    public GameObject Waypoint(int j) => Env.wayPoints[j]!;

    // ---- Contacts, as the physics would report them ----

    public static Collider ColliderOf(GameObject o) => o.GetComponent<Collider>() ?? o.AddComponent<BoxCollider>();

    /// <summary>The car enters a trigger (waypoints report it).</summary>
    public static void Enter(GameObject trigger, GameObject car) =>
        trigger.SendMessage("OnTriggerEnter", ColliderOf(car), SendMessageOptions.DontRequireReceiver);

    /// <summary>The car stays one physics step inside the trigger.</summary>
    public static void Stay(GameObject car, GameObject trigger) =>
        car.SendMessage("OnTriggerStay", ColliderOf(trigger), SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// The reverse of Enter: here the car receives the message and is handed the trigger's
    /// collider.
    /// </summary>
    public static void CarEntersTrigger(GameObject car, GameObject trigger) =>
        car.SendMessage("OnTriggerEnter", ColliderOf(trigger), SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// Only the car is told. The contact is made up from the solid's own position and an upward
    /// vector, so the two objects need not be near each other.
    /// </summary>
    public static void Collide(GameObject car, GameObject solid) =>
        car.SendMessage("OnCollisionEnter", new Collision(ColliderOf(solid), solid.Position, Vector3.UnitY, 1f), SendMessageOptions.DontRequireReceiver);

    /// <summary>The car reports waypoints in order.</summary>
    public void Drive(GameObject car, params int[] waypoints)
    {
        // The car is not moved; only the reports are sent, in the order given. With five waypoints
        // a full lap is 1, 2, 3, 4, 0, because waypoint 0 is the lap line.
        foreach (var w in waypoints) Enter(Waypoint(w), car);
    }

    /// <summary>A plain object with a tag, for contacts.</summary>
    public GameObject Tagged(string tag, string name = "thing")
    {
        var o = new GameObject(E, name) { Tag = tag };
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds to whole frames: 0.5 gives 30, while 0.005 gives
    /// 0.3 and so steps nothing.
    /// </summary>
    public void Seconds(float s) => E.StepFrames((int)MathF.Round(s * 60f));

    // ---- The scene ----

    void Build(Scene scene)
    {
        var s = Setup;
        // Recorders take the names and tags of the game's message receivers, so whatever is sent
        // to them can be checked afterwards.
        Sound = Recorder("sound director", "interactive_sound");
        Camera = Recorder("Main Camera", "MainCamera");
        Banner = Recorder("Banner Manager", null);
        Ads = Recorder("MobieAdsScripts", null);
        Career = Recorder("career", "Career_Manager");
        Fader = Recorder("fader", "fade_manager");
        if (s.AdsObject) Recorder("promo host", "ads_obj");

        BuildHud();
        new GameObject(E, "Drv_Canvas") { Tag = "Drv_Canvas" }.AddComponent<DrivingControls>();
        // The kit camera rig draws the chase view through its own camera.
        var rig = new GameObject(E, "Drv_Camera") { Tag = "Drv_Camera" };
        rig.AddComponent<Camera>();
        rig.AddComponent<ChaseCamera>();

        for (int j = 0; j < s.Environments; j++) Environments.Add(BuildEnvironment(j));
        new GameObject(E, "positions").AddComponent<WayPointManager>();
        HubMarker = new GameObject(E, "hub start");
        // Well away from the level starts at (n, 0, 1), so a car's position shows which start was
        // used.
        HubMarker.Transform.Position = new Vector3(-50, 0, -50);

        // The empty entry keeps list index and level number equal: four templates give null, level
        // 1, level 2, level 3.
        Levels.Add(null);
        for (int n = 1; n < s.LevelTemplates; n++) Levels.Add(LevelTemplate(n));

        var flag = new GameObject(E, "racing flag");
        var panel = new GameObject(E, "start panel");
        s.Extra?.Invoke(scene, this);

        // The set-up comes last: it finds the HUD and the environments when it wakes.
        var starter = new GameObject(E, "game_starter") { Tag = "gamestarter" };
        starter.AddComponent<game_starter>(g =>
        {
            g.drv_Camera = rig;
            // Entry 0 is empty, so player cars count from 1, whereas the AI cars below count from
            // 0.
            g.players = new List<Template?> { null, CarTemplate("car 1", ai: false), CarTemplate("car 2", ai: false) };
            g.levels = Levels;
            g.AI_Cars = new List<Template?> { CarTemplate("ai A", ai: true), CarTemplate("ai B", ai: true) };
            // ToList makes a copy, so later changes to Environments do not reach the starter;
            // Levels is handed over as the same list.
            g.environments = Environments.Cast<GameObject?>().ToList();
            g.racing_Flag = flag;
            g.start_panel = panel;
            g._is_Career_Game = s.Career;
            g.Player_Start_Position = HubMarker.Transform;
        });
    }

    MessageRecorder Recorder(string name, string? tag)
    {
        var o = new GameObject(E, name);
        if (tag != null) o.Tag = tag;
        return o.AddComponent<MessageRecorder>();
    }

    void BuildHud()
    {
        var hud = new GameObject(E, "HUD") { Tag = "ingamegui" };
        Text Label(string name)
        {
            var l = new GameObject(E, name);
            l.Transform.SetParent(hud.Transform);
            return l.AddComponent<Text>();
        }
        var gui = hud.AddComponent<InGameGUI>();
        hud.AddComponent<GameManager>();
        gui.coltxt = Label("coltxt");
        gui.current_Lap = Label("current lap");
        gui.total_Laps = Label("total laps");
        gui.victory_Position = Label("victory place");
        gui.fail_Position = Label("fail place");
        for (int i = 0; i < Setup.StandingsLines; i++) gui.player_Names.Add(Label("name " + i));
        var wrong = new GameObject(E, "wrong way");
        wrong.Transform.SetParent(hud.Transform);
        // Hidden at the start, so a test that finds it active knows the game switched it on.
        wrong.SetActive(false);
        gui.Wrong_Direction_Panel = wrong;
        var nos = new GameObject(E, "nitrous");
        nos.Transform.SetParent(hud.Transform);
        gui.NOS_Button = nos.AddComponent<Button>();
        gui.NOS_Button.Interactable = false;
        var controls = new GameObject(E, "controls");
        controls.Transform.SetParent(hud.Transform);
        controls.SetActive(false);
        gui.objs_to_disable.Add(controls);
    }

    GameObject BuildEnvironment(int j)
    {
        var env = new GameObject(E, "env " + j);
        if (j == 0) return env; // shared scenery only
        env.Tag = "env";
        var rec = env.AddComponent<Vehicle_ENV_Script>();
        for (int w = 0; w < Setup.Waypoints; w++)
        {
            var wp = new GameObject(E, "wp " + w);
            wp.Transform.SetParent(env.Transform);
            // Each environment has its own stretch of the x axis with waypoints 10 apart: waypoint
            // 3 of environment 2 stands at x = 2030.
            wp.Transform.Position = new Vector3(j * 1000 + w * 10, 0, 0);
            // Turns the waypoint to face along the row, so the box's 8-wide side lies across the
            // road and its thin side along it.
            wp.Transform.EulerAngles = new Vector3(0, 90, 0);
            wp.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(8, 4, 1); });
            wp.AddComponent<WayPoint>().Id = w == 0 ? 0 : -1;
            // The order in this list is the index that Waypoint and Drive use.
            rec.wayPoints.Add(wp);
        }
        for (int n = 0; n < Setup.NosPoints; n++)
        {
            var p = new GameObject(E, "nos point " + n);
            p.Transform.SetParent(env.Transform);
            p.Transform.Position = new Vector3(j * 1000 + n * 7, 1, 3);
            rec.NosPoints.Add(p.Transform);
        }
        rec.NOS_Obj = Marker("nitrous", "Nos_Obj");
        rec.End_Point = Marker("finish", "win");
        rec.End_Point_Laps = Marker("lap finish", "win");
        return env;
    }

    /// <summary>
    /// The object is built in the engine passed to the lambda, not in E, each time the template is
    /// instantiated.
    /// </summary>
    Template Marker(string name, string tag) => new(name, e =>
    {
        var o = new GameObject(e, name) { Tag = tag };
        o.AddComponent<BoxCollider>().IsTrigger = true;
        return o;
    });

    /// <summary>
    /// The lambda reads Setup when the level is instantiated, not when the template is made.
    /// </summary>
    Template LevelTemplate(int n) => new("level " + n, e =>
    {
        var root = new GameObject(e, "level " + n) { Tag = "Car_Level" };
        Transform Mark(string name, Vector3 p, float yaw = 0)
        {
            var m = new GameObject(e, name);
            m.Transform.SetParent(root.Transform);
            m.Transform.Position = p;
            m.Transform.EulerAngles = new Vector3(0, yaw, 0);
            return m.Transform;
        }
        var rec = root.AddComponent<Vehicle_LevelScript>();
        rec.Level_Type = Setup.Kind;
        rec.env_Num = Setup.EnvNum;
        rec.how_Many_Laps = Setup.Laps;
        rec.winning_WayPoint_Num = Setup.WinningWaypoint;
        // The position carries the level number in x, and the yaw of 45 differs from the camera's
        // 10, so a test can tell which marker a pose came from.
        rec.player_start_pos = Mark("player start", new Vector3(n, 0, 1), 45);
        rec.camera_Start_pos = Mark("camera start", new Vector3(n, 5, -10), 10);
        rec.Level_Win_Position = Mark("win position", new Vector3(n, 0, 200));
        rec.How_Many_AICars = Setup.Opponents.ToList();
        // With Markers at −1 and opponents { 0, 1 } this gives 2; setting it to 1 leaves fewer
        // markers than opponents.
        int markers = Setup.Markers < 0 ? Setup.Opponents.Length : Setup.Markers;
        // Markers stand 3 apart beside the player's start: level 1 puts them at x = 4 and x = 7.
        for (int i = 0; i < markers; i++) rec.AI_Cars_Positions.Add(Mark("ai start " + i, new Vector3(n + 3 * (i + 1), 0, 1)));
        return root;
    });

    /// <summary>The kit car the fixture's cars are built as: its chassis and wheels, nothing drawn or heard.</summary>
    static readonly CarLook Bare = new() { BodyMesh = false, WheelMeshes = false, Shadow = false, Sounds = false };

    /// <summary>
    /// A car as the kit builds it (chassis box, wheels, controller) and tagged "car", with the car status and four
    /// start cameras; opponents get an AI driver. The body is kinematic and nobody writes its inputs: the tests
    /// move the car by hand (one may make it dynamic to drive into something).
    /// </summary>
    public static Template CarTemplate(string name, bool ai) => new(name, e =>
    {
        var root = new GameObject(e, name) { Tag = "car" };
        root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        CarBuilder.Equip(root, CarTuning.Default, Bare, CarDriver.External);
        var status = root.AddComponent<CarStatus>();
        status.name = name;
        // The two flags are opposites, so a car is either an opponent or the player's.
        status._is_AI_Car = ai;
        status._is_Player_Car = !ai;
        var marker = new GameObject(e, "place marker");
        marker.Transform.SetParent(root.Transform);
        status.positionStatusShower = marker;
        marker.AddComponent<MeshRenderer>();
        // One material for each of the places 0 to 3; a race with more than four cars would need
        // more.
        for (int p = 0; p < 4; p++) status.positions.Add(new Material("place " + p));
        status.transparent = new Material("transparent");
        for (int c = 0; c < 4; c++)
        {
            var cam = new GameObject(e, "anim cam " + c);
            cam.Transform.SetParent(root.Transform);
            cam.SetActive(false);
            status.animation_Cameras.Add(cam);
        }
        if (ai) root.AddComponent<AIDriver>();
        return root;
    });
}

/// <summary>Writes down the messages it receives, in order.</summary>
sealed class MessageRecorder : Component
{
    public readonly List<string> Got = new();

    /// <summary>
    /// Matches the whole text, argument included: a race started with 3 is counted by
    /// "Start_Race:3", not by "Start_Race".
    /// </summary>
    public int Count(string what) => Got.Count(g => g == what);

    /// <summary>
    /// These handlers are reached by method name through messages, so renaming one stops it from
    /// recording.
    /// </summary>
    void Click() => Got.Add("Click");
    void Hide_Banner() => Got.Add("Hide_Banner");
    void Show_Banner() => Got.Add("Show_Banner");
    void play_mission_accomplished() => Got.Add("play_mission_accomplished");
    void play_generic_mission_fail() => Got.Add("play_generic_mission_fail");
    void wood_hit_sound() => Got.Add("wood_hit_sound");
    void check_more_inst_images() => Got.Add("check_more_inst_images");
    void ShowInterstitial(string word) => Got.Add("ShowInterstitial:" + word);
    void FadeIn() => Got.Add("FadeIn");
    void Start_Race(int n) => Got.Add("Start_Race:" + n);
    void Level_Succeed() => Got.Add("Level_Succeed");
}
