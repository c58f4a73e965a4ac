using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// The car picker on the car panel: one car entry at a time over the showroom, previous and next with
/// wrap-around, buying with coins, and continue with the shown car, which becomes the selected car.
/// </summary>
public sealed class weapon_selection : Component
{
    /// <summary>Car entries by car number; entry 0 is not a car.</summary>
    public List<GameObject?> guns = new();
    public int total_weapons = 3;
    public int current_weapon;
    public GameObject? main_menu;
    public GameObject? level_Selection_Panel;
    public GameObject? not_enough_coinobj;
    public characer_selection_env? car_selector;

    protected override void Awake()
    {
        car_selector = Engine.FindWithTag(GameTags.SelectionCars)?.GetComponent<characer_selection_env>();
        total_weapons = guns.Count - 1;
    }

    protected override void OnEnable()
    {
        ValueLabels.RefreshAll();
        activate_weapon();
        set_game_data_values();
    }

    void Click() => MenuCalls.Click(Engine);

    /// <summary>
    /// Shows the selected car. A stored selection outside 1..N (0, or a car the scene no longer has) shows
    /// car 1 instead of no entry at all.
    /// </summary>
    public void activate_weapon()
    {
        int s = game_data.Instance.get_ist_weapon_no();
        if (s < 1 || s > total_weapons)
        {
            if (total_weapons >= 1) Log.Warning("Selected car " + s + " is not one of the " + total_weapons + " cars; showing car 1");
            s = 1;
        }
        for (int k = 1; k <= total_weapons; k++) MenuCalls.Show(guns[k], k == s);
        current_weapon = s;
        car_selector?.make_charater_on(s);
    }

    public void next_weapon_btn_click_2()
    {
        if (total_weapons < 1) return;
        Entry(current_weapon, false);
        current_weapon = current_weapon >= total_weapons ? 1 : current_weapon + 1;
        Entry(current_weapon, true);
        car_selector?.make_charater_on(current_weapon);
        Click();
    }

    public void prev_weapon_btn_click()
    {
        if (total_weapons < 1) return;
        Entry(current_weapon, false);
        current_weapon = current_weapon <= 1 ? total_weapons : current_weapon - 1;
        Entry(current_weapon, true);
        car_selector?.make_charater_on(current_weapon);
        Click();
    }

    /// <summary>Shows that car's entry (car 1 beyond the last); the showroom model stays as it is.</summary>
    public void next_weapon_btn_click(int car)
    {
        Entry(current_weapon, false);
        current_weapon = car > total_weapons || car < 1 ? 1 : car;
        Entry(current_weapon, true);
        Click();
    }

    void Entry(int k, bool on)
    {
        if (k >= 0 && k < guns.Count) MenuCalls.Show(guns[k], on);
    }

    /// <summary>Buys the shown car for the number written on its price label.</summary>
    public void buy_weapon(Text? price_label)
    {
        Click();
        var store = Engine.Store;
        if (!MenuCalls.TryParsePrice(price_label?.Content, out int price)) return;
        var key = PrefKeys.weapons_unlocked(current_weapon);
        if (store.GetInt(key) != 0)
        {
            // Already owned: nothing to pay for.
            game_data.Instance.set_ist_weapon_no(current_weapon);
            return;
        }
        int balance = store.GetInt(PrefKeys.total_coins, 0);
        if (balance >= price)
        {
            store.SetInt(key, 1);
            game_data.Instance.set_ist_weapon_no(current_weapon);
            for (int k = 1; k <= total_weapons; k++) MenuCalls.Show(guns[k], false);
            activate_weapon();
            store.SetInt(PrefKeys.total_coins, balance - price);
            ValueLabels.RefreshAll();
        }
        else if (not_enough_coinobj != null)
        {
            not_enough_coinobj.SetActive(true);
            car_selector?.make_allcharater_off();
        }
    }

    /// <summary>Whether the shown car is owned.</summary>
    public bool ShownCarOwned => Engine.Store.GetInt(PrefKeys.weapons_unlocked(current_weapon)) != 0;

    /// <summary>
    /// Continue with the shown car. A locked car is never taken as the selection: the player buys it first.
    /// </summary>
    public void next_pressed()
    {
        if (!ShownCarOwned)
        {
            Log.Info("Car " + current_weapon + " is locked; buy it before driving it");
            return;
        }
        game_data.Instance.set_ist_weapon_no(current_weapon);
        MenuCalls.Show(GameObject, false);
        MenuCalls.Show(level_Selection_Panel, true);
        car_selector?.make_allcharater_off();
    }

    public void back_pressed()
    {
        MenuCalls.Show(GameObject, false);
        MenuCalls.Show(main_menu, true);
        Engine.FindWithTag(GameTags.CustomBanner)?.SendMessage("screen_change", null, SendMessageOptions.DontRequireReceiver);
        car_selector?.make_allcharater_off();
    }

    /// <summary>The coin panel closed: the shown car's model comes back.</summary>
    public void on_character() => car_selector?.make_charater_on(current_weapon);

    public void rate_us_pressed()
    {
        ads.links.Open(Engine, ads.links.rate_us_link);
        Click();
    }

    public void set_game_data_values()
    {
        if (current_weapon < 1) return;
        game_data.Instance.load_item_stats(current_weapon);
    }

    public void show_total_coins() => ValueLabels.RefreshAll();
}
