/*
 * Loads each spoken line from the repository and checks its format, length and peak, so a replaced
 * recording that is stereo, too long or too quiet fails here.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>The committed voice lines (made by tools/voice/make_voice.sh) read with the engine's own WAV reader.</summary>
public class VoiceAssetTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Velmora.sln, so the build output may lie
    /// at any depth below it. It throws when the root is not found, so that a wrong location is not
    /// mistaken for a missing clip.
    /// </summary>
    static string VoiceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return Path.Combine(d.FullName, "assets", "audio", "voice");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("three")]
    [InlineData("two")]
    [InlineData("one")]
    [InlineData("go")]
    [InlineData("mission_accomplished")]
    [InlineData("mission_failed")]
    public void VoiceLineReadsAsShortMonoSpeech(string name)
    {
        var clip = AudioClip.Load(Path.Combine(VoiceFolder(), name + ".wav"));
        Assert.NotNull(clip);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.LengthSeconds, 0.2, 2.0);
        // This is the peak, counting negative samples by their size.
        Assert.InRange(clip.Samples!.Max(MathF.Abs), 0.8f, 1f);   // normalised, not silent
    }
}
