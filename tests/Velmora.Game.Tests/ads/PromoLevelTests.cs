using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.Tests.hud;

namespace Velmora.Game.Tests.Mediation;

/// <summary>The promo layer in a level: the studio interstitial over the pause, and sharing at the level end.</summary>
[Collection("Ads")]
public class PromoLevelTests
{
    [Fact]
    public void TheStudioPromoOverThePauseTakesEscOnlyOnceItsCloseButtonShows()
    {
        PromoSettings.Clear();
        using var f = new HudFixture(s => s.Online = true);
        try
        {
            PromoHost.AttachLevel(f.E, f.Gui);
            Advertisements.Instance.Initialize();
            f.Race(0.5f);
            f.Keys.Press(Key.Escape);   // the pause asks for an interstitial: no network has one, so the studio's
            f.E.StepFrames(3);
            var promo = f.E.FindObjectOfType<Custom_Interstitial>()!;
            Assert.True(promo.Shown);
            f.Keys.Press(Key.Escape);   // during the countdown: swallowed, nothing closes
            f.E.StepFrames(3);
            Assert.True(promo.Shown);
            Assert.True(HudFixture.Shown(f.Gui.pause_panel));
            f.Seconds(5.2f);
            Assert.Equal("X", f.Ui.Focused is Button x ? x.Label : null);
            f.Keys.Press(Key.Escape);
            f.E.StepFrames(3);
            Assert.False(promo.Shown);
            Assert.True(HudFixture.Shown(f.Gui.pause_panel));   // Esc went to the promo, not to the pause
            Assert.Equal(0f, f.E.Time.TimeScale);
            Assert.Equal("RESUME", f.Ui.Focused is Button resume ? resume.Label : null);
        }
        finally { Custom_Interstitial.custom_ins_started = false; }
    }

    [Fact]
    public void SharingAtTheLevelEndCopiesTheTextPaysTheBonusAndSaysLinkCopied()
    {
        PromoSettings.Clear();
        using var f = new HudFixture();
        PromoHost.AttachLevel(f.E, f.Gui);
        f.E.StepFrames(1);
        f.Race(0.5f);
        f.End(won: true);
        int coins = f.Coins;
        f.Press("SHARE");
        Assert.StartsWith("Velmora\nReal awesome game\nTry this game as a challenge ", f.E.Platform.LastClipboardText);
        Assert.EndsWith(links.rate_us_link, f.E.Platform.LastClipboardText);
        Assert.Equal(coins + 100, f.Coins);
        Assert.Equal("Link copied", f.E.FindObjectOfType<ShareNotice>()!.ShownText);
        Assert.Equal(1, f.E.Store.GetInt(PrefKeys.share_us_propmt));
    }
}
