/*
 * Tests the sound director, interactive_sound_player, in a small engine without a level.
 * DirectorFixture builds the engine, the optional music object and a director whose clip slots are
 * filled by reflection, while a HeardBackend records each clip that starts. Tests call the
 * director's operations directly or send them as messages, step the engine at 1/60 s and compare
 * the names heard. The sound volume is a static that the fixture sets and clears, so a test that
 * builds a second fixture must be done with the first.
 */
using Velmora.Game.Hosting;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.audio;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;

namespace Velmora.Game.Tests.audio;

/// <summary>A director on its own object, a level music source tagged "ingame_music", every slot filled with a
/// silent clip named after the slot; what starts is written down with its game time.</summary>
sealed class DirectorFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly GameEngine E;
    public readonly HeardBackend Heard = new();
    public readonly interactive_sound_player D;
    /// <summary>
    /// Null when the fixture is built with withMusic false, although the type does not say so.
    /// </summary>
    public readonly AudioSource Music;
    public readonly AudioSource Source;

    /// <summary>
    /// At 1000 samples a second the array length is the time in milliseconds: 0.5 s makes 500 zero
    /// samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.5f) => AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1000);

    public DirectorFixture(float soundVolume = 1f, bool withMusic = true)
    {
        // The reset comes before the volume is set, so that nothing it clears can undo
        // soundVolume.
        ProcessState.Reset();
        GameManager1.sound_volume = soundVolume;
        E = new GameEngine(seed: 5);
        // Tags are declared before the objects below make use of them.
        E.Tags.Declare(GameSetup.Tags);
        E.AddSystem(new AudioSystem(Heard));
        // Stamps each start with game time, which stands still while the time scale is 0. The
        // queue test depends on this.
        Heard.Clock = () => E.Time.Time;
        if (withMusic)
        {
            var m = new GameObject(E, "Level Music") { Tag = "ingame_music" };
            Music = m.AddComponent<AudioSource>(s => { s.Clip = Clip("track", 30f); s.Loop = true; s.Volume = 0.7f; });
        }
        else Music = null!;
        var o = new GameObject(E, "Sound Director");
        // With PlayOnAwake off, a sound from this source can only come from a director operation.
        Source = o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        D = o.AddComponent<interactive_sound_player>(d =>
        {
            // Going over the public fields gives a newly added slot a clip without a change here.
            // A single slot's clip has the field's name; a list gets three, numbered 0 to 2, such
            // as keyboard_sound2.
            foreach (var f in typeof(interactive_sound_player).GetFields())
            {
                if (f.FieldType == typeof(AudioClip)) f.SetValue(d, Clip(f.Name));
                else if (f.FieldType == typeof(List<AudioClip>)) f.SetValue(d, new List<AudioClip> { Clip(f.Name + "0"), Clip(f.Name + "1"), Clip(f.Name + "2") });
            }
        });
        // One frame lets the director start and find its music and source. The record is then
        // cleared, so the level track's own start does not count in the tests.
        E.StepFrames(1, Dt);
        Heard.Heard.Clear();
    }

    public List<string> Names => Heard.Heard.Select(h => h.Clip).ToList();

    /// <summary>
    /// Rounds to whole frames, so 0.1 s is six steps. The steps run at time scale 0 too, but then
    /// add no game time.
    /// </summary>
    public void Seconds(float s) => E.StepFrames((int)Math.Round(s / Dt), Dt);

    public void Dispose()
    {
        E.Dispose();
        GameManager1.sound_volume = 0f;
    }
}

public class DirectorTests
{
    [Fact]
    public void TheDirectorTagsItselfAndFindsTheMusic()
    {
        using var f = new DirectorFixture();
        Assert.Same(f.D.GameObject, f.E.FindWithTag("interactive_sound"));
        Assert.Same(f.Music.GameObject, f.D.MusicObject);
        Assert.Same(f.Source, f.D.audio_player);
    }

    // Operation, whether it sounds with the sound off, and why.
    [Theory]
    [InlineData("play_mans_left", false)]
    [InlineData("keyboard_sound_play", false)]
    [InlineData("play_looser", false)]
    [InlineData("play_open_fire", false)]                 // generic lines check in generic_player
    [InlineData("play_try_again", false)]
    [InlineData("try_some_othertime", false)]
    [InlineData("play_youare_notgood", false)]
    [InlineData("play_youare_notforjob", false)]
    [InlineData("play_wave_sound", false)]
    [InlineData("play_you_spotted", false)]
    [InlineData("play_golden_shot", false)]
    [InlineData("wood_hit_sound", false)]
    [InlineData("play_mission_accomplished", false)]      // nor does the win line or the music change
    [InlineData("play_generic_mission_fail", false)]
    [InlineData("play_PickUpItem_Sound", true)]           // these three never check
    [InlineData("OnBossCaught", true)]
    [InlineData("ObjectiveCompleteSound", true)]
    public void WithTheSoundOffOnlyTheThreeUncheckedOperationsSound(string operation, bool soundsWhenOff)
    {
        using var f = new DirectorFixture(soundVolume: 0f);
        f.E.FindWithTag("enemy_soldier");   // none: play_mans_left would end the loop if it got that far
        f.D.GameObject.SendMessage(operation);
        // Six frames give an operation that starts its sound a little later the chance to be
        // heard.
        f.Seconds(0.1f);
        Assert.Equal(soundsWhenOff, f.Heard.Heard.Count > 0);
        // Unchanged music volume shows that play_mission_accomplished stopped before its silencing
        // step.
        Assert.Equal(0.7f, f.Music.Volume);
        Assert.False(f.D.IsQueued);
    }

    [Fact]
    public void WithTheSoundOffTheThrottlesCountNothing()
    {
        using var f = new DirectorFixture(soundVolume: 0f);
        // Five is chosen so that counting would show: a sixth hit is silent and a sixth fire call
        // sounds, the opposite of what the end of the test expects.
        for (int i = 0; i < 5; i++) { f.D.player_hit(); f.D.play_fire_sound(); }
        Assert.Equal((0, false, 0), (f.D.HitCounter, f.D.HitSounded, f.D.FireToggle));
        GameManager1.sound_volume = 1f;
        f.D.player_hit();
        f.D.play_fire_sound();
        // The hit sounds because it is the first of its six; the fire call is the first of its
        // pair and stays silent.
        Assert.Equal(new[] { "player_bullet_hit" }, f.Names);   // the first call after the sound comes on
    }

    [Fact]
    public void OneHitInSixSoundsAndEverySecondFireCall()
    {
        using var f = new DirectorFixture();
        var hits = new List<int>();
        // Thirteen calls cover two full rounds of six and the start of a third.
        for (int call = 1; call <= 13; call++)
        {
            // No frame is stepped between the calls, so a higher count means that this very call
            // made the sound.
            int before = f.Heard.Heard.Count;
            f.D.player_hit();
            if (f.Heard.Heard.Count > before) hits.Add(call);
        }
        Assert.Equal(new[] { 1, 7, 13 }, hits);

        f.Heard.Heard.Clear();
        var fires = new List<int>();
        for (int call = 1; call <= 6; call++)
        {
            int before = f.Heard.Heard.Count;
            f.D.play_fire_sound();
            if (f.Heard.Heard.Count > before) fires.Add(call);
        }
        Assert.Equal(new[] { 2, 4, 6 }, fires);
    }

    [Fact]
    public void AQueuedLineWaitsTheFullLengthOfTheCurrentOneInGameTimeAndNotWhilePaused()
    {
        using var f = new DirectorFixture();
        var a = DirectorFixture.Clip("A", 4f);
        var b = DirectorFixture.Clip("B", 1f);
        f.D.generic_player(a);
        f.Seconds(1f);                 // A is a quarter through
        float asked = f.E.Time.Time;
        f.D.generic_player(b);
        Assert.True(f.D.IsQueued);
        f.E.Time.TimeScale = 0f;       // the pause screen: game time stands still
        // Ten seconds of steps is far longer than the 4 s wait, so a wait in real time would let B
        // through here.
        f.Seconds(10f);
        Assert.Equal(new[] { "A" }, f.Names);
        f.E.Time.TimeScale = 1f;
        // B was asked for 1 s into A and waits A's whole 4 s, so it starts about 5 s after A did.
        // The check at 3.9 s is just before that and the next, at 4.1 s, just after.
        f.Seconds(3.9f);
        Assert.Equal(new[] { "A" }, f.Names);
        f.Seconds(0.2f);
        Assert.Equal(new[] { "A", "B" }, f.Names);
        Assert.InRange(f.Heard.Heard[1].At - asked, 4f - 0.02f, 4f + 0.05f);   // 4 s from the request, not from A's start
        Assert.False(f.D.IsQueued);
        Assert.Same(b, f.D.CurrentClip);
    }

    [Fact]
    public void OfThreeQuickLinesTheSecondWaitsAndTheThirdPlaysAtOnce()
    {
        using var f = new DirectorFixture();
        var a = DirectorFixture.Clip("A", 2f);
        f.D.generic_player(a);
        f.D.generic_player(DirectorFixture.Clip("B"));
        var c = DirectorFixture.Clip("C");
        // The queue holds one line. B has taken it, so C cuts in and becomes the current clip,
        // while B keeps the wait it was given.
        f.D.generic_player(c);
        Assert.Equal(new[] { "A", "C" }, f.Names);
        Assert.Same(c, f.D.CurrentClip);
        // B's wait is A's 2 s, counted from its request; C's shorter length does not change it.
        f.Seconds(2.1f);
        Assert.Equal(new[] { "A", "C", "B" }, f.Names);
    }

    [Fact]
    public void TheFirstLineOfTheLevelPlaysAtOnceOverAnEffect()
    {
        using var f = new DirectorFixture();
        // The effect keeps the shared source busy. A busy source alone must not make a line wait;
        // only an earlier line does that.
        f.D.wood_hit_sound();
        Assert.True(f.Source.IsPlaying);
        f.D.play_try_again();
        Assert.Equal(new[] { "wood_hit", "try_again" }, f.Names);
        Assert.False(f.D.IsQueued);
    }

    [Fact]
    public void DisablingDropsTheWaitingLineAndLeavesTheQueueMarkedFull()
    {
        using var f = new DirectorFixture();
        f.D.generic_player(DirectorFixture.Clip("A", 2f));
        f.D.generic_player(DirectorFixture.Clip("B"));
        f.D.Enabled = false;
        // Three seconds is more than A's 2 s, so B would have sounded by now if its wait had
        // survived the disabling.
        f.Seconds(3f);
        f.D.Enabled = true;
        Assert.Equal(new[] { "A" }, f.Names);
        Assert.True(f.D.IsQueued);
        // A has ended by now, so C plays at once. It gives D a running line to wait for.
        f.D.generic_player(DirectorFixture.Clip("C", 2f));
        f.D.generic_player(DirectorFixture.Clip("D"));      // would have queued; the stuck flag makes it play
        Assert.Equal(new[] { "A", "C", "D" }, f.Names);
    }

    [Fact]
    public void TheKeyboardNeverPicksTheLastClipAndGoldenShotsWaitForSilence()
    {
        using var f = new DirectorFixture();
        // The pick is random but the engine's seed is fixed, so the result repeats. With three
        // equally likely clips, sixty picks would miss the last one by chance about once in 10^10
        // runs.
        for (int i = 0; i < 60; i++) f.D.keyboard_sound_play();
        Assert.DoesNotContain("keyboard_sound2", f.Names);
        Assert.Contains("keyboard_sound0", f.Names);
        Assert.Contains("keyboard_sound1", f.Names);

        f.Heard.Heard.Clear();
        f.D.play_golden_shot();           // the keyboard clicks still sound: dropped
        Assert.Empty(f.Names);
        // The keyboard clips last 0.5 s, so the source is silent after one second.
        f.Seconds(1f);
        f.D.play_golden_shot();
        Assert.StartsWith("golden_bullet", Assert.Single(f.Names));
    }

    [Fact]
    public void AWinSilencesTheMusicAndSaysAWinLineALossSaysAFailLine()
    {
        using var f = new DirectorFixture();
        f.D.GameObject.SendMessage("play_mission_accomplished");
        Assert.Equal(0f, f.Music.Volume);
        Assert.True(f.Music.IsPlaying);                       // still playing, only silent
        Assert.StartsWith("mission_accom", Assert.Single(f.Names));

        // Building this fixture resets the shared state, which is fine only because nothing more
        // is asked of f.
        using var g = new DirectorFixture();
        g.D.GameObject.SendMessage("play_generic_mission_fail");
        Assert.Equal(0.7f, g.Music.Volume);
        Assert.StartsWith("generic_mission_fail", Assert.Single(g.Names));
    }

    [Fact]
    public void WithoutAMusicObjectAWinOnlySaysItsLine()
    {
        using var f = new DirectorFixture(withMusic: false);
        // With no object tagged "ingame_music" there is nothing to silence, and the line must
        // still be spoken without an exception.
        f.D.play_mission_accomplished();
        Assert.Null(f.D.MusicObject);
        Assert.Single(f.Names);
    }

    [Fact]
    public void TheEnemiesLeftLoopEndsWithoutEnemiesAndNeverStartsAgain()
    {
        using var f = new DirectorFixture();
        f.D.start_random_sounds();
        // The loop takes its first look at the enemies about 3 s in. It finds none, says nothing
        // and leaves the scheduler.
        f.Seconds(3.2f);
        Assert.Empty(f.Names);
        Assert.Equal(0, f.E.Scheduler.RoutineCount);
        f.D.start_random_sounds();
        // The loop has already been started once, so a second call adds no routine.
        Assert.Equal(0, f.E.Scheduler.RoutineCount);

        using var g = new DirectorFixture();
        var enemy = new GameObject(g.E, "enemy") { Tag = "enemy_soldier" };
        g.D.start_random_sounds();
        // 6.1 s covers two rounds of about 3 s, each with one line while the enemy lives.
        g.Seconds(6.1f);
        Assert.Equal(2, g.Names.Count(n => n.StartsWith("mans_left")));
        GameObject.Destroy(enemy);
        // The next round finds the enemy gone, so the count stays at two and the routine ends.
        g.Seconds(3.1f);
        Assert.Equal(2, g.Names.Count(n => n.StartsWith("mans_left")));
        Assert.Equal(0, g.E.Scheduler.RoutineCount);
    }
}
