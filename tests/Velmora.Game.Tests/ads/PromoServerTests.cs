/*
 * Runs the promo downloader and the screens that use its results against a real HTTP server on the
 * loopback address. A test sets up the server's PromoFiles or Faults, builds a PromoWorld, starts
 * the downloads and steps frames with Frames.Until until the state it waits for appears or the
 * time runs out. It then checks the downloader's slots, the server's request list and the saved
 * country. The start number and image counter are static, so these tests share the "Ads"
 * collection with the mediation tests.
 */
using System.Text;
using Velmora.AdServer;
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The promo downloader against the loopback promo server: the sample folder, and every fault.</summary>
[Collection("Ads")]
public class PromoServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own server,
    /// with an empty request list and no faults left over.
    /// </summary>
    readonly AdServer.AdServer server = AdServer.AdServer.Start();

    public void Dispose() => server.Dispose();

    static bool Settled(Get_Data_From_Server s) => s.Pending == 0;

    /// <summary>
    /// The world downloads on its own here, with a start number the test does not choose, so the
    /// expected file and link are worked out from r. Three conditions are awaited because the
    /// images, the games and the link list arrive independently.
    /// </summary>
    [Fact]
    public void TheSampleFolderFillsTheInterstitialTheGamesAndTheCountry()
    {
        using var w = new PromoWorld(server.BaseAddress);
        var s = w.Host();
        int r = Get_Data_From_Server.inst_random_no;
        Assert.True(Frames.Until(w.E, () => s.NativeGamesDownloaded == 3 && Get_Data_From_Server.inst_counter == 1 && s.dummy_inst_var == 4, 10),
            "downloads never settled: " + string.Join(" | ", w.Lines));
        // Checks that no frame took too long while the downloads ran, which a blocking request on
        // the game's thread would cause.
        Assert.True(Frames.WithinBudget, Frames.Report);
        Assert.Equal("New Zealand", w.E.Store.GetString(PrefKeys.which_country));
        Assert.Equal("velmora", s.account_name_is);
        // The first image is file r, and link 1 is list piece r.
        Assert.Contains("/promo/local/inst/" + r + ".jpg", server.Requests);
        // The sample's fourth promo names this game itself.
        Assert.EndsWith(r == 4 ? PromoSample.GamePackage : PromoSample.Games[r - 1].Package, s.inst_links[1]);
        Assert.NotNull(s.Inst_images[1]);
        Assert.Equal("Harbor Drift", s.native_names[1]);
        Assert.Equal("Canyon Climb", s.native_names[2]);
        Assert.NotNull(s.native_images[1]);
        Assert.NotNull(s.native_images[2]);
        Assert.Null(s.native_names[3]);   // only two games at start-up
    }

    /// <summary>
    /// Builds a world that does not download by itself, so a test can fix the start number, and
    /// change the server if it wishes, before calling StartDownloads. The number is set after Host,
    /// so that it is the one in force when the downloads begin. The caller disposes the world.
    /// </summary>
    PromoWorld Quiet(out Get_Data_From_Server s, int start)
    {
        var w = new PromoWorld(server.BaseAddress, download: false);
        s = w.Host();
        Get_Data_From_Server.inst_random_no = start;
        return w;
    }

    static int Counter => Get_Data_From_Server.inst_counter;

    /// <summary>
    /// The start number says which promo comes first, and the rest follow in a circle: 7, 8, then
    /// back to 1 and 2. Slots are filled from 1 in order of arrival, so slot 3 holds promo 1.
    /// </summary>
    [Fact]
    public void SevenOfEightWithFourToFetchTakesPromosSevenEightOneAndTwo()
    {
        using var w = Quiet(out var s, 7);
        s.StartDownloads();
        Assert.True(Frames.Until(w.E, () => Counter == 1 && s.dummy_inst_var == 4, 5));
        // Each call asks for one more image, and the loop waits for it before asking again, so the
        // order of requests is certain.
        for (int k = 2; k <= 4; k++)
        {
            s.check_more_inst_images();
            Assert.True(Frames.Until(w.E, () => Counter == k, 5), "image " + k + " never arrived");
        }
        s.check_more_inst_images();   // four received: no more
        w.E.StepFrames(5);
        Assert.True(Frames.WithinBudget, Frames.Report);
        var images = server.Requests.Where(r => r.StartsWith("/promo/local/inst/") && r.EndsWith(".jpg")).ToList();
        // Cuts the folder from the front and the four characters of ".jpg" from the end, leaving
        // the promo number.
        Assert.Equal(new[] { "7", "8", "1", "2" }, images.Select(r => r["/promo/local/inst/".Length..^4]));
        // The range 1..5 covers slots 1 to 4, and n - 1 turns the promo number into a zero-based
        // index.
        Assert.Equal(new[] { 7, 8, 1, 2 }.Select(n => PromoSample.Store + PromoSample.Games[n - 1].Package), s.inst_links[1..5]);
        Assert.All(s.Inst_images[1..5], Assert.NotNull);
    }

    /// <summary>
    /// Starting at 5 gives promos 5 to 8, which avoids promo 4, the game's own, since that one
    /// would leave a slot without an image.
    /// </summary>
    [Fact]
    public void EachShowingUsesTheImageReceivedLastUntilFourAreIn()
    {
        using var w = Quiet(out var s, 5);
        s.StartDownloads();
        Assert.True(Frames.Until(w.E, () => Counter == 1 && s.dummy_inst_var == 4, 5));
        var inter = w.Interstitial;
        var shown = new List<int>();
        for (int k = 1; k <= 6; k++)
        {
            Advertisements.Instance.ShowCustomInterstitial();
            shown.Add(inter.random_number_for_links);
            Assert.Same(s.Inst_images[inter.random_number_for_links], inter.inst_bg!.Texture);
            inter.UI_Close_btn();
            // After round k the next image should be in: 2 after the first, 3 after the second,
            // and never more than 4. From the fourth round on the same image repeats and no
            // further request is made.
            int want = Math.Min(k + 1, 4);
            Assert.True(Frames.Until(w.E, () => Counter == want, 5));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, shown);
        Assert.Equal(4, server.Requests.Count(r => r.StartsWith("/promo/local/inst/") && r.EndsWith(".jpg")));
        // Slot 2 holds the second promo fetched, number 6, which is index 5 in the sample.
        Assert.Equal(PromoSample.Store + PromoSample.Games[5].Package, inter.links[2]);
    }

    /// <summary>
    /// Starting at 4 puts this game's own promo into slot 1. The slot is still the one selected,
    /// but its link and image are not copied, so the game does not advertise itself.
    /// </summary>
    [Fact]
    public void APromoOfThisGameIsNeverCopiedIntoTheInterstitial()
    {
        using var w = Quiet(out var s, 4);   // the sample's fourth promo is this game
        s.StartDownloads();
        Assert.True(Frames.Until(w.E, () => Counter == 1 && s.dummy_inst_var == 4, 5));
        var inter = w.Interstitial;
        Advertisements.Instance.ShowCustomInterstitial();
        Assert.Equal(1, inter.random_number_for_links);
        Assert.Null(inter.links[1]);
        Assert.Null(inter.inst_images[1]);
        inter.open_game();
        Assert.Empty(w.Opened);   // nothing set for this slot: nothing opens
    }

    /// <summary>
    /// The first game's page and both promo links are replaced by this game's own package. The
    /// banner must keep its built-in first entry while still taking the second game, and the button
    /// must open the general more-games address.
    /// </summary>
    [Fact]
    public void TheBannerAndTheTopNewGameButtonSkipThisGame()
    {
        server.PromoFiles["velmora-games/harbor-drift.html"] = Encoding.UTF8.GetBytes(PromoSample.Store + PromoSample.GamePackage + ",Velmora");
        server.PromoFiles["inst/inst_links.html"] = Encoding.UTF8.GetBytes(PromoSample.Store + PromoSample.GamePackage + "," + PromoSample.Store + PromoSample.GamePackage);
        using var w = Quiet(out var s, 1);
        s.StartDownloads();
        Assert.True(Frames.Until(w.E, () => s.NativeGamesDownloaded == 3 && s.top_new_games_links[1] != null, 5));
        var banner = w.Banner;
        // Switching the banner off and on makes it take up the games that have arrived since.
        banner.GameObject.SetActive(false);
        banner.GameObject.SetActive(true);
        Assert.Equal("Velmora Games", banner.game_names[1]);   // the built-in entry stays
        Assert.Equal("Canyon Climb", banner.game_names[2]);
        Assert.Same(s.native_images[2], banner.game_images[2]);
        var top = new GameObject(w.E, "Top").AddComponent<Top_new_games>();
        w.E.StepFrames(1);
        top.open_top_new_game();
        Assert.Equal(new[] { links.more_games_link1 }, w.Opened);
    }

    /// <summary>
    /// The list has only two ids, so slots from 3 on must stay empty and no page may be asked for
    /// beyond the two.
    /// </summary>
    [Fact]
    public void AShortPromotedListIsDownloadedAndALinkOnlyPageIsEnjoyNewGame()
    {
        server.PromoFiles[PromoSample.GamePackage + "/links.html"] = Encoding.UTF8.GetBytes("snow-ploughs-velmora-games,rally-ridge-velmora-games");
        using var w = Quiet(out var s, 1);
        s.StartDownloads();
        Assert.True(Frames.Until(w.E, () => s.NativeGamesDownloaded == 3, 5));
        Assert.Equal(Get_Data_From_Server.DefaultGameName, s.native_names[1]);
        Assert.Equal("Rally Ridge", s.native_names[2]);
        // A promo icon asks for one more: there is no third id, so nothing is asked and nothing fills.
        var icon = new GameObject(w.E, "Icon").AddComponent<native_icon_ad>();
        // The condition is never true, so this simply runs frames for 1.5 seconds, long enough for
        // an unwanted request to reach the server and be counted below.
        Assert.False(Frames.Until(w.E, () => false, 1.5));
        Assert.True(Frames.WithinBudget, Frames.Report);
        Assert.All(s.native_game_id[3..], Assert.Null);
        Assert.All(s.native_names[3..], Assert.Null);
        Assert.Equal(2, server.Requests.Count(r => r.StartsWith("/promo/local/velmora-games/") && r.EndsWith(".html")));
        Assert.Equal(Get_Data_From_Server.DefaultGameName, icon.game_names[1]);
    }

    /// <summary>
    /// NativeGamesDownloaded starts at 1 and goes up with each game received in full, so it also
    /// names the next index to ask for. One success out of two leaves it at 2, and the retry
    /// fetches game 2's page a second time.
    /// </summary>
    [Fact]
    public void AFailedIconLeavesTheCountSoTheNextPromoIconAsksThatIndexAgain()
    {
        // Game 2's icon fails, game 1's arrives: one received, so the next request is for index 2 again.
        server.Faults["/promo/local/velmora-games/canyon-climb.jpg"] = AdFault.ServerError;
        using var w = Quiet(out var s, 1);
        s.StartDownloads();
        // Pending is also 0 when nothing has been asked yet, so the recorded request is what
        // proves that the icon was tried.
        Assert.True(Frames.Until(w.E, () => server.Requests.Contains("/promo/local/velmora-games/canyon-climb.jpg") && s.Pending == 0, 5));
        Assert.Equal(2, s.NativeGamesDownloaded);
        Assert.Null(s.native_images[2]);
        server.Faults.Clear();
        var holder = new GameObject(w.E, "Icon");
        holder.AddComponent<native_icon_ad>();
        Assert.True(Frames.Until(w.E, () => s.NativeGamesDownloaded == 3, 5));
        Assert.Equal(2, server.Requests.Count(r => r == "/promo/local/velmora-games/canyon-climb.html"));
        Assert.NotNull(s.native_images[2]);
    }

    /// <summary>
    /// Whatever goes wrong, the downloader must finish, keep its slots empty and never hold up a
    /// frame. A lookup that fails records the default country, while a readable body that is not a
    /// country records nothing.
    /// </summary>
    [Theory]
    // fault on every promo resource, and what the country lookup records under it
    [InlineData(AdFault.Hang, "Pakistan")]
    [InlineData(AdFault.ServerError, "Pakistan")]
    [InlineData(AdFault.NotFound, "Pakistan")]
    [InlineData(AdFault.Truncated, "Pakistan")]
    [InlineData(AdFault.EndlessBody, "Pakistan")]     // cut at the cap
    [InlineData(AdFault.SlowBody, "Pakistan")]        // a drip times out
    [InlineData(AdFault.NotJson, "")]                 // a page, not a country: nothing recorded
    [InlineData(AdFault.BadImage, "Pakistan")]        // not text
    [InlineData(AdFault.HugeImage, "Pakistan")]
    [InlineData(AdFault.RedirectToFile, "Pakistan")]
    [InlineData(AdFault.RedirectToHttps, "Pakistan")] // another scheme
    public void EveryFaultLeavesTheSlotsEmptyWithoutAStall(AdFault fault, string country)
    {
        foreach (var prefix in new[] { "/promo/local/", "/geo/" }) server.Faults[prefix] = fault;
        // The promoted-games list itself answers, so the pages and icons are asked for and fail too.
        server.Faults["/promo/local/" + PromoSample.GamePackage + "/"] = AdFault.None;
        using var w = Quiet(out var s, 3);
        s.StartDownloads();
        // The single | binds tighter than &&, so this means: nothing pending, and either the
        // lookup logged, a country was saved, or the fault is NotJson, which saves none.
        Assert.True(Frames.Until(w.E, () => s.Pending == 0 && w.Logged("Country lookup") | w.E.Store.GetString(PrefKeys.which_country) != "" | fault == AdFault.NotJson, 6), "still waiting: " + s.Pending);
        Assert.True(Frames.Until(w.E, () => s.Pending == 0, 6));
        Assert.True(Frames.WithinBudget, Frames.Report);
        Assert.Equal(country, w.E.Store.GetString(PrefKeys.which_country));
        Assert.All(s.Inst_images, Assert.Null);
        Assert.All(s.native_images, Assert.Null);
        Assert.Equal(0, Counter);
        // The count starts at 1, so 1 means that no game was received.
        Assert.Equal(1, s.NativeGamesDownloaded);
        Assert.False(w.Logged("Error: "), string.Join(" | ", w.Lines));
        // Showing now falls back to the built-in promo.
        Advertisements.Instance.ShowCustomInterstitial();
        // Slot 0 is the built-in promo, which needs no download and so always has something to
        // show.
        Assert.Equal(0, w.Interstitial.random_number_for_links);
        Assert.NotNull(w.Interstitial.inst_bg!.Texture);
    }

    /// <summary>
    /// Having no address differs from a failed lookup: nothing is sent, and the default country is
    /// not recorded either.
    /// </summary>
    [Fact]
    public void WithoutAddressesNothingIsAskedAndNoCountryIsRecorded()
    {
        using var w = new PromoWorld(null);
        var s = w.Host();
        w.E.StepFrames(30);
        Assert.Empty(server.Requests);
        Assert.Equal(0, s.Pending);
        Assert.Equal("", w.E.Store.GetString(PrefKeys.which_country));
    }

    /// <summary>
    /// The component picks one of three numbered files, so all three get the same body and the test
    /// holds whichever is chosen.
    /// </summary>
    [Fact]
    public void TheMoreGamesAddressComesFromTheAccountsFiles()
    {
        using var w = new PromoWorld(server.BaseAddress, download: false);
        // The address is static, so it is set to the default first; otherwise a value left by
        // earlier code could satisfy the wait below.
        links.more_games_link1 = links.DefaultMoreGames;
        server.PromoFiles["velmora/velmora_1.html"] = server.PromoFiles["velmora/velmora_2.html"] = server.PromoFiles["velmora/velmora_3.html"] =
            Encoding.UTF8.GetBytes("https://play.google.com/store/apps/developer?id=Velmora+Sample");
        var remote = new GameObject(w.E, "Remote").AddComponent<remote_more_games>();
        Assert.True(Frames.Until(w.E, () => links.more_games_link1.EndsWith("Sample"), 5));
        Assert.Matches("^/promo/local/velmora/velmora_[123]\\.html$", server.Requests.Single());
        // A body that is not an https address is refused.
        server.PromoFiles["velmora/velmora_1.html"] = server.PromoFiles["velmora/velmora_2.html"] = server.PromoFiles["velmora/velmora_3.html"] =
            Encoding.UTF8.GetBytes("javascript:alert(1)");
        remote.fetch_new_url();
        Assert.True(Frames.Until(w.E, () => w.Logged("More-games address from the server refused"), 5));
        // The refused body leaves the last good address in place instead of going back to the
        // default.
        Assert.EndsWith("Sample", links.more_games_link1);
        links.more_games_link1 = links.DefaultMoreGames;
    }
}
