using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>The lock badge on a car entry: shows the locked or the unlocked look from "weapons_unlocked_" + n.</summary>
public sealed class guns : Component
{
    public int this_weapon_no = 1;
    public GameObject? locked_obj;
    public GameObject? unlocked_obj;
    string suffix = "1";

    protected override void Awake()
    {
        suffix = this_weapon_no.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var store = Engine.Store;
        var key = "weapons_unlocked_" + suffix;
        if (!store.HasKey(key)) store.SetInt(key, 0);
        if (this_weapon_no == 1) store.SetInt(key, 1);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        bool owned = Engine.Store.GetInt("weapons_unlocked_" + suffix) != 0;
        MenuCalls.Show(unlocked_obj, owned);
        MenuCalls.Show(locked_obj, !owned);
    }

    public bool IsOwned => Engine.Store.GetInt("weapons_unlocked_" + suffix) != 0;
}

/// <summary>Select and selected marks on a car entry.</summary>
public sealed class equip_weapon_buttons : Component
{
    public GameObject? equip_btn_obj;
    public GameObject? equiped_btn_obj;
    public GameObject? play_button;
    public int weapon_no;
    public int my_weapon_no = -1;

    protected override void Awake() => Refresh();
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        weapon_no = game_data.Instance.get_ist_weapon_no();
        var badge = GetComponentInParent<guns>() ?? GetComponentInChildren<guns>(includeInactive: true);
        my_weapon_no = badge != null ? badge.this_weapon_no : -1;
        bool selected = weapon_no == my_weapon_no;
        MenuCalls.Show(equiped_btn_obj, selected);
        MenuCalls.Show(equip_btn_obj, !selected);
        MenuCalls.Show(play_button, false);
    }

    public void btn_equip()
    {
        var picker = Engine.FindObjectOfType<weapon_selection>();
        picker?.GameObject.SendMessage("set_game_data_values", null, SendMessageOptions.DontRequireReceiver);
        Refresh();
    }
}

/// <summary>The car showroom (tagged "selection_cars" or "characters"): the car models by car number.</summary>
public sealed class characer_selection_env : Component
{
    public List<GameObject?> characters = new();

    public void make_charater_on(int car)
    {
        make_allcharater_off();
        if (characters.Count == 0) return;
        if (car >= 0 && car < characters.Count) MenuCalls.Show(characters[car], true);
    }

    public void make_allcharater_off()
    {
        foreach (var c in characters) MenuCalls.Show(c, false);
    }

    /// <summary>The one model shown, or -1.</summary>
    public int ShownModel
    {
        get
        {
            int shown = -1;
            for (int i = 0; i < characters.Count; i++)
            {
                if (!MenuCalls.IsShown(characters[i])) continue;
                if (shown >= 0) return -1;
                shown = i;
            }
            return shown;
        }
    }
}

/// <summary>
/// The menu's backdrop: while no car panel owns the showroom (main menu, settings, level pages…), the selected
/// car stands on the turntable.
/// </summary>
public sealed class showroom_backdrop : Component
{
    public characer_selection_env? showroom;

    /// <summary>Panels that show and hide the models themselves.</summary>
    public List<GameObject?> owning_panels = new();

    protected override void LateUpdate()
    {
        if (showroom == null) return;
        for (int i = 0; i < owning_panels.Count; i++)
            if (MenuCalls.IsShown(owning_panels[i])) return;
        int selected = Engine.Store.GetInt(PrefKeys.weapon_sel_1, 1);
        if (selected < 1 || selected >= showroom.characters.Count) selected = 1;
        if (showroom.ShownModel != selected) showroom.make_charater_on(selected);
    }
}

/// <summary>Turns its object slowly about the vertical axis (the showroom's turntable).</summary>
public sealed class turntable : Component
{
    public float degrees_per_second = 14f;
    public float angle = 200f;

    protected override void Update()
    {
        angle = MathUtil.WrapDegrees(angle + degrees_per_second * Engine.Time.UnscaledDeltaTime);
        Transform.LocalRotation = MathUtil.FromEuler(0f, angle, 0f);
    }
}
