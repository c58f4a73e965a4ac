/*
 * Runs the real ad network wrapper against an HTTP server on the loopback address, going through
 * the mediation as the game does. Live points the wrapper's static settings at the server, builds
 * an AdWorld without fakes, gives consent and starts loading. Tests then step frames until an ad
 * is ready or a failure is logged, show it, and check the screens, callbacks, analytics words and
 * the requests the server received. Server faults and video length have to be set before Live,
 * since loading begins there. The static settings are why these tests belong to the "Ads"
 * collection.
 */
using TarnMobileAds;
using Velmora.AdServer;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;

namespace Velmora.Game.Tests.Mediation;

/// <summary>Counts what the ad-count analytics would be told, on the object tagged "ads_obj".</summary>
sealed class AdCountRecorder : Component
{
    /// <summary>
    /// Kept in call order, so a test can check both the word and that it was sent exactly once.
    /// </summary>
    public readonly List<string> Words = new();
    public void Push_Ad_Data(string Ad_is) => Words.Add(Ad_is);
}

/// <summary>The live network against the loopback ad server: loading, readiness, showing, and every fault.</summary>
[Collection("Ads")]
public class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own server, no faults and an empty request list.
    /// </summary>
    readonly AdServer.AdServer server = AdServer.AdServer.Start();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The static settings are assigned before Initialize so that the first requests already use
    /// them. Disposing the returned world puts them back.
    /// </summary>
    AdWorld Live(bool withReceiver = true)
    {
        CustomUnityAds.ServerAddress = server.BaseAddress;
        CustomUnityAds.RetrySeconds = 0.2f;
        // With one second allowed per fetch, a hanging or trickling server fails well inside the
        // ten seconds the tests wait.
        AdFetch.DefaultTimeout = TimeSpan.FromSeconds(1);
        var w = new AdWorld(AdSettings.ReadEmbedded(AdSettings.ResourceName), online: true, fakes: false);
        if (withReceiver)
        {
            var host = new GameObject(w.E, "Promo Host") { Tag = "ads_obj" };
            host.AddComponent<AdCountRecorder>();
        }
        // Consent comes before Initialize so that the very first requests carry it; the first test
        // requires gdpr.consent=true on each ad request.
        w.Ads.SetUserConsent(true);
        w.Ads.Initialize();
        return w;
    }

    /// <summary>
    /// Relies on the live network being first in the advertiser list; the cast throws if another
    /// wrapper is there.
    /// </summary>
    static CustomUnityAds Network(AdWorld w) => (CustomUnityAds)w.Ads.GetAllAdvertisers()[0].advertiserScript;
    static AdScreens Screens(AdWorld w) => w.E.Find(AdScreens.HolderName)!.GetComponent<AdScreens>()!;
    static List<string> Counted(AdWorld w) => w.E.FindWithTag("ads_obj")!.GetComponent<AdCountRecorder>()!.Words;

    static bool AllReady(AdWorld w) => w.Ads.IsInterstitialAvailable() && w.Ads.IsRewardVideoAvailable() && w.Ads.IsBannerAvailable();

    [Fact]
    public void CreativesLoadWithTheRecordsIdsAndOnlyThenIsTheNetworkReady()
    {
        using var w = Live();
        Assert.False(w.Ads.IsInterstitialAvailable());   // nothing has loaded in the first frame
        Assert.True(Frames.Until(w.E, () => AllReady(w), 10), "the sample ads never became ready");
        // Loading must not hold up the game either: the frames stepped while waiting have to stay
        // within the time budget, and Report explains a failure.
        Assert.True(Frames.WithinBudget, Frames.Report);
        // Image downloads go to other paths and carry no placement or consent, so only the /ads/
        // requests are examined.
        var asked = server.Requests.Where(r => r.StartsWith("/ads/")).ToList();
        Assert.Contains(asked, r => r.StartsWith("/ads/interstitial?game=velmora-driving&placement=video"));
        Assert.Contains(asked, r => r.StartsWith("/ads/rewarded?game=velmora-driving&placement=rewardedVideo"));
        Assert.Contains(asked, r => r.StartsWith("/ads/banner?game=velmora-driving&placement=banner_bottom"));
        Assert.All(asked, r => Assert.Contains("gdpr.consent=true", r));
        Assert.DoesNotContain(asked, r => r.Contains("privacy.consent"));   // CCPA was never decided
    }

    [Fact]
    public void AnInterstitialCoversTheScreenUntilClosedAndCountsAsUnity()
    {
        using var w = Live();
        Assert.True(Frames.Until(w.E, () => w.Ads.IsInterstitialAvailable(), 10));
        string? closedBy = null;
        w.Ads.ShowInterstitial(network => closedBy = network);
        var screens = Screens(w);
        Assert.True(screens.InterstitialShown);
        // The word is counted when the ad is shown, not when it is closed.
        Assert.Equal(new[] { "unity" }, Counted(w));
        Assert.False(w.Ads.IsInterstitialAvailable());   // shown once; the next one is on its way
        w.E.StepFrames(2);
        Assert.True(UiSystem.Of(w.E).FindButtonByLabel("CLOSE")!.IsFocused);
        Assert.Null(closedBy);
        Assert.True(UiSystem.Of(w.E).FindButtonByLabel("CLOSE")!.Click());
        // The callback gets the network's name, "Unity", while the analytics word is the
        // lower-case "unity".
        Assert.Equal("Unity", closedBy);
        Assert.False(screens.InterstitialShown);
        Assert.True(Frames.Until(w.E, () => w.Ads.IsInterstitialAvailable(), 10), "the next interstitial did not load");
    }

    [Theory]
    [InlineData(false, true, "watched to the end")]
    [InlineData(true, false, "skipped: not completed")]
    public void ARewardedVideoPlaysItsFramesAndReportsWhetherItWasWatched(bool skip, bool completed, string reason)
    {
        // Two seconds are 120 frames. After 60 the progress is 60 / 120 = 0.5, and 70 more make
        // 130, safely past the end.
        server.RewardSeconds = 2f;
        using var w = Live();
        Assert.True(Frames.Until(w.E, () => w.Ads.IsRewardVideoAvailable(), 10));
        bool? result = null;
        w.Ads.ShowRewardedVideo((done, _) => result = done);
        Assert.Equal(new[] { "reward" }, Counted(w));
        var screens = Screens(w);
        Assert.True(screens.RewardedShown);
        w.E.StepFrames(60);   // 1 s of 2
        // The margin of 0.05 is six frames either way.
        Assert.InRange(screens.RewardedProgress, 0.45f, 0.55f);
        Assert.Null(result);
        if (skip) Assert.True(UiSystem.Of(w.E).FindButtonByLabel("SKIP")!.Click());
        else w.E.StepFrames(70);
        // result is nullable, so a callback that never came compares unequal to both true and
        // false and fails here too.
        Assert.True(result == completed, reason);
        Assert.False(screens.RewardedShown);
    }

    [Fact]
    public void TheVideoPlaysOnWhileTheGameIsPaused()
    {
        using var w = Live();
        Assert.True(Frames.Until(w.E, () => w.Ads.IsRewardVideoAvailable(), 10));
        // A zero time scale stops scaled game time, so the video can only finish if it runs on
        // unscaled time.
        w.E.Time.TimeScale = 0f;
        bool? result = null;
        w.Ads.ShowRewardedVideo(done => result = done);
        w.E.StepFrames(6 * 60);
        // Fails on null as well as on false, so the callback must have arrived within the 360
        // frames.
        Assert.True(result);
    }

    [Fact]
    public void ABannerSitsAtTheBottomCentreAndHidesWithTheMediation()
    {
        using var w = Live();
        Assert.True(Frames.Until(w.E, () => w.Ads.IsBannerAvailable(), 10));
        BannerManager.Instance.Show_Banner();
        Assert.True(w.Ads.IsBannerOnScreen());
        w.E.StepFrames(2);
        var rect = Screens(w).BannerScreenRect;   // window pixels, top-left origin
        // The numbers fit a 1280 by 720 window: the bottom edge at 720 and the centre at 640, each
        // within one pixel.
        Assert.InRange(rect.Y + rect.Height, 719f, 721f);
        Assert.InRange(rect.X + rect.Width / 2f, 639f, 641f);
        Assert.InRange(rect.Height, 40f, 48f);
        BannerManager.Instance.Hide_Banner();
        Assert.False(Screens(w).BannerShown);
        Assert.False(w.Ads.IsBannerOnScreen());
    }

    [Fact]
    public void AClickOpensOnlyWebAddressesThroughTheLinkOpener()
    {
        using var w = Live(withReceiver: false);   // no analytics object: the report simply goes nowhere
        var opened = new List<string>();
        // Replacing the handler records the address instead of opening a browser.
        w.E.Platform.OpenUrlHandler = opened.Add;
        Assert.True(Frames.Until(w.E, () => w.Ads.IsInterstitialAvailable(), 10));
        w.Ads.ShowInterstitial();
        Assert.True(w.E.Find(AdScreens.HolderName + "/Interstitial/Creative")!.GetComponent<Button>()!.Click());
        Assert.Equal(new[] { "https://velmora.example/rally" }, opened);

        AdLinks.Open("file:///etc/passwd");
        AdLinks.Open("javascript:alert(1)");
        AdLinks.Open("steam://run/1");
        // The list still holds only the address from the click, so none of the three other schemes
        // reached the handler.
        Assert.Single(opened);
    }

    [Theory]
    [InlineData("/ads/interstitial", AdFault.ServerError, "HTTP 500")]
    [InlineData("/ads/interstitial", AdFault.Hang, "timed out")]
    [InlineData("/ads/interstitial", AdFault.EndlessBody, "larger than")]
    [InlineData("/ads/interstitial", AdFault.SlowBody, "timed out")]
    [InlineData("/ads/interstitial", AdFault.NotJson, "not an ad")]
    [InlineData("/ads/interstitial", AdFault.RedirectToFile, "another scheme")]
    [InlineData("/ads/interstitial", AdFault.RedirectToHttps, "another scheme")]
    [InlineData("/creatives/interstitial", AdFault.BadImage, "image: ")]
    [InlineData("/creatives/interstitial", AdFault.HugeImage, "refused")]
    [InlineData("/creatives/interstitial", AdFault.EndlessBody, "larger than")]
    [InlineData("/creatives/interstitial", AdFault.ServerError, "HTTP 500")]
    public void AFaultyServerCostsTheFrameNothingAndTheNetworkIsSimplyNotReady(string route, AdFault fault, string reason)
    {
        // Faults are keyed by path, so one route misbehaves while the others answer normally. A
        // /creatives/ row lets the ad description through and breaks the image download.
        server.Faults[route] = fault;
        using var w = Live();
        Assert.True(Frames.Until(w.E, () => w.Logged("Interstitial ad not loaded"), 10), "no failure was logged");
        // Each row names its own reason, so a fault that fails for a different cause does not
        // pass.
        Assert.True(w.Logged(reason), "the log does not say '" + reason + "'");
        Assert.True(Frames.WithinBudget, Frames.Report);
        Assert.False(w.Ads.IsInterstitialAvailable());
        // AdWorld stores each line as level, colon, text, so this fails if anything was logged at
        // Error level. A faulty server may only produce milder lines.
        Assert.False(w.Logged("Error:"));

        // Nothing ready and online: the studio's promo instead; the other kinds are not held up.
        w.Ads.ShowInterstitial();
        // Exactly one call of the custom interstitial event, raised because no network had an ad
        // ready while online.
        Assert.Equal(1, w.CustomInterstitials);
        Assert.True(Frames.Until(w.E, () => w.Ads.IsRewardVideoAvailable() && w.Ads.IsBannerAvailable(), 10));

        // Once the server mends, the next try loads it.
        server.Faults.Clear();
        // Nothing restarts the loading by hand; the wrapper's own retry, set to 0.2 seconds in
        // Live, has to pick it up.
        Assert.True(Frames.Until(w.E, () => w.Ads.IsInterstitialAvailable(), 10), "never recovered");
    }

    [Fact]
    public void NoServerNoWaiting()
    {
        CustomUnityAds.ServerAddress = "";
        using var w = new AdWorld(AdSettings.ReadEmbedded(AdSettings.ResourceName), fakes: false);
        w.Ads.Initialize();
        w.E.StepFrames(60);
        Assert.False(Network(w).IsLoading(SupportedAdTypes.Banner));
        bool called = false;
        w.Ads.ShowRewardedVideo(_ => called = true);
        // With no video available the completion callback is not called at all, not even with
        // false.
        Assert.False(called);
        // The test's own server is running the whole time, so an empty list shows that nothing was
        // sent to it.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void ADeadServerIsOnlyAWarningNowAndThen()
    {
        int port;
        // Starting a server and disposing it at once yields a port that was free a moment ago and
        // has no listener now, so connections fail.
        using (var gone = AdServer.AdServer.Start()) port = gone.Port;
        CustomUnityAds.ServerAddress = "http://127.0.0.1:" + port;
        CustomUnityAds.RetrySeconds = 0.2f;
        using var w = new AdWorld(AdSettings.ReadEmbedded(AdSettings.ResourceName), fakes: false);
        w.Ads.Initialize();
        Assert.True(Frames.Until(w.E, () => w.Logged("Banner ad not loaded"), 5));
        Assert.True(Frames.WithinBudget, Frames.Report);
        // The failure leaves the banner unavailable and must not throw out of the stepped frames.
        Assert.False(w.Ads.IsBannerAvailable());
    }
}
