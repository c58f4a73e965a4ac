using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends.Ui;

/// <summary>
/// A raylib font with a direct codepoint lookup, so drawing and measuring never search the glyph list.
/// Loaded from a TrueType file at a large size (drawn smaller with mipmapped filtering), or raylib's default font.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const int LoadSize = 48;

    readonly short[] lookup = new short[0x10000];
    readonly float[] advance;
    readonly bool owned;
    int fallbackIndex;

    public RL.Font Font { get; }
    public string Source { get; }
    public int Generation { get; }
    public bool IsDefault => !owned;

    UiFont(RL.Font font, string source, bool owned)
    {
        Font = font;
        Source = source;
        this.owned = owned;
        Generation = RaylibWindow.ContextGeneration;
        Array.Fill(lookup, (short)-1);
        advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if (g.Value >= 0 && g.Value < lookup.Length && lookup[g.Value] < 0) lookup[g.Value] = (short)i;
        }
        fallbackIndex = lookup['?'] >= 0 ? lookup['?'] : 0;
    }

    /// <summary>The characters the game shows: ASCII, Latin-1, Arabic and its presentation forms, and common marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(600);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x600; c <= 0x6FF; c++) list.Add(c);
        for (int c = 0xFE70; c <= 0xFEFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713 });
        return list.ToArray();
    }

    /// <summary>Loads the first of the files that exists and holds glyphs; else raylib's default font.</summary>
    public static UiFont Load(params string[] candidates)
    {
        var cps = Codepoints();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, LoadSize, cps, cps.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                Log.Warning("Font '" + path + "' loaded no glyphs");
                continue;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
            return new UiFont(font, path, owned: true);
        }
        Log.Warning("No TrueType font found (" + string.Join(", ", candidates) + "); using raylib's default font");
        return new UiFont(Raylib.GetFontDefault(), "raylib default", owned: false);
    }

    int Index(int codepoint)
    {
        if (codepoint >= 0 && codepoint < lookup.Length)
        {
            int i = lookup[codepoint];
            if (i >= 0) return i;
        }
        return fallbackIndex;
    }

    /// <summary>Pen advance of a character at a font size (line height).</summary>
    public float Advance(char c, float size) => advance.Length == 0 ? 0f : advance[Index(c)] * size / Font.BaseSize;

    /// <summary>Draws a run of characters with the top-left of the line at <paramref name="origin"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float size, RL.Color color, UiQuads quads)
    {
        if (advance.Length == 0) return;
        float scale = size / Font.BaseSize;
        float pad = Font.GlyphPadding;
        float tw = Font.Texture.Width, th = Font.Texture.Height;
        quads.Begin(Font.Texture.Id);
        float x = origin.X;
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            if (ch == '\r' || ch == '\n') continue;
            int i = Index(ch);
            if (ch != ' ' && ch != '\t')
            {
                var g = Font.Glyphs[i];
                var r = Font.Recs[i];
                float x0 = x + (g.OffsetX - pad) * scale, y0 = origin.Y + (g.OffsetY - pad) * scale;
                float x1 = x0 + (r.Width + 2f * pad) * scale, y1 = y0 + (r.Height + 2f * pad) * scale;
                quads.Quad(x0, y0, x1, y1, (r.X - pad) / tw, (r.Y - pad) / th, (r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th, color);
            }
            x += advance[i] * scale;
        }
    }

    public void Dispose()
    {
        if (owned && Generation == RaylibWindow.ContextGeneration && RaylibWindow.Current != null) Raylib.UnloadFont(Font);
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
