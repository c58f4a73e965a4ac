using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Hosting;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// The loop as a player meets it, headless on a fresh data folder: boot, Play, Continue, level 1 with the
/// autopilot, the win, Next, and back on the level pages with level 2 open and the reward paid.
/// </summary>
public class FirstLevelLoopTests
{
    /// <summary>Next is pressed a few times over: whichever press finds the victory panel takes the player on.</summary>
    public const string Script = """
        scene main_menu +30 press "Play"
        scene main_menu +60 press "Continue"
        scene main_menu +90 press "1"
        scene 1 +5 autopilot on
        scene 1 +1200 press "NEXT"
        scene 1 +2400 press "NEXT"
        scene 1 +3600 press "NEXT"
        scene 1 +4800 press "NEXT"
        scene 1 +6000 press "NEXT"
        """;

    /// <summary>Whether the driving scene of this build has a level end screen with its Next button and a loading screen.</summary>
    static bool DrivingSceneCanGoNext()
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        GameSetup.Configure(e);
        e.LoadSceneNow(GameSetup.DrivingScene);
        var gui = e.FindObjectOfType<Velmora.Game.hud.InGameGUI>(includeInactive: true);
        bool ok = gui != null && gui.level_success_panel != null && e.FindObjectOfType<Velmora.Game.frontend.loading_text>(includeInactive: true) != null;
        MenuWorld.ResetStatics();
        return ok;
    }

    [SkippableFact]
    public void BootPlayContinueLevelOneWinNextEndsOnTheLevelPagesWithLevelTwoOpen()
    {
        Skip.IfNot(DrivingSceneCanGoNext(), "the driving scene of this build has no level end screen and loading screen yet");
        MenuWorld.ResetStatics();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("loop.txt"), Script);
        var o = GameOptions.Parse(new[]
        {
            "--headless", "--data-dir", dir.Path, "--frames", "8000", "--fixed-dt", "0.0166667", "--seed", "5",
            "--input-script", dir.File("loop.txt"), "--report", dir.File("r.json"),
        }, out var error)!;
        Assert.Null(error);
        using (var host = new GameHost(o)) Assert.Equal(0, host.RunHeadless());
        MenuWorld.ResetStatics();

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var root = report.RootElement;
        Assert.Equal("main_menu", root.GetProperty("scene").GetString());
        var shown = root.GetProperty("menu").GetProperty("shown").EnumerateArray().Select(s => s.GetString()).ToList();
        Assert.Equal(new[] { "LevelSelection" }, shown);
        var prefs = root.GetProperty("prefs");
        int Pref(string key) => prefs.GetProperty(key).GetProperty("value").GetInt32();
        Assert.Equal(2, Pref("levels_unlocked"));
        int reward = root.GetProperty("level").GetProperty("reward").GetInt32();
        Assert.True(reward > 0, "the level paid nothing");
        Assert.Equal(10 + reward, Pref("total_coins"));
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
    }
}
