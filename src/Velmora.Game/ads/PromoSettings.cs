using Velmora.Engine;

namespace Velmora.Game.ads;

/// <summary>Which of the studio's two promo servers an account lives on.</summary>
public enum account_type { local_account = 0, global_account = 1 }

/// <summary>Orientation of the interstitial promo images.</summary>
public enum screen_type { landscape = 0, potrait = 1 }

/// <summary>The studio's store accounts; only our own is in the table, the other numbers are other studios'.</summary>
public enum account { velmora = 0 }

/// <summary>
/// The promo layer's addresses, all settings, none of them pointing anywhere until set: the two promo servers'
/// bases (scheme, host and a trailing "/"), the country lookup, the sponsored-ads privacy page and the store pages.
/// VELMORA_PROMO_SERVER names one of our promo servers (tools/adserver): the local base is its "/promo/local/",
/// the global base its "/promo/global/" and the country lookup its "/geo/json/". Each can also be set on its
/// own (VELMORA_PROMO_LOCAL, VELMORA_PROMO_GLOBAL, VELMORA_GEOLOCATION, VELMORA_SPONSORED_PRIVACY).
/// </summary>
public static class PromoSettings
{
    public static string LocalBase = "";
    public static string GlobalBase = "";
    /// <summary>The full address of the country lookup (the service's "/json/").</summary>
    public static string GeolocationAddress = "";
    /// <summary>The sponsored-ads privacy page (an ad network's "/privacy/" page).</summary>
    public static string SponsoredPrivacyPage = "";
    /// <summary>Google Play's details page; the package goes after "?id=".</summary>
    public static string GooglePlayDetails = "https://play.google.com/store/apps/details";
    /// <summary>The App Store's app page on the web; the numeric id goes after "id".</summary>
    public static string AppStoreApp = "https://apps.apple.com/app/id";
    /// <summary>The analytics collector (events are posted to it as JSON lines); empty: events stay in the file.</summary>
    public static string AnalyticsCollector = "";

    /// <summary>The account table: code word and server per account number.</summary>
    public static readonly Dictionary<int, (string Word, account_type Server)> Accounts = new()
    {
        [(int)account.velmora] = ("velmora", account_type.local_account),
    };

    static PromoSettings() => FromEnvironment();

    /// <summary>Reads the addresses from the environment (empty where not set).</summary>
    public static void FromEnvironment()
    {
        LocalBase = GlobalBase = GeolocationAddress = SponsoredPrivacyPage = AnalyticsCollector = "";
        var server = Environment.GetEnvironmentVariable("VELMORA_PROMO_SERVER");
        if (!string.IsNullOrWhiteSpace(server)) UseServer(server);
        LocalBase = Env("VELMORA_PROMO_LOCAL") ?? LocalBase;
        GlobalBase = Env("VELMORA_PROMO_GLOBAL") ?? GlobalBase;
        GeolocationAddress = Env("VELMORA_GEOLOCATION") ?? GeolocationAddress;
        SponsoredPrivacyPage = Env("VELMORA_SPONSORED_PRIVACY") ?? SponsoredPrivacyPage;
        AnalyticsCollector = Env("VELMORA_ANALYTICS_COLLECTOR") ?? AnalyticsCollector;
    }

    static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    /// <summary>Points every promo address at one of our promo servers.</summary>
    public static void UseServer(string server)
    {
        var root = server.Trim().TrimEnd('/');
        LocalBase = root + "/promo/local/";
        GlobalBase = root + "/promo/global/";
        GeolocationAddress = root + "/geo/json/";
        SponsoredPrivacyPage = root + "/privacy/";
    }

    /// <summary>Points nothing anywhere (tests).</summary>
    public static void Clear() => LocalBase = GlobalBase = GeolocationAddress = SponsoredPrivacyPage = AnalyticsCollector = "";

    public static string BaseOf(account_type server) => server == account_type.global_account ? GlobalBase : LocalBase;

    /// <summary>The store page of a package on Google Play's web site.</summary>
    public static string StorePage(string package) => GooglePlayDetails + "?id=" + Uri.EscapeDataString(package ?? "");

    /// <summary>
    /// The https page for a store address: an "itms-apps://…/app/idN" or "market://details?id=p" address becomes
    /// its web page, an "amzn://apps/android?p=x" address Amazon's; anything else is returned as it is.
    /// </summary>
    public static string WebPageFor(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return url;
        switch (u.Scheme)
        {
            case "itms-apps":
            case "itms":
            {
                var id = new string(u.AbsolutePath.Reverse().TakeWhile(char.IsDigit).Reverse().ToArray());
                return id.Length > 0 ? AppStoreApp + id : url;
            }
            case "market":
            {
                var p = QueryValue(u.Query, "id");
                return p != null ? StorePage(p) : url;
            }
            case "amzn":
            {
                var p = QueryValue(u.Query, "p");
                return p != null ? "https://www.amazon.com/gp/mas/dl/android?p=" + Uri.EscapeDataString(p) : url;
            }
            default: return url;
        }
    }

    static string? QueryValue(string query, string key)
    {
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == key) return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }
}
