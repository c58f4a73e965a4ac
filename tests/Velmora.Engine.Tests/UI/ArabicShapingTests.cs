/*
 * Checks how ArabicShaper.Shape turns text from reading order into joined letter forms in display
 * order, and how labels then lay such text out. Shape's result is already in left-to-right drawing
 * order, so a label that reads right to left has to break its lines from the right end and mirror
 * its alignment. The shaper tests compare plain strings; the label tests build a small UiWorld
 * with a fixed-width measurer, so that expected widths and positions can be worked out by hand.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>
/// Arabic shaping and display order, and labels laid out right to left. The forms themselves are checked against
/// HarfBuzz on the game's own Arabic in the game's tests; these rows pin the order of mixed lines and the joins
/// that words of the game do not show.
/// </summary>
public class ArabicShapingTests
{
    [Theory]
    // reading order → display order (left to right, as drawn)
    [InlineData("\u0628\u064A\u062A", "\uFE96\uFEF4\uFE91", "beh yeh teh: initial, medial, final, drawn right to left")]
    [InlineData("\u062F\u0627\u0631", "\uFEAD\uFE8D\uFEA9", "dal and alef do not join forward: three lone letters")]
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3", "lam and alef make one ligature, joined to the seen before it; meem after it stands alone")]
    [InlineData("\u0644\u0622", "\uFEF5", "lam with alef madda alone: the isolated ligature")]
    [InlineData("\u0628\u0640\u0628", "\uFE90\u0640\uFE91", "tatweel joins both ways")]
    [InlineData("\u0628\u064E\u062A", "\uFE96\u064E\uFE91", "a vowel mark between two letters does not break their join")]
    [InlineData("\u0621\u0628", "\uFE8F\u0621", "hamza joins neither way")]
    public void LettersTakeTheFormsTheirNeighboursAskFor(string text, string expected, string reason)
    {
        // The message shows code points in hex because the letter forms are hard to tell apart in
        // a test log, and a console may reorder them.
        Assert.True(expected == ArabicShaper.Shape(text), reason + ": got " + Hex(ArabicShaper.Shape(text)));
    }

    const string Lafa = "\u0644\u0641\u0629";           // "لفة", shaped and reversed: FE94 FED4 FEDF
    const string LafaShown = "\uFE94\uFED4\uFEDF";

    /// <summary>
    /// Only the Arabic run is reversed inside; the runs themselves change places. For Lafa followed
    /// by " 1/3", the word moves to the right end, the space stays between the two, and 1/3 keeps
    /// its own order at the left.
    /// </summary>
    [Theory]
    [InlineData(Lafa + " 1/3", "1/3 " + LafaShown, "a number with its slash stays left to right, left of the word")]
    [InlineData(Lafa + " 12:34", "12:34 " + LafaShown, "a clock reading keeps its order")]
    [InlineData(Lafa + " Velmora GT", "Velmora GT " + LafaShown, "a Latin name keeps its order and its inner space")]
    [InlineData("(" + Lafa + ")", "(" + LafaShown + ")", "brackets around right-to-left text are mirrored, so they still open before the word")]
    [InlineData(Lafa + " +100", "+100 " + LafaShown, "a sign stays with its number")]
    [InlineData(Lafa + "!", "!" + LafaShown, "end punctuation goes to the left end")]
    [InlineData(Lafa + "\n" + Lafa + " 2", LafaShown + "\n2 " + LafaShown, "lines are ordered one by one and stay in their order")]
    [InlineData("Esc " + Lafa, LafaShown + " Esc", "a key name before the word goes to its right")]
    public void MixedLinesReadRightToLeftWithNumbersAndLatinKeptLeftToRight(string text, string expected, string reason)
    {
        var got = ArabicShaper.Shape(text);
        Assert.True(expected == got, reason + ": got " + Hex(got));
    }

    [Theory]
    [InlineData("Play", "text without Arabic")]
    [InlineData("Русский 12", "Cyrillic")]
    [InlineData("", "nothing")]
    public void TextWithoutArabicComesBackUnchanged(string text, string reason) =>
        Assert.True(ReferenceEquals(text, ArabicShaper.Shape(text)), reason);

    static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    sealed class Monospace : ITextMeasurer
    {
        public float Advance(char c, float fontSize, FontStyle style) => fontSize * 0.5f;
        public float LineHeight(float fontSize, FontStyle style) => fontSize;
    }

    /// <summary>
    /// Builds a world with one centred label of the given width, 200 high. The setup action runs
    /// while the canvas is being built. The measurer is replaced afterwards, so a test has to call
    /// Layout or rebuild the draw list before it reads lines or positions.
    /// </summary>
    static UiWorld WithText(out Text text, string content, float width, TextAnchor align, Action<Text>? setup = null)
    {
        // A lambda cannot capture an out parameter, so the label goes through this local.
        Text made = null!;
        var ui = new UiWorld(c =>
        {
            made = UiBuilder.Text(c.Transform, "label", content, 20f, align);
            made.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, 200f));
            setup?.Invoke(made);
        });
        ui.Ui.TextMeasurer = new Monospace();
        text = made;
        return ui;
    }

    /// <summary>
    /// For "CC BB AA" at width 60 the whole text needs 80. Taken from the right, "BB AA" needs 50
    /// and fits, and CC is left for the second line.
    /// </summary>
    [Theory]
    // display-order content, width (10 per character) → lines top to bottom
    [InlineData("CC BB AA", 40f, new[] { "AA", "BB", "CC" }, "the words read first are at the right end")]
    [InlineData("CC BB AA", 60f, new[] { "BB AA", "CC" }, "the first line fills from the right")]
    [InlineData("BB AA\nDD CC", 30f, new[] { "AA", "BB", "CC", "DD" }, "each line of its own fills from its right end")]
    [InlineData("CC BB AA", 500f, new[] { "CC BB AA" }, "one line when it fits")]
    public void RightToLeftLabelsBreakFromTheRight(string content, float width, string[] expected, string reason)
    {
        using var ui = WithText(out var t, content, width, TextAnchor.UpperLeft, x => x.RightToLeft = true);
        t.Layout();
        Assert.True(expected.SequenceEqual(Enumerable.Range(0, t.Lines.Count).Select(t.LineText)), reason);
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 760f)]      // mirrored to the right edge (box 440..840, text 80 wide)
    [InlineData(TextAnchor.MiddleRight, 440f)]
    [InlineData(TextAnchor.MiddleCenter, 600f)]
    public void RightToLeftLabelsMirrorTheirAlignment(TextAnchor align, float x)
    {
        using var ui = WithText(out _, "SCORE 10", 400f, align, t => t.RightToLeft = true);
        var list = ui.Ui.RebuildDrawList();
        // "SCORE 10" has 8 characters and is 80 wide in a box from 440 to 840. Mirrored left
        // alignment ends at 840 and so starts at 760; centred text starts at 640 - 40 = 600 either
        // way.
        Assert.Equal(x, list[list.IndexOfText("SCORE 10")].Rect.X, 2);
    }

    [Fact]
    public void ARightToLeftInterfaceTurnsOnlyTheArabicLabels()
    {
        Text latin = null!, arabic = null!;
        using var ui = new UiWorld(c =>
        {
            latin = UiBuilder.Text(c.Transform, "latin", "Velmora", 20f, TextAnchor.MiddleLeft);
            arabic = UiBuilder.Text(c.Transform, "arabic", ArabicShaper.Shape(Lafa), 20f, TextAnchor.MiddleLeft);
        });
        // The setting covers the whole interface, yet each label decides by its own content, so
        // the Latin one stays left to right. The Arabic text is shaped beforehand, as a label
        // expects display order.
        ui.Ui.RightToLeft = true;
        latin.Layout();
        arabic.Layout();
        Assert.Equal((false, true), (latin.ReadsRightToLeft, arabic.ReadsRightToLeft));
        ui.Ui.RightToLeft = false;
        // The direction is worked out during layout, so the label is laid out again before the
        // changed setting is checked.
        arabic.Layout();
        Assert.False(arabic.ReadsRightToLeft);
    }
}
