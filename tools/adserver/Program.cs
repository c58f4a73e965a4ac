using Velmora.AdServer;

// dotnet run --project tools/adserver -- [--port N]
int port = 8787;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out var p) && p is >= 0 and <= 65535) port = p;
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("velmora-adserver [--port N]   serves sample ads on http://127.0.0.1:N/ (default 8787)");
        return 0;
    }
    else { Console.Error.WriteLine("Unknown option " + args[i]); return 2; }
}
using var server = AdServer.Start(port);
Console.WriteLine("Ad server on " + server.BaseAddress + "  (VELMORA_AD_SERVER=" + server.BaseAddress + " for the game; Ctrl+C stops)");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;
