/*
 * Pins down how a command line becomes a GameOptions, and what is turned away. Parse returns the
 * options with a null error, or null with a reason, so each test looks at both the result and the
 * out value where they matter. The accepted and refused values together mark the two ends of the
 * level range and the upper end of the step. The last test goes on to ResolveDataDir, which turns
 * the parsed options and the environment into a folder.
 */
using Velmora.Engine.Storage;
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.Hosting;

public class GameOptionsTests
{
    [Fact]
    public void ParsesTheWholeScenarioCommandLine()
    {
        var o = GameOptions.Parse(new[]
        {
            "--headless", "--data-dir", "d", "--frames", "600", "--fixed-dt", "0.0166667", "--scene", "main_menu",
            "--level", "3", "--car", "2", "--pref", "total_coins=int:500", "--pref", "music_value=float:0.25",
            "--pref", "which_country=string:Nowhere land", "--autopilot", "--input-script", "s.txt", "--screenshot", "a.png",
            "--report", "r.json", "--seed", "42", "--development",
        }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless && o.Autopilot && o.Development);
        Assert.Equal(("d", 600L, 0.0166667f, "main_menu", 3, 2), (o.DataDir, o.Frames!.Value, o.FixedDt!.Value, o.Scene, o.Level!.Value, o.Car!.Value));
        Assert.Equal(("s.txt", "a.png", "r.json", 42UL), (o.InputScript, o.Screenshot, o.Report, o.Seed!.Value));
        // Prefs keep the order in which they were given, which is why the index 2 below finds the
        // country. Its value holds a space, since the text arrives as one argument.
        Assert.Equal(new[] { SavedValueKind.Int, SavedValueKind.Float, SavedValueKind.String }, o.Prefs.Select(p => p.Kind));
        Assert.Equal("Nowhere land", o.Prefs[2].Value);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "abc")]
    [InlineData("--pref", "total_coins")]
    [InlineData("--pref", "total_coins=int:ten")]
    [InlineData("--pref", "x=double:1")]
    [InlineData("--data-dir", null)]
    [InlineData("--data-dir", "")]                   // would fall back to the player's own save folder
    [InlineData("--data-dir", "  ")]
    [InlineData("--fixed-dt", "0.2")]                // above the stall clamp: the engine would run 0.1 s frames
    [InlineData("--fixed-dt", "1")]
    [InlineData("--level", "0")]                     // entry 0 of the catalogue is no level
    [InlineData("--level", "-1")]
    [InlineData("--level", "31")]                    // one past the last level
    [InlineData("--level", "99999")]
    [InlineData("--level", "2147483647")]
    [InlineData("--level", "2147483648")]            // not even an int
    [InlineData("--bogus", null)]
    public void BadOptionsAreRefusedWithAReason(string option, string? value)
    {
        // A null value leaves the option as the last argument, so --data-dir has nothing after it.
        // An empty string is still passed on as an argument and has to be refused for its content.
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheEdgesOfTheRangesAreAccepted()
    {
        // The level numbers in this test and the 31 refused above rest on this constant; when the
        // catalogue grows, this line fails first and shows that they need changing.
        Assert.Equal(30, GameOptions.LastLevel);
        // Both limits are inclusive: a step of exactly 0.1 passes where 0.2 is refused, and level
        // 30 passes where 31 is refused.
        var o = GameOptions.Parse(new[] { "--fixed-dt", "0.1", "--level", "30" }, out var error)!;
        Assert.Null(error);
        Assert.Equal((0.1f, 30), (o.FixedDt!.Value, o.Level!.Value));
        Assert.Equal(1, GameOptions.Parse(new[] { "--level", "1" }, out _)!.Level);
        GameOptions.Parse(new[] { "--level", "31" }, out error);
        Assert.Contains("1 to 30", error);
    }

    [Fact]
    public void DataFolderFollowsTheOptionThenXdg()
    {
        // A relative folder is resolved against the current directory.
        var o = GameOptions.Parse(new[] { "--data-dir", "rel" }, out _)!;
        Assert.Equal(Path.GetFullPath("rel"), o.ResolveDataDir());
        // The variable belongs to the whole process, so the old value is put back even if the
        // assertion fails. If it was not set, old is null, and setting null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/velmora", new GameOptions().ResolveDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
