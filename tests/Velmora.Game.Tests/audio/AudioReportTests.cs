/*
 * Plays whole game runs without a window and checks the audio events they leave in the JSON
 * report. Each test builds a command line, runs a GameHost to exit code 0 and reads r.json back
 * from its own TempDir. The level tests go through Run, which fixes the time step, seed and scene,
 * and through CountdownSpoken for the four spoken lines. The boot and menu tests build their own
 * arguments, because they do not start in scene 1. Saved settings come in through --pref, and
 * driving or menu input through the autopilot or a script file.
 */
using System.Text.Json;
using Velmora.Game.Content.Props;
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.audio;

/// <summary>Whole headless levels: what the run report's "audio" section says was heard.</summary>
public class AudioReportTests
{
    /// <summary>
    /// Volume is read as a double, so an exact comparison with 0.6 holds only while the report
    /// writes the short decimal and not a widened float such as 0.6000000238.
    /// </summary>
    sealed record Heard(long Frame, string Kind, string Clip, string Source, double Volume);

    /// <summary>
    /// Extra arguments are appended to the fixed ones. A parse error, a non-zero exit code or a
    /// logged error fails the test in here, so callers need only check the level result and the
    /// sounds.
    /// </summary>
    static (JsonElement Level, List<Heard> Audio) Run(TempDir dir, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--report", dir.File("r.json"), "--seed", "3", "--scene", "1" };
        args.AddRange(extra);
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        // The host is disposed at the end of this statement, before the report is opened.
        using (var host = new GameHost(o)) Assert.Equal(0, host.RunHeadless());
        using var d = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var audio = d.RootElement.GetProperty("audio").GetProperty("events").EnumerateArray()
            .Select(e => new Heard(e.GetProperty("frame").GetInt64(), e.GetProperty("kind").GetString()!, e.GetProperty("clip").GetString()!,
                e.GetProperty("source").GetString()!, e.GetProperty("volume").GetDouble())).ToList();
        Assert.Equal(0, d.RootElement.GetProperty("log").GetProperty("error").GetInt32());
        // The level element is cloned because it would otherwise point into the JsonDocument,
        // which is disposed on return. The events need no clone: ToList has already copied them
        // into records.
        return (d.RootElement.GetProperty("level").Clone(), audio);
    }

    static void CountdownSpoken(List<Heard> audio, double volume)
    {
        // Filtering keeps the report's order, so the next check also fails on a line that is
        // repeated, missing or out of turn.
        var spoken = audio.Where(a => a.Source == "Countdown").ToList();
        // With First at 0.8 s, "two" (i = 1) is due at frame (0.8 + 1) * 60 = 108 and may come as
        // late as frame 111.
        Assert.Equal(new[] { "three", "two", "one", "go" }, spoken.Select(a => a.Clip));
        // A second apart from 0.8 s into the level, at 60 frames a second.
        for (int i = 0; i < 4; i++)
            Assert.InRange(spoken[i].Frame, (CountdownTimeline.First + i) * 60, (CountdownTimeline.First + i) * 60 + 3);
        Assert.All(spoken, a => Assert.Equal(volume, a.Volume));
    }

    [Fact]
    public void AWonLevelCountsDownPlaysTheLevelTrackThenSilencesItAndSwitchesToTheWinTrack()
    {
        using var dir = new TempDir();
        // 3000 frames at 1/60 s give the autopilot 50 s of game time to win the level.
        var (level, audio) = Run(dir, "--level", "1", "--autopilot", "--frames", "3000", "--pref", "sound_value=float:1", "--pref", "music_value=float:0.6");
        Assert.True(level.GetProperty("won").GetBoolean());
        // The music has to be the very first event, ahead of the countdown.
        var start = audio[0];
        Assert.Equal(("music_start", "music_level", "Level Music", 0.6), (start.Kind, start.Clip, start.Source, start.Volume));
        CountdownSpoken(audio, 1.0);

        var line = Assert.Single(audio, a => a.Source == "Sound Director");
        Assert.Contains(line.Clip, new[] { "mission_accomplished", "level_complete", "well_done" });
        // A director's line plays at 0.8 of the sound setting: 1 * 0.8 here, 0.5 * 0.8 = 0.4 in
        // the lost level.
        Assert.Equal(0.8, line.Volume);
        var silenced = Assert.Single(audio, a => a.Kind == "music_volume" && a.Volume == 0);
        Assert.Equal(line.Frame, silenced.Frame);
        // The music is silenced in the frame of the win line and the track changes in a later one.
        // The switch carries volume 0, so the win track starts unheard under these settings.
        var sw = Assert.Single(audio, a => a.Kind == "music_switch");
        Assert.Equal(("music_win", 0.0), (sw.Clip, sw.Volume));
        Assert.True(sw.Frame > line.Frame);
    }

    [Fact]
    public void ALostLevelSaysAFailLineAndKeepsTheMusic()
    {
        using var dir = new TempDir();
        // Frame 240 is 4 s into the run, just after "go" at (0.8 + 3) * 60 = 228. Up is held until
        // frame 1140, and the run goes on to frame 1500.
        File.WriteAllText(dir.File("up.txt"), "frame 240 hold Up 900\n");
        var (level, audio) = Run(dir, "--level", "3", "--input-script", dir.File("up.txt"), "--frames", "1500",
            "--pref", "sound_value=float:0.5", "--pref", "music_value=float:1");
        Assert.False(level.GetProperty("won").GetBoolean());
        CountdownSpoken(audio, 0.5);
        var line = Assert.Single(audio, a => a.Source == "Sound Director");
        Assert.Contains(line.Clip, new[] { "mission_failed", "try_again", "try_some_other_time", "you_are_not_good", "not_for_the_job" });
        Assert.Equal(0.4, line.Volume, 3);
        Assert.DoesNotContain(audio, a => a.Kind == "music_switch");
        // Volume events are allowed as long as they stay at the saved level. Assert.All also
        // passes on an empty list, so a run without such events is fine.
        Assert.All(audio.Where(a => a.Kind == "music_volume"), a => Assert.Equal(1.0, a.Volume));
    }

    [Fact]
    public void WithTheSoundOffTheDirectorIsSilentAndTheClickAndCountdownPlayAtZero()
    {
        using var dir = new TempDir();
        var (level, audio) = Run(dir, "--level", "1", "--autopilot", "--frames", "3000", "--pref", "sound_value=float:0", "--pref", "music_value=float:1");
        Assert.True(level.GetProperty("won").GetBoolean());
        Assert.DoesNotContain(audio, a => a.Source == "Sound Director");
        CountdownSpoken(audio, 0.0);
        // Clicks are still reported with the sound off, which is why the volume is checked and not
        // the absence of events.
        Assert.All(audio.Where(a => a.Source == "Main Camera"), a => Assert.Equal(0.0, a.Volume));
        // Sound off and music on: the win does not silence the music, and the win track is heard.
        Assert.DoesNotContain(audio, a => a.Kind == "music_volume" && a.Volume == 0);
        Assert.Equal(1.0, Assert.Single(audio, a => a.Kind == "music_switch").Volume);
    }

    [Theory]
    [InlineData("0.3", "0.6")]
    [InlineData("0", "1")]
    public void FromTheBootSceneOnTheMirrorsHoldTheSavedVolumes(string sound, string music)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--frames", "3", "--fixed-dt", "0.0166667", "--report", dir.File("r.json"),
            "--pref", "sound_value=float:" + sound, "--pref", "music_value=float:" + music };
        // These statics outlive a run. Setting them to -1, which neither data row uses, proves
        // that the reported values were loaded by this run and not left by an earlier test.
        Velmora.Game.race.GameManager1.sound_volume = Velmora.Game.race.GameManager1.music_volume = -1f;
        using (var host = new GameHost(GameOptions.Parse(args, out _)!)) Assert.Equal(0, host.RunHeadless());
        using var d = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Equal("boot", d.RootElement.GetProperty("scene").GetString());
        var a = d.RootElement.GetProperty("audio");
        // Five decimals absorb the float rounding of values such as 0.3. The invariant culture
        // keeps the parse independent of the machine's decimal separator.
        Assert.Equal(double.Parse(sound, System.Globalization.CultureInfo.InvariantCulture), a.GetProperty("sound_volume").GetDouble(), 5);
        Assert.Equal(double.Parse(music, System.Globalization.CultureInfo.InvariantCulture), a.GetProperty("music_volume").GetDouble(), 5);
    }

    [Fact]
    public void TheSettingsSliderAndTheTogglesAreHeardInTheFrameTheyMove()
    {
        using var dir = new TempDir();
        // Each line acts a number of frames after the main menu appears. The run starts in that
        // scene, so +120 shows up as frame 120 in the events. The settings are opened first
        // because the slider sits on their panel.
        File.WriteAllText(dir.File("s.txt"), string.Join("\n",
            "scene main_menu +60 press \"Settings\"",
            "scene main_menu +120 slider \"MenuCanvas/Settings Panel/Card/Music/Slider\" 0.25",
            "scene main_menu +150 click \"SoundToggle\"",
            "scene main_menu +170 click \"MusicToggle\"",
            "scene main_menu +200 quit", ""));
        // The 1000 frames are only an upper limit; the script quits at +200.
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--report", dir.File("r.json"), "--scene", "main_menu",
            "--frames", "1000", "--input-script", dir.File("s.txt"), "--pref", "sound_value=float:1", "--pref", "music_value=float:0.7" };
        // The flag is static, so it is put back even when the run or its assertion fails;
        // otherwise later tests would start with the settings marked open.
        try
        {
            using (var host = new GameHost(GameOptions.Parse(args, out _)!)) Assert.Equal(0, host.RunHeadless());
        }
        finally { Velmora.Game.frontend.settingStatus.status = false; }   // the run ends with the settings open
        using var d = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        // The clip is read with TryGetProperty because an event may come without one.
        var audio = d.RootElement.GetProperty("audio").GetProperty("events").EnumerateArray()
            .Select(e => (Frame: e.GetProperty("frame").GetInt64(), Kind: e.GetProperty("kind").GetString(), Source: e.GetProperty("source").GetString(),
                Volume: e.GetProperty("volume").GetDouble(), Clip: e.TryGetProperty("clip", out var c) ? c.GetString() : null)).ToList();
        var music = audio.Where(a => a.Kind == "music_volume").Select(a => (a.Frame, a.Volume)).ToList();
        // Frame 1 applies the saved 0.7, the slider gives 0.25 in its own frame, and the music
        // toggle takes it to 0.
        Assert.Equal(new[] { (1L, 0.7), (120L, 0.25), (170L, 0.0) }, music);
        // The clicks alone (the panels' whoosh plays from the same source).
        var clicks = audio.Where(a => a.Source == "Main Camera" && a.Clip == Velmora.Game.audio.GameSounds.Click.Name).Select(a => (a.Frame, a.Volume)).ToList();
        // The sound toggle clicks before it turns the sound off; the click after that is silent.
        Assert.Equal(new[] { (60L, 1.0), (150L, 1.0), (170L, 0.0) }, clicks);
    }
}
