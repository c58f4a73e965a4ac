/*
 * Draws short texts as block capitals into a texture, from a table of glyph patterns. Render fills
 * the plate and rim, picks the largest whole-number scale that fits, then stamps each glyph cell
 * as a square of pixels. CanWrite looks letters up in the same table, so the career list's check
 * can reject a title that Render would draw with gaps.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Career;

/// <summary>
/// A blocky 5×7 capital font for the hub's signs, drawn into small textures once when the hub is built: A–Z,
/// 0–9, space, '-' and '.'. Lower-case letters are drawn as capitals.
/// </summary>
public static class SignFont
{
    /// <summary>
    /// Each pattern is seven rows of five cells, top row first, joined into 35 characters with '#'
    /// for ink. Cell (r, c) is at r * 5 + c, so a new glyph needs the full length. Letter keys must
    /// be capitals, since lookups convert to upper case first.
    /// </summary>
    static readonly Dictionary<char, string> glyphs = new()
    {
        ['A'] = ".###.#...##...#######...##...##...#", ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".#####....#....#....#....#.....####", ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####", ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".#####....#....#..###...##...#.####", ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = ".###...#....#....#....#....#...###.", ['J'] = "..###...#....#....#....##...#.###..",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#", ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##...##...##...##...#", ['N'] = "#...###..##.#.##..###...##...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.", ['P'] = "####.#...##...#####.#....#....#....",
        ['Q'] = ".###.#...##...##...##.#.##..#..##.#", ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....#####.", ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.", ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['W'] = "#...##...##...##.#.##.#.###.###...#", ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..", ['Z'] = "#####....#...#...#...#...#....#####",
        ['0'] = ".###.#...##..###.#.###..##...#.###.", ['1'] = "..#...##....#....#....#....#...###.",
        ['2'] = ".###.#...#....#...#...#...#...#####", ['3'] = "####.....#....#.###.....#....#####.",
        ['4'] = "...#...##..#.#.#..#.#####...#....#.", ['5'] = "######....####.....#....#....#####.",
        ['6'] = ".###.#....#....####.#...##...#.###.", ['7'] = "#####....#...#...#...#....#....#...",
        ['8'] = ".###.#...##...#.###.#...##...#.###.", ['9'] = ".###.#...##...#.####....#....#.###.",
        [' '] = "...................................", ['-'] = "...............###.................",
        ['.'] = "..............................##...",
    };

    /// <summary>
    /// Empty text passes, so a caller that needs a title must test its length separately.
    /// </summary>
    public static bool CanWrite(string text)
    {
        foreach (var c in text)
            if (!glyphs.ContainsKey(char.ToUpperInvariant(c))) return false;
        return true;
    }

    /// <summary>
    /// A texture of <paramref name="width"/> × <paramref name="height"/> pixels: the text centred in
    /// <paramref name="ink"/> on <paramref name="plate"/>, as large as fits, with a rim in the ink colour.
    /// </summary>
    public static Texture2D Render(string text, int width, int height, Color plate, Color ink, string name)
    {
        var t = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool rim = x < 3 || y < 3 || x >= width - 3 || y >= height - 3;
                t.SetPixel(x, y, rim ? ink : plate);
            }
        text = text.ToUpperInvariant();
        // A letter takes five columns plus one gap, without a gap after the last: 20 letters make
        // 119 cells. The minimum of 1 keeps empty text from giving a negative count.
        int cells = Math.Max(1, text.Length * 6 - 1);
        // Leaves 8 pixels at each side and 6 above and below, clear of the 3-pixel rim. On a 512 ×
        // 64 sign, 20 letters give min(496 / 119, 52 / 7) = 4. The floor of 1 means longer text
        // can outgrow the margins.
        int scale = Math.Max(1, Math.Min((width - 16) / cells, (height - 12) / 7));
        // In that example the text is 476 × 28 pixels, so x0 and y0 are both 18.
        int x0 = (width - cells * scale) / 2, y0 = (height - 7 * scale) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            // A character without a glyph leaves its space blank, because positions come from i
            // and not from a running cursor.
            if (!glyphs.TryGetValue(text[i], out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r * 5 + c] != '#') continue;
                    // One glyph cell becomes a scale × scale square, and letter i starts 6 * i
                    // cells from x0.
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                            t.SetPixel(x0 + (i * 6 + c) * scale + dx, y0 + r * scale + dy, ink);
                }
        }
        t.Apply();
        return t;
    }
}
