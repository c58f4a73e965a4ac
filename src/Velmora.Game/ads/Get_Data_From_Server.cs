using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.frontend;

namespace Velmora.Game.ads;

/// <summary>
/// The studio's promo configuration and downloader, on the persistent object tagged "ads_obj": at start-up it
/// fetches the interstitial promo list and images, the promoted games (store link, name and icon) and the
/// player's country, and hands them to the promo screens. Every reply is untrusted: lists are split and bounded
/// to the arrays, an image that does not decode leaves its slot empty, and every download runs off the main
/// thread with a size cap and a time limit, polled once a frame by a timed routine.
/// </summary>
public sealed class Get_Data_From_Server : Component
{
    public const int MaxTextBytes = 64 * 1024;
    public const int MaxImageBytes = 4 * 1024 * 1024;
    public const string DefaultGameName = "Enjoy New Game";
    public const string CountryFallback = "Pakistan";

    public screen_type screen_type_is = screen_type.landscape;
    public account_type account_nature_is = account_type.local_account;
    public account account_is = account.velmora;
    public string?[] top_new_games_links = Array.Empty<string?>();
    public int how_many_inst_games_have_to_fetch = 4;
    public int total_inst_ads = 8;
    public int dummy_inst_var;
    public string my_package_id = "";
    public string inst_images_account_string = "";
    public string inst_links_account_string = "";
    public Texture?[] Inst_images = Array.Empty<Texture?>();
    public string?[] inst_links = Array.Empty<string?>();
    public int total_native_ads = 5;
    public string?[] native_game_id = Array.Empty<string?>();
    public string?[] native_game_id_part1 = Array.Empty<string?>();
    public string?[] native_game_id_part2 = Array.Empty<string?>();
    public string?[] native_links = Array.Empty<string?>();
    public string?[] native_names = Array.Empty<string?>();
    public Texture?[] native_images = Array.Empty<Texture?>();
    public string native_links_account_string = "";
    public string native_images_account_string = "";
    public int how_many_native_games_have_to_fetch = 5;
    public string account_name_is = "";
    public int NativeGamesDownloaded = 1;

    /// <summary>Number of the interstitial image file last requested (1 to <see cref="total_inst_ads"/>).</summary>
    public static int inst_random_no;
    /// <summary>Interstitial images received.</summary>
    public static int inst_counter;
    /// <summary>Index of the promoted game being downloaded.</summary>
    public static int native_random_no;

    /// <summary>Downloads in flight (tests wait for none).</summary>
    public int Pending { get; private set; }

    /// <summary>When false (tests), creation builds the arrays but starts no download.</summary>
    public static bool DownloadOnCreate = true;

    static bool warnedUnset;

    protected override void Awake()
    {
        inst_counter = 0;
        native_random_no = 0;
        my_package_id = Engine.Platform.PackageIdentifier;
        GameObject.Tag = "ads_obj";
        reassign_string();
        GameObject.DontDestroyOnLoad();
        top_new_games_links = new string?[Math.Max(0, total_inst_ads) + 1];
        int inst = Math.Max(0, how_many_inst_games_have_to_fetch) + 1;
        Inst_images = new Texture?[inst];
        inst_links = new string?[inst];
        int native = Math.Max(0, total_native_ads) + 1;
        native_game_id = new string?[native];
        native_game_id_part1 = new string?[native];
        native_game_id_part2 = new string?[native];
        native_links = new string?[native];
        native_names = new string?[native];
        native_images = new Texture?[native];
        inst_random_no = Rng.Cosmetic.Range(1, Math.Max(1, total_inst_ads) + 1);
        if (!DownloadOnCreate) return;
        StartDownloads();
    }

    /// <summary>The start-up downloads: country, promoted games, top new games, then the interstitial list and image.</summary>
    public void StartDownloads()
    {
        StartCoroutine(CountryLookup());
        StartCoroutine(DownloadNativeList());
        StartCoroutine(DownloadTopNewGames());
        inst_images_account_string += inst_random_no.ToString(CultureInfo.InvariantCulture) + ".jpg";
        StartCoroutine(DownloadInstLinks());
        StartCoroutine(DownloadInstImage());
    }

    public void reassign_string()
    {
        var orient = screen_type_is == screen_type.potrait ? "potrait/inst/" : "inst/";
        inst_images_account_string = PromoSettings.BaseOf(account_nature_is) + orient;
        inst_links_account_string = inst_images_account_string + "inst_links.html";
        if (PromoSettings.Accounts.TryGetValue((int)account_is, out var row))
        {
            account_name_is = row.Word;
            account_nature_is = row.Server;
        }
        native_links_account_string = PromoSettings.BaseOf(account_nature_is) + my_package_id + "/links.html";
    }

    // ---- Lookups for the promo screens ----

    public string? get_inst_link(int temp) =>
        temp >= 0 && temp < inst_links.Length && !string.IsNullOrEmpty(inst_links[temp]) ? inst_links[temp] : null;

    public Texture? get_inst_image(int temp) =>
        temp >= 0 && temp < Inst_images.Length ? Inst_images[temp] : null;

    public string? get_me_random_inst_link()
    {
        if (top_new_games_links.Length < 2) return null;
        var link = top_new_games_links[Rng.Cosmetic.Range(1, top_new_games_links.Length)];
        return string.IsNullOrEmpty(link) ? null : link;
    }

    /// <summary>The own-game filter: a promo passes when the second piece of its link split at "=" is not this
    /// game's package (a link with fewer than two pieces does not pass).</summary>
    public static bool PassesOwnGameFilter(string? link, string package)
    {
        if (link == null) return false;
        var pieces = link.Split('=', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length >= 2 && pieces[1] != package;
    }

    public bool PassesOwnGameFilter(string? link) => PassesOwnGameFilter(link, my_package_id);

    /// <summary>Splits a list reply at "," and line ends, dropping empty pieces.</summary>
    public static string[] SplitList(string body) => body.Split(new[] { ',', '\n' }, StringSplitOptions.RemoveEmptyEntries);

    // ---- Interstitial promos ----

    /// <summary>Stores the interstitial links from the list's pieces, starting at piece <see cref="inst_random_no"/>.</summary>
    public void StoreInstLinks(string[] pieces)
    {
        if (pieces.Length < 1) return;
        int index = inst_random_no - 1;
        if (index < 0) index = 0;
        while (dummy_inst_var < how_many_inst_games_have_to_fetch && dummy_inst_var + 1 < inst_links.Length)
        {
            if (index >= total_inst_ads) index = 0;
            if (index >= pieces.Length) break;
            inst_links[dummy_inst_var + 1] = pieces[index];
            dummy_inst_var++;
            index++;
        }
    }

    public void StoreTopNewGames(string body)
    {
        var pieces = body.Split(',', StringSplitOptions.None);
        int n = Math.Min(Math.Min(pieces.Length, total_inst_ads), top_new_games_links.Length - 1);
        for (int i = 0; i < n; i++) top_new_games_links[i + 1] = pieces[i];
    }

    IEnumerator DownloadInstLinks()
    {
        TextResult? reply = null;
        yield return Text(inst_links_account_string, r => reply = r);
        if (reply is { Ok: true }) StoreInstLinks(SplitList(reply.Text!));
    }

    IEnumerator DownloadTopNewGames()
    {
        TextResult? reply = null;
        yield return Text(inst_links_account_string, r => reply = r);
        if (reply is { Ok: true }) StoreTopNewGames(reply.Text!);
    }

    IEnumerator DownloadInstImage()
    {
        ImageResult? reply = null;
        yield return Image(inst_images_account_string, r => reply = r);
        if (reply == null) yield break;
        if (!reply.Ok)
        {
            if (reply.Error != null) Log.Info("Promo interstitial image: " + reply.Error);
            yield break;
        }
        inst_counter++;
        if (inst_counter < Inst_images.Length) Inst_images[inst_counter] = ToTexture(reply.Image!, "promo interstitial " + inst_counter);
    }

    public void check_more_inst_images()
    {
        reassign_string();
        if (inst_counter >= how_many_inst_games_have_to_fetch) return;
        inst_random_no = inst_random_no >= total_inst_ads ? 1 : inst_random_no + 1;
        inst_images_account_string += inst_random_no.ToString(CultureInfo.InvariantCulture) + ".jpg";
        StartCoroutine(DownloadInstImage());
    }

    // ---- Promoted games ----

    public void StoreNativeIds(string[] pieces)
    {
        if (pieces.Length < 1) return;
        int n = Math.Min(Math.Min(pieces.Length, total_native_ads), native_game_id.Length - 1);
        for (int i = 0; i < n; i++) native_game_id[i + 1] = pieces[i];
    }

    /// <summary>Splits an id at its second "-": "a-b-c-d" gives "a-b" and "c-d", "a-b" gives "a-b" and "".</summary>
    public static (string Part1, string Part2) SplitId(string id)
    {
        int dashes = 0;
        for (int i = 0; i < id.Length; i++)
        {
            if (id[i] != '-') continue;
            if (++dashes == 2) return (id[..i], id[(i + 1)..]);
        }
        return (id, "");
    }

    public void make_strings()
    {
        int last = Math.Min(total_native_ads, native_game_id.Length - 1);
        for (int i = 1; i <= last; i++)
        {
            var id = native_game_id[i];
            if (string.IsNullOrEmpty(id)) continue;
            (native_game_id_part1[i], native_game_id_part2[i]) = SplitId(id);
        }
        StartCoroutine(CallToDownloadNativeLinksAndNativeImages(2));
    }

    IEnumerator DownloadNativeList()
    {
        TextResult? reply = null;
        yield return Text(native_links_account_string, r => reply = r);
        if (reply is not { Ok: true }) yield break;
        var pieces = SplitList(reply.Text!);
        if (pieces.Length < 1) yield break;
        StoreNativeIds(pieces);
        make_strings();
    }

    string NativeAddress(int i, string extension) =>
        PromoSettings.BaseOf(account_nature_is) + native_game_id_part2[i] + "/" + native_game_id_part1[i] + extension;

    /// <summary>Downloads the pages and icons of up to <paramref name="ToDownload"/> more promoted games.</summary>
    public IEnumerator CallToDownloadNativeLinksAndNativeImages(int ToDownload)
    {
        if (NativeGamesDownloaded > how_many_native_games_have_to_fetch) yield break;
        int first = NativeGamesDownloaded, end = NativeGamesDownloaded + ToDownload;
        for (int i = first; i < end; i++)
        {
            // Only ids the list gave are asked for; an index past the arrays is not.
            if (i < 1 || i >= native_links.Length || string.IsNullOrEmpty(native_game_id_part1[i])) continue;
            TextResult? reply = null;
            yield return Text(NativeAddress(i, ".html"), r => reply = r);
            if (reply is not { Ok: true }) continue;
            var pieces = SplitList(reply.Text!);
            if (pieces.Length < 1) continue;
            native_links[i] = pieces[0].Trim();
            native_names[i] = pieces.Length > 1 ? pieces[1].Trim() : DefaultGameName;
            native_random_no = i;
            StartCoroutine(DownloadNativeIcon());
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    IEnumerator DownloadNativeIcon()
    {
        int n = native_random_no;
        native_images_account_string = NativeAddress(n, ".jpg");
        ImageResult? reply = null;
        yield return Image(native_images_account_string, r => reply = r);
        if (reply is { Ok: true })
        {
            NativeGamesDownloaded++;
            // Read again: a slow icon lands under the index of the page being downloaded now.
            int at = native_random_no;
            if (at >= 0 && at < native_images.Length) native_images[at] = ToTexture(reply.Image!, "promo icon " + at);
        }
        else if (reply?.Error != null) Log.Info("Promo icon " + n + ": " + reply.Error);
        reassign_string();
    }

    // ---- Country ----

    /// <summary>The fifth piece of the reply split at commas, colons and double quotes, when there are five.</summary>
    public static string? CountryFrom(string body)
    {
        var pieces = body.Split(new[] { ',', ':', '"' }, StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length >= 5 ? pieces[4] : null;
    }

    IEnumerator CountryLookup()
    {
        var address = PromoSettings.GeolocationAddress;
        // No lookup address set: no lookup, nothing recorded (the release gate keeps what it had).
        if (string.IsNullOrWhiteSpace(address)) yield break;
        TextResult? reply = null;
        yield return Text(address, r => reply = r);
        if (reply == null) yield break;
        if (!reply.Ok)
        {
            Log.Info("Country lookup failed (" + reply.Error + "); recording " + CountryFallback);
            Engine.Store.SetString(PrefKeys.which_country, CountryFallback);
            yield break;
        }
        var country = CountryFrom(reply.Text!);
        if (country != null) Engine.Store.SetString(PrefKeys.which_country, country);
    }

    // ---- Downloads ----

    /// <summary>Waits (a frame at a time) for a text download; an address without a promo server set is skipped quietly.</summary>
    IEnumerator Text(string url, Action<TextResult> done)
    {
        if (!Configured(url)) yield break;
        Pending++;
        var task = AdFetch.GetText(url, MaxTextBytes);
        while (!task.IsCompleted) yield return null;
        Pending--;
        var r = task.Result;
        if (!r.Ok) Log.Info("Promo download " + url + ": " + r.Error);
        done(r);
    }

    IEnumerator Image(string url, Action<ImageResult> done)
    {
        if (!Configured(url)) yield break;
        Pending++;
        var task = AdFetch.GetImage(url, MaxImageBytes);
        while (!task.IsCompleted) yield return null;
        Pending--;
        done(task.Result);
    }

    static bool Configured(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out _)) return true;
        if (!warnedUnset)
        {
            warnedUnset = true;
            Log.Info("No promo server address set; studio promos are not downloaded");
        }
        return false;
    }

    static Texture2D ToTexture(PngImage.Decoded d, string name) => new(d.Width, d.Height, d.Rgba) { Name = name };
}
