using Velmora.AdServer;
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The promo downloader against the loopback promo server: the sample folder, and every fault.</summary>
[Collection("Ads")]
public class PromoServerTests : IDisposable
{
    readonly AdServer.AdServer server = AdServer.AdServer.Start();

    public void Dispose() => server.Dispose();

    static bool Settled(Get_Data_From_Server s) => s.Pending == 0;

    [Fact]
    public void TheSampleFolderFillsTheInterstitialTheGamesAndTheCountry()
    {
        using var w = new PromoWorld(server.BaseAddress);
        var s = w.Host();
        int r = Get_Data_From_Server.inst_random_no;
        Assert.True(Frames.Until(w.E, () => s.NativeGamesDownloaded == 3 && Get_Data_From_Server.inst_counter == 1 && s.dummy_inst_var == 4, 10),
            "downloads never settled: " + string.Join(" | ", w.Lines));
        Assert.True(Frames.WithinBudget, Frames.Report);
        Assert.Equal("New Zealand", w.E.Store.GetString(PrefKeys.which_country));
        Assert.Equal("velmora", s.account_name_is);
        // The first image is file r, and link 1 is list piece r.
        Assert.Contains("/promo/local/inst/" + r + ".jpg", server.Requests);
        Assert.EndsWith(PromoSample.Games[r - 1].Package is var p && r != 4 ? p : PromoSample.GamePackage, s.inst_links[1]);
        Assert.NotNull(s.Inst_images[1]);
        Assert.Equal("Harbor Drift", s.native_names[1]);
        Assert.Equal("Canyon Climb", s.native_names[2]);
        Assert.NotNull(s.native_images[1]);
        Assert.NotNull(s.native_images[2]);
        Assert.Null(s.native_names[3]);   // only two games at start-up
    }
}
