using System.Globalization;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.Scenes;

namespace TarnMobileAds
{
    /// <summary>
    /// The one live network: a small client of our own ad server (tools/adserver). It asks the server for a
    /// creative per ad kind, with the settings record's Android ids as the game id and placement ids, downloads
    /// and decodes the images off the main thread, and is ready for a kind only once that kind's creative has
    /// loaded. Without a server address it never loads anything and is never ready.
    /// </summary>
    public sealed class CustomUnityAds : Component, ICustomAds
    {
        public const string NetworkName = "Unity";
        public const int MaxReplyBytes = 16 * 1024;
        public const int MaxImageBytes = 4 * 1024 * 1024;
        public const int MaxFrames = 12;

        /// <summary>
        /// The ad server's address, a setting: the environment variable VELMORA_AD_SERVER by default (tests set
        /// it directly). Empty: no network ads.
        /// </summary>
        public static string ServerAddress = DefaultServerAddress;

        internal static string DefaultServerAddress => Environment.GetEnvironmentVariable("VELMORA_AD_SERVER") ?? "";

        internal const float DefaultRetrySeconds = 5f;

        /// <summary>Seconds before a failed load is tried again, doubling up to a minute.</summary>
        public static float RetrySeconds = DefaultRetrySeconds;

        public string gameId = "", bannerPlacement = "", interstitialPlacement = "", rewardedPlacement = "";

        /// <summary>What the network has been told about consent: "gdpr" and "privacy", each with "consent".</summary>
        public readonly Dictionary<string, string> MetaData = new();

        bool initialized;
        bool bannerUsed;
        readonly Slot[] slots = { new(SupportedAdTypes.Banner), new(SupportedAdTypes.Interstitial), new(SupportedAdTypes.Rewarded) };

        /// <summary>One ad kind: its loaded creative, its download in flight and when to try again.</summary>
        sealed class Slot
        {
            public readonly SupportedAdTypes Type;
            public Creative? Loaded;
            public Task<CreativeLoad>? Pending;
            public float RetryAt;
            public float Backoff;
            public Slot(SupportedAdTypes type) => Type = type;
        }

        /// <summary>What a finished download hands the main thread: decoded frames, or why there are none.</summary>
        internal sealed record CreativeLoad(PngImage.Decoded[]? Frames, string? Click, float Seconds, string? Error);

        AdScreens? screens;
        AdScreens Screens => screens.IsAlive() ? screens! : (screens = AdScreens.Create(Engine));

        // ---- ICustomAds ----

        public void InitializeAds(UserConsent consent, UserConsent ccpaConsent, List<PlatformSettings> platformSettings)
        {
            var android = platformSettings.FirstOrDefault(p => p.platform == SupportedPlatforms.Android);
            if (android != null)
            {
                gameId = android.appId?.id ?? "";
                bannerPlacement = android.idBanner?.id ?? "";
                interstitialPlacement = android.idInterstitial?.id ?? "";
                rewardedPlacement = android.idRewarded?.id ?? "";
            }
            UpdateConsent(consent, ccpaConsent);
            initialized = true;
            if (string.IsNullOrWhiteSpace(ServerAddress)) Log.Info("Ad network: no ad server address set; no network ads");
            else Log.Info("Ad network: game " + gameId + " at " + ServerAddress);
        }

        public void UpdateConsent(UserConsent consent, UserConsent ccpaConsent)
        {
            // Only a decided value reaches the network.
            if (consent != UserConsent.Unset) MetaData["gdpr.consent"] = consent == UserConsent.Accept ? "true" : "false";
            if (ccpaConsent != UserConsent.Unset) MetaData["privacy.consent"] = ccpaConsent == UserConsent.Accept ? "true" : "false";
        }

        public bool IsRewardVideoAvailable() => SlotOf(SupportedAdTypes.Rewarded).Loaded != null;

        public void ShowRewardVideo(Action<bool> CompleteMethod) => ShowRewardVideo((done, _) => CompleteMethod(done));

        public void ShowRewardVideo(Action<bool, string> CompleteMethod)
        {
            var slot = SlotOf(SupportedAdTypes.Rewarded);
            if (slot.Loaded == null || Screens.Busy) return;
            var creative = slot.Loaded;
            slot.Loaded = null;   // one showing per creative; the next one loads meanwhile
            ReportAd("reward");
            Screens.ShowRewarded(creative, completed => CompleteMethod(completed, NetworkName));
        }

        public bool IsInterstitialAvailable() => SlotOf(SupportedAdTypes.Interstitial).Loaded != null;

        public void ShowInterstitial(Action InterstitialClosed) => ShowInterstitial(_ => InterstitialClosed());

        public void ShowInterstitial(Action<string> InterstitialClosed)
        {
            var slot = SlotOf(SupportedAdTypes.Interstitial);
            if (slot.Loaded == null || Screens.Busy) return;
            var creative = slot.Loaded;
            slot.Loaded = null;
            ReportAd("unity");
            Screens.ShowInterstitial(creative, () => InterstitialClosed(NetworkName));
        }

        public bool IsBannerAvailable() => SlotOf(SupportedAdTypes.Banner).Loaded != null;

        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> DisplayResult)
        {
            bannerUsed = true;
            var creative = SlotOf(SupportedAdTypes.Banner).Loaded;
            if (creative == null)
            {
                // Reported on the next frame, as a network reports a failed load.
                StartCoroutine(Later(() => DisplayResult(false, position, bannerType)));
                return;
            }
            Screens.ShowBanner(creative, position);
            DisplayResult(true, position, bannerType);
        }

        public void HideBanner()
        {
            if (screens.IsAlive()) screens!.HideBanner();
        }

        public bool BannerAlreadyUsed() => bannerUsed;

        public void ResetBannerUsage() => bannerUsed = false;

        static System.Collections.IEnumerator Later(Action action)
        {
            yield return null;
            action();
        }

        // ---- Loading ----

        Slot SlotOf(SupportedAdTypes type) => slots[(int)type - 1];

        /// <summary>Whether a download for the kind is in flight (for tests and the report).</summary>
        public bool IsLoading(SupportedAdTypes type) => SlotOf(type).Pending != null;

        protected override void Update()
        {
            if (!initialized || string.IsNullOrWhiteSpace(ServerAddress)) return;
            float now = Engine.Time.RealTime;
            foreach (var slot in slots)
            {
                if (slot.Pending is { IsCompleted: true } done)
                {
                    slot.Pending = null;
                    Finish(slot, done.Result, now);
                }
                if (slot.Loaded == null && slot.Pending == null && now >= slot.RetryAt)
                    slot.Pending = Load(ServerAddress, slot.Type, PlacementFor(slot.Type));
            }
        }

        void Finish(Slot slot, CreativeLoad load, float now)
        {
            if (load.Frames == null)
            {
                slot.Backoff = slot.Backoff <= 0f ? RetrySeconds : MathF.Min(slot.Backoff * 2f, 60f);
                slot.RetryAt = now + slot.Backoff;
                Log.Warning("Ad network: " + slot.Type + " ad not loaded (" + load.Error + "); trying again in " + slot.Backoff.ToString("0", CultureInfo.InvariantCulture) + " s");
                return;
            }
            slot.Backoff = 0f;
            // The pixels were decoded on the pool; wrapping them in textures is cheap and belongs here.
            var frames = new Texture2D[load.Frames.Length];
            for (int i = 0; i < frames.Length; i++)
            {
                var d = load.Frames[i];
                frames[i] = new Texture2D(d.Width, d.Height, d.Rgba) { Name = "ad " + slot.Type + " " + i };
            }
            slot.Loaded = new Creative(slot.Type, frames, load.Click, load.Seconds);
            Log.Info("Ad network: " + slot.Type + " ad ready");
        }

        string PlacementFor(SupportedAdTypes type) => type switch
        {
            SupportedAdTypes.Banner => bannerPlacement,
            SupportedAdTypes.Interstitial => interstitialPlacement,
            _ => rewardedPlacement,
        };

        static string KindWord(SupportedAdTypes type) => type switch
        {
            SupportedAdTypes.Banner => "banner",
            SupportedAdTypes.Interstitial => "interstitial",
            _ => "rewarded",
        };

        Task<CreativeLoad> Load(string server, SupportedAdTypes type, string placement)
        {
            var query = "game=" + Uri.EscapeDataString(gameId) + "&placement=" + Uri.EscapeDataString(placement);
            foreach (var (k, v) in MetaData) query += "&" + Uri.EscapeDataString(k) + "=" + Uri.EscapeDataString(v);
            var url = server.TrimEnd('/') + "/ads/" + KindWord(type) + "?" + query;
            return Task.Run(() => LoadCreative(url, type));
        }

        /// <summary>Runs on the pool: the ad's description, then its images, each checked and decoded.</summary>
        internal static async Task<CreativeLoad> LoadCreative(string url, SupportedAdTypes type)
        {
            var reply = await AdFetch.Get(url, MaxReplyBytes).ConfigureAwait(false);
            if (!reply.Ok) return new CreativeLoad(null, null, 0f, reply.Error);
            AdReply? ad;
            try { ad = JsonSerializer.Deserialize(reply.Body!, ReplyJson.AdReply); }
            catch (JsonException e) { return new CreativeLoad(null, null, 0f, "reply is not an ad: " + e.Message); }
            if (ad?.frames == null || ad.frames.Length == 0) return new CreativeLoad(null, null, 0f, "reply names no images");
            if (ad.frames.Length > MaxFrames) return new CreativeLoad(null, null, 0f, "reply names too many images");
            if (type != SupportedAdTypes.Rewarded && ad.frames.Length > 1) ad.frames = ad.frames[..1];

            var baseUri = new Uri(url);
            var decoded = new PngImage.Decoded[ad.frames.Length];
            for (int i = 0; i < decoded.Length; i++)
            {
                if (!Uri.TryCreate(baseUri, ad.frames[i], out var imageUri)) return new CreativeLoad(null, null, 0f, "bad image address");
                // An image comes from where the ad came from: same scheme, never a file.
                if (imageUri.Scheme != baseUri.Scheme) return new CreativeLoad(null, null, 0f, "image address of another scheme refused");
                var image = await AdFetch.Get(imageUri.AbsoluteUri, MaxImageBytes).ConfigureAwait(false);
                if (!image.Ok) return new CreativeLoad(null, null, 0f, "image: " + image.Error);
                var d = PngImage.TryDecode(image.Body!, out var error);
                if (d == null) return new CreativeLoad(null, null, 0f, "image: " + error);
                decoded[i] = d;
            }
            float seconds = float.IsFinite(ad.seconds) ? Math.Clamp(ad.seconds, 1f, 30f) : 5f;
            return new CreativeLoad(decoded, ad.click, seconds, null);
        }

        static readonly Velmora.Game.Hosting.GameJson ReplyJson = new(new JsonSerializerOptions { IncludeFields = true, MaxDepth = 8 });

        /// <summary>The server's description of one ad.</summary>
        internal sealed class AdReply
        {
            public string[]? frames;
            public string? click;
            public float seconds = 5f;
        }

        /// <summary>Reports an ad start to the ad-count analytics on the object tagged "ads_obj", when there is one.</summary>
        void ReportAd(string word) =>
            Engine.FindWithTag(GameTags.AdsObj)?.SendMessage("Push_Ad_Data", word, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>A loaded ad: its images (one, or the rewarded sequence), where a click goes and how long it plays.</summary>
    public sealed record Creative(SupportedAdTypes Type, Texture2D[] Frames, string? Click, float Seconds);
}
