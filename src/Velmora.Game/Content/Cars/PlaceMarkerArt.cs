using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// The place signs shown above the cars ("1ST" to "6TH"): small textures drawn in code with a blocky pixel
/// font, a material per place and a see-through one that hides the sign. Made once and shared by every car.
/// </summary>
public static class PlaceMarkerArt
{
    public static readonly string[] Labels = { race.PlaceLabel.Of(0), race.PlaceLabel.Of(1), race.PlaceLabel.Of(2), race.PlaceLabel.Of(3), race.PlaceLabel.Of(4), race.PlaceLabel.Of(5) };

    static readonly Color[] Backgrounds =
    {
        new(0.98f, 0.78f, 0.12f), new(0.78f, 0.82f, 0.88f), new(0.86f, 0.52f, 0.26f), new(0.35f, 0.42f, 0.55f),
        new(0.42f, 0.36f, 0.52f), new(0.38f, 0.46f, 0.40f),
    };

    // 5×7 glyphs, rows from the top.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.." },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".##..", ".##.." },
        ['-'] = new[] { ".....", ".....", ".....", "####.", ".....", ".....", "....." },
        ['\u00BA'] = new[] { ".###.", ".#.#.", ".###.", ".....", ".....", ".....", "....." },
    };

    /// <summary>
    /// What a sign shows for a place: the translation when the pixel font can draw it (upper case; the Cyrillic E
    /// and the degree sign drawn as their Latin and ordinal look-alikes), else the place's number alone, which reads
    /// the same in every language (Arabic words, for one).
    /// </summary>
    public static string SignText(string translated, string english)
    {
        var t = translated.ToUpperInvariant().Replace('\u0415', 'E').Replace('\u00B0', '\u00BA');
        if (t.Length > 0 && t.Length <= 5 && t.All(Glyphs.ContainsKey)) return t;
        return new string(english.Where(char.IsAsciiDigit).ToArray());
    }

    static int renderedLanguage;

    /// <summary>Draws the signs again in the player's language when it changed since they were drawn (the
    /// materials stay the same objects, so every car's signs follow).</summary>
    public static void UseLanguage()
    {
        int language = frontend.Language_Changer_Manager.Instance?.Current_Language_Number ?? 0;
        if (language == renderedLanguage) return;
        lock (later)
        {
            renderedLanguage = language;
            var list = Places;
            for (int p = 0; p < list.Count; p++)
                list[p].Texture = Render(Text(p), Backgrounds[p]);
            foreach (var (p, m) in later) m.Texture = Render(Text(p), LaterBackground);
        }
    }

    static string Text(int p)
    {
        string english = race.PlaceLabel.Of(p);
        return renderedLanguage == 0 ? english : SignText(frontend.Language_Changer_Manager.Tr(english), english);
    }

    const int TexW = 128, TexH = 64, Scale = 6, SmallScale = 4;
    // Places past the fourth (only larger fields than the catalogue's have them): one plain plate colour.
    static readonly Color LaterBackground = new(0.62f, 0.66f, 0.72f);
    static readonly Dictionary<int, Material> later = new();

    static List<Material>? places;
    static Material? hidden;
    static Mesh? quad;

    /// <summary>Materials showing place p (0 = first).</summary>
    public static IReadOnlyList<Material> Places => places ??= MakePlaces();

    /// <summary>
    /// The material showing place index <paramref name="p"/> (0 = first) for a field of any size: the four of
    /// <see cref="Places"/>, then plain plates with the label ("5TH", "12TH"...), made on first use.
    /// </summary>
    public static Material For(int p)
    {
        if (p < 0) return Hidden;
        if (p < Places.Count) return Places[p];
        lock (later)
        {
            if (!later.TryGetValue(p, out var m))
            {
                string label = race.PlaceLabel.Of(p);
                m = new Material("place " + label) { Texture = Render(Text(p), LaterBackground), Unlit = true };
                later[p] = m;
            }
            return m;
        }
    }

    /// <summary>A fully see-through material: the sign is hidden.</summary>
    public static Material Hidden => hidden ??= new Material("place hidden") { Color = new Color(1, 1, 1, 0), Unlit = true, Transparent = true };

    /// <summary>A two-sided 2.2 × 1.1 m sign facing both ways along Z.</summary>
    public static Mesh Quad => quad ??= MakeQuad();

    static List<Material> MakePlaces()
    {
        var list = new List<Material>();
        for (int p = 0; p < Labels.Length; p++)
        {
            var tex = Render(Text(p), Backgrounds[p]);
            list.Add(new Material("place " + Labels[p]) { Texture = tex, Unlit = true });
        }
        return list;
    }

    /// <summary>The sign's texture: the label in dark pixels on a coloured plate with a dark rim.</summary>
    public static Texture2D Render(string label, Color background)
    {
        var t = new Texture2D(TexW, TexH) { Name = "place " + label };
        var ink = new Color(0.08f, 0.08f, 0.1f);
        for (int y = 0; y < TexH; y++)
            for (int x = 0; x < TexW; x++)
            {
                bool rim = x < 4 || y < 4 || x >= TexW - 4 || y >= TexH - 4;
                t.SetPixel(x, y, rim ? ink : background);
            }
        // Labels of four letters or more ("12TH") are drawn smaller to fit the plate.
        int scale = label.Length <= 3 ? Scale : SmallScale;
        DrawCentred(t, label, scale, scale, ink);
        t.Apply();
        return t;
    }

    /// <summary>Draws <paramref name="label"/> in the pixel font, centred on the texture, each font pixel
    /// <paramref name="scale"/> texels square with <paramref name="gap"/> texels between letters.</summary>
    internal static void DrawCentred(Texture2D t, string label, int scale, int gap, Color ink)
    {
        int glyphW = 5 * scale;
        int total = label.Length * glyphW + (label.Length - 1) * gap;
        int x0 = (t.Width - total) / 2, y0 = (t.Height - 7 * scale) / 2;
        for (int i = 0; i < label.Length; i++)
        {
            if (!Glyphs.TryGetValue(label[i], out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != '#') continue;
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                            t.SetPixel(x0 + i * (glyphW + gap) + c * scale + dx, y0 + r * scale + dy, ink);
                }
        }
    }

    static Mesh MakeQuad()
    {
        var b = new MeshBuilder();
        const float w = 2.2f, h = 1.1f;
        // Front faces −Z (seen from behind the car), back faces +Z; both read left to right.
        b.AddQuad(new Vector3(-w / 2, -h / 2, 0), new Vector3(w, 0, 0), new Vector3(0, h, 0), Vector2.One);
        b.AddQuad(new Vector3(w / 2, -h / 2, 0.01f), new Vector3(-w, 0, 0), new Vector3(0, h, 0), Vector2.One);
        return b.ToMesh("place sign");
    }
}
