using Velmora.Game.Content.Economy;
using System.Text.Json;
using Velmora.Game.Content.Levels;
using Velmora.Game.Hosting;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Hosting;

/// <summary>Which level a run plays, what it pays and reports for it, and that the game's own ways on stop at the last level.</summary>
public class LevelNumberTests
{
    static GameHost Host(TempDir dir, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", dir.File("data"), "--fixed-dt", "0.0166667", "--seed", "11", "--report", dir.File("r.json") };
        args.AddRange(extra);
        return new GameHost(GameOptions.Parse(args, out _)!);
    }

    static JsonElement LevelSection(TempDir dir) => JsonDocument.Parse(File.ReadAllText(dir.File("r.json"))).RootElement.GetProperty("level");

    [Fact]
    public void ANumberPastTheCatalogueFromCodePlaysOneLevelInItsOwnEnvironmentAndReportsThatLevel()
    {
        using var dir = new TempDir();
        int played;
        using (var host = Host(dir, "--scene", "1", "--frames", "30"))
        {
            GameManager.level_no = 99999;
            Assert.Equal(0, host.RunHeadless());
            played = GameManager.level_no;
            Assert.InRange(played, 1, GameOptions.LastLevel - 1);
            // The scene was four environments on top of each other.
            var envs = host.Engine.FindAllWithTag("env");
            Assert.Single(envs);
            Assert.Equal(LevelCatalogue.Levels[played]!.Env, host.Engine.FindObjectOfType<game_starter>(true)!.env_Number);
        }
        Assert.Equal(played, LevelSection(dir).GetProperty("no").GetInt32());
    }

    [Fact]
    public void LevelZeroIsPlayedPaidAndReportedAsLevelOne()
    {
        using var dir = new TempDir();
        using (var host = Host(dir, "--scene", "1", "--autopilot", "--frames", "30000"))
        {
            GameManager.level_no = 0;
            Assert.Equal(0, host.RunHeadless());
        }
        var level = LevelSection(dir);
        Assert.True(level.GetProperty("won").GetBoolean());
        Assert.Equal(1, level.GetProperty("no").GetInt32());
        // Level 0 paid 0 · r + 150 = 150 where level 1 pays 160 to 164.
        Assert.InRange(level.GetProperty("reward").GetInt32(), 160, 164);
    }

    [Theory]
    [InlineData(29, 30)]    // the way on to the last level
    [InlineData(30, 30)]    // after the last level next stays there: level 31 was a random level
    public void NextNeverGoesPastTheLastLevel(int level, int next)
    {
        using var dir = new TempDir();
        using var host = Host(dir, "--scene", "1", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "3");
        Assert.Equal(0, host.RunHeadless());
        host.Engine.FindObjectOfType<InGameGUI>()!.next_button_pressed();
        Assert.Equal(next, GameManager.level_no);
    }

    [Theory]
    [InlineData(int.MaxValue, 14)]   // overflowed to a negative reward
    [InlineData(200_000_000, 14)]
    public void RewardsStopAtTheLargestBalanceInsteadOfWrapping(int level, int r)
    {
        Assert.Equal(int.MaxValue, GameEconomy.Default.NewestReward(level, r));
        Assert.Equal(int.MaxValue, GameEconomy.Default.ReplayReward(int.MaxValue));
    }
}
