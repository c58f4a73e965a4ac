using System.Net.NetworkInformation;
using Velmora.Engine;

namespace Velmora.Game.ads;

/// <summary>
/// Keeps the platform's internet flag (read by <see cref="Advertisements.is_internet_avail"/>) in step with the
/// machine's network state: read once at start, then changed by the system's availability notices, which come
/// on a worker thread and only write the flag.
/// </summary>
public static class MachineNetwork
{
    public static void Watch(PlatformInfo platform)
    {
        try
        {
            platform.IsOnline = NetworkInterface.GetIsNetworkAvailable();
            NetworkChange.NetworkAvailabilityChanged += (_, e) => platform.IsOnline = e.IsAvailable;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            // Without an answer the game counts as online, as a device does unless it reports otherwise.
            Log.Warning("The network state cannot be read (" + e.Message + "); counting the machine as online");
            platform.IsOnline = true;
        }
        Log.Info("Network " + (platform.IsOnline ? "available" : "not available"));
    }
}
