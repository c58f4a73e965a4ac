namespace Velmora.Engine.UI;

/// <summary>
/// Text metrics. Sizes are line heights: a font size of 24 gives lines 24 units apart. The desktop painter installs
/// a measurer that reads the real font, so wrapping matches what is drawn; headless runs use
/// <see cref="ApproximateTextMeasurer"/>, which is deterministic.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after the character at this font size.</summary>
    float Advance(char c, float fontSize, FontStyle style);

    float LineHeight(float fontSize, FontStyle style);
}

/// <summary>Widths by character class, close to a sans-serif font; the same on every machine.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance(char c, float fontSize, FontStyle style)
    {
        float w = c switch
        {
            ' ' => 0.27f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' or 'I' => 0.24f,
            'm' or 'w' or 'M' or 'W' => 0.75f,
            >= 'A' and <= 'Z' => 0.60f,
            >= '0' and <= '9' => 0.55f,
            '\t' => 1.08f,
            _ => 0.48f,
        };
        return w * fontSize * (style == FontStyle.Bold ? 1.08f : 1f);
    }

    public float LineHeight(float fontSize, FontStyle style) => fontSize;

    public static float Measure(ITextMeasurer m, ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        float w = 0f;
        foreach (var c in text) w += m.Advance(c, fontSize, style);
        return w;
    }
}

public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines: at new lines, and at spaces (or inside a word longer than the width) when wrapping.</summary>
public static class TextWrapper
{
    public static void Wrap(string text, ITextMeasurer m, float fontSize, FontStyle style, bool wrap, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        int n = text.Length;
        int lineStart = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i < n; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Emit(text, m, fontSize, style, lines, lineStart, i - lineStart, width);
                lineStart = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            if (ch == '\r') continue;
            float adv = m.Advance(ch, fontSize, style);
            if (wrap && i > lineStart && width + adv > maxWidth + 0.01f)
            {
                if (ch == ' ')
                {
                    Emit(text, m, fontSize, style, lines, lineStart, i - lineStart, width);
                    lineStart = i + 1; width = 0f; lastSpace = -1;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    Emit(text, m, fontSize, style, lines, lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width = ApproximateTextMeasurer.Measure(m, text.AsSpan(lineStart, i - lineStart), fontSize, style);
                    lastSpace = -1;
                }
                else
                {
                    Emit(text, m, fontSize, style, lines, lineStart, i - lineStart, width);
                    lineStart = i; width = 0f;
                }
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            width += adv;
        }
        Emit(text, m, fontSize, style, lines, lineStart, n - lineStart, width);
    }

    /// <summary>
    /// Breaks right-to-left text that is already in display order: each paragraph (between new lines) fills its lines
    /// from its right end, so the first line shown holds the words read first.
    /// </summary>
    public static void WrapRightToLeft(string text, ITextMeasurer m, float fontSize, FontStyle style, bool wrap, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            WrapParagraphFromRight(text, m, fontSize, style, wrap, maxWidth, lines, paraStart, paraEnd);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    static void WrapParagraphFromRight(string text, ITextMeasurer m, float fontSize, FontStyle style, bool wrap, float maxWidth,
        List<TextLine> lines, int start, int end)
    {
        int lineEnd = end, lastSpace = -1;
        float width = 0f;
        for (int i = end - 1; i >= start; i--)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            float adv = m.Advance(ch, fontSize, style);
            if (wrap && i < lineEnd - 1 && width + adv > maxWidth + 0.01f)
            {
                if (ch == ' ')
                {
                    EmitTrimmed(text, m, fontSize, style, lines, i + 1, lineEnd);
                    lineEnd = i; width = 0f; lastSpace = -1;
                    continue;
                }
                if (lastSpace > i && lastSpace < lineEnd)
                {
                    EmitTrimmed(text, m, fontSize, style, lines, lastSpace + 1, lineEnd);
                    lineEnd = lastSpace;
                    width = ApproximateTextMeasurer.Measure(m, text.AsSpan(i + 1, lineEnd - i - 1), fontSize, style);
                    lastSpace = -1;
                }
                else
                {
                    EmitTrimmed(text, m, fontSize, style, lines, i + 1, lineEnd);
                    lineEnd = i + 1; width = 0f;
                }
            }
            if (ch == ' ') lastSpace = i;
            width += adv;
        }
        EmitTrimmed(text, m, fontSize, style, lines, start, lineEnd);
    }

    /// <summary>A line without the spaces at either end (in display order both ends may hold a break's space).</summary>
    static void EmitTrimmed(string text, ITextMeasurer m, float size, FontStyle style, List<TextLine> lines, int start, int end)
    {
        while (start < end && (text[start] == ' ' || text[start] == '\r')) start++;
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        lines.Add(new TextLine(start, end - start, ApproximateTextMeasurer.Measure(m, text.AsSpan(start, end - start), size, style)));
    }

    static void Emit(string text, ITextMeasurer m, float size, FontStyle style, List<TextLine> lines, int start, int length, float width)
    {
        // Trailing spaces take no room for alignment.
        while (length > 0 && (text[start + length - 1] == ' ' || text[start + length - 1] == '\r'))
        {
            width -= text[start + length - 1] == ' ' ? m.Advance(' ', size, style) : 0f;
            length--;
        }
        lines.Add(new TextLine(start, length, MathF.Max(0f, width)));
    }
}
