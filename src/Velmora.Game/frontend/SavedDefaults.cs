/*
 * Fills the saved store with starting values through three helpers that test for the key itself,
 * so a stored 0 counts as present. The two passes share several keys but not all their values: air
 * strikes start at 2 in one and 1 in the other, so the pass that runs first decides. Both refresh
 * the value labels last, after the writes those labels may show.
 */
using Velmora.Engine.Storage;
using Velmora.Game.race;

namespace Velmora.Game.frontend;

/// <summary>
/// The two first-launch default passes. Each step writes only when its key is missing, so a player's own
/// values (music off, a balance of 0) are never overwritten.
/// </summary>
public static class SavedDefaults
{
    /// <summary>The boot scene's pass, run once per launch.</summary>
    public static void BootPass(SavedState s, int startingCoins, bool canShowDirectRateUs)
    {
        // Covers the keys for 1 to 5 inclusive, and each count starts at 1, not 0.
        for (int n = 1; n <= 5; n++) IntIfMissing(s, PrefKeys.level_fail_count(n), 1);
        IntIfMissing(s, PrefKeys.Admob_ad_count, 1);
        IntIfMissing(s, PrefKeys.Unity_ad_count, 1);
        IntIfMissing(s, PrefKeys.Home_ad_count, 1);
        IntIfMissing(s, PrefKeys.Reward_ad_count, 1);
        IntIfMissing(s, PrefKeys.level_start_count, 1);
        IntIfMissing(s, PrefKeys.consent, -1);
        StringIfMissing(s, PrefKeys.which_country, "");
        FloatIfMissing(s, PrefKeys.fake_loading_time_factor, 6.0f);
        IntIfMissing(s, PrefKeys.total_coins, startingCoins);
        FloatIfMissing(s, PrefKeys.level_end_total_fps, 60.0f);
        FloatIfMissing(s, PrefKeys.sen_value, 0.5f);
        StringIfMissing(s, PrefKeys.which_country, "");
        IntIfMissing(s, PrefKeys.air_strike_count, 2);
        IntIfMissing(s, PrefKeys.medic_pack_count, 3);
        // Stored once as 1 or -1, so a later launch with a different flag leaves the saved answer
        // alone.
        IntIfMissing(s, PrefKeys.yes_no_rate_us, canShowDirectRateUs ? 1 : -1);
        // The helper returns true only when it wrote, so the static volume is set here just for a
        // fresh key. A volume that was already saved is not copied by this pass.
        if (FloatIfMissing(s, PrefKeys.sound_value, 1.0f)) GameManager1.sound_volume = 1f;
        if (FloatIfMissing(s, PrefKeys.music_value, 1.0f)) GameManager1.music_volume = 1f;
        IntIfMissing(s, PrefKeys.grenade_count, 2);
        IntIfMissing(s, PrefKeys.tut, 0);
        IntIfMissing(s, PrefKeys.rate_us_pressed, 0);
        ValueLabels.RefreshAll();
    }

    /// <summary>The menu's pass (bound to a menu event; changes little after the boot pass has run).</summary>
    public static void MenuPass(SavedState s)
    {
        IntIfMissing(s, PrefKeys.consent_taken_or_not, 1);
        IntIfMissing(s, PrefKeys.control_type, 0);
        IntIfMissing(s, PrefKeys.levels_unlocked, 1);
        // The one write here that replaces an existing value: a stored 0 passes the missing-key
        // test above, so it is raised to 1 separately. A stored 3 stays 3.
        if (s.GetInt(PrefKeys.levels_unlocked) == 0) s.SetInt(PrefKeys.levels_unlocked, 1);
        FloatIfMissing(s, PrefKeys.sen_value, 0.5f);
        IntIfMissing(s, PrefKeys.Playing_first_time, 1);
        // Takes effect only if the boot pass has not already written its starting coins, as do the
        // smaller pack counts below.
        IntIfMissing(s, PrefKeys.total_coins, 10);
        IntIfMissing(s, PrefKeys.air_strike_count, 1);
        IntIfMissing(s, PrefKeys.medic_pack_count, 2);
        IntIfMissing(s, PrefKeys.grenade_count, 2);
        IntIfMissing(s, PrefKeys.tut, 0);
        IntIfMissing(s, PrefKeys.rate_us_pressed, 0);
        FloatIfMissing(s, PrefKeys.music_value, 1.0f);
        FloatIfMissing(s, PrefKeys.sound_value, 1.0f);
        ValueLabels.RefreshAll();
    }

    /// <summary>
    /// Returns true when the default was written and false when the key already existed, so a
    /// caller can act on a fresh default only.
    /// </summary>
    public static bool IntIfMissing(SavedState s, string key, int value)
    {
        if (s.HasKey(key)) return false;
        s.SetInt(key, value);
        return true;
    }

    public static bool FloatIfMissing(SavedState s, string key, float value)
    {
        if (s.HasKey(key)) return false;
        s.SetFloat(key, value);
        return true;
    }

    public static bool StringIfMissing(SavedState s, string key, string value)
    {
        if (s.HasKey(key)) return false;
        s.SetString(key, value);
        return true;
    }
}
