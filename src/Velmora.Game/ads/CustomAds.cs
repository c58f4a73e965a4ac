using Velmora.Engine;

namespace TarnMobileAds
{
    /// <summary>One ad network as the mediation sees it. Every call comes on the main thread.</summary>
    public interface ICustomAds
    {
        void InitializeAds(UserConsent consent, UserConsent ccpaConsent, List<PlatformSettings> platformSettings);
        bool IsRewardVideoAvailable();
        void ShowRewardVideo(Action<bool> CompleteMethod);
        void ShowRewardVideo(Action<bool, string> CompleteMethod);
        bool IsInterstitialAvailable();
        void ShowInterstitial(Action InterstitialClosed);
        void ShowInterstitial(Action<string> InterstitialClosed);
        bool IsBannerAvailable();
        void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> DisplayResult);
        void HideBanner();
        bool BannerAlreadyUsed();
        void ResetBannerUsage();
        void UpdateConsent(UserConsent consent, UserConsent ccpaConsent);
    }

    /// <summary>
    /// A network whose kit is not part of this game: every query answers false and every command does nothing
    /// (a show request that cannot be served never calls back, as for any network with nothing ready).
    /// </summary>
    public abstract class InertAds : Component, ICustomAds
    {
        public void InitializeAds(UserConsent consent, UserConsent ccpaConsent, List<PlatformSettings> platformSettings) { }
        public bool IsRewardVideoAvailable() => false;
        public void ShowRewardVideo(Action<bool> CompleteMethod) { }
        public void ShowRewardVideo(Action<bool, string> CompleteMethod) { }
        public bool IsInterstitialAvailable() => false;
        public void ShowInterstitial(Action InterstitialClosed) { }
        public void ShowInterstitial(Action<string> InterstitialClosed) { }
        public bool IsBannerAvailable() => false;
        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> DisplayResult) { }
        public void HideBanner() { }
        public bool BannerAlreadyUsed() => false;
        public void ResetBannerUsage() { }
        public void UpdateConsent(UserConsent consent, UserConsent ccpaConsent) { }
    }

    public sealed class CustomAdmob : InertAds { }
    public sealed class CustomVungle : InertAds { }
    public sealed class CustomAdColony : InertAds { }
    public sealed class CustomChartboost : InertAds { }
    public sealed class CustomHeyzap : InertAds { }
    public sealed class CustomAppLovin : InertAds { }
    public sealed class CustomFacebook : InertAds { }
    public sealed class CustomMoPub : InertAds { }
    public sealed class CustomIronSource : InertAds { }
}
