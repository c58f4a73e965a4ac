using Velmora.Engine.UI;

namespace Velmora.Game.Tests.frontend;

/// <summary>Arabic reads from the right: a settings row puts its label on the right of its slider, and the label's
/// text sits against its box's right edge (the UI lays right-to-left text from the other side).</summary>
public class RightToLeftTests
{
    [Theory]
    // language position, label right of the slider (and its text against the box's right edge)
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void ASettingsRowReadsInItsLanguagesDirection(int language, bool rightToLeft)
    {
        using var w = MenuLayoutTests.Open("settings", 1280, 720, language);
        var label = w.E.Find("MenuCanvas/Settings Panel/Card/Music/Label")!.GetComponent<Text>()!;
        var slider = w.E.Find("MenuCanvas/Settings Panel/Card/Music/Slider")!.GetComponent<RectTransform>()!.ScreenRect;
        var box = label.RectTransform.ScreenRect;
        Assert.Equal(rightToLeft, box.X > slider.X);
        var ui = UiSystem.Of(w.E);
        ui.RebuildDrawList();
        var line = ui.DrawList.Commands.ToArray().First(c => c.Kind == UiDrawKind.Text && ReferenceEquals(c.Source, label)).Rect;
        float edge = rightToLeft ? box.XMax - line.XMax : line.X - box.X;
        Assert.InRange(edge, -1f, 1f);
    }
}
