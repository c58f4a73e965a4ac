namespace Velmora.Engine.UI;

public enum VerticalOverflow
{
    /// <summary>Lines below the rectangle are still drawn.</summary>
    Overflow,
    /// <summary>Only lines that fit the rectangle's height are drawn.</summary>
    Truncate,
}

/// <summary>
/// A text label. <see cref="FontSize"/> is the line height in canvas units; the font (DejaVu Sans, or its bold face)
/// is chosen by the painter. With <see cref="Wrap"/> lines break at spaces to fit the width; with
/// <see cref="BestFit"/> the largest whole size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits is used.
/// Layout is cached and redone only when the text, the size or the rectangle changes.
/// </summary>
public sealed class Text : Graphic
{
    string content = "";
    readonly List<TextLine> lines = new(4);
    // Cache key of the last layout.
    string? laidText;
    float laidWidth = -1f, laidHeight = -1f, laidSize, laidSpacing;
    bool laidWrap, laidBestFit, laidRtl, laidRtlSetting, laidUiRtl;
    int laidMin, laidMax;
    FontStyle laidStyle;
    ITextMeasurer? laidMeasurer;
    float usedSize;

    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    public float FontSize { get; set; } = 24f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public VerticalOverflow VerticalOverflow { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;

    /// <summary>
    /// The content is right-to-left text already in display order (see <see cref="ArabicShaper"/>): lines are taken
    /// from its right end first, and a left or right alignment is mirrored.
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>Laid out right to left: set here, or the interface reads right to left and the text holds Arabic.</summary>
    public bool ReadsRightToLeft => laidRtl;

    /// <summary>The size used by the last layout (differs from <see cref="FontSize"/> with best fit).</summary>
    public float UsedFontSize => usedSize;

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The text of a line of the last layout.</summary>
    public string LineText(int index) => content.Substring(lines[index].Start, lines[index].Length);

    /// <summary>Lays out the text for its current rectangle; returns the number of lines.</summary>
    public int Layout()
    {
        var r = RectTransform.Rect;
        Layout(MeasurerFor(), r.Width, r.Height);
        return lines.Count;
    }

    bool UiRightToLeft() => GameObject.Engine.GetSystem<UiSystem>()?.RightToLeft ?? false;

    ITextMeasurer MeasurerFor() => GameObject.Engine.GetSystem<UiSystem>()?.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    void Layout(ITextMeasurer m, float width, float height)
    {
        if (ReferenceEquals(laidText, content) && laidWidth == width && laidHeight == height && laidSize == FontSize
            && laidWrap == Wrap && laidBestFit == BestFit && laidMin == MinSize && laidMax == MaxSize
            && laidStyle == FontStyle && laidSpacing == LineSpacing && ReferenceEquals(laidMeasurer, m) && laidRtlSetting == RightToLeft && laidUiRtl == UiRightToLeft())
            return;
        laidText = content; laidWidth = width; laidHeight = height; laidSize = FontSize; laidWrap = Wrap;
        laidBestFit = BestFit; laidMin = MinSize; laidMax = MaxSize; laidStyle = FontStyle; laidMeasurer = m;
        laidSpacing = LineSpacing;
        laidRtlSetting = RightToLeft;
        laidUiRtl = UiRightToLeft();
        laidRtl = RightToLeft || (laidUiRtl && ArabicShaper.HasArabic(content));

        if (!BestFit)
        {
            usedSize = FontSize;
            WrapLines(m, usedSize, width);
            return;
        }
        int lo = Math.Max(1, Math.Min(MinSize, MaxSize)), hi = Math.Max(lo, MaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(m, mid, width, height)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        usedSize = best;
        WrapLines(m, usedSize, width);
    }

    void WrapLines(ITextMeasurer m, float size, float width)
    {
        if (laidRtl) TextWrapper.WrapRightToLeft(content, m, size, FontStyle, Wrap, width, lines);
        else TextWrapper.Wrap(content, m, size, FontStyle, Wrap, width, lines);
    }

    bool Fits(ITextMeasurer m, float size, float width, float height)
    {
        WrapLines(m, size, width);
        float lineHeight = m.LineHeight(size, FontStyle) * LineSpacing;
        if (lines.Count * lineHeight > height + 0.01f) return false;
        foreach (var l in lines)
        {
            if (l.Width > width + 0.01f) return false;
            // A word cut inside because it is longer than the width does not fit either.
            if (Wrap && l.Start > 0 && l.Start < content.Length && content[l.Start - 1] != ' ' && content[l.Start - 1] != '\n') return false;
        }
        return true;
    }

    protected internal override void Populate(UiDrawList list, in UiGeometry g, in UiPaintState s)
    {
        var color = DrawColor(s.Alpha);
        if (color.A <= 0.001f || content.Length == 0) return;
        var m = MeasurerFor();
        var local = RectTransform.Rect;
        Layout(m, local.Width, local.Height);
        float lineHeight = m.LineHeight(usedSize, FontStyle) * LineSpacing;
        float total = lines.Count * lineHeight;
        int shown = lines.Count;
        if (VerticalOverflow == VerticalOverflow.Truncate)
            shown = Math.Min(shown, (int)MathF.Floor((local.Height + 0.01f) / MathF.Max(0.01f, lineHeight)));
        if (VerticalOverflow == VerticalOverflow.Truncate) total = shown * lineHeight;

        float h = Alignment.Horizontal(), v = Alignment.Vertical();
        if (laidRtl) h = 1f - h;
        float sx = g.Scale.X, sy = g.Scale.Y;
        float top = (local.Height - total) * v;
        for (int i = 0; i < shown; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = (local.Width - line.Width) * h;
            float y = top + i * lineHeight;
            var rect = new Rect(g.Rect.X + x * sx, g.Rect.Y + y * sy, line.Width * sx, lineHeight * sy);
            ref var c = ref Begin(list, UiDrawKind.Text, g, rect, color, s);
            c.Text = content;
            c.TextStart = line.Start;
            c.TextLength = line.Length;
            c.FontSize = usedSize * sy;
            c.FontStyle = FontStyle;
        }
    }
}
