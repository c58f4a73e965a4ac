/*
 * Covers the music object, the interface sounds, the timed sound player and the choice between
 * rendered and merely timed tracks, each in a bare engine. Engine() attaches a HeardBackend that
 * records what starts and when. Tests build an object, step a frame or more so its components
 * start, then send it messages by name or let time run. The last two tests make their engine the
 * current one, since GameSounds.Music takes no engine and chooses by the current one.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.audio;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;

namespace Velmora.Game.Tests.audio;

public class MusicAndInterfaceTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The engine is handed over undisposed, so each caller has to take it into a using.
    /// </summary>
    static (GameEngine, HeardBackend) Engine()
    {
        var e = new GameEngine(seed: 3);
        e.Tags.Declare(GameSetup.Tags);
        var heard = new HeardBackend();
        e.AddSystem(new AudioSystem(heard));
        heard.Clock = () => e.Time.Time;
        return (e, heard);
    }

    static AudioClip Clip(string name, float seconds = 0.5f) => DirectorFixture.Clip(name, seconds);

    [Fact]
    public void TheMusicPlaysItsSourcesClipAndSwitchesToTheSecondTrackOnce()
    {
        var (e, heard) = Engine();
        using var _ = e;
        var o = new GameObject(e, "Level Music") { Tag = "ingame_music" };
        // PlayOnAwake is off, so the "level" heard below was started by ingame_music and not by
        // the source itself.
        var source = o.AddComponent<AudioSource>(s => { s.Clip = Clip("level", 20f); s.Loop = true; s.PlayOnAwake = false; });
        var music = o.AddComponent<ingame_music>(m => m.clip2 = Clip("win", 20f));
        e.StepFrames(2, Dt);
        Assert.Equal(new[] { "level" }, heard.Heard.Select(h => h.Clip));

        o.SendMessage("change_music", 2);
        // The 30 frames in between make a restart visible: the source would then stand at about 2
        // frames and not 32.
        e.StepFrames(30, Dt);
        o.SendMessage("change_music", 2);          // a second win message changes nothing
        e.StepFrames(2, Dt);
        Assert.Equal(new[] { "level", "win" }, heard.Heard.Select(h => h.Clip));
        Assert.True(music.Switched && ingame_music.is_alarm);
        // The win track has run 30 + 2 = 32 frames since the first message, and the range leaves
        // one frame of slack above that.
        Assert.InRange(source.Time, 30 * Dt, 33 * Dt);   // the win track was not restarted
    }

    [Fact]
    public void AMusicObjectWithoutASourceGetsOne()
    {
        var (e, heard) = Engine();
        using var _ = e;
        var o = new GameObject(e, "Music");
        o.AddComponent<ingame_music>(m => m.clip2 = Clip("win"));
        // The missing source is added when the component starts, so one frame is stepped before it
        // is looked for.
        e.StepFrames(1, Dt);
        Assert.NotNull(o.GetComponent<AudioSource>());
        // Sent without the track number this time; the message switches to clip2 all the same.
        o.SendMessage("change_music");
        Assert.Equal(new[] { "win" }, heard.Heard.Select(h => h.Clip));
    }

    [Theory]
    [InlineData("Click", "btn_click")]
    [InlineData("LockClick", "btn_lock")]
    [InlineData("Start_Game", "start_game")]
    [InlineData("Career", "career")]
    [InlineData("Back", "back")]
    [InlineData("Whoosh", "whoosh")]
    public void EachInterfaceMessageToTheMainCameraPlaysItsOwnClip(string message, string clip)
    {
        var (e, heard) = Engine();
        using var _ = e;
        var cam = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        SoundRigs.Interface(cam);
        // The saved volume is set before the first frame, when the rig's components start.
        e.Store.SetFloat(PrefKeys.sound_value, 1f);
        e.StepFrames(1, Dt);
        cam.SendMessage(message);
        Assert.Equal(new[] { clip }, heard.Heard.Select(h => h.Clip));
    }

    [Fact]
    public void TheClickIgnoresTheSoundSettingOnlyTheSourceVolumeSilencesIt()
    {
        var (e, heard) = Engine();
        using var _ = e;
        // The static volume is 0 and there is no volume applier on this camera, so a click that is
        // heard shows that Click does not check the setting.
        GameManager1.sound_volume = 0f;
        var bare = new GameObject(e, "Bare Camera");
        bare.AddComponent<AudioSource>();
        bare.AddComponent<play_btn_Sound>(p => p.btn_click = Clip("click"));
        e.StepFrames(1, Dt);
        bare.SendMessage("Click");
        Assert.Single(heard.Heard);                       // heard, at the source's own volume 1

        // With the volume applier, a saved sound volume of 0 puts the source at 0: the click starts, silent.
        e.Store.SetFloat(PrefKeys.sound_value, 0f);
        var cam = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        SoundRigs.Interface(cam);
        e.StepFrames(1, Dt);
        cam.SendMessage("Click");
        // Both cameras play in the same engine, so the log is filtered by source name to leave the
        // bare camera's click out.
        var log = AudioLog.For(e).Entries.Where(x => x.Source == "Main Camera").ToList();
        Assert.Equal(0f, Assert.Single(log).Volume);
        Assert.Equal(0f, cam.GetComponent<AudioSource>()!.Volume);
    }

    /// <summary>A timed sound's plays, as game times, over <paramref name="seconds"/>; with an optional pause.</summary>
    static List<float> TimedPlays(bool playOnAwake, bool loop, float wait, float interval, float seconds, float pauseAt = -1f, float pauseFor = 0f)
    {
        var (e, heard) = Engine();
        using var _ = e;
        var o = new GameObject(e, "Timed");
        o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        o.AddComponent<SoundPlayTime>(t => { t.playOnAwake = playOnAwake; t.loopCheck = loop; t.waitTime = wait; t.loopWaitTime = interval; t.sound01 = Clip("ding", 0.1f); });
        // Counts only the unpaused steps; a pause comes on top. Seven seconds with a 2 s pause is
        // 420 steps and 120 more at time scale 0.
        for (int i = 0; i < (int)Math.Round(seconds / Dt); i++)
        {
            // Half a frame of tolerance lets one frame match the pause time. The step after the
            // pause moves game time on, so the pause is not taken twice.
            if (pauseAt >= 0f && Math.Abs(e.Time.Time - pauseAt) < Dt / 2)
            {
                e.Time.TimeScale = 0f;
                e.StepFrames((int)Math.Round(pauseFor / Dt), Dt);
                e.Time.TimeScale = 1f;
            }
            e.Step(Dt);
        }
        // Checks both cases at once: a looping player must still be there and a one-time player
        // must be gone.
        Assert.Equal(loop, o.GetComponent<SoundPlayTime>() != null);   // a one-time player removes itself
        return heard.Heard.Select(h => h.At).ToList();
    }

    [Fact]
    public void ATimedSoundPlaysAtTheStartOrAfterItsWaitAndALoopingOneAtItsInterval()
    {
        var atStart = TimedPlays(playOnAwake: true, loop: false, wait: 1f, interval: 0f, seconds: 5f);
        // The 1 s wait is passed in as well but plays no part when the sound plays at the start.
        Assert.Equal(Dt, Assert.Single(atStart), 3);

        var afterWait = TimedPlays(playOnAwake: false, loop: false, wait: 1f, interval: 0f, seconds: 5f);
        Assert.InRange(Assert.Single(afterWait), 1f, 1f + 2 * Dt);

        var looping = TimedPlays(playOnAwake: true, loop: true, wait: 1f, interval: 3f, seconds: 10f);
        // Plays fall at about 0, 3, 6 and 9 s, so ten seconds hold four.
        Assert.Equal(4, looping.Count);
        Assert.InRange(looping[0], 0f, 2 * Dt);
        // Each next play comes 3 s after the frame of the one before, at the first frame at or after (float steps
        // may make that the frame after).
        for (int i = 1; i < 4; i++) Assert.InRange(looping[i] - looping[i - 1], 3f - 1e-3f, 3f + Dt + 1e-3f);

        // Paused game time (time scale 0 for 2 s of real time at 2 s) holds the loop back by nothing in game time.
        var paused = TimedPlays(playOnAwake: true, loop: true, wait: 1f, interval: 3f, seconds: 7f, pauseAt: 2f, pauseFor: 2f);
        // Seven seconds of game time hold the plays at about 0, 3 and 6 s; the two paused seconds
        // add none and delay none.
        Assert.Equal(3, paused.Count);
        Assert.InRange(paused[1], 3f, 3f + 2 * Dt);
    }

    [Fact]
    public void AHeadlessRunGetsTheTracksTimedWithoutRenderingThem()
    {
        var e = new GameEngine(seed: 3);
        using var _ = e;
        e.Scenario.Headless = true;
        // GameSounds.Music is asked without an engine, so the one with the headless setting has to
        // be current first.
        e.MakeCurrent();
        var timed = GameSounds.Music;
        foreach (var (clip, song) in new[] { (timed.Menu, MusicScores.Menu()), (timed.Level, MusicScores.Level()), (timed.Win, MusicScores.Win()) })
        {
            Assert.Equal(song.Name, clip.Name);
            // A timed track has a name and a length but no samples, so code that goes by the
            // length works the same without a render.
            Assert.Null(clip.Samples);
            Assert.Equal(song.LengthSeconds, clip.LengthSeconds, 3);
        }
        // A run with a window hears the rendered tracks, of the same lengths.
        e.Scenario.Headless = false;
        // The property is read again after the switch, because the choice is made at the read; the
        // clips in timed stay as they were.
        var heard = GameSounds.Music;
        Assert.NotNull(heard.Level.Samples);
        Assert.Equal(heard.Level.LengthSeconds, timed.Level.LengthSeconds, 3);
    }

    [Theory]
    // headless, the sound system's device (none: no sound system at all), whether the tracks are rendered, why
    [InlineData(false, "audible", true, "a window with a sound device hears the music")]
    [InlineData(false, "none", true, "an engine without a sound system (tests) gets what a window would")]
    [InlineData(false, "silent", false, "a window without a sound device hears nothing: timed tracks, no render")]
    [InlineData(true, "audible", false, "a headless run hears nothing whatever its backend says")]
    public void TheTracksAreRenderedOnlyWhereTheyCanBeHeard(bool headless, string device, bool rendered, string why)
    {
        var e = new GameEngine(seed: 3);
        using var _ = e;
        e.Scenario.Headless = headless;
        if (device != "none") e.AddSystem(new AudioSystem(new HeardBackend { Audible = device == "audible" }));
        e.MakeCurrent();
        // Unheard must be the exact opposite of rendered, so this fails if the two are ever equal.
        Assert.True(rendered != GameSounds.Unheard(e), why);
        var tracks = GameSounds.Music;
        Assert.True(rendered == (tracks.Level.Samples != null), why);
        // Whichever kind is given, the length is that of the score.
        Assert.Equal(MusicScores.Level().LengthSeconds, tracks.Level.LengthSeconds, 3);
    }
}
