/*
 * Hands Launcher.Run the DesktopShell methods as callbacks; its result becomes the process exit
 * code.
 */
using Velmora.Game.Hosting;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Launcher.Run(args, DesktopShell.HasDisplay, DesktopShell.Run, Console.Out, Console.Error);
}
