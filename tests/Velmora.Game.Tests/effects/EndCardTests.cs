using Velmora.Engine.UI;
using Velmora.Game.effects;
using Velmora.Game.race;
using Velmora.Game.Tests.hud;

namespace Velmora.Game.Tests.effects;

public class EndCardTests
{
    static (popup_scaling Pop, Text Shown) Card(HudFixture f, bool won)
    {
        var panel = won ? f.Gui.level_success_panel! : f.Gui.level_fail_panel!;
        var card = panel.Transform.Find("Card")!;
        var count = card.Find("Stats/Coins/Value Count")?.GameObject.GetComponent<Text>();
        return (card.GameObject.GetComponent<popup_scaling>()!, count!);
    }

    [Fact]
    public void TheVictoryCardPopsInAndItsButtonsComeOnceItHasFinishedWhileTheCoinsCountUp()
    {
        using var f = new HudFixture(s => { s.LevelNo = 3; s.LevelsUnlocked = 3; });
        f.Race(1f);
        f.Gui.Set_Position_In_Victory(0);
        f.Manager.player_won();
        f.E.StepUntil(() => HudFixture.Shown(f.Gui.level_success_panel), 30);
        f.E.StepFrames(2);
        var (pop, shown) = Card(f, won: true);
        Assert.True(pop.Progress < 1f);
        Assert.Null(f.Ui.FindButtonByLabel("NEXT"));
        int early = int.Parse(shown.Content);
        Assert.True(early < f.Gui.total_coins, "the figure starts low: " + early);
        Assert.Equal(f.Gui.total_coins.ToString(), f.Gui.game_end_total_coins!.Content); // the label holds the real count
        f.E.StepUntil(() => pop.Progress >= 1f, 120);
        f.E.StepFrames(1);
        Assert.NotNull(f.Ui.FindButtonByLabel("NEXT"));
        Assert.Equal(1f, pop.Transform.LocalScale.X, 3);
        // The keyboard focus went to the card's first button once it came on (or to a prompt over the card).
        f.E.StepFrames(1);
        var focused = f.Ui.Focused as Button;
        Assert.True(focused != null && focused.IsInteractable(), "nothing focused after the pop-up");
        bool promptUp = new[] { f.Gui.rate_us_panel, f.Gui.share_us_panel, f.Gui.rate_us_check }.Any(HudFixture.Shown);
        Assert.False(promptUp); // level 3 of 3: no prompt comes, so the focus is the card's own
        Assert.Equal("NEXT", focused!.GetComponentInChildren<Text>()!.Content);
        f.Seconds(1f);
        Assert.Equal(f.Gui.total_coins.ToString(), shown.Content);
    }

    [Fact]
    public void TheFailureCardPopsInOnTheStoppedScreenIn34Frames()
    {
        using var f = new HudFixture();
        f.Race(1f);
        f.Manager.game_lost_called();
        f.E.StepUntil(() => HudFixture.Shown(f.Gui.level_fail_panel), 30);
        Assert.Equal(0f, f.E.Time.TimeScale);
        var (pop, _) = Card(f, won: false);
        int frames = 0;
        while (pop.Progress < 1f && frames < 100) { f.E.StepFrames(1); frames++; }
        Assert.InRange(frames, 33, 34); // the showing frame may already have taken its first step
        Assert.Null(f.Ui.FindButtonByLabel("RESTART"));
        f.E.StepFrames(1);
        Assert.NotNull(f.Ui.FindButtonByLabel("RESTART"));
    }

    [Theory]
    // level kind, won, whether a moment of slow motion follows
    [InlineData(LevelType.Lap, true, true)]       // first over the line
    [InlineData(LevelType.Stunt, true, true)]     // the end of the course
    [InlineData(LevelType.Parking, true, false)]  // parked: nothing crosses a line
    [InlineData(LevelType.Lap, false, false)]     // a lost race
    public void AWinningFinishAsksForAMomentOfSlowMotion(LevelType kind, bool won, bool slow)
    {
        using var f = new HudFixture(s =>
        {
            s.Kind = kind;
            if (kind == LevelType.Parking) s.Opponents = Array.Empty<int>();
            s.Extra = (_, fx) =>
            {
                var o = new Velmora.Engine.GameObject(fx.E, "Slow");
                o.AddComponent<SlowMotion>();
                o.AddComponent<finish_slow_motion>();
            };
        });
        f.Race(1f);
        Assert.Equal(1f, f.E.Time.TimeScale);
        if (won) f.Manager.player_won(); else f.Manager.game_lost_called();
        // The request is seen in the next frame and taken in the one after at the latest.
        f.E.StepFrames(2);
        Assert.Equal(slow, f.E.Time.TimeScale == 0.3f);
        Assert.Equal(slow, SlowMotion.is_slowmo_in_process);
    }
}
