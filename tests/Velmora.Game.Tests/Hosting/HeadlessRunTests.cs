/*
 * Plays whole headless runs through GameHost and judges them by the JSON report they write. Run
 * builds the options, plays the game in the given temp folder and hands back the parsed report;
 * Prefs flattens its saved values so that two runs can be compared. The folder carries the state:
 * runs that share one continue from the same save, while a new folder means a first launch. Tests
 * therefore choose their folders according to whether values should carry over.
 */
using System.Text.Json;
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.Hosting;

public class HeadlessRunTests
{
    /// <summary>
    /// Extra options go after the fixed ones, so a test may name an option again and counts on the
    /// later value, as the autopilot test does with --frames. The host is disposed before the
    /// report is read, and a run that does not return 0 fails here.
    /// </summary>
    static JsonDocument Run(TempDir dir, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--frames", "600", "--fixed-dt", "0.0166667", "--report", dir.File("r.json"), "--seed", "7" };
        args.AddRange(extra);
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        using (var host = new GameHost(o)) Assert.Equal(0, host.RunHeadless());
        return JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
    }

    /// <summary>
    /// Turns each saved value into "kind:value", such as "int:10". Numbers keep the text they have
    /// in the report, so a float of one reads "float:1", and an empty string leaves nothing after
    /// the colon.
    /// </summary>
    static Dictionary<string, string> Prefs(JsonDocument d) =>
        d.RootElement.GetProperty("prefs").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("kind").GetString() + ":" + p.Value.GetProperty("value"));

    [Fact]
    public void FirstLaunchReportsReleaseDefaultsAndASecondRunChangesNothing()
    {
        using var dir = new TempDir();
        using var first = Run(dir);
        var root = first.RootElement;
        Assert.Equal("main_menu", root.GetProperty("scene").GetString());
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        // 600 steps of 0.0166667 s make 10.00002 s, which equals 10 at one decimal.
        Assert.Equal(10.0, root.GetProperty("time").GetDouble(), 1);
        foreach (var field in new[] { "real_seconds", "log", "errors", "frame_ms", "alloc_bytes_per_frame" })
            Assert.True(root.TryGetProperty(field, out _), field);
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());

        var prefs = Prefs(first);
        var expected = new Dictionary<string, string>
        {
            ["total_coins"] = "int:10", ["air_strike_count"] = "int:2", ["medic_pack_count"] = "int:3", ["grenade_count"] = "int:2",
            ["music_value"] = "float:1", ["sound_value"] = "float:1", ["sen_value"] = "float:0.5", ["yes_no_rate_us"] = "int:-1",
            ["consent"] = "int:-1", ["which_country"] = "string:", ["level_start_count"] = "int:1", ["level_no_5_fail_count"] = "int:1",
            ["tut"] = "int:0", ["rate_us_pressed"] = "int:0", ["fake_loading_time_factor"] = "float:6", ["level_end_total_fps"] = "float:60",
        };
        foreach (var (k, v) in expected) Assert.Equal(v, prefs[k]);
        Assert.False(prefs.ContainsKey("levels_unlocked"));

        // The second run starts from the save the first left in the same folder. Equal prefs mean
        // the defaults are not applied on top again, and that counters such as level_start_count
        // do not creep up with each launch.
        using var second = Run(dir);
        Assert.Equal(prefs, Prefs(second));
    }

    [Fact]
    public void PlayersOwnValuesSurviveTheDefaultsAndDevelopmentBuildsStartRich()
    {
        using var dir = new TempDir();
        // Zero is the telling value: if the defaults took it for "not set", the coins would come
        // back as 10 and the music as 1.
        using var d = Run(dir, "--pref", "music_value=float:0", "--pref", "total_coins=int:0", "--car", "3");
        var prefs = Prefs(d);
        Assert.Equal("float:0", prefs["music_value"]);
        Assert.Equal("int:0", prefs["total_coins"]);
        Assert.Equal("int:3", prefs["weapon_sel_1"]);

        // A new folder, because the zero coins saved above would otherwise count as the player's
        // own.
        using var dev = new TempDir();
        using var r = Run(dev, "--development");
        Assert.Equal("int:999999", Prefs(r)["total_coins"]);
    }

    [Fact]
    public void AnAutopilotLevelRunEndsByItselfSoonAfterTheLevelDespiteALargeFrameLimit()
    {
        using var dir = new TempDir();
        using var d = Run(dir, "--scene", "1", "--level", "1", "--autopilot", "--frames", "30000");
        var root = d.RootElement;
        var level = root.GetProperty("level");
        Assert.True(level.GetProperty("ended").GetBoolean());
        long frames = root.GetProperty("frames").GetInt64();
        double ended = level.GetProperty("time").GetDouble();
        // The level's clock starts after the countdown; the run stops about two seconds after the end.
        Assert.InRange(frames / 60.0, ended, ended + 12.0);
    }

    [Fact]
    public void SameSeedAndStepsGiveTheSameReport()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        using var ra = Run(a);
        using var rb = Run(b);
        // Only the prefs and the seed are compared; fields such as real_seconds depend on the
        // machine and differ between equal runs.
        Assert.Equal(Prefs(ra), Prefs(rb));
        Assert.Equal(ra.RootElement.GetProperty("seed").GetUInt64(), rb.RootElement.GetProperty("seed").GetUInt64());
    }
}
