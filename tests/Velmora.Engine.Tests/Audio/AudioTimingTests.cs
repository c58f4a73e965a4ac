/*
 * Pins down on which frame a sound starts, stops, wraps, pauses or is cut, with time stepped at 60
 * frames a second. The usual pattern is to play a source, step to one frame before the expected
 * end, assert that it still plays, then step once more and assert that it stopped. The source
 * shows what a game sees, while the audio system and null backend show whether voices were really
 * released. Two tests build their own AudioWorld, one for a build callback and one for a tiny
 * voice pool.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioTimingTests : IDisposable
{
    readonly AudioWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The frame count is seconds / pitch * 60, rounded up: 2.0 / 1.5 * 60 = 80, and 0.5 at half
    /// speed takes 60.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0f, 60)]
    [InlineData(1.0, 2.0f, 30)]
    [InlineData(0.5, 0.5f, 60)]
    [InlineData(0.37, 1.0f, 23)]   // 22.2 frames: ends in the 23rd
    [InlineData(2.0, 1.5f, 80)]
    public void ClipStopsPlayingAfterItsLengthOverPitch(double seconds, float pitch, int frames)
    {
        var src = w.Source(AudioWorld.Clip(seconds));
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        w.Frames(frames - 1);
        Assert.True(src.IsPlaying);
        w.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, w.Audio.ActiveVoiceCount);
        Assert.Equal(0, w.Backend.VoiceCount);   // the backend was told to stop it
    }

    [Fact]
    public void AudioFollowsRealTimeSoItPlaysOnWhileTheGameIsPaused()
    {
        var src = w.Source(AudioWorld.Clip(0.5));
        src.Play();
        // A time scale of 0 stops game time only. The 0.5 s clip still ends on frame 30, so audio
        // must not be advanced by scaled time.
        w.Engine.Time.TimeScale = 0f;
        w.Frames(29);
        Assert.True(src.IsPlaying);
        Assert.Equal(29 / 60f, src.Time, 4);
        w.Frames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PitchChangeCountsFromTheEndOfTheFrameThatSendsIt()
    {
        var src = w.Source(AudioWorld.Clip(1.0));
        src.Play();
        w.Frames(30);                      // 0.5 s at pitch 1
        src.Pitch = 2f;                    // between frames: sent at the end of frame 31, as a device would hear it
        w.Frames(15);                      // 0.5 + 1/60 + 14/30 = 0.983
        Assert.True(src.IsPlaying);
        // This frame adds 1/30 s and reaches 1.017, past the end. Had the new pitch counted from
        // frame 31, the 15 frames before would have given exactly 1.0 and the clip would already
        // be over.
        w.Frames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void LoopKeepsPlayingAndItsTimeWraps()
    {
        var src = w.Source(AudioWorld.Clip(0.25));
        src.Loop = true;
        src.Play();
        w.Frames(100);                     // 1.6667 s = 6 loops + 0.1667 s
        Assert.True(src.IsPlaying);
        Assert.Equal(100 / 60f % 0.25f, src.Time, 3);
        // 0.25 - 0.1667 = 0.0833 s remain, which is 5 frames of 1/60 s. Clearing Loop must neither
        // cut this pass short nor allow another.
        src.Loop = false;                  // the current pass is the last: 5 frames are left
        w.Frames(4);
        Assert.True(src.IsPlaying);
        w.Frames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void OneShotLayersOverTheOwnClipAndStopEndsBoth()
    {
        var music = AudioWorld.Clip(2.0, "music");
        var hit = AudioWorld.Clip(0.2, "hit");
        var src = w.Source(music);
        src.Play();
        w.Frames(6);
        src.PlayOneShot(hit, 0.5f);
        src.PlayOneShot(hit);
        Assert.Equal(3, w.Backend.VoiceCount);
        // Time reports the source's own clip, here 6 frames or 0.1 s, and one-shots do not affect
        // it.
        Assert.Equal(0.1f, src.Time, 4);   // the own clip was not restarted

        // 12 frames are 0.2 s, exactly the length of the hit clip, while the 2 s music has most of
        // its time left.
        w.Frames(12);                       // both one-shots are over
        Assert.True(src.IsPlaying);
        Assert.Equal(1, w.Backend.VoiceCount);
        Assert.Equal("music", w.Backend.Voices.Single().Clip.Name);

        // A fresh one-shot is started so that Stop has both kinds of voice to end.
        src.PlayOneShot(hit);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, w.Backend.VoiceCount);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void OneShotAloneMakesTheSourcePlaying()
    {
        // The source has no clip of its own, so IsPlaying can only come from the one-shot.
        var src = w.Source();
        src.PlayOneShot(AudioWorld.Clip(0.1));
        Assert.True(src.IsPlaying);
        w.Frames(6);
        Assert.False(src.IsPlaying);
        src.PlayOneShot(null);              // an empty slot plays nothing
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseCarriesOn()
    {
        var src = w.Source(AudioWorld.Clip(1.0));
        src.Play();
        w.Frames(30);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.True(w.Backend.Voices.Single().Paused);
        // 120 frames are twice the clip's length, so a position that kept running while paused
        // would have reached the end.
        w.Frames(120);
        Assert.Equal(0.5f, src.Time, 4);
        src.UnPause();
        Assert.True(src.IsPlaying);
        Assert.False(w.Backend.Voices.Single().Paused);
        // Half a second was left at the pause, so the clip ends on the 30th frame after UnPause.
        w.Frames(29);
        Assert.True(src.IsPlaying);
        w.Frames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlayWhilePlayingOrPausedRestartsFromTheStart()
    {
        var src = w.Source(AudioWorld.Clip(1.0));
        src.Play();
        w.Frames(30);
        src.Pause();
        // Play on a paused source starts over where UnPause would carry on. The voice count of 1
        // shows that the paused voice was replaced and not left behind.
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.Equal(1, w.Backend.VoiceCount);
        // Resuming from 0.5 s would have ended after 30 frames, so still playing after 59 proves
        // the restart.
        w.Frames(59);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheOneThatPlays()
    {
        var src = w.Source(AudioWorld.Clip(1.0, "a"));
        src.Play();
        // Setting the clip ends the old voice but does not start the new one, which needs its own
        // Play.
        src.Clip = AudioWorld.Clip(1.0, "b");
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.Equal("b", w.Backend.Voices.Single().Clip.Name);
    }

    [Fact]
    public void HidingTheObjectStopsItAndShowingItPlaysOnAwakeAgain()
    {
        var src = w.Source(AudioWorld.Clip(3.0), playOnAwake: false);
        var engineHum = w.Source(AudioWorld.Clip(1.0), playOnAwake: true);   // created awake: plays at once
        engineHum.Loop = true;
        src.Play();
        Assert.True(engineHum.IsPlaying);
        w.Frames(30);

        src.GameObject.SetActive(false);
        engineHum.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.False(engineHum.IsPlaying);
        Assert.Equal(0, w.Backend.VoiceCount);

        // What happens on showing depends on PlayOnAwake alone: src was playing when it was
        // hidden, yet it stays silent. The hum starts from 0 and does not resume at 0.5 s.
        src.GameObject.SetActive(true);
        engineHum.GameObject.SetActive(true);
        Assert.False(src.IsPlaying);           // not set to play on awake
        Assert.True(engineHum.IsPlaying);
        Assert.Equal(0f, engineHum.Time);
    }

    [Fact]
    public void DestroyingTheObjectStopsItsVoices()
    {
        var src = w.Source(AudioWorld.Clip(3.0));
        src.Play();
        src.PlayOneShot(AudioWorld.Clip(3.0));
        w.Engine.Destroy(src.GameObject);
        // The voices are counted after one more frame. Both clips last 3 s, so they cannot have
        // run out by themselves.
        w.Frames(1);
        Assert.Equal(0, w.Backend.VoiceCount);
        Assert.Equal(0, w.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void PlayAskedForWhileTheSceneIsBuiltStartsWhenTheSourceWakes()
    {
        AudioSource? src = null;
        using var built = new AudioWorld(_ =>
        {
            src = new GameObject("radio").AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Clip = AudioWorld.Clip(1.0); });
            // The source is not awake yet during the build, so this request has to be remembered.
            // The asserts below step no frame: the voice must exist once the scene has loaded.
            src.Play();
        });
        Assert.True(src!.IsPlaying);
        Assert.Equal(1, built.Backend.VoiceCount);
    }

    [Fact]
    public void FullVoicePoolCutsTheOldestOneShot()
    {
        using var small = new AudioWorld(maxVoices: 3);
        var music = small.Source(AudioWorld.Clip(10, "music"));
        music.Play();
        var fx = small.Source();
        fx.PlayOneShot(AudioWorld.Clip(5, "first"));
        // The frame in between makes "first" older than the other one-shots. Music, first and
        // second then fill the 3 voices, and third has to take one.
        small.Frames(1);
        fx.PlayOneShot(AudioWorld.Clip(5, "second"));
        fx.PlayOneShot(AudioWorld.Clip(5, "third"));
        // The sort key puts music in front and the rest by name, so the check does not depend on
        // the backend's voice order. Music is the oldest voice but survives, because a one-shot is
        // cut before it.
        Assert.Equal(new[] { "music", "second", "third" }, small.Backend.Voices.Select(v => v.Clip.Name).OrderBy(n => n == "music" ? "" : n));
        Assert.Equal(1, small.Audio.StolenVoices);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void EmptyClipPlaysNothing()
    {
        var src = w.Source(AudioClip.FromSamples("empty", [], 22050));
        // Looping is the hard case: a clip of zero length has no position to wrap to, so it must
        // be turned away before it reaches the backend.
        src.Loop = true;
        src.Play();
        Assert.False(src.IsPlaying);
        w.Frames(2);
        Assert.Equal(0, w.Backend.PlayCount);
    }
}
