using Velmora.Game.Content.Levels;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Content;

/// <summary>Every opponent is driven by someone with a name, which the standings show beside the car's model.</summary>
public class DriverNameTests
{
    [Theory]
    [InlineData("Marta", true)]
    [InlineData("Inès", true)]           // Latin-1 letters are in the game's font
    [InlineData("Jean-Luc", true)]
    [InlineData("", false)]              // an opponent without a driver
    [InlineData("J", false)]             // too short to read as a name
    [InlineData("Maximilian", false)]    // ten letters: crowds the model off the line
    [InlineData("-Ada", false)]
    [InlineData("Ada 2", false)]
    [InlineData("Łukasz", false)]        // outside the font's letters
    public void ADriverNameIsAShortWordOfLetters(string name, bool fits) =>
        Assert.Equal(fits, LevelCatalogue.IsDriverName(name));

    [Fact]
    public void TheCheckWantsANameForEveryOpponentAndNoTwoAlike()
    {
        const string json = """
        { "levels": [ null,
          { "no": 1, "kind": "Lap", "env": 1, "laps": 1, "start": "grid.2", "opponents": [ { "car": 0, "at": "grid.0" }, { "car": 1, "at": "grid.1", "driver": "Ines" } ] },
          { "no": 2, "kind": "Lap", "env": 1, "laps": 1, "start": "grid.2", "opponents": [ { "car": 0, "at": "grid.0", "driver": "Ines" }, { "car": 1, "at": "grid.1", "driver": "ines" } ] }
        ] }
        """;
        var problems = LevelCatalogue.Check(LevelCatalogue.Parse(json));
        Assert.Contains(problems, p => p.Contains("level 1") && p.Contains("opponent 0") && p.Contains("driver name"));
        Assert.DoesNotContain(problems, p => p.Contains("level 1") && p.Contains("opponent 1"));
        Assert.Contains(problems, p => p.Contains("level 2") && p.Contains("both driven by"));
    }

    [Fact]
    public void SpawnedOpponentsCarryTheirDriversAndTheStandingsShowThemBesideTheModel()
    {
        var entry = LevelCatalogue.Levels[15]!;
        using var run = new DrivingSceneRun(15);
        var opponents = run.Starter.AI_Car_Objs!.Select(o => o!.GetComponent<CarStatus>()!).ToList();
        Assert.Equal(entry.Opponents.Select(o => o.Driver), opponents.Select(s => s.driver_Name));
        var player = run.Player.GetComponent<CarStatus>()!;
        Assert.Equal("", player.driver_Name);
        Assert.Equal(player.name, player.StandingsName);

        var leader = opponents[0];
        Assert.Equal(leader.driver_Name + " \u00B7 " + leader.name, leader.StandingsName);
        // The leader alone at the first waypoint: its line names the driver and the car.
        var manager = run.E.FindObjectOfType<WayPointManager>()!;
        manager.UpdateStatus(1, leader.GameObject);
        var gui = RaceScene.Gui(run.E)!;
        Assert.Equal(leader.StandingsName, gui.player_Names[0]!.Content);
    }

    [Fact]
    public void TheStandingsNameEveryCarOnceWhileThePackRunsCloseTogether()
    {
        using var run = new DrivingSceneRun(21, seed: 2);
        run.E.Scenario.Autopilot = true;
        Assert.True(run.E.StepUntil(() => game_starter.is_Race_Begin, 600));
        var gui = RaceScene.Gui(run.E)!;
        var expected = run.E.FindObjectsOfType<CarStatus>().Select(s => s.StandingsName).OrderBy(n => n).ToList();
        // Every half second of the first ten: whatever the ties, each car is on one line.
        for (int half = 0; half < 20; half++)
        {
            run.Seconds(0.5f);
            var lines = gui.player_Names.Select(n => n!.Content).Where(c => c.Length > 0).ToList();
            if (lines.Count == 0) continue;
            Assert.Equal(expected, lines.OrderBy(n => n).ToList());
        }
    }
}
