/*
 * Turns WAV bytes into interleaved floats and floats back into a 16-bit WAV. ReadInfo walks the
 * chunks until it meets the data chunk and leaves the stream at the first sample; ReadSamples
 * relies on that position and reads on from there, block by block through Convert. Encode builds a
 * complete file in memory, and Write puts it on disk. No state is kept between calls, and the
 * caller keeps ownership of the stream. Malformed headers surface as InvalidDataException, samples
 * that run out early as EndOfStreamException.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading and writing. Reads PCM 8 (unsigned), 16, 24 and 32-bit integers and 32/64-bit floats, plain
/// or in the extensible header; skips chunks it does not know (LIST, fact, cue …) and honours the pad byte after
/// odd-sized chunks. A data chunk that claims more bytes than the file has (a recorder that never finished its
/// header) is cut to what is there. Writes 16-bit PCM.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// DataOffset is −1 when the stream cannot seek. DataLength covers whole frames only, so it
    /// equals FrameCount times BlockAlign.
    /// </summary>
    public readonly record struct Format(int SampleRate, int Channels, int BitsPerSample, bool IsFloat, long FrameCount, long DataOffset, long DataLength)
    {
        /// <summary>
        /// Bytes in one frame, worked out from the other fields rather than taken from the header:
        /// 24-bit stereo gives 2 * 3 = 6.
        /// </summary>
        public int BlockAlign => Channels * (BitsPerSample / 8);
    }

    const ushort TagPcm = 1, TagFloat = 3, TagExtensible = 0xFFFE;

    /// <summary>Reads the header and finds the samples without reading them. Throws <see cref="InvalidDataException"/>.</summary>
    public static Format ReadInfo(Stream s)
    {
        Span<byte> h = stackalloc byte[12];
        ReadExactly(s, h, "the RIFF header");
        if (!h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int rate = 0, channels = 0, bits = 0;
        bool isFloat = false, haveFmt = false;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (true)
        {
            if (!TryRead(s, ch)) throw new InvalidDataException(haveFmt ? "no data chunk" : "no fmt chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            var id = ch[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("fmt chunk too short (" + size + " bytes)");
                int take = (int)Math.Min(size, (uint)fmt.Length);
                ReadExactly(s, fmt[..take], "the fmt chunk");
                // Moves past whatever did not fit in the buffer plus the pad byte, so the next
                // read starts on a chunk header. A size of 41 takes 40 and skips 1 + 1.
                Skip(s, size - (uint)take + (size & 1));
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag == TagExtensible)
                {
                    // The sub-format tag sits in bytes 24 and 25, so at least 26 bytes must have
                    // been read.
                    if (take < 26) throw new InvalidDataException("extensible fmt chunk too short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);   // first two bytes of the sub-format GUID
                }
                if (tag != TagPcm && tag != TagFloat) throw new InvalidDataException("compressed WAV (format " + tag + ") is not supported; use PCM");
                isFloat = tag == TagFloat;
                if (channels < 1 || channels > AudioClip.MaxChannels) throw new InvalidDataException(channels + " channels");
                if (rate < 1 || rate > 768_000) throw new InvalidDataException("sample rate " + rate);
                bool ok = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
                if (!ok) throw new InvalidDataException(bits + "-bit " + (isFloat ? "float" : "PCM") + " samples are not supported");
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new InvalidDataException("data chunk before the fmt chunk");
                long offset = s.CanSeek ? s.Position : -1;
                long length = size;
                // Only a seekable stream can be checked against its real length. Otherwise the
                // claimed length stands, and ReadSamples throws if the bytes run out.
                if (s.CanSeek) length = Math.Min(length, s.Length - s.Position);
                int block = channels * (bits / 8);
                // Integer division drops a trailing partial frame: 10 bytes with a block of 4 give
                // 2 frames and a DataLength of 8.
                return new Format(rate, channels, bits, isFloat, length / block, offset, length / block * block);
            }
            else Skip(s, size + (size & 1));
        }
    }

    /// <summary>Reads the whole file into interleaved float samples.</summary>
    public static float[] ReadSamples(Stream s, out Format format)
    {
        format = ReadInfo(s);
        long total = format.FrameCount * format.Channels;
        if (total > int.MaxValue / 2) throw new InvalidDataException("too long to load whole; stream it");
        var samples = new float[total];
        int bytesPer = format.BitsPerSample / 8;
        // The buffer holds whole frames, so no sample is split between two rounds. For 24-bit
        // stereo that is 65536 / 6 * 6 = 65532 bytes; a shorter data chunk gets a buffer of its
        // own size.
        var buf = new byte[Math.Min(format.DataLength, 64 * 1024 / format.BlockAlign * format.BlockAlign)];
        long done = 0;
        while (done < total)
        {
            int want = (int)Math.Min(buf.Length, (total - done) * bytesPer);
            int got = 0;
            // Read may return fewer bytes than asked for, so the block is filled completely before
            // it is converted.
            while (got < want)
            {
                int n = s.Read(buf, got, want - got);
                if (n <= 0) throw new EndOfStreamException("the data chunk ends early");
                got += n;
            }
            Convert(buf.AsSpan(0, got), samples.AsSpan((int)done, got / bytesPer), format.BitsPerSample, format.IsFloat);
            done += got / bytesPer;
        }
        return samples;
    }

    static void Convert(ReadOnlySpan<byte> src, Span<float> dst, int bits, bool isFloat)
    {
        switch (bits)
        {
            case 8:
                // 8-bit samples are unsigned with silence at 128: 0 becomes −1, 128 becomes 0 and
                // 255 about 0.992.
                for (int i = 0; i < dst.Length; i++) dst[i] = (src[i] - 128) / 128f;
                break;
            case 16:
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
                break;
            case 24:
                for (int i = 0; i < dst.Length; i++)
                {
                    // The cast to sbyte carries the sign into the upper bits. Bytes 00 00 80 give
                    // −8388608, hence −1; without the cast they would give +1.
                    int v = src[i * 3] | (src[i * 3 + 1] << 8) | ((sbyte)src[i * 3 + 2] << 16);
                    dst[i] = v / 8388608f;
                }
                break;
            case 32 when isFloat:
                for (int i = 0; i < dst.Length; i++) dst[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]));
                break;
            case 32:
                // Divides as double and narrows once at the end, so the integer is not rounded to
                // float before scaling.
                for (int i = 0; i < dst.Length; i++) dst[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648.0);
                break;
            case 64:
                for (int i = 0; i < dst.Length; i++) dst[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(src[(i * 8)..]));
                break;
        }
    }

    /// <summary>
    /// NaN and infinities become silence, and finite values are clamped. A 64-bit sample too large
    /// for a float has already turned into infinity in the cast, so it ends as 0, not 1.
    /// </summary>
    static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    // ---- Writing ----

    /// <summary>Encodes interleaved float samples as a 16-bit PCM WAV (values outside −1..1 are clipped).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        // The channel test comes first, since the remainder by zero would throw
        // DivideByZeroException.
        if (channels < 1 || samples.Length % channels != 0) throw new ArgumentException("sample count does not match the channels");
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header: 44 + dataBytes − 8.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], TagPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        var d = b[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (!float.IsFinite(v)) v = 0f;
            // Scales by 32767 so that 1 fits in a short; −1 becomes −32767. Reading divides by
            // 32768, so a full-scale 1 comes back as about 0.99997.
            int q = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(d[(i * 2)..], (short)q);
        }
        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        // The full path gives a bare file name a directory too; the result is null only for a
        // root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(samples, sampleRate, channels));
    }

    // ---- Stream helpers ----

    static bool TryRead(Stream s, Span<byte> buf)
    {
        // Loops over short reads. False means the stream ended before the buffer was full, whether
        // at once or partway.
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Read(buf[got..]);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    static void ReadExactly(Stream s, Span<byte> buf, string what)
    {
        if (!TryRead(s, buf)) throw new InvalidDataException("the file ends inside " + what);
    }

    static void Skip(Stream s, long count)
    {
        if (count <= 0) return;
        if (s.CanSeek)
        {
            // Seeking can land beyond the end without an error here; the next chunk header read
            // then fails and ReadInfo reports the missing chunk.
            s.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> tmp = stackalloc byte[512];
        while (count > 0)
        {
            int n = s.Read(tmp[..(int)Math.Min(tmp.Length, count)]);
            // An early end is left for the next header read to report, as in the seekable case.
            if (n <= 0) return;
            count -= n;
        }
    }
}
