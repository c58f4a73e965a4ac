using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.Content.Economy;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>The level end: the reward, the end panels, the rewarded-video doubling, sharing, the rating prompt,
/// the ways on, and the banner and interstitial requests of the level.</summary>
public partial class InGameGUI
{
    /// <summary>Place labels of the end screens by place index 0 to 3.</summary>
    public static IReadOnlyList<string> Places => PlaceLabels;

    /// <summary>Headless autopilot runs without a frame limit or script stop this many seconds after the end screen.</summary>
    public const float HeadlessQuitDelay = 2f;

    /// <summary>The game manager's timed end call.</summary>
    public void game_is_ended(bool status)
    {
        game_data.is_game_end = true;
        if (is_game_ended) return;
        game_status = status;
        calculate_scores();
        Invoke(nameof(make_game_end_mode), 1f);
    }

    public void make_game_end_mode() => Mode = Ended;

    /// <summary>Stops the clock, pays a won level, shows the end panel, removes the cars and shows ads.</summary>
    public void calculate_scores()
    {
        timer_Stopped = true;
        // The parking debrief takes the car's last pose before the cards come up and the cars go.
        ParkingTrace.Find(Engine)?.End(game_status, ElapsedRaceSeconds);
        ValueLabels.RefreshAll();
        var store = Engine.Store;
        var economy = GameEconomy.For(Engine);
        if (game_status)
        {
            int u = store.GetInt(PrefKeys.levels_unlocked);
            store.SetInt(PrefKeys.Playing_first_time, 0);
            if (level_no < u)
            {
                total_coins = economy.ReplayReward(level_no);
            }
            else
            {
                level_success_panel?.SendMessage("push_level_complete_data", level_no, SendMessageOptions.DontRequireReceiver);
                int r = Rng.Gameplay.Range(economy.NewestPerLevelMin, economy.NewestPerLevelMax + 1);
                total_coins = economy.NewestReward(level_no, r);
                store.SetInt(PrefKeys.total_coins, store.GetInt(PrefKeys.total_coins) + total_coins);
                u += 1;
                store.SetInt(PrefKeys.levels_unlocked, u);
            }
            if (u > economy.ReleaseGateAfterLevels && !read_date.dev_release)
            {
                read_date.dev_release = true;
                store.SetInt(PrefKeys.dev_rel, 1);
            }
            Engine.FindWithTag(GameTags.IngameMusic)?.SendMessage("change_music", 2, SendMessageOptions.DontRequireReceiver);
            pause_panel?.SetActive(false);
            Engine.Time.TimeScale = 1f;
            level_success_panel?.SetActive(true);
            SetCoins();
            update_time();
            is_game_ended = true;
        }
        else
        {
            Engine.Time.TimeScale = 0f;
            pause_panel?.SetActive(false);
            level_fail_panel?.SetActive(true);
        }
        RecordEnd();
        // The shown reward and balance are settled: every count on screen reads them again.
        ValueLabels.RefreshAll();
        Destroy_All_Cars();
        Show_Banner();
        show_ad_without_date_checker("");
        if (Hosting.GameServices.For(Engine).QuitRunsAtLevelEnd && Engine.Scenario.Autopilot) StartCoroutine(QuitSoon());
    }

    IEnumerator QuitSoon()
    {
        yield return new WaitForSecondsRealtime(HeadlessQuitDelay);
        Engine.Quit();
    }

    void SetCoins()
    {
        if (game_end_total_coins != null) game_end_total_coins.Content = total_coins.ToString(CultureInfo.InvariantCulture);
        LevelRecord.For(Engine).Reward = total_coins;
    }

    void RecordEnd()
    {
        var rec = LevelRecord.For(Engine);
        rec.Ended = true;
        rec.Won = game_status;
        rec.Reward = game_status ? total_coins : 0;
        rec.Time = ElapsedRaceSeconds;
        rec.Clock = timerText?.Content ?? "";
        string label = (game_status ? victory_Position : fail_Position)?.Content ?? "";
        // The label reads the place in the player's language.
        int place = PlaceLabel.IndexOf(label);
        for (int i = 0; place < 0 && i < 12 && label.Length > 0; i++)
            if (frontend.Language_Changer_Manager.Tr(PlaceLabel.Of(i)) == label) place = i;
        rec.Place = place >= 0 ? place + 1 : null;
        rec.Panel = game_status ? "success" : "fail";
        if (game_status) KeepBestRun(rec.Place);
    }

    /// <summary>A won level keeps its best time and the most stars earned, which its level tile shows.</summary>
    void KeepBestRun(int? place)
    {
        if (RaceScene.Starter(Engine)?._is_Career_Game ?? false) return;
        var kind = Vehicle_LevelScript.Find(Engine)?.Level_Type ?? LevelType.Lap;
        int strikes = 0;
        foreach (var s in Engine.FindObjectsOfType<CarStatus>())
            if (s._is_Player_Car) { strikes = s.parking_Level_Fail_Counter; break; }
        int level = level_no == 0 ? 1 : level_no;
        LevelTiles.RecordWin(Engine.Store, level, ElapsedRaceSeconds, LevelTiles.StarsFor(kind, place, strikes));
        if (kind == LevelType.Parking && ParkingTrace.Find(Engine) is { Ended: true } trace)
            ParkGrades.Record(Engine.Store, level, ParkGrades.For(trace.Offset, trace.Angle, trace.Seconds, trace.Parked));
    }

    // ---- Rewarded video, sharing ----

    /// <summary>A rewarded video was watched: the shown reward is paid again and the screen shows it doubled.</summary>
    public void reward_video_add_coins()
    {
        var store = Engine.Store;
        store.SetInt(PrefKeys.total_coins, store.GetInt(PrefKeys.total_coins) + total_coins);
        doubled_panel?.SetActive(true);
        total_coins = 2 * total_coins;
        if (double_coins_text != null) double_coins_text.Content = total_coins.ToString(CultureInfo.InvariantCulture);
        SetCoins();
        ValueLabels.RefreshAll();
    }

    /// <summary>The scene's share component (the cross-promotion layer's "Share"), when there is one.</summary>
    GameObject? ShareObject() => FindByTypeName("Share");

    /// <summary>Whether sharing can happen in this scene.</summary>
    public bool CanShare => ShareObject() != null;

    /// <summary>Share for the bonus. Without a share component only the prompt's answer is stored: nothing was
    /// shared, so nothing is paid.</summary>
    public void share_game()
    {
        Engine.Store.SetInt(PrefKeys.share_us_propmt, 1);
        var share = ShareObject();
        if (share != null)
        {
            share.SendMessage("share_game");
            share_add_coins();
            share_added_coins?.SetActive(true);
        }
        else Log.Info("Sharing is not available here; no bonus");
        share_us_panel?.SetActive(false);
        RaceScene.Click(Engine);
    }

    public void share_add_coins()
    {
        var store = Engine.Store;
        int bonus = GameEconomy.For(Engine).ShareBonus;
        store.SetInt(PrefKeys.total_coins, store.GetInt(PrefKeys.total_coins) + bonus);
        total_coins += bonus;
        SetCoins();
        ValueLabels.RefreshAll();
        RaceScene.Click(Engine);
    }

    public void simple_share()
    {
        ShareObject()?.SendMessage("share_game");
        RaceScene.Click(Engine);
    }

    public void share_close_btn()
    {
        share_us_panel?.SetActive(false);
        RaceScene.Click(Engine);
    }

    public void ok_pressed_share_added_coins()
    {
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(false);
        RaceScene.Click(Engine);
    }

    public void ok_pressed_doubled()
    {
        doubled_panel?.SetActive(false);
        RaceScene.Click(Engine);
    }

    // ---- Rating ----

    /// <summary>The success panel's slide-in passed its threshold.</summary>
    public void success_effect_completed() => check_is_heyzap_avail();

    /// <summary>The rating request after the economy's first rating level and then every few levels, until the player has rated.</summary>
    public void check_is_heyzap_avail()
    {
        int p = Engine.Store.GetInt(PrefKeys.rate_us_pressed);
        int L = GameManager.level_no;
        var economy = GameEconomy.For(Engine);
        if (p == 0 && L == economy.RatingFirstLevel)
        {
            should_show_rate_us = true;
            rate_us_panel?.SetActive(true);
        }
        else if (p != 0 || L % economy.RatingEvery != 0)
        {
            rate_us_iterator += 1;
            rate_us_panel?.SetActive(false);
            share_us_panel?.SetActive(false);
        }
        else
        {
            rate_us_iterator += 1;
            should_show_rate_us = false;
            rate_us_panel?.SetActive(true);
        }
    }

    public void oprn_rate_check()
    {
        switch (Engine.Store.GetInt(PrefKeys.yes_no_rate_us))
        {
            case -1: rate_us_check?.SetActive(true); break;
            case 1: check_is_heyzap_avail(); break;
        }
    }

    /// <summary>The answer to "do you like the game": 1 yes, 0 no.</summary>
    public void yes_or_no(int temp)
    {
        if (temp == 1)
        {
            rate_us_check?.SetActive(false);
            Engine.Store.SetInt(PrefKeys.yes_no_rate_us, 1);
            check_is_heyzap_avail();
        }
        else if (temp == 0)
        {
            rate_us_check?.SetActive(false);
            Engine.Store.SetInt(PrefKeys.yes_no_rate_us, 0);
            FindByTypeName("rate_us_check")?.SendMessage("Do_Rate_Us_Things", null, SendMessageOptions.DontRequireReceiver);
        }
    }

    public void rate_us_pressed()
    {
        Engine.Store.SetInt(PrefKeys.rate_us_pressed, 1);
        ads.links.Open(Engine, ads.links.rate_us_link);
        rate_us_panel?.SetActive(false);
        RaceScene.Click(Engine);
    }

    // ---- Ways on ----

    /// <summary>The next level: the menu opens its car and level panels with the level after this one.</summary>
    public void next_button_pressed()
    {
        Engine.Time.TimeScale = 1f;
        // After the last level the way on is that level again: nothing past the catalogue is reached from here.
        int last = RaceScene.Starter(Engine)?.LastLevel ?? Content.Levels.LevelCatalogue.Levels.Count - 1;
        if (level_no < last) level_no += 1;
        else
        {
            Log.Info("Level " + level_no + " is the last level; next stays on level " + last);
            level_no = last;
        }
        GameManager.level_no = level_no;
        game_data.is_game_end = false;
        if (!ShowLoading()) return;
        GameManager1.make_character_selection = true;
        GameManager1.make_level_selection = true;
        loading_obj!.SendMessage("start_loading", RaceScene.MenuSceneName);
        RaceScene.Click(Engine);
    }

    /// <summary>The car upgrades in the menu.</summary>
    public void upgrade_button_pressed()
    {
        Engine.Time.TimeScale = 1f;
        // Nothing answers this; it must not count as an error on every press.
        Engine.FindWithTag("MainCamera")?.SendMessage("play_click_sound", null, SendMessageOptions.DontRequireReceiver);
        game_data.is_game_end = false;
        if (!ShowLoading()) return;
        GameManager1.make_character_selection = true;
        loading_obj!.SendMessage("start_loading", RaceScene.MenuSceneName);
    }

    public void buy_button_pressed() =>
        Engine.FindWithTag("MainCamera")?.SendMessage("play_click_sound", null, SendMessageOptions.DontRequireReceiver);

    public void Mission_Success() => SendMessage("player_won");

    // ---- Ads ----

    public void Show_Banner() => BannerManager.Instance.Show_Banner();

    public void Hide_Banner() => BannerManager.Instance.Hide_Banner();

    /// <summary>Asks for an interstitial from the network the word names, or the mediated one for any other word.</summary>
    public void show_ad_without_date_checker(string? ad_is)
    {
        interstitial_requests += 1;
        var ads = Advertisements.Instance;
        if (Advertisements.NetworkForWord(ad_is) is SupportedAdvertisers network) ads.ShowInterstitial(network);
        else ads.ShowInterstitial();
    }

    /// <summary>The same, only once the release gate is open.</summary>
    public void show_ad_with_date_checker(string? ad_is)
    {
        if (read_date.dev_release) show_ad_without_date_checker(ad_is);
    }

    GameObject? FindByTypeName(string typeName) => FindByTypeName(Engine, typeName);

    /// <summary>The first active object carrying an enabled component of that type name (components of other
    /// parts of the game that this one does not depend on).</summary>
    internal static GameObject? FindByTypeName(GameEngine engine, string typeName)
    {
        foreach (var o in engine.AllObjects(includeInactive: false))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].GetType().Name == typeName && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }
}
