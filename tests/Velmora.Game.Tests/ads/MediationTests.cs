/*
 * Drives the ad mediation through AdWorld, which builds a settings record and, unless told
 * otherwise, puts a scripted fake behind each network in use. A typical test starts a world, marks
 * fakes as ready, asks Advertisements for an ad, then reads the fakes' Calls and the logged lines
 * to see who was asked. Banner results arrive separately, when the test calls AnswerBanner.
 * Advertisements, AdSettings, ScreenWriter and BannerManager keep static state, so the class
 * belongs to the "Ads" collection, whose tests xUnit does not run in parallel, and each test
 * disposes its world.
 */
using TarnMobileAds;
using Velmora.Game.frontend;
using static TarnMobileAds.SupportedAdvertisers;

namespace Velmora.Game.Tests.Mediation;

/// <summary>How the mediation lists the networks and picks one, with fake networks behind it.</summary>
[Collection("Ads")]
public class MediationTests
{
    /// <summary>
    /// Builds a world and initialises it at once, so it suits tests that only care about what
    /// happens afterwards. Tests of the start itself, such as consent or a missing record,
    /// construct AdWorld directly. The caller owns the returned world and must dispose it.
    /// </summary>
    static AdWorld Start(IEnumerable<Net> nets, SupportedMediation mode = SupportedMediation.OrderMediation, bool online = false,
        bool debug = false, bool canShowBanner = true)
    {
        // The one mode is given to banners, interstitials and rewarded videos alike, so a test may
        // check any of the three lists.
        var w = new AdWorld(AdWorld.Settings(nets, mode, mode, mode, debug, canShowBanner), online);
        w.Ads.Initialize();
        Assert.True(Advertisements.IsInitialized);
        return w;
    }

    /// <summary>
    /// Listed with Admob first, although Unity is the heaviest, so a test passes only if the
    /// mediation sorts by weight itself. The weights add up to 100, which lets a draw be read as a
    /// percentage.
    /// </summary>
    static Net[] FiftyThirtyTwenty => new[] { new Net(Admob, Weight: 30), new Net(Unity, Weight: 50), new Net(Facebook, Weight: 20) };

    /// <summary>
    /// In descending weight the running sums are Unity 50, Admob 50 + 30 = 80 and Facebook 80 + 20
    /// = 100. The draw goes to the first network whose sum is greater than it: 49 is below 50 and
    /// gives Unity, while 50 is not and moves on to Admob. The cases sit on both sides of each
    /// boundary, where a wrong comparison would show.
    /// </summary>
    [Theory]
    [InlineData(0, Unity, "the lowest draw falls in the first range")]
    [InlineData(49, Unity, "the last value below the first running sum")]
    [InlineData(50, Admob, "a draw equal to a running sum goes to the next network")]
    [InlineData(79, Admob, "the last value below 80")]
    [InlineData(80, Facebook, "the first value of the third range")]
    [InlineData(99, Facebook, "the highest draw below the total")]
    public void WeightedChoiceSplitsTheDrawByRunningSums(int r, SupportedAdvertisers expected, string reason)
    {
        // Debug mode is needed because the test also reads the candidate lines from the log.
        using var w = Start(FiftyThirtyTwenty, SupportedMediation.PercentMediation, debug: true);
        foreach (var f in w.Fakes.Values) f.InterstitialReady = true;
        // Seeds the game's generator so that the next draw out of 100 is r. The bound must equal
        // the total weight of the ready networks, so all three are made ready first.
        w.E.GameplayRandom.Reseed(AdWorld.SeedDrawing(r, 100));
        w.Ads.ShowInterstitial();
        Assert.True(w.Fakes[expected].Calls.Contains("interstitial"), reason);
        // Exactly one network may be asked; a second request would show two ads for one call.
        Assert.Single(w.Fakes.Values, f => f.Calls.Contains("interstitial"));
        // Candidates in descending weight with their running sums, and the draw.
        Assert.True(w.Logged("Unity weight 50") && w.Logged("Admob weight 80") && w.Logged("Facebook weight 100"));
        Assert.True(w.Logged("SHOW AD FROM: " + expected + " weight " + r));
    }

    /// <summary>
    /// Readiness is applied before the weights are summed. With Admob alone the running sum is its
    /// own 30, not the 80 it has behind Unity, so every draw falls in its range.
    /// </summary>
    [Fact]
    public void OnlyReadyNetworksAreCandidatesAndALoneReadyOneIsAlwaysChosen()
    {
        using var w = Start(FiftyThirtyTwenty, SupportedMediation.PercentMediation, debug: true);
        w.Fakes[Admob].RewardedReady = true;   // the heavier Unity is not ready
        // Forty different seeds give varied draws. If Unity's 50 still counted towards the total,
        // some of them would miss Admob and the count below would fall short of 40.
        for (ulong seed = 1; seed <= 40; seed++)
        {
            w.E.GameplayRandom.Reseed(seed);
            w.Ads.ShowRewardedVideo(_ => { });
        }
        Assert.Equal(40, w.Fakes[Admob].Calls.Count(c => c == "rewarded"));
        Assert.DoesNotContain("rewarded", w.Fakes[Unity].Calls);
        Assert.True(w.Logged("Admob weight 30"));
        Assert.False(w.Logged("Unity weight"));
    }

    /// <summary>
    /// With Admob not ready the total is 50 + 20 = 70, so Unity should get 700 × 50 / 70 = 500 of
    /// the showings. The seeds are fixed, so the result is the same on every run.
    /// </summary>
    [Fact]
    public void TwoReadyNetworksShareTheDrawByWeight()
    {
        using var w = Start(FiftyThirtyTwenty, SupportedMediation.PercentMediation);
        w.Fakes[Unity].InterstitialReady = w.Fakes[Facebook].InterstitialReady = true;   // 50 against 20
        for (ulong seed = 1; seed <= 700; seed++)
        {
            w.E.GameplayRandom.Reseed(seed);
            w.Ads.ShowInterstitial();
        }
        int unity = w.Fakes[Unity].Calls.Count(c => c == "interstitial");
        // The two counts must add up to 700: each request reached one of the ready networks and
        // none was lost.
        Assert.Equal(700, unity + w.Fakes[Facebook].Calls.Count(c => c == "interstitial"));
        // The standard deviation of such a count is about 12, so 60 either way leaves room for
        // chance and still rules out an even split of 350.
        Assert.InRange(unity, 440, 560);   // 500 expected
    }

    /// <summary>
    /// Only the value that belongs to the current mode decides, and only exactly zero excludes. A
    /// test for "greater than zero" would wrongly drop the two negative cases.
    /// </summary>
    [Theory]
    [InlineData(SupportedMediation.PercentMediation, 5, 0, false, "weight 0 takes it out under weights, whatever its order")]
    [InlineData(SupportedMediation.PercentMediation, 0, 10, true, "order 0 does not matter under weights")]
    [InlineData(SupportedMediation.OrderMediation, 0, 50, false, "order 0 takes it out under orders, whatever its weight")]
    [InlineData(SupportedMediation.OrderMediation, -3, 0, true, "a negative order takes part")]
    [InlineData(SupportedMediation.PercentMediation, 0, -1, true, "a negative weight takes part")]
    public void ZeroTakesANetworkOutOfAnAdType(SupportedMediation mode, int order, int weight, bool listed, string reason)
    {
        // Admob has 1 for both order and weight, so it takes part in either mode and shows that
        // the list itself was built.
        using var w = Start(new[] { new Net(Unity, order, weight), new Net(Admob, 1, 1) }, mode);
        Assert.True(w.Names(w.Ads.GetInterstitialAdvertisers()).Contains(Unity) == listed, reason);
        Assert.True(w.Names(w.Ads.GetBannerAdvertisers()).Contains(Unity) == listed, reason);
        Assert.Contains(Admob, w.Names(w.Ads.GetRewardedAdvertisers()));
    }

    /// <summary>
    /// The record names Unity first, while the enumeration has Admob first. With equal orders the
    /// expected list is Admob, Unity, so ties follow the enumeration and not the record, which
    /// holds only while the sort is stable.
    /// </summary>
    [Theory]
    [InlineData(2, 1, new[] { Unity, Admob }, "order 1 is asked before order 2")]
    [InlineData(1, 1, new[] { Admob, Unity }, "equal orders keep the enumeration's order")]
    [InlineData(1, 2, new[] { Admob, Unity }, "lower order first")]
    public void OrdersSortTheListStably(int admobOrder, int unityOrder, SupportedAdvertisers[] expected, string reason)
    {
        using var w = Start(new[] { new Net(Unity, unityOrder), new Net(Admob, admobOrder) });
        Assert.True(expected.SequenceEqual(w.Names(w.Ads.GetInterstitialAdvertisers())), reason);
        // With both ready, the list order alone decides, so the show must go to the first entry
        // and leave the second untouched.
        foreach (var f in w.Fakes.Values) f.InterstitialReady = true;
        w.Ads.ShowInterstitial();
        Assert.Contains("interstitial", w.Fakes[expected[0]].Calls);
        Assert.DoesNotContain("interstitial", w.Fakes[expected[1]].Calls);
    }

    /// <summary>
    /// The same tie rule under weights: the record is given as Facebook, Unity, Admob and comes
    /// back in enumeration order.
    /// </summary>
    [Fact]
    public void EqualWeightsKeepTheEnumerationsOrder()
    {
        using var w = Start(new[] { new Net(Facebook, Weight: 10), new Net(Unity, Weight: 10), new Net(Admob, Weight: 10) }, SupportedMediation.PercentMediation);
        Assert.Equal(new[] { Admob, Unity, Facebook }, w.Names(w.Ads.GetBannerAdvertisers()));
    }

    /// <summary>
    /// The request is made twice, once mediated and once with Unity preferred, and both paths must
    /// end in the same fallback. That is why the expected promo count is 2 × custom: 2 online, 0
    /// offline.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "online with nothing ready: the studio's promo")]
    [InlineData(false, 0, "offline with nothing ready: nothing at all")]
    public void AnInterstitialWithNothingReadyFallsBackOnlyWhileOnline(bool online, int custom, string reason)
    {
        using var w = Start(new[] { new Net(Unity), new Net(Admob) }, online: online);
        bool closed = false;
        w.Ads.ShowInterstitial(() => closed = true);
        w.Ads.ShowInterstitial(Unity, () => closed = true);
        Assert.True(w.CustomInterstitials == 2 * custom, reason);
        // The close callback has not run, whether the promo was shown or nothing was.
        Assert.False(closed);
        Assert.All(w.Fakes.Values, f => Assert.DoesNotContain("interstitial", f.Calls));
    }

    /// <summary>
    /// Unity is preferred but not ready, so the request goes through the normal choice, which finds
    /// Admob. The caller's close callback must travel with it, or the game would wait for a close
    /// that never comes.
    /// </summary>
    [Fact]
    public void APreferredNetworkThatIsNotReadyFallsBackToTheMediatedChoice()
    {
        using var w = Start(new[] { new Net(Unity, 1), new Net(Admob, 2) }, online: true);
        w.Fakes[Admob].InterstitialReady = true;
        string? from = null;
        w.Ads.ShowInterstitial(Unity, () => from = "closed");
        Assert.Contains("interstitial", w.Fakes[Admob].Calls);
        Assert.Equal("closed", from);
        // The world is online, so the promo was possible; a ready network takes precedence over
        // it.
        Assert.Equal(0, w.CustomInterstitials);
    }

    /// <summary>
    /// Unlike ShowInterstitial, this call never turns to the mediated choice and does not look at
    /// the connection before showing the promo. The last case proves the first point, since Admob
    /// is ready and is still not asked.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, "nothing ready anywhere, online: the promo")]
    [InlineData(false, false, 1, "the selected one is not ready: the promo even offline")]
    [InlineData(false, true, 1, "another network is ready but only the selected one counts")]
    public void OnlyTheSelectedNetworkOrThePromo(bool online, bool otherReady, int custom, string reason)
    {
        using var w = Start(new[] { new Net(Unity), new Net(Admob) }, online: online);
        w.Fakes[Admob].InterstitialReady = otherReady;
        w.Ads.ShowOnlySelectedAdvertiserAd(Unity, can_show_custom_inst: true);
        Assert.True(w.CustomInterstitials == custom, reason);
        Assert.DoesNotContain("interstitial", w.Fakes[Admob].Calls);
    }

    /// <summary>
    /// Each failure answer passes the request to the next network in order, here Unity, Admob,
    /// Facebook. A network already tried in this request is not asked again, so the chain ends
    /// after the third failure instead of going round.
    /// </summary>
    [Fact]
    public void ABannerThatFailsMovesTheRequestOnToTheNextNetworkEachTriedOnce()
    {
        using var w = Start(new[] { new Net(Unity, 1), new Net(Admob, 2), new Net(Facebook, 3) }, debug: true);
        foreach (var f in w.Fakes.Values) f.BannerReady = true;
        w.Ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        // Assert.Single with a value requires that value exactly once but allows other entries, so
        // the "init" call in the same list does no harm.
        Assert.Single(w.Fakes[Unity].Calls, "banner");
        w.Fakes[Unity].AnswerBanner(false);
        Assert.Single(w.Fakes[Admob].Calls, "banner");   // asked within the same request
        w.Fakes[Admob].AnswerBanner(false);
        w.Fakes[Facebook].AnswerBanner(false);
        Assert.All(w.Fakes.Values, f => Assert.Single(f.Calls, "banner"));
        // Being asked is not enough to count as shown; only a successful answer puts a banner on
        // screen.
        Assert.False(w.Ads.IsBannerOnScreen());
        Assert.True(w.Logged("No Banners Available"));
        Assert.Contains("Banner failed to load -> trying another advertiser hideBanners=False", ScreenWriter.logMessage);

        // A new request clears the marks and starts again from the first network.
        w.Ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        w.Fakes[Unity].AnswerBanner(true);
        Assert.True(w.Ads.IsBannerOnScreen());
    }

    /// <summary>
    /// A network may answer after the game has hidden its banner. That late failure must not start
    /// the next network, or a banner would appear on a screen that no longer wants one.
    /// </summary>
    [Fact]
    public void ALateFailureAfterHideBannerStopsTheChain()
    {
        using var w = Start(new[] { new Net(Unity, 1), new Net(Admob, 2) });
        foreach (var f in w.Fakes.Values) f.BannerReady = true;
        w.Ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        w.Ads.HideBanner();
        w.Fakes[Unity].AnswerBanner(false);
        Assert.DoesNotContain("banner", w.Fakes[Admob].Calls);
        Assert.True(w.Logged("Stop Loading Banners"));   // written in every mode
        Assert.False(w.Ads.IsBannerOnScreen());
        // The hide goes to every network, including Admob, which was never asked for a banner.
        Assert.All(w.Fakes.Values, f => Assert.Contains("hide", f.Calls));

        // The preferred-network request leaves the hide in force; the mediated one clears it.
        w.Ads.ShowBanner(Unity, BannerPosition.BOTTOM, BannerType.SmartBanner);
        w.Fakes[Unity].AnswerBanner(false);
        Assert.DoesNotContain("banner", w.Fakes[Admob].Calls);
        w.Ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        w.Fakes[Unity].AnswerBanner(false);
        Assert.Contains("banner", w.Fakes[Admob].Calls);
    }

    /// <summary>
    /// With canShowBanner false, a ready network is never asked, so nothing can replace the
    /// studio's own banner. It stays for the 120 frames and goes only on an explicit hide.
    /// </summary>
    [Fact]
    public void WithNetworkBannersOffTheStudioBannerStaysUntilHidden()
    {
        using var w = Start(new[] { new Net(Unity) }, canShowBanner: false);
        w.Fakes[Unity].BannerReady = true;
        int shown = 0, hidden = 0;
        Action onShow = () => shown++, onHide = () => hidden++;
        // The events are static and outlive the world, so the finally block must remove these
        // handlers. Left in place, they would go on counting in later tests.
        BannerManager.On_Show_Custom_Banner += onShow;
        BannerManager.On_Hide_Custom_Banner += onHide;
        try
        {
            BannerManager.Instance.Show_Banner();
            w.E.StepFrames(120);
            Assert.DoesNotContain("banner", w.Fakes[Unity].Calls);
            Assert.False(w.Ads.IsBannerOnScreen());
            Assert.Equal((1, 0), (shown, hidden));
            Assert.True(BannerManager.Instance.IsWatching);
            BannerManager.Instance.Hide_Banner();
            Assert.Equal(1, hidden);
        }
        finally
        {
            BannerManager.On_Show_Custom_Banner -= onShow;
            BannerManager.On_Hide_Custom_Banner -= onHide;
        }
    }

    /// <summary>
    /// The studio banner holds the place while the network loads. Asking for the network banner is
    /// not enough to remove it: the hide event comes only after a success answer, and the watch
    /// ends with it.
    /// </summary>
    [Fact]
    public void ANetworkBannerOnScreenEndsTheStudioBannersWatch()
    {
        using var w = Start(new[] { new Net(Unity) });
        w.Fakes[Unity].BannerReady = true;
        int hidden = 0;
        Action onHide = () => hidden++;
        BannerManager.On_Hide_Custom_Banner += onHide;
        try
        {
            BannerManager.Instance.Show_Banner();
            w.E.StepFrames(3);
            Assert.Equal(0, hidden);
            w.Fakes[Unity].AnswerBanner(true);
            w.E.StepFrames(2);
            Assert.Equal(1, hidden);
            Assert.False(BannerManager.Instance.IsWatching);
        }
        finally { BannerManager.On_Hide_Custom_Banner -= onHide; }
    }

    /// <summary>
    /// Consent may be given before or after the start. An answer saved earlier is handed over
    /// during Initialize, and a later one reaches the running wrappers at once. The two kinds are
    /// kept apart, so setting one leaves the other Unset.
    /// </summary>
    [Fact]
    public void ConsentIsSavedAndPassedToTheNetworks()
    {
        using var w = new AdWorld(AdWorld.Settings(new[] { new Net(Unity) }));
        var ads = w.Ads;
        Assert.False(ads.UserConsentWasSet());
        ads.SetUserConsent(false);
        Assert.True(ads.UserConsentWasSet());
        Assert.Equal(UserConsent.Deny, ads.GetConsent(PrefKeys.UserConsent));
        Assert.Equal(UserConsent.Unset, ads.GetConsent(PrefKeys.CcpaConsent));
        ads.Initialize();
        // The pair holds the general consent first and the CCPA consent second.
        Assert.Equal((UserConsent.Deny, UserConsent.Unset), w.Fakes[Unity].Consent);
        ads.SetCCPAConsent(true);
        Assert.Equal((UserConsent.Deny, UserConsent.Accept), w.Fakes[Unity].Consent);
        Assert.Equal(1, w.E.Store.GetInt(PrefKeys.CcpaConsent));
    }

    /// <summary>
    /// A failed start must leave IsInitialized false, otherwise the later call would be taken for a
    /// repeat and do nothing.
    /// </summary>
    [Fact]
    public void WithoutTheRecordNothingStartsAndALaterCallTriesAgain()
    {
        string? record = null;
        using var w = new AdWorld(null);
        // The lambda captures the variable, not its value, so assigning record further down
        // changes what the next load returns.
        AdSettings.Source = _ => record;
        w.Ads.Initialize();
        Assert.False(Advertisements.IsInitialized);
        Assert.True(w.Logged("Tarn Ads Plugin is not properly configured. Go to Window->Tarn->Ads to set up the plugin. See the documentation"));
        Assert.Empty(w.Ads.GetAllAdvertisers());

        record = AdWorld.Settings(new[] { new Net(Unity) });
        w.Ads.Initialize();
        Assert.True(Advertisements.IsInitialized);
        Assert.Single(w.Ads.GetAllAdvertisers());
        w.Ads.Initialize();   // once only
        Assert.Single(w.Ads.GetAllAdvertisers());
        Assert.Single(w.Fakes[Unity].Calls, "init");
    }

    /// <summary>
    /// The record's order does not matter here: IronSource comes first in it and last in the
    /// result. Vungle is switched off, so no wrapper is even created for it.
    /// </summary>
    [Fact]
    public void WrappersStartInEnumerationOrderAndOnlyThoseInUse()
    {
        using var w = Start(new[] { new Net(IronSource), new Net(Unity), new Net(Vungle, UseSdk: false), new Net(Admob) });
        Assert.Equal(new[] { Admob, Unity, IronSource }, w.Names(w.Ads.GetAllAdvertisers()));
        Assert.False(w.Fakes.ContainsKey(Vungle));
        Assert.Same(w.Ads.GameObject, w.Fakes[Unity].GameObject);   // every wrapper sits on "MobieAdsScripts"
    }

    /// <summary>
    /// Checks the embedded record itself against the real Unity wrapper, hence fakes: false. Ten
    /// networks are listed but one is in use, so a change to the record's ids or switches shows up
    /// here.
    /// </summary>
    [Fact]
    public void TheShippedRecordStartsTheOneLiveNetworkWithItsAndroidIds()
    {
        var record = AdSettings.Load();
        Assert.NotNull(record);
        Assert.Equal(10, record!.mediationSettings.Count);
        Assert.Equal(AdSettings.NewRecordUrl, record.externalFileUrl);
        using var w = new AdWorld(AdSettings.ReadEmbedded(AdSettings.ResourceName), fakes: false);
        w.Ads.Initialize();
        var all = w.Ads.GetAllAdvertisers();
        Assert.Equal(new[] { Unity }, w.Names(all));
        var live = Assert.IsType<CustomUnityAds>(all[0].advertiserScript);
        Assert.Equal(("velmora-driving", "banner_bottom", "video", "rewardedVideo"),
            (live.gameId, live.bannerPlacement, live.interstitialPlacement, live.rewardedPlacement));
        Assert.Equal(new[] { Unity }, w.Names(w.Ads.GetRewardedAdvertisers()));
        // No server address: never ready, nothing loading, nothing shown.
        w.E.StepFrames(30);
        Assert.False(w.Ads.IsRewardVideoAvailable() || w.Ads.IsInterstitialAvailable() || w.Ads.IsBannerAvailable());
        Assert.False(live.IsLoading(SupportedAdTypes.Interstitial));
    }

    /// <summary>
    /// Matching is exact, including case, and an unknown or empty word gives null rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("unity", Unity)]
    [InlineData("chartboost", Chartboost)]
    [InlineData("admob", Admob)]
    [InlineData("facebook", Facebook)]
    [InlineData("heyzap", Heyzap)]
    [InlineData("applovin", AppLovin)]
    [InlineData("Unity", null)]     // the words are lower-case
    [InlineData("vungle", null)]    // not one of the words
    [InlineData("", null)]
    public void NetworkWords(string word, SupportedAdvertisers? expected) => Assert.Equal(expected, Advertisements.NetworkForWord(word));

    [Fact]
    public void TheDebugDisplayShowsOnlyInDebugModeAndClears()
    {
        // The quiet world is disposed before the debug one starts, because the log text is static
        // and shared by both.
        using (var quiet = Start(new[] { new Net(Unity) }))
        {
            ScreenWriter.Write("hello");
            Assert.Equal("", ScreenWriter.logMessage);
        }
        using var w = Start(new[] { new Net(Unity) }, debug: true);
        Assert.Contains("\nDebugMessages instance created on DebugMessagesHolder", ScreenWriter.logMessage);
        Assert.Contains("User GDPR consent is set to: Unset", ScreenWriter.logMessage);
        Assert.Contains("Interstitial mediation type: OrderMediation", ScreenWriter.logMessage);
        Assert.NotNull(w.E.Find(ScreenWriter.HolderName));
        // A frame runs before the button is pressed and two more before the text is read, so the
        // interface can draw the button and then handle the click.
        w.E.StepFrames(1);
        Assert.True(w.E.GetSystem<Velmora.Engine.UI.UiSystem>()!.PressImmediateButton("Clear"));
        w.E.StepFrames(2);
        Assert.Equal("", ScreenWriter.logMessage);
    }
}
