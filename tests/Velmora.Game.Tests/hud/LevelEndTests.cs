/*
 * Ends levels by a win or a loss and checks the rewards, the unlocked levels, the panels, the
 * prompts and the way back to the menu. Most tests go through Won, which races for a second and
 * then ends the level. Whether the level number equals the unlocked count decides if a win is a
 * first win, which pays and opens the next level, or a replay, which does neither. Results are
 * read from the GUI, the store and static fields such as GameManager.level_no, which carry choices
 * into the menu scene. Several end steps wait on scaled time, so the number of frames stepped
 * before a check matters.
 */
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Tests.hud;

public class LevelEndTests
{
    /// <summary>
    /// Returns a fixture whose level is already won; the caller disposes it. With level equal to
    /// unlocked the win is a first one, and with a lower level it is a replay. The more callback
    /// runs last, so it can override the values set before it.
    /// </summary>
    static HudFixture Won(int level, int unlocked, ulong seed = 42, Action<HudSetup>? more = null)
    {
        var f = new HudFixture(s => { s.LevelNo = level; s.LevelsUnlocked = unlocked; s.Seed = seed; more?.Invoke(s); });
        f.Race(1f);
        f.End(won: true);
        return f;
    }

    /// <summary>
    /// The shown reward is 2 x level + 55, so level 3 gives 6 + 55 = 61. The balance stays at the
    /// 10 coins it began with.
    /// </summary>
    [Theory]
    [InlineData(1, 7, 57)]
    [InlineData(3, 7, 61)]
    [InlineData(4, 5, 63)]
    public void AReplayedLevelShowsTwiceTheLevelPlus55AndPaysNothing(int level, int unlocked, int reward)
    {
        using var f = Won(level, unlocked);
        Assert.Equal(reward, f.Gui.total_coins);
        Assert.Equal(reward.ToString(), f.Gui.game_end_total_coins!.Content);
        Assert.Equal(10, f.Coins);
        Assert.Equal(unlocked, f.Unlocked);
        Assert.True(HudFixture.Shown(f.Gui.level_success_panel));
        Assert.False(HudFixture.Shown(f.Gui.level_fail_panel));
        // The default of 5 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, f.E.Store.GetInt(PrefKeys.Playing_first_time, 5));
    }

    /// <summary>
    /// A first win pays 150 + R x level, with R from 10 to 14. Level 1 therefore gives 160 to 164,
    /// and level 3 gives 180 to 192 in steps of 3.
    /// </summary>
    [Fact]
    public void TheNewestLevelPaysR150WithRFrom10To14AndOpensTheNextLevel()
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so the outcome repeats, and forty of them are enough here for all
        // five rewards to turn up.
        for (ulong seed = 1; seed <= 40; seed++)
        {
            using var f = Won(1, 1, seed);
            int reward = f.Gui.total_coins;
            Assert.InRange(reward, 160, 164);
            Assert.Equal(10 + reward, f.Coins);
            Assert.Equal(2, f.Unlocked);
            Assert.Equal(reward.ToString(), f.Gui.game_end_total_coins!.Content);
            seen.Add(reward);
        }
        Assert.Equal(new[] { 160, 161, 162, 163, 164 }, seen.OrderBy(x => x));

        using var a = Won(3, 3, seed: 9);
        using var b = Won(3, 3, seed: 9);
        Assert.Equal(a.Gui.total_coins, b.Gui.total_coins);   // a seeded run repeats
        // Undoes the formula for level 3: what remains after 150 must divide by 3, and the
        // quotient is R.
        Assert.Equal(0, (a.Gui.total_coins - 150) % 3);
        Assert.InRange((a.Gui.total_coins - 150) / 3, 10, 14);
    }

    [Theory]
    [InlineData(4, 4, true)]    // u becomes 5
    [InlineData(3, 3, false)]   // u becomes 4
    [InlineData(2, 6, true)]    // a replay with u already past 4
    [InlineData(1, 4, false)]   // replay, u stays 4
    public void TheReleaseGateOpensOnceMoreThanFourLevelsAreUnlocked(int level, int unlocked, bool opens)
    {
        using var f = Won(level, unlocked);
        // The gate is held both in a static flag and in the store as 1 or 0, and the two must
        // agree.
        Assert.Equal(opens, read_date.dev_release);
        Assert.Equal(opens ? 1 : 0, f.E.Store.GetInt(PrefKeys.dev_rel));
    }

    [Fact]
    public void AWinClosesTheLevelAtTimeScaleOneWithoutCarsAndEndsTheModeASecondLater()
    {
        using var f = Won(1, 1);
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.Empty(f.E.FindAllWithTag("car"));
        Assert.True(f.Gui.timer_Stopped);
        Assert.True(f.Gui.is_game_ended);
        Assert.True(game_data.is_game_end);
        Assert.Equal(InGameGUI.Running, f.Gui.Mode);
        // The mode changes one second after the end, so 1.05 s steps just past it; the check above
        // shows it was still Running before that.
        f.Seconds(1.05f);
        Assert.Equal(InGameGUI.Ended, f.Gui.Mode);
        Assert.Equal(1, f.CustomBannersShown);   // the banner request of the end screen
        Assert.Equal(1, f.Sound.Count("play_mission_accomplished"));
    }

    [Theory]
    [InlineData(LevelType.Lap, true)]
    [InlineData(LevelType.Parking, false)]
    [InlineData(LevelType.Stunt, false)]
    public void TheSuccessCardShowsAPlaceOnlyForRaces(LevelType kind, bool placed)
    {
        // Kinds without a place are set up with no opponents.
        using var f = new HudFixture(s => { s.Kind = kind; if (!placed) s.Opponents = Array.Empty<int>(); });
        f.Race(1f);
        // Places count from zero: 0 reads 1ST here, and 2 reads 3RD in the loss test. The place is
        // set by hand, before the end is requested.
        if (placed) f.Gui.Set_Position_In_Victory(0);
        f.Manager.player_won();
        f.Seconds(0.5f);
        Assert.True(HudFixture.Shown(f.Gui.level_success_panel));
        Assert.Equal(placed, HudFixture.Shown(f.Display.victoryPlaceTile));
        if (placed) Assert.Equal("1ST", f.Gui.victory_Position!.Content);
    }

    [Fact]
    public void ALossFreezesTheLevelWithTheFailurePanelAndThePlace()
    {
        using var f = new HudFixture();
        f.Race(1f);
        f.End(won: false, place: 2);
        Assert.True(HudFixture.Shown(f.Gui.level_fail_panel));
        Assert.False(HudFixture.Shown(f.Gui.level_success_panel));
        Assert.Equal("3RD", f.Gui.fail_Position!.Content);
        Assert.Equal(0f, f.E.Time.TimeScale);
        // A loss leaves this flag false, while a win sets it.
        Assert.False(f.Gui.is_game_ended);
        Assert.Equal(10, f.Coins);
        Assert.Equal(1, f.Unlocked);
        Assert.Empty(f.E.FindAllWithTag("car"));
        f.Seconds(2f);
        Assert.Equal(InGameGUI.Running, f.Gui.Mode);   // the mode change waits on scaled time
    }

    [Fact]
    public void TheFirstEndRequestIsTakenButTheEndScreenShowsTheOutcomeAsItStandsLater()
    {
        using var f = new HudFixture();
        f.Race(1f);
        f.Manager.player_won();
        // Two frames are about 0.03 s, inside the 0.1 s delay; the eight that follow bring the
        // total to about 0.17 s, past it.
        f.E.StepFrames(2);
        f.Manager.game_lost_called();   // within the 0.1 s before the HUD is told
        f.E.StepFrames(8);
        // The sound belongs to the first request, while the panel and the payout follow the state
        // found when the delay ends. The win sound is therefore heard, yet nothing is paid or
        // unlocked.
        Assert.Equal(1, f.Sound.Count("play_mission_accomplished"));
        Assert.Equal(0, f.Sound.Count("play_generic_mission_fail"));
        Assert.True(HudFixture.Shown(f.Gui.level_fail_panel));
        Assert.False(HudFixture.Shown(f.Gui.level_success_panel));
        Assert.Equal(10, f.Coins);
        Assert.Equal(1, f.Unlocked);
    }

    [Fact]
    public void TheRewardedVideoPaysTheShownRewardAgainAndShowsItDoubled()
    {
        using var f = Won(1, 1);
        int reward = f.Gui.total_coins;
        f.Gui.reward_video_add_coins();
        // The win has already paid the reward once and the video adds it again. With a reward of
        // 160 the balance is 10 + 320 = 330 and the screen shows 320.
        Assert.Equal(10 + 2 * reward, f.Coins);
        Assert.Equal(2 * reward, f.Gui.total_coins);
        Assert.Equal((2 * reward).ToString(), f.Gui.game_end_total_coins!.Content);
        Assert.Equal((2 * reward).ToString(), f.Gui.double_coins_text!.Content);
        Assert.True(HudFixture.Shown(f.Gui.doubled_panel));
        f.Press("OK");
        Assert.False(HudFixture.Shown(f.Gui.doubled_panel));
    }

    [Fact]
    public void SharingAfterAReplayAdds100ToTheBalanceAndTheScreen()
    {
        // The Share component is what makes the bonus possible; the next test leaves it out and
        // gets none.
        using var f = Won(3, 7, more: s => s.Extra = (_, fx) => new GameObject(fx.E, "share").AddComponent<Share>());
        Assert.Equal(61, f.Gui.total_coins);
        f.Gui.share_game();
        // The replay paid nothing, so the balance is 10 + 100 = 110, while the screen adds the
        // bonus to the shown reward: 61 + 100 = 161.
        Assert.Equal(110, f.Coins);
        Assert.Equal("161", f.Gui.game_end_total_coins!.Content);
        Assert.Equal(1, f.E.FindObjectOfType<Share>()!.Shared);
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.share_us_propmt));
        Assert.True(HudFixture.Shown(f.Gui.share_added_coins));
        Assert.False(HudFixture.Shown(f.Gui.share_us_panel));
    }

    [Fact]
    public void WithNothingToShareWithTheAnswerIsKeptButNoBonusIsPaidAndNoShareButtonIsOffered()
    {
        using var f = Won(3, 7);
        Assert.Null(f.Ui.FindButtonByLabel("SHARE"));
        Assert.False(HudFixture.Shown(f.Gui.share_us_panel));
        f.Gui.share_game();
        Assert.Equal(10, f.Coins);
        Assert.Equal("61", f.Gui.game_end_total_coins!.Content);
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.share_us_propmt));
        Assert.False(HudFixture.Shown(f.Gui.share_added_coins));
    }

    /// <summary>
    /// An unrated player is asked after levels 1, 4 and 8 but not after 2, 3 or 5, and a player who
    /// has rated is not asked in either row that tries it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, true)]
    [InlineData(4, 0, true, false)]
    [InlineData(8, 0, true, false)]
    [InlineData(2, 0, false, false)]
    [InlineData(3, 0, false, false)]
    [InlineData(5, 0, false, false)]
    [InlineData(1, 1, false, false)]
    [InlineData(4, 1, false, false)]
    public void TheRatingRequestFollowsTheLevelAndWhetherThePlayerRated(int level, int ratedBefore, bool shown, bool shouldShow)
    {
        // Nine levels are unlocked, so each row is a replay and only the level and the saved
        // rating differ.
        using var f = Won(level, 9, more: s => s.Store = e => e.Store.SetInt(PrefKeys.rate_us_pressed, ratedBefore));
        f.Seconds(0.5f);   // the success panel's slide-in ends and asks
        Assert.Equal(shown, HudFixture.Shown(f.Gui.rate_us_panel));
        Assert.Equal(shouldShow, f.Gui.should_show_rate_us);
        Assert.Equal(level == 1 && ratedBefore == 0 ? 1 : 2, InGameGUI.rate_us_iterator);
        // Rows without the panel stop here, as they have no RATE NOW button to press.
        if (!shown) return;
        f.Press("RATE NOW");
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.rate_us_pressed));
        Assert.False(HudFixture.Shown(f.Gui.rate_us_panel));
    }

    /// <summary>
    /// A saved -1 brings up the question, 1 goes straight to the rating request, and 0 shows
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false)]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    public void TheRatingQuestionDependsOnTheSavedAnswer(int answer, bool question, bool request)
    {
        using var f = Won(4, 9, more: s => s.Store = e => e.Store.SetInt(PrefKeys.yes_no_rate_us, answer));
        f.Seconds(0.5f);
        // Level 4 can open the request by itself when the success panel has slid in, so it is
        // hidden first; what shows afterwards comes from oprn_rate_check alone.
        f.Gui.rate_us_panel!.SetActive(false);
        f.Gui.oprn_rate_check();
        Assert.Equal(question, HudFixture.Shown(f.Gui.rate_us_check));
        Assert.Equal(request, HudFixture.Shown(f.Gui.rate_us_panel));
        if (!question) return;
        f.Press("YES");
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.yes_no_rate_us));
        Assert.False(HudFixture.Shown(f.Gui.rate_us_check));
        Assert.True(HudFixture.Shown(f.Gui.rate_us_panel));   // level 4: the request follows a yes
    }

    [Fact]
    public void NextGoesThroughTheLoadingScreenToTheMenuWithTheFollowingLevel()
    {
        using var f = Won(2, 2);
        f.Press("NEXT");
        // The level number moves from 2 to 3 at the press, before the menu loads, and the two
        // static flags tell the menu which pages to open.
        Assert.Equal(3, GameManager.level_no);
        Assert.True(GameManager1.make_character_selection);
        Assert.True(GameManager1.make_level_selection);
        Assert.False(game_data.is_game_end);
        Assert.True(HudFixture.Shown(f.Gui.loading_obj));
        Assert.Equal("main_menu", f.Loading.LoadingScene);
        Assert.True(f.StepUntilScene("main_menu"));
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void UpgradeOpensTheCarPanelAndHomeTheMenuWithoutTheLevelPages()
    {
        using (var f = Won(2, 2))
        {
            f.Press("UPGRADE");
            Assert.True(GameManager1.make_character_selection);
            Assert.False(GameManager1.make_level_selection);
            // Unlike NEXT, UPGRADE keeps the level number.
            Assert.Equal(2, GameManager.level_no);
            Assert.True(f.StepUntilScene("main_menu"));
            Assert.DoesNotContain(f.Errors, e => e.Contains("play_click_sound"));   // nothing answers it, and that is no error
        }
        using (var f = new HudFixture())
        {
            f.Race(1f);
            f.End(won: false, place: 1);
            // Set to true beforehand so that HOME can be seen to clear it.
            GameManager1.make_level_selection = true;
            f.Press("HOME");
            Assert.False(GameManager1.make_level_selection);
            // The loss left the time scale at 0, so HOME has to set it back to 1.
            Assert.Equal(1f, f.E.Time.TimeScale);
            Assert.True(f.StepUntilScene("main_menu"));
        }
    }

    [Fact]
    public void TheCelebrationHidesWhileAPromptIsOpenAndTheRateButtonWaitsForMoreThanFiveLevels()
    {
        // Winning level 2 with 5 unlocked is a replay, so the count stays at 5, the highest value
        // that still hides RATE US.
        using var f = Won(2, 5);
        var party = f.Gui.level_success_panel!.GetComponent<victory>()!.Particals!;
        f.E.StepFrames(1);
        Assert.True(party.ActiveSelf);
        f.Gui.doubled_panel!.SetActive(true);
        f.E.StepFrames(1);
        Assert.False(party.ActiveSelf);
        f.Gui.doubled_panel!.SetActive(false);
        f.E.StepFrames(60);   // the card's buttons come on once it has popped in
        Assert.NotNull(f.Ui.FindButtonByLabel("NEXT"));
        Assert.Null(f.Ui.FindButtonByLabel("RATE US"));   // 5 unlocked: not more than 5

        // A first win takes the count from 6 to 7, clearly over the limit.
        using var g = Won(6, 6);   // u becomes 7
        g.E.StepFrames(60);
        Assert.NotNull(g.Ui.FindButtonByLabel("RATE US"));
    }
}
