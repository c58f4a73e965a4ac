/*
 * Runs the whole game headless through its launcher to show that a recorded level replays to the
 * same end, and that altered, foreign or damaged files are noticed. Record plays a level in a
 * temporary data folder and returns the replay kept there; Replay launches the game again on a
 * file and returns the exit code, the error text and the parsed report. Tests change the file
 * between those two calls. The button test at the end drives a GameHost frame by frame instead,
 * because it has to click in the user interface.
 */
using System.Text.Json;
using Velmora.Game.Hosting;
using Velmora.Game.replay;

namespace Velmora.Game.Tests.replay;

/// <summary>A recorded level run, re-simulated by `--replay FILE --headless --report R`, ends the same.</summary>
public class ReplayRunTests
{
    /// <summary>
    /// The window callback throws, so a launch that tries to open a window cannot pass unnoticed.
    /// Error text is captured so tests can check it or add it to their messages.
    /// </summary>
    static int Launch(List<string> args, out string stderr)
    {
        var err = new StringWriter();
        int code = Launcher.Run(args, () => false, _ => throw new InvalidOperationException("no window in these tests"), new StringWriter(), err);
        stderr = err.ToString();
        return code;
    }

    /// <summary>Plays a level headless and returns the replay it kept.</summary>
    static string Record(TempDir dir, string script, params string[] extra)
    {
        // The fixed time step and seed make the recording repeatable from one test run to the
        // next.
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--seed", "21" };
        if (script.Length > 0)
        {
            File.WriteAllText(dir.File("script.txt"), script);
            args.AddRange(new[] { "--input-script", dir.File("script.txt") });
        }
        args.AddRange(extra);
        Assert.Equal(0, Launch(args, out var stderr));
        var runs = ReplayStore.Runs(Path.Combine(dir.Path, ReplayStore.FolderName));
        // Needs a folder without earlier runs, as exactly one replay may be there afterwards. The
        // error text goes into the message because a run that kept nothing may have said why.
        Assert.True(runs.Count == 1, "one run kept, found " + runs.Count + " " + stderr);
        return runs[0];
    }

    /// <summary>
    /// The report gets a fresh name for each call, so an older report in the same folder cannot be
    /// read by mistake. When none is written the result is a default element without properties, so
    /// tests that expect a refusal look only at the code and the error text.
    /// </summary>
    static JsonElement Replay(TempDir dir, string file, out int code, out string stderr)
    {
        var report = dir.File("replay-" + Guid.NewGuid().ToString("N") + ".json");
        code = Launch(new List<string> { "--replay", file, "--headless", "--data-dir", dir.Path, "--report", report }, out stderr);
        return File.Exists(report) ? JsonDocument.Parse(File.ReadAllText(report)).RootElement : default;
    }

    public static TheoryData<string, string, string[]> Runs => new()
    {
        // A lap race against AI cars, driven by the autopilot to the finish and past the results card.
        { "race with AI cars, autopilot to the end", "", new[] { "--scene", "1", "--level", "15", "--autopilot" } },
        // Keys held and let go, the pause key, a script's button press (not an input), the autopilot switched off and on.
        {
            "parking level, keys and a pause", """
            scene 1 +5 autopilot on
            scene 1 +200 key Escape
            scene 1 +260 press "RESUME"
            scene 1 +300 autopilot off
            scene 1 +300 hold Up 120
            scene 1 +340 hold Left 40
            scene 1 +460 autopilot on
            """, new[] { "--scene", "1", "--level", "9", "--frames", "1500" }
        },
        // Through the boot scene and the menu first: the level starts from a clock, a seed and saved values the menu left.
        {
            "from the menu into level 1", """
            scene main_menu +30 press "Play"
            scene main_menu +60 press "Continue"
            scene main_menu +90 press "1"
            scene 1 +5 autopilot on
            scene 1 +900 quit
            """, Array.Empty<string>()
        },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARecordedRunReplaysToTheSameEndFramePosesPlaceAndTime(string reason, string script, string[] extra)
    {
        using var dir = new TempDir();
        string file = Record(dir, script, extra);
        var recorded = ReplayFile.Load(file);
        // This and the next two checks rule out an empty success: two runs that stopped early or
        // recorded no poses would also agree with each other.
        Assert.True(recorded.Outcome.EndFrame > 300, reason);
        Assert.True(recorded.Outcome.Ended, reason + ": the level ends within the run");
        Assert.NotEqual(ReplaySession.EmptyHash, recorded.Outcome.PoseHash);

        var r = Replay(dir, file, out int code, out var stderr);
        Assert.True(code == 0, reason + ": " + stderr);
        var section = r.GetProperty("replay");
        var rec = section.GetProperty("recorded");
        var rep = section.GetProperty("replayed");
        // Values are compared as text so that numbers, strings and booleans can share one loop,
        // and the message names the field that differs.
        foreach (var field in new[] { "end_frame", "pose_hash", "world_hash", "ended_at_frame", "ended_pose_hash", "place", "time", "won" })
            Assert.True(rec.GetProperty(field).ToString() == rep.GetProperty(field).ToString(), reason + ": " + field + " " + rec.GetProperty(field) + " vs " + rep.GetProperty(field));
        // The game's own verdict has to agree with the field by field comparison above.
        Assert.True(section.GetProperty("matched").GetBoolean(), reason);
        Assert.Equal(recorded.Outcome.EndFrame, rep.GetProperty("end_frame").GetInt64());
    }

    [Fact]
    public void AReplayWhoseInputWasChangedNoLongerMatches()
    {
        using var dir = new TempDir();
        // The 1500 frames leave room for the edit, which clears the lowest bit of byte 4 in frames
        // 700 to 759. That is 60 frames of 0.0166667 s, or one second.
        var file = ReplayFile.Load(Record(dir, "", "--scene", "1", "--level", "15", "--autopilot", "--frames", "1500"));
        // The autopilot let go for a second in the middle of the race: the re-simulation drives another race.
        for (int k = 700; k < 760; k++) file.Frames[k][4] &= 0xFE;
        var changed = dir.File("changed.vrpl");
        file.Save(changed);
        var r = Replay(dir, changed, out int code, out _);
        // A replay that ends differently still exits with 0; the mismatch is told only by the
        // report's matched flag.
        Assert.Equal(0, code);
        Assert.False(r.GetProperty("replay").GetProperty("matched").GetBoolean());
    }

    [Fact]
    public void AReplayFromAnotherBuildIsRefusedAndSaysWhy()
    {
        using var dir = new TempDir();
        var file = ReplayFile.Load(Record(dir, "", "--scene", "1", "--level", "1", "--autopilot"));
        // Only the build id changes, so the file is otherwise whole and the refusal can come from
        // nothing else.
        file.BuildId = "0123456789abcdef";
        var other = dir.File("other-build.vrpl");
        file.Save(other);
        Replay(dir, other, out int code, out var stderr);
        Assert.Equal(ExitCodes.ReplayOtherBuild, code);
        Assert.Contains("another build", stderr);
        Assert.Contains("cannot be played exactly", stderr);
    }

    /// <summary>
    /// Each entry turns the bytes of a good replay into a damaged file. The entries that change a
    /// single byte clone the array first, so the input stays as it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "a byte of the compressed body flipped", b => { var c = (byte[])b.Clone(); c[^10] ^= 0x40; return c; } },
        { "not a replay at all", _ => "frame 10 key Up\n"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "a newer format", b => { var c = (byte[])b.Clone(); c[8] = 99; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedReplayIsRefusedCleanly(string reason, Func<byte[], byte[]> damage)
    {
        using var dir = new TempDir();
        var good = File.ReadAllBytes(Record(dir, "", "--scene", "1", "--level", "1", "--autopilot"));
        var bad = dir.File("bad.vrpl");
        File.WriteAllBytes(bad, damage(good));
        Replay(dir, bad, out int code, out var stderr);
        // Every kind of damage must end in the same exit code, with a readable message and no
        // exception text.
        Assert.True(code == ExitCodes.NamedFile, reason + ": exit " + code + " " + stderr);
        Assert.Contains("cannot be played", stderr);
        Assert.DoesNotContain("Exception", stderr);
    }

    [Fact]
    public void AReplayRunLeavesThePlayersSaveAndReplaysAlone()
    {
        using var dir = new TempDir();
        string file = Record(dir, "", "--scene", "1", "--level", "1", "--autopilot");
        var prefs = Path.Combine(dir.Path, "prefs.db");
        // Taken after the recording, which plays in the same data folder, so that a difference can
        // only come from the replay.
        var before = File.ReadAllBytes(prefs);
        var runsBefore = ReplayStore.Runs(Path.Combine(dir.Path, ReplayStore.FolderName));
        Replay(dir, file, out int code, out _);
        Assert.Equal(0, code);
        // The level's reward is paid in the replay's own memory, not into the player's coins.
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(runsBefore, ReplayStore.Runs(Path.Combine(dir.Path, ReplayStore.FolderName)));
    }
}

public class WatchReplayButtonTests
{
    [Fact]
    public void TheEndCardsReplayButtonKeepsTheRunAndOpensItInTheViewer()
    {
        using var dir = new TempDir();
        var o = GameOptions.Parse(new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--seed", "2", "--scene", "1",
            "--level", "1", "--autopilot" }, out _)!;
        using var host = new GameHost(o);
        Assert.True(host.Start());
        var session = ReplaySession.For(host.Engine);
        string? opened = null;
        // Takes the place of the real viewer: it notes the path and reports success, so the test
        // can check which file would be opened.
        session.OpenViewer = path => { opened = path; return true; };
        Velmora.Engine.UI.Button? button = null;
        // Gives the autopilot up to 3000 frames, about 50 seconds at the fixed step, to finish the
        // level. The button counts only when it is active and the level has ended, so finding the
        // label alone does not stop the loop.
        for (int i = 0; i < 3000 && button == null; i++)
        {
            host.Frame(0f);
            var b = host.Ui.FindButtonByLabel("REPLAY");
            if (b != null && b.IsActiveAndEnabled && Velmora.Game.hud.LevelRecord.For(host.Engine).Ended) button = b;
        }
        Assert.NotNull(button);
        for (int i = 0; i < 120; i++) host.Frame(0f);     // the card's buttons come in after it
        Assert.True(host.Ui.Click(button!.GameObject));
        Assert.NotNull(opened);
        // The file is loaded right after the click, with no further frame, so it must be
        // completely written before the viewer is called.
        var kept = ReplayFile.Load(opened!);
        Assert.True(kept.Outcome.Ended && kept.Outcome.Won == true);
        Assert.Equal(1, kept.Level);
        // The recording ended with the press: leaving the level keeps no second copy.
        for (int i = 0; i < 10; i++) host.Frame(0f);
        session.Finish();
        Assert.Single(ReplayStore.Runs(Path.Combine(dir.Path, ReplayStore.FolderName)));
    }
}
