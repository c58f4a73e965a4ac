/*
 * Checks what the ad layer does while no network has an ad ready: which requests fall back to the
 * studio's own promo or banner, and which come to nothing. A case builds a HudFixture, whose
 * counters rise with the custom interstitial and banner events, and calls the in-game GUI or the
 * ad managers directly. The managers live on persistent objects, so they outlast the level that
 * the GUI belongs to.
 */
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.hud;

namespace Velmora.Game.Tests.hud;

/// <summary>The ad layer before any network is set up, as the level reaches it.</summary>
public class AdLayerFirstStateTests
{
    /// <summary>
    /// The last argument is the expected rise of the counter. Counting from a value taken after the
    /// fixture is built keeps anything asked for during the scene's load out of the result.
    /// </summary>
    [Theory]
    [InlineData(true, "", 1)]
    [InlineData(true, "unity", 1)]      // a named network that is not ready falls back to the mediated request
    [InlineData(true, "chartboost", 1)]
    [InlineData(false, "", 0)]
    [InlineData(false, "admob", 0)]
    public void AnInterstitialWithNothingReadyAsksForTheStudioPromoOnlyWhileOnline(bool online, string word, int custom)
    {
        using var f = new HudFixture(s => s.Online = online);
        int before = f.CustomInterstitials;
        f.Gui.show_ad_without_date_checker(word);
        Assert.Equal(before + custom, f.CustomInterstitials);
        Assert.False(Advertisements.Instance.IsInterstitialAvailable());
    }

    /// <summary>
    /// The same call is made twice with only the static flag changed in between, so the rise from 0
    /// to 1 can come from the gate alone.
    /// </summary>
    [Fact]
    public void TheDatedRequestWaitsForTheReleaseGate()
    {
        using var f = new HudFixture(s => s.Online = true);
        int before = f.CustomInterstitials;
        f.Gui.show_ad_with_date_checker("");
        Assert.Equal(before, f.CustomInterstitials);
        read_date.dev_release = true;
        f.Gui.show_ad_with_date_checker("");
        Assert.Equal(before + 1, f.CustomInterstitials);
    }

    /// <summary>
    /// The three banners at the end are one from the pause and two from the direct calls.
    /// </summary>
    [Fact]
    public void BannersAreAskedForButNoneComesSoTheStudioBannerStaysUntilHidden()
    {
        using var f = new HudFixture();
        f.Gui.paused_btn_pressed();
        var banners = BannerManager.Instance;
        Assert.Equal(1, f.CustomBannersShown);
        Assert.False(Advertisements.Instance.IsBannerOnScreen());
        f.E.StepFrames(30);
        Assert.True(banners.IsWatching);
        int hidden = f.CustomBannersHidden;
        f.Gui.resume_pressed();
        Assert.Equal(hidden + 1, f.CustomBannersHidden);
        Assert.False(Advertisements.Instance.IsBannerOnScreen());

        int routines = f.E.Scheduler.RoutineCount;
        banners.Show_Banner();
        banners.Show_Banner();
        f.E.StepFrames(1);
        Assert.Equal(routines, f.E.Scheduler.RoutineCount);   // one watch however often the banner is asked for
        Assert.Equal(3, f.CustomBannersShown);
    }

    /// <summary>
    /// The ten frames give a delayed callback the chance to show up before the test says that none
    /// came.
    /// </summary>
    [Fact]
    public void NoRewardedVideoIsReadySoTheDoubleCoinsButtonIsNotOfferedAndARequestNeverCallsBack()
    {
        using var f = new HudFixture();
        f.Race(0.5f);
        f.End(won: true);
        Assert.Null(f.Ui.FindButtonByLabel("DOUBLE COINS WITH A VIDEO"));
        bool called = false;
        Advertisements.Instance.ShowRewardedVideo(ok => called = true);
        f.E.StepFrames(10);
        Assert.False(called);
        Assert.False(Advertisements.Instance.IsRewardVideoAvailable());
    }

    /// <summary>
    /// Gui is looked up again at each read and would find the new level's component after the
    /// reload, so the old one is held in a local to see it destroyed.
    /// </summary>
    [Fact]
    public void TheAdObjectsArePersistentAndSurviveTheLevelsReload()
    {
        using var f = new HudFixture();
        var ads = Advertisements.Instance;
        var banners = BannerManager.Instance;
        Assert.Equal("MobieAdsScripts", ads.Name);
        Assert.Equal("Banner Manager", banners.Name);
        f.Gui.paused_btn_pressed();
        f.Gui.restart_btn_pressed();
        var old = f.Gui;
        Assert.True(f.E.StepUntil(() => old.IsDestroyed, 200));
        Assert.Same(ads, Advertisements.Instance);
        Assert.Same(banners, BannerManager.Instance);
        Assert.False(ads.IsDestroyed);
    }

    /// <summary>
    /// A refusal counts as an answer: the consent is then set, with the value Deny. The CCPA
    /// consent has its own key and stays Unset.
    /// </summary>
    [Fact]
    public void ConsentIsSavedAndReadBackBeforeTheNetworksStart()
    {
        using var f = new HudFixture();
        var ads = Advertisements.Instance;
        Assert.False(ads.UserConsentWasSet());
        ads.SetUserConsent(false);
        Assert.True(ads.UserConsentWasSet());
        Assert.Equal(UserConsent.Deny, ads.GetConsent(PrefKeys.UserConsent));
        Assert.Equal(UserConsent.Unset, ads.GetConsent(PrefKeys.CcpaConsent));
        // The shipped settings record starts the networks (the missing-record case: MediationTests).
        ads.Initialize();
        Assert.True(Advertisements.IsInitialized);
        Assert.Empty(f.Errors);
    }
}
