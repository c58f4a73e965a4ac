using Velmora.Engine;
using Velmora.Game.hud;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>The lookups the race components share: by tag, by name or by type, at the moment of use.</summary>
public static class RaceScene
{
    public const string MenuSceneName = "main_menu";

    public static bool IsMenuScene(GameEngine e) => e.Scenes.ActiveSceneName == MenuSceneName;

    public static InGameGUI? Gui(GameEngine e) => e.FindWithTag(GameTags.InGameGui)?.GetComponent<InGameGUI>();

    public static GameManager? Manager(GameEngine e) => e.FindWithTag(GameTags.InGameGui)?.GetComponent<GameManager>();

    public static game_starter? Starter(GameEngine e) => e.FindWithTag(GameTags.GameStarter)?.GetComponent<game_starter>();

    /// <summary>The kit camera: on the object tagged "Drv_Camera", else the first one in the scene.</summary>
    public static ChaseCamera? KitCamera(GameEngine e) =>
        e.FindWithTag(GameTags.DrvCamera)?.GetComponent<ChaseCamera>() ?? e.FindObjectOfType<ChaseCamera>();

    /// <summary>Among the objects tagged "car", the last whose CarStatus marks it as the player's.</summary>
    public static GameObject? PlayerCar(GameEngine e)
    {
        GameObject? found = null;
        foreach (var o in e.FindAllWithTag(GameTags.Car))
        {
            var s = o.GetComponent<CarStatus>();
            if (s != null && s._is_Player_Car) found = o;
        }
        return found;
    }

    /// <summary>Sends a message to the object with the tag when it exists; no receiver needed.</summary>
    public static void SendToTagged(GameEngine e, string tag, string method, object? argument = null) =>
        e.FindWithTag(tag)?.SendMessage(method, argument, SendMessageOptions.DontRequireReceiver);

    /// <summary>The interface click sound: "Click" to the main camera.</summary>
    public static void Click(GameEngine e) => SendToTagged(e, "MainCamera", "Click");

    /// <summary>The car controller of a car: on its root object, else below it.</summary>
    public static CarController? Controller(GameObject? car) =>
        car == null ? null : car.GetComponent<CarController>() ?? car.GetComponentInChildren<CarController>(true);
}
