using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Game.ads;
using Velmora.Game.Content.Props;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;
using Velmora.Vehicle;
using TarnMobileAds;

namespace Velmora.Game.Tests.Mediation;

/// <summary>A full-screen ad at a level's start: the countdown, the race clock and the player's car wait under it.</summary>
[Collection("Ads")]
public class LevelStartAdTests
{
    public static TheoryData<string> Ads => new()
    {
        // Online with no network ad ready, level 2 opens the studio's promo from the level start.
        "studio",
        // The network's own interstitial shown at the level start, offline for the studio.
        "network",
    };

    [Theory]
    [MemberData(nameof(Ads))]
    public void TheLevelWaitsUnderTheAdAndStartsItsCountdownOnlyOnceTheAdIsClosed(string ad)
    {
        RaceFixture.ResetStatics(2);
        using var e = new GameEngine(seed: 11);
        try
        {
            GameSetup.Configure(e);
            e.Platform.IsOnline = ad == "studio";
            var keys = new ScriptedInputSource(e);
            (e.GetSystem<InputSystem>() ?? e.AddSystem(new InputSystem())).AddSource(keys);
            e.LoadSceneNow(GameSetup.DrivingScene);
            AdScreens? screens = null;
            if (ad == "network")
            {
                screens = AdScreens.Create(e);
                screens.ShowInterstitial(new Creative(SupportedAdTypes.Interstitial, new[] { new Texture2D(4, 4) }, null, 0f), () => { });
            }
            e.StepFrames(2);
            Assert.True(FullScreenAd.IsUp(e));
            var starter = e.Find("game_starter")!.GetComponent<game_starter>()!;
            var car = starter.car!.GetComponent<CarController>()!;
            var timeline = e.FindObjectOfType<CountdownTimeline>()!;

            keys.Hold(Key.Up, 6 * 60);   // the player holds the throttle the whole time the ad is up
            e.StepFrames(6 * 60);
            Assert.Equal(0f, timeline.Elapsed);
            Assert.False(game_starter.is_Race_Begin);
            Assert.Equal(InGameGUI.Waiting, starter.gui_script!.Mode);
            Assert.Equal(0f, car.throttleInput);
            Assert.False(timeline.TimedWithIt!.ActiveSelf);   // the horn is timed from the countdown's start

            if (screens != null) screens.CloseInterstitial();
            else e.FindObjectOfType<Custom_Interstitial>()!.UI_Close_btn();
            e.StepFrames(2);
            Assert.False(FullScreenAd.IsUp(e));
            Assert.False(game_starter.is_Race_Begin);   // the countdown runs from here
            e.StepFrames(5 * 60);
            Assert.True(timeline.TimedWithIt.ActiveSelf);
            Assert.True(game_starter.is_Race_Begin);
            Assert.Equal(InGameGUI.Running, starter.gui_script.Mode);
        }
        finally { Custom_Interstitial.custom_ins_started = false; }
    }
}
