namespace Velmora.Engine.Audio;

/// <summary>Reads a sound file format the engine does not read itself (the desktop backend adds OGG, MP3, FLAC).</summary>
public interface IAudioClipDecoder
{
    /// <summary>Returns the clip, or null after logging why the file cannot be read.</summary>
    AudioClip? Decode(string path, bool streamed);
}

/// <summary>
/// A sound: interleaved float samples (−1..1) at a sample rate, or, for a streamed clip, the file it is read from
/// while playing (long music). The length is known either way, so playback timing works without a sound device.
/// </summary>
public sealed partial class AudioClip
{
    public const int MaxChannels = 8;

    static readonly Dictionary<string, IAudioClipDecoder> decoders = new(StringComparer.OrdinalIgnoreCase);
    static readonly object decoderGate = new();

    AudioClip(string name, int sampleRate, int channels, long frameCount, float[]? samples, string? filePath, bool streamed)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        Samples = samples;
        FilePath = filePath;
        Streamed = streamed;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long FrameCount { get; }

    /// <summary>Interleaved samples, −1..1; null for a clip streamed from <see cref="FilePath"/>.</summary>
    public float[]? Samples { get; }

    /// <summary>The file the clip came from, if any.</summary>
    public string? FilePath { get; }

    /// <summary>Played as a stream (music) rather than loaded whole into the sound device.</summary>
    public bool Streamed { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    public double LengthSeconds => SampleRate > 0 ? FrameCount / (double)SampleRate : 0.0;

    public bool IsEmpty => FrameCount <= 0;

    public override string ToString() => Name + " (" + LengthSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";

    // ---- Creation ----

    /// <summary>A clip over samples made in code. The array is kept, not copied; do not change it afterwards.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(sampleRate, channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count " + samples.Length + " is not a multiple of the " + channels + " channels", nameof(samples));
        return new AudioClip(name, sampleRate, channels, samples.Length / channels, samples, null, streamed);
    }

    /// <summary>A clip over 16-bit samples, converted to floats.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return FromSamples(name, f, sampleRate, channels);
    }

    /// <summary>A clip the backend streams from a file; for decoders that know the length without keeping samples.</summary>
    public static AudioClip StreamedFile(string name, string path, long frameCount, int sampleRate, int channels)
    {
        CheckFormat(sampleRate, channels);
        return new AudioClip(name, sampleRate, channels, Math.Max(0, frameCount), null, Path.GetFullPath(path), true);
    }

    /// <summary>
    /// A clip of a known length with no samples: timed like any other but never heard. For runs with no sound
    /// device, where only how long a sound plays matters.
    /// </summary>
    public static AudioClip TimedOnly(string name, long frameCount, int sampleRate, int channels = 1)
    {
        CheckFormat(sampleRate, channels);
        return new AudioClip(name, sampleRate, channels, Math.Max(0, frameCount), null, null, true);
    }

    /// <summary>A clip over samples that also remembers the file they came from (for decoders).</summary>
    public static AudioClip FromFileSamples(string path, float[] samples, int sampleRate, int channels)
    {
        CheckFormat(sampleRate, channels);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), sampleRate, channels, samples.Length / channels, samples, Path.GetFullPath(path), false);
    }

    static void CheckFormat(int sampleRate, int channels)
    {
        if (sampleRate < 1 || sampleRate > 768_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate out of range");
        if (channels < 1 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to " + MaxChannels + " channels");
    }

    /// <summary>
    /// Loads a sound file: WAV is read here (PCM 8/16/24/32-bit or 32/64-bit float); other extensions go to a
    /// registered decoder. A streamed clip keeps only the length and reads the file while playing.
    /// Returns null after logging an error when the file is missing or cannot be read.
    /// </summary>
    public static AudioClip? Load(string path, bool streamed = false)
    {
        if (!File.Exists(path))
        {
            Log.Error("Sound file " + path + " does not exist");
            return null;
        }
        string ext = Path.GetExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase) || ext.Equals(".wave", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                using var fs = File.OpenRead(path);
                string name = Path.GetFileNameWithoutExtension(path);
                if (streamed)
                {
                    var info = WavFile.ReadInfo(fs);
                    return new AudioClip(name, info.SampleRate, info.Channels, info.FrameCount, null, Path.GetFullPath(path), true);
                }
                var samples = WavFile.ReadSamples(fs, out var fmt);
                return new AudioClip(name, fmt.SampleRate, fmt.Channels, fmt.FrameCount, samples, Path.GetFullPath(path), false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or EndOfStreamException)
            {
                Log.Error("Sound file " + path + " cannot be read: " + e.Message);
                return null;
            }
        }
        IAudioClipDecoder? decoder;
        lock (decoderGate) decoders.TryGetValue(ext, out decoder);
        if (decoder == null)
        {
            Log.Error("Sound file " + path + ": no reader for '" + ext + "' files here (WAV is always read)");
            return null;
        }
        try { return decoder.Decode(path, streamed); }
        catch (Exception e)
        {
            Log.Exception("Sound file " + path, e);
            return null;
        }
    }

    /// <summary>Registers a reader for an extension such as ".ogg" (the desktop backend does this).</summary>
    public static void RegisterDecoder(string extension, IAudioClipDecoder decoder)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        lock (decoderGate) decoders[extension] = decoder;
    }

    public static bool CanLoad(string extension)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return true;
        lock (decoderGate) return decoders.ContainsKey(extension);
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file (streamed clips have no samples to write).</summary>
    public void SaveWav(string path)
    {
        if (Samples == null) throw new InvalidOperationException("Clip '" + Name + "' is streamed from a file and holds no samples");
        WavFile.Write(path, Samples, SampleRate, Channels);
    }
}
