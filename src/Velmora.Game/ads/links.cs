using Velmora.Engine;

namespace Velmora.Game.ads;

/// <summary>Which store the build targets.</summary>
public enum game_for { android = 0, amazon = 1 }

/// <summary>
/// The store and privacy addresses: this game's store page (rating), the studio's page (more games) and the
/// privacy policy. The addresses are settings of the scenes that hold the component; every address the game
/// opens must be an absolute https address, and one that is not is replaced by the built-in default (with a
/// warning) or refused.
/// </summary>
public sealed class links : Component
{
    public const string DefaultAppLink = "https://play.google.com/store/apps/details?id=com.velmora.driving";
    public const string DefaultMoreGames = "https://play.google.com/store/apps/developer?id=Velmora+Games";
    public const string DefaultPrivacy = "https://velmora.example/privacy";

    public game_for plate_form = game_for.android;
    public string android_app_link = DefaultAppLink;
    public string android_more_games = DefaultMoreGames;
    public string ios_rate_app = "0";
    public string ios_more_app = "0";
    public string amazon_app_link = "amzn://apps/android?p=com.velmora.driving";
    public string amazon_more_games = "amzn://apps/android?p=com.velmora.driving&showAll=1";

    public static string rate_us_link = "";
    public static string more_games_link = "";
    public static string more_games_link1 = DefaultMoreGames;
    public static string privacy_link = DefaultPrivacy;

    bool appliedOnEnable;

    protected override void Awake() => Apply();

    protected override void OnEnable()
    {
        if (appliedOnEnable) return;
        appliedOnEnable = true;
        Apply();
    }

    void Apply()
    {
        if (plate_form == game_for.android)
        {
            rate_us_link = Checked(android_app_link, DefaultAppLink);
            more_games_link = more_games_link1 = Checked(android_more_games, DefaultMoreGames);
        }
        else
        {
            // Store-app links are kept as set; on the desktop they are not opened (only https is).
            rate_us_link = amazon_app_link;
            more_games_link = amazon_more_games;
        }
    }

    /// <summary>The address when it is absolute https, else the fallback (with a warning).</summary>
    public static string Checked(string? url, string fallback)
    {
        if (IsSafe(url)) return url!;
        Log.Warning("Store address '" + url + "' is not an https address; using " + fallback);
        return fallback;
    }

    public static bool IsSafe(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host);

    /// <summary>Takes a more-games address fetched from the studio's server, when it is a safe one.</summary>
    public static bool SetRemoteMoreGames(string? url)
    {
        var trimmed = url?.Trim();
        if (!IsSafe(trimmed))
        {
            Log.Warning("More-games address from the server refused: '" + url + "'");
            return false;
        }
        more_games_link1 = trimmed!;
        return true;
    }

    /// <summary>
    /// Every store, more-games and privacy button of the menus and the level opens its address here; the address
    /// goes on to the platform's opener (the system browser on the desktop). Anything but an absolute https
    /// address is refused.
    /// </summary>
    public static void Open(GameEngine engine, string? url)
    {
        if (!IsSafe(url))
        {
            Log.Warning("Refusing to open '" + url + "': only https addresses are opened");
            return;
        }
        engine.Platform.OpenUrl(url!);
    }

    /// <summary>
    /// Promo and store links (from the studio's promo server or the scene): a store-app address ("itms-apps",
    /// "market", "amzn") becomes its https page; then only http and https addresses are opened.
    /// </summary>
    public static void OpenStore(GameEngine engine, string? url)
    {
        var page = PromoSettings.WebPageFor(url);
        if (!Uri.TryCreate(page, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Host.Length == 0)
        {
            Log.Warning("Refusing to open promo link '" + url + "': only http and https addresses are opened");
            return;
        }
        engine.Platform.OpenUrl(u.AbsoluteUri);
    }
}
