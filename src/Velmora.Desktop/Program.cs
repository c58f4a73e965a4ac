using Velmora.Engine;
using Velmora.Game.Hosting;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("velmora: " + Log.Escape(error));
            Console.Error.WriteLine("Try 'velmora --help'.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (!options.Headless && !DesktopShell.HasDisplay())
        {
            Console.Error.WriteLine("velmora: no display found (DISPLAY and WAYLAND_DISPLAY are unset). Run it on a desktop, under xvfb-run, or with --headless.");
            return 3;
        }

        GameHost started;
        try { started = new GameHost(options); }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("velmora: " + Log.Escape(e.Message));
            return DataFolderInUseException.ExitCode;
        }
        using var host = started;
        try
        {
            return options.Headless ? host.RunHeadless() : DesktopShell.Run(host);
        }
        catch (Exception e)
        {
            Log.Exception("Fatal", e);
            return 1;
        }
    }
}
