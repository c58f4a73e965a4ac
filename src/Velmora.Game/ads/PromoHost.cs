using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Color = Velmora.Engine.Color;

namespace Velmora.Game.ads;

/// <summary>
/// Builds the studio promo layer: the persistent config object tagged "ads_obj" (the downloader and the ad-count
/// analytics) with its persistent promo canvas (the studio interstitial with its close-button countdown and the
/// studio banner strip), and the per-scene parts (the menu's promo icon, the level's analytics components and
/// the share components of both).
/// </summary>
public static class PromoHost
{
    public const string HolderName = "Promo Host";
    public const string ScreensName = "Promo Screens";
    public const int SortingOrder = 190;

    /// <summary>The config object, created once per process (a second call finds it).</summary>
    public static Get_Data_From_Server Ensure(GameEngine engine)
    {
        var existing = engine.FindObjectOfType<Get_Data_From_Server>(includeInactive: true);
        if (existing.IsAlive()) return existing!;
        engine.Tags.Declare(new[] { "ads_obj", custom_banner_timer.HolderTag, "custom_banner" });
        var holder = new GameObject(engine, HolderName);
        var server = holder.AddComponent<Get_Data_From_Server>();
        holder.AddComponent<Ads_Count_Analytics>(a => a.server_script = server);
        BuildScreens(engine);
        return server;
    }

    static void BuildScreens(GameEngine engine)
    {
        var canvas = UiBuilder.Canvas(engine, ScreensName, SortingOrder);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.DontDestroyOnLoad();
        var root = canvas.Transform;

        // The studio banner: bottom centre, where a network banner would sit, 44 units high.
        var strip = UiBuilder.Image(root, "Studio Banner", new Color(0.07f, 0.09f, 0.14f, 0.96f), MenuStyle.RoundedSmall);
        strip.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(400f, 44f), pivot: new Vector2(0.5f, 0f));
        var icon = RawImage(strip.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(36f, 36f));
        var name = UiBuilder.Text(strip.Transform, "Name", "", MenuStyle.Body, TextAnchor.MiddleLeft, MenuStyle.TextColor, FontStyle.Bold);
        name.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(-140f, 0f));
        var tagBg = UiBuilder.Image(strip.Transform, "TagBack", MenuStyle.Accent, MenuStyle.RoundedSmall);
        tagBg.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(88f, 28f));
        tagBg.RaycastTarget = false;
        var tag = UiBuilder.Text(strip.Transform, "Tag", "PLAY FREE", MenuStyle.Small, TextAnchor.MiddleCenter, MenuStyle.OnAccent, FontStyle.Bold);
        Langauge_Changer_UI_Text.Attach(tag);   // in the player's language each time it shows
        tag.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(88f, 28f));
        var stripButton = strip.GameObject.AddComponent<Button>(b => b.Navigation = NavigationMode.None);
        var bannerHolder = UiBuilder.Element(root, "Studio Banner Timer");
        var banner = bannerHolder.GameObject.AddComponent<custom_banner_timer>(b =>
        {
            b.banner_obj = strip.GameObject;
            b.icon = icon;
            b.game_name = name;
            (b.game_images, b.game_names, b.games_links) = BuiltInGames();
        });
        stripButton.OnClick.AddListener(banner.open_link);
        strip.GameObject.SetActive(false);

        // The studio interstitial: a dark cover, the promo image, the countdown and then the close button.
        var panel = UiBuilder.Image(root, "Studio Interstitial", new Color(0f, 0f, 0f, 0.86f));
        panel.RectTransform.Fill();
        var image = RawImage(panel.Transform, "Promo", new Vector2(0.5f), Vector2.Zero, new Vector2(960f, 540f));
        image.RaycastTarget = true;
        var imageButton = image.GameObject.AddComponent<Button>(b => b.Navigation = NavigationMode.None);
        var close = UiBuilder.Button(image.Transform, "Close", "X", null, new Color(0.12f, 0.13f, 0.17f, 0.95f), 24f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(48f, 48f), pivot: new Vector2(1f, 1f));
        var timerObj = UiBuilder.Image(image.Transform, "Countdown", MenuStyle.Accent, Sprite.Circle());
        timerObj.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(48f, 48f), pivot: new Vector2(1f, 1f));
        timerObj.Type = ImageType.Filled;
        timerObj.FillMethod = FillMethod.Radial360;
        var timerBack = UiBuilder.Image(timerObj.Transform, "Back", new Color(0.08f, 0.09f, 0.12f, 1f), Sprite.Circle());
        timerBack.RectTransform.Fill(5f);
        timerBack.RaycastTarget = false;
        var count = UiBuilder.Text(timerObj.Transform, "Seconds", "5", 22f, TextAnchor.MiddleCenter, MenuStyle.TextColor, FontStyle.Bold);
        count.RectTransform.Fill();
        timerObj.GameObject.AddComponent<timer_counter>(t =>
        {
            t.close_btn = close.GetComponent<Image>();
            t.counter_text = count;
        });
        var sponsored = UiBuilder.Text(image.Transform, "Sponsored", "Ad \u00b7 privacy", MenuStyle.Small, TextAnchor.MiddleLeft, MenuStyle.MutedText);
        Langauge_Changer_UI_Text.Attach(sponsored);   // in the player's language each time it shows
        sponsored.RectTransform.Place(new Vector2(0f, 0f), new Vector2(10f, 6f), new Vector2(140f, 24f), pivot: new Vector2(0f, 0f));
        sponsored.RaycastTarget = true;
        var privacyButton = sponsored.GameObject.AddComponent<Button>(b => b.Navigation = NavigationMode.None);

        int slots = 8 + 1;
        var inter = canvas.GameObject.AddComponent<Custom_Interstitial>(c =>
        {
            c.inst_bg = image;
            c.panel = panel.GameObject;
            c.TimerImageObj = timerObj.GameObject;
            c.inst_images = new Texture?[slots];
            c.links = new string?[slots];
            c.inst_images[0] = BuiltInPromo();
            c.links[0] = links.more_games_link1;
        });
        imageButton.OnClick.AddListener(inter.open_game);
        close.OnClick.AddListener(inter.UI_Close_btn);
        privacyButton.OnClick.AddListener(inter.open_privacy);
        canvas.GameObject.AddComponent<PromoKeys>(k => { k.interstitial = inter; k.close = close; k.countdown = timerObj.GameObject; });
        engine.GetSystem<InputSystem>()?.AddSource(PromoKeys.Guard = new FullScreenInputGuard(static () => Custom_Interstitial.custom_ins_started));
    }

    static RawImage RawImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiBuilder.Element(parent, name).Place(anchor, position, size);
        return rt.GameObject.AddComponent<RawImage>(i => i.RaycastTarget = false);
    }

    /// <summary>The promo shown before anything was downloaded: the studio's colours and a road.</summary>
    public static Texture2D BuiltInPromo()
    {
        const int w = 480, h = 270;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                byte r = (byte)(20 + 30 * t), g = (byte)(30 + 40 * t), b = (byte)(60 + 50 * t);
                // A road narrowing to the horizon, with a dashed centre line.
                float half = 20f + 200f * MathF.Max(0f, t - 0.45f) / 0.55f;
                if (t > 0.45f && MathF.Abs(x - w / 2f) < half) { r = 48; g = 50; b = 56; }
                if (t > 0.45f && MathF.Abs(x - w / 2f) < 2f + 4f * t && (y / 12) % 2 == 0) { r = 255; g = 184; b = 50; }
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return new Texture2D(w, h, px) { Name = "built-in promo" };
    }

    /// <summary>
    /// The promo slots' built-in content (entries 1 to 5), shown until promoted games arrive: the studio's badge
    /// and its more-games page.
    /// </summary>
    public static (Texture?[] Images, string?[] Names, string?[] Links) BuiltInGames()
    {
        var images = new Texture?[6];
        var names = new string?[6];
        var pages = new string?[6];
        var badge = Badge();
        for (int i = 1; i <= 5; i++)
        {
            images[i] = badge;
            names[i] = "Velmora Games";
            pages[i] = links.DefaultMoreGames;
        }
        return (images, names, pages);
    }

    static Texture2D? badge;

    static Texture2D Badge()
    {
        if (badge != null) return badge;
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // A gold "V" on the studio's night blue.
                float u = x / (float)n, v = y / (float)n;
                bool stroke = v > 0.2f && v < 0.8f && (MathF.Abs(u - (0.25f + 0.25f * (v - 0.2f) / 0.6f)) < 0.07f || MathF.Abs(u - (0.75f - 0.25f * (v - 0.2f) / 0.6f)) < 0.07f);
                (px[i], px[i + 1], px[i + 2]) = stroke ? ((byte)255, (byte)184, (byte)50) : ((byte)22, (byte)30, (byte)52);
                px[i + 3] = 255;
            }
        return badge = new Texture2D(n, n, px) { Name = "studio badge" };
    }

    /// <summary>The level's analytics and sharing: the start report, the success and fail panels' reports and
    /// the share component that the end screens' share buttons look for.</summary>
    public static void AttachLevel(GameEngine engine, hud.InGameGUI gui)
    {
        Ensure(engine);
        new GameObject(engine, "Level Start Analytics").AddComponent<level_Start_analytics>();
        gui.level_success_panel?.AddComponent<level_complete_analytics>();
        gui.level_fail_panel?.AddComponent<Level_Fail_Analytics>();
        new GameObject(engine, "Share").AddComponent<Share>();
    }

    /// <summary>The menu's share component, the remote more-games address and the promo icon (bottom right).</summary>
    public static void AttachMenu(GameEngine engine, GameObject? mainPanel)
    {
        Ensure(engine);
        new GameObject(engine, "Share").AddComponent<Share>();
        new GameObject(engine, "Remote More Games").AddComponent<remote_more_games>();
        if (mainPanel == null) return;
        var card = UiBuilder.Image(mainPanel.Transform, "Promo Icon", MenuStyle.CardColor, MenuStyle.RoundedSmall);
        card.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-24f, 48f), new Vector2(132f, 150f), pivot: new Vector2(1f, 0f));
        var icon = RawImage(card.Transform, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(84f, 84f));
        var name = UiBuilder.Text(card.Transform, "Name", "", MenuStyle.Small, TextAnchor.MiddleCenter, MenuStyle.TextColor, FontStyle.Bold);
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(124f, 22f));
        var ad = UiBuilder.Text(card.Transform, "Sponsored", "Ad", MenuStyle.Small, TextAnchor.MiddleCenter, MenuStyle.MutedText);
        Langauge_Changer_UI_Text.Attach(ad);   // in the player's language each time it shows
        ad.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(124f, 18f));
        var button = card.GameObject.AddComponent<Button>(b => b.Navigation = NavigationMode.None);
        var nat = card.GameObject.AddComponent<native_icon_ad>(n =>
        {
            n.icon = icon;
            n.game_name = name;
            (n.game_images, n.game_names, n.games_links) = BuiltInGames();
        });
        button.OnClick.AddListener(nat.open_link);
        card.GameObject.AddComponent<PromoIconRefresh>();
    }
}

/// <summary>Copies promoted games that arrive after the icon appeared, once a second.</summary>
public sealed class PromoIconRefresh : Component
{
    float next;

    protected override void Update()
    {
        if (Engine.Time.RealTime < next) return;
        next = Engine.Time.RealTime + 1f;
        GetComponent<native_icon_ad>()?.refresh_from_server();
    }
}

/// <summary>While the studio interstitial is up, its close button takes the keyboard and pad once the countdown is
/// over; Esc or pad B closes it then.</summary>
public sealed class PromoKeys : Component
{
    public Custom_Interstitial? interstitial;
    public Button? close;
    public GameObject? countdown;

    /// <summary>The input guard of the studio interstitial (one per engine's promo canvas).</summary>
    public static FullScreenInputGuard? Guard;

    protected override void Update()
    {
        bool up = interstitial != null && interstitial.Shown;
        if (up) Fit(interstitial!.inst_bg);
        bool back = Guard is { BackPressed: true };
        if (Guard != null) Guard.BackPressed = false;
        var ui = UiSystem.Of(Engine);
        if (!up)
        {
            // The promo is gone: the focus goes back to what the screen under it had selected.
            if (tookFocus)
            {
                tookFocus = false;
                if (ui.Focused == null || ReferenceEquals(ui.Focused, close))
                    ui.SetFocus(returnFocus.IsAlive() && returnFocus!.IsInteractable() ? returnFocus : null);
                returnFocus = null;
            }
            return;
        }
        if (close == null || countdown == null || countdown.ActiveSelf) return;
        if (!ReferenceEquals(ui.Focused, close))
        {
            if (!tookFocus) returnFocus = ui.Focused;
            tookFocus = true;
            ui.SetFocus(close);
        }
        if (back) interstitial!.UI_Close_btn();
    }

    bool tookFocus;
    Selectable? returnFocus;

    /// <summary>The promo image at 86 % of the screen, keeping its shape.</summary>
    void Fit(RawImage? image)
    {
        if (image?.Texture is not { } tex || tex.Width <= 0 || tex.Height <= 0) return;
        var area = RectTransform.Of(GameObject).Rect.Size;
        if (area.X <= 0f || area.Y <= 0f) area = new Vector2(1280f, 720f);
        float scale = MathF.Min(area.X * 0.86f / tex.Width, area.Y * 0.86f / tex.Height);
        var size = new Vector2(tex.Width * scale, tex.Height * scale);
        if (Vector2.DistanceSquared(image.RectTransform.SizeDelta, size) > 0.25f) image.RectTransform.SizeDelta = size;
    }
}
