using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// One upgrade row: the level of one stat of one car ("weapon_" + car + "_" + stat) as a bar, the price of the
/// next level, and the buy button, hidden with "UPGRADED" at the top level.
/// </summary>
public sealed class inventory : Component
{
    public int weapon_number = 1;
    public string inventory_name = "";
    public int initial_value = 1;
    public int final_value = 3;
    /// <summary>Price of level k at index k.</summary>
    public List<int> upgrade_prices = new();
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    public Image? bar_image;
    public GameObject? not_enough_coinobj;
    public GameObject? weapon_upgrade_panel;
    public string key = "";
    public int next_invent_no;

    protected override void Awake()
    {
        key = PrefKeys.weapon_stat(weapon_number, inventory_name);
        if (!Engine.Store.HasKey(key)) Engine.Store.SetInt(key, initial_value);
    }

    protected override void OnEnable() => show_level();

    /// <summary>The stored level of this stat.</summary>
    public int Level => Engine.Store.GetInt(key);

    public void show_level()
    {
        int a = Level;
        // A fifth of the bar per level, whatever the number of levels: a stat of 3 levels tops out at 0.6.
        if (bar_image != null) bar_image.FillAmount = a * 0.2f;
        GetComponentInChildren<bar_fill>(includeInactive: true)?.Refresh();
        if (a < final_value)
        {
            if (a + 1 >= 0 && a + 1 < upgrade_prices.Count)
            {
                if (upgrade_price_text != null) upgrade_price_text.Content = upgrade_prices[a + 1].ToString(System.Globalization.CultureInfo.InvariantCulture);
                MenuCalls.Show(upgrade_btn, true);
            }
            else
            {
                Log.Error("Check Arrays lengths: no price for level " + (a + 1) + " of " + key);
                MenuCalls.Show(upgrade_btn, false);
            }
            next_invent_no = a + 1;
        }
        else
        {
            MenuCalls.Show(upgrade_btn, false);
            if (upgrade_price_text != null) upgrade_price_text.Content = Language_Changer_Manager.Tr("UPGRADED");
            next_invent_no = a;
        }
    }

    public void upgrade_pressed()
    {
        if (Level >= final_value) return;
        var s = Engine.Store;
        int balance = s.GetInt(PrefKeys.total_coins, 0);
        if (!MenuCalls.TryParsePrice(upgrade_price_text?.Content, out int price)) return;
        if (balance >= price)
        {
            s.SetInt(key, next_invent_no);
            show_level();
            s.SetInt(PrefKeys.total_coins, balance - price);
            var picker = Transform.Root.Find("Weapon_Selection");
            picker?.GameObject.SendMessage("show_total_coins", null, SendMessageOptions.DontRequireReceiver);
            ValueLabels.RefreshAll();
            // The selected car's stats follow at once, so the next drive has the upgrade.
            if (game_data.Instance.get_ist_weapon_no() == weapon_number) game_data.Instance.reload_stats();
        }
        else if (not_enough_coinobj != null)
        {
            not_enough_coinobj.SetActive(true);
            not_enough_coinobj.SendMessage("set_prev_panel", weapon_upgrade_panel, SendMessageOptions.DontRequireReceiver);
        }
    }
}

/// <summary>An upgrade level shown as pips (display only; an <see cref="inventory"/> row with "clipsize" buys).</summary>
public sealed class clip_size_controller : Component
{
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public List<int> upgrade_prices = new();
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    /// <summary>Pip k at index k.</summary>
    public List<GameObject?> blips = new();
    string key = "";
    int shown = int.MinValue;

    protected override void Awake()
    {
        key = PrefKeys.weapon_stat(weapon_number, "clipsize");
        if (!Engine.Store.HasKey(key)) Engine.Store.SetInt(key, initial_value);
    }

    protected override void OnEnable() => Show();

    // A purchase on the buying row changes the level while this row is shown: follow it.
    protected override void LateUpdate()
    {
        if (Engine.Store.GetInt(key) != shown) Show();
    }

    void Show()
    {
        int a = Engine.Store.GetInt(key);
        shown = a;
        for (int k = 1; k < blips.Count; k++) MenuCalls.Show(blips[k], k <= a);
        if (a >= final_value)
        {
            MenuCalls.Show(upgrade_btn, false);
            if (upgrade_price_text != null) upgrade_price_text.Content = "";
        }
        else
        {
            MenuCalls.Show(upgrade_btn, true);
            if (upgrade_price_text != null && a + 1 < upgrade_prices.Count && a + 1 >= 0)
                upgrade_price_text.Content = upgrade_prices[a + 1].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The caption of an upgrade bar: the fill in tenths, "6/10".</summary>
public sealed class bar_fill : Component
{
    public Image? bar_image;
    public Text? percentage_text;

    protected override void Awake() => Refresh();

    /// <summary>Rewrites the caption (its row calls it whenever the bar changes).</summary>
    public void Refresh()
    {
        if (bar_image == null || percentage_text == null) return;
        int tenths = (int)(bar_image.FillAmount * 10f + 1e-4f);
        percentage_text.Content = tenths.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/10";
    }
}

/// <summary>The upgrade screen's item display: shows the item <see cref="GameManager.weapon_upgrade_no"/>.</summary>
public sealed class weapons_upgrade : Component
{
    public List<GameObject?> guns = new();
    public int current_weapon;

    protected override void OnEnable()
    {
        int n = GameManager.weapon_upgrade_no;
        for (int k = 0; k < guns.Count; k++) MenuCalls.Show(guns[k], k == n);
        current_weapon = n;
    }

    public void back_pressed()
    {
        Engine.FindWithTag(GameTags.CustomBanner)?.SendMessage("screen_change", null, SendMessageOptions.DontRequireReceiver);
        for (int k = 1; k < guns.Count; k++) MenuCalls.Show(guns[k], false);
        MenuCalls.Show(GameObject, false);
        MenuCalls.Click(Engine);
    }
}

/// <summary>Development test screen: prints the selection record and offers three plain buttons.</summary>
public sealed class test_weapon_selection : ImmediateGuiBehaviour
{
    public GameObject? weapon_sel_menu;

    protected override void Start()
    {
        var gd = game_data.Instance;
        Log.Info("Weapon no = " + gd.get_ist_weapon_no());
        Log.Info("clip size = " + gd.ist_clip_size);
        Log.Info("damage = " + gd.ist_damage);
        Log.Info("zoom = " + gd.zoom);
    }

    public override void OnImmediateGui(ImmediateGui gui)
    {
        gui.FontSize = 14f;
        if (gui.Button(new Rect(0, 0, 100, 100), "select_weapon_selection")) MenuCalls.Show(weapon_sel_menu, true);
        if (gui.Button(new Rect(0, 150, 100, 100), "load_prev scene")) Load("weapon_selection");
        if (gui.Button(new Rect(0, 250, 100, 100), "next scene")) Load("test_weapon_selection");
    }

    void Load(string scene)
    {
        if (!Engine.Scenes.Exists(scene)) { Log.Warning("Test screen: there is no scene '" + scene + "' in this build"); return; }
        Engine.Scenes.LoadScene(scene);
    }
}
