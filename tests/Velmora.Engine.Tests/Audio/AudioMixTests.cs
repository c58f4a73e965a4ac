/*
 * Checks how volume, pitch, mute and distance settings end up on the voices of the null backend.
 * xUnit makes a new instance, and so a new AudioWorld, for each test case. Clamping is read
 * straight back from the property. For mixing, a test starts a source, reads the NullVoice,
 * changes a setting and steps one frame before reading again, since a playing voice gets its new
 * values during a frame.
 */
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioMixTests : IDisposable
{
    readonly AudioWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Both setters limit the value to 0..1, and infinity counts as merely too loud. NaN has its
    /// own test because it also logs a warning.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void VolumeIsClamped(float set, float expected)
    {
        var src = w.Source();
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
        w.Audio.MasterVolume = set;
        Assert.Equal(expected, w.Audio.MasterVolume);
    }

    [Fact]
    public void NaNVolumeIsSilenceWithAWarning()
    {
        // The capture has to be open before the setter runs, or the warning would be missed.
        using var log = new LogCapture();
        var src = w.Source();
        src.Volume = float.NaN;
        Assert.Equal(0f, src.Volume);
        Assert.Equal(1, log.Count(LogLevel.Warning, "NaN"));
    }

    /// <summary>
    /// Zero and negative pitch are raised to MinPitch, so a clip cannot stand still or run
    /// backwards. NaN falls back to normal speed, 1, where a NaN volume falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, AudioSource.MinPitch)]
    [InlineData(-2f, AudioSource.MinPitch)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(10f, AudioSource.MaxPitch)]
    [InlineData(float.NaN, 1f)]
    public void PitchIsClamped(float set, float expected)
    {
        var src = w.Source();
        src.Pitch = set;
        Assert.Equal(expected, src.Pitch);
    }

    [Fact]
    public void VoiceVolumeIsMasterTimesSourceTimesScaleAndFollowsChanges()
    {
        var src = w.Source(AudioWorld.Clip(5));
        src.Volume = 0.5f;
        w.Audio.MasterVolume = 0.8f;
        src.Play();
        src.PlayOneShot(AudioWorld.Clip(5, "shot"), 0.5f);
        src.PlayOneShot(AudioWorld.Clip(5, "loud"), 7f);      // scale above 1 is clamped
        // Single throws unless exactly one voice has the name, which is why the three clips are
        // named differently.
        NullVoice V(string name) => w.Backend.Voices.Single(v => v.Clip.Name == name);
        // No frame has run yet, so the volume is already right when a voice starts: 0.8 * 0.5 =
        // 0.4 for the clip, 0.4 * 0.5 = 0.2 for the shot, and 0.4 * 1 for the loud one.
        Assert.Equal(0.4f, V("clip").Volume, 4);
        Assert.Equal(0.2f, V("shot").Volume, 4);
        Assert.Equal(0.4f, V("loud").Volume, 4);

        src.Volume = 1f;            // a settings slider moving while it plays
        src.Pitch = 1.5f;
        w.Frames(1);
        // The one-shot keeps its own scale when the source changes: 0.8 * 1 * 0.5 = 0.4. It also
        // takes the source's new pitch.
        Assert.Equal(0.8f, V("clip").Volume, 4);
        Assert.Equal(0.4f, V("shot").Volume, 4);
        Assert.Equal(1.5f, V("shot").Pitch, 4);

        src.Mute = true;
        w.Frames(1);
        Assert.All(w.Backend.Voices, v => Assert.Equal(0f, v.Volume));
        Assert.True(src.IsPlaying);  // muted sounds still play and keep time
    }

    [Fact]
    public void SpatialSourcesFadeWithDistanceAndPanToTheirSide()
    {
        w.Engine.MakeCurrent();
        var ears = new GameObject(w.Engine, "camera");
        ears.AddComponent<AudioListener>();
        var src = w.Source(AudioWorld.Clip(5));
        src.SpatialBlend = 1f;
        src.MinDistance = 2f;
        src.Play();
        // The same voice object is read through the whole test, so each check sees a live voice
        // being updated and not a restarted one.
        var voice = w.Backend.Voices.Single();

        src.Transform.Position = new Vector3(8, 0, 0);        // 8 m to the right: 2/8
        w.Frames(1);
        // The listener is at the origin and unrotated, so +X is its right. With the default
        // rolloff the volume is MinDistance / distance.
        Assert.Equal(0.25f, voice.Volume, 3);
        Assert.Equal(1f, voice.Pan, 3);

        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);   // turn round: now on the left
        w.Frames(1);
        Assert.Equal(-1f, voice.Pan, 3);

        src.Transform.Position = new Vector3(0, 0, 1);        // inside the minimum distance
        src.Rolloff = AudioRolloff.Linear;
        w.Frames(1);
        Assert.Equal(1f, voice.Volume, 3);
        src.MaxDistance = 10f;
        src.Transform.Position = new Vector3(0, 0, 6);        // halfway from 2 to 10
        w.Frames(1);
        // Linear rolloff falls from 1 at MinDistance to 0 at MaxDistance: 1 - (6 - 2) / (10 - 2) =
        // 0.5.
        Assert.Equal(0.5f, voice.Volume, 3);

        src.SpatialBlend = 0f;                                // 2D again: distance does not matter
        w.Frames(1);
        Assert.Equal(1f, voice.Volume, 3);
        Assert.Equal(0f, voice.Pan, 3);
    }

    [Fact]
    public void ListenerVolumeIsTheMasterVolume()
    {
        // AudioListener.Volume is static and names no engine, so this world's engine has to be the
        // current one.
        w.Engine.MakeCurrent();
        AudioListener.Volume = 0.25f;
        Assert.Equal(0.25f, w.Audio.MasterVolume);
    }

    [Fact]
    public void SecondListenerIsReportedOnceAndTheLastOneIsUsed()
    {
        using var log = new LogCapture();
        w.Engine.MakeCurrent();
        var a = new GameObject(w.Engine, "a").AddComponent<AudioListener>();
        var b = new GameObject(w.Engine, "b").AddComponent<AudioListener>();
        // Three frames with both listeners active show that the warning is not repeated per frame.
        w.Frames(3);
        Assert.Same(b, w.Audio.Listener);
        Assert.Equal(1, log.Count(LogLevel.Warning, "2 audio listeners"));
        b.Enabled = false;
        // No frame is stepped here: disabling the listener in use hands over to the other one at
        // once.
        Assert.Same(a, w.Audio.Listener);
    }

    [Fact]
    public void SourceWithoutAnAudioSystemGetsTheSilentOne()
    {
        using var bare = new TestWorld();
        bare.Engine.MakeCurrent();
        var src = new GameObject(bare.Engine, "s").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        src.Clip = AudioWorld.Clip(0.1);
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.NotNull(bare.Engine.GetSystem<AudioSystem>());
        // The 0.1 s clip ends within these frames, which shows that the system added on demand is
        // also stepped by the engine.
        bare.Frames(6);
        Assert.False(src.IsPlaying);
    }
}
