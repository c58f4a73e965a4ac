/*
 * Checks the promo layer's rules and the analytics counters on engines whose downloads are turned
 * off. The plain rules, such as splitting an id or filtering a link, are called as static methods
 * and need no engine. The other tests build a PromoWorld, add the config object through Host()
 * where the rule depends on it, drive one component and then read the widgets, the saved counters,
 * the opened links or AnalyticsSink.Sent. Much of the state involved is static, such as the links,
 * the level number and the list of sent events, so the classes share one xUnit collection, whose
 * tests do not run in parallel.
 */
using Velmora.AdServer;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The promo layer's rules without a server: lists, ids, filter, index, countdown, rating, sharing.</summary>
[Collection("Ads")]
public class PromoTests
{
    /// <summary>
    /// Numbers the pieces from one, so the digit in a piece is its place in the list and not its
    /// array index: Pieces(3) is p1, p2, p3.
    /// </summary>
    static string[] Pieces(int n) => Enumerable.Range(1, n).Select(i => "p" + i).ToArray();

    [Theory]
    // start, pieces in the list, expected links 1..4
    [InlineData(7, 8, new[] { "p7", "p8", "p1", "p2" })]   // wraps from the eighth promo to the first
    [InlineData(2, 3, new[] { "p2", "p3" })]               // storing stops at the end of a short list
    [InlineData(5, 3, new string[0])]                      // a start beyond the list stores nothing
    [InlineData(1, 8, new[] { "p1", "p2", "p3", "p4" })]
    public void InterstitialLinksStartAtTheImageNumberAndWrap(int start, int pieces, string[] expected)
    {
        using var w = new PromoWorld(null, download: false);
        var s = w.Host();
        // StoreInstLinks takes its start from this static field, so it has to be set before the
        // call. Start 7 with eight pieces fills slots 1 to 4 with p7, p8, p1, p2; start 2 with
        // three pieces stores p2 and p3 and then stops instead of wrapping.
        Get_Data_From_Server.inst_random_no = start;
        s.StoreInstLinks(Pieces(pieces));
        // Links are stored from slot 1, so slot 0 is skipped. Slots that were not filled stay null
        // and are dropped before the comparison, and dummy_inst_var must equal the number of links
        // stored.
        Assert.Equal(expected, s.inst_links.Skip(1).Where(l => l != null).ToArray());
        Assert.Equal(expected.Length, s.dummy_inst_var);
    }

    [Fact]
    public void ListsLongerThanTheArraysAreCutToThem()
    {
        using var w = new PromoWorld(null, download: false);
        var s = w.Host();
        // Forty pieces are more than either array can hold. Piece n lands at index n, so the array
        // of six ends with p5 and the array of nine with p8, and the rest is dropped without an
        // exception.
        s.StoreNativeIds(Pieces(40));
        s.StoreTopNewGames(string.Join(",", Pieces(40)));
        Assert.Equal(6, s.native_game_id.Length);
        Assert.Equal("p5", s.native_game_id[5]);
        Assert.Equal(9, s.top_new_games_links.Length);
        Assert.Equal("p8", s.top_new_games_links[8]);
        s.StoreNativeIds(Pieces(3));   // a short list fills what it holds
        Assert.Equal(new[] { "p1", "p2", "p3" }, s.native_game_id[1..4]);
    }

    /// <summary>
    /// Only the second dash is a separator, and it belongs to neither part; later dashes stay in
    /// the second part. An id with fewer than two dashes comes back whole, with an empty string,
    /// not null, as its second part.
    /// </summary>
    [Theory]
    [InlineData("a-b-c-d", "a-b", "c-d")]
    [InlineData("a-b", "a-b", "")]
    [InlineData("abc", "abc", "")]
    [InlineData("harbor-drift-velmora-games", "harbor-drift", "velmora-games")]
    public void IdsSplitAtTheirSecondDash(string id, string part1, string part2) =>
        Assert.Equal((part1, part2), Get_Data_From_Server.SplitId(id));

    /// <summary>
    /// A link is judged by what follows its "=". It passes only when that text exists and differs
    /// from the package name given as the second argument.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.velmora.driving", false)]   // this game itself
    [InlineData("https://play.google.com/store/apps/details?id=com.velmoragames.towtown", true)]
    [InlineData("https://velmora.example/rally", false)]                                        // no "=": one piece
    [InlineData("https://play.google.com/store/apps/details?id=", false)]                       // nothing after "="
    public void TheOwnGameFilter(string link, bool passes) =>
        Assert.Equal(passes, Get_Data_From_Server.PassesOwnGameFilter(link, "com.velmora.driving"));

    [Theory]
    [InlineData("{\"countryCode\":\"NZ\",\"country\":\"New Zealand\"}", "New Zealand")]
    [InlineData("{\"countryCode\":\"NZ\"}", null)]     // fewer than five pieces: nothing
    [InlineData("", null)]
    public void TheCountryIsTheFifthPiece(string body, string? country) =>
        Assert.Equal(country, Get_Data_From_Server.CountryFrom(body));

    [Fact]
    public void TheInterstitialShowsTheImageReceivedLastAndARandomOneToFourAtFive()
    {
        // Counts from 0 to 4 come back unchanged, and so does 6 below. Only 5 leads to a random
        // choice.
        for (int n = 0; n <= 4; n++) Assert.Equal(n, Custom_Interstitial.IndexFor(n));
        using var w = new PromoWorld(null, download: false);
        // If the four values are equally likely, the chance that 400 draws miss one of them is
        // about 4 × 0.75^400, which is practically zero. The set also shows that 0 and 5 do not
        // come out.
        var seen = Enumerable.Range(0, 400).Select(_ => Custom_Interstitial.IndexFor(5)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.OrderBy(i => i));
        Assert.Equal(6, Custom_Interstitial.IndexFor(6));
    }

    [Fact]
    public void WithNothingDownloadedTheBuiltInPromoShowsAndCountsAsHome()
    {
        using var w = new PromoWorld(null, download: false);
        w.Host();
        w.E.StepFrames(2);
        var inter = w.Interstitial;
        Advertisements.Instance.ShowCustomInterstitial();
        Assert.True(inter.Shown);
        Assert.True(Custom_Interstitial.custom_ins_started);
        // With no image received the index is 0, the slot of the built-in picture, so the
        // background must hold the very same texture object.
        Assert.Equal(0, inter.random_number_for_links);
        Assert.Same(inter.inst_images[0], inter.inst_bg!.Texture);
        // The counter starts at 1 and the event carries its value before the increase. The first
        // showing therefore sends 1 and leaves 2 in the store.
        Assert.Equal(2, w.E.Store.GetInt(PrefKeys.Home_ad_count));
        Assert.Contains(AnalyticsSink.Sent, e => e.Name == "velmora_For_Home" && e.Data["_Ad_count"] == 1);
        inter.UI_Close_btn();
        Assert.False(inter.Shown);
        // The flag is static and outlives the panel, so closing has to clear it along with Shown.
        Assert.False(Custom_Interstitial.custom_ins_started);
    }

    [Fact]
    public void OfflineTheStudioInterstitialDoesNotAppear()
    {
        // Apart from the connection this is the setup of the test above, so only being offline can
        // explain that nothing appears.
        using var w = new PromoWorld(null, online: false, download: false);
        w.Host();
        w.E.StepFrames(2);
        Advertisements.Instance.ShowCustomInterstitial();
        Assert.False(w.Interstitial.Shown);
        Assert.False(Custom_Interstitial.custom_ins_started);
    }

    [Fact]
    public void TheCloseButtonStaysInvisibleForFiveSecondsWhileTheCounterCountsDown()
    {
        using var w = new PromoWorld(null, download: false);
        w.Host();
        w.E.StepFrames(2);
        Advertisements.Instance.ShowCustomInterstitial();
        var timer = w.E.FindObjectOfType<timer_counter>(includeInactive: true)!;
        var labels = new List<string>();
        // Runs 294 frames of 1/60 s, or 4.9 s, and so stops just short of the moment the button
        // appears. Invisible means an alpha of 0, checked after each frame.
        for (int f = 0; f < 60 * 5 - 6; f++)
        {
            w.E.Step(1f / 60f);
            Assert.Equal(0f, timer.close_btn!.Color.A);
            labels.Add(timer.counter_text!.Content);
        }
        // Distinct keeps the order in which labels first appeared, so this checks the sequence as
        // well as the values. Take(5) leaves room for a further label at the very end.
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, labels.Distinct().Take(5).ToArray());
        // Twelve more frames bring the count to 306, past the 300 that make up five seconds. The
        // button is then opaque, the counter's object is off, and total_time is back at 5 for the
        // next showing.
        w.E.StepFrames(12);
        Assert.Equal(1f, timer.close_btn!.Color.A);
        Assert.False(timer.GameObject.ActiveSelf);
        Assert.Equal(5f, timer.total_time);
        // The next showing counts down again from five.
        w.Interstitial.UI_Close_btn();
        Advertisements.Instance.ShowCustomInterstitial();
        w.E.StepFrames(2);
        Assert.Equal(0f, timer.close_btn!.Color.A);
        Assert.Equal("5", timer.counter_text!.Content);
    }

    [Theory]
    [InlineData(-1, "RATE US", "rate")]      // not asked yet counts as "not declined"
    [InlineData(1, "RATE US", "rate")]
    [InlineData(0, "MORE GAMES", "more")]
    public void TheRateButtonFollowsTheSavedAnswer(int answer, string label, string opens)
    {
        using var w = new PromoWorld(null, download: false);
        links.rate_us_link = "https://play.google.com/store/apps/details?id=com.velmora.driving";
        links.more_games_link = "https://play.google.com/store/apps/developer?id=Velmora+Games";
        w.E.Store.SetInt(PrefKeys.yes_no_rate_us, answer);
        var more = Sprite.Circle("more");
        var button = UiBuilder.Button(UiBuilder.Canvas(w.E).Transform, "Rate", "?");
        var icon = button.GetComponent<Image>()!;
        // This listener must be gone after the component is added: if it survived, the click would
        // put "old handler" into Opened beside the link and the last assertion would fail.
        button.OnClick.AddListener(() => w.Opened.Add("old handler"));
        button.GameObject.AddComponent<rate_us_check>(r => { r.icon = icon; r.more_Games = more; });
        // No frame is stepped between adding the component and reading the label, so the component
        // has to set label, icon and handler while it is being added.
        Assert.Equal(label, button.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(answer == 0, ReferenceEquals(icon.Sprite, more));
        button.OnClick.Invoke();
        Assert.Equal(new[] { opens == "rate" ? links.rate_us_link : links.more_games_link }, w.Opened);
    }

    [Fact]
    public void MoreGamesPanelsShowInTurn()
    {
        using var w = new PromoWorld(null, download: false);
        var panels = Enumerable.Range(0, 3).Select(i => new GameObject(w.E, "Panel " + i)).ToArray();
        var holder = new GameObject(w.E, "More");
        // The holder is switched off before the component is added, so that the first
        // SetActive(true) in the loop counts as the first showing.
        holder.SetActive(false);
        holder.AddComponent<more_games>(m => m.games_panels = panels);
        var shown = new List<int>();
        // Four showings of three panels prove the wrap: 0, 1, 2 and then 0 again. The turn is kept
        // in the static more_games.counter, which PromoWorld sets to 0; without that, an earlier
        // test could shift the sequence.
        for (int i = 0; i < 4; i++)
        {
            holder.SetActive(true);
            shown.Add(Array.FindIndex(panels, p => p.ActiveSelf));
            Assert.Single(panels, p => p.ActiveSelf);
            holder.SetActive(false);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
    }

    [Fact]
    public void ShareCopiesTheTextWithTheRateLinkAndSaysSoBriefly()
    {
        using var w = new PromoWorld(null, download: false);
        links.rate_us_link = "https://play.google.com/store/apps/details?id=com.velmora.driving";
        var share = new GameObject(w.E, "Share").AddComponent<Share>();
        share.share_game();
        Assert.Equal("Velmora\nReal awesome game\nTry this game as a challenge https://play.google.com/store/apps/details?id=com.velmora.driving",
            w.E.Platform.LastClipboardText);
        var notice = w.E.FindObjectOfType<ShareNotice>()!;
        Assert.Equal("Link copied", notice.ShownText);
        // The notice must still be there after 60 frames and be gone after 130, so its duration
        // may change within those bounds. Gone means null, not an empty text.
        w.E.StepFrames(60);
        Assert.Equal("Link copied", notice.ShownText);
        w.E.StepFrames(70);
        Assert.Null(notice.ShownText);
    }

    /// <summary>
    /// Store schemes are rewritten to the matching https page, and the Amazon row also loses its
    /// showAll parameter. A web address passes unchanged, while another scheme or an empty link
    /// opens nothing.
    /// </summary>
    [Theory]
    [InlineData("itms-apps://itunes.apple.com/app/id123456", "https://apps.apple.com/app/id123456")]
    [InlineData("market://details?id=com.velmoragames.towtown", "https://play.google.com/store/apps/details?id=com.velmoragames.towtown")]
    [InlineData("amzn://apps/android?p=com.velmora.driving&showAll=1", "https://www.amazon.com/gp/mas/dl/android?p=com.velmora.driving")]
    [InlineData("http://127.0.0.1:8787/privacy/", "http://127.0.0.1:8787/privacy/")]
    [InlineData("javascript:alert(1)", null)]       // never a script
    [InlineData("file:///etc/passwd", null)]        // never a file
    [InlineData("steam://run/1", null)]
    [InlineData("", null)]
    public void PromoLinksOpenOnlyAsWebPages(string link, string? opened)
    {
        using var w = new PromoWorld(null, download: false);
        links.OpenStore(w.E, link);
        // Opened is filled by the handler PromoWorld installs, so no browser starts. An expected
        // null stands for an empty list: the handler must not be called at all.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, w.Opened);
    }
}

/// <summary>The four analytics components: counters, event names and the file of events.</summary>
[Collection("Ads")]
public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder and
    /// event lines from different tests cannot mix.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("velmora-analytics").FullName;

    public void Dispose()
    {
        // The level number is static and would otherwise carry over into the next test. Failing to
        // delete the folder with an IOException, for example because a file is still open, does
        // not fail the test.
        GameManager.level_no = 0;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Imitates the start of a level. The number is set before the component exists because the
    /// component reports it, and the one frame lets the component run.
    /// </summary>
    static void StartLevel(PromoWorld w, int level)
    {
        GameManager.level_no = level;
        new GameObject(w.E, "Start").AddComponent<level_Start_analytics>();
        w.E.StepFrames(1);
    }

    [Fact]
    public void LevelStartsAreReportedOnceAndOnlyInOrder()
    {
        using var w = new PromoWorld(null, download: false, dataFolder: folder);
        w.Host();
        StartLevel(w, 1);
        StartLevel(w, 1);   // a replay: nothing
        StartLevel(w, 3);   // ahead of level 2: nothing
        StartLevel(w, 2);
        Assert.Equal(new[] { ("velmora_Level_Start", 1), ("velmora_Level_Start", 2) },
            AnalyticsSink.Sent.Select(e => (e.Name, e.Data["level_number"])));
        // The counter holds the next level to report and starts at 1. Level 1 matches and moves it
        // to 2, the replay of 1 and the jump to 3 do not match, and level 2 moves it to 3.
        Assert.Equal(3, w.E.Store.GetInt(PrefKeys.level_start_count));
        var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsSink.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Matches("^\\{\"name\":\"velmora_Level_Start\",\"data\":\\{\"level_number\":1\\},\"time\":\"\\d{4}-\\d\\d-\\d\\dT[0-9:.]+Z\"\\}$", lines[0]);
        // The extra line is no JSON and must be passed over, neither counted nor allowed to stop
        // the summary.
        Assert.Equal(new Dictionary<string, int> { ["velmora_Level_Start"] = 2 }, AnalyticsSummary.Count(lines.Append("not json")).Counts);
    }

    [Fact]
    public void LevelZeroStartsAsLevelOne()
    {
        using var w = new PromoWorld(null, download: false);
        w.Host();
        StartLevel(w, 0);
        // The corrected number is written back to the static field, so code that reads the level
        // later sees 1 as well.
        Assert.Equal(1, GameManager.level_no);
        Assert.Equal(("velmora_Level_Start", 1), AnalyticsSink.Sent.Select(e => (e.Name, e.Data["level_number"])).Single());
    }

    [Fact]
    public void AFirstCompletionIsReportedOnce()
    {
        using var w = new PromoWorld(null, download: false);
        w.Host();
        GameManager.level_no = 3;
        // Level 3 is the highest one unlocked, which makes this win a first completion.
        w.E.Store.SetInt(PrefKeys.levels_unlocked, 3);
        var panel = new GameObject(w.E, "Success");
        panel.SetActive(false);
        var c = panel.AddComponent<level_complete_analytics>();
        // The level end reports the first win before it opens the next level; the panel then starts past it.
        c.push_level_complete_data(3);
        w.E.Store.SetInt(PrefKeys.levels_unlocked, 4);
        panel.SetActive(true);
        w.E.StepFrames(1);
        // Single() throws unless there is exactly one event, so a second report from the panel's
        // own start would fail here.
        Assert.Equal(("velmora_Level_Complete", 3), AnalyticsSink.Sent.Select(e => (e.Name, e.Data["level_number"])).Single());
    }

    [Fact]
    public void FailsOfTheFirstFiveLevelsCountUpAndLevelSixIsNotReported()
    {
        using var w = new PromoWorld(null, download: false);
        w.Host();
        // A new component each time stands for a new attempt at level 2. Its counter starts at 1
        // and is sent before it is increased, so three fails send 1, 2, 3 and leave 4 stored.
        for (int i = 0; i < 3; i++)
        {
            GameManager.level_no = 2;
            new GameObject(w.E, "Fail").AddComponent<Level_Fail_Analytics>();
            w.E.StepFrames(1);
        }
        GameManager.level_no = 6;
        new GameObject(w.E, "Fail 6").AddComponent<Level_Fail_Analytics>();
        w.E.StepFrames(1);
        Assert.Equal(new[] { 1, 2, 3 }, AnalyticsSink.Sent.Select(e => e.Data["_Fail_count_is"]));
        Assert.All(AnalyticsSink.Sent, e => Assert.Equal("velmora_Level_no_2", e.Name));
        Assert.Equal(4, w.E.Store.GetInt(PrefKeys.level_fail_count(2)));
        // HasKey is used because an absent key and a stored number must be told apart: level 6 may
        // not even create its counter.
        Assert.False(w.E.Store.HasKey("level_no_6_fail_count"));
    }

    [Theory]
    [InlineData("admob", "velmora_For_Admob", PrefKeys.Admob_ad_count)]
    [InlineData("unity", "velmora_For_Unity", PrefKeys.Unity_ad_count)]
    [InlineData("home", "velmora_For_Home", PrefKeys.Home_ad_count)]
    [InlineData("reward", "velmora_For_Reward", PrefKeys.Reward_ad_count)]
    public void EachAdKindIsCountedUnderItsOwnName(string word, string name, string key)
    {
        using var w = new PromoWorld(null, download: false);
        var ads = w.Host().GetComponent<Ads_Count_Analytics>()!;
        ads.Push_Ad_Data(word);
        ads.Push_Ad_Data(word);
        // Two pushes send 1 and 2 and leave 3 in the store, since each event carries the count
        // from before its own increase.
        Assert.Equal(new[] { (name, 1), (name, 2) }, AnalyticsSink.Sent.Select(e => (e.Name, e.Data["_Ad_count"])));
        Assert.Equal(3, w.E.Store.GetInt(key));
    }

    [Theory]
    [InlineData("Unity")]     // the words are lower case
    [InlineData("chartboost")]
    [InlineData("")]
    public void AnUnknownAdWordSendsNothingAndCountsNothing(string word)
    {
        using var w = new PromoWorld(null, download: false);
        w.Host().GetComponent<Ads_Count_Analytics>()!.Push_Ad_Data(word);
        Assert.Empty(AnalyticsSink.Sent);
        // The counters start at 1, so reading 1 from all four means that none of them moved.
        foreach (var key in new[] { PrefKeys.Admob_ad_count, PrefKeys.Unity_ad_count, PrefKeys.Home_ad_count, PrefKeys.Reward_ad_count })
            Assert.Equal(1, w.E.Store.GetInt(key));
    }

    [Fact]
    public void WithoutTheConfigObjectNothingIsSentAndNoCounterMoves()
    {
        using var w = new PromoWorld(null, download: false);
        // Host() is left out on purpose, so the components find no config object. The counters
        // must stay at 1 as well, or an event that was never sent would use up a number.
        StartLevel(w, 1);
        GameManager.level_no = 1;
        new GameObject(w.E, "Fail").AddComponent<Level_Fail_Analytics>();
        w.E.StepFrames(1);
        Assert.Empty(AnalyticsSink.Sent);
        Assert.Equal(1, w.E.Store.GetInt(PrefKeys.level_start_count));
        Assert.Equal(1, w.E.Store.GetInt(PrefKeys.level_fail_count(1)));
    }

    [Fact]
    public async Task WithACollectorSetEachLineIsAlsoPostedThere()
    {
        // Port 0 lets the system pick a free port, which is known only after Start() and is read
        // back for the collector's address.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var received = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = "";
            // TCP may deliver headers and body in separate reads, so reading goes on until the
            // event name has arrived and the text ends in a newline. A read of 0 bytes means the
            // sender closed the connection.
            while (!text.Contains("Level_Start") || !text.EndsWith("\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                text += System.Text.Encoding.UTF8.GetString(buffer, 0, n);
            }
            await stream.WriteAsync("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
            return text;
        });
        try
        {
            using (var w = new PromoWorld(null, download: false))
            {
                // Has to come after the PromoWorld is built, because its constructor calls
                // PromoSettings.Clear().
                PromoSettings.AnalyticsCollector = "http://127.0.0.1:" + port + "/events";
                w.Host();
                StartLevel(w, 1);
            }
            // The world is already disposed at this point, and the post must arrive all the same.
            // The limit turns a missing post into a failed test instead of an endless wait.
            var text = await received.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.StartsWith("POST /events ", text);
            Assert.Contains("{\"name\":\"velmora_Level_Start\",\"data\":{\"level_number\":1}", text);
        }
        finally { listener.Stop(); }
    }
}
