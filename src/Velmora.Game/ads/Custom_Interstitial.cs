using Velmora.Engine;

namespace Velmora.Game.ads;

/// <summary>
/// The studio's own full-screen interstitial. For now only its flag: true while it is on screen (slide-in
/// panels wait for it to close).
/// </summary>
public partial class Custom_Interstitial : Component
{
    public static bool custom_ins_started;
}
