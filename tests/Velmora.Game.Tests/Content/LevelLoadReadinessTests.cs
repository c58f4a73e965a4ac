using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;

namespace Velmora.Game.Tests.Content;

/// <summary>The driving scene's background load stands at 0.9 once the chosen level's scenery is baked, not before.</summary>
public class LevelLoadReadinessTests
{
    [Fact]
    public void AWindowedLoadReachesNineTenthsTheFrameTheLevelsSceneryIsBaked()
    {
        // A level of the snow environment, which nothing else in these tests bakes ahead of a driving scene.
        int level = LevelCatalogue.Levels.Skip(1).Last(l => l!.Env == 4)!.No;
        int env = EnvironmentBuilder.EnvironmentOfLevel(level);
        RaceFixture.ResetStatics(level);
        using var e = new GameEngine(seed: 3);
        e.Scenario.Headless = false;
        GameSetup.Configure(e);
        var load = e.Scenes.LoadSceneAsync(GameSetup.DrivingScene)!;
        load.AllowSceneActivation = false;
        bool bakedBefore = EnvironmentBuilder.IsBaked(env);
        var deadline = DateTime.UtcNow.AddMinutes(2);
        int frames = 0;
        while (load.Progress < 0.9f && DateTime.UtcNow < deadline)
        {
            e.StepFrames(1);
            frames++;
            Thread.Sleep(5);
        }
        Assert.Equal(0.9f, load.Progress);
        Assert.True(EnvironmentBuilder.IsBaked(env));
        // Baked already (by another test in this process): no wait at all; else it waited for the bake.
        if (bakedBefore) Assert.Equal(1, frames);
        else Assert.True(frames > 1, "reached 0.9 before the bake could have ended");
        Assert.Equal(GameManager.level_no, level);
    }

    [Fact]
    public void AHeadlessLoadBakesNothingAndStandsAtNineTenthsAtOnce()
    {
        RaceFixture.ResetStatics(15);
        using var e = new GameEngine(seed: 3);
        e.Scenario.Headless = true;
        GameSetup.Configure(e);
        var load = e.Scenes.LoadSceneAsync(GameSetup.DrivingScene)!;
        load.AllowSceneActivation = false;
        e.StepFrames(1);
        Assert.Equal(0.9f, load.Progress);
    }
}
