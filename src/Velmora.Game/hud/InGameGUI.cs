using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// The driving HUD, on the object tagged "ingamegui" beside the <see cref="GameManager"/>. This part holds what
/// race play calls: the lap, standings, fail-counter and place labels, the wrong-way panel, the nitrous button,
/// the control set, the mode and clock start. The clock, pause and in-level buttons are in InGameGUI.Play.cs;
/// the level end, rewards and ads in InGameGUI.LevelEnd.cs.
/// </summary>
public partial class InGameGUI : Component
{
    /// <summary>Parking fail counter: the count, "/" and the strike limit (<see cref="race.CarStatus.ParkingStrikeLimit"/>).</summary>
    public Text? coltxt;
    public Button? NOS_Button;
    public Text? victory_Position, fail_Position;
    public Text? current_Lap, total_Laps;
    /// <summary>Standings: entry p shows the name of the car in place p.</summary>
    public List<Text?> player_Names = new();
    public GameObject? Wrong_Direction_Panel;
    /// <summary>The HUD control set: driving controls hidden until the race starts.</summary>
    public List<GameObject?> objs_to_disable = new();

    /// <summary><see cref="Waiting"/> for the start, <see cref="Running"/>, <see cref="Paused"/> or <see cref="Ended"/>.</summary>
    public int Mode;

    /// <summary>Values of <see cref="Mode"/>.</summary>
    public const int Waiting = -1, Running = 0, Paused = 1, Ended = 2;
    /// <summary>Engine time (seconds) at which the race clock starts.</summary>
    public float start_time;
    public bool timer_Stopped;

    // End of the level.
    public bool is_game_ended;
    public bool game_status;
    public int level_no;

    /// <summary>Interstitials asked for in this level (the ad layer answers them when it is in the scene).</summary>
    public int interstitial_requests;

    // ---- The rest of the HUD, set in the scene unless noted ----
    /// <summary>Not used.</summary>
    public GameObject? ParkSign;
    /// <summary>Parking hold time: from <see cref="parking_Time"/> after creation, 5 after a cancel.</summary>
    public float origional_Time;
    public float parking_Time = 5f;
    /// <summary>Map-camera toggle state; the first press gives the top-down view.</summary>
    public bool is_map = true;
    /// <summary>Hidden at creation.</summary>
    public GameObject? map_camera;
    /// <summary>Parking hold indicator (fill 0 to 1).</summary>
    public Image? parking_Image;
    public bool startParking;
    public GameObject? banner_script;
    /// <summary>Toggle states of the music and sound buttons; false in every level whatever is stored.</summary>
    public bool isMusicMute, isSoundMute;
    public int objectiveIndex;
    /// <summary>Rating-prompt decisions in this run; 1 when the process starts.</summary>
    public static int rate_us_iterator = 1;
    public static int ads_counter;
    public int total_coins;
    public int failure_rand;
    public List<string> failure_string = new();
    /// <summary>Consumable counts as last read or pushed by the item controller.</summary>
    public int total_air_strikes, total_shields, total_medic_packs, total_rocket_pack, total_grenade_packs;
    /// <summary>The level scene's item controller; found at first use when not set.</summary>
    public store_item_controller? store_controller;
    public int shield_value;
    public Component? store_script;
    public int last_saved_missile_count, store_random_help_index;
    public Component? manager_script;
    /// <summary>The object tagged "ads_obj", when present.</summary>
    public GameObject? ads_obj;
    /// <summary>Missiles left (shooter template).</summary>
    public int rocket_remaining;
    public bool should_show_rate_us;
    public int swap_id;
    /// <summary>The loading screen.</summary>
    public GameObject? loading_obj;
    public GameObject? pause_panel, level_success_panel, level_fail_panel, rate_us_panel, rate_us_check,
        share_us_panel, share_added_coins, doubled_panel;
    public Text? double_coins_text, game_end_total_coins, timeTaken;
    public float time_Remaining;
    /// <summary>The object tagged "Player", when present.</summary>
    public GameObject? player;
    public bool rate_once;
    /// <summary>The race clock.</summary>
    public Text? timerText;

    static readonly string[] PlaceLabels = { PlaceLabel.Of(0), PlaceLabel.Of(1), PlaceLabel.Of(2), PlaceLabel.Of(3) };

    // ---- Labels ----

    public void Update_Laps(int curr_Lap)
    {
        SetText(current_Lap, curr_Lap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var level = Vehicle_LevelScript.Find(Engine);
        if (level != null) SetText(total_Laps, level.how_Many_Laps.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The parking fail counter label ("0/3"…).</summary>
    public void SetFailCounterText(string text) => SetText(coltxt, text);

    /// <summary>Line <paramref name="place"/> of the standings shows <paramref name="carName"/>.</summary>
    public void SetStandingsName(int place, string carName)
    {
        if (place < 0 || place >= player_Names.Count)
        {
            Log.Error("The standings list has " + player_Names.Count + " lines; no line for place " + place);
            return;
        }
        SetText(player_Names[place], carName);
    }

    /// <summary>Writes the place ("1ST", "2ND"... "5TH" and on in larger fields) on both end screens; a negative one leaves them as they are.</summary>
    public void Set_Position_In_Victory(int pos)
    {
        if (pos < 0) return;
        var label = frontend.Language_Changer_Manager.Tr(PlaceLabel.Of(pos));
        SetText(victory_Position, label);
        SetText(fail_Position, label);
    }

    static void SetText(Text? label, string text)
    {
        if (label != null && label.Content != text) label.Content = text;
    }

    // ---- Panels and buttons ----

    public void Enable_WrongDirectionPanel() => Wrong_Direction_Panel?.SetActive(true);
    public void Disable_WrongDirectionPanel() => Wrong_Direction_Panel?.SetActive(false);

    /// <summary>A pick-up filled the tank.</summary>
    public void Make_NOS_Interactable()
    {
        if (NOS_Button != null && !NOS_Button.Interactable) NOS_Button.Interactable = true;
    }

    /// <summary>The kit reports the tank at 5 or less.</summary>
    public void Make_NOS_Interactable_False()
    {
        if (NOS_Button != null && NOS_Button.Interactable) NOS_Button.Interactable = false;
    }

    public void enable_para_objs()
    {
        foreach (var o in objs_to_disable) o?.SetActive(true);
    }

    public void disable_para_objs()
    {
        foreach (var o in objs_to_disable) o?.SetActive(false);
    }

    // ---- Level end ----

    /// <summary>The parking win.</summary>
    public void parkTheCar()
    {
        var gm = GetComponent<GameManager>();
        if (gm == null) return;
        gm.is_game_status = true;
        gm.call_game_end();
    }

    /// <summary>Destroys every object tagged "car".</summary>
    public void Destroy_All_Cars()
    {
        foreach (var c in Engine.FindAllWithTag(GameTags.Car)) GameObject.Destroy(c);
    }
}
