using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Hosting;

namespace Velmora.Game.frontend;

/// <summary>The run report's "menu" section: which menu screens and pop-ups are shown, and the selected car.</summary>
public static class MenuReport
{
    /// <summary>The menu's screens and pop-ups by object name, in the order they are checked.</summary>
    static readonly string[] Screens =
    {
        "MainMenu", "Weapon_Selection", "Garage Panel", "LevelSelection", "Settings Panel", "Controls Panel",
        "Languages Panel", "Shop Panel", "Upgrades Panel", "CoinPanel", "LikeQuestion", "RatePopup",
    };

    public static void Install(GameEngine engine) => RunReport.Sections(engine)["menu"] = Write;

    public static void Write(Utf8JsonWriter w, GameEngine e)
    {
        w.WriteStartObject();
        w.WriteStartArray("shown");
        if (e.Scenes.ActiveSceneName == Scenes.GameSetup.MenuScene)
            foreach (var name in Screens)
                if (e.FindIncludingInactive(name) is { } o && o.ActiveInHierarchy) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteNumber("selected_car", e.Store.GetInt(PrefKeys.weapon_sel_1));
        w.WriteEndObject();
    }
}
