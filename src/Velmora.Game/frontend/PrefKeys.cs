namespace Velmora.Game.frontend;

/// <summary>
/// Every saved-state key the game uses, spelled exactly as stored (misspellings included).
/// Computed keys are built by the helpers at the bottom.
/// </summary>
public static class PrefKeys
{
    // Progress, coins and the chosen car.
    public const string total_coins = "total_coins";
    public const string levels_unlocked = "levels_unlocked";
    public const string weapon_sel_1 = "weapon_sel_1";
    /// <summary>The career races won: bit n − 1 set when race n was finished first. 0 (none) when missing.</summary>
    public const string career_races_won = "career_races_won";

    // Settings.
    public const string music_value = "music_value";
    public const string sound_value = "sound_value";
    public const string sen_value = "sen_value";
    /// <summary>Float 0..1, 1 when missing: the master volume, scaling music and sound.</summary>
    public const string master_value = "master_value";
    /// <summary>Int, 1: the on-screen driving controls stay up with every device (else they follow the pointer).</summary>
    public const string touch_controls_always = Velmora.Vehicle.DrivingControls.AlwaysShowKey;
    public const string control_type = "control_type";
    /// <summary>Int percent 0, 25, 50, 75 or 100 (100 when missing): how strongly the opponents' speed follows the player's place.</summary>
    public const string catch_up = "catch_up";
    public const string language_selected = "language_selected";

    // Prompts, consent and gates.
    public const string yes_no_rate_us = "yes_no_rate_us";
    public const string rate_us_pressed = "rate_us_pressed";
    public const string dev_rel = "dev_rel";
    public const string which_country = "which_country";
    public const string UserConsent = "UserConsent";
    public const string CcpaConsent = "CcpaConsent";
    public const string tut = "tut";

    // Consumables.
    public const string air_strike_count = "air_strike_count";
    public const string medic_pack_count = "medic_pack_count";
    public const string grenade_count = "grenade_count";
    public const string shield_count = "shield_count";
    public const string rocket_count = "rocket_count";
    public const string saved_missiles = "saved_missiles";

    // Star strings.
    public const string stars_value1 = "stars_value1";
    public const string stars_value2 = "stars_value2";
    public const string stars_value3 = "stars_value3";

    // Counters for analytics events.
    public const string level_start_count = "level_start_count";
    public const string Unity_ad_count = "Unity_ad_count";
    public const string Reward_ad_count = "Reward_ad_count";
    public const string Home_ad_count = "Home_ad_count";
    public const string Admob_ad_count = "Admob_ad_count";

    // Written and never read.
    public const string consent = "consent";
    public const string consent_taken_or_not = "consent_taken_or_not";
    public const string fake_loading_time_factor = "fake_loading_time_factor";
    public const string level_end_total_fps = "level_end_total_fps";
    public const string like_game = "like_game";
    public const string Playing_first_time = "Playing_first_time";
    public const string share_us_propmt = "share_us_propmt";
    public const string video_watched = "video_watched";
    public const string TankExplosives = "TankExplosives";

    /// <summary>"weapons_unlocked_" + n: 1 when car n is owned.</summary>
    public static string weapons_unlocked(int car) => "weapons_unlocked_" + car;

    /// <summary>"characters_unlocked_" + n: written when car n is bought on the drive-in panel.</summary>
    public static string characters_unlocked(int car) => "characters_unlocked_" + car;

    /// <summary>"weapon_" + item + "_" + stat: upgrade level of one stat ("clipsize", "damage", "zoom").</summary>
    public static string weapon_stat(int item, string stat) => "weapon_" + item + "_" + stat;

    /// <summary>"level_best_time_" + n: float, the fastest won run of level n in seconds (missing until won).</summary>
    public static string level_best_time(int level) => "level_best_time_" + level;

    /// <summary>"level_splits_" + n: string, the best finished run's split times of level n in fixed steps
    /// ("w:12,30,51|l:300,610": each new waypoint, then each lap); missing until such a run.</summary>
    public static string level_splits(int level) => "level_splits_" + level;

    /// <summary>"level_park_grade_" + n: int 1..4 (C, B, A, S), the best parking grade of level n; missing until graded.</summary>
    public static string level_park_grade(int level) => "level_park_grade_" + level;

    /// <summary>"level_stars_" + n: int 0..3, the most stars earned on level n.</summary>
    public static string level_stars(int level) => "level_stars_" + level;

    /// <summary>"level_no_" + n + "_fail_count": failures of level n (1 to 5).</summary>
    public static string level_fail_count(int level) => "level_no_" + level + "_fail_count";
}
