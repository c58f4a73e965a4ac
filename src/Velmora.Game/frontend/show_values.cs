using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

public enum value_type { coins = 0, stars = 1, medic = 2, airstrike = 3, grenade = 4 }

/// <summary>A label that shows one saved count (coins, the star total or a consumable) and re-reads it on request.</summary>
public sealed class show_values : Component, IValueLabel
{
    public value_type type;
    public Text? text;
    public int coins_count, airstrike, medic, grenade;
    public int total_str;

    /// <summary>Written before the number ("" by default); the label shows prefix + number.</summary>
    public string prefix = "";

    static readonly string[] StarKeys = { PrefKeys.stars_value1, PrefKeys.stars_value2, PrefKeys.stars_value3 };

    protected override void Awake() => show();
    protected override void OnEnable() => show();
    protected override void Start() => show();

    public void show()
    {
        var s = Engine.Store;
        coins_count = s.GetInt(PrefKeys.total_coins);
        airstrike = s.GetInt(PrefKeys.air_strike_count);
        medic = s.GetInt(PrefKeys.medic_pack_count);
        grenade = s.GetInt(PrefKeys.grenade_count);
        switch (type)
        {
            case value_type.coins: Set(s.GetInt(PrefKeys.total_coins)); break;
            case value_type.medic: Set(s.GetInt(PrefKeys.medic_pack_count)); break;
            case value_type.airstrike: Set(s.GetInt(PrefKeys.air_strike_count)); break;
            case value_type.grenade: Set(s.GetInt(PrefKeys.grenade_count)); break;
            case value_type.stars:
                if (TryStarTotal(s, out int total)) { total_str = total; Set(total); }
                break;
            default: Log.Info("select your type"); break;
        }
    }

    void Set(int n)
    {
        if (text != null) text.Content = prefix.Length == 0 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : Language_Changer_Manager.Tr(prefix + "{0}", n);
    }

    /// <summary>
    /// The star total: characters 1 to 30 of each star string, a digit counting its value and anything else −1.
    /// A string shorter than 31 characters (or missing) stops the count: false, and the label keeps its text.
    /// </summary>
    public static bool TryStarTotal(Engine.Storage.SavedState s, out int total)
    {
        total = 0;
        foreach (var key in StarKeys)
        {
            var str = s.GetString(key);
            if (str.Length < 31) return false;
            for (int i = 1; i <= 30; i++)
            {
                char c = str[i];
                total += c >= '0' && c <= '9' ? c - '0' : -1;
            }
        }
        return true;
    }
}
