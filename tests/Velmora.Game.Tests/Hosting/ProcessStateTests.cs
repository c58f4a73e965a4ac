/*
 * Dirties static fields across the game, calls ProcessState.Reset once and checks that each is
 * back at its starting value. Statics outlive a single run within a process, so a value left
 * behind would leak into the next one. A new static that a run can change needs a line in both
 * halves of the test.
 */
using TarnMobileAds;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.Hosting;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Hosting;

public class ProcessStateTests
{
    [Fact]
    public void OneResetPutsBackEveryStaticARunLeavesBehind()
    {
        // Each value set here differs from the one expected after the reset; an equal one would
        // pass even if Reset did not touch the field.
        GameManager.level_no = 7;
        GameManager.level_start_count = 3;
        game_starter.is_Race_Begin = true;
        CarStatus.park = true;
        GameManager1.make_level_selection = true;
        GameManager1.sound_volume = 1f;
        read_date.dev_release = true;
        preloadingscene.ignore_country = true;
        game_data.is_game_end = true;
        InGameGUI.rate_us_iterator = 9;
        links.rate_us_link = "https://example.invalid/rate";
        CustomUnityAds.RetrySeconds = 0.2f;
        AdFetch.DefaultTimeout = TimeSpan.FromSeconds(1);

        ProcessState.Reset();

        Assert.Equal((0, 0, false, false), (GameManager.level_no, GameManager.level_start_count, game_starter.is_Race_Begin, CarStatus.park));
        Assert.Equal((false, 0f), (GameManager1.make_level_selection, GameManager1.sound_volume));
        Assert.Equal((false, false, false), (read_date.dev_release, preloadingscene.ignore_country, game_data.is_game_end));
        // Not everything goes back to zero or false: this counter starts at 1, and the two ad
        // timings below have their own defaults of 5 and 8 seconds.
        Assert.Equal(1, InGameGUI.rate_us_iterator);
        Assert.Equal("", links.rate_us_link);
        Assert.Equal(5f, CustomUnityAds.RetrySeconds);
        Assert.Equal(TimeSpan.FromSeconds(8), AdFetch.DefaultTimeout);
    }
}
