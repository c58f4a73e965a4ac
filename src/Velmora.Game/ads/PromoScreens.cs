/*
 * Runs the promo surfaces: a full-screen interstitial with a countdown, a banner strip, a menu
 * icon, and simpler rotators for content set in the scene. Promoted games come from the
 * Get_Data_From_Server component; the strip and the icon copy them through PromoCopy into their
 * own arrays, while the interstitial reads one image and link per showing. A rotator coroutine
 * picks an index, shows that entry and waits, and the click handlers open the link for the index
 * or id picked last. The interstitial and the strip also listen to static events, which outlive a
 * component, so their subscriptions must be removed again.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.ads;

/// <summary>
/// The studio's full-screen promo, shown when the mediation raises its custom interstitial event (no network
/// interstitial ready while online). It shows the promo image received last and asks for one more each time.
/// </summary>
public sealed class Custom_Interstitial : Component
{
    /// <summary>
    /// The countdown switches itself off when it finishes, so each showing has to switch it on
    /// again; PromoKeys takes an inactive countdown as permission to close.
    /// </summary>
    public GameObject? TimerImageObj;
    public RawImage? inst_bg;
    /// <summary>
    /// Parallel to links and indexed by the promo index of a showing. Slot 0 is used while nothing
    /// has been received, and PromoHost fills it with built-in content.
    /// </summary>
    public Texture?[] inst_images = Array.Empty<Texture?>();
    public string?[] links = Array.Empty<string?>();
    public Get_Data_From_Server? server_obj;
    /// <summary>
    /// Index of the promo being shown. open_game looks up the link with it, so it has to change
    /// together with the picture.
    /// </summary>
    public int random_number_for_links;
    public GameObject? ads_obj;

    /// <summary>True while the studio interstitial is on screen.</summary>
    public static bool custom_ins_started;

    /// <summary>The object to show and hide (the image's panel); the image's own object when not set.</summary>
    public GameObject? panel;

    protected override void Awake()
    {
        // The flag is static and would keep a true value left by an earlier screen; the input
        // guard that PromoHost installs reads it.
        custom_ins_started = false;
        close_btn();
        ads_obj = Engine.FindWithTag("ads_obj");
    }

    protected override void Start()
    {
        random_number_for_links = Get_Data_From_Server.inst_random_no;
        server_obj = AnalyticsSink.FindServer(Engine);
    }

    protected override void OnEnable()
    {
        server_obj = AnalyticsSink.FindServer(Engine);
        // Pairs with the removal in OnDisable and OnDestroy. Removing a handler that is no longer
        // subscribed does nothing, so running both is harmless.
        Advertisements.On_Show_Custom_Interstitial += Show_Custom_Interstitial;
    }

    protected override void OnDisable() => Advertisements.On_Show_Custom_Interstitial -= Show_Custom_Interstitial;

    protected override void OnDestroy() => Advertisements.On_Show_Custom_Interstitial -= Show_Custom_Interstitial;

    /// <summary>The promo index for a showing: the number of images received, but a random 1 to 4 at exactly 5.</summary>
    public static int IndexFor(int received) => received == 5 ? Rng.Cosmetic.Range(1, 5) : received;

    /// <summary>A screen left behind by an engine that is gone lets go of the static event instead of answering.</summary>
    bool Stale()
    {
        // The screen counts as live only if it is not destroyed and its engine is the current one.
        // IsDestroyed is tested first, so a destroyed component's GameObject is not touched.
        if (!IsDestroyed && GameEngine.HasCurrent && GameObject.Engine == GameEngine.Current) return false;
        Advertisements.On_Show_Custom_Interstitial -= Show_Custom_Interstitial;
        return true;
    }

    /// <summary>
    /// Handles the mediation event: picks the index, refreshes that slot from the server if it can,
    /// then raises the flag, hides the banner and shows the panel. Offline it only makes sure the
    /// panel is hidden.
    /// </summary>
    public void Show_Custom_Interstitial()
    {
        if (Stale()) return;
        if (!Engine.Platform.IsOnline) { close_btn(); return; }
        if (TimerImageObj != null) TimerImageObj.SetActive(true);
        // With 0 received this gives slot 0, with 3 slot 3, and with 5 a random slot from 1 to 4.
        // The result follows the counter and can pass the end of the arrays, hence the range
        // checks below.
        int n = IndexFor(Get_Data_From_Server.inst_counter);
        random_number_for_links = n;
        if (server_obj.IsAlive())
        {
            var link = server_obj!.get_inst_link(n);
            var image = server_obj.get_inst_image(n);
            // Image and link are stored together or not at all, so a click leads to the game in
            // the picture. If either is missing or the filter rejects the link, the slot keeps
            // what it had.
            if (link != null && image != null && server_obj.PassesOwnGameFilter(link) && n < links.Length && n < inst_images.Length)
            {
                links[n] = link;
                inst_images[n] = image;
            }
            // Counting the showing and asking for more images come after the copy, so this showing
            // uses what had already been received.
            server_obj.GetComponent<Ads_Count_Analytics>()?.Push_Ad_Data("home");
            server_obj.check_more_inst_images();
        }
        custom_ins_started = true;
        BannerManager.Instance.Hide_Banner();
        if (inst_bg != null)
        {
            // An index outside the array clears the texture instead of throwing.
            inst_bg.Texture = n >= 0 && n < inst_images.Length ? inst_images[n] : null;
            Panel?.SetActive(true);
        }
    }

    /// <summary>
    /// With panel set, hiding it takes the cover and everything placed under it away; otherwise
    /// only the image's own object is switched.
    /// </summary>
    GameObject? Panel => panel ?? inst_bg?.GameObject;

    /// <summary>Whether the promo is on screen.</summary>
    public bool Shown => Panel is { } p && p.ActiveSelf;

    public void open_game()
    {
        string? url = random_number_for_links >= 0 && random_number_for_links < links.Length ? links[random_number_for_links] : null;
        ads.links.OpenStore(Engine, url);
        // Opening the store also ends the showing, so the player comes back to the game without
        // the promo and with the banner requested again.
        UI_Close_btn();
    }

    public void open_privacy()
    {
        ads.links.OpenStore(Engine, PromoSettings.SponsoredPrivacyPage);
        UI_Close_btn();
    }

    /// <summary>
    /// The full way out of a showing: it clears the flag before requesting the banner, so code that
    /// reads the flag during that call sees the promo as over. Use this rather than close_btn to
    /// end a showing.
    /// </summary>
    public void UI_Close_btn()
    {
        custom_ins_started = false;
        BannerManager.Instance.Show_Banner();
        close_btn();
    }

    /// <summary>
    /// Only hides the panel; the flag and the banner are left as they are.
    /// </summary>
    public void close_btn() => Panel?.SetActive(false);

    public void Show_Banner() => BannerManager.Instance.Show_Banner();

    public void Hide_Banner() => BannerManager.Instance.Hide_Banner();
}

/// <summary>The countdown that keeps the studio interstitial's close button invisible for its first seconds.</summary>
public sealed class timer_counter : Component
{
    public Graphic? close_btn;
    /// <summary>
    /// Holds the configured length while idle and the seconds left while running. max_time keeps
    /// the length meanwhile, and total_time must be restored from it before the next enable.
    /// </summary>
    public float total_time = 5f;
    public float end_time, max_time;
    public Image? filling_image;
    public Text? counter_text;

    protected override void OnEnable()
    {
        // Only the alpha changes, so the close button's object stays active underneath.
        if (close_btn != null) close_btn.Color = close_btn.Color with { A = 0f };
        max_time = total_time;
        // The end is fixed once and the remainder derived from the clock, so frame times do not
        // add up to an error. Enabled at 100 with a length of 5, it ends at 105; at 102 there are
        // 3 seconds left and the fill is 0.6.
        end_time = Engine.Time.RealTime + total_time;
        filling_image = GetComponent<Image>();
        // The check keeps repeated enables from adding a second button. No listener is attached to
        // it here.
        if (GetComponent<Button>() == null) GameObject.AddComponent<Button>();
    }

    protected override void Update()
    {
        // Tested before the new remainder is computed, so the countdown finishes on the update
        // after the time ran out, once the empty ring has been set.
        if (total_time <= 0f)
        {
            if (close_btn != null) close_btn.Color = close_btn.Color with { A = 1f };
            GameObject.SetActive(false);
            total_time = max_time;
            return;
        }
        total_time = end_time - Engine.Time.RealTime;
        // The remainder can dip below zero on the last pass, so it is clamped; a zero length would
        // otherwise divide by zero.
        if (filling_image != null) filling_image.FillAmount = max_time > 0f ? Math.Clamp(total_time / max_time, 0f, 1f) : 0f;
        // Rounds to the nearest second, halves upward: 4.5 shows "5" and 4.4 shows "4". The
        // remainder by 60 leaves out whole minutes, so 75 seconds shows "15".
        if (counter_text != null) counter_text.Content = MathF.Round(total_time % 60f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Without this, a countdown interrupted with 3.2 seconds left would take 3.2 as its full
    /// length at the next enable.
    /// </summary>
    protected override void OnDisable() => total_time = max_time;

    protected override void OnDestroy() => total_time = max_time;
}

/// <summary>What the promo rotators share: copying the server's promoted games into the display arrays.</summary>
static class PromoCopy
{
    /// <summary>
    /// Overwrites slots in place from index 1, as the rotators that use it never pick slot 0. A
    /// slot whose image is missing or whose link is filtered out keeps its earlier content, such as
    /// the built-in badge.
    /// </summary>
    public static void FromServer(Get_Data_From_Server server, Texture?[] images, string?[] links, string?[] names)
    {
        for (int i = 1; i < server.native_images.Length; i++)
        {
            var image = server.native_images[i];
            var link = i < server.native_links.Length ? server.native_links[i] : null;
            if (image == null || !server.PassesOwnGameFilter(link)) continue;
            // Each array is checked by its own length: with six display slots, server entries 6
            // and up are ignored. A missing name is stored as null, which the rotators show as
            // empty text.
            if (i < images.Length) images[i] = image;
            if (i < links.Length) links[i] = link;
            if (i < names.Length) names[i] = i < server.native_names.Length ? server.native_names[i] : null;
        }
    }

    /// <summary>
    /// The caller builds the line before the check, so its text is put together in release builds
    /// too.
    /// </summary>
    public static void DevLog(GameEngine engine, string line)
    {
        if (engine.Platform.IsDevelopmentBuild) Log.Info(line);
    }
}

/// <summary>The studio banner: a strip that shows a promoted game, a new one every 3 seconds, while no network
/// banner is on screen.</summary>
public sealed class custom_banner_timer : Component
{
    /// <summary>
    /// PromoHost makes this a separate object from the one holding the component, so hiding the
    /// strip does not disable the component that has to show it again.
    /// </summary>
    public GameObject? banner_obj;
    public RawImage? icon;
    public Text? game_name;
    public Texture?[] game_images = new Texture?[6];
    public string?[] game_names = new string?[6];
    public string?[] games_links = new string?[6];
    public int rand;
    public Get_Data_From_Server? server_script;

    public const string HolderTag = "custom_banner_timer";

    protected override void Awake()
    {
        // BannerHandlerScript finds this component through the tag.
        GameObject.Tag = HolderTag;
        on_btn_banner();
    }

    protected override void Start()
    {
        if (!Engine.Platform.IsOnline)
        {
            StopAllCoroutines();
            banner_obj?.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        server_script = AnalyticsSink.FindServer(Engine);
        BannerManager.On_Hide_Custom_Banner += close_btn_banner;
        BannerManager.On_Show_Custom_Banner += on_btn_banner;
        // If no Advertisements instance exists the result is null, which counts as no network
        // banner, so the strip starts.
        if (Advertisements.Existing?.IsBannerOnScreen() == true)
        {
            StopAllCoroutines();
            banner_obj?.SetActive(false);
        }
        else on_btn_banner();
        if (server_script.IsAlive()) PromoCopy.FromServer(server_script!, game_images, games_links, game_names);
    }

    protected override void OnDisable()
    {
        BannerManager.On_Hide_Custom_Banner -= close_btn_banner;
        BannerManager.On_Show_Custom_Banner -= on_btn_banner;
    }

    protected override void OnDestroy() => OnDisable();

    bool Stale()
    {
        if (!IsDestroyed && GameEngine.HasCurrent && GameObject.Engine == GameEngine.Current) return false;
        BannerManager.On_Hide_Custom_Banner -= close_btn_banner;
        BannerManager.On_Show_Custom_Banner -= on_btn_banner;
        return true;
    }

    /// <summary>
    /// Starts the rotation afresh. It is reached from Awake, OnEnable, the banner event and
    /// BannerHandlerScript, so the old coroutine is stopped first to keep a single rotation
    /// running.
    /// </summary>
    public void on_btn_banner()
    {
        if (Stale()) return;
        StopAllCoroutines();
        if (!Engine.Platform.IsOnline) { banner_obj?.SetActive(false); return; }
        rand = Rng.Cosmetic.Range(1, 6);
        // A coroutine needs an active object; when this one is inactive, OnEnable starts the
        // rotation later.
        if (GameObject.ActiveInHierarchy) StartCoroutine(Rotate());
    }

    IEnumerator Rotate()
    {
        while (true)
        {
            // The strip lives across scenes: each round it takes what has arrived since it was enabled.
            if (server_script.IsAlive()) PromoCopy.FromServer(server_script!, game_images, games_links, game_names);
            if (banner_obj == null) PromoCopy.DevLog(Engine, "Banner obj not assigned");
            else banner_obj.SetActive(true);
            // The upper bound is exclusive, so this gives 1 to 5. The same game can come up twice
            // in a row.
            rand = Rng.Cosmetic.Range(1, 6);
            if (icon != null && rand < game_images.Length) icon.Texture = game_images[rand];
            if (game_name != null && rand < game_names.Length) game_name.Content = game_names[rand] ?? "";
            yield return new WaitForSeconds(3f);
        }
    }

    public void close_btn_banner()
    {
        if (Stale()) return;
        // The rotation has to stop before the strip is hidden, because its next round would switch
        // the strip on again.
        StopAllCoroutines();
        if (banner_obj == null) PromoCopy.DevLog(Engine, "Banner obj not assigned");
        else banner_obj.SetActive(false);
    }

    public void disable_all()
    {
        if (banner_obj == null) PromoCopy.DevLog(Engine, "Banner obj not assigned");
        else banner_obj.SetActive(false);
    }

    public void open_link() => ads.links.OpenStore(Engine, rand >= 0 && rand < games_links.Length ? games_links[rand] : null);
}

/// <summary>One per screen that shows or hides the studio banner.</summary>
public sealed class BannerHandlerScript : Component
{
    public bool hideOnThisPanel;
    public custom_banner_timer? banner_script;

    protected override void OnEnable()
    {
        // The reference is looked up once and kept, but the show or hide request is sent again at
        // each enable.
        if (banner_script != null) { SendBannerCall(); return; }
        PromoCopy.DevLog(Engine, "Banner Script has not been assigned to " + GameObject.Name + ", trying to get it from tag");
        var holder = Engine.FindWithTag(custom_banner_timer.HolderTag);
        if (holder == null) { PromoCopy.DevLog(Engine, "Could not find custom_banner_timer tag on any gameobject"); return; }
        banner_script = holder.GetComponent<custom_banner_timer>();
        if (banner_script == null) { PromoCopy.DevLog(Engine, "Could not find custom_banner_timer script on it's gameobject"); return; }
        SendBannerCall();
    }

    public void SendBannerCall()
    {
        if (banner_script == null) return;
        if (hideOnThisPanel) banner_script.close_btn_banner();
        else banner_script.on_btn_banner();
    }
}

/// <summary>A rotating promo icon for menus; each time it appears it asks for one more promoted game.</summary>
public sealed class native_icon_ad : Component
{
    public RawImage? icon;
    public Text? game_name;
    public Texture?[] game_images = new Texture?[6];
    public string?[] game_names = new string?[6];
    public string?[] games_links = new string?[6];
    public Get_Data_From_Server? server_script;
    public int rand;

    protected override void OnEnable()
    {
        // Offline the icon removes itself and returns before any coroutine is started.
        if (!Engine.Platform.IsOnline) { GameObject.SetActive(false); return; }
        server_script = AnalyticsSink.FindServer(Engine);
        if (server_script.IsAlive())
        {
            PromoCopy.FromServer(server_script!, game_images, games_links, game_names);
            // The download runs as a coroutine of this icon, so OnDisable stops it along with the
            // rotation. What arrives later reaches the arrays through refresh_from_server, which
            // PromoIconRefresh calls once a second.
            StartCoroutine(server_script!.CallToDownloadNativeLinksAndNativeImages(1));
        }
        StartCoroutine(Rotate());
    }

    IEnumerator Rotate()
    {
        while (true)
        {
            rand = Rng.Cosmetic.Range(1, 6);
            if (icon != null && game_name != null)
            {
                // Picture and name are set from the same index; a slot outside an array clears its
                // part.
                icon.Texture = rand < game_images.Length ? game_images[rand] : null;
                game_name.Content = (rand < game_names.Length ? game_names[rand] : null) ?? "";
            }
            else PromoCopy.DevLog(Engine, "Icon or game name " + GameObject.Name + " is not assigned");
            yield return new WaitForSeconds(3f);
        }
    }

    /// <summary>Copies what has arrived since the icon appeared (the menu calls it as the downloads land).</summary>
    public void refresh_from_server()
    {
        if (server_script.IsAlive()) PromoCopy.FromServer(server_script!, game_images, games_links, game_names);
    }

    public void open_link() => ads.links.OpenStore(Engine, rand >= 0 && rand < games_links.Length ? games_links[rand] : null);

    public void open_sponsored_link() => ads.links.OpenStore(Engine, PromoSettings.SponsoredPrivacyPage);

    protected override void OnDisable() => StopAllCoroutines();
}

/// <summary>A promo rotator that shows only the games set in the scene, by store package id.</summary>
public sealed class custom_ad_static : Component
{
    public GameObject? icon;
    public Text? game_name;
    public Sprite?[] game_images = Array.Empty<Sprite?>();
    public string?[] game_names = Array.Empty<string?>();
    public string?[] games_links = Array.Empty<string?>();
    /// <summary>
    /// Id of the last picked entry that had a link; open_link turns it into a store page, while the
    /// server-fed rotators hold complete links.
    /// </summary>
    public string pkg_id = "";

    protected override void OnEnable() => StartCoroutine(Rotate());
    protected override void OnDisable() => StopAllCoroutines();

    IEnumerator Rotate()
    {
        while (true)
        {
            // Ends the rotation for good: arrays filled later are noticed only after the object is
            // disabled and enabled again.
            if (game_images.Length == 0 || game_names.Length == 0 || games_links.Length == 0)
            {
                PromoCopy.DevLog(Engine, "Check Arrays lengths");
                yield break;
            }
            // The index is drawn from the images alone, so the names and links, which may be
            // shorter, are checked against their own lengths below.
            int a = Rng.Cosmetic.Range(0, game_images.Length);
            var image = icon?.GetComponent<Image>();
            if (game_images[a] is { } sprite) { if (image != null) image.Sprite = sprite; }
            else PromoCopy.DevLog(Engine, a + " index of images is null");
            if (a < game_names.Length && game_names[a] is { } name) { if (game_name != null) game_name.Content = name; }
            else PromoCopy.DevLog(Engine, a + " index of games name is null");
            if (a < games_links.Length && games_links[a] is { } link) pkg_id = link;
            else PromoCopy.DevLog(Engine, a + " index of games link is null");
            yield return new WaitForSeconds(2f);
        }
    }

    public void open_link() => ads.links.OpenStore(Engine, PromoSettings.StorePage(pkg_id));
    public void open_sponsored_link() => ads.links.OpenStore(Engine, PromoSettings.SponsoredPrivacyPage);
}

/// <summary>Banners set in the scene, one shown at random.</summary>
public sealed class custom_banner : Component
{
    public GameObject?[] banners = Array.Empty<GameObject?>();
    public GameObject? ads_Object;

    protected override void OnEnable()
    {
        GameObject.Tag = "custom_banner";
        ads_Object = Engine.FindWithTag("ads_obj");
        // Enabling leaves all banners hidden until on_btn_banner or screen_change is called.
        close_btn_banner();
    }

    protected override void OnDisable() => StopAllCoroutines();

    public void screen_change() => on_btn_banner();

    public void on_btn_banner()
    {
        // Hiding all of them first leaves at most one visible. A null entry can be drawn, and then
        // none is shown.
        close_btn_banner();
        if (banners.Length > 0) banners[Rng.Cosmetic.Range(0, banners.Length)]?.SetActive(true);
    }

    public void close_btn_banner()
    {
        foreach (var b in banners) b?.SetActive(false);
    }

    public void more_game_pressed_1() => ads.links.OpenStore(Engine, ads.links.more_games_link1);
    public void open_link(string pkg_id) => ads.links.OpenStore(Engine, PromoSettings.StorePage(pkg_id));
}

/// <summary>Panels set in the scene, one shown at random every 5 seconds.</summary>
public sealed class custom_ad_panel : Component
{
    public GameObject?[] panels = Array.Empty<GameObject?>();

    protected override void OnEnable() => StartCoroutine(make_panel_on_off());
    protected override void OnDisable() => StopAllCoroutines();

    public IEnumerator make_panel_on_off()
    {
        while (true)
        {
            // Tested each round rather than once, so panels assigned later are picked up. With
            // none, the loop just waits.
            if (panels.Length > 0)
            {
                int pick = Rng.Cosmetic.Range(0, panels.Length);
                // Runs before the pick is shown, so a panel drawn twice in a row is switched off
                // and on again.
                off_all_panels();
                panels[pick]?.SetActive(true);
            }
            yield return new WaitForSeconds(5f);
        }
    }

    public void off_all_panels()
    {
        foreach (var p in panels) p?.SetActive(false);
    }

    public void open_link(string pkg_id) => ads.links.OpenStore(Engine, PromoSettings.StorePage(pkg_id));
}

/// <summary>Keeps one persistent copy of an object whose scene is loaded more than once.</summary>
public sealed class infinite_object : Component
{
    /// <summary>
    /// Static and not reset in this class, so the first copy to wake claims it for later scene
    /// loads as well.
    /// </summary>
    public static bool objCreated;

    protected override void Awake()
    {
        // Returns at once so that a later copy is destroyed without being marked persistent.
        if (objCreated) { Velmora.Engine.GameObject.Destroy(GameObject); return; }
        GameObject.DontDestroyOnLoad();
        objCreated = true;
    }
}
