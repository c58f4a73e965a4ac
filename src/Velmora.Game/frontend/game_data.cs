using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>The selection record: the selected car and its upgrade stats.</summary>
public sealed class game_data : Singleton<game_data>
{
    public int ist_clip_size = 1;
    public int ist_damage = 1;
    public int zoom = 1;

    /// <summary>Set when a level ends; cleared by the menu and the level's way-out buttons.</summary>
    public static bool is_game_end;

    static Engine.Storage.SavedState Store => GameEngine.Current.Store;

    public int get_ist_weapon_no()
    {
        if (!Store.HasKey(PrefKeys.weapon_sel_1)) Store.SetInt(PrefKeys.weapon_sel_1, 1);
        return Store.GetInt(PrefKeys.weapon_sel_1);
    }

    public void set_ist_weapon_no(int n) => Store.SetInt(PrefKeys.weapon_sel_1, n);

    public int get_ist_clipsize() => StatOrOne("clipsize");
    public int get_ist_damage() => StatOrOne("damage");
    public int get_ist_zoom() => StatOrOne("zoom");

    /// <summary>
    /// The selected car's upgrade levels as the car controller takes them (1 = as bought): the upgrade keys
    /// "clipsize", "damage" and "zoom" are the car's engine, grip and nitrous.
    /// </summary>
    public (int Power, int Grip, int Nitro) upgrade_levels() => (get_ist_clipsize(), get_ist_damage(), get_ist_zoom());

    int StatOrOne(string stat)
    {
        var key = PrefKeys.weapon_stat(get_ist_weapon_no(), stat);
        return Store.HasKey(key) ? Store.GetInt(key) : 1;
    }

    /// <summary>Stores the shown car as selected and copies its upgrade levels (0 when missing).</summary>
    public void load_item_stats(int n)
    {
        set_ist_weapon_no(n);
        ist_clip_size = Store.GetInt(PrefKeys.weapon_stat(n, "clipsize"));
        ist_damage = Store.GetInt(PrefKeys.weapon_stat(n, "damage"));
        zoom = Store.GetInt(PrefKeys.weapon_stat(n, "zoom"));
    }

    /// <summary>Copies the selected car's upgrade levels again (after a purchase), leaving the selection alone.</summary>
    public void reload_stats()
    {
        int n = get_ist_weapon_no();
        ist_clip_size = Store.GetInt(PrefKeys.weapon_stat(n, "clipsize"));
        ist_damage = Store.GetInt(PrefKeys.weapon_stat(n, "damage"));
        zoom = Store.GetInt(PrefKeys.weapon_stat(n, "zoom"));
    }
}
