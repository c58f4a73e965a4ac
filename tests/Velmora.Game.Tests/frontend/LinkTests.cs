/*
 * Checks that the rate, more-games and privacy buttons pass the right address to the platform,
 * from the menu, from the level's GUI and from a driving scene loaded directly. The addresses live
 * in static fields of links, which outlast an engine, so each test resets them before it builds
 * its world. Opened addresses are collected in a list instead of reaching a browser.
 */
using Velmora.Engine;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.hud;

namespace Velmora.Game.Tests.frontend;

/// <summary>Every store, more-games and privacy button hands the address of <see cref="links"/> to the platform's opener.</summary>
public class LinkTests
{
    const string Rate = "https://example.com/store/apps/details?id=test.game";
    const string More = "https://example.com/store/apps/developer?id=Test+Studio";

    /// <summary>
    /// Blanks the two addresses that a scene has to supply and puts the other two back to their
    /// defaults, so a value left by an earlier test can't make a later one pass.
    /// </summary>
    static void ClearLinks()
    {
        links.rate_us_link = links.more_games_link = "";
        links.more_games_link1 = links.DefaultMoreGames;
        links.privacy_link = links.DefaultPrivacy;
    }

    [Theory]
    // menu button → the address it opens
    [InlineData("Rate us", links.DefaultAppLink)]
    [InlineData("More games", links.DefaultMoreGames)]
    [InlineData("Privacy", links.DefaultPrivacy)]
    public void MenuButtonsOpenTheAddressesOfLinks(string button, string address)
    {
        ClearLinks();
        MenuWorld.ResetStatics();
        // The prefs callback ignores the store; it serves to set the static flag while the world
        // is being built.
        using (var w = new MenuWorld(prefs: _ => read_date.dev_release = true)) // "More games" is a gated button
        {
            w.Step(2);
            w.Press(button);
            // Comparing the whole list also catches a press that opens the address twice.
            Assert.Equal(new[] { address }, w.Opened);
        }
        MenuWorld.ResetStatics();
    }

    [Theory]
    // level button → the links address it opens
    [InlineData("rate", Rate)]
    [InlineData("more", More)]
    [InlineData("privacy", links.DefaultPrivacy)]
    public void TheLevelsRateMoreGamesAndPrivacyButtonsOpenTheAddressesOfLinks(string button, string address)
    {
        ClearLinks();
        var opened = new List<string>();
        // The component supplies only the rate and more-games addresses, so the privacy row still
        // expects the default.
        using (var f = new HudFixture(s => s.Extra = (_, _) =>
                   new GameObject("Links").AddComponent<links>(l => { l.android_app_link = Rate; l.android_more_games = More; })))
        {
            f.E.Platform.OpenUrlHandler = opened.Add;
            var gui = f.Gui;
            if (button == "rate") gui.rate_us_pressed();
            else if (button == "more") gui.open_more_games();
            else gui.open_privacy_link();
            Assert.Equal(new[] { address }, opened);
            // Rating also leaves a mark in the store, which the other two buttons are not checked
            // for.
            if (button == "rate") Assert.Equal(1, f.E.Store.GetInt(PrefKeys.rate_us_pressed));
        }
        ClearLinks();
    }

    [Fact]
    public void TheDrivingSceneSetsTheStoreAddressesWhenStartedWithoutTheMenu()
    {
        ClearLinks();
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        GameSetup.Configure(e);
        var opened = new List<string>();
        e.Platform.OpenUrlHandler = opened.Add;
        // The menu normally chooses the level, so a direct start has to set it before the scene
        // loads.
        GameManager.level_no = 1;
        e.LoadSceneNow(GameSetup.DrivingScene);
        e.StepFrames(2);
        // ClearLinks blanked this field, so the value must come from loading the driving scene.
        Assert.Equal(links.DefaultAppLink, links.rate_us_link);
        e.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!.rate_us_pressed();
        Assert.Equal(new[] { links.DefaultAppLink }, opened);
        MenuWorld.ResetStatics();
        ClearLinks();
    }
}
