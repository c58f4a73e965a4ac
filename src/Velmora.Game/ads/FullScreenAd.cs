using Velmora.Engine;

namespace Velmora.Game.ads;

/// <summary>
/// Whether a full-screen ad covers the game: the studio's interstitial, or the network's interstitial or rewarded
/// video. The level's start waits while one is up, and the player's devices do not drive the car under it.
/// </summary>
public static class FullScreenAd
{
    public static bool IsUp(GameEngine engine)
    {
        if (Custom_Interstitial.custom_ins_started) return true;
        var screens = engine.Find(AdScreens.HolderName)?.GetComponent<AdScreens>();
        return screens.IsAlive() && screens!.Busy;
    }
}
