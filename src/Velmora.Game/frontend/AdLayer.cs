using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>
/// What the boot and the menu ask of the ad layer: record consent, initialise, ask for an interstitial or the
/// banner. The calls go to <c>Advertisements</c> and <c>BannerManager</c> once those are wired in here; until
/// then consent is stored the way the ad layer stores it and the rest only logs.
/// </summary>
public static class AdLayer
{
    /// <summary>Stores the player's consent: "UserConsent" 1 when accepted, 2 when refused.</summary>
    public static Action<bool> SetUserConsent = accept =>
        GameEngine.Current.Store.SetInt(PrefKeys.UserConsent, accept ? 1 : 2);

    /// <summary>True when either consent key exists.</summary>
    public static Func<bool> UserConsentWasSet = () =>
    {
        var s = GameEngine.Current.Store;
        return s.HasKey(PrefKeys.UserConsent) || s.HasKey(PrefKeys.CcpaConsent);
    };

    /// <summary>Starts the ad layer; a second call is ignored.</summary>
    public static Action Initialize = () =>
    {
        if (initialized) return;
        initialized = true;
        Log.Info("Ad layer initialised");
    };

    /// <summary>Asks for an interstitial, naming a network by its word ("unity", "admob"…) or none.</summary>
    public static Action<string?> ShowInterstitial = word => Log.Info("Interstitial requested" + (string.IsNullOrEmpty(word) ? "" : " (" + word + ")"));

    /// <summary>Asks the banner front to show the banner.</summary>
    public static Action ShowBanner = () => { };

    static bool initialized;
}
