using System.Collections;
using TarnMobileAds;
using Velmora.Engine;
using Velmora.Game.frontend;

/// <summary>One initialised network: its wrapper and its current orders and weights.</summary>
public sealed class Advertiser
{
    public ICustomAds advertiserScript;
    public SupportedAdvertisers advertiser;
    public MediationSettings mediationSettings;
    public List<PlatformSettings> platformSettings;

    public Advertiser(ICustomAds advertiserScript, MediationSettings mediationSettings, List<PlatformSettings> platformSettings)
    {
        this.advertiserScript = advertiserScript;
        this.mediationSettings = mediationSettings;
        this.platformSettings = platformSettings;
        advertiser = mediationSettings.GetAdvertiser();
    }
}

/// <summary>
/// The process-wide ad mediation on the persistent object "MobieAdsScripts": owns the network wrappers, picks
/// the network for each banner, interstitial and rewarded video by order or by weight, carries consent to the
/// networks, and asks for the studio's own promo (the custom interstitial event) when no network has an
/// interstitial while the device is online. Set up from the settings record "AdSettingsData"; a remote order
/// file may replace orders, weights and modes later.
/// </summary>
public sealed partial class Advertisements : Component
{
    public const string HolderName = "MobieAdsScripts";

    static Advertisements? instance;
    static GameObject? go;
    static bool initialized;

    /// <summary>The custom interstitial event: no network had an interstitial while the device was online.</summary>
    public static event Action? On_Show_Custom_Interstitial;

    List<Advertiser> allAdvertisers = new();
    List<Advertiser> bannerAdvertisers = new();
    List<Advertiser> interstitialAdvertisers = new();
    List<Advertiser> rewardedAdvertisers = new();
    SupportedMediation bannerMediation;
    SupportedMediation interstitialMediation;
    SupportedMediation rewardedMediation;
    bool isBannerOnScreen;
    bool hideBanners;
    bool debug;
    bool canShowAdNetworkBanner;
    AdSettings? adSettings;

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
                go = new GameObject(engine, HolderName);
                go.DontDestroyOnLoad();
                instance = go.AddComponent<Advertisements>();
                // A new engine is a new process as far as the ads are concerned (tests run many).
                initialized = false;
            }
            else go = instance.GameObject;
            return instance;
        }
    }

    /// <summary>The instance when one exists on the running engine, without creating it.</summary>
    internal static Advertisements? Existing =>
        GameEngine.HasCurrent && instance.IsAlive() && instance!.GameObject.Engine == GameEngine.Current ? instance : null;

    public static bool IsInitialized => initialized;

    /// <summary>Forgets the instance, its holder, the started state, the custom-interstitial listeners and the
    /// wrapper factory (the process-wide reset between runs).</summary>
    internal static void Forget()
    {
        instance = null;
        go = null;
        initialized = false;
        On_Show_Custom_Interstitial = null;
        WrapperFactory = null;
    }

    /// <summary>Whether debug mode of the settings is on (the on-screen log shows only then).</summary>
    public bool DebugMode => debug;

    public AdSettings? Settings => adSettings;

    public SupportedMediation BannerMediation => bannerMediation;
    public SupportedMediation InterstitialMediation => interstitialMediation;
    public SupportedMediation RewardedMediation => rewardedMediation;

    /// <summary>Once per process: loads the settings, creates the wrappers, starts the networks, builds the lists.</summary>
    public void Initialize()
    {
        if (initialized) return;
        var settings = AdSettings.Load(AdSettings.ResourceName);
        if (settings == null)
        {
            Log.Error("Tarn Ads Plugin is not properly configured. Go to Window->Tarn->Ads to set up the plugin. See the documentation");
            return;
        }
        adSettings = settings;
        bannerMediation = settings.bannerMediation;
        interstitialMediation = settings.interstitialMediation;
        rewardedMediation = settings.rewardedMediation;
        debug = settings.debugMode;
        canShowAdNetworkBanner = settings.canShowBanner;
        initialized = true;

        foreach (SupportedAdvertisers network in Enum.GetValues<SupportedAdvertisers>())
        {
            var advertiserSettings = settings.advertiserSettings.FirstOrDefault(a => a.advertiser == network);
            if (advertiserSettings == null || !advertiserSettings.useSDK) continue;
            var mediation = settings.GetAdvertiserSettings(network);
            if (mediation == null) continue;
            var wrapper = AddWrapper(network);
            allAdvertisers.Add(new Advertiser(wrapper, mediation, settings.GetPlaftormSettings(network) ?? new List<PlatformSettings>()));
        }

        if (debug)
        {
            ScreenWriter.Write("User GDPR consent is set to: " + GetConsent(PrefKeys.UserConsent));
            ScreenWriter.Write("User CCPA consent is set to: " + GetConsent(PrefKeys.CcpaConsent));
        }
        foreach (var a in allAdvertisers)
            a.advertiserScript.InitializeAds(GetConsent(PrefKeys.UserConsent), GetConsent(PrefKeys.CcpaConsent), a.platformSettings);

        ApplySettings();
        LoadFile();
    }

    /// <summary>
    /// The component of one network's wrapper on the holder object. Tests may hand in their own wrappers through
    /// <see cref="WrapperFactory"/>.
    /// </summary>
    ICustomAds AddWrapper(SupportedAdvertisers network)
    {
        if (WrapperFactory?.Invoke(GameObject, network) is { } custom) return custom;
        return network switch
        {
            SupportedAdvertisers.Admob => GameObject.AddComponent<CustomAdmob>(),
            SupportedAdvertisers.Vungle => GameObject.AddComponent<CustomVungle>(),
            SupportedAdvertisers.AdColony => GameObject.AddComponent<CustomAdColony>(),
            SupportedAdvertisers.Chartboost => GameObject.AddComponent<CustomChartboost>(),
            SupportedAdvertisers.Unity => GameObject.AddComponent<CustomUnityAds>(),
            SupportedAdvertisers.Heyzap => GameObject.AddComponent<CustomHeyzap>(),
            SupportedAdvertisers.AppLovin => GameObject.AddComponent<CustomAppLovin>(),
            SupportedAdvertisers.Facebook => GameObject.AddComponent<CustomFacebook>(),
            SupportedAdvertisers.MoPub => GameObject.AddComponent<CustomMoPub>(),
            _ => GameObject.AddComponent<CustomIronSource>(),
        };
    }

    /// <summary>Makes a wrapper for a network instead of the built-in one (null: the built-in one).</summary>
    public static Func<GameObject, SupportedAdvertisers, ICustomAds?>? WrapperFactory;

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

    public void UpdateUserConsent()
    {
        foreach (var a in allAdvertisers)
            a.advertiserScript.UpdateConsent(GetConsent(PrefKeys.UserConsent), GetConsent(PrefKeys.CcpaConsent));
    }

    // ---- Per-type lists ----

    /// <summary>Rebuilds the banner, interstitial and rewarded lists from the current orders, weights and modes.</summary>
    void ApplySettings()
    {
        if (debug)
        {
            Say("Banner mediation type: " + bannerMediation);
            Say("Interstitial mediation type: " + interstitialMediation);
            Say("Rewarded mediation type: " + rewardedMediation);
        }
        bannerAdvertisers = Build(SupportedAdTypes.Banner, bannerMediation);
        interstitialAdvertisers = Build(SupportedAdTypes.Interstitial, interstitialMediation);
        rewardedAdvertisers = Build(SupportedAdTypes.Rewarded, rewardedMediation);
    }

    List<Advertiser> Build(SupportedAdTypes type, SupportedMediation mode)
    {
        var list = new List<Advertiser>();
        foreach (var a in allAdvertisers)
        {
            var s = a.mediationSettings.For(type);
            if (mode == SupportedMediation.PercentMediation ? s.Weight != 0 : s.Order != 0) list.Add(a);
        }
        // OrderBy is stable: equal keys keep enumeration order.
        return mode == SupportedMediation.PercentMediation
            ? list.OrderByDescending(a => a.mediationSettings.For(type).Weight).ToList()
            : list.OrderBy(a => a.mediationSettings.For(type).Order).ToList();
    }

    // ---- Interstitials ----

    public bool is_internet_avail() => Engine.Platform.IsOnline;

    public bool IsInterstitialAvailable() => AnyReady(interstitialAdvertisers, SupportedAdTypes.Interstitial);

    public bool IsSelectedAdvertiserAdAvailable(SupportedAdvertisers network) =>
        Find(interstitialAdvertisers, network) is { } a && a.advertiserScript.IsInterstitialAvailable();

    /// <summary>Mediated interstitial; with none ready while online the studio's own promo is asked for instead.</summary>
    public void ShowInterstitial(Action? InterstitialClosed = null)
    {
        if (OnlineFallback()) return;
        var chosen = Choose(interstitialAdvertisers, SupportedAdTypes.Interstitial, interstitialMediation);
        if (chosen == null) return;
        if (debug) Say("Interstitial loaded from " + chosen);
        chosen.ShowInterstitial(InterstitialClosed ?? NoCallback);
    }

    public void ShowInterstitial(Action<string> InterstitialClosed)
    {
        if (OnlineFallback()) return;
        var chosen = Choose(interstitialAdvertisers, SupportedAdTypes.Interstitial, interstitialMediation);
        if (chosen == null) return;
        if (debug) Say("Interstitial loaded from " + chosen);
        chosen.ShowInterstitial(InterstitialClosed);
    }

    /// <summary>Prefers one network, else the mediated choice.</summary>
    public void ShowInterstitial(SupportedAdvertisers advertiser, Action? InterstitialClosed = null)
    {
        if (OnlineFallback()) return;
        if (Find(interstitialAdvertisers, advertiser) is { } a && a.advertiserScript.IsInterstitialAvailable())
        {
            a.advertiserScript.ShowInterstitial(InterstitialClosed ?? NoCallback);
            return;
        }
        ShowInterstitial(InterstitialClosed);
    }

    /// <summary>One network only; otherwise the custom interstitial event, online or not.</summary>
    public void ShowOnlySelectedAdvertiserAd(SupportedAdvertisers advertiser, bool can_show_custom_inst, Action? InterstitialClosed = null)
    {
        if (can_show_custom_inst && OnlineFallback()) return;
        if (Find(interstitialAdvertisers, advertiser) is { } a && a.advertiserScript.IsInterstitialAvailable())
        {
            a.advertiserScript.ShowInterstitial(InterstitialClosed ?? NoCallback);
            return;
        }
        ShowCustomInterstitial();
    }

    public void ShowCustomInterstitial() => On_Show_Custom_Interstitial?.Invoke();

    public void show_custom_inst() => ShowCustomInterstitial();

    static void NoCallback() { }

    bool OnlineFallback()
    {
        if (IsInterstitialAvailable() || !is_internet_avail()) return false;
        ShowCustomInterstitial();
        return true;
    }

    // ---- Rewarded videos ----

    public bool IsRewardVideoAvailable() => AnyReady(rewardedAdvertisers, SupportedAdTypes.Rewarded);

    /// <summary>Mediated rewarded video; with none ready nothing happens and the callback never comes.</summary>
    public void ShowRewardedVideo(Action<bool> CompleteMethod)
    {
        var chosen = Choose(rewardedAdvertisers, SupportedAdTypes.Rewarded, rewardedMediation);
        if (chosen == null) return;
        if (debug) Say("Rewarded video loaded from " + chosen);
        chosen.ShowRewardVideo(CompleteMethod);
    }

    public void ShowRewardedVideo(Action<bool, string> CompleteMethod)
    {
        var chosen = Choose(rewardedAdvertisers, SupportedAdTypes.Rewarded, rewardedMediation);
        if (chosen == null) return;
        if (debug) Say("Rewarded video loaded from " + chosen);
        chosen.ShowRewardVideo(CompleteMethod);
    }

    public void ShowRewardedVideo(SupportedAdvertisers advertiser, Action<bool> CompleteMethod)
    {
        if (Find(rewardedAdvertisers, advertiser) is { } a && a.advertiserScript.IsRewardVideoAvailable())
        {
            if (debug) ScreenWriter.Write("Rewarded Video from " + advertiser + " is available");
            a.advertiserScript.ShowRewardVideo(CompleteMethod);
            return;
        }
        if (debug) ScreenWriter.Write("Rewarded Video from " + advertiser + " is NOT available");
        ShowRewardedVideo(CompleteMethod);
    }

    // ---- Choice ----

    ICustomAds? Choose(List<Advertiser> list, SupportedAdTypes type, SupportedMediation mode) =>
        mode == SupportedMediation.PercentMediation ? UsePercent(list, type) : UseOrder(list, type);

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
    internal static ICustomAds? UseOrder(List<Advertiser> list, SupportedAdTypes type)
    {
        if (type == SupportedAdTypes.None) return null;
        foreach (var a in list)
            if (Ready(a.advertiserScript, type)) return a.advertiserScript;
        return null;
    }

    /// <summary>
    /// A ready network chosen with probability weight ÷ the ready networks' total: candidates with running sums
    /// of their weights, r drawn from the gameplay random source in [0, sum), the first whose sum exceeds r.
    /// </summary>
    internal ICustomAds? UsePercent(List<Advertiser> list, SupportedAdTypes type)
    {
        var candidates = new List<Advertiser>();
        var sums = new List<int>();
        int sum = 0;
        foreach (var a in list)
        {
            if (!Ready(a.advertiserScript, type)) continue;
            sum += a.mediationSettings.For(type).Weight;
            candidates.Add(a);
            sums.Add(sum);
        }
        int r = sum > 0 ? Rng.Range(0, sum) : 0;
        if (debug)
            for (int i = 0; i < candidates.Count; i++) Say(candidates[i].advertiser + " weight " + sums[i]);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (sums[i] <= r) continue;
            if (debug) Say("SHOW AD FROM: " + candidates[i].advertiser + " weight " + r);
            return candidates[i].advertiserScript;
        }
        return null;
    }

    public List<Advertiser> GetAllAdvertisers() => allAdvertisers;
    public List<Advertiser> GetBannerAdvertisers() => bannerAdvertisers;
    public List<Advertiser> GetInterstitialAdvertisers() => interstitialAdvertisers;
    public List<Advertiser> GetRewardedAdvertisers() => rewardedAdvertisers;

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

    /// <summary>A line to the log and to the debug display.</summary>
    static void Say(string line)
    {
        Log.Info(line);
        ScreenWriter.Write(line);
    }
}
