using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends.Ui;

/// <summary>
/// The painter's text and shape atlas: the regular and bold faces (TrueType, loaded at 48 pixels, or raylib's
/// default font) and a soft white disc, all in one mipmapped texture. Text and shapes therefore share one texture
/// and batch together; shapes get smooth edges from the disc without multisampling.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    public const int LoadSize = 48;
    const int DiscSize = 256, Pad = 8;

    RL.Texture2D texture;

    public UiFont Regular { get; }
    public UiFont Bold { get; }
    public RL.Texture2D Texture => texture;
    public int Generation { get; }

    /// <summary>Where the disc sits in the atlas (normalised).</summary>
    public Rect DiscUv { get; }

    /// <summary>A fully white point of the atlas (the disc's middle), for plain rectangles and gradients.</summary>
    public Vector2 WhiteUv => DiscUv.Center;

    UiFonts(UiFont regular, UiFont bold, RL.Texture2D texture, Rect disc)
    {
        Regular = regular;
        Bold = bold;
        this.texture = texture;
        DiscUv = disc;
        Generation = RaylibWindow.ContextGeneration;
    }

    /// <summary>The characters the game shows (the engine's text layer keeps the list).</summary>
    public static int[] Codepoints() => TextGlyphs.Codepoints.ToArray();

    public static UiFonts Load(string[] regularFiles, string[] boldFiles)
    {
        var cps = Codepoints();
        var regular = LoadTtf(regularFiles, cps);
        var bold = LoadTtf(boldFiles, cps);
        bool fallback = regular == null;
        if (fallback) Log.Warning("No TrueType font found (" + string.Join(", ", regularFiles) + "); using raylib's default font");
        var reg = regular ?? (Raylib.GetFontDefault(), "raylib default");
        var bol = bold ?? reg;
        bool sameFace = bold == null;

        var a = Raylib.LoadImageFromTexture(reg.Item1.Texture);
        Raylib.ImageFormat(ref a, RL.PixelFormat.UncompressedR8G8B8A8);
        RL.Image b = default;
        if (!sameFace)
        {
            b = Raylib.LoadImageFromTexture(bol.Item1.Texture);
            Raylib.ImageFormat(ref b, RL.PixelFormat.UncompressedR8G8B8A8);
        }
        int boldTop = a.Height;
        int discTop = a.Height + (sameFace ? 0 : b.Height);
        int width = Math.Max(Math.Max(a.Width, sameFace ? 0 : b.Width), DiscSize + 2 * Pad);
        int height = discTop + DiscSize + 2 * Pad;

        // Transparent white around everything, so filtering never darkens an edge.
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        Blit(a, pixels, width, 0);
        if (!sameFace) Blit(b, pixels, width, boldTop);
        PaintDisc(pixels, width, discTop + Pad);
        Raylib.UnloadImage(a);
        if (!sameFace) Raylib.UnloadImage(b);

        RL.Texture2D tex;
        // The smaller levels are made here and sent with the picture: the driver's own mipmap making took a
        // fifth of a second of the start on a software rasterizer.
        var chain = RaylibTextures.WithMipmaps(pixels, width, height, out int levels);
        fixed (byte* p = chain)
        {
            var image = new RL.Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, RL.TextureWrap.Clamp);

        // The faces' own textures are no longer needed (raylib's default font keeps its own).
        if (regular != null) Raylib.UnloadTexture(reg.Item1.Texture);
        if (bold != null) Raylib.UnloadTexture(bol.Item1.Texture);

        var regularFace = new UiFont(reg.Item1, reg.Item2, 0, width, height, ownsData: regular != null);
        var boldFace = sameFace ? regularFace : new UiFont(bol.Item1, bol.Item2, boldTop, width, height, ownsData: true);
        var disc = new Rect(Pad / (float)width, (discTop + Pad) / (float)height, DiscSize / (float)width, DiscSize / (float)height);
        return new UiFonts(regularFace, boldFace, tex, disc);
    }

    static (RL.Font, string)? LoadTtf(string[] files, int[] cps)
    {
        foreach (var path in files)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, LoadSize, cps, cps.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0) return (font, path);
            Log.Warning("Font '" + path + "' loaded no glyphs");
        }
        return null;
    }

    static void Blit(RL.Image src, byte[] dst, int dstWidth, int top)
    {
        byte* s = (byte*)src.Data;
        int rowBytes = src.Width * 4;
        for (int y = 0; y < src.Height; y++)
            new ReadOnlySpan<byte>(s + y * rowBytes, rowBytes).CopyTo(dst.AsSpan(((top + y) * dstWidth) * 4, rowBytes));
    }

    static void PaintDisc(byte[] dst, int dstWidth, int top)
    {
        float c = DiscSize * 0.5f, radius = DiscSize * 0.5f - 1f;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float alpha = Math.Clamp((radius - MathF.Sqrt(dx * dx + dy * dy)) / 1.5f + 0.5f, 0f, 1f);
                dst[((top + y) * dstWidth + Pad + x) * 4 + 3] = (byte)MathF.Round(alpha * 255f);
            }
    }

    public void Dispose()
    {
        if (Generation != RaylibWindow.ContextGeneration || RaylibWindow.Current == null) return;
        Regular.FreeData();
        if (!ReferenceEquals(Bold, Regular)) Bold.FreeData();
        Raylib.UnloadTexture(texture);
    }
}

/// <summary>One face's glyphs in the shared atlas, with a direct codepoint lookup (no search per character).</summary>
internal sealed unsafe class UiFont
{
    readonly short[] lookup = new short[0x10000];
    readonly float[] advance;
    readonly Vector4[] source;   // atlas pixels: x, y, width, height (padding included)
    readonly Vector4[] offset;   // pen offsets and size in font pixels (padding included)
    readonly RL.Font raw;
    readonly bool ownsData;
    readonly float atlasWidth, atlasHeight;
    readonly int fallbackIndex;

    public string Source { get; }
    public int BaseSize => raw.BaseSize;

    public UiFont(RL.Font font, string source, int top, int atlasWidth, int atlasHeight, bool ownsData)
    {
        raw = font;
        Source = source;
        this.ownsData = ownsData;
        this.atlasWidth = atlasWidth;
        this.atlasHeight = atlasHeight;
        Array.Fill(lookup, (short)-1);
        int n = font.GlyphCount;
        advance = new float[n];
        this.source = new Vector4[n];
        offset = new Vector4[n];
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            this.source[i] = new Vector4(r.X - pad, r.Y - pad + top, r.Width + 2f * pad, r.Height + 2f * pad);
            offset[i] = new Vector4(g.OffsetX - pad, g.OffsetY - pad, r.Width + 2f * pad, r.Height + 2f * pad);
            if (g.Value >= 0 && g.Value < lookup.Length && lookup[g.Value] < 0) lookup[g.Value] = (short)i;
        }
        fallbackIndex = lookup['?'] >= 0 ? lookup['?'] : 0;
    }

    int Index(char c)
    {
        int i = lookup[c];
        return i >= 0 ? i : fallbackIndex;
    }

    /// <summary>Pen advance of a character at a font size (line height).</summary>
    public float Advance(char c, float size) => advance.Length == 0 ? 0f : advance[Index(c)] * size / raw.BaseSize;

    /// <summary>Adds the quads of a run of characters, the top-left of the line at <paramref name="origin"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float size, RL.Color color, RL.Texture2D atlas, UiQuads quads)
    {
        if (advance.Length == 0) return;
        float scale = size / raw.BaseSize;
        quads.Begin(atlas);
        float x = origin.X;
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            if (ch == '\r' || ch == '\n') continue;
            int i = Index(ch);
            if (ch != ' ' && ch != '\t')
            {
                var o = offset[i];
                var s = source[i];
                float x0 = x + o.X * scale, y0 = origin.Y + o.Y * scale;
                quads.Quad(x0, y0, x0 + o.Z * scale, y0 + o.W * scale,
                    s.X / atlasWidth, s.Y / atlasHeight, (s.X + s.Z) / atlasWidth, (s.Y + s.W) / atlasHeight, color);
            }
            x += advance[i] * scale;
        }
    }

    internal void FreeData()
    {
        if (!ownsData) return;
        Raylib.UnloadFontData(raw.Glyphs, raw.GlyphCount);
        Raylib.MemFree(raw.Recs);
    }
}

/// <summary>Measures with the painter's fonts, so wrapping matches the drawing.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly UiFont regular, bold;

    public RaylibTextMeasurer(UiFont regular, UiFont bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public float Advance(char c, float fontSize, FontStyle style) => (style == FontStyle.Bold ? bold : regular).Advance(c, fontSize);

    public float LineHeight(float fontSize, FontStyle style) => fontSize;
}
