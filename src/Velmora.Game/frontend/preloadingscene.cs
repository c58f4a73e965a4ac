using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// The boot controller: records consent, starts the ad layer, fills the first-launch defaults and loads the
/// menu in the background behind the timed bar. A development build boots in testing mode.
/// </summary>
public sealed class preloadingscene : Component
{
    /// <summary>First-launch value of "yes_no_rate_us": 1 when set, else -1.</summary>
    public bool can_show_direct_rate_us;

    /// <summary>Read by the release gate: when set the country test is skipped.</summary>
    public static bool ignore_country;

    /// <summary>On in testing mode.</summary>
    internal bool can_ignour_country;

    /// <summary>Testing mode: start with 20 coins instead of 999999.</summary>
    public bool doNotIncreaseCoins;

    /// <summary>Testing mode: leave the release date alone.</summary>
    public bool doNotAlterDateChecker;

    public GameObject? loading_panel;
    public GameObject? dialog;
    public GameObject? date_checker;
    public SceneLoad? asyncOperation;
    public int default_coins = 10;

    protected override void Awake()
    {
        if (Engine.Platform.IsDevelopmentBuild)
        {
            // The gate looks again with the date moved into the past before Start copies the country flag, so
            // this first check still sees ignore_country as it was (off in a fresh run).
            var gate = date_checker.IsAlive() ? date_checker!.GetComponent<read_date>() : null;
            if (gate != null && !doNotAlterDateChecker)
            {
                gate.expected_year = 2010;
                gate.Check_For_Release();
            }
            can_ignour_country = true;
            default_coins = doNotIncreaseCoins ? 20 : 999999;
        }
        else
        {
            default_coins = 10;
            can_ignour_country = false;
        }
    }

    protected override void Start()
    {
        AdLayer.SetUserConsent(true);
        MenuCalls.Show(dialog, false);
        consent_taken();
        ignore_country = can_ignour_country;
        SavedDefaults.BootPass(Engine.Store, default_coins, can_show_direct_rate_us);
        asyncOperation = Engine.Scenes.LoadSceneAsync(GameSetup.MenuScene);
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = false;
        if (AdLayer.UserConsentWasSet())
        {
            MenuCalls.Show(dialog, false);
            consent_taken();
        }
    }

    /// <summary>Lets the held-back menu load activate (the bar is full).</summary>
    public void now_start()
    {
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = true;
    }

    public void consent_taken()
    {
        AdLayer.Initialize();
        start_loading();
    }

    public void start_loading() => MenuCalls.Show(loading_panel, true);
}

/// <summary>The boot's timed bar: fills over 7 seconds, then releases the menu.</summary>
public sealed class fake_loading : Component
{
    /// <summary>Elapsed seconds; holds the duration until the bar starts.</summary>
    public float timeToLoad = 7f;
    public float originalTime;
    public Image? buttonToLoad;
    public bool canRun = true;
    public preloadingscene? preloadingscene_script;
    bool durationTaken;

    protected override void OnEnable()
    {
        if (buttonToLoad != null)
        {
            buttonToLoad.Type = ImageType.Filled;
            buttonToLoad.FillAmount = 0f;
        }
        canRun = true;
        // The duration is taken once: enabling the bar again must not take the elapsed time for it.
        if (!durationTaken) { originalTime = timeToLoad; durationTaken = true; }
        timeToLoad = 0f;
    }

    protected override void Update()
    {
        if (!canRun) return;
        timeToLoad += Engine.Time.DeltaTime;
        if (buttonToLoad != null) buttonToLoad.FillAmount = originalTime > 0f ? timeToLoad / originalTime : 1f;
        if (timeToLoad > originalTime)
        {
            canRun = false;
            preloadingscene_script?.now_start();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Progress => originalTime > 0f ? MathUtil.Clamp01(timeToLoad / originalTime) : 1f;
}
