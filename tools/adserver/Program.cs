/*
 * Reads the command line from left to right, then either does a one-off job and exits or serves
 * until Ctrl+C. Writing the promo sample, summarizing analytics and printing help all return from
 * inside the option loop, so no server is started for them. Otherwise the server starts first, a
 * promo folder from disk may then replace its built-in sample, and the main thread blocks. The
 * exit code is 2 for an unknown option or an unreadable promo folder.
 */
using Velmora.AdServer;

// dotnet run --project tools/adserver -- [--port N] [--promo-root DIR] [--write-promo-sample DIR]
//                                        [--summarize-analytics FILE]
int port = 8787;
string? promoRoot = null;
// An option that needs a value matches only when another argument follows, and ++i consumes that
// value. A trailing "--promo-root" therefore ends in the last branch with exit code 2.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out var p) && p is >= 0 and <= 65535) port = p;
    else if (args[i] == "--promo-root" && i + 1 < args.Length) promoRoot = args[++i];
    else if (args[i] == "--write-promo-sample" && i + 1 < args.Length)
    {
        PromoFolder.Write(args[++i], PromoSample.Build());
        Console.WriteLine("Promo sample written to " + args[i]);
        return 0;
    }
    else if (args[i] == "--summarize-analytics" && i + 1 < args.Length)
        return AnalyticsSummary.Run(args[++i], Console.Out, Console.Error);
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("velmora-adserver [--port N] [--promo-root DIR]   serves sample ads and the studio promo folder on http://127.0.0.1:N/ (default 8787)");
        Console.WriteLine("velmora-adserver --write-promo-sample DIR       writes the sample promo folder to DIR");
        Console.WriteLine("velmora-adserver --summarize-analytics FILE     counts the events of an analytics.jsonl file by name");
        return 0;
    }
    else { Console.Error.WriteLine("Unknown option " + args[i]); return 2; }
}
// The using declaration disposes the server on each return below, the failed folder read included.
// Port 0 takes a free port, which BaseAddress then reports.
using var server = AdServer.Start(port);
if (promoRoot != null)
{
    try { server.PromoFiles = PromoFolder.Read(promoRoot); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine("Cannot read the promo folder " + promoRoot + ": " + e.Message);
        return 2;
    }
}
Console.WriteLine("Ad server on " + server.BaseAddress + "  (VELMORA_AD_SERVER=" + server.BaseAddress + " and VELMORA_PROMO_SERVER=" + server.BaseAddress + " for the game; Ctrl+C stops)");
var done = new ManualResetEventSlim();
// Cancelling the default handling keeps the process alive after Ctrl+C, so Wait returns and the
// server is disposed normally.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;
