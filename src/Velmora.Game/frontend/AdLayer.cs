using Velmora.Engine;
using Velmora.Game.ads;

namespace Velmora.Game.frontend;

/// <summary>
/// What the boot and the menu ask of the ad layer: record consent, initialise, ask for an interstitial or the
/// banner. Each call goes to <see cref="Advertisements"/> or <see cref="BannerManager"/>; tests replace them to
/// watch the requests.
/// </summary>
public static class AdLayer
{
    /// <summary>Stores the player's consent: "UserConsent" 1 when accepted, 2 when refused.</summary>
    public static Action<bool> SetUserConsent = DefaultSetUserConsent;

    /// <summary>True when either consent key exists.</summary>
    public static Func<bool> UserConsentWasSet = DefaultUserConsentWasSet;

    /// <summary>Starts the ad layer (<see cref="Advertisements.Initialize"/>; a second call is ignored there).</summary>
    public static Action Initialize = DefaultInitialize;

    /// <summary>Asks for an interstitial, naming a network by its word ("unity", "admob"…) or none.</summary>
    public static Action<string?> ShowInterstitial = DefaultShowInterstitial;

    /// <summary>Asks the banner front to show the banner.</summary>
    public static Action ShowBanner = DefaultShowBanner;

    /// <summary>Puts the calls back to the real ad layer.</summary>
    public static void Reset()
    {
        SetUserConsent = DefaultSetUserConsent;
        UserConsentWasSet = DefaultUserConsentWasSet;
        Initialize = DefaultInitialize;
        ShowInterstitial = DefaultShowInterstitial;
        ShowBanner = DefaultShowBanner;
    }

    static void DefaultSetUserConsent(bool accept) => Advertisements.Instance.SetUserConsent(accept);
    static bool DefaultUserConsentWasSet() => Advertisements.Instance.UserConsentWasSet();

    static void DefaultInitialize() => Advertisements.Instance.Initialize();

    static void DefaultShowInterstitial(string? word)
    {
        var ads = Advertisements.Instance;
        if (Advertisements.NetworkForWord(word) is SupportedAdvertisers network) ads.ShowInterstitial(network);
        else ads.ShowInterstitial();
    }

    static void DefaultShowBanner() => BannerManager.Instance.Show_Banner();
}
