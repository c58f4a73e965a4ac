using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.hud;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// Per-car status on every car. On the player's car it reacts to what the car touches (by the other object's
/// tag), keeps the parking fail counter and decides the level's outcome, which it hands to the game manager.
/// The place marker, the standings line, the start cameras and the flip reset are in the other half of the class.
/// </summary>
public sealed partial class CarStatus : Component
{
    /// <summary>Display name in the standings list.</summary>
    public string name = "";
    /// <summary>Who drives an opponent (level content), empty for the player and unnamed drivers.</summary>
    public string driver_Name = "";
    public bool _is_AI_Car;
    public bool _is_Player_Car;
    /// <summary>0 for the player, 1 upwards for opponents in spawn order.</summary>
    public int car_Id;
    /// <summary>Place marker above the car.</summary>
    public GameObject? positionStatusShower;
    /// <summary>Not used by the game.</summary>
    public GameObject? miniMap_Indicator;
    /// <summary>Hides the place marker.</summary>
    public Material? transparent;
    /// <summary>Place images for the marker: entry p shows place p.</summary>
    public List<Material?> positions = new();
    /// <summary>Cameras of the start sequence; entries 1 to 3 are used.</summary>
    public List<GameObject?> animation_Cameras = new();
    /// <summary>Not used by the game.</summary>
    public bool inside_Parking_Area;
    /// <summary>Obstacle touches in a parking level.</summary>
    public int parking_Level_Fail_Counter;
    /// <summary>The player's latest place, 0 = first.</summary>
    public int car_Position;
    /// <summary>The last waypoint the car stayed in; the flip reset puts the car back there.</summary>
    public Transform? temp;
    public InGameGUI? gui_script;
    public GameManager? game_manager;
    public game_starter? game_Starter_script;

    /// <summary>The gear lever stands in park. Written by the lever (through the kit) and reset at each car's start.</summary>
    public static bool park;

    /// <summary>Place marker ready to show.</summary>
    public bool can_Show_Pos = true;

    bool inMenu;

    /// <summary>Hits on a parking level that fail it.</summary>
    public const int ParkingStrikeLimit = 3;

    /// <summary>Fail-counter texts, made once: "0/3", "1/3", …</summary>
    static readonly List<string> counterTexts = new();

    protected override void Awake()
    {
        inMenu = RaceScene.IsMenuScene(Engine);
        if (inMenu) return;
        Engine.Layers.IgnoreLayerCollision(GameLayers.Cars, GameLayers.CarsIgnore);
        var hud = Engine.FindWithTag(GameTags.InGameGui);
        gui_script = hud?.GetComponent<InGameGUI>();
        game_manager = hud?.GetComponent<GameManager>();
        game_Starter_script = RaceScene.Starter(Engine);
        if (LevelKind == LevelType.Parking)
        {
            // Parking levels start in first gear.
            var cc = RaceScene.Controller(GameObject);
            if (cc != null)
            {
                cc.NGear = false;
                cc.StartCoroutine("ChangeGear", 0);
            }
        }
    }

    protected override void Start()
    {
        park = false;
        if (inMenu) return;
        parking_Level_Fail_Counter = 0;
        WriteFailCounter();
        // The parking debrief's replay follows the player's car.
        if (_is_Player_Car && LevelKind == LevelType.Parking && !IsCareer) ParkingTrace.For(Engine).car = GameObject;
    }

    protected override void Update()
    {
        if (!inMenu) WriteFailCounter();
    }

    Vehicle_LevelScript? level;

    /// <summary>The kind of the spawned level, or null without one (looked up until one exists).</summary>
    LevelType? LevelKind
    {
        get
        {
            if (!level.IsAlive()) level = Vehicle_LevelScript.Find(Engine);
            return level?.Level_Type;
        }
    }

    bool IsCareer => game_Starter_script != null && game_Starter_script._is_Career_Game;

    void WriteFailCounter()
    {
        if (gui_script == null) return;
        gui_script.SetFailCounterText(FailCounterText(parking_Level_Fail_Counter));
    }

    public static string FailCounterText(int count)
    {
        if (count < 0 || count > 64) return count + "/" + ParkingStrikeLimit;
        while (counterTexts.Count <= count) counterTexts.Add(counterTexts.Count + "/" + ParkingStrikeLimit);
        return counterTexts[count];
    }

    // ---- Contacts ----

    // The stay rules hold for every physics step inside a trigger; the physics reports the first of those
    // steps as the enter, so it is handled the same way.
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (_is_AI_Car) return;
        var o = other.GameObject;

        var wp = o.GetComponent<WayPoint>();
        if (wp != null) WaypointStay(o.Transform);

        if (o.CompareTag(GameTags.Win) && park) End_Game();

        if (o.CompareTag(GameTags.StartAnimation) && LevelKind == LevelType.Parking)
            o.GetComponentInParent<IAnimatorParameters>()?.SetBool("start", true);

        if (o.CompareTag(GameTags.Lose))
        {
            if (LevelKind != LevelType.Parking) End_Game_Fail();
            else
            {
                parking_Level_Fail_Counter += 1;
                WriteFailCounter();
                ParkingTrace.Find(Engine)?.Strike(Transform.Position);
                if (parking_Level_Fail_Counter > 2) End_Game_Fail();
            }
        }

        if (o.CompareTag(GameTags.NosObj))
        {
            var cc = RaceScene.Controller(GameObject);
            if (cc != null) cc.NoS = 100f;
            gui_script?.Make_NOS_Interactable();
            RaceScene.SendToTagged(Engine, "interactive_sound", "play_PickUpItem_Sound");
            GameObject.Destroy(o);
        }

        if (o.CompareTag(GameTags.LevelPoint))
        {
            RaceScene.SendToTagged(Engine, "fade_manager", "FadeIn");
            game_Starter_script?.Disable_Player_Car();
            int n = o.GetComponent<Level_PointScript>()?.level_Number ?? 0;
            RaceScene.SendToTagged(Engine, "Career_Manager", "Start_Race", n);
        }
    }

    /// <summary>Last-waypoint memory and, for the player's car, the wrong-way warning.</summary>
    void WaypointStay(Transform waypoint)
    {
        temp = waypoint;
        if (car_Id != 0) return;
        var panel = gui_script?.Wrong_Direction_Panel;
        if (panel == null) return;
        bool wrongWay = IsWrongWay(waypoint.EulerAngles.Y, Transform.EulerAngles.Y);
        if (wrongWay && !panel.ActiveSelf) panel.SetActive(true);
        else if (!wrongWay && panel.ActiveSelf) panel.SetActive(false);
    }

    /// <summary>Wrong way when the two yaws (0 to 360) differ by more than 180 degrees.</summary>
    public static bool IsWrongWay(float waypointYaw, float carYaw) => MathF.Abs(waypointYaw - carYaw) > 180f;

    /// <summary>
    /// A contact with a solid obstacle that begins within this many seconds of the car's last contact with it
    /// ending is the same touch: a car bounces off a cone and rolls back onto it, a shoved cone rocks against the
    /// bumper, and each of those makes and breaks contact again.
    /// </summary>
    public const float SameTouchSeconds = 1f;

    // "lose" solids this car was in contact with, with the time (scaled seconds) each contact last ended.
    readonly Dictionary<GameObject, float> obstacleContactEnds = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        var o = collision.GameObject;
        if (!o.CompareTag(GameTags.Lose)) return;
        if (LevelKind != LevelType.Parking) { End_Game_Fail(); return; }
        if (!NewTouch(o)) return;
        parking_Level_Fail_Counter += 1;
        ParkingTrace.Find(Engine)?.Strike(collision.Point);
        StartCoroutine(Color_change(collision));
        RaceScene.SendToTagged(Engine, "interactive_sound", "wood_hit_sound");
        if (parking_Level_Fail_Counter >= ParkingStrikeLimit) End_Game_Fail();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var o = collision.GameObject;
        if (o.CompareTag(GameTags.Lose)) obstacleContactEnds[o] = Engine.Time.Time;
    }

    /// <summary>Whether a contact beginning with obstacle <paramref name="o"/> is a touch of its own, not the end of the last one.</summary>
    bool NewTouch(GameObject o) =>
        !(obstacleContactEnds.TryGetValue(o, out float ended) && Engine.Time.Time - ended <= SameTouchSeconds);

    // ---- Outcome ----

    /// <summary>The player reached the end: laps done, or parked in the win zone.</summary>
    public void End_Game()
    {
        if (!_is_Player_Car) return;
        if (IsCareer)
        {
            // Back to the hub, no end screen. Once per car: a second report in the same frame must not add a hub car.
            if (GameObject.IsDestroyQueued) return;
            gui_script?.Destroy_All_Cars();
            game_Starter_script!.Instantiate_Player_Car();
            Engine.Time.TimeScale = 1f;
            RaceScene.SendToTagged(Engine, "Career_Manager", "Level_Succeed");
            return;
        }
        switch (LevelKind)
        {
            case LevelType.Stunt:
                if (game_manager == null) return;
                game_manager.is_game_status = true;
                game_manager.call_game_end();
                break;
            case LevelType.Parking:
                RaceScene.Controller(GameObject)?.KillEngine();
                gui_park();
                break;
            default:
                // The place the crossing times give (two cars crossing in one step are ordered inside it).
                var positions = Engine.FindObjectOfType<WayPointManager>();
                if (positions != null && positions.PlayerFinishPlace >= 0) car_Position = positions.PlayerFinishPlace;
                gui_script?.Set_Position_In_Victory(car_Position);
                if (game_manager == null) return;
                game_manager.is_game_status = car_Position == 0;
                game_manager.call_game_end();
                break;
        }
    }

    /// <summary>A "lose" contact: the player's car loses the level.</summary>
    public void End_Game_Fail()
    {
        if (!_is_Player_Car || game_manager == null) return;
        game_manager.is_game_status = false;
        game_manager.call_game_end();
    }

    /// <summary>The parking win, through the HUD.</summary>
    public void gui_park() => gui_script?.parkTheCar();
}

/// <summary>An animator's named parameters, as far as the game sets them.</summary>
public interface IAnimatorParameters
{
    void SetBool(string name, bool value);
}

/// <summary>A career race marker: the career level it starts.</summary>
public sealed class Level_PointScript : Component
{
    public int level_Number;
}
