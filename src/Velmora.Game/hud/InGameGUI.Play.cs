using System.Globalization;
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>While a level is driven: the race clock, pause and resume, restart and home, the map camera, the
/// music and sound buttons and the consumable buttons.</summary>
public partial class InGameGUI
{
    // The clock's text is rebuilt only when its minutes or seconds change.
    int shownMinutes = -1, shownSeconds = -1;
    string clockText = "0:0";
    static readonly string[] Numbers = BuildNumbers(120);

    /// <summary>Seconds on the race clock now (0 before the race begins).</summary>
    public float ElapsedRaceSeconds => game_starter.is_Race_Begin ? Engine.Time.Time - start_time : 0f;

    protected override void Awake()
    {
        Mode = Running;
        player = Engine.FindWithTag(GameTags.Player);
        ads_obj = Engine.FindWithTag(GameTags.AdsObj);
        Engine.Platform.KeepScreenAwake = true;
        map_camera?.SetActive(false);
        failure_string.Clear();
        failure_string.Add("Use nitrous on the straights to pull away.");
        failure_string.Add("Brake before the corner, not in it.");
        failure_string.Add("Watch the minimap for the next turn.");
        failure_string.Add("A medic kit puts you back on the road.");
        failure_rand = Engine.CosmeticRandom.Range(0, failure_string.Count);
        LevelRecord.For(Engine).Begin(GameManager.level_no);
    }

    protected override void Start()
    {
        Engine.Time.TargetFrameRate = VideoSettings.For(Engine).FrameCap;   // 60 unless the player set another cap
        start_time = Engine.Time.Time;
        set_item_values();
        store_script = null;
        level_no = GameManager.level_no;
        // The set-up has settled which level is played (0 is level 1, a number past the catalogue a random one).
        LevelRecord.For(Engine).No = level_no;
        if (!Engine.Store.HasKey(PrefKeys.video_watched)) Engine.Store.SetInt(PrefKeys.video_watched, 0);
        origional_Time = parking_Time;
        parking_Time = 0f;
        disable_para_objs();
        LevelRecord.For(Engine).Kind = Vehicle_LevelScript.Find(Engine)?.Level_Type.ToString();
    }

    protected override void Update()
    {
        if (!timer_Stopped) update_time();
    }

    protected override void OnDestroy() => Engine.Platform.KeepScreenAwake = false;

    // ---- Clock ----

    /// <summary>
    /// The race clock: whole minutes, ":", then the seconds left over rounded to a whole number, both without
    /// leading zeros (65.2 s reads "1:5", 59.7 s reads "0:60"). "0:0" until the race begins.
    /// </summary>
    public void update_time()
    {
        if (!game_starter.is_Race_Begin)
        {
            if (timerText != null && timerText.Content != "0:0") timerText.Content = "0:0";
            return;
        }
        string text = ClockText(Engine.Time.Time - start_time);
        if (timerText != null) timerText.Content = text;
        if (timeTaken != null) timeTaken.Content = text;
    }

    string ClockText(float e)
    {
        int minutes = (int)MathF.Floor(e / 60f);
        int seconds = (int)MathF.Round(e % 60f, MidpointRounding.AwayFromZero);
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            clockText = Number(minutes) + ":" + Number(seconds);
        }
        return clockText;
    }

    /// <summary>The clock's text rule on its own.</summary>
    public static string FormatClock(float e)
    {
        int minutes = (int)MathF.Floor(e / 60f);
        int seconds = (int)MathF.Round(e % 60f, MidpointRounding.AwayFromZero);
        return Number(minutes) + ":" + Number(seconds);
    }

    internal static string Number(int n) =>
        n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    static string[] BuildNumbers(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public void stop_Timer() => timer_Stopped = true;

    // ---- Pause, restart, home ----

    public void paused_btn_pressed()
    {
        show_ad_without_date_checker("");
        Show_Banner();
        pause_panel?.SetActive(true);
        Engine.Time.TimeScale = 0f;
        Mode = Paused;
        RaceScene.Click(Engine);
    }

    public void resume_pressed()
    {
        Hide_Banner();
        Engine.Time.TimeScale = 1f;
        Mode = Running;
        pause_panel?.SetActive(false);
        RaceScene.Click(Engine);
    }

    /// <summary>Reloads the level through the loading screen.</summary>
    public void restart_btn_pressed()
    {
        Engine.Time.TimeScale = 1f;
        if (!ShowLoading()) return;
        game_data.is_game_end = false;
        loading_obj!.SendMessage("start_loading_loaded");
        RaceScene.Click(Engine);
    }

    /// <summary>Back to the menu through the loading screen.</summary>
    public void home_btn_pressed()
    {
        Engine.Time.TimeScale = 1f;
        if (!ShowLoading()) return;
        game_data.is_game_end = false;
        loading_obj!.SendMessage("start_loading", RaceScene.MenuSceneName);
        GameManager1.make_level_selection = false;
        RaceScene.Click(Engine);
    }

    bool ShowLoading()
    {
        if (loading_obj == null)
        {
            Log.Error("The HUD has no loading screen to change scene with");
            return false;
        }
        loading_obj.SetActive(true);
        return true;
    }

    /// <summary>Whether the loading screen is up (the level is being left).</summary>
    public bool IsLeaving => loading_obj != null && loading_obj.ActiveInHierarchy;

    // ---- Map camera, music and sound ----

    /// <summary>Switches the kit camera between its top-down and its chase view; the first press gives top-down.</summary>
    public void map_camera_btn_pressed()
    {
        var cam = RaceScene.KitCamera(Engine);
        if (is_map)
        {
            is_map = false;
            if (cam != null) cam.cameraMode = CameraMode.TOP;
        }
        else
        {
            is_map = true;
            if (cam != null) cam.cameraMode = CameraMode.TPS;
        }
    }

    public void music_clicked(GameObject? button_clicked)
    {
        RaceScene.Click(Engine);
        isMusicMute = !isMusicMute;
        float v = isMusicMute ? 0f : 1f;
        Engine.Store.SetFloat(PrefKeys.music_value, v);
        GameManager1.music_volume = v;
        button_clicked?.SendMessage("sprite_swap", null, SendMessageOptions.DontRequireReceiver);
    }

    public void sound_clicked(GameObject? sound_btnClicked)
    {
        isSoundMute = !isSoundMute;
        float v = isSoundMute ? 0f : 1f;
        Engine.Store.SetFloat(PrefKeys.sound_value, v);
        GameManager1.sound_volume = v;
        sound_btnClicked?.SendMessage("sprite_swap2", null, SendMessageOptions.DontRequireReceiver);
    }

    // ---- Parking hold (not advanced by the game) ----

    public void cancelParking()
    {
        startParking = false;
        if (parking_Image != null) parking_Image.FillAmount = 0f;
        origional_Time = 5f;
        parking_Time = 0f;
    }

    // ---- Consumables ----

    store_item_controller? ItemController => store_controller.IsAlive()
        ? store_controller
        : store_controller = Engine.FindObjectOfType<store_item_controller>();

    public void air_strike_pressed()
    {
        total_air_strikes = Engine.Store.GetInt(PrefKeys.air_strike_count);
        if (total_air_strikes <= 0) { NoneLeft(); return; }
        ItemController?.bombard_enemies();
        if (Engine.Store.GetInt(PrefKeys.tut) == 6)
            Engine.FindWithTag(GameTags.Tutorial)?.SendMessage("mini_map", null, SendMessageOptions.DontRequireReceiver);
    }

    public void medi_kit_pressed()
    {
        total_medic_packs = Engine.Store.GetInt(PrefKeys.medic_pack_count);
        if (total_medic_packs <= 0) { NoneLeft(); return; }
        ItemController?.use_medic_kit();
    }

    public void grenade_pressed()
    {
        total_grenade_packs = Engine.Store.GetInt(PrefKeys.grenade_count);
        if (total_grenade_packs <= 0) { NoneLeft(); return; }
        ItemController?.consume_grenade();
    }

    public void rocket_launcher_used() => ItemController?.bombard_enemies();

    void NoneLeft() =>
        Engine.FindWithTag(GameTags.Player)?.SendMessage("CrossHairOff", null, SendMessageOptions.DontRequireReceiver);

    public void set_item_values() => total_air_strikes = Engine.Store.GetInt(PrefKeys.air_strike_count);

    /// <summary>The item controller shows its counts here.</summary>
    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value, int rocket, int grenade)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
        total_rocket_pack = rocket;
        total_grenade_packs = grenade;
    }

    public void check_for_rockets()
    {
        int saved = Engine.Store.GetInt(PrefKeys.saved_missiles);
        Engine.Store.SetInt(PrefKeys.saved_missiles, Math.Min(saved, rocket_remaining));
    }

    public void refresh_values() => ItemController?.calculate_variable_values();

    /// <summary>Time scale 1 and the current scene again, at once.</summary>
    public void start_play()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneName);
    }

    public void open_more_games()
    {
        ads.links.Open(Engine, ads.links.more_games_link);
        RaceScene.Click(Engine);
    }

    public void open_privacy_link()
    {
        ads.links.Open(Engine, ads.links.privacy_link);
    }

    /// <summary>The countdown clock's tick; does nothing.</summary>
    public void update_time_gui() { }

    public void fb_pressed() { }
}
