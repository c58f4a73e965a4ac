/*
 * Turns the bytes of a PNG file into a Decoded record in two stages: Decode walks the chunks to
 * collect the header, palette, transparency and compressed pixels, then inflates the pixels and
 * converts them row by row. Each row passes through Unfilter, which needs the finished bytes of
 * the row above, so rows must be handled from the top down. Decode reports a refusal as null with
 * a reason, while library calls and Unfilter throw; TryDecode folds both into the same result.
 * Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Game.ads;

/// <summary>
/// Reads the PNG images that ad creatives come as, into RGBA8 rows from the top: 8-bit grey, grey with alpha,
/// RGB, RGBA and palette images, not interlaced. A download is untrusted, so the size is capped before anything
/// is allocated and the pixel data must inflate to exactly the size the header promises.
/// </summary>
public static class PngImage
{
    public const int MaxSide = 2048;
    /// <summary>
    /// Tighter than the side limit alone: 2048x2048 is refused. At most 3,145,728 pixels pass, so
    /// the RGBA buffer stays within 12,582,912 bytes and the int size arithmetic below cannot
    /// overflow.
    /// </summary>
    public const int MaxPixels = 2048 * 1536;

    static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public sealed record Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>The image, or null with the reason.</summary>
    public static Decoded? TryDecode(byte[] data, out string? error)
    {
        // Only the listed exception types become an error text; others, such as the
        // NullReferenceException from a null array, reach the caller.
        try { return Decode(data, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = "broken image: " + e.Message;
            return null;
        }
    }

    static Decoded? Decode(byte[] data, out string? error)
    {
        error = null;
        // The 25 bytes are one whole header chunk: length 4, type 4, body 13, checksum 4.
        if (data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG image"; return null; }
        int pos = 8;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (pos + 8 <= data.Length && !sawEnd)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // The 12 covers length, type and checksum. The sum is done in long so that a huge
            // length cannot wrap past the test, which must precede the int casts and the slice.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) { error = "chunk runs past the end"; return null; }
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)length);
            pos += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13) { error = "bad header"; return null; }
                    // Clamping keeps a value above int.MaxValue from turning negative in the cast,
                    // so the size test sees it as too large.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    int depth = body[8];
                    colorType = body[9];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                    { error = "image size " + width + "x" + height + " refused"; return null; }
                    if (depth != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0)
                    { error = "only 8-bit, non-interlaced images are read"; return null; }
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) { error = "unknown colour type " + colorType; return null; }
                    sawHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                case "IDAT":
                    if (!sawHeader) { error = "pixels before the header"; return null; }
                    // The compressed stream may be split over several chunks, so the parts are
                    // joined in file order and inflated only after the walk.
                    idat.Write(body);
                    break;
                case "IEND": sawEnd = true; break;
            }
        }
        if (!sawHeader) { error = "no header"; return null; }
        if (colorType == 3 && palette == null) { error = "palette image without a palette"; return null; }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 3x2 RGB image has stride 9 and needs 2 * 10 =
        // 20 bytes.
        long expected = (long)height * (stride + 1);
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full or the stream ends.
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got != raw.Length) { error = "pixel data too short"; return null; }
            if (z.Read(new byte[1], 0, 1) != 0) { error = "pixel data too long"; return null; }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row; the swap after
        // each row then reuses both buffers.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            int filter = raw[start];
            Array.Copy(raw, start + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[x]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[2 * x]; rgba[o + 3] = line[2 * x + 1]; break;
                    case 2: rgba[o] = line[3 * x]; rgba[o + 1] = line[3 * x + 1]; rgba[o + 2] = line[3 * x + 2]; rgba[o + 3] = 255; break;
                    case 6: Array.Copy(line, 4 * x, rgba, o, 4); break;
                    default:
                        int i = line[x];
                        if (3 * i + 2 >= palette!.Length) { error = "palette index out of range"; return null; }
                        rgba[o] = palette[3 * i]; rgba[o + 1] = palette[3 * i + 1]; rgba[o + 2] = palette[3 * i + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // it are opaque.
                        rgba[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return new Decoded(width, height, rgba);
    }

    /// <summary>
    /// Restores the row in place, left to right, because filters 1, 3 and 4 read bytes already
    /// restored bpp positions back. Sums wrap at 256: 200 + 100 gives 44.
    /// </summary>
    static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return;
            case 3:
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For
                    // a = 50, b = 60, c = 50, p is 60 and b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException("unknown row filter " + filter);
        }
    }
}
