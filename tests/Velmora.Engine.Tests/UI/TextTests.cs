/*
 * Checks how text is wrapped, aligned, sized and cut, using a measurer whose widths can be worked
 * out by hand. WithText builds a world with one label of font size 20 and swaps that measurer in;
 * a test then calls Layout and reads the lines, or rebuilds the draw list and reads the text
 * command. One of the two has to come after the swap, as the world has already run a frame by
 * then. The last test covers the engine's approximate measurer directly.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class TextTests
{
    /// <summary>Every character 10 units wide at any size, lines as tall as the size: easy sums.</summary>
    sealed class Monospace : ITextMeasurer
    {
        /// <summary>
        /// Half the font size for any character or style: 10 at size 20, 15 at size 30, 10.5 at
        /// size 21. The sums in the tests rest on this.
        /// </summary>
        public float Advance(char c, float fontSize, FontStyle style) => fontSize * 0.5f;
        public float LineHeight(float fontSize, FontStyle style) => fontSize;
    }

    static UiWorld WithText(out Text text, string content, float width, float height, Action<Text>? setup = null)
    {
        // A lambda cannot capture an out parameter, so the label goes through a local and is
        // handed out at the end.
        Text made = null!;
        var ui = new UiWorld(c =>
        {
            made = UiBuilder.Text(c.Transform, "label", content, 20f, TextAnchor.UpperLeft);
            made.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
            setup?.Invoke(made);
        });
        ui.Ui.TextMeasurer = new Monospace();
        text = made;
        return ui;
    }

    /// <summary>
    /// Columns are the content, the width, whether to wrap, and the expected lines. At 10 per
    /// character a width of 50 holds five letters, so twelve split into 5, 5 and 2.
    /// </summary>
    public static TheoryData<string, float, bool, string[]> Wrapping => new()
    {
        { "one two three", 100f, true, new[] { "one two", "three" } },       // 10 per character: "one two" is 70
        { "one two three", 60f, true, new[] { "one", "two", "three" } },
        { "abcdefghijkl", 50f, true, new[] { "abcde", "fghij", "kl" } },      // a word longer than the line is cut
        { "line one\nline two", 500f, true, new[] { "line one", "line two" } },
        { "one two three", 60f, false, new[] { "one two three" } },           // no wrapping
        { "a  b", 25f, true, new[] { "a ", "b" } },                             // extra spaces stay inside a line
    };

    [Theory, MemberData(nameof(Wrapping))]
    public void TextWrapsAtSpacesToFitTheWidth(string content, float width, bool wrap, string[] expected)
    {
        using var ui = WithText(out var t, content, width, 400f, x => x.Wrap = wrap);
        t.Layout();
        var lines = Enumerable.Range(0, t.Lines.Count).Select(t.LineText).ToArray();
        // Trailing spaces are cut from the expected side only, so LineText itself must return
        // lines without them: "a " is expected as "a".
        Assert.Equal(expected.Select(s => s.TrimEnd()).ToArray(), lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 440f, 260f)]
    [InlineData(TextAnchor.MiddleCenter, 600f, 350f)]
    [InlineData(TextAnchor.LowerRight, 760f, 440f)]
    [InlineData(TextAnchor.UpperRight, 760f, 260f)]
    [InlineData(TextAnchor.MiddleLeft, 440f, 350f)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAnchor anchor, float x, float y)
    {
        // "SCORE 10" is 8 characters, so 80 wide and 20 tall, in a box at x 440..840, y 260..460.
        using var ui = WithText(out var t, "SCORE 10", 400f, 200f, x => x.Alignment = anchor);
        var list = ui.Ui.RebuildDrawList();
        var c = list[list.IndexOfText("SCORE 10")];
        Assert.Equal(UiDrawKind.Text, c.Kind);
        // The rectangle is that of the text, not the box. Centred, it starts at 640 - 80 / 2 = 600
        // and 360 - 20 / 2 = 350; at the lower right, at 840 - 80 = 760 and 460 - 20 = 440.
        Approx.Equal(x, c.Rect.X);
        Approx.Equal(80f, c.Rect.Width);
        Approx.Equal(y, c.Rect.Y);
        Approx.Equal(20f, c.FontSize);
    }

    [Fact]
    public void BestFitTakesTheLargestSizeThatFits()
    {
        // 200×60: "fast cars win" (13 characters) fits on one line up to size 30 (13 × 15 = 195) — or on two lines of 30.
        using var ui = WithText(out var t, "fast cars win", 200f, 60f, x =>
        {
            x.BestFit = true;
            x.MinSize = 8;
            x.MaxSize = 80;
        });
        t.Layout();
        // At 31 the line is 13 × 15.5 = 201.5 wide, so it wraps, and two lines of 31 are taller
        // than 60. A size such as 30.5 would still fit, so the result also shows that whole sizes
        // are used.
        Assert.Equal(30f, t.UsedFontSize);
        t.Wrap = false;
        t.Content = "fast cars win races";
        t.Layout();
        Assert.Equal(21f, t.UsedFontSize); // 19 characters × 10.5 = 199.5
    }

    [Fact]
    public void TruncatedTextDropsLinesThatDoNotFit()
    {
        // "one two" needs 70 of the 60 units, so each word gets its own line. Two lines of 20 fit
        // into 45 and the third would end at 60, so "three" must be missing.
        using var ui = WithText(out var t, "one two three four", 60f, 45f, x => x.VerticalOverflow = VerticalOverflow.Truncate);
        var list = ui.Ui.RebuildDrawList();
        Assert.True(list.IndexOfText("two") >= 0);
        Assert.Equal(-1, list.IndexOfText("three"));
    }

    [Fact]
    public void TextGrowsWithTheCanvasScale()
    {
        using var ui = WithText(out var t, "GO", 400f, 200f);
        // The window grows after the scene was built, so rebuilding the draw list has to pick up
        // the new scale without a frame being stepped.
        ui.Engine.Screen.Width = 1920;
        ui.Engine.Screen.Height = 1080;
        var list = ui.Ui.RebuildDrawList();
        var c = list[list.IndexOfText("GO")];
        Approx.Equal(30f, c.FontSize);
        Approx.Equal(30f, c.Rect.Width); // two characters of 10 units at 1.5 pixels each
    }

    [Fact]
    public void ApproximateMeasurerIsDeterministicAndGivesWiderBoldText()
    {
        var m = ApproximateTextMeasurer.Instance;
        float normal = ApproximateTextMeasurer.Measure(m, "Level 12 complete", 24f, FontStyle.Normal);
        Assert.Equal(normal, ApproximateTextMeasurer.Measure(m, "Level 12 complete", 24f, FontStyle.Normal));
        Assert.True(ApproximateTextMeasurer.Measure(m, "Level 12 complete", 24f, FontStyle.Bold) > normal);
        // For 17 characters at size 24 this allows an average width of about 0.37 to 0.61 of the
        // font size.
        Assert.InRange(normal, 150f, 250f);
    }
}
