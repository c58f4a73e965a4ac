using System.Collections;
using Velmora.Engine;

/// <summary>
/// The banner front used by menus and level screens, on the persistent object "Banner Manager": shows the studio's
/// custom banner until a network banner is on screen. Network banners are always asked for at the bottom.
/// </summary>
public sealed class BannerManager : Component
{
    public const string HolderName = "Banner Manager";

    static BannerManager? instance;

    /// <summary>The studio banner should appear.</summary>
    public static event Action? On_Show_Custom_Banner;

    /// <summary>The studio banner should go.</summary>
    public static event Action? On_Hide_Custom_Banner;

    Routine? watch;

    /// <summary>Forgets the instance and the studio banner's listeners (the process-wide reset between runs).</summary>
    internal static void Forget()
    {
        instance = null;
        On_Show_Custom_Banner = null;
        On_Hide_Custom_Banner = null;
    }

    /// <summary>The single instance; created with its persistent holder on first use.</summary>
    public static BannerManager Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (instance.IsAlive() && instance!.GameObject.Engine == engine) return instance;
            instance = engine.FindObjectOfType<BannerManager>(includeInactive: true);
            if (instance == null)
            {
                var holder = new GameObject(engine, HolderName);
                holder.DontDestroyOnLoad();
                instance = holder.AddComponent<BannerManager>();
            }
            return instance;
        }
    }

    /// <summary>Whether the watch for a network banner is running.</summary>
    public bool IsWatching => watch is { IsRunning: true };

    public void Show_Banner()
    {
        var ads = Advertisements.Instance;
        if (ads.IsBannerOnScreen()) return;
        On_Show_Custom_Banner?.Invoke();
        // One watch is enough however often the banner is asked for.
        if (!IsWatching) watch = StartCoroutine(WatchForNetworkBanner());
        ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
    }

    public void Hide_Banner()
    {
        On_Hide_Custom_Banner?.Invoke();
        Advertisements.Instance.HideBanner();
    }

    IEnumerator WatchForNetworkBanner()
    {
        while (!Advertisements.Instance.IsBannerOnScreen()) yield return null;
        On_Hide_Custom_Banner?.Invoke();
        watch = null;
    }
}
