/*
 * Builds the engine the promo tests run on, in a fixed order: the static settings are cleared
 * first, then the engine is created and made current, its platform switches are set and the saved
 * defaults are written. Tests add the config object with Host() and reach the screens through the
 * lookup properties. The settings are static, so only one instance may live at a time.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests.Mediation;

/// <summary>
/// A bare engine with the studio promo layer (config object, promo screens) pointed at the loopback server, or at
/// nothing. Puts every process-wide promo setting back when disposed.
/// </summary>
sealed class PromoWorld : IDisposable
{
    public readonly GameEngine E;
    public readonly List<string> Lines = new();
    public readonly List<string> Opened = new();
    readonly Action<LogLevel, string> onLine;

    public PromoWorld(string? server, bool online = true, bool download = true, string? dataFolder = null)
    {
        // Log lines may come from another thread than the test's, so adding here and searching in
        // Logged take the same lock.
        onLine = (level, text) => { lock (Lines) Lines.Add(level + ": " + text); };
        Log.Line += onLine;
        PromoSettings.Clear();
        if (server != null) PromoSettings.UseServer(server);
        AdFetch.DefaultTimeout = TimeSpan.FromSeconds(1);
        Get_Data_From_Server.DownloadOnCreate = download;
        AnalyticsSink.Sent.Clear();
        more_games.counter = 0;
        E = new GameEngine(seed: 1);
        E.MakeCurrent();
        E.Tags.Declare(GameSetup.Tags);
        E.Platform.IsOnline = online;
        E.Platform.DataFolder = dataFolder;
        E.Platform.OpenUrlHandler = url => Opened.Add(url);
        SavedDefaults.BootPass(E.Store, 0, false);
        UiSystem.Of(E);
    }

    public Get_Data_From_Server Host() => PromoHost.Ensure(E);

    /// <summary>
    /// Call Host() first. Hidden screens are found too, so a test can hold the object before it is
    /// shown.
    /// </summary>
    public Custom_Interstitial Interstitial => E.FindObjectOfType<Custom_Interstitial>(includeInactive: true)!;
    public custom_banner_timer Banner => E.FindObjectOfType<custom_banner_timer>(includeInactive: true)!;

    public bool Logged(string part)
    {
        lock (Lines) return Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The event is static, so without this the handler would go on collecting lines from later
        // tests.
        Log.Line -= onLine;
        PromoSettings.Clear();
        AdFetch.DefaultTimeout = TimeSpan.FromSeconds(8);
        Get_Data_From_Server.DownloadOnCreate = true;
        Custom_Interstitial.custom_ins_started = false;
        E.Dispose();
    }
}
