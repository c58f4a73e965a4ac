/*
 * Takes the rewarded-video button through a whole race with ads from a loopback server, and
 * through a bare engine with a fake network. The server tests build the HudFixture first, then set
 * the server address, initialize the ads and wait until they are available before they race. After
 * that they press buttons and keys as a player would and check coins, panels and focus. The
 * address is static, so a finally block clears it even when an assertion fails.
 */
using TarnMobileAds;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.Tests.hud;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The rewarded-video button: the doubled reward on the victory card, and the coin-panel form.</summary>
[Collection("Ads")]
public class RewardedButtonTests
{
    const string DoubleCoins = "DOUBLE COINS WITH A VIDEO";

    [Theory]
    [InlineData(false, true, "watched: the reward is paid a second time")]
    [InlineData(true, false, "skipped: nothing more")]
    public void TheVictoryCardsVideoDoublesTheReward(bool skip, bool doubled, string reason)
    {
        using var server = AdServer.AdServer.Start();
        // Set before the ads are loaded. The 2.2 seconds stepped below go just past the end of a
        // two-second video.
        server.RewardSeconds = 2f;
        try
        {
            using var f = new HudFixture(s => s.Online = true);
            // After the fixture: it starts from a fresh process's state, ad server setting included.
            CustomUnityAds.ServerAddress = server.BaseAddress;
            var ads = Advertisements.Instance;
            ads.Initialize();
            Assert.True(Frames.Until(f.E, () => ads.IsRewardVideoAvailable() && ads.IsInterstitialAvailable(), 10));
            f.Race(0.5f);
            f.End(won: true);

            // The level end asks for an interstitial; it covers the card until closed.
            var screens = f.E.Find(AdScreens.HolderName)!.GetComponent<AdScreens>()!;
            Assert.True(screens.InterstitialShown);
            f.Press("CLOSE");
            Assert.True(HudFixture.Shown(f.Gui.level_success_panel));

            // Read once the card is up, when the first reward is already paid. With a balance of
            // 80 and a reward of 30, watching ends at 110 coins and a card showing 60, while
            // skipping leaves 80 and 30.
            int coins = f.Coins, reward = f.Gui.total_coins;
            Assert.True(reward > 0);
            f.Press(DoubleCoins);
            Assert.True(screens.RewardedShown);
            Assert.Null(f.Ui.FindButtonByLabel(DoubleCoins));   // one video per card
            if (skip) f.Press("SKIP");
            else f.Seconds(2.2f);
            Assert.False(screens.RewardedShown);
            Assert.True(f.Coins == coins + (doubled ? reward : 0), reason);
            Assert.Equal(doubled ? 2 * reward : reward, f.Gui.total_coins);
            Assert.Equal(doubled, HudFixture.Shown(f.Gui.doubled_panel));
        }
        finally { CustomUnityAds.ServerAddress = ""; }
    }

    [Theory]
    [InlineData(Key.Enter, "Enter presses the focused CLOSE")]
    [InlineData(Key.Escape, "Esc closes the ad and does not reach the pause under it")]
    public void TheKeyboardClosesThePauseInterstitialAndGetsThePausePanelBack(Key key, string reason)
    {
        using var server = AdServer.AdServer.Start();
        try
        {
            using var f = new HudFixture(s => s.Online = true);
            // After the fixture: it starts from a fresh process's state, ad server setting included.
            CustomUnityAds.ServerAddress = server.BaseAddress;
            var ads = Advertisements.Instance;
            ads.Initialize();
            Assert.True(Frames.Until(f.E, () => ads.IsInterstitialAvailable() && ads.IsBannerAvailable(), 10));
            f.Race(0.5f);
            f.Keys.Press(Key.Escape);   // the pause asks for an interstitial and the banner
            f.E.StepFrames(3);
            var screens = f.E.Find(AdScreens.HolderName)!.GetComponent<AdScreens>()!;
            Assert.True(screens.InterstitialShown);
            Assert.True(screens.BannerShown && !screens.BannerVisible);   // under the cover: out of sight
            // Gives null when the focus is on something other than a button, so a wrong focus
            // fails as a plain mismatch and not as an exception.
            Assert.Equal("CLOSE", f.Ui.Focused is Button close ? close.Label : null);
            f.Keys.Press(key);
            f.E.StepFrames(2);
            Assert.False(screens.InterstitialShown, reason);
            Assert.True(HudFixture.Shown(f.Gui.pause_panel), reason);   // the key went to the ad, not to the panel under it
            // Closing the ad must not restart the race: time stays at 0 for as long as the pause
            // panel is up.
            Assert.Equal(0f, f.E.Time.TimeScale);
            Assert.True(screens.BannerVisible);
            Assert.Equal("RESUME", f.Ui.Focused is Button resume ? resume.Label : null);
            // Enter now has to press RESUME, which proves that the keyboard really went back to
            // the panel and not just the focus mark.
            f.Keys.Press(Key.Enter);
            f.E.StepFrames(2);
            Assert.False(HudFixture.Shown(f.Gui.pause_panel));
        }
        finally { CustomUnityAds.ServerAddress = ""; }
    }

    [Fact]
    public void TheCoinPanelFormPaysARandomRewardFromTheRangeStartUpToTheEnd()
    {
        using var w = new AdWorld(AdWorld.Settings(new[] { new Net(SupportedAdvertisers.Unity) }));
        w.Ads.Initialize();
        // The fake network is made ready by hand, so no waiting for a load is needed.
        w.Fakes[SupportedAdvertisers.Unity].RewardedReady = true;
        var canvas = UiBuilder.Canvas(w.E);
        var panel = UiBuilder.Element(canvas, "Reward Panel").GameObject;
        panel.SetActive(false);
        var label = UiBuilder.Text(canvas.Transform, "Coins", "");
        var button = UiBuilder.Element(canvas, "Video").GameObject.AddComponent<reward_video_interface>(r =>
        {
            r.is_any_panel_to_enable = true;
            r.random_coins_or_not = true;
            r.panel_to_enable_for_reward = panel;
            r.coins_text = label;
        });
        w.E.StepFrames(1);
        var seen = new HashSet<int>();
        int total = 0;
        // Each round sets a known seed, so the 300 draws are the same on every run and the check
        // for all ten values does not depend on luck.
        for (ulong seed = 1; seed <= 300; seed++)
        {
            w.E.GameplayRandom.Reseed(seed);
            button.double_coins_pressed();
            // The label is read straight after the press, with no frame between, so the reward
            // must be paid and shown within the call.
            int reward = int.Parse(label.Content, System.Globalization.CultureInfo.InvariantCulture);
            seen.Add(reward);
            total += reward;
        }
        Assert.Equal(Enumerable.Range(0, 10), seen.Order());   // 0 to 9, never 10
        // The sum of the rewards shown must equal the saved balance, so each one was paid exactly
        // as displayed and added to the earlier ones.
        Assert.Equal(total, w.E.Store.GetInt(PrefKeys.total_coins));
        Assert.True(panel.ActiveSelf);
    }
}
