/*
 * Checks the sounds that AudioClip.Generate computes, and the arguments that FromSamples refuses.
 * One theory runs over the Clips table for length and range, while the other tests look at single
 * properties: a loop without a click, noise that repeats for a seed, and whole frames.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public class ClipGenerateTests
{
    /// <summary>
    /// The last value is the expected length in seconds. Click is called without arguments, so its
    /// 0.04 pins the default length.
    /// </summary>
    public static TheoryData<string, AudioClip, double> Clips => new()
    {
        { "tone", AudioClip.Generate.Tone("beep", 880, 0.25f), 0.25 },
        { "square", AudioClip.Generate.Tone("beep", 440, 0.1f, Waveform.Square, sampleRate: 44100), 0.1 },
        { "sweep", AudioClip.Generate.Sweep("whoosh", 200, 2000, 0.4f), 0.4 },
        { "noise", AudioClip.Generate.NoiseBurst("crash", 0.3f), 0.3 },
        { "click", AudioClip.Generate.Click(), 0.04 },
        { "silence", AudioClip.Generate.Silence("gap", 1.5f), 1.5 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void GeneratedClipsHaveTheAskedLengthAndStayInRange(string what, AudioClip clip, double seconds)
    {
        Assert.Equal(seconds, clip.LengthSeconds, 3);
        Assert.All(clip.Samples!, v => Assert.InRange(v, -1f, 1f));
        // Being in range is not enough, since an all-zero clip would pass. Only the silence row
        // may stay below 0.05.
        Assert.True(what == "silence" || clip.Samples!.Any(v => MathF.Abs(v) > 0.05f), what + " is silent");
    }

    [Fact]
    public void EngineLoopIsWholeCyclesSoTheLoopPointIsSeamless()
    {
        var clip = AudioClip.Generate.EngineLoop(firingHz: 50f, seconds: 1f, sampleRate: 22050);
        var s = clip.Samples!;
        Assert.Equal(0, s.Length % 441);                 // 22050 / 50 frames a cycle
        Assert.Equal(1.0, clip.LengthSeconds, 2);
        // Looping plays the first sample right after the last, so this difference is the step
        // heard at the seam. It is compared with the largest step between neighbours, which is
        // what typicalStep holds.
        float seam = MathF.Abs(s[^1] - s[0]);
        float typicalStep = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(seam <= typicalStep, "the jump at the loop point (" + seam + ") is larger than any step inside (" + typicalStep + ")");
    }

    [Fact]
    public void NoiseIsTheSameForTheSameSeed()
    {
        // The names differ on purpose: only the seed may decide the samples.
        Assert.Equal(AudioClip.Generate.NoiseBurst("a", 0.1f, seed: 7).Samples, AudioClip.Generate.NoiseBurst("b", 0.1f, seed: 7).Samples);
        Assert.NotEqual(AudioClip.Generate.NoiseBurst("a", 0.1f, seed: 7).Samples, AudioClip.Generate.NoiseBurst("b", 0.1f, seed: 8).Samples);
    }

    [Fact]
    public void SamplesThatDoNotFillTheLastFrameAreRefused()
    {
        // 3 samples over 2 channels would be one and a half frames.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 22050, channels: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("rate", new float[2], 0));
    }
}
