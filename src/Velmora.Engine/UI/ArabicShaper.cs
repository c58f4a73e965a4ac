using System.Text;

namespace Velmora.Engine.UI;

/// <summary>
/// Shapes Arabic for a painter that draws one glyph per character from left to right: every letter becomes the
/// presentation form its neighbours ask for (isolated, final, initial or medial, from the letter's joining class),
/// lam followed by an alef becomes one ligature, and each line is put in display order: right to left, with runs
/// of Latin letters and numbers kept left to right inside it and brackets mirrored where they read right to left.
/// Lines (split at '\n') are shaped one by one and stay in their order. Text without Arabic comes back unchanged.
/// </summary>
public static class ArabicShaper
{
    enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // Forms of U+0621..U+064A: isolated, final, initial, medial (0 = the letter has no such form).
    static readonly ushort[,] Forms =
    {
        { 0xFE80, 0, 0, 0 },                    // 0621 hamza
        { 0xFE81, 0xFE82, 0, 0 },               // 0622 alef with madda
        { 0xFE83, 0xFE84, 0, 0 },               // 0623 alef with hamza above
        { 0xFE85, 0xFE86, 0, 0 },               // 0624 waw with hamza
        { 0xFE87, 0xFE88, 0, 0 },               // 0625 alef with hamza below
        { 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C },     // 0626 yeh with hamza
        { 0xFE8D, 0xFE8E, 0, 0 },               // 0627 alef
        { 0xFE8F, 0xFE90, 0xFE91, 0xFE92 },     // 0628 beh
        { 0xFE93, 0xFE94, 0, 0 },               // 0629 teh marbuta
        { 0xFE95, 0xFE96, 0xFE97, 0xFE98 },     // 062A teh
        { 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C },     // 062B theh
        { 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0 },     // 062C jeem
        { 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4 },     // 062D hah
        { 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8 },     // 062E khah
        { 0xFEA9, 0xFEAA, 0, 0 },               // 062F dal
        { 0xFEAB, 0xFEAC, 0, 0 },               // 0630 thal
        { 0xFEAD, 0xFEAE, 0, 0 },               // 0631 reh
        { 0xFEAF, 0xFEB0, 0, 0 },               // 0632 zain
        { 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4 },     // 0633 seen
        { 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8 },     // 0634 sheen
        { 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC },     // 0635 sad
        { 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0 },     // 0636 dad
        { 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4 },     // 0637 tah
        { 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8 },     // 0638 zah
        { 0xFEC9, 0xFECA, 0xFECB, 0xFECC },     // 0639 ain
        { 0xFECD, 0xFECE, 0xFECF, 0xFED0 },     // 063A ghain
        { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 },   // 063B..063F
        { 0, 0, 0, 0 },                         // 0640 tatweel (joins both ways, no forms)
        { 0xFED1, 0xFED2, 0xFED3, 0xFED4 },     // 0641 feh
        { 0xFED5, 0xFED6, 0xFED7, 0xFED8 },     // 0642 qaf
        { 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC },     // 0643 kaf
        { 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0 },     // 0644 lam
        { 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4 },     // 0645 meem
        { 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8 },     // 0646 noon
        { 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC },     // 0647 heh
        { 0xFEED, 0xFEEE, 0, 0 },               // 0648 waw
        { 0xFEEF, 0xFEF0, 0, 0 },               // 0649 alef maksura
        { 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4 },     // 064A yeh
    };

    const char Lam = '\u0644';

    /// <summary>Whether the text holds an Arabic letter (and so needs shaping).</summary>
    public static bool HasArabic(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (IsArabicLetter(c)) return true;
        return false;
    }

    /// <summary>The text shaped and in display order, line by line.</summary>
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasArabic(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            var line = nl < 0 ? text.AsSpan(start) : text.AsSpan(start, nl - start);
            Reorder(JoinForms(line), sb);
            if (nl < 0) break;
            sb.Append('\n');
            start = nl + 1;
        }
        return sb.ToString();
    }

    /// <summary>The letters of one line replaced by their contextual forms and lam-alef ligatures, still in reading order.</summary>
    public static string JoinForms(ReadOnlySpan<char> line)
    {
        var sb = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            var j = JoiningOf(c);
            if (j is Joining.None or Joining.Transparent || c == '\u0640') { sb.Append(c); continue; }
            bool prev = JoinsForward(Neighbour(line, i, -1));
            int nextIndex = NeighbourIndex(line, i, +1);
            char next = nextIndex >= 0 ? line[nextIndex] : '\0';

            if (c == Lam && LamAlef(next) is (char iso, char fin))
            {
                sb.Append(prev ? fin : iso);
                // Marks between the lam and its alef stay, after the ligature.
                for (int k = i + 1; k < nextIndex; k++) sb.Append(line[k]);
                i = nextIndex;
                continue;
            }
            bool joinNext = j is Joining.Dual && JoinsBackward(next);
            bool joinPrev = prev;
            int form = (joinPrev, joinNext) switch
            {
                (true, true) => 3,
                (true, false) => 1,
                (false, true) => 2,
                _ => 0,
            };
            sb.Append(FormOf(c, form));
        }
        return sb.ToString();
    }

    static (char, char)? LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => null,
    };

    static char FormOf(char c, int form)
    {
        int row = c - 0x0621;
        if (row < 0 || row >= Forms.GetLength(0)) return c;
        // A form the letter lacks falls back: medial to final, initial to isolated.
        int f = Forms[row, form];
        if (f == 0 && form == 3) f = Forms[row, 1];
        if (f == 0 && form == 2) f = Forms[row, 0];
        return f == 0 ? c : (char)f;
    }

    static Joining JoiningOf(char c)
    {
        if (c is >= '\u064B' and <= '\u065F' || c == '\u0670') return Joining.Transparent;
        if (c == '\u0640' || c == '\u200D') return Joining.Causing;
        if (c < '\u0621' || c > '\u064A') return Joining.None;
        int row = c - 0x0621;
        if (Forms[row, 0] == 0) return Joining.None;
        return Forms[row, 2] != 0 ? Joining.Dual : (Forms[row, 1] != 0 ? Joining.Right : Joining.None);
    }

    /// <summary>Whether a letter before this position reaches forward to join it.</summary>
    static bool JoinsForward(char c) => JoiningOf(c) is Joining.Dual or Joining.Causing;

    /// <summary>Whether the letter after this position accepts a join from behind.</summary>
    static bool JoinsBackward(char c) => JoiningOf(c) is Joining.Dual or Joining.Right or Joining.Causing;

    static char Neighbour(ReadOnlySpan<char> s, int i, int step)
    {
        int k = NeighbourIndex(s, i, step);
        return k >= 0 ? s[k] : '\0';
    }

    static int NeighbourIndex(ReadOnlySpan<char> s, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < s.Length; k += step)
            if (JoiningOf(s[k]) != Joining.Transparent) return k;
        return -1;
    }

    // ---- Display order ----

    enum Dir : byte { R, L, EN, Sep, Term, N }

    static bool IsArabicLetter(char c) => c is >= '\u0600' and <= '\u06FF' and not (>= '\u0660' and <= '\u0669') and not (>= '\u06F0' and <= '\u06F9')
        || c is >= '\u0750' and <= '\u077F' || c is >= '\uFB50' and <= '\uFDFF' || c is >= '\uFE70' and <= '\uFEFC';

    static Dir Class(char c)
    {
        if (c is >= '0' and <= '9' || c is >= '\u0660' and <= '\u0669' || c is >= '\u06F0' and <= '\u06F9') return Dir.EN;
        if (IsArabicLetter(c) || c is >= '\u0590' and <= '\u05FF') return Dir.R;
        if (c is '.' or ',' or ':' or '/') return Dir.Sep;
        if (c is '%' or '+' or '-' or '$' or '\u20AC' or '\u00B0' or '#') return Dir.Term;
        if (char.IsLetter(c)) return Dir.L;
        return Dir.N;
    }

    /// <summary>
    /// One line from reading order to display order in a right-to-left paragraph: Arabic letters read right to left,
    /// runs of Latin letters and of numbers keep their own order, and a space or mark takes the direction of both
    /// its neighbours when they agree (a number counts as right to left there), else the paragraph's.
    /// </summary>
    static void Reorder(string line, StringBuilder into)
    {
        int n = line.Length;
        if (n == 0) return;
        var dirs = new Dir[n];
        for (int i = 0; i < n; i++) dirs[i] = Class(line[i]);
        // A separator between two digits and a sign or unit next to one belong to the number.
        for (int i = 0; i < n; i++)
        {
            if (dirs[i] == Dir.Sep && i > 0 && i + 1 < n && dirs[i - 1] == Dir.EN && dirs[i + 1] == Dir.EN) dirs[i] = Dir.EN;
            else if (dirs[i] == Dir.Sep) dirs[i] = Dir.N;
        }
        for (int i = 0; i < n; i++)
            if (dirs[i] == Dir.Term)
            {
                int a = i, b = i;
                while (a > 0 && dirs[a - 1] == Dir.Term) a--;
                while (b + 1 < n && dirs[b + 1] == Dir.Term) b++;
                bool nearNumber = (a > 0 && dirs[a - 1] == Dir.EN) || (b + 1 < n && dirs[b + 1] == Dir.EN);
                for (int k = a; k <= b; k++) dirs[k] = nearNumber ? Dir.EN : Dir.N;
                i = b;
            }
        // Neutrals: left to right only between two left-to-right letters.
        var ltr = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (dirs[i] != Dir.N) { ltr[i] = dirs[i] != Dir.R; continue; }
            int a = i, b = i;
            while (a > 0 && dirs[a - 1] == Dir.N) a--;
            while (b + 1 < n && dirs[b + 1] == Dir.N) b++;
            bool before = a > 0 && dirs[a - 1] == Dir.L;
            bool after = b + 1 < n && dirs[b + 1] == Dir.L;
            for (int k = a; k <= b; k++) ltr[k] = before && after;
            i = b;
        }
        // Left-to-right runs keep their order; everything else is reversed, and so is the order of the runs.
        for (int end = n - 1; end >= 0;)
        {
            if (!ltr[end]) { into.Append(Mirror(line[end])); end--; continue; }
            int start = end;
            while (start > 0 && ltr[start - 1]) start--;
            into.Append(line, start, end - start + 1);
            end = start - 1;
        }
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB', '\u2039' => '\u203A', '\u203A' => '\u2039',
        _ => c,
    };
}
