using Velmora.Engine;
using Velmora.Game.frontend;

namespace Velmora.Game.ads;

public enum SupportedAdvertisers { Admob, Vungle, AdColony, Chartboost, Unity, Heyzap, AppLovin, Facebook, MoPub, IronSource }

public enum SupportedAdTypes { None, Banner, Interstitial, Rewarded }

public enum UserConsent { Unset = 0, Accept = 1, Deny = 2 }

public enum BannerPosition { TOP, BOTTOM }

public enum BannerType { SmartBanner, Banner }

/// <summary>One ad network wrapper as the mediation sees it.</summary>
public interface ICustomAds
{
    bool IsRewardVideoAvailable();
    void ShowRewardVideo(Action<bool> completed);
    bool IsInterstitialAvailable();
    void ShowInterstitial(Action? closed);
    bool IsBannerAvailable();
    void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> displayResult);
    void HideBanner();
    bool BannerAlreadyUsed();
    void ResetBannerUsage();
}

/// <summary>One initialised network.</summary>
public sealed class Advertiser
{
    public readonly ICustomAds advertiserScript;
    public readonly SupportedAdvertisers advertiser;

    public Advertiser(ICustomAds script, SupportedAdvertisers advertiser)
    {
        advertiserScript = script;
        this.advertiser = advertiser;
    }
}

/// <summary>
/// The process-wide ad mediation on the persistent object "MobieAdsScripts". Until the networks are set up from
/// the mediation settings, every list is empty: nothing is ready, banner and rewarded requests do nothing, and an
/// interstitial request while online raises <see cref="On_Show_Custom_Interstitial"/> for the studio's own promo.
/// </summary>
public sealed class Advertisements : Component
{
    public const string HolderName = "MobieAdsScripts";

    static Advertisements? instance;
    static bool initialized;

    /// <summary>The custom interstitial event: no network had an interstitial while the device was online.</summary>
    public static event Action? On_Show_Custom_Interstitial;

    readonly List<Advertiser> allAdvertisers = new();
    readonly List<Advertiser> bannerAdvertisers = new();
    readonly List<Advertiser> interstitialAdvertisers = new();
    readonly List<Advertiser> rewardedAdvertisers = new();
    bool isBannerOnScreen;
    bool hideBanners;
    // Network banners need the settings' permission; there are no settings yet.
    bool canShowAdNetworkBanner = false;

    /// <summary>The single instance; created with its persistent holder on first use.</summary>
    public static Advertisements Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (instance.IsAlive() && instance!.GameObject.Engine == engine) return instance;
            instance = engine.FindObjectOfType<Advertisements>(includeInactive: true);
            if (instance == null)
            {
                var holder = new GameObject(engine, HolderName);
                holder.DontDestroyOnLoad();
                instance = holder.AddComponent<Advertisements>();
                initialized = false;
            }
            return instance;
        }
    }

    public static bool IsInitialized => initialized;

    /// <summary>Once per process: loads the mediation settings and starts the networks.</summary>
    public void Initialize()
    {
        if (initialized) return;
        // No settings record ships with this build: no networks start, and a later call tries again.
        Log.Error("Tarn Ads Plugin is not properly configured. Go to Window->Tarn->Ads to set up the plugin. See the documentation");
    }

    // ---- Consent ----

    public void SetUserConsent(bool accept) => SaveConsent(PrefKeys.UserConsent, accept);

    public void SetCCPAConsent(bool accept) => SaveConsent(PrefKeys.CcpaConsent, accept);

    void SaveConsent(string key, bool accept)
    {
        Engine.Store.SetInt(key, (int)(accept ? UserConsent.Accept : UserConsent.Deny));
        if (initialized) UpdateUserConsent();
    }

    public bool UserConsentWasSet() => Engine.Store.HasKey(PrefKeys.UserConsent) || Engine.Store.HasKey(PrefKeys.CcpaConsent);

    public UserConsent GetConsent(string key) => UserConsentWasSet() ? (UserConsent)Engine.Store.GetInt(key) : UserConsent.Unset;

    /// <summary>Passes changed consent to the networks (none are running yet).</summary>
    public void UpdateUserConsent() { }

    // ---- Interstitials ----

    public bool is_internet_avail() => Engine.Platform.IsOnline;

    public bool IsInterstitialAvailable() => AnyReady(interstitialAdvertisers, SupportedAdTypes.Interstitial);

    public bool IsSelectedAdvertiserAdAvailable(SupportedAdvertisers network) =>
        Find(interstitialAdvertisers, network) is { } a && a.advertiserScript.IsInterstitialAvailable();

    /// <summary>Mediated interstitial; with none ready while online the studio's own promo is asked for instead.</summary>
    public void ShowInterstitial(Action? closed = null)
    {
        if (OnlineFallback()) return;
        var chosen = UseOrder(interstitialAdvertisers, SupportedAdTypes.Interstitial);
        chosen?.ShowInterstitial(closed);
    }

    public void ShowInterstitial(Action<string> closed) => ShowInterstitial(() => closed("Unity"));

    /// <summary>Prefers one network, else the mediated choice.</summary>
    public void ShowInterstitial(SupportedAdvertisers network, Action? closed = null)
    {
        if (OnlineFallback()) return;
        if (Find(interstitialAdvertisers, network) is { } a && a.advertiserScript.IsInterstitialAvailable())
        {
            a.advertiserScript.ShowInterstitial(closed);
            return;
        }
        ShowInterstitial(closed);
    }

    /// <summary>One network only; otherwise the custom interstitial event.</summary>
    public void ShowOnlySelectedAdvertiserAd(SupportedAdvertisers network, bool can_show_custom_inst, Action? closed = null)
    {
        if (can_show_custom_inst && OnlineFallback()) return;
        if (Find(interstitialAdvertisers, network) is { } a && a.advertiserScript.IsInterstitialAvailable())
        {
            a.advertiserScript.ShowInterstitial(closed);
            return;
        }
        ShowCustomInterstitial();
    }

    public void ShowCustomInterstitial() => On_Show_Custom_Interstitial?.Invoke();

    public void show_custom_inst() => ShowCustomInterstitial();

    bool OnlineFallback()
    {
        if (IsInterstitialAvailable() || !is_internet_avail()) return false;
        ShowCustomInterstitial();
        return true;
    }

    // ---- Rewarded videos ----

    public bool IsRewardVideoAvailable() => AnyReady(rewardedAdvertisers, SupportedAdTypes.Rewarded);

    /// <summary>Mediated rewarded video; with none ready nothing happens and the callback never comes.</summary>
    public void ShowRewardedVideo(Action<bool> completed) =>
        UseOrder(rewardedAdvertisers, SupportedAdTypes.Rewarded)?.ShowRewardVideo(completed);

    public void ShowRewardedVideo(Action<bool, string> completed) => ShowRewardedVideo(ok => completed(ok, "Unity"));

    public void ShowRewardedVideo(SupportedAdvertisers network, Action<bool> completed)
    {
        if (Find(rewardedAdvertisers, network) is { } a && a.advertiserScript.IsRewardVideoAvailable())
        {
            a.advertiserScript.ShowRewardVideo(completed);
            return;
        }
        ShowRewardedVideo(completed);
    }

    // ---- Banners ----

    public bool IsBannerAvailable() => AnyReady(bannerAdvertisers, SupportedAdTypes.Banner);

    public bool IsBannerOnScreen() => isBannerOnScreen;

    /// <summary>Tries the banner networks one after another until one shows a banner or none is left.</summary>
    public void ShowBanner(BannerPosition position, BannerType bannerType)
    {
        foreach (var a in bannerAdvertisers) a.advertiserScript.ResetBannerUsage();
        hideBanners = false;
        BannerStep(position, bannerType);
    }

    public void HideBanner()
    {
        hideBanners = true;
        foreach (var a in allAdvertisers) a.advertiserScript.HideBanner();
        isBannerOnScreen = false;
    }

    void BannerStep(BannerPosition position, BannerType bannerType)
    {
        var chosen = UseOrder(bannerAdvertisers, SupportedAdTypes.Banner);
        if (chosen != null && canShowAdNetworkBanner)
        {
            chosen.ShowBanner(position, bannerType, BannerDisplayedResult);
            return;
        }
        isBannerOnScreen = false;
    }

    void BannerDisplayedResult(bool succesfullyDisplayed, BannerPosition position, BannerType bannerType)
    {
        if (succesfullyDisplayed) { isBannerOnScreen = true; return; }
        if (hideBanners) { Log.Info("Stop Loading Banners"); return; }
        BannerStep(position, bannerType);
    }

    public List<Advertiser> GetAllAdvertisers() => allAdvertisers;
    public List<Advertiser> GetBannerAdvertisers() => bannerAdvertisers;
    public List<Advertiser> GetInterstitialAdvertisers() => interstitialAdvertisers;
    public List<Advertiser> GetRewardedAdvertisers() => rewardedAdvertisers;

    // ---- Choice ----

    static Advertiser? Find(List<Advertiser> list, SupportedAdvertisers network)
    {
        foreach (var a in list)
            if (a.advertiser == network) return a;
        return null;
    }

    static bool Ready(ICustomAds ads, SupportedAdTypes type) => type switch
    {
        SupportedAdTypes.Rewarded => ads.IsRewardVideoAvailable(),
        SupportedAdTypes.Interstitial => ads.IsInterstitialAvailable(),
        SupportedAdTypes.Banner => ads.IsBannerAvailable() && !ads.BannerAlreadyUsed(),
        _ => false,
    };

    static bool AnyReady(List<Advertiser> list, SupportedAdTypes type)
    {
        foreach (var a in list)
            if (Ready(a.advertiserScript, type)) return true;
        return false;
    }

    /// <summary>The first network of the list that is ready for the ad type.</summary>
    static ICustomAds? UseOrder(List<Advertiser> list, SupportedAdTypes type)
    {
        foreach (var a in list)
            if (Ready(a.advertiserScript, type)) return a.advertiserScript;
        return null;
    }

    /// <summary>The network named by a lower-case word of menu and level code; any other word names none.</summary>
    public static SupportedAdvertisers? NetworkForWord(string? word) => word switch
    {
        "unity" => SupportedAdvertisers.Unity,
        "chartboost" => SupportedAdvertisers.Chartboost,
        "admob" => SupportedAdvertisers.Admob,
        "facebook" => SupportedAdvertisers.Facebook,
        "heyzap" => SupportedAdvertisers.Heyzap,
        "applovin" => SupportedAdvertisers.AppLovin,
        _ => null,
    };
}
