/*
 * Builds a HUD fixture, drives it for a while, ends the level and checks what the run report then
 * says. The report is written to a temporary file and parsed back, so the assertions see the JSON
 * itself, with its level, ui and scene entries. A last test covers the end of an autopilot run,
 * where the engine is asked to quit only for one combination of settings. The fixture has to race
 * and end before a report is taken, because the outcome comes from that state.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Hosting;
using Velmora.Game.hud;

namespace Velmora.Game.Tests.hud;

public class RunReportSectionTests
{
    /// <summary>
    /// Installs the HUD's report on the fixture's engine before writing, then reads the file back.
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    static JsonDocument Report(HudFixture f, TempDir dir)
    {
        HudReport.Install(f.E);
        RunReport.Write(dir.File("r.json"), f.E, new FrameStats(), 1.0);
        return JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
    }

    /// <summary>
    /// The index is zero-based and the reported place is one more, so index 38 must give 39. The
    /// label on the fail panel is checked against the same index, which keeps report and screen in
    /// step.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]      // the last place of a catalogue race
    [InlineData(4, 5)]      // places past 4th come from larger fields and are kept too
    [InlineData(38, 39)]
    public void TheReportKeepsThePlaceOfAnyField(int index, int place)
    {
        using var dir = new TempDir();
        using var f = new HudFixture(s => { s.LevelNo = 1; s.LevelsUnlocked = 1; });
        f.Race(1f);
        f.End(won: false, place: index);
        using var d = Report(f, dir);
        Assert.Equal(place, d.RootElement.GetProperty("level").GetProperty("place").GetInt32());
        Assert.Equal(Velmora.Game.race.PlaceLabel.Of(index), f.Gui.fail_Position!.Content);
    }

    [Fact]
    public void TheLevelSectionHasTheOutcomeAndTheUiSectionEveryShownLabel()
    {
        using var dir = new TempDir();
        using var f = new HudFixture(s => { s.LevelNo = 1; s.LevelsUnlocked = 1; });
        f.Race(2f);
        f.End(won: true, place: 0);
        using var d = Report(f, dir);
        var level = d.RootElement.GetProperty("level");
        Assert.Equal(1, level.GetProperty("no").GetInt32());
        Assert.Equal("Lap", level.GetProperty("kind").GetString());
        Assert.True(level.GetProperty("ended").GetBoolean());
        Assert.True(level.GetProperty("won").GetBoolean());
        Assert.Equal(1, level.GetProperty("place").GetInt32());
        Assert.Equal(f.Gui.total_coins, level.GetProperty("reward").GetInt32());
        // The race ran for 2 s, and the range leaves room for a few frames either way.
        Assert.InRange(level.GetProperty("time").GetDouble(), 1.9, 2.3);
        Assert.Equal("success", level.GetProperty("panel").GetString());

        // ToDictionary throws on a repeated key, so this also requires that no two listed labels
        // share a path.
        var ui = d.RootElement.GetProperty("ui").EnumerateArray()
            .ToDictionary(e => e.GetProperty("path").GetString()!, e => e.GetProperty("text").GetString());
        Assert.Equal("LEVEL COMPLETE", ui["HUD/Victory/Card/Title"]);
        Assert.Equal(f.Gui.total_coins.ToString(), ui["HUD/Victory/Card/Stats/Coins/Value"]);
        Assert.False(ui.ContainsKey("HUD/Pause/Card/Title"));   // hidden panels are not listed
    }

    [Fact]
    public void AfterNextTheLevelSectionStillHasTheLevelThatWasPlayed()
    {
        using var dir = new TempDir();
        using var f = new HudFixture(s => { s.LevelNo = 2; s.LevelsUnlocked = 7; });
        f.Race(1f);
        f.End(won: true, place: 0);
        f.Press("NEXT");
        // The menu must be loaded before the report is taken; the scene entry then names the menu
        // while the level entry still describes level 2.
        Assert.True(f.StepUntilScene("main_menu"));
        using var d = Report(f, dir);
        var level = d.RootElement.GetProperty("level");
        Assert.Equal(2, level.GetProperty("no").GetInt32());
        Assert.Equal(59, level.GetProperty("reward").GetInt32());
        Assert.Equal("main_menu", d.RootElement.GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, true)]     // in a window too
    [InlineData(true, true, false, false)]    // a script stops the run instead
    [InlineData(true, false, true, false)]    // the player took the wheel back
    public void AnAutopilotRunStopsShortlyAfterTheEndScreen(bool headless, bool autopilot, bool policy, bool quits)
    {
        {
            using var f = new HudFixture();
            GameServices.For(f.E).QuitRunsAtLevelEnd = policy;
            f.E.Scenario.Headless = headless;
            f.E.Scenario.Autopilot = autopilot;
            f.Race(1f);
            f.End(won: false);   // frozen at time scale 0: the wait is in real time
            // After 1.5 s no case may have quit, and after 2.5 s in total the quitting ones must
            // have, so the delay has to lie between the two.
            f.Seconds(1.5f);
            Assert.False(f.E.QuitRequested);
            f.Seconds(1f);
            Assert.Equal(quits, f.E.QuitRequested);
        }
    }
}
