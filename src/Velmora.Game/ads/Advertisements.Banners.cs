using System.Collections;
using TarnMobileAds;
using Velmora.Engine;

public sealed partial class Advertisements
{
    /// <summary>The most the remote order file may weigh.</summary>
    public const int MaxOrderFileBytes = 64 * 1024;

    public bool IsBannerAvailable() => AnyReady(bannerAdvertisers, SupportedAdTypes.Banner);

    public bool IsBannerOnScreen() => isBannerOnScreen;

    /// <summary>Tries the banner networks one after another until one shows a banner or none is left.</summary>
    public void ShowBanner(BannerPosition position, BannerType bannerType)
    {
        foreach (var a in bannerAdvertisers) a.advertiserScript.ResetBannerUsage();
        hideBanners = false;
        LoadBanner(position, bannerType, null);
    }

    /// <summary>A banner request that tries one network first; leaves an earlier hide in force.</summary>
    public void ShowBanner(SupportedAdvertisers advertiser, BannerPosition position, BannerType bannerType)
    {
        foreach (var a in bannerAdvertisers) a.advertiserScript.ResetBannerUsage();
        LoadBanner(position, bannerType, advertiser);
    }

    void LoadBanner(BannerPosition position, BannerType bannerType, SupportedAdvertisers? preferred)
    {
        if (preferred is SupportedAdvertisers wanted)
        {
            if (Find(bannerAdvertisers, wanted) is { } a && canShowAdNetworkBanner)
            {
                if (debug) Log.Info("Specific banner loaded from " + wanted);
                a.advertiserScript.ShowBanner(position, bannerType, BannerDisplayedResult);
                return;
            }
            if (debug) Log.Info(wanted + " has no banner ads");
        }
        var chosen = Choose(bannerAdvertisers, SupportedAdTypes.Banner, bannerMediation);
        if (chosen != null && canShowAdNetworkBanner)
        {
            if (debug) Log.Info("Banner loaded from " + chosen);
            chosen.ShowBanner(position, bannerType, BannerDisplayedResult);
            return;
        }
        isBannerOnScreen = false;
        if (debug) Say("No Banners Available");
    }

    void BannerDisplayedResult(bool succesfullyDisplayed, BannerPosition position, BannerType bannerType)
    {
        if (succesfullyDisplayed)
        {
            isBannerOnScreen = true;
            if (debug) Log.Info("Banner is on screen");
            return;
        }
        if (debug)
        {
            Log.Info("Banner failed to load -> trying another advertiser");
            ScreenWriter.Write("Banner failed to load -> trying another advertiser hideBanners=" + (hideBanners ? "True" : "False"));
        }
        if (hideBanners)
        {
            Log.Info("Stop Loading Banners");
            ScreenWriter.Write("Stop Loading Banners");
            return;
        }
        // The failed network keeps its used mark, so each network is asked once per request.
        LoadBanner(position, bannerType, null);
    }

    public void HideBanner()
    {
        if (debug)
        {
            Log.Info("Hide Banners");
            ScreenWriter.Write("Hide banners");
        }
        hideBanners = true;
        foreach (var a in allAdvertisers) a.advertiserScript.HideBanner();
        isBannerOnScreen = false;
    }

    // ---- Remote order ----

    /// <summary>Applies a remote mediation order: modes, then each named network's records; rebuilds the lists.</summary>
    public void UpdateSettings(AdOrder order)
    {
        bannerMediation = order.bannerMediation;
        interstitialMediation = order.interstitialMediation;
        rewardedMediation = order.rewardedMediation;
        foreach (var m in order.advertisers)
            foreach (var a in allAdvertisers)
                if (a.mediationSettings.advertiser == m.advertiser) a.mediationSettings = m;
        if (debug) Say("File Config Loaded");
        ApplySettings();
    }

    /// <summary>Starts the remote order download when an address is configured.</summary>
    public void LoadFile()
    {
        var url = adSettings?.externalFileUrl;
        if (string.IsNullOrEmpty(url) || !(url.StartsWith("http", StringComparison.Ordinal) || url.StartsWith("file", StringComparison.Ordinal))) return;
        StartCoroutine(LoadFileRoutine(url));
    }

    IEnumerator LoadFileRoutine(string url)
    {
        if (debug) Say("URL: " + url);
        var loader = new FileLoader();
        yield return StartCoroutine(loader.LoadFile(url, debug));
        var order = AdOrder.Parse(loader.GetResult(), out var error);
        if (order == null)
        {
            // Anything but a valid order leaves the current one in force.
            Log.Warning("File was not in correct format (" + error + ")");
            if (debug) ScreenWriter.Write("File was not in correct format");
            yield break;
        }
        Log.Info("Remote ad order loaded, interstitial mediation " + order.interstitialMediation);
        UpdateSettings(order);
    }
}
