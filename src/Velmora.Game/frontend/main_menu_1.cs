using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// The main menu: switches the front-end panels in answer to the buttons, starts a level, toggles music and
/// sound, stores the control scheme and the language, asks for interstitials through the release gate and runs
/// the exit flow with its question whether the player likes the game.
/// </summary>
public sealed class main_menu_1 : Component
{
    public GameObject? main_menu_panel;
    public GameObject? character_Selection;
    public GameObject? level_selection_panel;
    public GameObject? setting_menu_panel;
    public GameObject? car_Control_Panel;
    public List<GameObject?> control_Ticks = new();
    public GameObject? languages_panel;
    public GameObject? nec_panel;
    public GameObject? loading_panel;
    public GameObject? rate_us_panel;
    public GameObject? want_to_rate;
    public List<GameObject?> anim = new();
    public GameObject? ads_obj;
    public int levels_unlocked = 1;
    public int level_no;
    public bool isMusicMute, isSoundMute;
    public bool once;

    /// <summary>Selected group of 30 levels; nothing changes it.</summary>
    public static int mission_no;

    bool togglesRead;

    protected override void Awake()
    {
        game_data.is_game_end = false;
        Engine.Time.TargetFrameRate = VideoSettings.For(Engine).FrameCap;   // 60 unless the player set another cap
    }

    protected override void Start()
    {
        ads_obj = Engine.FindWithTag(GameTags.AdsObj);
        Engine.Store.SetString(PrefKeys.like_game, "yes");
        levels_unlocked = Engine.Store.GetInt(PrefKeys.levels_unlocked);
        // The newest open level is the likeliest choice: its scenery bakes on a worker while the menu shows, so
        // choosing it does not wait for the bake (another choice bakes its own, as before).
        Content.Environments.EnvironmentBuilder.StartBaking(Engine, Math.Max(1, levels_unlocked));
        ChooseFirstPanel();
        Engine.Platform.KeepScreenAwake = true;
        ValueLabels.RefreshAll();
        AdLayer.ShowBanner();
    }

    /// <summary>
    /// After a level's next or upgrade button the menu opens on the level pages. That request stays up, so
    /// every later return to the menu in this run opens the level pages too; the weapon request is used once.
    /// </summary>
    void ChooseFirstPanel()
    {
        if (GameManager1.make_character_selection)
        {
            MenuCalls.Show(main_menu_panel, false);
            MenuCalls.Show(level_selection_panel, true);
        }
        else if (GameManager1.make_weapon_selection)
        {
            GameManager1.make_weapon_selection = false;
            MenuCalls.Show(main_menu_panel, false);
            MenuCalls.Show(level_selection_panel, true);
        }
        else MenuCalls.Show(main_menu_panel, true);
    }

    void Click() => MenuCalls.Click(Engine);

    void HideAnims()
    {
        foreach (var a in anim) MenuCalls.Show(a, false);
    }

    // ---- Panels ----

    public void play_btn_presssed()
    {
        Click();
        MenuCalls.Show(main_menu_panel, false);
        MenuCalls.Show(character_Selection, true);
        HideAnims();
    }

    /// <summary>The Career button: the career sound, then the career scene through the loading screen.</summary>
    public void career_btn_pressed()
    {
        var ears = Engine.Graphics.MainCamera?.GameObject ?? Engine.FindWithTag("MainCamera");
        ears?.SendMessage("Career", null, SendMessageOptions.DontRequireReceiver);
        MenuCalls.Show(main_menu_panel, false);
        HideAnims();
        MenuCalls.Show(loading_panel, true);
        loading_panel?.SendMessage("start_loading", Scenes.GameSetup.CareerScene);
    }

    public void open_character_panel()
    {
        Click();
        MenuCalls.Show(main_menu_panel, false);
        MenuCalls.Show(character_Selection, true);
    }

    public void open_level_panel()
    {
        MenuCalls.Show(main_menu_panel, false);
        MenuCalls.Show(level_selection_panel, true);
    }

    public void back_of_level_selection_pressed()
    {
        MenuCalls.Show(level_selection_panel, false);
        MenuCalls.Show(main_menu_panel, true);
    }

    public void level_btn_pressed(int level)
    {
        Click();
        level_no = level;
        GameManager.level_no = level;
        Log.Info("Level " + level + " chosen");
        // The level's scenery bakes on a worker while the loading screen shows.
        Content.Environments.EnvironmentBuilder.StartBaking(Engine, level);
        MenuCalls.Show(level_selection_panel, false);
        play_game();
    }

    public void play_game()
    {
        MenuCalls.Show(loading_panel, true);
        loading_panel?.SendMessage("start_loading", Scenes.GameSetup.DrivingScene);
    }

    public void setting_btn_pressed()
    {
        Click();
        show_ad_with_date_checker("");
        MenuCalls.Show(main_menu_panel, false);
        MenuCalls.Show(setting_menu_panel, true);
        HideAnims();
    }

    public void back_of_setting_pressed()
    {
        MenuCalls.Show(setting_menu_panel, false);
        MenuCalls.Show(main_menu_panel, true);
    }

    // ---- Music and sound toggles ----

    /// <summary>
    /// The toggles start from the saved values, so the first press after the menu loads turns music off when
    /// it is on and on when it is off.
    /// </summary>
    void ReadToggles()
    {
        if (togglesRead) return;
        togglesRead = true;
        isMusicMute = Engine.Store.GetFloat(PrefKeys.music_value) <= 0f;
        isSoundMute = Engine.Store.GetFloat(PrefKeys.sound_value) <= 0f;
    }

    public void music_clicked(GameObject? button)
    {
        Click();
        ReadToggles();
        float v;
        if (isMusicMute) { isMusicMute = false; v = 1f; }
        else { isMusicMute = true; v = 0f; }
        Engine.Store.SetFloat(PrefKeys.music_value, v);
        GameManager1.music_volume = v;
        button?.SendMessage("sprite_swap", null, SendMessageOptions.DontRequireReceiver);
    }

    public void sound_clicked(GameObject? button)
    {
        ReadToggles();
        float v;
        if (isSoundMute) { isSoundMute = false; v = 1f; }
        else { isSoundMute = true; v = 0f; }
        // The click sound is optional content like every sound: a missing receiver is no fault here either.
        Click();
        Engine.Store.SetFloat(PrefKeys.sound_value, v);
        GameManager1.sound_volume = v;
        button?.SendMessage("sprite_swap2", null, SendMessageOptions.DontRequireReceiver);
    }

    // ---- Controls ----

    public void Open_Car_controls_Panel()
    {
        int t = Engine.Store.GetInt(PrefKeys.control_type);
        if (t >= 0 && t < control_Ticks.Count) MenuCalls.Show(control_Ticks[t], true);
        MenuCalls.Show(main_menu_panel, false);
        MenuCalls.Show(car_Control_Panel, true);
    }

    public void controlsInSettings(int scheme)
    {
        if (scheme < 0 || scheme > 3)
        {
            Log.Warning("Control scheme " + scheme + " does not exist; kept " + Engine.Store.GetInt(PrefKeys.control_type));
            return;
        }
        foreach (var t in control_Ticks) MenuCalls.Show(t, false);
        if (scheme < control_Ticks.Count) MenuCalls.Show(control_Ticks[scheme], true);
        GameManager.car_control_type = scheme;
        Engine.Store.SetInt(PrefKeys.control_type, scheme);
    }

    public void Back_Of_Car_controls_Panel()
    {
        MenuCalls.Show(car_Control_Panel, false);
        MenuCalls.Show(main_menu_panel, true);
    }

    // ---- Languages ----

    public void language_change()
    {
        Click();
        MenuCalls.Show(languages_panel, true);
        MenuCalls.Show(main_menu_panel, false);
    }

    public void language_selection_panel(int index)
    {
        Click();
        if (index < 0) { Log.Warning("Language " + index + " does not exist"); return; }
        Engine.Store.SetInt(PrefKeys.language_selected, index);
        Language_Changer_Manager.Instance?.language_has_been_changed();
        MenuCalls.Show(languages_panel, false);
        // Shown again, so its labels are enabled again and read the new language at once.
        MenuCalls.Show(main_menu_panel, false);
        MenuCalls.Show(main_menu_panel, true);
    }

    /// <summary>Back from the language list without choosing.</summary>
    public void back_of_language_pressed()
    {
        Click();
        MenuCalls.Show(languages_panel, false);
        MenuCalls.Show(main_menu_panel, true);
    }

    public void language_has_been_changed() => Click();

    // ---- Shop ----

    /// <summary>Opens the shop over the current panel, which it remembers and hides.</summary>
    public void nec_open()
    {
        MenuCalls.Show(nec_panel, true);
        var nec = Engine.FindWithTag(GameTags.Nec);
        foreach (var p in new[] { main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection })
        {
            if (!MenuCalls.IsShown(p)) continue;
            nec?.SendMessage("set_prev_panel", p, SendMessageOptions.DontRequireReceiver);
            p!.SetActive(false);
        }
    }

    // ---- Exit, rating and links ----

    public void exit()
    {
        Click();
        MenuCalls.Show(rate_us_panel, true);
    }

    public void exit_rate()
    {
        Click();
        show_ad_with_date_checker("");
        int answer = Engine.Store.GetInt(PrefKeys.yes_no_rate_us);
        if (!once && answer == -1)
        {
            MenuCalls.Show(want_to_rate, true);
            once = true;
            return;
        }
        if (answer == 1) MenuCalls.Show(rate_us_panel, true);
        else quit();
    }

    public void yes_or_no(int temp)
    {
        if (temp == 1)
        {
            MenuCalls.Show(want_to_rate, false);
            Engine.Store.SetInt(PrefKeys.yes_no_rate_us, 1);
            MenuCalls.Show(rate_us_panel, true);
        }
        else if (temp == 0)
        {
            MenuCalls.Show(want_to_rate, false);
            Engine.Store.SetInt(PrefKeys.yes_no_rate_us, 0);
            quit();
        }
    }

    public void show_pop_up() => MenuCalls.Show(rate_us_panel, true);

    public void quit() => Engine.Quit();

    public void rate_us_btn_pressed()
    {
        Click();
        Engine.Store.SetInt(PrefKeys.rate_us_pressed, 1);
        links.Open(Engine, links.rate_us_link);
    }

    public void more_game_pressed()
    {
        Click();
        links.Open(Engine, links.more_games_link);
    }

    public void open_more_games1() => links.Open(Engine, links.more_games_link1);

    public void privacy()
    {
        Click();
        links.Open(Engine, links.privacy_link);
    }

    /// <summary>Shares through the scene's share component (on the desktop: the share text to the clipboard).</summary>
    public void share_game()
    {
        Click();
        var share = Engine.FindObjectOfType<Share>();
        if (share != null) share.share_game();
        else Log.Info("Share is not offered here");
    }

    public void Show_Banner() => AdLayer.ShowBanner();

    /// <summary>Asks for an interstitial only while the release gate is open.</summary>
    public void show_ad_with_date_checker(string? network)
    {
        if (!read_date.dev_release) return;
        AdLayer.ShowInterstitial(string.IsNullOrEmpty(network) ? null : network);
    }

    public void set_player_prefs() => SavedDefaults.MenuPass(Engine.Store);
}
