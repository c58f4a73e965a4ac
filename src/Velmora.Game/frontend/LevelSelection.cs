using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>
/// Lock state of the level buttons from "levels_unlocked": levels 1 to L open, the rest locked, the button of
/// level L highlighted by its animator. Levels come in missions of 30.
/// </summary>
public sealed class level_selection_locking : Component
{
    /// <summary>Open-state button of level k at index k (k = 1 to 30).</summary>
    public List<GameObject?> unlocked_levels = new();
    public List<GameObject?> locked_levels = new();
    public int levels_unlocked = 1;
    public int mission_selected;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var store = Engine.Store;
        if (store.GetInt(PrefKeys.levels_unlocked) == 0) store.SetInt(PrefKeys.levels_unlocked, 1);
        levels_unlocked = store.GetInt(PrefKeys.levels_unlocked);
        mission_selected = main_menu_1.mission_no;
        foreach (var b in unlocked_levels) MenuCalls.Show(effects.MenuEffects.NewBadgeOf(b), false);
        int open = OpenInMission(levels_unlocked, mission_selected);
        for (int k = 1; k <= mission_sel_locking.levels_in_mission; k++)
        {
            var on = k < unlocked_levels.Count ? unlocked_levels[k] : null;
            bool shown = k <= open;
            MenuCalls.Show(on, shown);
            if (shown && k == levels_unlocked)
            {
                MenuCalls.Show(effects.MenuEffects.NewBadgeOf(on), true);
            }
            MenuCalls.Show(k < locked_levels.Count ? locked_levels[k] : null, k > open);
        }
        MenuCalls.Click(Engine);
    }

    /// <summary>Open levels of mission g when L levels are unlocked.</summary>
    public static int OpenInMission(int L, int g)
    {
        int q = L / mission_sel_locking.levels_in_mission;
        if (q == g) return L % mission_sel_locking.levels_in_mission;
        return q < g ? 0 : L;
    }
}

/// <summary>Lock state of the two mission entries.</summary>
public sealed class mission_sel_locking : Component
{
    public const int levels_in_mission = 30;

    public List<GameObject?> mission_unlocked = new();
    public List<GameObject?> mission_locked = new();
    public int levels_unlocked = 1;

    protected override void OnEnable()
    {
        levels_unlocked = Engine.Store.GetInt(PrefKeys.levels_unlocked);
        int q = levels_unlocked / levels_in_mission;
        for (int i = 0; i < 2; i++)
        {
            bool locked = q < i;
            MenuCalls.Show(i < mission_unlocked.Count ? mission_unlocked[i] : null, !locked);
            MenuCalls.Show(i < mission_locked.Count ? mission_locked[i] : null, locked);
            MenuCalls.Click(Engine);
        }
    }
}

/// <summary>The level pages: opens on the page of the newest open level; next and previous wrap around.</summary>
public sealed class level_next_controller : Component
{
    /// <summary>Page objects; page 0 is not used.</summary>
    public List<GameObject?> panels = new();
    public int how_many_level_in_one_panel = 10;
    public int count;
    public int level_no;
    public float panel_no;

    protected override void OnEnable() => ShowNewestPage();
    protected override void Start() => ShowNewestPage();

    int LastPage => panels.Count - 1;

    void ShowNewestPage()
    {
        HideAll();
        level_no = Engine.Store.GetInt(PrefKeys.levels_unlocked);
        count = PageOf(level_no, how_many_level_in_one_panel, LastPage);
        Page(count, true);
    }

    /// <summary>
    /// The page holding level L: 1 up to one page's worth, else p with p − 1 &lt; L ÷ per page ≤ p. A level
    /// beyond the last page (31 and up with three pages of ten) shows the last page rather than none.
    /// </summary>
    public static int PageOf(int L, int perPage, int lastPage)
    {
        if (lastPage < 1) return 0;
        if (perPage <= 0)
        {
            Log.Warning("Levels per page must be at least 1; showing page 1");
            return 1;
        }
        float panelNo = L / (float)perPage;
        if (panelNo <= 1f) return 1;
        return Math.Min((int)MathF.Ceiling(panelNo), lastPage);
    }

    public void next_btn_click()
    {
        if (LastPage < 1) return;
        count = count + 1 > LastPage ? 1 : count + 1;
        HideAll();
        Page(count, true);
        Trigger(count, "next");
        MenuCalls.Click(Engine);
    }

    public void pre_btn_click()
    {
        if (LastPage < 1) return;
        count = count - 1 < 1 ? LastPage : count - 1;
        HideAll();
        Page(count, true);
        Trigger(count, "pre");
        MenuCalls.Click(Engine);
    }

    void HideAll()
    {
        foreach (var p in panels) MenuCalls.Show(p, false);
    }

    void Page(int i, bool on)
    {
        if (i >= 0 && i < panels.Count) MenuCalls.Show(panels[i], on);
    }

    void Trigger(int i, string name)
    {
        var p = i >= 0 && i < panels.Count ? panels[i] : null;
        if (p.IsAlive()) p!.GetComponent<MenuAnimator>()?.SetTrigger(name);
    }
}
