using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// The level's item controller: uses consumables for the HUD's buttons and keeps the saved counts and the HUD in
/// step. Each use re-reads the saved count first (a purchase in the level's shop may have changed it).
/// </summary>
public sealed class store_item_controller : Component
{
    /// <summary>Receives "Grenade".</summary>
    public GameObject? item_picker;
    /// <summary>The object tagged "Player": receives "use_medic_kit" and "use_air_strike".</summary>
    public GameObject? player;
    public InGameGUI? gui_script;
    public int air_strike_count, medic_pack_count, grenade_count, shield_count, rocket_count;

    protected override void Start()
    {
        calculate_variable_values();
        gui_script = Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<InGameGUI>();
        set_gui_values();
        player = Engine.FindWithTag(GameTags.Player);
    }

    /// <summary>Reads the counts and shows them on the HUD.</summary>
    public void calculate_variable_values()
    {
        var s = Engine.Store;
        air_strike_count = s.GetInt(PrefKeys.air_strike_count);
        medic_pack_count = s.GetInt(PrefKeys.medic_pack_count);
        grenade_count = s.GetInt(PrefKeys.grenade_count);
        shield_count = s.GetInt(PrefKeys.shield_count);
        if (gui_script != null) set_gui_values();
    }

    public void set_gui_values() =>
        gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count, rocket_count, grenade_count);

    /// <summary>An air strike: in a driving game a short burst of speed for the player's car.</summary>
    public void bombard_enemies()
    {
        calculate_variable_values();
        if (air_strike_count <= 0) return;
        Player()?.SendMessage("use_air_strike", null, SendMessageOptions.DontRequireReceiver);
        consume_air_strike();
    }

    public void consume_air_strike()
    {
        if (air_strike_count <= 0) return;
        air_strike_count -= 1;
        Engine.Store.SetInt(PrefKeys.air_strike_count, air_strike_count);
        Changed();
    }

    public void consume_grenade()
    {
        calculate_variable_values();
        if (grenade_count <= 0) return;
        grenade_count -= 1;
        item_picker?.SendMessage("Grenade", null, SendMessageOptions.DontRequireReceiver);
        Engine.Store.SetInt(PrefKeys.grenade_count, grenade_count);
        Changed();
    }

    public void use_medic_kit()
    {
        calculate_variable_values();
        var p = Player();
        if (p == null || medic_pack_count <= 0) return;
        p.SendMessage("use_medic_kit", null, SendMessageOptions.DontRequireReceiver);
        medic_pack_count -= 1;
        Engine.Store.SetInt(PrefKeys.medic_pack_count, medic_pack_count);
        Changed();
    }

    GameObject? Player() => player.IsAlive() ? player : player = Engine.FindWithTag(GameTags.Player);

    void Changed()
    {
        set_gui_values();
        ValueLabels.RefreshAll();
    }
}
