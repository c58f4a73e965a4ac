using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.ads;

/// <summary>What the more-games fetchers share: the account prefixes on each promo server.</summary>
public static class MoreGamesAccounts
{
    /// <summary>Account code words on the local promo server (ours only; others' accounts are not ours to list).</summary>
    public static readonly Dictionary<int, string> Local = new() { [0] = "velmora" };
    public static readonly Dictionary<int, string> Global = new() { [0] = "velmora" };

    /// <summary>"&lt;base&gt;code/code_" for an account, or "" when it is not in the table or no server is set.</summary>
    public static string Prefix(Dictionary<int, string> table, int account, string serverBase) =>
        table.TryGetValue(account, out var code) && serverBase.Length > 0 ? serverBase + code + "/" + code + "_" : "";

    public const int MaxBytes = 4096;
}

/// <summary>Replaces the more-games address with one of three the local promo server keeps for the account.</summary>
public sealed class remote_more_games : Component
{
    public int account_name_is;
    public string serverUrl = "1.html";
    public string account_string = "";
    public bool can_fetch_url;
    public bool once_in_life = true;
    Routine? pending;

    protected override void Start()
    {
        account_string = MoreGamesAccounts.Prefix(MoreGamesAccounts.Local, account_name_is, PromoSettings.LocalBase);
        fetch_new_url();
    }

    protected override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    protected override void OnDestroy() { Engine.Scenes.SceneLoaded -= OnSceneLoaded; StopCoroutine(pending); }

    void OnSceneLoaded(Scene _) { if (can_fetch_url) fetch_new_url(); }

    public void fetch_new_url()
    {
        if (AdTypeSettings.RunningPlatform != SupportedPlatforms.Android) return;
        serverUrl = account_string + Rng.Cosmetic.Range(1, 4) + ".html";
        if (once_in_life) once_in_life = false;
        else StopCoroutine(pending);
        pending = StartCoroutine(MoreApps());
    }

    public IEnumerator MoreApps()
    {
        if (account_string.Length == 0) yield break;
        var task = AdFetch.GetText(serverUrl, MoreGamesAccounts.MaxBytes);
        while (!task.IsCompleted) yield return null;
        if (task.Result.Ok) links.SetRemoteMoreGames(task.Result.Text);
        else can_fetch_url = true;
    }
}

/// <summary>The same for the global promo server; it tries after every scene load.</summary>
public sealed class remote_more_games_global : Component
{
    public int account_name_is;
    public string serverUrl = "";
    public string account_string = "";
    Routine? pending;

    protected override void Start()
    {
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        OnSceneLoaded(null);
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene? _)
    {
        account_string = MoreGamesAccounts.Prefix(MoreGamesAccounts.Global, account_name_is, PromoSettings.GlobalBase);
        fetch_new_url();
    }

    public void fetch_new_url()
    {
        if (AdTypeSettings.RunningPlatform != SupportedPlatforms.Android) return;
        serverUrl = account_string + Rng.Cosmetic.Range(1, 4) + ".html";
        StopCoroutine(pending);
        pending = StartCoroutine(MoreApps());
    }

    public IEnumerator MoreApps()
    {
        if (account_string.Length == 0) yield break;
        var task = AdFetch.GetText(serverUrl, MoreGamesAccounts.MaxBytes);
        while (!task.IsCompleted) yield return null;
        if (task.Result.Ok) links.SetRemoteMoreGames(task.Result.Text);
    }
}

/// <summary>A button that reads "RATE US" until the player said they do not like the game, then "MORE GAMES".</summary>
public sealed class rate_us_check : Component
{
    public const string RateText = "RATE US";
    public const string MoreGamesText = "MORE GAMES";

    public Text? text;
    public Image? icon;
    public Sprite? more_Games;

    /// <summary>Translates a label's English text when the front end has a translator.</summary>
    public static Func<string, string?>? Translate;

    protected override void OnEnable() => Do_Rate_Us_Things();

    /// <summary>Sets the label and look from the saved answer and binds the button to <see cref="call_listner"/>.</summary>
    public void Do_Rate_Us_Things()
    {
        text = GetComponentInChildren<Text>(includeInactive: true);
        string label;
        if (Engine.Store.GetInt(PrefKeys.yes_no_rate_us) != 0) label = RateText;
        else
        {
            label = MoreGamesText;
            if (icon != null) icon.Sprite = more_Games;
        }
        if (text != null) text.Content = Translate?.Invoke(label) ?? label;
        var button = GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(call_listner);
        }
    }

    public void call_listner()
    {
        if (Engine.Store.GetInt(PrefKeys.yes_no_rate_us) != 0) links.OpenStore(Engine, links.rate_us_link);
        else links.OpenStore(Engine, links.more_games_link);
    }
}

/// <summary>The rate-us panel's buttons.</summary>
public sealed class rate_us_panel : Component
{
    /// <summary>True while the panel is open.</summary>
    public static bool is_rate_us;

    protected override void OnEnable() => is_rate_us = true;

    public void rate_us_pressed()
    {
        links.OpenStore(Engine, links.rate_us_link);
        is_rate_us = false;
        GameObject.SetActive(false);
    }

    public void rate_us_ingame_pressed()
    {
        rate_us_pressed();
        Engine.Store.SetInt(PrefKeys.rate_us_pressed, 1);
    }

    public void close_ingame_pressed()
    {
        is_rate_us = false;
        GameObject.SetActive(false);
    }

    public void close_main_menu_pressed() => Engine.Quit();
}

/// <summary>Opens a store page for a promo button's package.</summary>
public sealed class open_adv_games : Component
{
    public void open_link(string pkg_id) => links.OpenStore(Engine, PromoSettings.StorePage(pkg_id));
}

/// <summary>A button that opens a random studio promo (never this game) or, without one, the more-games page.</summary>
public sealed class Top_new_games : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        if (!Engine.Platform.IsOnline) { GameObject.SetActive(false); return; }
        server_script = AnalyticsSink.FindServer(Engine);
    }

    public void open_top_new_game()
    {
        var link = server_script.IsAlive() ? server_script!.get_me_random_inst_link() : null;
        if (link == null || !server_script!.PassesOwnGameFilter(link)) links.OpenStore(Engine, links.more_games_link1);
        else links.OpenStore(Engine, link);
    }
}

/// <summary>Shows the more-games panels in turn, one per opening.</summary>
public sealed class more_games : Component
{
    public GameObject?[] games_panels = Array.Empty<GameObject?>();
    public static int counter;

    protected override void OnEnable()
    {
        if (games_panels.Length == 0) return;
        if (counter >= games_panels.Length) counter = 0;
        foreach (var p in games_panels) p?.SetActive(false);
        games_panels[counter]?.SetActive(true);
        counter++;
    }
}

/// <summary>The "i" button: each press slides the privacy-policy button out or back.</summary>
public sealed class i_button_listner_script : Component
{
    public GameObject? privacy_policy_button;
    public bool alter;

    /// <summary>The slide's parameters, as the animation reads them.</summary>
    public readonly Dictionary<string, bool> Parameters = new() { ["move_back"] = false, ["move_out"] = false };

    public void i_button_listner()
    {
        if (!alter)
        {
            Parameters["move_back"] = false;
            Parameters["move_out"] = true;
            alter = true;
        }
        else
        {
            Parameters["move_out"] = false;
            Parameters["move_back"] = true;
            alter = false;
        }
        privacy_policy_button?.SetActive(Parameters["move_out"]);
    }
}

/// <summary>
/// Sharing. The desktop has no share sheet: the share text (the heading, the subject and the text ending with
/// the rate link) goes to the clipboard and a short "Link copied" notice says so.
/// </summary>
public sealed class Share : Component
{
    public const string Heading = "Velmora";
    public const string Subject = "Real awesome game";
    public const string TextStart = "Try this game as a challenge ";
    public const string CopiedNotice = "Link copied";

    public void share_game() => CallShare();

    public void CallShare()
    {
        Log.Info("share call start");
        CallShare(Heading, Subject, TextStart + links.rate_us_link);
        Log.Info("share call end");
    }

    public void CallShare(string handline, string subject, string text)
    {
        Engine.Platform.SetClipboardText(handline + "\n" + subject + "\n" + text);
        ShareNotice.Show(Engine, CopiedNotice);
    }
}

/// <summary>A short notice at the top of the screen, on its own persistent canvas above the screens.</summary>
public sealed class ShareNotice : Component
{
    public const string HolderName = "Share Notice";
    public const float Seconds = 2f;

    GameObject panel = null!;
    Text label = null!;
    float hideAt;

    public string? ShownText => panel.ActiveSelf ? label.Content : null;

    public static ShareNotice Show(GameEngine engine, string message)
    {
        var notice = engine.FindObjectOfType<ShareNotice>(includeInactive: true) ?? Create(engine);
        notice.label.Content = message;
        notice.panel.SetActive(true);
        notice.hideAt = engine.Time.RealTime + Seconds;
        return notice;
    }

    static ShareNotice Create(GameEngine engine)
    {
        var canvas = UiBuilder.Canvas(engine, HolderName, 210);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.DontDestroyOnLoad();
        var notice = canvas.GameObject.AddComponent<ShareNotice>();
        var box = UiBuilder.Image(canvas.Transform, "Panel", new Color(0.05f, 0.06f, 0.09f, 0.92f), MenuStyle.RoundedSmall);
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(280f, 52f), pivot: new Vector2(0.5f, 1f));
        notice.label = UiBuilder.Text(box.Transform, "Text", Share.CopiedNotice, 24f, TextAnchor.MiddleCenter, MenuStyle.Accent, FontStyle.Bold);
        notice.label.RectTransform.Fill(6f);
        notice.panel = box.GameObject;
        notice.panel.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (panel.ActiveSelf && Engine.Time.RealTime >= hideAt) panel.SetActive(false);
    }
}
