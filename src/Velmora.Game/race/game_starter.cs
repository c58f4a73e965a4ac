using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// The level set-up, one per level scene (object "game_starter", tag "gamestarter"): spawns the chosen level,
/// keeps only its environment, spawns the player's car and the opponents held at their markers, applies the
/// control scheme, holds the player's car until the race starts and then releases every car.
/// In the career scene it spawns the hub car instead.
/// </summary>
public sealed partial class game_starter : Component
{
    /// <summary>The race of the current level has started. Cleared by each level set-up.</summary>
    public static bool is_Race_Begin;

    // ---- Set in the scene ----
    /// <summary>The kit camera rig, moved to the level's camera start.</summary>
    public GameObject? drv_Camera;
    /// <summary>Not used here.</summary>
    public GameObject? banner_script;
    /// <summary>Player car templates by car number; entry 0 unused.</summary>
    public List<Template?> players = new();
    /// <summary>Level templates by level number; entry 0 unused.</summary>
    public List<Template?> levels = new();
    public bool _is_Career_Game;
    /// <summary>The career hub's spawn marker.</summary>
    public Transform? Player_Start_Position;
    /// <summary>The start flag, hidden when the race starts.</summary>
    public GameObject? racing_Flag;
    /// <summary>Every environment in the scene, by env_Num; entry 0 is shared by all and never hidden.</summary>
    public List<GameObject?> environments = new();
    /// <summary>AI car templates, indexed by the entries of the level's How_Many_AICars.</summary>
    public List<Template?> AI_Cars = new();
    /// <summary>Not used here.</summary>
    public GameObject? level_start_countdown_text;
    /// <summary>The start panel, hidden when the race starts.</summary>
    public GameObject? start_panel;

    // ---- Run time ----
    public GameObject? Player_Car;
    public bool player_Spawned;
    public bool is_game_started;
    public bool once_called;
    public int level_no;
    public int playerCarNum;
    public int env_Number;
    public int AI_Cars_Number;
    public int car_control_type;
    public GameObject?[]? AI_Car_Objs;
    public GameObject? car;
    public GameObject? level;
    public GameObject? environment;
    public GameObject? ads_obj;
    public InGameGUI? gui_script;

    CarController? carController;

    protected override void Awake()
    {
        // A level always loads running. The garage's "Drive now" starts the load with the game stopped (time
        // scale 0) so the loading screen's frame-counted wait runs alone; the countdown and every wait of the
        // level run in scaled time and would never start. Pause, shop and end panels stop the game again later.
        Engine.Time.TimeScale = 1f;
        is_Race_Begin = false;
        foreach (var env in environments) env?.SetActive(true);

        gui_script = RaceScene.Gui(Engine);
        if (gui_script != null) gui_script.Mode = InGameGUI.Waiting;
        else Log.Error("game_starter found no HUD tagged ingamegui");

        // Level 0 is taken as level 1, and from here on it is level 1 for the reward and the report too.
        level_no = GameManager.LevelToPlay;
        if (!_is_Career_Game) GameManager.level_no = level_no;

        playerCarNum = game_data.Instance.get_ist_weapon_no();
        if (playerCarNum < 1)
        {
            Engine.Store.SetInt(PrefKeys.weapon_sel_1, 1);
            playerCarNum = 1;
        }
        else if (playerCarNum >= players.Count || players[playerCarNum] == null)
        {
            // The saved choice is kept for the menu; this run drives car 1.
            Log.Warning("Car " + playerCarNum + " is not in this scene's " + (players.Count - 1) + " cars; using car 1");
            playerCarNum = 1;
        }

        if (!_is_Career_Game)
        {
            Instantiate_Level_And_Env(level_no);
            Instantiate_Cars();
        }
        else
        {
            Instantiate_Player_Car();
        }

        car_control_type = Engine.Store.GetInt(PrefKeys.control_type);
        setcarControls(car_control_type);
    }

    protected override void OnEnable() => is_game_started = true;

    protected override void Start()
    {
        ads_obj = Engine.FindWithTag(GameTags.AdsObj);
        GameManager.level_start_count += 1;
        if (GameManager.level_start_count % 2 == 0 && ads_obj != null)
            ads_obj.SendMessage("check_more_inst_images", null, SendMessageOptions.DontRequireReceiver);
        if (_is_Career_Game) gui_script?.enable_para_objs();
        if (GameManager.level_no >= 2) gui_script?.show_ad_without_date_checker("");
    }

    /// <summary>Holds the player's car until the race starts (outside the career).</summary>
    protected override void Update()
    {
        if (player_Spawned && !is_Race_Begin && !_is_Career_Game && carController != null)
            carController.handbrakeInput = 1f;
    }

    /// <summary>Passes the control scheme to the kit's driving controls (tag "Drv_Canvas").</summary>
    public void setcarControls(int index)
    {
        var controls = Engine.FindWithTag(GameTags.DrvCanvas)?.GetComponent<DrivingControls>();
        controls?.SetMobileController(index);
    }

    /// <summary>Starts the race: bound to the start control or start animation; the career calls it too.</summary>
    public void start_the_game()
    {
        gui_script?.Hide_Banner();
        racing_Flag?.SetActive(false);
        if (once_called) return;
        once_called = true;

        Engine.Time.TimeScale = 1f;
        begin();
        if (gui_script != null)
        {
            gui_script.Mode = InGameGUI.Running;
            gui_script.start_time = Engine.Time.Time;
        }
        start_Engine();
        start_panel?.SetActive(false);
        Enabled = false;
        RaceScene.Click(Engine);
    }

    public void begin() => is_Race_Begin = true;

    /// <summary>Releases the cars and enables the AI drivers; also the countdown's "start_Engine" message.</summary>
    public void start_Engine()
    {
        gui_script?.enable_para_objs();
        if (carController != null) carController.handbrakeInput = 0f;
        if (LevelKind is LevelType kind && Vehicle_LevelScript.IsSolo(kind)) return;
        if (AI_Car_Objs == null) return;
        foreach (var opponent in AI_Car_Objs)
        {
            if (opponent == null) continue;
            var cc = RaceScene.Controller(opponent);
            if (cc != null) cc.handbrakeInput = 0f;
            var ai = opponent.GetComponent<AIDriver>() ?? opponent.GetComponentInChildren<AIDriver>(true);
            if (ai != null) ai.Enabled = true;
        }
    }

    /// <summary>Does nothing.</summary>
    public void send_fade_out_call() { }

    LevelType? LevelKind => level?.GetComponent<Vehicle_LevelScript>()?.Level_Type;
}
