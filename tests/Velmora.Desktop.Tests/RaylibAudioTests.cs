/*
 * Plays generated and loaded clips through the raylib backend and checks when they end, what
 * reaches the mixer and how OGG files are read. Rig joins an engine, the backend and an
 * AudioSystem, and its Source method makes the playing objects. Playing time is counted in engine
 * frames of 1/60 s, so most checks step the engine instead of waiting. The pan and volume test is
 * the exception: it listens to the device's own mixed output and needs real time and an audible
 * device.
 */
using System.Diagnostics;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Audio;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The raylib sound backend on whatever this machine has: a sound card, ALSA's null device, or nothing (then it
/// runs muted). The timing must not depend on which.
/// </summary>
[Collection("Window")]
public sealed class RaylibAudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own folder,
    /// removed again by Dispose.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-rlaudio-" + Guid.NewGuid().ToString("N"));

    public RaylibAudioTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine = new(seed: 1);
        public readonly RaylibAudioBackend Backend = new();
        public readonly AudioSystem Audio;

        public Rig()
        {
            Audio = Engine.AddSystem(new AudioSystem(Backend));
            // An empty scene is enough: it gives the sources made by Source a loaded scene to live
            // in.
            Engine.Scenes.Register(new SceneDefinition("t", _ => { }));
            Engine.LoadSceneNow("t");
        }

        public AudioSource Source(AudioClip? clip = null)
        {
            // New objects are tied to an engine, and the static current engine may be one from
            // another test, so this rig's is made current first.
            Engine.MakeCurrent();
            return new GameObject(Engine, "s").AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Clip = clip; });
        }

        public void Dispose() => Engine.Dispose();   // shuts the backend down
    }

    [Fact]
    public void PlaysEveryKindOfClipAndClosesWithoutTroubleAndKeepsTheTiming()
    {
        var path = Path.Combine(dir, "music.wav");
        AudioClip.Generate.Tone("m", 220, 0.5f).SaveWav(path);
        var streamed = AudioClip.Load(path, streamed: true)!;

        using var rig = new Rig();
        var fx = rig.Source(AudioClip.Generate.Click());
        var hum = rig.Source(AudioClip.Generate.EngineLoop(seconds: 0.2f));
        var music = rig.Source(streamed);
        // The hum lasts 0.2 s, or 12 frames. Looping is what keeps it playing through the 35
        // frames below.
        hum.Loop = true;

        fx.Play();
        for (int i = 0; i < 20; i++) fx.PlayOneShot(AudioClip.Generate.NoiseBurst("n", 0.05f), 0.5f);  // more than the aliases
        hum.Play();
        music.Play();
        rig.Engine.StepFrames(5);
        // Pitch, volume and pan are changed while the voice is sounding, so they must reach a
        // running voice and not only the next Play.
        hum.Pitch = 1.8f;
        hum.Volume = 0.3f;
        hum.PanStereo = -0.5f;
        // Frames spent paused do not count for the clip: 5 before the pause and 25 after it make
        // 30, exactly 0.5 s.
        music.Pause();
        rig.Engine.StepFrames(5);
        music.UnPause();

        Assert.True(hum.IsPlaying);
        Assert.False(fx.IsPlaying);              // click 0.04 s and bursts 0.05 s are over after 10 frames
        rig.Engine.StepFrames(25);               // the music has 0.5 s; 30 frames have counted for it
        Assert.False(music.IsPlaying);
        Assert.True(hum.IsPlaying);
        hum.Stop();
        // Counts what is left after the hum stops, so voices of the click, the 20 bursts or the
        // music that were not given back would show up here.
        Assert.Equal(0, rig.Audio.ActiveVoiceCount);
    }

    [SkippableFact]
    public void PanAndVolumeReachTheMixedOutput()
    {
        using var rig = new Rig();
        Skip.If(!rig.Backend.IsAudible, "no sound device is ready here (an ~/.asoundrc with a null pcm gives one)");
        // The device thread calls the meter all the time; it adds whole buffers under the lock, and a measure is
        // the difference of two readings (resetting the totals from here would race with a buffer in flight).
        var gate = new object();
        double left = 0, right = 0;
        // Held in a local because raylib calls it from native code: the delegate must stay alive
        // until it is detached, and detaching needs the same one.
        RL.AudioCallback<float> meter = buf =>
        {
            double l = 0, r = 0;
            // The samples alternate left and right. The i + 1 bound skips an unpaired last sample
            // instead of reading past the end.
            for (int i = 0; i + 1 < buf.Length; i += 2) { l += Math.Abs(buf[i]); r += Math.Abs(buf[i + 1]); }
            lock (gate) { left += l; right += r; }
        };
        Raylib.AttachAudioMixedProcessor(meter);
        try
        {
            var tone = AudioClip.Generate.Tone("t", 440, 0.2f);
            var src = rig.Source(tone);
            (double L, double R) Measure(float pan, float volume)
            {
                double l0, r0;
                lock (gate) { l0 = left; r0 = right; }
                src.PanStereo = pan;
                src.Volume = volume;
                src.Play();
                Thread.Sleep(400);                // the device plays it out (a null device runs faster than real time)
                src.Stop();
                // Gives buffers already on their way time to reach the meter, so that they count
                // for this measure and not for the next one.
                Thread.Sleep(50);
                lock (gate) return (left - l0, right - r0);
            }
            var hardLeft = Measure(-1f, 1f);
            var hardRight = Measure(1f, 1f);
            var quiet = Measure(-1f, 0.25f);
            // The small 1e-3 makes silence fail: with both sides at 0 the test reads 0 > 0.1.
            // Without sound the ratio would prove nothing.
            Assert.True(hardLeft.L > 100 * (hardLeft.R + 1e-3), "pan −1: left " + hardLeft.L + ", right " + hardLeft.R);
            Assert.True(hardRight.R > 100 * (hardRight.L + 1e-3), "pan 1: left " + hardRight.L + ", right " + hardRight.R);
            // Sums of absolute samples grow in step with volume, so a quarter of the volume should
            // give about 0.25. The range leaves room for buffer edges.
            Assert.InRange(quiet.L / hardLeft.L, 0.2, 0.3);
        }
        finally { Raylib.DetachAudioMixedProcessor(meter); }
    }

    [SkippableFact]
    public void OggFilesAreReadThroughRaylib()
    {
        Skip.If(!ToolExists("sox"), "sox is not installed to make an OGG file");
        var wav = Path.Combine(dir, "tone.wav");
        var ogg = Path.Combine(dir, "tone.ogg");
        AudioClip.Generate.Tone("tone", 330, 1.25f, sampleRate: 44100).SaveWav(wav);
        using (var p = Process.Start(new ProcessStartInfo("sox", "\"" + wav + "\" \"" + ogg + "\"") { UseShellExecute = false, RedirectStandardError = true })!)
        {
            p.WaitForExit(20000);
            Skip.If(p.ExitCode != 0 || !File.Exists(ogg), "sox cannot write OGG here");
        }
        // The decoder must be registered before the OGG files are loaded.
        RaylibClipDecoder.Register();
        var whole = AudioClip.Load(ogg)!;
        var streamed = AudioClip.Load(ogg, streamed: true)!;
        Assert.Equal(44100, whole.SampleRate);
        Assert.Equal(1.25, whole.LengthSeconds, 2);
        Assert.Equal(whole.FrameCount, streamed.FrameCount);
        // A streamed clip knows its length but holds no samples in memory, unlike the whole one.
        Assert.Null(streamed.Samples);
        Assert.True(whole.Samples!.Max() > 0.3f);

        using var rig = new Rig();
        var src = rig.Source(streamed);
        src.Play();
        // 1.25 s x 60 = 75 frames, so the clip must still play after 74 and be over after 75. The
        // subtracted 1e-6 keeps a rounding error from pushing the ceiling to 76.
        int frames = (int)Math.Ceiling(streamed.LengthSeconds * 60 - 1e-6);
        rig.Engine.StepFrames(frames - 1);
        Assert.True(src.IsPlaying);
        rig.Engine.StepFrames(1);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Splits PATH at colons as Unix systems do and looks for the exact file name. Empty entries
    /// are skipped.
    /// </summary>
    static bool ToolExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
