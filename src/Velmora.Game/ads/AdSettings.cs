using System.Text.Json;


// Shared by the mediation and every caller that names an ad kind, a consent value or a banner place.
public enum SupportedAdTypes { None = 0, Banner = 1, Interstitial = 2, Rewarded = 3 }

public enum UserConsent { Unset = 0, Accept = 1, Deny = 2 }

public enum BannerPosition { TOP = 0, BOTTOM = 1 }

public enum BannerType { Banner = 0, SmartBanner = 1 }

namespace TarnMobileAds
{
    public enum SupportedAdvertisers { Admob = 0, Vungle = 1, AdColony = 2, Chartboost = 3, Unity = 4, Heyzap = 5, AppLovin = 6, Facebook = 7, MoPub = 8, IronSource = 9 }

    public enum SupportedMediation { OrderMediation = 0, PercentMediation = 1 }

    public enum SupportedPlatforms { Android = 0, iOS = 1, Windows = 2 }

    /// <summary>The build symbols that switch each network's wrapper on.</summary>
    public static class Constants
    {
        public const string USE_ADCOLONY = "USE_ADCOLONY";
        public const string USE_ADMOB = "USE_ADMOB";
        public const string USE_CHARTBOOST = "USE_CHARTBOOST";
        public const string USE_HEYZAP = "USE_HEYZAP";
        public const string USE_UNITYADS = "USE_UNITYADS";
        public const string USE_VUNGLE = "USE_VUNGLE";
        public const string USE_APPLOVIN = "USE_APPLOVIN";
        public const string USE_FACEBOOKADS = "USE_FACEBOOKADS";
        public const string USE_MOPUB = "USE_MOPUB";
        public const string USE_IRONSOURCE = "USE_IRONSOURCE";
        public const string USE_PLAYMAKER_SUPPORT = "USE_PLAYMAKER_SUPPORT";
        public const string USE_BOLT_SUPPORT = "USE_BOLT_SUPPORT";
        public const string USE_GAMEFLOW_SUPPORT = "USE_GAMEFLOW_SUPPORT";
    }

    /// <summary>
    /// The mediation settings record, shipped as the data file "AdSettingsData" beside the other content and read
    /// once when the mediation starts. Fields are public and read from JSON by name; enumerations are integers.
    /// </summary>
    public sealed class AdSettings
    {
        public const string ResourceName = "AdSettingsData";
        public const string NewRecordUrl = "Paste your external config file url here";

        public List<MediationSettings> mediationSettings = new();
        public List<AdvertiserSettings> advertiserSettings = new();
        public bool debugMode;
        public bool canShowBanner;
        public bool usePlaymaker;
        public bool useBolt;
        public bool useGameflow;
        public SupportedMediation bannerMediation;
        public SupportedMediation interstitialMediation;
        public SupportedMediation rewardedMediation;
        public string externalFileUrl = NewRecordUrl;

        public MediationSettings? GetAdvertiserSettings(SupportedAdvertisers advertiser)
        {
            foreach (var m in mediationSettings)
                if (m.advertiser == advertiser) return m;
            return null;
        }

        public List<PlatformSettings>? GetPlaftormSettings(SupportedAdvertisers advertiser)
        {
            foreach (var a in advertiserSettings)
                if (a.advertiser == advertiser) return a.platformSettings;
            return null;
        }

        /// <summary>
        /// Where the record comes from: by default the game's embedded data file of that name. Tests put their own
        /// text here (or null for a build without the record).
        /// </summary>
        public static Func<string, string?> Source = ReadEmbedded;

        /// <summary>The record by resource name, or null when it is missing or cannot be read (with a log line).</summary>
        public static AdSettings? Load(string name = ResourceName)
        {
            string? text;
            try { text = Source(name); }
            catch (Exception e) { Velmora.Engine.Log.Warning("Ad settings '" + name + "' cannot be read: " + e.Message); return null; }
            if (text == null) return null;
            var settings = AdJson.Parse<AdSettings>(text, out var error);
            if (settings == null) { Velmora.Engine.Log.Warning("Ad settings '" + name + "' are not valid: " + error); return null; }
            settings.Normalize();
            return settings;
        }

        public static string? ReadEmbedded(string name)
        {
            var asm = typeof(AdSettings).Assembly;
            using var stream = asm.GetManifestResourceStream("Velmora.Game.Content.Ads." + name + ".json");
            if (stream == null) return null;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        /// <summary>Fills what a data file may leave out, so nothing downstream meets a missing list.</summary>
        internal void Normalize()
        {
            mediationSettings ??= new();
            advertiserSettings ??= new();
            mediationSettings.RemoveAll(m => m == null);
            advertiserSettings.RemoveAll(a => a == null);
            foreach (var m in mediationSettings) m.Normalize();
            foreach (var a in advertiserSettings) a.platformSettings = a.platformSettings?.Where(p => p != null).ToList() ?? new();
            externalFileUrl ??= "";
        }
    }

    public sealed class AdvertiserSettings
    {
        public SupportedAdvertisers advertiser;
        public bool useSDK;
        public string preprocessorDirective = "";
        public string sdkLink = "";
        public List<PlatformSettings> platformSettings = new();

        public AdvertiserSettings() { }

        public AdvertiserSettings(SupportedAdvertisers advertiser, string sdkLink, string preprocessorDirective)
        {
            this.advertiser = advertiser;
            this.sdkLink = sdkLink;
            this.preprocessorDirective = preprocessorDirective;
        }
    }

    public sealed class PlatformSettings
    {
        public SupportedPlatforms platform;
        public bool enabled;
        public AdvertiserId appId = new();
        public AdvertiserId idBanner = new();
        public AdvertiserId idInterstitial = new();
        public AdvertiserId idRewarded = new();
        public bool hasBanner;
        public bool hasInterstitial;
        public bool hasRewarded;
        public bool directedForChildren;

        public PlatformSettings() { }

        public PlatformSettings(SupportedPlatforms platform, AdvertiserId appId, AdvertiserId idBanner, AdvertiserId idInterstitial,
            AdvertiserId idRewarded, bool hasBanner, bool hasInterstitial, bool hasRewarded)
        {
            this.platform = platform;
            this.appId = appId;
            this.idBanner = idBanner;
            this.idInterstitial = idInterstitial;
            this.idRewarded = idRewarded;
            this.hasBanner = hasBanner;
            this.hasInterstitial = hasInterstitial;
            this.hasRewarded = hasRewarded;
            enabled = false;
            directedForChildren = false;
        }
    }

    public sealed class AdvertiserId
    {
        public string id = "";
        public string displayName = "";
        public bool notRequired;

        public AdvertiserId() { }

        public AdvertiserId(string displayName)
        {
            this.displayName = displayName;
            notRequired = false;
        }
    }

    /// <summary>One network's order and weight for each ad type.</summary>
    public sealed class MediationSettings
    {
        public SupportedAdvertisers advertiser;
        public string advertiserName = "";
        public AdTypeSettings bannerSettings = new(SupportedAdTypes.Banner);
        public AdTypeSettings interstitialSettings = new(SupportedAdTypes.Interstitial);
        public AdTypeSettings rewardedSettings = new(SupportedAdTypes.Rewarded);

        public MediationSettings() { }

        public MediationSettings(SupportedAdvertisers advertiser)
        {
            this.advertiser = advertiser;
            advertiserName = advertiser.ToString();
        }

        public MediationSettings(SupportedAdvertisers advertiser, AdTypeSettings bannerSettings, AdTypeSettings interstitialSettings, AdTypeSettings rewardedSettings)
        {
            this.advertiser = advertiser;
            advertiserName = advertiser.ToString();
            this.bannerSettings = bannerSettings;
            this.interstitialSettings = interstitialSettings;
            this.rewardedSettings = rewardedSettings;
        }

        public MediationSettings(MediationSettings other)
        {
            advertiser = other.advertiser;
            advertiserName = advertiser.ToString();
            bannerSettings = new AdTypeSettings(other.bannerSettings);
            interstitialSettings = new AdTypeSettings(other.interstitialSettings);
            rewardedSettings = new AdTypeSettings(other.rewardedSettings);
        }

        public SupportedAdvertisers GetAdvertiser() => advertiser;

        public AdTypeSettings For(SupportedAdTypes type) => type switch
        {
            SupportedAdTypes.Banner => bannerSettings,
            SupportedAdTypes.Interstitial => interstitialSettings,
            _ => rewardedSettings,
        };

        /// <summary>
        /// A file may leave an ad type out (or write null): it then reads as a record of zeros, which takes the
        /// network out of that type, as a missing value does.
        /// </summary>
        internal void Normalize()
        {
            bannerSettings ??= new AdTypeSettings(SupportedAdTypes.Banner);
            interstitialSettings ??= new AdTypeSettings(SupportedAdTypes.Interstitial);
            rewardedSettings ??= new AdTypeSettings(SupportedAdTypes.Rewarded);
            advertiserName ??= "";
        }
    }

    /// <summary>Order and weight of one network for one ad type, per platform.</summary>
    public sealed class AdTypeSettings
    {
        /// <summary>
        /// The platform whose values <see cref="Order"/>, <see cref="Weight"/> and <see cref="Percent"/> read. The
        /// desktop game plays the Android build's part: its network ids and orders are the Android ones.
        /// </summary>
        public static SupportedPlatforms RunningPlatform = SupportedPlatforms.Android;

        public SupportedAdTypes adType;
        public int orderAndroid;
        public int orderiOS;
        public int orderWindows;
        public int weightAndroid;
        public int weightiOS;
        public int weightWindows;
        int percentAndroid;
        int percentiOS;
        int percentWindows;

        public AdTypeSettings() { }

        public AdTypeSettings(SupportedAdTypes adType) => this.adType = adType;

        public AdTypeSettings(AdTypeSettings other)
        {
            adType = other.adType;
            orderAndroid = other.orderAndroid; orderiOS = other.orderiOS; orderWindows = other.orderWindows;
            weightAndroid = other.weightAndroid; weightiOS = other.weightiOS; weightWindows = other.weightWindows;
            percentAndroid = other.percentAndroid; percentiOS = other.percentiOS; percentWindows = other.percentWindows;
        }

        public int Order
        {
            get => RunningPlatform switch { SupportedPlatforms.iOS => orderiOS, SupportedPlatforms.Windows => orderWindows, _ => orderAndroid };
            set => orderAndroid = orderiOS = orderWindows = value;
        }

        public int Weight
        {
            get => RunningPlatform switch { SupportedPlatforms.iOS => weightiOS, SupportedPlatforms.Windows => weightWindows, _ => weightAndroid };
            set => weightAndroid = weightiOS = weightWindows = value;
        }

        /// <summary>Not used by the mediation.</summary>
        public int Percent
        {
            get => RunningPlatform switch { SupportedPlatforms.iOS => percentiOS, SupportedPlatforms.Windows => percentWindows, _ => percentAndroid };
            set => percentAndroid = percentiOS = percentWindows = value;
        }
    }

    /// <summary>The remote mediation-order file: modes and per-network orders and weights.</summary>
    public sealed class AdOrder
    {
        public SupportedMediation bannerMediation;
        public SupportedMediation interstitialMediation;
        public SupportedMediation rewardedMediation;
        public List<MediationSettings> advertisers = new();

        internal void Normalize()
        {
            advertisers ??= new();
            advertisers.RemoveAll(m => m == null);
            foreach (var m in advertisers) m.Normalize();
        }

        /// <summary>Parses the file's text; null (with the reason) when it is not a valid order.</summary>
        public static AdOrder? Parse(string? text, out string? error)
        {
            var order = AdJson.Parse<AdOrder>(text, out error);
            order?.Normalize();
            return order;
        }
    }

    /// <summary>JSON into the records only: public fields by name, enumerations as integers, unknown keys ignored.</summary>
    static class AdJson
    {
        static readonly Velmora.Game.Hosting.GameJson Context = new(new JsonSerializerOptions
        {
            IncludeFields = true,
            MaxDepth = 16,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });

        public static T? Parse<T>(string? text, out string? error) where T : class
        {
            error = null;
            if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return null; }
            try
            {
                var value = JsonSerializer.Deserialize(text, Velmora.Game.Hosting.GameJson.Info<T>(Context));
                if (value == null) error = "not an object";
                return value;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                error = e.Message;
                return null;
            }
        }
    }
}
