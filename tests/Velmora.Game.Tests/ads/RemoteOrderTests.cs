/*
 * Runs the mediation against order files, some written to a temporary folder and some served by a
 * loopback ad server, and checks which networks and modes result. LoadOrder starts the mediation
 * and steps frames through Frames.Until until the log shows that the file was accepted or refused;
 * the test then reads the advertiser lists. Frames also measures the work of each frame, which
 * lets the server test show that a slow or broken download does not hold up the game.
 */
using TarnMobileAds;
using Velmora.AdServer;
using Velmora.Engine;
using Velmora.Game.ads;
using static TarnMobileAds.SupportedAdvertisers;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The remote mediation-order file: what it may change, and that a bad one changes nothing.</summary>
[Collection("Ads")]
public class RemoteOrderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-order-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Order and weight disagree on purpose: by order Unity (1) comes before Admob (2), by
    /// descending weight Admob (20) comes before Unity (10). A change of mode is therefore visible
    /// in the lists.
    /// </summary>
    static readonly Net[] Networks = { new Net(Unity, 1, 10), new Net(Admob, 2, 20) };

    /// <summary>Starts the mediation with the order file at <paramref name="url"/> and waits (in frames) for the verdict.</summary>
    static AdWorld LoadOrder(string url, bool debug = true, double seconds = 5)
    {
        var w = new AdWorld(AdWorld.Settings(Networks, debug: debug, url: url));
        w.Ads.Initialize();
        // Either verdict ends the wait. When the time runs out the world is returned all the same,
        // so a missing verdict shows up only in the caller's own assertions.
        Frames.Until(w.E, () => w.Logged("Remote ad order loaded") || w.Logged("File was not in correct format"), seconds);
        return w;
    }

    /// <summary>
    /// Turns the path into a file address, so local files take the same url setting as the
    /// server's. The method's name hides System.IO.File inside this class, which is why the call
    /// below is written out in full.
    /// </summary>
    string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return new Uri(path).AbsoluteUri;
    }

    [Fact]
    public void AFileWithOnlyTheModesSwitchesModesAndKeepsTheRecords()
    {
        using var w = LoadOrder(File("modes.json", """{ "bannerMediation": 1, "interstitialMediation": 1, "rewardedMediation": 1 }"""));
        Assert.True(w.Logged("File Config Loaded"));
        Assert.Equal(SupportedMediation.PercentMediation, w.Ads.InterstitialMediation);
        // Descending weight now: Admob (20) before Unity (10); both kept their records.
        Assert.Equal(new[] { Admob, Unity }, w.Names(w.Ads.GetInterstitialAdvertisers()));
        Assert.Equal(10, w.Ads.GetAllAdvertisers().Single(a => a.advertiser == Unity).mediationSettings.interstitialSettings.Weight);
    }

    [Fact]
    public void ANetworkThatIsNotRunningIsIgnoredAndANamedOneTakesItsNewRecord()
    {
        // Networks 42 and 3 are not running here and are passed over. Number 0 is Admob, whose
        // whole record is replaced: interstitial order 1, rewarded order 4, no banner order. The
        // unknown "extra" field does no harm.
        using var w = LoadOrder(File("order.json", """
            { "advertisers": [
                { "advertiser": 42, "bannerSettings": { "orderAndroid": 1 } },
                { "advertiser": 3, "advertiserName": "Chartboost", "interstitialSettings": { "orderAndroid": 1 } },
                { "advertiser": 0, "interstitialSettings": { "orderAndroid": 1 }, "rewardedSettings": { "orderAndroid": 4 }, "extra": [1, 2] } ] }
            """));
        Assert.Equal(new[] { Admob, Unity }, w.Names(w.Ads.GetAllAdvertisers()));   // nothing added
        Assert.Equal(new[] { Admob, Unity }, w.Names(w.Ads.GetInterstitialAdvertisers()));   // now equal orders: enumeration order
        Assert.Equal(new[] { Unity }, w.Names(w.Ads.GetBannerAdvertisers()));   // Admob's new record has no banner order
        // Admob's new rewarded order 4 comes after Unity's 1, so Unity leads here although both
        // are equal for interstitials.
        Assert.Equal(new[] { Unity, Admob }, w.Names(w.Ads.GetRewardedAdvertisers()));
    }

    [Fact]
    public void AnOrderSetOnlyForIosTakesTheNetworkOutOnAndroid()
    {
        // Number 4 is Unity. Its new record replaces the old one instead of being merged with it,
        // so the former Android order is gone and Unity drops out of the list.
        using var w = LoadOrder(File("ios.json", """{ "advertisers": [ { "advertiser": 4, "interstitialSettings": { "adType": 2, "orderiOS": 1 } } ] }"""));
        Assert.True(w.Logged("File Config Loaded"));
        Assert.Equal(new[] { Admob }, w.Names(w.Ads.GetInterstitialAdvertisers()));
    }

    /// <summary>
    /// One wrong value is enough to refuse the whole file; nothing is applied in part. The rows go
    /// from text that is no JSON, through valid JSON with wrong types, to nesting beyond what the
    /// reader accepts.
    /// </summary>
    [Theory]
    [InlineData("<html>captive portal</html>", "not JSON at all")]
    [InlineData("", "an empty file")]
    [InlineData("null", "JSON, but no object")]
    [InlineData("""{ "interstitialMediation": "PercentMediation" }""", "a mode written as a name, not an integer")]
    [InlineData("""{ "advertisers": [ { "advertiser": 99999999999 } ] }""", "a number beyond 32 bits")]
    [InlineData("""{ "advertisers": { "advertiser": 4 } }""", "an object where the list goes")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "nesting far too deep")]
    public void AFileThatIsNotAnOrderChangesNothing(string text, string reason)
    {
        using var w = LoadOrder(File("bad.json", text));
        Assert.True(w.Logged("File was not in correct format"), reason);
        // LoadOrder turns debug mode on by default, and in that mode the message is also written
        // to the screen.
        Assert.Contains("File was not in correct format", ScreenWriter.logMessage);
        Assert.False(w.Logged("File Config Loaded"));
        Assert.Equal(new[] { Unity, Admob }, w.Names(w.Ads.GetInterstitialAdvertisers()));
        Assert.Equal(SupportedMediation.OrderMediation, w.Ads.InterstitialMediation);
    }

    [Fact]
    public void OutsideDebugModeABadFileIsOnlyAWarningInTheLog()
    {
        using var w = LoadOrder(File("bad.json", "not json"), debug: false);
        Assert.True(w.Logged("Warning: File was not in correct format"));
        Assert.Equal("", ScreenWriter.logMessage);
    }

    [Theory]
    [InlineData(AdSettings.NewRecordUrl, "the text of a new record")]
    [InlineData("", "no address")]
    [InlineData("ftp://127.0.0.1/order.json", "neither http nor file")]
    public void NoAddressNoDownload(string url, string reason)
    {
        // LoadOrder is not used here, because no verdict would be logged and it would wait out its
        // full time.
        using var w = new AdWorld(AdWorld.Settings(Networks, debug: true, url: url));
        w.Ads.Initialize();
        w.E.StepFrames(10);
        Assert.False(w.Logged("URL: "), reason);
        // A count of 0 shows that no download routine is running, which the missing log line alone
        // would not prove.
        Assert.Equal(0, w.E.Scheduler.RoutineCount);
    }

    [Theory]
    [InlineData(AdFault.None, true, "the server's sample order")]
    [InlineData(AdFault.ServerError, false, "HTTP 500")]
    [InlineData(AdFault.NotJson, false, "a captive portal's page")]
    [InlineData(AdFault.EndlessBody, false, "a body that never ends: the size cap")]
    [InlineData(AdFault.SlowBody, false, "a body that drips forever: the time limit")]
    [InlineData(AdFault.Hang, false, "no answer at all: the time limit")]
    [InlineData(AdFault.RedirectToFile, false, "a redirect to a file on this machine")]
    [InlineData(AdFault.RedirectToHttps, false, "a redirect to another scheme")]
    public void TheOrderFromTheAdServer(AdFault fault, bool applied, string reason)
    {
        using var server = AdServer.AdServer.Start();
        server.Faults["/order.json"] = fault;
        // One second is well below the five that LoadOrder waits, so the rows that end by the time
        // limit still reach their verdict.
        AdFetch.DefaultTimeout = TimeSpan.FromSeconds(1);
        using var w = LoadOrder(server.BaseAddress + "/order.json");
        Assert.True(w.Logged(applied ? "File Config Loaded" : "File was not in correct format"), reason);
        // The sample order switches interstitials to weights.
        Assert.Equal(applied ? SupportedMediation.PercentMediation : SupportedMediation.OrderMediation, w.Ads.InterstitialMediation);
        // The captive portal's page is left out because its download succeeds and only the reading
        // of it fails. The other faults already stop the download.
        if (!applied && fault != AdFault.NotJson) Assert.True(w.Logged("Could not download config file"), reason);
        Assert.True(Frames.WithinBudget, Frames.Report);
    }
}

/// <summary>Steps frames in real time until something happens, keeping the slowest frames' own work.</summary>
static class Frames
{
    /// <summary>
    /// Kept per thread, so tests on other threads cannot disturb the figures. They have to be read
    /// on the thread that called Until, and each call starts them afresh.
    /// </summary>
    [ThreadStatic] static double max;
    [ThreadStatic] static int over;
    public static double Max => max;

    /// <summary>
    /// No frame's own work went over 16 ms, but for two that may meet a garbage collection or the scheduler of a
    /// shared test machine (and even those under 100 ms). A download waited for on the frame's thread costs far
    /// more than that, and on every try.
    /// </summary>
    public static bool WithinBudget => max < 100.0 && over <= 2;

    public static string Report => "slowest frame " + max.ToString("0.0") + " ms, " + over + " frames over 16 ms";

    /// <summary>
    /// The limit is in real seconds, not engine time, since downloads run in real time. The
    /// condition is tested before each measured frame and once more after the limit, so a result
    /// from the last frame still counts.
    /// </summary>
    public static bool Until(GameEngine e, Func<bool> done, double seconds)
    {
        max = 0;
        over = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The first frames pay for the code's first run; the budget is for the frames after.
        for (int i = 0; i < 3; i++) e.StepFrames(1);
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            e.Step(1f / 60f);
            double ms = e.LastFrameMilliseconds;
            if (ms > max) max = ms;
            if (ms > 16.0) over++;
            // Gives background work time to go on. The pause lies outside Step, so it is not part
            // of the frame's measured work.
            Thread.Sleep(2);
        }
        return done();
    }
}
