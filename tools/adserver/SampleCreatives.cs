/*
 * Draws the sample ad pictures in memory and encodes them as PNG, without an imaging library.
 * SampleCreatives.Draw makes a Canvas for each picture, paints it back to front, and calls ToPng,
 * which hands the pixel buffer to Png.Encode. Text is painted as small rectangles looked up in
 * Font, and all painting ends in Canvas.Set, which clips to the picture. Later shapes overwrite
 * earlier ones, so the order of drawing calls matters.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velmora.AdServer;

/// <summary>Writes RGBA8 pictures as PNG files (one IDAT, no row filters).</summary>
public static class Png
{
    /// <summary>
    /// Lookup table for the CRC-32 that PNG chunks carry: entry n is the result of shifting byte n
    /// through eight steps. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Expects rgba to hold width * height * 4 bytes, rows from the top, with no padding between
    /// them.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Each row gets one extra leading byte, its filter type, left at 0 for no filter. For a
        // 2×2 picture a row takes 9 bytes, so row 1 copies rgba bytes 8–15 to raw bytes 10–17.
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++) Array.Copy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        var packed = new MemoryStream();
        // The zlib stream must be disposed before packed is read, because disposing writes the
        // last compressed data and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The format requires IHDR first and IEND last.
        Chunk(file, "IHDR", Header(width, height));
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>A file that is only a header (for the "huge image" fault).</summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        // No pixel buffer is allocated, so a claim of 60000×60000 pixels still yields a file of
        // only 45 bytes: 8 of signature, 25 of IHDR and 12 of IEND.
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Chunk(file, "IHDR", Header(width, height));
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Builds the 13-byte IHDR body, with sizes in big-endian order as PNG demands. The last three
    /// bytes stay 0: standard compression, standard filtering, no interlacing.
    /// </summary>
    static byte[] Header(int width, int height)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = 8; h[9] = 6;   // 8-bit RGBA
        return h;
    }

    /// <summary>
    /// Writes one chunk as body length, four-letter ASCII type, body and CRC. The length counts the
    /// body alone, so IEND is written with length 0.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        // The CRC covers type and body but not the length, hence the skipped four bytes. The
        // running value carries over into the next loop and is inverted once at the end.
        foreach (var b in head.AsSpan(4)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in body) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }
}

/// <summary>A picture to draw the sample ads on: rectangles, gradients and blocky capitals.</summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    /// <summary>
    /// Four bytes per pixel, row by row from the top left. Pixels start as transparent black and
    /// become opaque once Set touches them.
    /// </summary>
    public readonly byte[] Rgba;

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        Rgba = new byte[width * height * 4];
    }

    public void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison per axis
        // rejects both sides. Callers rely on this to draw partly outside the picture.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = 255;
    }

    /// <summary>
    /// A zero or negative width or height draws nothing.
    /// </summary>
    public void Rect(int x0, int y0, int w, int h, (byte, byte, byte) c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Set(x, y, c);
    }

    public void VerticalGradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Runs from 0 in the top row to exactly 1 in the bottom row; Math.Max avoids dividing
            // by zero when the picture is one row high.
            float t = y / (float)Math.Max(1, Height - 1);
            var c = ((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t));
            for (int x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    /// <summary>Capitals, digits and a few signs in a 5×7 grid, each cell <paramref name="scale"/> pixels.</summary>
    public void Text(string text, int x, int y, int scale, (byte, byte, byte) c)
    {
        // Input is upper-cased first because Font has capitals only. A character without a glyph,
        // such as a space, draws nothing but still advances.
        foreach (char ch in text.ToUpperInvariant())
        {
            if (Font.Glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if (rows[r][col] == '#') Rect(x + col * scale, y + r * scale, scale, scale, c);
            // Five columns of glyph plus one of gap; TextWidth depends on the same 6.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// cy is the vertical middle of the letters, not their top. "PLAY NOW" at scale 6 on a 960-wide
    /// canvas is 282 wide, so it starts at x = 339, and cy = 458 puts its top at y = 437.
    /// </summary>
    public void TextCentred(string text, int cy, int scale, (byte, byte, byte) c) =>
        Text(text, (Width - TextWidth(text, scale)) / 2, cy - 7 * scale / 2, scale, c);

    /// <summary>
    /// Leaves out the gap after the last letter: "PLAY" at scale 5 is 4 * 30 - 5 = 115 pixels.
    /// </summary>
    public static int TextWidth(string text, int scale) => text.Length * 6 * scale - scale;

    public byte[] ToPng() => Png.Encode(Width, Height, Rgba);
}

/// <summary>The sample creatives the server hands out: drawn once at start-up.</summary>
public static class SampleCreatives
{
    static readonly (byte, byte, byte) White = (255, 255, 255), Gold = (255, 196, 40), Ink = (20, 22, 34);

    /// <summary>
    /// The keys are the names the server looks up after "/creatives/", so renaming one means
    /// changing the addresses in its ad JSON too.
    /// </summary>
    public static Dictionary<string, byte[]> Draw()
    {
        var d = new Dictionary<string, byte[]>
        {
            ["interstitial.png"] = Interstitial(),
            ["banner.png"] = Banner(),
        };
        // Uses the same constant as the server's rewarded answer, so each frame listed there has a
        // picture here.
        for (int i = 0; i < AdServer.RewardFrames; i++) d["reward_" + i + ".png"] = RewardFrame(i, AdServer.RewardFrames);
        return d;
    }

    static byte[] Interstitial()
    {
        var c = new Canvas(960, 540);
        c.VerticalGradient((28, 40, 110), (120, 30, 90));
        // A road running into the picture.
        for (int y = 300; y < 540; y++)
        {
            // The half-width grows by 2 pixels a row, from 40 at y = 300 to 518 at y = 539, where
            // the road passes both edges and is clipped.
            int half = 40 + (y - 300) * 2;
            c.Rect(480 - half, y, 2 * half, 1, (52, 52, 60));
            // Rows alternate in bands of 18 to give a dashed centre line.
            if ((y / 18) % 2 == 0) c.Rect(476, y, 8, 1, Gold);
        }
        c.TextCentred("VELMORA RALLY", 110, 10, White);
        c.TextCentred("NEW CARS EVERY WEEK", 200, 5, Gold);
        c.Rect(330, 420, 300, 76, Gold);
        c.TextCentred("PLAY NOW", 458, 6, Ink);
        c.TextCentred("SAMPLE AD", 520, 2, (200, 200, 220));
        return c.ToPng();
    }

    static byte[] Banner()
    {
        var c = new Canvas(728, 90);
        c.VerticalGradient((255, 140, 30), (210, 60, 20));
        c.Text("VELMORA RALLY", 24, 24, 6, White);
        c.Rect(540, 18, 168, 54, Ink);
        c.Text("PLAY", 578, 31, 5, Gold);
        return c.ToPng();
    }

    /// <summary>
    /// Paints frame i of count; only the road dashes and the car depend on i.
    /// </summary>
    static byte[] RewardFrame(int i, int count)
    {
        var c = new Canvas(640, 360);
        c.VerticalGradient((20, 120, 170), (10, 40, 80));
        c.Rect(0, 250, 640, 110, (50, 54, 62));
        // Dashes repeat every 80 pixels and shift 26 per frame, wrapping at 80: the offsets for
        // six frames are 0, 26, 52, 78, 24 and 50.
        for (int x = 0; x < 640; x += 80) c.Rect(x + (i * 26) % 80, 300, 40, 8, Gold);
        // The car drives across from left to right over the frames.
        int carX = 40 + i * (520 / Math.Max(1, count - 1)) - 60;
        // With six frames carX steps by 104 from -20 to 500, so the 150-wide body is cut at the
        // left edge in the first frame and at the right edge in the last.
        c.Rect(carX, 214, 150, 40, (220, 40, 50));
        c.Rect(carX + 30, 186, 80, 30, (240, 80, 80));
        c.Rect(carX + 18, 246, 30, 30, Ink);
        c.Rect(carX + 104, 246, 30, 30, Ink);
        c.TextCentred("WATCH TO EARN", 70, 6, White);
        c.TextCentred("DOUBLE COINS", 130, 4, Gold);
        return c.ToPng();
    }
}

static class Font
{
    /// <summary>
    /// Each glyph needs seven rows of five characters, since Canvas.Text indexes all of them; '#'
    /// is painted and anything else is left as background. Keys must be in upper case to be found.
    /// </summary>
    public static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#." },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['!'] = new[] { "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.." },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "..#.." },
    };
}
