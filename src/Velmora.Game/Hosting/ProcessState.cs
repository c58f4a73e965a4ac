using Velmora.Game.ads;
using Velmora.Game.audio;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Hosting;

/// <summary>
/// The game's process-wide state (the statics the components share across scenes) and the one reset that puts
/// all of it back as a fresh process has it. The host calls it before a run; every test fixture calls it first,
/// so no test depends on what ran before it. The list in src/Velmora.Game/README.md says who writes each one.
/// Caches of built meshes, materials, baked scenery and rendered music are not state: they are kept.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        // The race: level to play, level starts, the race flag, the parking flag, shown place markers.
        GameManager.level_no = 0;
        GameManager.level_start_count = 0;
        GameManager.weapon_upgrade_no = 0;
        GameManager.car_control_type = 0;
        GameManager.humvee_destroyed = GameManager.heli_destroyed = GameManager.soldier_killed = 0;
        GameManager.waves_completed = false;
        game_starter.is_Race_Begin = false;
        CarStatus.park = false;
        CarStatus.ShownMarkers.Clear();
        WayPoint.ClearListeners();

        // Settings flags and the menu's panel requests.
        GameManager1.sound_volume = GameManager1.music_volume = 0f;
        GameManager1.make_weapon_selection = GameManager1.make_character_selection = GameManager1.make_level_selection = false;
        settingStatus.status = false;
        main_menu_1.mission_no = 0;
        game_data.is_game_end = false;
        Singleton<game_data>.Forget();
        ingame_music.is_alarm = false;

        // The translation manager kept across scenes.
        Language_Changer_Manager.ForgetKept();

        // The boot scene's release gate.
        read_date.dev_release = false;
        preloadingscene.ignore_country = false;

        // The level end's counters.
        InGameGUI.rate_us_iterator = 1;
        InGameGUI.ads_counter = 0;

        // The store and privacy addresses.
        links.rate_us_link = "";
        links.more_games_link = "";
        links.more_games_link1 = links.DefaultMoreGames;
        links.privacy_link = links.DefaultPrivacy;

        // The ad layer: its calls, the mediation and banner fronts, their events, and their settings.
        AdLayer.Reset();
        Advertisements.Forget();
        BannerManager.Forget();
        ScreenWriter.Forget();
        AdSettings.Source = AdSettings.ReadEmbedded;
        AdTypeSettings.RunningPlatform = SupportedPlatforms.Android;
        CustomUnityAds.ServerAddress = CustomUnityAds.DefaultServerAddress;
        CustomUnityAds.RetrySeconds = CustomUnityAds.DefaultRetrySeconds;
        AdFetch.DefaultTimeout = AdFetch.StandardTimeout;

        // The studio's promos: their addresses (as the environment gives them), the downloader's counters and the
        // screens' flags.
        PromoSettings.FromEnvironment();
        Get_Data_From_Server.inst_random_no = Get_Data_From_Server.inst_counter = Get_Data_From_Server.native_random_no = 0;
        Get_Data_From_Server.DownloadOnCreate = true;
        Custom_Interstitial.custom_ins_started = false;
        infinite_object.objCreated = false;
        PromoKeys.Guard = null;
        rate_us_panel.is_rate_us = false;
        more_games.counter = 0;

        // The slow-motion moment of a winning finish.
        effects.SlowMotion.is_slowmo = false;
        effects.SlowMotion.is_slowmo_in_process = false;
    }
}
