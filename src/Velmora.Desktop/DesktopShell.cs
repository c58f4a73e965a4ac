using Velmora.Engine;
using Velmora.Game.Hosting;

namespace Velmora.Desktop;

/// <summary>The windowed run: window, drawing, sound and devices around the host.</summary>
public static class DesktopShell
{
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(GameHost host)
    {
        Log.Error("The window is not available in this build yet; use --headless");
        return 1;
    }
}
