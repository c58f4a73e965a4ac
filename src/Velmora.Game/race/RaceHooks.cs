using Velmora.Vehicle;

namespace Velmora.Game.race;

/// <summary>What the vehicle kit asks of the race: when the race has begun, and the park position of the gear lever.</summary>
public static class RaceHooks
{
    /// <summary>Connects the kit's callbacks to the race state; called once at start by the host.</summary>
    public static void Install()
    {
        VehicleHooks.RaceBegun = static () => game_starter.is_Race_Begin;
        VehicleHooks.ParkChanged = static v => CarStatus.park = v;
    }
}
