/*
 * Sells packs for saved coins. A buy button passes its own object to a buy method, which reads the
 * pack from that object's purchase_meta, moves coins into an item count in the store, then rereads
 * the counts and refreshes the labels. If the coins fall short, the shop hands itself to the coin
 * panel and hides, and that panel's OK brings it back. The store holds the real balance; the total
 * fields are only copies.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>Price and size of one pack, on each buy button.</summary>
public sealed class purchase_meta : Component
{
    public Text? text_label;
    public int number_of_items = 1;
    public int price;

    /// <summary>
    /// The price is written once, at start, so changing the field later does not change the label.
    /// </summary>
    protected override void Start()
    {
        if (text_label != null) text_label.Content = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The shop: pages of consumable packs bought with coins, in the menu and as a pause-like overlay in a level
/// (which it holds at time scale 0 while shown). When coins are short the coin panel opens in front.
/// </summary>
public sealed class store_selection : Component
{
    public GameObject? nec_panel;
    public List<GameObject?> store_item_active = new();
    /// <summary>
    /// The page shown at start; open_store_panel_no replaces it.
    /// </summary>
    public int panel_to_activate;
    public bool is_game_play;
    /// <summary>
    /// Copies from the last read_counts. Buying reads the store directly, so changing these does
    /// not change what the player owns.
    /// </summary>
    public int total_coins, total_medi_pack, total_air_strike_pack, total_rocket_pack;
    public GameObject? prev_panel, prev_panel_1;

    /// <summary>
    /// Finding a player object is what marks this as a level. That lookup has to come before
    /// read_counts and the freeze, since both depend on it.
    /// </summary>
    protected override void Start()
    {
        ShowPage(panel_to_activate);
        is_game_play = Engine.FindWithTag(GameTags.Player) != null;
        read_counts();
        if (is_game_play) Engine.Time.TimeScale = 0f;
    }

    /// <summary>
    /// Start settles the mode only once, so each later showing freezes the level again here and
    /// picks up counts changed while the shop was hidden.
    /// </summary>
    protected override void OnEnable()
    {
        if (is_game_play) Engine.Time.TimeScale = 0f;
        read_counts();
    }

    /// <summary>
    /// Hiding the shop is what lets the level run again, so a way out of the shop must deactivate
    /// this object or its parent.
    /// </summary>
    protected override void OnDisable() => Engine.Time.TimeScale = 1f;

    void Click() => MenuCalls.Click(Engine);

    /// <summary>
    /// Shows the page at this index and hides the rest; an index outside the list hides them all.
    /// </summary>
    void ShowPage(int page)
    {
        for (int i = 0; i < store_item_active.Count; i++) MenuCalls.Show(store_item_active[i], i == page);
    }

    public void read_counts()
    {
        var s = Engine.Store;
        total_coins = s.GetInt(PrefKeys.total_coins);
        total_medi_pack = s.GetInt(PrefKeys.medic_pack_count);
        total_air_strike_pack = s.GetInt(PrefKeys.air_strike_count);
        total_rocket_pack = s.GetInt(PrefKeys.rocket_count);
        ValueLabels.RefreshAll();
        // In a level the store item controller recalculates its own values, so it is told after
        // the store has been read.
        if (is_game_play) Engine.FindObjectOfType<hud.store_item_controller>()?.calculate_variable_values();
    }

    public void buy_medic_pack(GameObject? button)
    {
        Buy(button, PrefKeys.medic_pack_count);
        Click();
    }

    public void buy_air_strike_pack(GameObject? button)
    {
        Buy(button, PrefKeys.air_strike_count);
        Click();
    }

    /// <summary>Grenades are sold like the other consumables, adding to "grenade_count".</summary>
    public void buy_grenade_pack(GameObject? button)
    {
        Buy(button, PrefKeys.grenade_count);
        Click();
    }

    /// <summary>
    /// Takes the price from the balance and adds the pack to the given count. With 100 coins, a
    /// price of 30, a pack of 2 and 3 already owned, the store ends at 70 coins and 5 items. A
    /// missing pack record or a refused pack changes nothing.
    /// </summary>
    void Buy(GameObject? button, string countKey)
    {
        var meta = button.IsAlive() ? button!.GetComponent<purchase_meta>() : null;
        if (meta == null) { Log.Warning("Buy button '" + button?.Name + "' has no pack record"); return; }
        var s = Engine.Store;
        int balance = s.GetInt(PrefKeys.total_coins);
        // Must come before the balance test: a negative price would pass it, and subtracting it
        // would add coins.
        if (meta.price < 0 || meta.number_of_items < 0) { Log.Warning("Pack on '" + button!.Name + "' has a negative price or size"); return; }
        // A balance equal to the price is enough and leaves 0.
        if (balance < meta.price)
        {
            MenuCalls.Show(nec_panel, true);
            // The coin panel has to know this object before it hides, or OK would have nothing to
            // bring back.
            nec_panel?.SendMessage("set_prev_panel", GameObject, SendMessageOptions.DontRequireReceiver);
            MenuCalls.Show(GameObject, false);
            return;
        }
        s.SetInt(PrefKeys.total_coins, balance - meta.price);
        s.SetInt(countKey, s.GetInt(countKey) + meta.number_of_items);
        read_counts();
        ValueLabels.RefreshAll();
    }

    /// <summary>
    /// While a level is still running, the panels behind the shop come back. In the menu or after
    /// the level has ended, the shop only closes.
    /// </summary>
    public void play_btn_pressed()
    {
        if (is_game_play && !LevelEnded())
        {
            MenuCalls.Show(prev_panel, true);
            MenuCalls.Show(prev_panel_1, true);
        }
        MenuCalls.Show(GameObject, false);
        Click();
    }

    /// <summary>
    /// A missing GUI object or manager gives null, which compares as false, so the level counts as
    /// still running.
    /// </summary>
    bool LevelEnded() => Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<GameManager>()?.is_game_ended() == true;

    /// <summary>
    /// Reopens the previous panel only in the menu; in a level it just closes the shop.
    /// </summary>
    public void back_pressed()
    {
        if (!is_game_play) MenuCalls.Show(prev_panel, true);
        MenuCalls.Show(GameObject, false);
        Click();
    }

    public void back_simple() => MenuCalls.Show(GameObject, false);
    public void header_off() => MenuCalls.Show(GameObject, false);
    public void set_prev_panel(GameObject? o) => prev_panel = o;
    public void set_prev_1_panel(GameObject? o) => prev_panel_1 = o;

    /// <summary>
    /// Unlike set_prev_panel, this also closes the shop.
    /// </summary>
    public void prev_panel_store(GameObject? o)
    {
        prev_panel = o;
        MenuCalls.Show(GameObject, false);
    }

    public void prev_panel_1_store(GameObject? o)
    {
        prev_panel_1 = o;
        MenuCalls.Show(GameObject, false);
    }

    public void open_nec_panel()
    {
        if (!MenuCalls.IsShown(nec_panel)) MenuCalls.Show(nec_panel, true);
    }

    /// <summary>
    /// Changes the visible page only, while open_store_panel_no also keeps it as the starting page.
    /// </summary>
    public void button_item_clicked(int page) => ShowPage(page);

    public void open_store_panel_no(int page)
    {
        ShowPage(page);
        panel_to_activate = page;
    }
}

/// <summary>The coin panel: "not enough coins", with OK.</summary>
public sealed class nec_selection : Component
{
    public GameObject? character_Selection_panel;
    public GameObject? prev_panel;

    /// <summary>
    /// Closes the coin panel. The panel that sent the player here (the shop) comes back, so the player is never
    /// left on an empty screen; over the car panel its car model comes back.
    /// </summary>
    public void ok_pressed()
    {
        if (MenuCalls.IsShown(character_Selection_panel))
            character_Selection_panel!.SendMessage("on_character", null, SendMessageOptions.DontRequireReceiver);
        MenuCalls.Show(GameObject, false);
        // The panel may have been destroyed or be showing already, so both are checked first. The
        // reference is then dropped, so a later OK cannot reopen an old panel.
        if (prev_panel.IsAlive() && !prev_panel!.ActiveSelf) prev_panel.SetActive(true);
        prev_panel = null;
        MenuCalls.Click(Engine);
    }

    public void set_prev_panel(GameObject? o) => prev_panel = o;
    public void show_val() => ValueLabels.RefreshAll();
}
