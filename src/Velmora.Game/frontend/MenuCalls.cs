using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>Small calls every front-end component makes: the click message, price parsing, coin spending.</summary>
public static class MenuCalls
{
    /// <summary>
    /// Sends "Click" (the interface click sound) to the main camera's object. Without a receiver this is a no-op
    /// unless <paramref name="requireReceiver"/> asks for one, which logs an error like any required message.
    /// </summary>
    public static void Click(GameEngine engine, bool requireReceiver = false)
        => Sound(engine, "Click", requireReceiver);

    /// <summary>Sends one of the interface sounds ("Click", "LockClick", "Start_Game", "Career", "Back", "Whoosh")
    /// to the main camera's object, where <c>play_btn_Sound</c> plays it.</summary>
    public static void Sound(GameEngine engine, string sound, bool requireReceiver = false)
    {
        var cam = engine.Graphics.MainCamera?.GameObject ?? engine.FindWithTag("MainCamera");
        if (cam == null)
        {
            if (requireReceiver) Log.Error("SendMessage " + sound + " has no main camera to go to");
            return;
        }
        cam.SendMessage(sound, null, requireReceiver ? SendMessageOptions.RequireReceiver : SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Reads a price from a label's text: a decimal integer, 0 or more. Anything else (empty, words, a sign,
    /// a negative number, which would pay the player) is refused with a log line.
    /// </summary>
    public static bool TryParsePrice(string? text, out int price)
    {
        price = 0;
        var t = (text ?? "").Trim();
        if (t.Length == 0 || !int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out price))
        {
            Log.Warning("Price label '" + text + "' is not a whole number; nothing bought");
            price = 0;
            return false;
        }
        return true;
    }

    /// <summary>Takes the price from "total_coins" when the balance covers it (a balance equal to the price may be spent).</summary>
    public static bool TrySpend(SavedState store, int price)
    {
        int balance = store.GetInt(PrefKeys.total_coins, 0);
        if (price < 0 || balance < price) return false;
        store.SetInt(PrefKeys.total_coins, balance - price);
        return true;
    }

    /// <summary>Shows or hides an object that may be missing.</summary>
    public static void Show(GameObject? o, bool on)
    {
        if (o.IsAlive()) o!.SetActive(on);
    }

    public static bool IsShown(GameObject? o) => o.IsAlive() && o!.ActiveInHierarchy;
}

/// <summary>Plays the "Whoosh" interface sound each time its panel is shown (the panel slides in).</summary>
public sealed class panel_whoosh : Component
{
    protected override void OnEnable() => MenuCalls.Sound(Engine, "Whoosh");
}

/// <summary>Plays one interface sound when its button is pressed, beside the button's own "Click".</summary>
public static class ButtonSounds
{
    public static Button With(this Button button, string sound)
    {
        button.OnClick.AddListener(() => MenuCalls.Sound(button.GameObject.Engine, sound));
        return button;
    }
}
