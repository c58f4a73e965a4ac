using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.hud;

/// <summary>
/// The driving HUD, on the object tagged "ingamegui" beside the <see cref="GameManager"/>. This part holds what
/// race play calls: the lap, standings, fail-counter and place labels, the wrong-way panel, the nitrous button,
/// the control set, the mode and clock start, the banner and interstitial requests, and the level's outcome.
/// </summary>
public partial class InGameGUI : Component
{
    /// <summary>Parking fail counter: the count followed by "/3".</summary>
    public Text? coltxt;
    public Button? NOS_Button;
    public Text? victory_Position, fail_Position;
    public Text? current_Lap, total_Laps;
    /// <summary>Standings: entry p shows the name of the car in place p.</summary>
    public List<Text?> player_Names = new();
    public GameObject? Wrong_Direction_Panel;
    /// <summary>The HUD control set: driving controls hidden until the race starts.</summary>
    public List<GameObject?> objs_to_disable = new();

    /// <summary>−1 waiting for the start, 0 running, 1 paused, 2 ended.</summary>
    public int Mode;
    /// <summary>Engine time (seconds) at which the race clock starts.</summary>
    public float start_time;
    public bool timer_Stopped;

    // End of the level.
    public bool is_game_ended;
    public bool game_status;
    public int level_no;

    /// <summary>Interstitials asked for in this level (the ad layer answers them when it is in the scene).</summary>
    public int interstitial_requests;

    static readonly string[] PlaceLabels = { "1ST", "2ND", "3RD", "4TH" };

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

    /// <summary>Writes the place ("1ST" to "4TH") on both end screens; other places leave them as they are.</summary>
    public void Set_Position_In_Victory(int pos)
    {
        if (pos < 0 || pos >= PlaceLabels.Length) return;
        SetText(victory_Position, PlaceLabels[pos]);
        SetText(fail_Position, PlaceLabels[pos]);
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
        foreach (var c in Engine.FindAllWithTag("car")) GameObject.Destroy(c);
    }

    /// <summary>The game manager's end call: records the outcome once (a win closes the level's end).</summary>
    public void game_is_ended(bool status)
    {
        game_data.is_game_end = true;
        if (is_game_ended) return;
        game_status = status;
        timer_Stopped = true;
        if (status) is_game_ended = true;
        Log.Info("Level " + GameManager.level_no + (status ? " won" : " lost"));
    }

    // ---- Ads ----

    public void Hide_Banner() =>
        Engine.Find("Banner Manager")?.SendMessage("Hide_Banner", null, SendMessageOptions.DontRequireReceiver);

    public void Show_Banner() =>
        Engine.Find("Banner Manager")?.SendMessage("Show_Banner", null, SendMessageOptions.DontRequireReceiver);

    /// <summary>Asks for an interstitial, from the named network or (any other word) the mediated one.</summary>
    public void show_ad_without_date_checker(string ad_is)
    {
        interstitial_requests += 1;
        Engine.Find("MobieAdsScripts")?.SendMessage("ShowInterstitial", ad_is, SendMessageOptions.DontRequireReceiver);
    }
}
