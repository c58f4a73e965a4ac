namespace Velmora.Engine.UI;

/// <summary>
/// The characters the painter puts in its font atlas: ASCII, Latin-1 and Latin Extended-A (Turkish, French),
/// Cyrillic, Arabic and its presentation forms (what <see cref="ArabicShaper"/> writes), and common marks.
/// A character outside this set is drawn as '?'.
/// </summary>
public static class TextGlyphs
{
    static readonly int[] codepoints = Build();
    static readonly HashSet<int> set = new(codepoints);

    public static IReadOnlyList<int> Codepoints => codepoints;

    public static bool Has(int codepoint) => set.Contains(codepoint);

    static int[] Build()
    {
        var list = new List<int>(1000);
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(32, 126);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x400, 0x45F);
        Range(0x600, 0x6FF);
        Range(0xFE70, 0xFEFF);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2191, 0x2193, 0x2605, 0x2606 });   // ↑ ↓ key and pad prompts, ★ ☆ level stars
        return list.ToArray();
    }
}
