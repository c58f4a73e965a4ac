using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>
/// The release gate, on the boot controller's date-checker object. Closed before the release date (and for one
/// country); once opened, "dev_rel" keeps it open at every later launch.
/// </summary>
public partial class read_date : Component
{
    // The gate itself, dev_release (true means open, false at process start), is in read_date.Gate.cs.

    public int date, month, year;
    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;

    protected override void Awake() => Check_For_Release();

    public void Check_For_Release()
    {
        var store = Engine.Store;
        if (!store.HasKey(PrefKeys.dev_rel)) store.SetInt(PrefKeys.dev_rel, 0);
        if (store.GetInt(PrefKeys.dev_rel) != 0)
        {
            dev_release = true;
            return;
        }
        var now = Engine.Platform.UtcNow;
        date = now.Day;
        month = now.Month;
        year = now.Year;
        if (IsReleased(date, month, year, expected_date, expected_month, expected_year))
        {
            if (store.GetString(PrefKeys.which_country) != "Pakistan" || preloadingscene.ignore_country)
            {
                dev_release = true;
                store.SetInt(PrefKeys.dev_rel, 1);
            }
            return;
        }
        dev_release = false;
    }

    /// <summary>On or after the expected day.</summary>
    public static bool IsReleased(int d, int m, int y, int ed, int em, int ey) =>
        y > ey || (y == ey && m > em) || (y == ey && m == em && d >= ed);
}

/// <summary>On a button the release gate may hide: hides its object while the gate is closed, unless exempt.</summary>
public sealed class can_enable : Component
{
    public bool is_language_changer_button;
    public bool can_show_without_date;

    protected override void Awake() => Apply();
    protected override void OnEnable() => Apply();

    void Apply()
    {
        if (read_date.dev_release || can_show_without_date || is_language_changer_button) return;
        GameObject.SetActive(false);
    }
}
