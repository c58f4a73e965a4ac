/*
 * Builds the surroundings the ad tests run in. AdWorld hooks the static log, the custom
 * interstitial event, the settings source and the wrapper factory, and only then creates its
 * engine; Dispose undoes this, so one world should be alive at a time. Unless real wrappers are
 * asked for, the factory adds a FakeAds for each network and files it in Fakes, where a test sets
 * readiness and reads the calls. Settings turns Net records into the JSON the source hands out,
 * and SeedDrawing finds a seed that makes a weighted choice predictable.
 */
using TarnMobileAds;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Hosting;
using Velmora.Game.ads;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The ad tests share process-wide state (the mediation instance, the settings source): one at a time.</summary>
[CollectionDefinition("Ads", DisableParallelization = true)]
public sealed class AdsCollection { }

/// <summary>A network wrapper whose readiness the test sets, recording what the mediation asks of it.</summary>
sealed class FakeAds : Component, ICustomAds
{
    public SupportedAdvertisers Network;
    public bool InterstitialReady, RewardedReady, BannerReady;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Held until the test calls AnswerBanner, so the time between request and answer can be
    /// examined. A second request before the answer replaces the first.
    /// </summary>
    public Action<bool, BannerPosition, BannerType>? PendingBanner;
    /// <summary>
    /// Null until the mediation passes consent, by InitializeAds or UpdateConsent; the latest pair
    /// wins.
    /// </summary>
    public (UserConsent Gdpr, UserConsent Ccpa)? Consent;
    /// <summary>
    /// Set as soon as a banner is requested, whatever the answer. Hiding the banner does not clear
    /// it, only ResetBannerUsage does.
    /// </summary>
    bool bannerUsed;

    public void InitializeAds(UserConsent consent, UserConsent ccpaConsent, List<PlatformSettings> platformSettings)
    {
        Calls.Add("init");
        Consent = (consent, ccpaConsent);
    }
    public bool IsRewardVideoAvailable() => RewardedReady;
    /// <summary>
    /// Both rewarded overloads complete at once and with true, so a skipped video cannot be played
    /// out with this fake.
    /// </summary>
    public void ShowRewardVideo(Action<bool> CompleteMethod) { Calls.Add("rewarded"); CompleteMethod(true); }
    public void ShowRewardVideo(Action<bool, string> CompleteMethod) { Calls.Add("rewarded"); CompleteMethod(true, Network.ToString()); }
    public bool IsInterstitialAvailable() => InterstitialReady;
    public void ShowInterstitial(Action InterstitialClosed) { Calls.Add("interstitial"); InterstitialClosed(); }
    public void ShowInterstitial(Action<string> InterstitialClosed) { Calls.Add("interstitial"); InterstitialClosed(Network.ToString()); }
    public bool IsBannerAvailable() => BannerReady;
    public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> DisplayResult)
    {
        bannerUsed = true;
        Calls.Add("banner");
        PendingBanner = DisplayResult;
    }
    public void HideBanner() => Calls.Add("hide");
    public bool BannerAlreadyUsed() => bannerUsed;
    public void ResetBannerUsage() => bannerUsed = false;
    /// <summary>
    /// Unlike InitializeAds this adds nothing to Calls, so lists of expected calls are not affected
    /// by consent changes.
    /// </summary>
    public void UpdateConsent(UserConsent consent, UserConsent ccpaConsent) => Consent = (consent, ccpaConsent);

    /// <summary>The network answers its banner request.</summary>
    public void AnswerBanner(bool shown)
    {
        // Cleared before the callback runs, because the callback may request another banner from
        // this same fake; clearing afterwards would lose that request.
        var cb = PendingBanner;
        PendingBanner = null;
        // Reports BOTTOM and SmartBanner whatever was requested, and does nothing when no request
        // is pending.
        cb?.Invoke(shown, BannerPosition.BOTTOM, BannerType.SmartBanner);
    }
}

/// <summary>One network of a test's settings record: orders and weights for banner, interstitial, rewarded.</summary>
sealed record Net(SupportedAdvertisers Network, int Order = 1, int Weight = 0, bool UseSdk = true)
{
    /// <summary>
    /// Order and Weight fill all three kinds, and an initializer can then change one: new Net(n, 2)
    /// { BannerOrder = 1 } is first for banners and second for the rest.
    /// </summary>
    public int BannerOrder = Order, InterstitialOrder = Order, RewardedOrder = Order;
    public int BannerWeight = Weight, InterstitialWeight = Weight, RewardedWeight = Weight;
}

/// <summary>
/// A bare engine with the mediation set up from a settings record the test writes, and fake networks (or the
/// real ones) behind it. Puts every process-wide setting back when disposed.
/// </summary>
sealed class AdWorld : IDisposable
{
    public readonly GameEngine E;
    public readonly Dictionary<SupportedAdvertisers, FakeAds> Fakes = new();
    public readonly List<string> Lines = new();
    public int CustomInterstitials;
    /// <summary>
    /// The handlers are kept in fields so that Dispose removes the very delegates that were added.
    /// </summary>
    readonly Action<LogLevel, string> onLine;
    readonly Action onCustom;

    public AdWorld(string? settingsJson, bool online = false, bool fakes = true, ulong seed = 1)
    {
        // Log lines may arrive from other threads, so the list is locked here and in Logged.
        onLine = (level, text) => { lock (Lines) Lines.Add(level + ": " + text); };
        Log.Line += onLine;
        onCustom = () => CustomInterstitials++;
        Advertisements.On_Show_Custom_Interstitial += onCustom;
        ScreenWriter.logMessage = "";
        // Answers for the one resource name only. A null settingsJson makes even that name yield
        // null, as if there were no record.
        AdSettings.Source = name => name == AdSettings.ResourceName ? settingsJson : null;
        // With fakes off the factory is null, and the mediation uses its real wrappers.
        Advertisements.WrapperFactory = fakes
            ? (holder, network) =>
            {
                // Network is set through AddComponent's callback, since the fake passes that name
                // to its completion callbacks.
                var f = holder.AddComponent<FakeAds>(a => a.Network = network);
                Fakes[network] = f;
                return f;
            }
            : null;
        E = new GameEngine(seed: seed);
        E.MakeCurrent();
        E.Tags.Declare(GameSetup.Tags);
        E.Platform.IsOnline = online;
        UiSystem.Of(E);
    }

    /// <summary>
    /// Reads the process-wide instance, not one owned by this world.
    /// </summary>
    public Advertisements Ads => Advertisements.Instance;

    /// <summary>
    /// The log handler goes first, so lines written while the engine shuts down are not recorded.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= onLine;
        Advertisements.On_Show_Custom_Interstitial -= onCustom;
        E.Dispose();
        // The ad settings this world and its test set (server, retry, time limit, wrappers) go back as well.
        ProcessState.Reset();
    }

    public bool Logged(string part)
    {
        // Matches case-sensitively against the whole stored line, level prefix included.
        lock (Lines) return Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    public List<SupportedAdvertisers> Names(List<Advertiser> list) => list.Select(a => a.advertiser).ToList();

    /// <summary>A settings record in the shipped file's JSON form.</summary>
    public static string Settings(IEnumerable<Net> nets, SupportedMediation banner = SupportedMediation.OrderMediation,
        SupportedMediation interstitial = SupportedMediation.OrderMediation, SupportedMediation rewarded = SupportedMediation.OrderMediation,
        bool debug = false, bool canShowBanner = true, string url = AdSettings.NewRecordUrl)
    {
        var s = new AdSettings
        {
            debugMode = debug, canShowBanner = canShowBanner, externalFileUrl = url,
            bannerMediation = banner, interstitialMediation = interstitial, rewardedMediation = rewarded,
        };
        foreach (var n in nets)
        {
            s.mediationSettings.Add(new MediationSettings(n.Network,
                Type(SupportedAdTypes.Banner, n.BannerOrder, n.BannerWeight),
                Type(SupportedAdTypes.Interstitial, n.InterstitialOrder, n.InterstitialWeight),
                Type(SupportedAdTypes.Rewarded, n.RewardedOrder, n.RewardedWeight)));
            var adv = new AdvertiserSettings { advertiser = n.Network, useSDK = n.UseSdk };
            // Only an Android entry is written. The game id contains the network's name, so it
            // differs between networks, while the other ids are the same for all.
            adv.platformSettings.Add(new PlatformSettings(SupportedPlatforms.Android, Id("game-" + n.Network), Id("banner"), Id("inter"), Id("reward"), true, true, true));
            s.advertiserSettings.Add(adv);
        }
        // The settings types keep data in public fields, which System.Text.Json leaves out unless
        // IncludeFields is set.
        return JsonSerializer.Serialize(s, new JsonSerializerOptions { IncludeFields = true });
    }

    static AdvertiserId Id(string id) => new("id") { id = id };

    static AdTypeSettings Type(SupportedAdTypes type, int order, int weight) => new(type) { Order = order, Weight = weight };

    /// <summary>A seed of the gameplay random source whose first draw in [0, max) is <paramref name="r"/>.</summary>
    public static ulong SeedDrawing(int r, int max)
    {
        // Tries seeds in order from 1, so the same r and max give the same seed on each run. For
        // max = 10, roughly one seed in ten fits, so the search is short.
        for (ulong seed = 1; seed < 1_000_000; seed++)
            if (new GameRandom(seed).Range(0, max) == r) return seed;
        // Reached when r lies outside 0 to max - 1, since no draw can then equal it.
        throw new InvalidOperationException("no seed draws " + r);
    }
}
