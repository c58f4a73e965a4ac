using System.Text;

namespace Velmora.AdServer;

/// <summary>
/// The sample folder of the studio promo server, in the layout the game reads from a promo server base:
/// <c>inst/inst_links.html</c> and <c>inst/1.jpg</c>… (and the same under <c>potrait/</c>), the promoted-games
/// list <c>&lt;package&gt;/links.html</c>, a page <c>&lt;part2&gt;/&lt;part1&gt;.html</c> (store link, name) and an icon
/// <c>&lt;part2&gt;/&lt;part1&gt;.jpg</c> per promoted game, and the more-games address files
/// <c>&lt;code&gt;/&lt;code&gt;_1.html</c>… The same folder is served under <c>/promo/local/</c> and
/// <c>/promo/global/</c>; <c>/geo/json/</c> answers a country lookup and <c>/privacy/</c> a privacy page.
/// The games and the art are made up; the images are PNG data under the ".jpg" names.
/// </summary>
public static class PromoSample
{
    public const string GamePackage = "com.velmora.driving";
    public const string Store = "https://play.google.com/store/apps/details?id=";
    public const int InterstitialCount = 8;

    /// <summary>The sample's made-up games: name, store package, colours.</summary>
    public static readonly (string Name, string Package, (byte, byte, byte) Top, (byte, byte, byte) Bottom)[] Games =
    {
        ("Harbor Drift", "com.velmoragames.harbordrift", (18, 60, 110), (8, 20, 40)),
        ("Canyon Climb", "com.velmoragames.canyonclimb", (170, 80, 30), (60, 24, 10)),
        ("Night Courier", "com.velmoragames.nightcourier", (40, 20, 80), (10, 6, 24)),
        ("Rally Ridge", "com.velmoragames.rallyridge", (30, 110, 60), (8, 34, 18)),
        ("Tow Town", "com.velmoragames.towtown", (150, 30, 50), (40, 8, 14)),
        ("Snow Ploughs", "com.velmoragames.snowploughs", (120, 160, 200), (30, 50, 80)),
        ("Bus Depot", "com.velmoragames.busdepot", (200, 150, 20), (60, 40, 6)),
        ("Ferry Rush", "com.velmoragames.ferryrush", (20, 120, 140), (6, 30, 40)),
    };

    /// <summary>Promoted-game ids: "part1-part2" split at the second "-" gives the page's folder and file.</summary>
    public static readonly string[] PromotedIds =
    {
        "harbor-drift-velmora-games", "canyon-climb-velmora-games", "night-courier-velmora-games",
        "rally-ridge-velmora-games", "snow-ploughs-velmora-games",
    };

    /// <summary>Builds the folder: relative path → body.</summary>
    public static Dictionary<string, byte[]> Build()
    {
        var files = new Dictionary<string, byte[]>();
        // Interstitial promos: eight links (the fourth names this game itself, which the game never shows).
        var links = Enumerable.Range(0, InterstitialCount)
            .Select(i => i == 3 ? Store + GamePackage : Store + Games[i].Package).ToArray();
        files["inst/inst_links.html"] = Encoding.UTF8.GetBytes(string.Join(",", links));
        files["potrait/inst/inst_links.html"] = files["inst/inst_links.html"];
        for (int i = 0; i < InterstitialCount; i++)
        {
            files["inst/" + (i + 1) + ".jpg"] = Interstitial(Games[i], i + 1, 960, 540);
            files["potrait/inst/" + (i + 1) + ".jpg"] = Interstitial(Games[i], i + 1, 540, 960);
        }
        // Promoted games for the banner strip and the menu icon.
        files[GamePackage + "/links.html"] = Encoding.UTF8.GetBytes(string.Join(",\n", PromotedIds) + "\n");
        foreach (var id in PromotedIds)
        {
            var (part1, part2) = Split(id);
            var game = Games.First(g => Slug(g.Name) == part1);
            // The snow ploughs' page holds only its link: the game names it "Enjoy New Game".
            var page = part1 == "snow-ploughs" ? Store + game.Package : Store + game.Package + "," + game.Name;
            files[part2 + "/" + part1 + ".html"] = Encoding.UTF8.GetBytes(page);
            files[part2 + "/" + part1 + ".jpg"] = Icon(game);
        }
        // More-games address files of our account.
        for (int n = 1; n <= 3; n++)
            files["velmora/velmora_" + n + ".html"] = Encoding.UTF8.GetBytes("https://play.google.com/store/apps/developer?id=Velmora+Games");
        return files;
    }

    public static string Slug(string name) => name.ToLowerInvariant().Replace(' ', '-');

    public static (string, string) Split(string id)
    {
        int dashes = 0;
        for (int i = 0; i < id.Length; i++)
            if (id[i] == '-' && ++dashes == 2) return (id[..i], id[(i + 1)..]);
        return (id, "");
    }

    /// <summary>The country lookup's reply (country code first, then the name).</summary>
    public const string GeoJson = "{\"countryCode\":\"NZ\",\"country\":\"New Zealand\",\"region\":\"AUK\",\"timezone\":\"Pacific/Auckland\"}";

    public const string PrivacyPage = "<html><body><h1>Sample ads privacy</h1><p>Sample promos collect nothing.</p></body></html>";

    static readonly (byte, byte, byte) White = (255, 255, 255), Gold = (255, 196, 40), Road = (46, 48, 56);

    static byte[] Interstitial((string Name, string Package, (byte, byte, byte) Top, (byte, byte, byte) Bottom) game, int number, int w, int h)
    {
        var c = new Canvas(w, h);
        c.VerticalGradient(game.Top, game.Bottom);
        // A road to the horizon.
        for (int y = h / 2; y < h; y++)
        {
            float t = (y - h / 2) / (float)(h / 2);
            int half = (int)(w * 0.04f + w * 0.42f * t);
            c.Rect(w / 2 - half, y, 2 * half, 1, Road);
            if ((y / 14) % 2 == 0) c.Rect(w / 2 - 2 - (int)(4 * t), y, 4 + (int)(8 * t), 1, Gold);
        }
        int scale = Math.Max(4, Math.Min(w / (Canvas.TextWidth(game.Name, 1) + 12), 12));
        c.TextCentred(game.Name, h / 4, scale, White);
        c.TextCentred("PLAY FREE", h / 4 + 10 * scale, Math.Max(3, scale / 2), Gold);
        c.Text(number.ToString(), w - 32, h - 40, 4, White);
        return c.ToPng();
    }

    static byte[] Icon((string Name, string Package, (byte, byte, byte) Top, (byte, byte, byte) Bottom) game)
    {
        var c = new Canvas(128, 128);
        c.VerticalGradient(game.Top, game.Bottom);
        c.Rect(12, 84, 104, 10, Road);
        c.Rect(30, 60, 68, 24, Gold);
        c.Rect(44, 48, 36, 14, Gold);
        c.Rect(34, 84, 14, 14, White);
        c.Rect(80, 84, 14, 14, White);
        var initials = string.Concat(game.Name.Split(' ').Select(p => p[0]));
        c.TextCentred(initials, 26, 4, White);
        return c.ToPng();
    }
}
