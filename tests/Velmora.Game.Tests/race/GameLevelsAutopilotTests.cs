using Velmora.Engine;
using Velmora.Vehicle;
using Velmora.Game.Content.Levels;
using Velmora.Game.Hosting;
using Velmora.Game.race;

namespace Velmora.Game.Tests.race;

/// <summary>
/// The autopilot on the game's own levels, through the game host as the command line's <c>--autopilot</c> runs
/// them: every level of the catalogue is finished; car parks are parked in their bay and stunt courses driven to
/// their finish (won); races end with the place the autopilot really reached against the AI drivers. The game's statics and the kit's hooks are process-wide: this runs alone.
/// </summary>
public sealed class GameLevelsAutopilotTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "velmora-autopilot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameManager.level_no = 0;
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<int, string> Levels()
    {
        var data = new TheoryData<int, string>();
        foreach (var lv in LevelCatalogue.Levels)
            if (lv != null) data.Add(lv.No, lv.Kind.ToString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheAutopilotFinishesTheLevel(int level, string kind)
    {
        Directory.CreateDirectory(dataDir);
        var options = GameOptions.Parse(new[] { "--headless", "--data-dir", dataDir, "--fixed-dt", "0.0166667", "--seed", "5", "--autopilot" }, out var error)!;
        Assert.Null(error);
        using var host = new GameHost(options);
        Assert.True(host.Start());
        var e = host.Engine;
        GameManager.level_no = level;
        e.LoadSceneNow("1");
        GameManager? manager = null;
        int frames = 0;
        // The longest levels (three laps) take under three minutes of game time.
        for (; frames < 60 * 300; frames++)
        {
            host.Frame(1f / 60f);
            manager ??= e.FindObjectOfType<GameManager>();
            if (manager != null && manager.game_end_called) break;
        }
        Assert.True(manager != null && manager.game_end_called, kind + " level " + level + " did not end in " + frames / 60 + " s");
        if (kind is "Parking" or "Stunt")
        {
            Assert.True(manager!.is_game_status, kind + " level " + level + " was lost");
        }
        else
        {
            // Races are won only in first place: the outcome must agree with the place the car reached.
            var status = e.FindObjectOfType<Velmora.Game.race.CarStatus>(includeInactive: true);
            int place = status?.car_Position ?? -1;
            if (status != null) Assert.Equal(place == 0, manager!.is_game_status);
        }
    }
}
