using Velmora.Vehicle;

namespace Velmora.Game.race;

/// <summary>What the vehicle kit asks of the race: when the race has begun, and the park position of the gear lever.</summary>
public static class RaceHooks
{
    /// <summary>Connects the engine's kit callbacks to the race state; called when the game configures the engine.</summary>
    public static void Install(Velmora.Engine.GameEngine engine)
    {
        var hooks = VehicleHooks.For(engine);
        hooks.RaceBegun = static () => game_starter.is_Race_Begin;
        hooks.ParkChanged = static v => CarStatus.park = v;
        hooks.PlayerInputHeld = () => ads.FullScreenAd.IsUp(engine);
    }
}
