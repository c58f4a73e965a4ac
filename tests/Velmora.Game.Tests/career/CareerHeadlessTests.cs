/*
 * Runs the whole game host in-process and judges it only by the JSON report it writes. Run turns a
 * test's arguments into GameOptions, plays the host to its end, expects exit code 0 and hands back
 * the parsed report. The game keeps static state that outlives a host, so Run resets it before and
 * after the run. One test lets the autopilot drive the career; the other plays an input script
 * through the main menu.
 */
using System.Text.Json;
using Velmora.Game.Hosting;
using Velmora.Game.Tests.frontend;

namespace Velmora.Game.Tests.career;

/// <summary>The career through the game's host, headless, as the command line runs it.</summary>
public class CareerHeadlessTests
{
    /// <summary>
    /// The caller disposes the returned document. The report is read only after the host is
    /// disposed, and it is fully in memory by then, so it does not depend on the file in dir.
    /// </summary>
    static JsonDocument Run(TempDir dir, string? script, params string[] extra)
    {
        MenuWorld.ResetStatics();
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--seed", "3", "--report", dir.File("r.json") };
        if (script != null)
        {
            File.WriteAllText(dir.File("s.txt"), script);
            args.AddRange(new[] { "--input-script", dir.File("s.txt") });
        }
        args.AddRange(extra);
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        using (var host = new GameHost(o)) Assert.Equal(0, host.RunHeadless());
        MenuWorld.ResetStatics();
        return JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
    }

    [Fact]
    public void TheAutopilotDrivesIntoTwoGatesAndFinishesBothRaces()
    {
        using var dir = new TempDir();
        // Without a script the run ends a little after the second race; the frame limit only guards against a hang.
        using var report = Run(dir, null, "--scene", "career", "--autopilot", "--frames", "20000");
        var root = report.RootElement;
        // A count of 20000 would mean that the frame limit stopped the run, not the second race.
        Assert.True(root.GetProperty("frames").GetInt64() < 20000, "the run did not end after two races");
        var career = root.GetProperty("career");
        Assert.Equal("Hub", career.GetProperty("state").GetString());
        var races = career.GetProperty("races").EnumerateArray().ToList();
        Assert.Equal(2, races.Count);
        Assert.NotEqual(races[0].GetProperty("race").GetInt32(), races[1].GetProperty("race").GetInt32());
        foreach (var r in races)
        {
            Assert.Contains(r.GetProperty("outcome").GetString(), new[] { "won", "finished" });
            Assert.InRange(r.GetProperty("place").GetInt32(), 1, r.GetProperty("cars").GetInt32());
            // The field size differs between races, so place is checked against that race's own
            // car count.
            Assert.InRange(r.GetProperty("cars").GetInt32(), 4, 6);
            Assert.True(r.GetProperty("seconds").GetDouble() > 20, "a race was over too soon to have been driven");
        }
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
    }

    [Fact]
    public void TheCareerButtonPlaysTheCareerSoundAndLoadsTheCareer()
    {
        using var dir = new TempDir();
        // The closing quotes set the margin, so each script line reaches the file without its
        // indentation. The quit ends the run; the 3000 frames only bound it.
        using var report = Run(dir, """
            scene main_menu +30 press "Career"
            scene career +60 quit
            """, "--frames", "3000");
        var root = report.RootElement;
        Assert.Equal("career", root.GetProperty("scene").GetString());
        var clips = root.GetProperty("audio").GetProperty("events").EnumerateArray().Select(a => a.GetProperty("clip").GetString()).ToList();
        Assert.Contains("career", clips);
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
    }
}
