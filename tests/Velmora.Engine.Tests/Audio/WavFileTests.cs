/*
 * Checks WAV reading and writing through real files in a temp folder, which the constructor
 * creates and Dispose deletes for each test case. Some tests write a clip and load it back. Others
 * use Handmade to build bytes for formats, chunk layouts and faults, then load those. Unreadable
 * files must give null and one logged error. The last test registers a decoder of its own to show
 * that loading is chosen by file extension.
 */
using System.Buffers.Binary;
using Velmora.Engine.Audio;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-wav-" + Guid.NewGuid().ToString("N"));

    public WavFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string PathOf(string name) => Path.Combine(dir, name);

    [Theory]
    [InlineData(1, 22050, 0.37)]
    [InlineData(2, 44100, 1.0)]
    [InlineData(1, 8000, 0.0)]
    public void WrittenClipReadsBackWithItsLengthAndSamples(int channels, int rate, double seconds)
    {
        int frames = (int)Math.Round(seconds * rate);
        var samples = new float[frames * channels];
        // Odd channels get the opposite sign, so swapped or mixed-up channels would show. The 0.9
        // keeps the samples clear of clipping.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.9f * (i % channels == 0 ? 1 : -1);
        var clip = AudioClip.FromSamples("tone", samples, rate, channels);
        clip.SaveWav(PathOf("tone.wav"));

        var back = AudioClip.Load(PathOf("tone.wav"))!;
        Assert.Equal("tone", back.Name);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(frames, back.FrameCount);
        Assert.Equal(seconds, back.LengthSeconds, 4);
        // The header takes 44 bytes (12 for RIFF, 24 for the format chunk, 8 for the data chunk's
        // head) and each sample 2. The zero-length clip is therefore a bare header, and must still
        // load.
        Assert.Equal(44 + samples.Length * 2, new FileInfo(PathOf("tone.wav")).Length);
        // Samples are rounded to 16 bits on writing, so they may come back up to one and a half
        // steps off.
        for (int i = 0; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - back.Samples![i]) < 1.5f / 32768f, "sample " + i);
    }

    [Fact]
    public void SamplesOutsideTheRangeAreClippedNotWrapped()
    {
        WavFile.Write(PathOf("hot.wav"), [2f, -3f, float.NaN, 0.5f], 1000, 1);
        var back = AudioClip.Load(PathOf("hot.wav"))!;
        // Values beyond the range stop at 32767 on either side and NaN becomes silence. Reading
        // divides by 32768, so full scale comes back just under 1.
        Assert.Equal(new[] { 32767 / 32768f, -32767 / 32768f, 0f, 16384 / 32768f }, back.Samples);
    }

    /// <summary>A WAV file by hand: a format tag, bits, optional extra chunks, and the data bytes.</summary>
    static byte[] Handmade(ushort tag, int bits, int channels, byte[] data, bool extensible = false, bool junkBefore = false, uint? claimedData = null)
    {
        using var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        // The RIFF size is left at 0, so these files load only if the reader does not depend on
        // it.
        bw.Write("RIFF"u8); bw.Write(0u); bw.Write("WAVE"u8);
        // The chunk claims 3 bytes but takes up 4, since RIFF chunks are padded to an even length.
        // A reader that skips only 3 would miss the format chunk after it.
        if (junkBefore) { bw.Write("LIST"u8); bw.Write(3u); bw.Write(new byte[] { 1, 2, 3, 0 }); }   // odd size + pad byte
        bw.Write("fmt "u8);
        bw.Write(extensible ? 40u : 16u);
        // An extensible header carries the marker 0xFFFE here and the real format tag further on,
        // in the sub-format. The chunk grows from 16 to 40 bytes: a 2-byte size field plus the 22
        // bytes it announces.
        bw.Write(extensible ? (ushort)0xFFFE : tag);
        bw.Write((ushort)channels);
        bw.Write(8000u);
        bw.Write((uint)(8000 * channels * bits / 8));
        bw.Write((ushort)(channels * bits / 8));
        bw.Write((ushort)bits);
        if (extensible)
        {
            bw.Write((ushort)22); bw.Write((ushort)bits); bw.Write(0u);
            bw.Write(tag); bw.Write(new byte[14]);   // sub-format GUID starting with the tag
        }
        // claimedData lets the header state a size that differs from the bytes that follow.
        bw.Write("data"u8); bw.Write(claimedData ?? (uint)data.Length); bw.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row holds the same two samples, 0.5 and -0.25, in its own encoding, so one pair of
    /// asserts serves them all. In 8 bits, for example, (192 - 128) / 128 = 0.5.
    /// </summary>
    public static TheoryData<string, ushort, int, byte[], bool> Formats
    {
        get
        {
            var f32 = new byte[8];
            BinaryPrimitives.WriteSingleLittleEndian(f32, 0.5f);
            BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -0.25f);
            var f64 = new byte[16];
            BinaryPrimitives.WriteDoubleLittleEndian(f64, 0.5);
            BinaryPrimitives.WriteDoubleLittleEndian(f64.AsSpan(8), -0.25);
            return new()
            {
                { "pcm8", 1, 8, new byte[] { 192, 96 }, false },                      // unsigned, 128 is silence
                { "pcm16", 1, 16, new byte[] { 0x00, 0x40, 0x00, 0xE0 }, false },
                { "pcm24", 1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xE0 }, false },
                { "pcm32", 1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xE0 }, false },
                { "float32", 3, 32, f32, false },
                { "float64", 3, 64, f64, false },
                { "extensible16", 1, 16, new byte[] { 0x00, 0x40, 0x00, 0xE0 }, true },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void ReadsEverySampleFormat(string name, ushort tag, int bits, byte[] data, bool extensible)
    {
        File.WriteAllBytes(PathOf(name + ".wav"), Handmade(tag, bits, 1, data, extensible, junkBefore: true));
        var clip = AudioClip.Load(PathOf(name + ".wav"))!;
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(0.5f, clip.Samples![0], 4);
        Assert.Equal(-0.25f, clip.Samples[1], 4);
    }

    [Fact]
    public void DataChunkClaimingMoreThanTheFileHoldsIsCut()
    {
        // The claimed size would be -1 as a signed int, so it has to be handled as unsigned and
        // limited to what the file holds. A stereo 16-bit frame is 4 bytes, and 10 / 4 leaves 2
        // whole frames.
        File.WriteAllBytes(PathOf("cut.wav"), Handmade(1, 16, 2, new byte[10], claimedData: 0xFFFFFFFF));
        var clip = AudioClip.Load(PathOf("cut.wav"))!;
        Assert.Equal(2, clip.FrameCount);        // 10 bytes: two whole stereo frames, the last half-frame dropped
    }

    [Fact]
    public void StreamedLoadKnowsTheLengthWithoutTheSamples()
    {
        WavFile.Write(PathOf("music.wav"), new float[22050 * 3], 22050, 1);
        var clip = AudioClip.Load(PathOf("music.wav"), streamed: true)!;
        Assert.True(clip.Streamed);
        Assert.Null(clip.Samples);
        // With no samples in memory the length has to come from the file's header: 66150 frames /
        // 22050 = 3 s.
        Assert.Equal(3.0, clip.LengthSeconds, 6);
        Assert.Equal(Path.GetFullPath(PathOf("music.wav")), clip.FilePath);
    }

    /// <summary>
    /// The last value is text that the error must contain, so each file has to fail for its own
    /// reason. Cutting at 36 bytes keeps the RIFF head (12) and format chunk (24) and drops the
    /// data chunk. The ogg row is refused for its extension.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty.wav", Array.Empty<byte>(), "RIFF" },
        { "text.wav", "hello world, not audio"u8.ToArray(), "RIFF" },
        { "adpcm.wav", Handmade(2, 4, 1, new byte[4]), "compressed" },
        { "bits12.wav", Handmade(1, 12, 1, new byte[4]), "12-bit" },
        { "nodata.wav", Handmade(1, 16, 1, new byte[4])[..36], "no data chunk" },
        { "short.ogg", new byte[8], "no reader" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void UnreadableFilesGiveNullAndAnError(string name, byte[] content, string reason)
    {
        File.WriteAllBytes(PathOf(name), content);
        using var log = new LogCapture();
        Assert.Null(AudioClip.Load(PathOf(name)));
        Assert.Equal(1, log.Count(LogLevel.Error, reason));
    }

    [Fact]
    public void MissingFileGivesNullAndAnError()
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.Load(PathOf("nope.wav")));
        Assert.Equal(1, log.Count(LogLevel.Error, "does not exist"));
    }

    [Fact]
    public void RegisteredDecoderReadsItsExtension()
    {
        // Registration is static and outlasts this test, so the extension is one that no other
        // test here loads.
        AudioClip.RegisterDecoder("fake", new FakeDecoder());
        File.WriteAllBytes(PathOf("x.fake"), new byte[1]);
        var clip = AudioClip.Load(PathOf("x.fake"), streamed: true)!;
        Assert.True(clip.Streamed);
        Assert.Equal(2.0, clip.LengthSeconds);
    }

    sealed class FakeDecoder : IAudioClipDecoder
    {
        /// <summary>
        /// The file's content is ignored: 2000 frames at 1000 a second give the 2 s that the test
        /// expects.
        /// </summary>
        public AudioClip? Decode(string path, bool streamed) => AudioClip.StreamedFile("x", path, 2000, 1000, 1);
    }
}
